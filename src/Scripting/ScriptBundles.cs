using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Scripting;

/// Opens the engine's content bundles as script bundles.
public static class ScriptBundles
{
#if CONTENT_BUNDLES
    public const bool Available = true;

    /// A bundle opened from memory, or null when the data is not a bundle (the bundle logs why).
    public static IScriptBundle OpenFromMemory(byte[] data, string name)
    {
        var b = ContentBundle.OpenFromMemory(data, name);
        return b == null ? null : new ContentBundleScripts(b);
    }

    sealed class ContentBundleScripts : IScriptBundle
    {
        public readonly ContentBundle Bundle;
        public ContentBundleScripts(ContentBundle b) { Bundle = b; }
        public string Name => Bundle.Name;
        public bool Contains(string assetName) => Bundle.Contains(assetName);
        public byte[] LoadBytes(string assetName) => Bundle.LoadBytes(assetName);
        public void Dispose() => Bundle.Dispose();
    }
#else
    public const bool Available = false;
    static bool warned;

    public static IScriptBundle OpenFromMemory(byte[] data, string name)
    {
        if (!warned) Log.Warning("content bundles are not part of this build; " + name + " not opened");
        warned = true;
        return null;
    }
#endif
}
