using System.Collections.Generic;

namespace Tinderloft.Engine;

/// How a sprite's pixels are drawn. The default material draws the texture as it is; a solid
/// material draws its colour wherever the texture is not transparent (a hit flash's white).
public sealed class Material : EngineObject
{
    readonly Dictionary<Texture2D, (int version, Texture2D mask)> masks;

    public Color? Solid { get; }

    public Material(string name, Color? solid = null)
    {
        Name = name ?? "";
        Solid = solid;
        if (solid != null) masks = new Dictionary<Texture2D, (int, Texture2D)>();
    }

    /// The material every sprite renderer starts with.
    public static readonly Material SpriteDefault = new("Sprites-Default");

    /// The built-in materials by resource path; null when there is none.
    public static Material BuiltIn(string path) => path == "material/whiteMat" ? White : null;

    static readonly Material White = new("whiteMat", Color.White);

    /// The texture to draw for a source texture; a solid material's mask is made once per texture version.
    public Texture2D Apply(Texture2D texture)
    {
        if (Solid is not Color c || texture == null) return texture;
        if (masks.TryGetValue(texture, out var m) && m.version == texture.Version) return m.mask;
        var src = texture.Image;
        var img = new Image(src.Width, src.Height);
        var from = src.Pixels;
        var to = img.Pixels;
        for (int i = 0; i < to.Length; i += 4)
        {
            to[i] = c.R; to[i + 1] = c.G; to[i + 2] = c.B;
            to[i + 3] = (byte)(from[i + 3] * c.A / 255);
        }
        if (m.mask != null) m.mask.SetImage(img);
        var mask = m.mask ?? new Texture2D(img, texture.Name + " (" + Name + ")");
        masks[texture] = (texture.Version, mask);
        return mask;
    }
}
