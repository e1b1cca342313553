namespace Tinderloft.Engine;

/// A bundle being opened on a pool thread; Bundle is set (or stays null) before IsDone.
public sealed class BundleLoadRequest : AsyncOperation
{
    public ContentBundle Bundle { get; internal set; }
}
