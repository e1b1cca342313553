/*
 * Checks how the sound manager starts, keeps, switches and caches clips. The constructor writes
 * three wav files below the data folder and then adds the manager; each test drives it and reads
 * its two sources, `audio` for music and `soundEffect` for effects. The audio device counts starts
 * in Plays, which is how a test tells a kept clip from a restarted one, and Finish ends playback
 * without waiting. The second class has its own base because it must put a single source on the
 * GameManager object before the manager is added.
 */
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Resources;

public class SoundManagerTests : ResourceFixture
{
    readonly SoundManager sm;
    NullAudioDevice Device => (NullAudioDevice)Backend.Audio;

    public SoundManagerTests()
    {
        foreach (var name in new[] { "bgm1", "bgm10", "hit" }) Resource("Sound/" + name + ".wav");
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        sm = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
    }

    /// <summary>
    /// Takes the path with its extension, while the manager is asked without it: "Sound/hit.wav"
    /// written here is loaded as "Sound/hit".
    /// </summary>
    void Resource(string rel)
    {
        var p = Path.Combine(Runtime.Current.Platform.DataFolder, "Resources", rel);
        // WriteAllBytes creates no folders, so the folder has to exist first; creating one that is
        // already there does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, Wav());
    }

    [Fact]
    public void Music_goes_to_the_first_source_and_effects_to_the_second()
    {
        var sources = Managers.GetComponents<AudioSource>();
        Assert.Same(sources[0], sm.audio);
        Assert.Same(sources[1], sm.soundEffect);
    }

    [Fact]
    public void The_same_music_is_kept_and_a_name_that_only_contains_it_switches()
    {
        sm.PlayBacksound("Sound/bgm1", true);
        Assert.Equal("bgm1", sm.audio.Clip.Name);
        Assert.True(sm.audio.Loop);
        Assert.True(sm.audio.IsPlaying);
        Assert.Equal(1, Device.Plays);

        // No file exists at this path, but its last part equals the name of the current clip. The
        // count must stay at 1, so a different folder alone does not start the music anew.
        sm.PlayBacksound("Other/bgm1", true);
        Assert.Equal(1, Device.Plays);

        // "Sound/bgm10" contains "bgm1" but names other music
        sm.PlayBacksound("Sound/bgm10", true);
        Assert.Equal("bgm10", sm.audio.Clip.Name);
        Assert.Equal(2, Device.Plays);
    }

    [Fact]
    public void A_stopped_source_with_the_same_music_is_not_restarted()
    {
        sm.PlayBacksound("Sound/bgm1", true);
        // Ends playback before the same music is asked for again. The request must leave the
        // source stopped, so naming the current music is not a way to restart it.
        Device.Finish(sm.audio);
        sm.PlayBacksound("Sound/bgm1", true);
        Assert.False(sm.audio.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_music_off_stops_and_clears_the_source(bool wasPlaying)
    {
        // In the false case no music was ever started, so switching off must also work on a source
        // without a clip.
        if (wasPlaying) sm.PlayBacksound("Sound/bgm1", true);
        sm.PlayBacksound("Sound/bgm1", false);
        Assert.Null(sm.audio.Clip);
        Assert.False(sm.audio.IsPlaying);
    }

    /// <summary>
    /// The clean-up depends on canPlay being false, not on whether music was playing: the second
    /// row starts nothing and still expects one run. Changing from bgm1 to bgm10 with music on
    /// expects none.
    /// </summary>
    [Theory]
    [InlineData("Sound/bgm1", true, "Sound/bgm1", false, 1)]
    [InlineData(null, false, "Sound/bgm1", false, 1)]
    [InlineData("Sound/bgm1", true, "Sound/bgm1", true, 0)]
    [InlineData("Sound/bgm1", true, "Sound/bgm10", true, 0)]
    public void Turning_music_off_runs_the_memory_clean_up(string before, bool on, string name, bool canPlay, int cleanUps)
    {
        // Runs before the counter is hooked in, so only the second call can add to runs.
        if (before != null) sm.PlayBacksound(before, on);
        int runs = 0;
        // The delegate is static and outlives this test; without the restore in the finally block,
        // later tests would go on calling this counter.
        var unload = Util.UnloadUnusedAssets;
        Util.UnloadUnusedAssets = () => runs++;
        try { sm.PlayBacksound(name, canPlay); }
        finally { Util.UnloadUnusedAssets = unload; }
        Assert.Equal(cleanUps, runs);
    }

    [Fact]
    public void Missing_music_leaves_the_source_silent()
    {
        sm.PlayBacksound("Sound/none", true);
        Assert.Null(sm.audio.Clip);
        Assert.False(sm.audio.IsPlaying);
    }

    [Fact]
    public void An_effect_playing_is_not_restarted_and_another_cuts_it()
    {
        var hit = sm.LoadAudioClip("Sound/hit");
        sm.soundEffect.Loop = true; // as a script may leave it
        sm.Play(hit, Vector3.Zero);
        // The first request is still playing, so this one adds no start and Plays stays at 1.
        sm.Play(hit, Vector3.Zero);
        Assert.Equal(1, Device.Plays);
        Assert.False(sm.soundEffect.Loop);
        // Once the effect has ended, the same clip may start again, which takes Plays from 1 to 2.
        // The different clip below does not wait for an end: it replaces the one playing and takes
        // Plays to 3.
        Device.Finish(sm.soundEffect);
        sm.Play(hit, Vector3.Zero);
        Assert.Equal(2, Device.Plays);
        var other = sm.LoadAudioClip("Sound/bgm1");
        sm.Play(other, Vector3.Zero);
        Assert.Same(other, sm.soundEffect.Clip);
        Assert.Equal(3, Device.Plays);
    }

    [Fact]
    public void Clips_are_cached_by_path_and_a_missing_one_is_looked_up_again()
    {
        var a = sm.LoadAudioClip("Sound/hit");
        // With the file gone, the same instance can only come from the cache.
        File.Delete(Path.Combine(Runtime.Current.Platform.DataFolder, "Resources/Sound/hit.wav"));
        Assert.Same(a, sm.LoadAudioClip("Sound/hit"));
        // The failed lookup must not be remembered, or the file written next would stay unknown to
        // the manager.
        Assert.Null(sm.LoadAudioClip("Sound/later"));
        Resource("Sound/later.wav");
        Assert.Equal("later", sm.LoadAudioClip("Sound/later").Name);
        Assert.Null(sm.LoadAudioClip("../escape"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_switches_are_on_exactly_when_1_or_missing(int? stored, bool on)
    {
        var s = Runtime.Current.Settings;
        // Null leaves both keys unwritten, and the switches then count as on. The stored 2 must
        // give off, so the rule is equality with 1 and not "anything but zero".
        if (stored is int v)
        {
            s.SetInt("Tinderloft_BackSound", v);
            s.SetInt("Tinderloft_SoundEffect", v);
        }
        Assert.Equal(on, sm.CanPlayBackSound());
        Assert.Equal(on, sm.CanPlaySoundEffect());
    }

    [Fact]
    public void Streamed_music_replaces_the_music_and_a_failed_stream_changes_nothing()
    {
        using var server = new LoopbackHttpServer();
        var wav = Wav(4000);
        // AbsolutePath leaves out the query, so the later request for "/theme.wav?v=1" matches
        // here; other paths get a 404 with an empty body.
        server.Answer = r => r.Url.AbsolutePath == "/theme.wav" ? (200, wav) : (404, new byte[0]);
        sm.PlayBacksound("Sound/bgm1", true);
        var bgm = sm.audio.Clip;

        sm.PlayNetMusic($"http://127.0.0.1:{server.Port}/missing.mp3");
        // Waits for the logged failure first; checked earlier, the unchanged clip would prove
        // nothing, as the request might still be running.
        Assert.True(StepUntil(() => LoggedContaining("[error]->")));
        Assert.Same(bgm, sm.audio.Clip);
        Assert.True(sm.audio.IsPlaying);

        sm.PlayNetMusic($"http://127.0.0.1:{server.Port}/theme.wav?v=1");
        Assert.True(StepUntil(() => LoggedContaining("start play")));
        var clip = sm.audio.Clip;
        Assert.True(clip.IsStream);
        // A streamed clip keeps its extension in the name, unlike "bgm1" from the resources, and
        // the query shows up in neither Name nor FileType.
        Assert.Equal("theme.wav", clip.Name);
        Assert.Equal(".wav", clip.FileType);
        Assert.Equal(wav, clip.Data);
        Assert.True(sm.audio.IsPlaying);
        Assert.True(sm.audio.Loop); // left as it was
        Assert.True(LoggedContaining("url = http://127.0.0.1"));
    }
}

public class SoundManagerSetUpTests : HostFixture
{
    [Fact]
    public void Fewer_than_two_sources_leave_the_effect_source_unset_with_an_error()
    {
        var errors = new System.Collections.Generic.List<string>();
        System.Action<string, string, LogLevel> hook = (t, _, l) => { if (l == LogLevel.Error) errors.Add(t); };
        // Hooked before the manager is added, because the error is logged while it sets itself up.
        // The event is static, so the handler is removed even if that throws.
        Log.MessageLogged += hook;
        try
        {
            // The one source has to be there before AddManager. It becomes the music source, and
            // nothing is left for effects.
            new GameObject("GameManager").AddComponent<AudioSource>();
            AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        }
        finally { Log.MessageLogged -= hook; }
        var sm = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
        Assert.NotNull(sm.audio);
        Assert.Null(sm.soundEffect);
        Assert.Contains(errors, e => e.Contains("two"));
    }
}
