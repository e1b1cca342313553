using System;
using Tinderloft.Engine.Tests.Bundles;

namespace Tinderloft.Engine.Tests.Audio;

/// raylib's real audio device on ALSA's null sink (test.sh points ALSA_CONFIG_PATH at
/// scripts/alsa-null.conf). Without that variable the machine may have no device, so the
/// tests only run with it.
public class RaylibAudioTests : EngineFixture
{
    static bool NullSinkConfigured => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"));

    [Fact]
    public void The_device_opens_and_plays_sounds_and_streams()
    {
        if (!NullSinkConfigured) return;
        using var device = RaylibAudio.TryCreate();
        Assert.NotNull(device);
        Assert.True(device.IsReady);

        var go = new GameObject("Speaker");
        var music = go.AddComponent<AudioSource>();
        var effects = go.AddComponent<AudioSource>();

        effects.Clip = new AudioClip("beep", TestImages.Wav(22050), ".wav");
        device.Play(effects);
        // The null sink may drain a short sound at once, so only the stop is checked here.
        device.Update(effects);
        device.Stop(effects);
        Assert.False(device.IsPlaying(effects));

        music.Clip = AudioClip.StreamFromMemory("theme", TestImages.Wav(44100), ".wav");
        music.Loop = true;
        device.Play(music);
        device.Update(music);
        Assert.True(device.IsPlaying(music));

        // a new clip on the source silences the old one
        music.Clip = new AudioClip("other", TestImages.Wav(), ".wav");
        device.Update(music);
        Assert.False(device.IsPlaying(music));

        device.PlayOneShot(effects, effects.Clip, 0.5f);
        device.Update(effects);
        device.Release(effects.Clip);
    }

    [Fact]
    public void A_short_sound_plays_for_its_length_on_the_heard_clock_though_the_mixer_took_it_at_once()
    {
        if (!NullSinkConfigured) return;
        using var device = RaylibAudio.TryCreate();
        double now = 100;
        device.HeardClock = () => now;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tick", TestImages.Wav(4410), ".wav");  // 0.2 s
        device.Play(source);
        // The null sink's mixer, up to 0.25 s ahead of the wall clock, has long taken the whole sound.
        System.Threading.Thread.Sleep(500);
        device.Update(source);
        Assert.True(device.IsPlaying(source));
        now += 0.15;
        device.Update(source);
        Assert.True(device.IsPlaying(source));
        now += 0.5;  // past the length and the read-ahead
        device.Update(source);
        Assert.False(device.IsPlaying(source));

        // a looping sound plays until it is stopped; a stop is heard at once
        source.Loop = true;
        device.Play(source);
        now += 5;
        device.Update(source);
        Assert.True(device.IsPlaying(source));
        device.Stop(source);
        Assert.False(device.IsPlaying(source));
    }

    [Fact]
    public void Data_that_is_not_audio_plays_nothing()
    {
        if (!NullSinkConfigured) return;
        using var device = RaylibAudio.TryCreate();
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.Clip = new AudioClip("junk", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, ".wav");
        device.Play(source);
        Assert.False(device.IsPlaying(source));
        source.Clip = AudioClip.StreamFromMemory("junk", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, ".mp3");
        device.Play(source);
        Assert.False(device.IsPlaying(source));
    }

    static System.Collections.Generic.Dictionary<string, long> ThreadTicks()
    {
        var ticks = new System.Collections.Generic.Dictionary<string, long>();
        foreach (var task in System.IO.Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = System.IO.File.ReadAllText(task + "/stat");
                var f = stat.Substring(stat.LastIndexOf(')') + 2).Split(' ');
                ticks[System.IO.Path.GetFileName(task)] = long.Parse(f[11]) + long.Parse(f[12]);
            }
            catch (System.IO.IOException) { }
        }
        return ticks;
    }

    [Fact]
    public void The_open_device_on_a_sink_that_never_blocks_does_not_keep_a_core_busy()
    {
        if (!NullSinkConfigured) return;
        var before = ThreadTicks();
        using var device = RaylibAudio.TryCreate();
        var music = new GameObject("Speaker").AddComponent<AudioSource>();
        music.Clip = AudioClip.StreamFromMemory("theme", TestImages.Wav(44100), ".wav");
        device.Play(music);
        device.Update(music);
        device.Stop(music);
        System.Threading.Thread.Sleep(400);
        // The threads the device started, over a second and a half of silence (ticks are 1/100 s).
        var start = ThreadTicks();
        System.Threading.Thread.Sleep(1500);
        var end = ThreadTicks();
        long used = 0;
        foreach (var (tid, t) in end)
            if (!before.ContainsKey(tid) && start.TryGetValue(tid, out long t0)) used += t - t0;
        Assert.True(used < 30, $"the audio device's threads used {used} ticks in 150");
    }
}
