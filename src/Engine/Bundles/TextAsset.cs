using System.Text;

namespace Tinderloft.Engine;

/// A text or binary asset of a bundle: scripts, data files, texts.
public sealed class TextAsset : EngineObject
{
    public byte[] Bytes { get; }

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? "";
        Bytes = bytes ?? System.Array.Empty<byte>();
    }

    /// The bytes as UTF-8, without a leading byte-order mark.
    public string Text
    {
        get
        {
            var b = Bytes;
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(b, skip, b.Length - skip);
        }
    }

    public override string ToString() => Text;
}
