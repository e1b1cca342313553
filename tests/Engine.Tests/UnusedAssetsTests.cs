/*
 * Checks on real devices which textures and clips UnusedAssets.Unload frees and which it keeps.
 * MakeTextures and MakeClips build one asset for each way of being held or let go, and return a
 * Held whose weak references let the test ask later whether an asset was collected. The tests then
 * compare the report and the device's own count before and after the unload. The texture test
 * replaces the fixture's runtime with one that has a window; the clip test only swaps the
 * backend's audio device.
 */
using System;
using System.IO;
using System.Runtime.CompilerServices;
using Tinderloft.Engine.Tests.Bundles;

namespace Tinderloft.Engine.Tests;

/// Unloading the unused assets frees the device copies of textures and clips that nothing refers
/// to any more, on the real raylib devices, and keeps those a live renderer, a live source or a
/// loaded bundle's cache still holds.
public class UnusedAssetsTests : EngineFixture
{
    static readonly Color Red = new(255, 0, 0);

    static byte[] Bundle(string name, string texture, string clip)
    {
        var w = new BundleWriter(name + ".unity3d");
        w.AddTexture(texture, TestImages.Png(8, 8, Red), null, texture + ".png");
        w.AddAudio(clip, TestImages.Wav(), clip + ".wav");
        return w.ToArray();
    }

    /// <summary>
    /// The strong fields keep a renderer, a source and a bundle alive for the test. The assets
    /// themselves appear only as weak references, since a strong one here would keep them from
    /// being collected.
    /// </summary>
    sealed class Held
    {
        public SpriteRenderer Live;
        public ContentBundle Loaded;
        public WeakReference<Texture2D> OnLive, InLoadedBundle, OnDestroyed, FromUnloadedBundle;
        public WeakReference<AudioClip> OnLiveSource, ClipInLoadedBundle, OnDestroyedSource, Replaced;
        public AudioSource LiveSource;
    }

    static SpriteRenderer Draw(Texture2D t)
    {
        var sr = new GameObject(t.Name).AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.FromTexture(t);
        return sr;
    }

    // Everything is made here so that the test method itself keeps no reference to it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Held MakeTextures()
    {
        var h = new Held();
        var onLive = new Texture2D(new Image(4, 4), "onLive");
        h.Live = Draw(onLive);
        h.OnLive = new(onLive);
        h.Loaded = ContentBundle.OpenFromMemory(Bundle("kept", "keptTex", "keptClip"), "kept.unity3d");
        var cached = h.Loaded.LoadAsset<Texture2D>("keptTex");
        h.InLoadedBundle = new(cached);
        var onDestroyed = new Texture2D(new Image(4, 4), "onDestroyed");
        h.OnDestroyed = new(onDestroyed);
        var gone = ContentBundle.OpenFromMemory(Bundle("gone", "goneTex", "goneClip"), "gone.unity3d");
        var fromGone = gone.LoadAsset<Texture2D>("goneTex");
        h.FromUnloadedBundle = new(fromGone);
        // drawn once, so that the device holds a copy of each
        var r1 = Draw(cached);
        var r2 = Draw(onDestroyed);
        var r3 = Draw(fromGone);
        Runtime.Current.RunFrame();
        // cached and fromGone came from bundles, and onDestroyed from neither. With their
        // renderers gone, only the cache of the bundle still loaded can hold on to one of them.
        EngineObject.Destroy(r1.GameObject);
        EngineObject.Destroy(r2.GameObject);
        EngineObject.Destroy(r3.GameObject);
        // False leaves the loaded texture itself in place, so that freeing it is left to the
        // unload under test.
        gone.Unload(false);
        Runtime.Current.RunFrame();
        return h;
    }

    static bool Alive<T>(WeakReference<T> w) where T : class => w.TryGetTarget(out _);

    [Fact]
    public void Textures_that_only_the_device_still_held_are_freed_and_those_in_use_stay()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under xvfb-run (./test.sh does)");
        // The fixture has already started a runtime, which is shut down before another starts on
        // the raylib backend.
        Rt.Shutdown();
        var folder = Path.Combine(Folder, "window");
        var info = new PlatformInfo { DataFolder = Path.Combine(folder, "data"), PersistentDataFolder = Path.Combine(folder, "persistent") };
        var rt = Runtime.Start(new RaylibBackend(320, 200, "unused assets"), info);
        try
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.IsMain = true;
            cam.OrthographicSize = 100;
            var graphics = (RaylibGraphics)rt.Backend.Graphics;
            var h = MakeTextures();
            int uploaded = graphics.UploadedCount;
            // The four textures drawn in MakeTextures are the least the device must hold. The
            // backend may have uploaded others of its own, so later checks count down from this
            // number.
            Assert.True(uploaded >= 4, $"{uploaded} uploaded");

            var report = UnusedAssets.Unload();

            // The two are onDestroyed, which lost its only renderer, and goneTex, which lost its
            // renderer and its bundle. onLive stays through its renderer and keptTex through its
            // bundle's cache.
            Assert.Equal(2, report.Textures);
            Assert.Equal(uploaded - 2, graphics.UploadedCount);
            Assert.False(Alive(h.OnDestroyed));
            Assert.False(Alive(h.FromUnloadedBundle));
            Assert.True(h.OnLive.TryGetTarget(out var live) && live.DeviceHandle != null);
            Assert.True(h.InLoadedBundle.TryGetTarget(out var cached) && cached.DeviceHandle != null);
            Assert.Same(cached, h.Loaded.LoadAsset<Texture2D>("keptTex"));
            // what stays is still drawn from the copy it has
            rt.RunFrame();
            Assert.Equal(uploaded - 2, graphics.UploadedCount);
            // Without this the collector could take the live renderer after its last use, even
            // while the checks above still run.
            GC.KeepAlive(h.Live);
        }
        finally
        {
            rt.Shutdown();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Held MakeClips()
    {
        var h = new Held();
        var live = new GameObject("live").AddComponent<AudioSource>();
        live.Clip = new AudioClip("onLive", TestImages.Wav(), ".wav");
        live.Play();
        h.LiveSource = live;
        h.OnLiveSource = new(live.Clip);

        h.Loaded = ContentBundle.OpenFromMemory(Bundle("kept", "keptTex", "keptClip"), "kept.unity3d");
        var cached = h.Loaded.LoadAsset<AudioClip>("keptClip");
        h.ClipInLoadedBundle = new(cached);
        var doomed = new GameObject("doomed").AddComponent<AudioSource>();
        doomed.Clip = cached;
        doomed.Play();
        var onDestroyed = new GameObject("doomed too").AddComponent<AudioSource>();
        onDestroyed.Clip = new AudioClip("onDestroyed", TestImages.Wav(), ".wav");
        onDestroyed.Play();
        h.OnDestroyedSource = new(onDestroyed.Clip);

        var replaced = new AudioClip("replaced", TestImages.Wav(), ".wav");
        var changing = new GameObject("changing").AddComponent<AudioSource>();
        changing.Clip = replaced;
        changing.Play();
        h.Replaced = new(replaced);
        // no frame runs, so no Update has unbound the old clip from the device's voice
        changing.Clip = live.Clip;

        // Destroy could leave the sources until a frame runs, and a frame would also unbind the
        // replaced clip, so they are destroyed at once.
        EngineObject.DestroyImmediate(doomed.GameObject);
        EngineObject.DestroyImmediate(onDestroyed.GameObject);
        return h;
    }

    [Fact]
    public void Clips_no_live_source_or_loaded_bundle_holds_are_freed_and_those_in_use_stay()
    {
        // Without this setting the test returns early and passes without having checked a clip.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return;
        using var device = RaylibAudio.TryCreate();
        Assert.NotNull(device);
        Backend.Audio = device;
        var h = MakeClips();
        // The four are onLive, keptClip, onDestroyed and replaced. The changing source now shares
        // live's clip, which adds no fifth.
        Assert.Equal(4, device.DecodedCount);

        var report = UnusedAssets.Unload();

        // onDestroyed went with its source, and replaced is held by no source although the
        // device's voice was still bound to it. keptClip lost its source too, but its bundle's
        // cache keeps it.
        Assert.Equal(2, report.Clips);
        Assert.Equal(2, device.DecodedCount);
        Assert.False(Alive(h.OnDestroyedSource));
        Assert.False(Alive(h.Replaced));
        Assert.True(Alive(h.OnLiveSource));
        Assert.True(h.ClipInLoadedBundle.TryGetTarget(out var cached));
        Assert.Same(cached, h.Loaded.LoadAsset<AudioClip>("keptClip"));
        // the live source plays again from the sound it has, nothing decoded anew
        h.LiveSource.Play();
        Assert.Equal(2, device.DecodedCount);
        // The device is disposed when the method ends, so the backend is given another one first.
        Backend.Audio = new NullAudioDevice();
    }
}
