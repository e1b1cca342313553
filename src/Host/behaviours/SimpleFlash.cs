using System.Collections;
using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

/// Flashes its sprite white on each hit (0.05 s white, 0.05 s normal); after ten flashes the next
/// hit removes the object with the "die" sound.
public class SimpleFlash : Component
{
    public Material flashMaterial;
    public float duration;
    public SpriteRenderer spriteRenderer;
    public Material originalMaterial;
    public ScheduledTask flashRoutine;
    public bool isFlash;
    public int flashCount;

    protected override void Awake() => flashCount = 10;

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        flashMaterial = BuiltInResources.LoadMaterial("material/whiteMat");
        duration = 0.05f;
        if (spriteRenderer != null) originalMaterial = spriteRenderer.Material;
    }

    /// One hit.
    public void Flash()
    {
        if (flashCount <= 0)
        {
            Destroy(GameObject);
            AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)?.Play(BuiltInResources.LoadAudioClip("die"), Vector3.Zero);
            return;
        }
        // A flash still waiting for its renderer counts as running, so hits do not pile up waiting tasks.
        if (flashRoutine == null) flashRoutine = StartTask(FlashRoutine());
    }

    IEnumerator FlashRoutine()
    {
        while (spriteRenderer == null)
        {
            yield return null;
            spriteRenderer = GetComponent<SpriteRenderer>();
        }
        isFlash = true;
        spriteRenderer.Material = flashMaterial;
        flashCount--;
        yield return new WaitForSeconds(duration);
        spriteRenderer.Material = originalMaterial;
        yield return new WaitForSeconds(duration);
        flashRoutine = null;
        isFlash = false;
    }
}
