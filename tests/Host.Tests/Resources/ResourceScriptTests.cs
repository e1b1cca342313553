using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Resources;

/// The bindings of the resource and sound classes and of the engine surface, called from a real
/// Lua state of LuaManager.
public class ResourceScriptTests : ResourceFixture
{
    readonly LuaManager lua;
    readonly ResourceManager rm;
    readonly SoundManager sm;

    public ResourceScriptTests()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        sm = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
        rm = AddResourceManager();
        Write("bundles/atlas/icons/items.png", Png(32, 16, new Color(255, 0, 0)));
        Write("bundles/atlas/icons/bundle.json", "{\"sprites\":{\"items\":[{\"name\":\"potion\",\"rect\":[0,0,16,16]}]}}");
        // The sprite of the Tree prefab lies in atlas/icons, so this dependency is what lets a
        // script load map alone and still get a complete object.
        Write("bundles/map/bundle.json", "{\"dependencies\":[\"atlas/icons\"]}");
        Write("bundles/map/tree.prefab.json", "{\"name\":\"Tree\",\"children\":[{\"name\":\"Fruit\",\"sprite\":{\"bundle\":\"atlas/icons\",\"asset\":\"items\",\"sprite\":\"potion\"},\"sortingOrder\":4}]}");
        Write("bundles/texts/about.txt", "hello");
        Build();
        rm.Initialize();
    }

    public override void Dispose()
    {
        // Lua goes first, so that what Close releases is let go before the base class cleans up.
        lua.Close();
        base.Dispose();
    }

    /// Runs a chunk as a function of (rm, sm) and returns its results.
    object[] Run(string body)
    {
        // The chunk returns a function, which makes rm and sm parameters instead of globals. A
        // name that the body assigns without "local" becomes a global and outlives the call. The
        // function handle is disposed even when the call raises.
        var f = (LuaFunction)lua.State.DoString("return function(rm, sm) " + body + " end")[0];
        try { return f.Call(rm, sm); }
        finally { f.Dispose(); }
    }

    [Fact]
    public void Scripts_load_bundles_textures_sprites_and_templates()
    {
        var r = Run(@"
            local bundle = rm:LoadAssetBundle('texts')
            local text = bundle:LoadAsset('about').Text
            local tex = rm:LoadTexture('Atlas/Icons', 'items')
            local sprite = rm:LoadSprite('atlas/icons', 'items', 'potion')
            local got
            rm:LoadPrefab('map', 'tree', function(t) got = t end)
            local go = Engine.GameObject.Instantiate(got)
            local fruit = go.Transform:Find('Fruit').GameObject:GetComponent('SpriteRenderer')
            return text, tex.Width, sprite.Name, fruit.Sprite == sprite, fruit.SortingOrder, go.Name");
        // 32 is the width of the whole sheet, not the 16 of the potion sprite. The first true
        // shows that the sprite in the prefab equals the one from LoadSprite.
        Assert.Equal(new object[] { "hello", 32.0, "potion", true, 4.0, "Tree" }, r);
    }

    [Fact]
    public void Scripts_get_the_per_frame_load_results_and_may_pass_nil()
    {
        // The first load passes nil as its callback and must not raise. The second has an empty
        // asset name and so asks for all assets; texts holds one file, hence a Count of 1.
        Run(@"
            rm:LoadTexture('texts', 'about', nil)
            rm:LoadAssetBundleAsyncForLua('texts', '', function(b, assets) loaded = { b.Name, assets.Count } end)");
        Assert.True(StepUntil(() => lua.State.DoString("return loaded ~= nil")[0] is true));
        Assert.Equal(new object[] { "texts.unity3d", 1.0 }, lua.State.DoString("return loaded[1], loaded[2]"));
    }

    [Fact]
    public void Scripts_start_the_tasks_that_the_managers_hand_out()
    {
        // The constructor built into Util.DataPath only; this second build gives the in-app load
        // bundles to open in the StreamingAssets folder of the app.
        Build(Runtime.Current.Platform.DataFolder + "/StreamingAssets/");
        // These loads hand a task back for the script to start, unlike the ForLua form, which
        // starts by itself. StopTask takes what StartTask returns, so the last load is stopped
        // before its callback can run and the global "stopped" stays nil. The host array counts
        // from 0, while a Lua table counts from 1.
        Run(@"
            local task = rm:LoadAssetBundleAsync('texts', 'about', function(b, assets) loaded = assets[0].Text end)
            rm:StartTask(task)
            rm:StartTask(rm:LoadAssetBundleInApp('map', function(b) inApp = b.Name end))
            local never = rm:LoadAssetBundleAsync('texts', '', function() stopped = true end)
            rm:StopTask(rm:StartTask(never))");
        Assert.True(StepUntil(() => lua.State.DoString("return loaded ~= nil and inApp ~= nil")[0] is true));
        Assert.Equal(new object[] { "hello", "map.unity3d", null }, lua.State.DoString("return loaded, inApp, stopped"));
    }

    [Fact]
    public void A_missing_bundle_is_a_script_error()
    {
        // every loader names the bundle, never the data folder's place on disk
        foreach (var load in new[] { "rm:LoadAssetBundle('nothing')", "rm:LoadTexture('nothing', 'x')", "rm:LoadUIAssetBundle('nothing')", "rm:LoadAssetBundle('sub/nothing')" })
        {
            var e = Assert.Throws<LuaException>(() => Run(load));
            Assert.Contains("nothing.unity3d'", e.Message);
            Assert.DoesNotContain(Util.DataPath, e.Message);
            Assert.DoesNotContain(Folder, e.Message);
        }
        var refused = Assert.Throws<LuaException>(() => Run("rm:LoadTexture('../../x', 'y')"));
        Assert.Contains("x.unity3d", refused.Message);

        // the functions given to the failed loads are released, not held by the host
        var r = Run(@"
            local weak = setmetatable({}, { __mode = 'k' })
            local function try(load)
              local f = function() end
              weak[f] = true
              pcall(load, f)
            end
            try(function(f) rm:LoadUIAssetBundle('nothing', f) end)
            try(function(f) rm:LoadAssetBundle('nothing', f) end)
            try(function(f) rm:LoadTexture('nothing', 'x', f) end)
            collectgarbage(); collectgarbage()
            local held = 0
            for _ in pairs(weak) do held = held + 1 end
            return held");
        Assert.Equal(new object[] { 0.0 }, r);
    }

    [Fact]
    public void Scripts_read_the_sound_switches_and_play_music()
    {
        var res = Path.Combine(Runtime.Current.Platform.DataFolder, "Resources", "Sound");
        Directory.CreateDirectory(res);
        File.WriteAllBytes(Path.Combine(res, "bgm1.wav"), Wav());
        var r = Run(@"
            Engine.Settings.SetInt('Tinderloft_SoundEffect', 0)
            sm:PlayBacksound('Sound/bgm1', sm:CanPlayBackSound())
            local clip = sm:LoadAudioClip('Sound/bgm1')
            sm:Play(clip)
            return sm:CanPlayBackSound(), sm:CanPlaySoundEffect(), sm.audio.Clip.Name, sm.audio.IsPlaying, sm.soundEffect.Clip == clip");
        // Only the effect switch was stored, so the music switch is on by default and the effect
        // switch reads false. Play still puts the clip on the effect source: checking the switch
        // is up to the caller.
        Assert.Equal(new object[] { true, false, "bgm1", true, true }, r);
    }

    [Fact]
    public void Scripts_make_loaders_that_resolve_bundle_images()
    {
        // The bundle name may itself contain a slash, so the url is read as atlas/icons, items and
        // potion. The width of 32 is that of the sheet. An unknown asset sets loadFailed and
        // raises no error.
        var r = Run(@"
            local l = MyFairyLoader.New()
            l.url = 'sprite://atlas/icons/items/potion'
            local bad = MyFairyLoader.New()
            bad.url = 'texture://atlas/icons/none'
            return l.loadFailed, l.texture.Width, bad.loadFailed");
        Assert.Equal(new object[] { false, 32.0, true }, r);
    }

    [Fact]
    public void Scripts_use_scene_objects_settings_and_keys()
    {
        Backend.PressKey(Key.Space);
        // Scripts see the key press only once a frame has run, so this comes before the chunk.
        Frame();
        var r = Run(@"
            local go = Engine.GameObject.New('Thing')
            go.Transform.LocalPosition = Engine.Vector3.New(1, 2, 3)
            local child = Engine.GameObject.New('Child')
            child.Transform:SetParent(go.Transform, false)
            local sr = child:AddComponent('SpriteRenderer')
            sr.SortingOrder = 7
            sr.Color = Engine.Color.FromHex('#FF000080')
            local g = go:AddComponent('SortingGroup')
            g.SortingOrder = 2
            Engine.Settings.SetString('language', 'en')
            go:SetActive(false)
            return Engine.GameObject.Find('Thing') == nil, go.Transform:Find('Child') == child.Transform,
                   child.Transform.Position.Y, sr.Color.A, Engine.Settings.GetString('language'),
                   Engine.Input.GetKeyDown('space'), Engine.Input.GetKey('A'), Engine.Time.FrameCount > 0");
        // Y is 2 because the child sits at local zero under a parent at (1, 2, 3), and alpha 128
        // is hex 80. GameObject.Find skips the inactive Thing, while Transform.Find still reaches
        // the child below it.
        Assert.Equal(new object[] { true, true, 2.0, 128.0, "en", true, false, true }, r);
        Assert.Throws<LuaException>(() => Run("return Engine.Input.GetKey('NoSuchKey')"));
    }

    [Fact]
    public void Scripts_read_each_press_and_release_of_the_frame_where_it_happened()
    {
        Backend.Click(10, 20);
        Backend.Click(30, 40);
        Frame();
        var r = Run(@"
            local input, seen = Engine.Input, {}
            for i = 1, input.PointerEventCount do
                local at = input.GetPointerPosition(i)
                seen[#seen + 1] = (input.IsPointerPress(i) and 'press ' or 'release ') .. at.X .. ',' .. at.Y
            end
            return table.concat(seen, ' '), input.GetMouseButtonDown(), input.GetMouseButtonUp(), input.GetMouseButton()");
        Assert.Equal(new object[] { "press 10,20 release 10,20 press 30,40 release 30,40", true, true, false }, r);
        Assert.Throws<LuaException>(() => Run("return Engine.Input.IsPointerPress(5)"));
    }

    [Fact]
    public void Scripts_read_and_set_the_target_frame_rate()
    {
        var r = Run(@"
            local before = Engine.Application.targetFrameRate
            Engine.Application.targetFrameRate = Tinderloft.AppConst.GameFrameRate
            return before, Engine.Application.targetFrameRate");
        Assert.Equal(new object[] { -1.0, 60.0 }, r);
        Assert.Equal(60, Backend.TargetFrameRate);
    }
}
