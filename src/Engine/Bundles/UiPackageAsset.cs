namespace Tinderloft.Engine;

/// A user-interface package as stored in a bundle; the toolkit reads the bytes.
public sealed class UiPackageAsset : EngineObject
{
    public byte[] Bytes { get; }

    public UiPackageAsset(string name, byte[] bytes)
    {
        Name = name ?? "";
        Bytes = bytes ?? System.Array.Empty<byte>();
    }
}
