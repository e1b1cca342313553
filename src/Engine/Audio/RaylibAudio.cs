using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tinderloft.Engine;

/// raylib's audio device. Clips held in memory are decoded once into a sound that each source
/// plays through its own alias; streamed clips get a music stream per source, fed every frame.
/// Without a sound card the device does not open and the null device is used. Main thread only.
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    public static RaylibAudio TryCreate()
    {
        var device = TryCreate(out var problem);
        if (device == null) Log.Warning(problem);
        return device;
    }

    /// The device, or null with the reason (not logged: the caller may not have its log yet).
    public static RaylibAudio TryCreate(out string problem)
    {
        problem = null;
        R.InitAudioDevice();
        if (!R.IsAudioDeviceReady())
        {
            problem = "Audio device unavailable; sound is off.";
            return null;
        }
        AudioPacer.Attach();
        return new RaylibAudio();
    }

    /// What one source is playing. It knows its source weakly, so that a source nothing refers to
    /// can be collected; DropUnused then unbinds the voice.
    sealed class Voice
    {
        public WeakReference<AudioSource> Source;
        public AudioClip Clip;
        public bool HasSound, HasMusic, Playing;
        // When the player stops hearing the clip, on HeardClock: the mixer takes a short sound
        // whole at once and runs ahead of the speaker (far ahead on a sink that never blocks), so
        // its own position says the sound is over before the player has heard it.
        public double HeardEnd;
        public Sound Sound;
        public Music Music;
        /// <summary>
        /// Native copy of the music file, owned by this voice; zero when the stream reads from a
        /// path.
        /// </summary>
        public IntPtr MusicData;
        public readonly List<(Sound alias, AudioClip clip)> OneShots = new();
    }

    /// The clock the player hears, in seconds; tests hold it still.
    internal Func<double> HeardClock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    double HeardEndFromNow(double seconds) => HeardClock() + AudioPacer.Ahead + seconds;

    /// A clip decoded once; it knows its clip weakly, so that the clip can be collected and the
    /// sound freed by ReleaseCollected.
    sealed class Decoded
    {
        public Sound Sound;
        public WeakReference<AudioClip> Clip;
    }

    readonly ConditionalWeakTable<AudioClip, Decoded> sounds = new();
    readonly List<Decoded> decoded = new();
    readonly List<Voice> voices = new();

    internal int DecodedCount => decoded.Count;
    bool disposed;

    public bool IsReady => !disposed;

    Voice VoiceOf(AudioSource s, bool create)
    {
        if (s.DeviceHandle is Voice v) return v;
        if (!create) return null;
        v = new Voice { Source = new WeakReference<AudioSource>(s) };
        s.DeviceHandle = v;
        voices.Add(v);
        return v;
    }

    /// The clip decoded into a sound; default (invalid) when the data is not audio.
    Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var known)) return known.Sound;
        Sound sound = default;
        if (clip.Data != null && clip.Data.Length > 0)
        {
            var wave = R.LoadWaveFromMemory(clip.FileType ?? AudioClip.SniffFileType(clip.Data), clip.Data);
            if (R.IsWaveValid(wave))
            {
                sound = R.LoadSoundFromWave(wave);
                R.UnloadWave(wave);
            }
        }
        if (!R.IsSoundValid(sound)) Log.Error($"The audio clip {clip.Name} cannot be decoded.");
        var d = new Decoded { Sound = sound, Clip = new WeakReference<AudioClip>(clip) };
        sounds.Add(clip, d);
        decoded.Add(d);
        return sound;
    }

    bool LoadMusic(Voice v, AudioClip clip)
    {
        Music m;
        IntPtr data = IntPtr.Zero;
        if (clip.StreamPath != null)
        {
            m = R.LoadMusicStream(clip.StreamPath);
        }
        else
        {
            // The stream reads its data while playing, so it gets a copy that does not move.
            int n = clip.Data?.Length ?? 0;
            if (n == 0) { Log.Error($"The audio clip {clip.Name} has no data."); return false; }
            data = (IntPtr)NativeMemory.Alloc((nuint)n);
            Marshal.Copy(clip.Data, 0, data, n);
            // The native side expects a C string, hence the closing zero byte.
            var type = System.Text.Encoding.ASCII.GetBytes((clip.FileType ?? AudioClip.SniffFileType(clip.Data)) + "\0");
            fixed (byte* t = type) m = R.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data, n);
        }
        if (!R.IsMusicValid(m))
        {
            // The voice has not taken the copy yet, so Unbind would not free it.
            if (data != IntPtr.Zero) NativeMemory.Free((void*)data);
            Log.Error($"The music {clip.Name} cannot be streamed.");
            return false;
        }
        v.Music = m;
        v.MusicData = data;
        v.HasMusic = true;
        return true;
    }

    void Unbind(Voice v)
    {
        if (v.HasMusic)
        {
            // The stream reads from MusicData, so it is unloaded before that memory is freed.
            R.StopMusicStream(v.Music);
            R.UnloadMusicStream(v.Music);
            if (v.MusicData != IntPtr.Zero) NativeMemory.Free((void*)v.MusicData);
            v.MusicData = IntPtr.Zero;
            v.HasMusic = false;
        }
        if (v.HasSound)
        {
            R.StopSound(v.Sound);
            R.UnloadSoundAlias(v.Sound);
            v.HasSound = false;
        }
        v.Clip = null;
        v.Playing = false;
    }

    static float VolumeOf(AudioSource s) => s.Mute ? 0 : Math.Clamp(s.Volume, 0, 1);

    public void Play(AudioSource s)
    {
        using var call = AudioPacer.Enter();
        var clip = s.Clip;
        if (disposed || clip == null) return;
        var v = VoiceOf(s, true);
        if (!ReferenceEquals(v.Clip, clip))
        {
            Unbind(v);
            if (clip.IsStream)
            {
                if (!LoadMusic(v, clip)) return;
            }
            else
            {
                var sound = SoundOf(clip);
                if (!R.IsSoundValid(sound)) return;
                v.Sound = R.LoadSoundAlias(sound);
                v.HasSound = true;
            }
            v.Clip = clip;
        }
        if (v.HasMusic)
        {
            v.Music.Looping = s.Loop;
            R.SetMusicVolume(v.Music, VolumeOf(s));
            R.StopMusicStream(v.Music);
            R.PlayMusicStream(v.Music);
            v.HeardEnd = HeardEndFromNow(R.GetMusicTimeLength(v.Music));
        }
        else
        {
            R.SetSoundVolume(v.Sound, VolumeOf(s));
            R.StopSound(v.Sound);
            R.PlaySound(v.Sound);
            v.HeardEnd = HeardEndFromNow(SecondsOf(v.Sound));
        }
        v.Playing = true;
    }

    /// <summary>
    /// Silences the bound clip but keeps it loaded for the next Play. One-shots of the source play
    /// on.
    /// </summary>
    public void Stop(AudioSource s)
    {
        using var call = AudioPacer.Enter();
        var v = VoiceOf(s, false);
        if (v == null) return;
        if (v.HasMusic) R.StopMusicStream(v.Music);
        if (v.HasSound) R.StopSound(v.Sound);
        v.Playing = false;
    }

    public void PlayOneShot(AudioSource s, AudioClip clip, float volume)
    {
        using var call = AudioPacer.Enter();
        if (disposed || clip == null || clip.IsStream) return;
        var sound = SoundOf(clip);
        if (!R.IsSoundValid(sound)) return;
        var v = VoiceOf(s, true);
        // A new alias per shot lets shots overlap each other and the main clip. Its volume is
        // fixed here: source 0.5 times shot 0.5 plays at 0.25, whatever the source is set to
        // later.
        var shot = R.LoadSoundAlias(sound);
        R.SetSoundVolume(shot, VolumeOf(s) * Math.Clamp(volume, 0, 1));
        R.PlaySound(shot);
        v.OneShots.Add((shot, clip));
    }

    static double SecondsOf(Sound sound) => sound.Stream.SampleRate == 0 ? 0 : sound.FrameCount / (double)sound.Stream.SampleRate;

    /// Playing as the player hears it: from Play until the clip's length has passed on the heard
    /// clock (or while the mixer still has some of it), until Stop, or for as long as it loops.
    public bool IsPlaying(AudioSource s)
    {
        using var call = AudioPacer.Enter();
        var v = VoiceOf(s, false);
        if (v == null || v.Clip == null || !ReferenceEquals(v.Clip, s.Clip) || !v.Playing) return false;
        if (s.Loop || HeardClock() < v.HeardEnd) return true;
        if (v.HasMusic) return R.IsMusicStreamPlaying(v.Music);
        return v.HasSound && R.IsSoundPlaying(v.Sound);
    }

    /// Once per frame per source: feeds streams, repeats looping sounds, frees finished one-shots.
    public void Update(AudioSource s)
    {
        var v = VoiceOf(s, false);
        if (v == null || disposed) return;
        using var call = AudioPacer.Enter();
        for (int i = v.OneShots.Count - 1; i >= 0; i--)
            if (!R.IsSoundPlaying(v.OneShots[i].alias))
            {
                R.UnloadSoundAlias(v.OneShots[i].alias);
                v.OneShots.RemoveAt(i);
            }
        if (v.Clip == null) return;
        if (!ReferenceEquals(v.Clip, s.Clip))
        {
            // A new clip silences the old one; the new one waits for Play.
            Unbind(v);
            return;
        }
        if (v.HasMusic)
        {
            v.Music.Looping = s.Loop;
            R.SetMusicVolume(v.Music, VolumeOf(s));
            R.UpdateMusicStream(v.Music);
        }
        else if (v.HasSound)
        {
            R.SetSoundVolume(v.Sound, VolumeOf(s));
            if (v.Playing && !R.IsSoundPlaying(v.Sound))
            {
                if (s.Loop)
                {
                    R.PlaySound(v.Sound);
                    v.HeardEnd = HeardEndFromNow(SecondsOf(v.Sound));
                }
                else if (HeardClock() >= v.HeardEnd) v.Playing = false;
            }
        }
    }

    public void Release(AudioClip clip)
    {
        using var call = AudioPacer.Enter();
        if (clip == null || disposed) return;
        foreach (var v in voices)
            if (ReferenceEquals(v.Clip, clip)) Unbind(v);
        foreach (var v in voices)
            for (int i = v.OneShots.Count - 1; i >= 0; i--)
                if (ReferenceEquals(v.OneShots[i].clip, clip))
                {
                    R.StopSound(v.OneShots[i].alias);
                    R.UnloadSoundAlias(v.OneShots[i].alias);
                    v.OneShots.RemoveAt(i);
                }
        if (sounds.TryGetValue(clip, out var d))
        {
            sounds.Remove(clip);
            decoded.Remove(d);
            if (R.IsSoundValid(d.Sound)) R.UnloadSound(d.Sound);
        }
    }

    public void DropUnused()
    {
        using var call = AudioPacer.Enter();
        if (disposed) return;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            for (int k = v.OneShots.Count - 1; k >= 0; k--)
                if (!R.IsSoundPlaying(v.OneShots[k].alias))
                {
                    R.UnloadSoundAlias(v.OneShots[k].alias);
                    v.OneShots.RemoveAt(k);
                }
            bool live = v.Source.TryGetTarget(out var s) && s;
            if (live)
            {
                // what Update does for a source that has let go of its clip
                if (v.Clip != null && !ReferenceEquals(v.Clip, s.Clip)) Unbind(v);
                continue;
            }
            Unbind(v);
            foreach (var (alias, _) in v.OneShots)
            {
                R.StopSound(alias);
                R.UnloadSoundAlias(alias);
            }
            v.OneShots.Clear();
            if (s is not null) s.DeviceHandle = null;
            voices.RemoveAt(i);
        }
    }

    public int ReleaseCollected()
    {
        using var call = AudioPacer.Enter();
        if (disposed) return 0;
        int freed = 0;
        // a clip that some voice still plays is alive, so no alias of a freed sound is left
        for (int i = decoded.Count - 1; i >= 0; i--)
        {
            if (decoded[i].Clip.TryGetTarget(out _)) continue;
            if (R.IsSoundValid(decoded[i].Sound)) R.UnloadSound(decoded[i].Sound);
            decoded.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    public void Dispose()
    {
        using var call = AudioPacer.Enter();
        if (disposed) return;
        foreach (var v in voices)
        {
            Unbind(v);
            foreach (var (alias, _) in v.OneShots) R.UnloadSoundAlias(alias);
            v.OneShots.Clear();
        }
        voices.Clear();
        foreach (var d in decoded)
            if (R.IsSoundValid(d.Sound)) R.UnloadSound(d.Sound);
        decoded.Clear();
        sounds.Clear();
        disposed = true;
        AudioPacer.Detach();
        R.CloseAudioDevice();
    }
}
