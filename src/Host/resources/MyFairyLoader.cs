using System;
using Tinderloft.Engine;

namespace Tinderloft;

/// The user-interface loader whose external loading resolves images in content bundles:
/// "texture://bundle/asset" and "sprite://bundle/asset/sprite" (four parts: a bundle in a
/// sub-folder). Any other address is left to the toolkit's own external loading.
public partial class MyFairyLoader
{
    public enum Outcome { NotHandled, Loaded, Failed }

    const string TextureScheme = "texture://";
    const string SpriteScheme = "sprite://";

    /// Resolves an address through the resource manager. Errors of the bundle loading itself (a
    /// missing bundle file) are not caught here.
    public static Outcome Resolve(string url, out Texture2D texture)
    {
        texture = null;
        if (url == null) return Outcome.NotHandled;
        if (url.StartsWith(TextureScheme, StringComparison.Ordinal))
        {
            var parts = url.Replace(TextureScheme, "").Split('/');
            if (parts.Length != 2) return Outcome.Failed;
            var rm = Manager();
            if (rm == null) return Outcome.Failed;
            texture = rm.LoadTexture(parts[0], parts[1]);
            return texture != null ? Outcome.Loaded : Outcome.Failed;
        }
        if (url.StartsWith(SpriteScheme, StringComparison.Ordinal))
        {
            var parts = url.Replace(SpriteScheme, "").Split('/');
            string bundle, asset, sprite;
            if (parts.Length == 4) { bundle = parts[0] + "/" + parts[1]; asset = parts[2]; sprite = parts[3]; }
            else if (parts.Length == 3) { bundle = parts[0]; asset = parts[1]; sprite = parts[2]; }
            else return Outcome.Failed;
            var rm = Manager();
            if (rm == null) return Outcome.Failed;
            var s = rm.LoadSprite(bundle, asset, sprite);
            if (s == null) return Outcome.Failed;
            texture = TextureOf(s);
            return Outcome.Loaded;
        }
        return Outcome.NotHandled;
    }

    static ResourceManager Manager()
    {
        var rm = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (rm == null) Log.Error("MyFairyLoader: there is no ResourceManager.");
        return rm;
    }

    /// A texture of the sprite's own pixels (the texture itself when the sprite covers it).
    public static Texture2D TextureOf(Sprite sprite)
    {
        var src = sprite.Texture;
        var r = sprite.Rect;
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        if (x == 0 && y == 0 && w == src.Width && h == src.Height) return src;
        x = Math.Clamp(x, 0, src.Width);
        y = Math.Clamp(y, 0, src.Height);
        w = Math.Clamp(w, 0, src.Width - x);
        h = Math.Clamp(h, 0, src.Height - y);
        var img = new Image(w, h);
        var from = src.Image.Pixels;
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(from, ((y + row) * src.Width + x) * 4, img.Pixels, row * w * 4, w * 4);
        return new Texture2D(img, sprite.Name);
    }
}
