using System;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// ResourceManager in the module "Tinderloft". Callbacks given as script functions are called once
/// and released; a task that ends without calling back, or is dropped unstarted, releases them too.
[LuaBinding]
static class ResourceManagerBinding
{
    static void Register(LuaBinder b)
    {
        b.Class<ResourceManager>("Tinderloft")
            .Method("Initialize", m => m.Initialize())
            .Method("LoadAssetBundle", (ResourceManager m, string name) => m.LoadAssetBundle(name))
            .Method("LoadAssetBundle", (ResourceManager m, string name, LuaFunction f) => m.LoadAssetBundle(name, f))
            .Method("LoadTexture", (ResourceManager m, string ab, string asset) => m.LoadTexture(ab, asset))
            .Method("LoadTexture", (ResourceManager m, string ab, string asset, LuaFunction f) => m.LoadTexture(ab, asset, f))
            .Method("LoadSprite", (ResourceManager m, string ab, string asset, string sprite) => m.LoadSprite(ab, asset, sprite))
            .Method("LoadSprite", (ResourceManager m, string ab, string asset, string sprite, LuaFunction f) => m.LoadSprite(ab, asset, sprite, f))
            .Method("LoadSpriteImage", (ResourceManager m, string ab, string asset) => m.LoadSpriteImage(ab, asset))
            .Method("LoadPrefab", (ResourceManager m, string ab, string asset, LuaFunction f) => m.LoadPrefab(ab, asset, f))
            .Method("LoadAssetBundleAsyncForLua", (ResourceManager m, string ab, string sub, LuaFunction f) => m.LoadAssetBundleAsyncForLua(ab, sub, f))
            .Method("LoadAssetBundleAsync", (ResourceManager m, string ab, string sub, LuaFunction f) => new CallbackTask(m.LoadAssetBundleAsync(ab, sub, f), f))
            .Method("UnLoadAssetBundle", (ResourceManager m, string ab) => m.UnLoadAssetBundle(ab))
            .Method("LoadUIAssetBundle", (ResourceManager m, string ab) => m.LoadUIAssetBundle(ab))
            .Method("LoadUIAssetBundle", (ResourceManager m, string ab, LuaFunction f) => LoadUIAssetBundle(m, ab, f))
            .Method("LoadAssetBundleInApp", (ResourceManager m, string ab, LuaFunction f) => LoadAssetBundleInApp(m, ab, f));
    }

    /// A load that raises before calling back (a missing file) releases the function as well.
    static void LoadUIAssetBundle(ResourceManager m, string ab, LuaFunction f)
    {
        try { m.LoadUIAssetBundle(ab, Once(f)); }
        catch
        {
            f?.Dispose();
            throw;
        }
    }

    /// The task, not started, owns the function: released when it ends without calling back, and
    /// when the scripts drop it unstarted.
    static CallbackTask LoadAssetBundleInApp(ResourceManager m, string ab, LuaFunction f)
    {
        var callback = Once(f);
        return new CallbackTask(m.LoadAssetBundleInApp(ab, callback), callback);
    }

    static Action<ContentBundle> Once(LuaFunction f) => DelegateFactory.Once<ContentBundle>(f);
}
