namespace Tinderloft.Engine;

/// A texture: its pixels stay in memory and the graphics device uploads them on first draw.
public sealed class Texture2D : EngineObject
{
    public Image Image { get; private set; }
    public int Width => Image.Width;
    public int Height => Image.Height;

    /// The device's own handle, set by the backend when it uploads the texture.
    internal object DeviceHandle;
    internal int Version;

    public Texture2D(Image image, string name = "")
    {
        Image = image;
        Name = name ?? "";
    }

    /// Replaces the pixels; the device uploads them again on the next draw.
    public void SetImage(Image image)
    {
        Image = image;
        Version++;
    }

    /// Decodes image file data into a texture; null when the data is not an image.
    public static Texture2D Load(byte[] data, string name = "")
    {
        var img = Image.Decode(data);
        return img == null ? null : new Texture2D(img, name);
    }

    /// Frees the device's copy. The texture can still be drawn; it is uploaded again then.
    public void Release() => Runtime.Current?.Backend.Graphics.Release(this);
}

/// A region of a texture drawn as a sprite. Rect is in texture pixels from the top left; the pivot
/// is the point of the rect (0..1 each way, y down) that sits at the object's position.
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    public Sprite(Texture2D texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 1, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1 : pixelsPerUnit;
        Name = name ?? "";
    }

    public static Sprite FromTexture(Texture2D texture, string name = null) =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 1, name ?? texture.Name);
}
