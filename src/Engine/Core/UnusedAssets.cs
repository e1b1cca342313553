using System;

namespace Tinderloft.Engine;

/// Unloads the assets that nothing refers to. An asset is in use while anything can still reach
/// it: a live renderer's sprite, a live audio source's clip or one-shot, a toolkit object, a
/// script's handle (the bridge holds those), a loaded bundle's cache of what it handed out, or a
/// host field. The devices know their copies only weakly, so the rest is collected here and the
/// device copies (uploaded textures, decoded sounds) freed. Main thread only (the devices' calls).
/// Steps: the draw order lets go of destroyed renderers and the audio device of voices no live
/// source needs; a full collection with finalizers; then each device frees the copies whose
/// asset was collected.
public static class UnusedAssets
{
    public readonly record struct Report(int Textures, int Clips);

    public static Report Unload()
    {
        var rt = Runtime.HasCurrent ? Runtime.Current : null;
        var backend = rt?.Backend;
        rt?.ForgetDestroyedRenderers();
        backend?.Audio.DropUnused();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        if (backend == null) return default;
        return new Report(backend.Graphics.ReleaseCollected(), backend.Audio.ReleaseCollected());
    }
}
