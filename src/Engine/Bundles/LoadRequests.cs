namespace Tinderloft.Engine;

/// A bundle being opened on a pool thread; Bundle is set (or stays null) before IsDone.
public sealed class BundleLoadRequest : AsyncOperation
{
    public ContentBundle Bundle { get; internal set; }
}

/// Assets being loaded on pool threads; the fields are set before IsDone.
public sealed class AssetLoadRequest : AsyncOperation
{
    public object Asset { get; internal set; }
    public object[] AllAssets { get; internal set; } = System.Array.Empty<object>();
}
