/*
 * Lets scripts read loaded content and make scene objects from it. Each registration pairs a
 * script-side name with a lambda on the host object, so values are read when the script asks. All
 * fields here have only a getter, so scripts cannot assign to them.
 */
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// Content bundles and their assets in the module "Engine".
[LuaBinding]
static class AssetBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<ContentBundle>("Engine")
            .Field("Name", x => x.Name)
            .Field("AssetNames", x => x.AssetNames)
            .Method("Contains", (ContentBundle x, string name) => x.Contains(name))
            .Method("LoadAsset", (ContentBundle x, string name) => x.LoadAsset(name))
            .Method("LoadAssetWithSubAssets", (ContentBundle x, string name) => x.LoadAssetWithSubAssets(name))
            .Method("LoadAllAssets", x => x.LoadAllAssets())
            .Method("Unload", (ContentBundle x, bool all) => x.Unload(all));

        b.Class<TextAsset>("Engine")
            .Field("Text", t => t.Text)
            .Field("Bytes", t => t.Bytes);

        b.Class<Texture2D>("Engine")
            .Field("Width", t => t.Width)
            .Field("Height", t => t.Height);

        // Width and Height come from the sprite's own rectangle, not from its texture: a 64 by 32
        // cell of a 1024 by 1024 atlas reports 64 and 32.
        b.Class<Sprite>("Engine")
            .Field("Texture", s => s.Texture)
            .Field("Width", s => s.Rect.Width)
            .Field("Height", s => s.Rect.Height)
            .Field("Pivot", s => s.Pivot)
            .Field("PixelsPerUnit", s => s.PixelsPerUnit);

        b.Class<AudioClip>("Engine")
            .Field("IsStream", c => c.IsStream);

        // Has no members; scripts can only hold such an asset and pass it on.
        b.Class<UiPackageAsset>("Engine");

        b.Class<ObjectTemplate>("Engine")
            .Method("Instantiate", t => t.Instantiate())
            .Method("Instantiate", (ObjectTemplate t, Transform parent) => t.Instantiate(parent));
    }
}
