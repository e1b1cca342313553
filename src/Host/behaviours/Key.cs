using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

/// A key that, once missed, fades out over one second and is removed.
public class Key : Component, ITriggerEnter2D
{
    public GameObject binding;
    public float time = 1.0f;
    public bool miss;
    float alpha = -1;

    protected override void Start()
    {
        time = 1.0f;
        miss = false;
    }

    protected override void Update()
    {
        if (!miss) return;
        float dt = Runtime.Current.Time.Delta;
        time -= dt;
        var r = GetComponent<SpriteRenderer>();
        if (r != null)
        {
            // The colour holds whole steps of 1/255; the fade keeps its own exact alpha.
            var c = r.Color;
            if (alpha < 0) alpha = c.A / 255f;
            alpha -= dt;
            r.Color = new Color(c.R, c.G, c.B, (byte)System.Math.Clamp(System.MathF.Round(alpha * 255), 0, 255));
        }
        if (time < 0) Destroy(GameObject);
    }

    public void OnTriggerEnter2D(BoxCollider2D other) { }
}
