using System;
using System.IO;
using System.Runtime.CompilerServices;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Resources;

/// Util.ClearMemory from a script, in a real window: a texture the scripts dropped (its renderer
/// gone, its bundle unloaded) leaves the graphics device; one a script still holds stays.
public class ClearMemoryWindowTests : HostFixture
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference<Texture2D> kept, WeakReference<Texture2D> dropped) LoadAndDraw(LuaManager lua, ResourceManager rm)
    {
        var r = lua.State.DoString("kept = rm:LoadTexture('pics', 'kept') return kept, rm:LoadTexture('pics', 'dropped')");
        var kept = (Texture2D)r[0];
        var dropped = (Texture2D)r[1];
        var renderers = new[] { new GameObject("a").AddComponent<SpriteRenderer>(), new GameObject("b").AddComponent<SpriteRenderer>() };
        renderers[0].Sprite = Sprite.FromTexture(kept);
        renderers[1].Sprite = Sprite.FromTexture(dropped);
        Runtime.Current.RunFrame();
        foreach (var sr in renderers) EngineObject.Destroy(sr.GameObject);
        rm.UnLoadAssetBundle("pics.unity3d");
        Runtime.Current.RunFrame();
        return (new(kept), new(dropped));
    }

    [Fact]
    public void A_texture_the_scripts_dropped_leaves_the_device_and_one_they_hold_stays()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under xvfb-run (./test.sh does)");
        var platform = Rt.Platform;
        Rt.Shutdown();
        var rt = Runtime.Start(new RaylibBackend(320, 200, "clear memory"), platform);
        LuaManager lua = null;
        try
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.IsMain = true;
            cam.OrthographicSize = 100;
            new GameObject("GameManager");
            var w = new BundleWriter("pics.unity3d");
            var img = new Image(8, 8);
            img.Fill(new Color(0, 200, 0));
            w.AddTexture("kept", img.EncodePng());
            w.AddTexture("dropped", img.EncodePng());
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllBytes(Util.DataPath + "pics.unity3d", w.ToArray());
            lua = AddManager<LuaManager>(ManagerName.Lua);
            var rm = AddManager<ResourceManager>(ManagerName.Resource);
            lua.State.SetGlobal("rm", rm);

            var (kept, dropped) = LoadAndDraw(lua, rm);
            // the scripts let go of their handle to the dropped one at a Lua collection
            lua.LuaGC();
            lua.State.DoString("Tinderloft.Util.ClearMemory()");

            Assert.False(dropped.TryGetTarget(out _), "the dropped texture is still held");
            Assert.True(kept.TryGetTarget(out _));
            Assert.Equal(new object[] { true }, lua.State.DoString("return kept.Width == 8"));
        }
        finally
        {
            lua?.Close();
            LuaState.ErrorHook = null;
            rt.Shutdown();
        }
    }
}
