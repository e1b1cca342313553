using Tinderloft.Engine;

namespace Tinderloft.Scripting;

/// Opens the engine's content bundles as script bundles.
public static class ScriptBundles
{
    /// A bundle opened from memory, or null when the data is not a bundle (the bundle logs why).
    public static IScriptBundle OpenFromMemory(byte[] data, string name)
    {
        var b = ContentBundle.OpenFromMemory(data, name);
        return b == null ? null : new ContentBundleScripts(b);
    }

    sealed class ContentBundleScripts : IScriptBundle
    {
        readonly ContentBundle bundle;
        public ContentBundleScripts(ContentBundle b) { bundle = b; }
        public string Name => bundle.Name;
        public bool Contains(string assetName) => bundle.Contains(assetName);
        public byte[] LoadBytes(string assetName) => bundle.LoadBytes(assetName);
        public void Dispose() => bundle.Dispose();
    }
}
