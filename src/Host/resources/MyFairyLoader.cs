using System;
using Tinderloft.Engine;
using Tinderloft.Ui;

namespace Tinderloft;

/// The user-interface loader whose external loading resolves images in content bundles:
/// "texture://bundle/asset" and "sprite://bundle/asset/sprite" (four parts: a bundle in a
/// sub-folder). Any other address is left to the toolkit's own external loading.
public class MyFairyLoader : GLoader
{
    public enum Outcome { NotHandled, Loaded, Failed }

    const string TextureScheme = "texture://";
    const string SpriteScheme = "sprite://";

    protected override void LoadExternal()
    {
        switch (Resolve(url, out var texture, out var region))
        {
            case Outcome.Loaded: onExternalLoadSuccess(texture, region); break;
            case Outcome.Failed: onExternalLoadFailed(); break;
            default: base.LoadExternal(); break;
        }
    }

    /// Resolves an address through the resource manager: the texture and the part of it to show.
    /// Errors of the bundle loading itself (a missing bundle file) are not caught here.
    public static Outcome Resolve(string url, out Texture2D texture, out RectF region)
    {
        texture = null;
        region = default;
        if (url == null) return Outcome.NotHandled;
        if (url.StartsWith(TextureScheme, StringComparison.Ordinal))
        {
            var parts = url.Replace(TextureScheme, "").Split('/');
            if (parts.Length != 2) return Outcome.Failed;
            var rm = Manager();
            if (rm == null) return Outcome.Failed;
            texture = rm.LoadTexture(parts[0], parts[1]);
            if (texture == null) return Outcome.Failed;
            region = new RectF(0, 0, texture.Width, texture.Height);
            return Outcome.Loaded;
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
            if (s == null || s.Texture == null) return Outcome.Failed;
            texture = s.Texture;
            region = s.Rect;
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
}
