namespace Tinderloft.Engine;

/// Assets being loaded on pool threads; the fields are set before IsDone.
public sealed class AssetLoadRequest : AsyncOperation
{
    public object Asset { get; internal set; }
    public object[] AllAssets { get; internal set; } = System.Array.Empty<object>();
}
