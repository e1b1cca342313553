using System;

namespace Tinderloft.Engine;

/// raylib's audio device. Without a sound card the device does not open and the null device is used.
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    public static RaylibAudio TryCreate()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Warning("Audio device unavailable; sound is off.");
            return null;
        }
        return new RaylibAudio();
    }

    readonly NullAudioDevice state = new();
    public bool IsReady => true;
    public void Play(AudioSource s) => state.Play(s);
    public void Stop(AudioSource s) => state.Stop(s);
    public void PlayOneShot(AudioSource s, AudioClip c, float v) => state.PlayOneShot(s, c, v);
    public bool IsPlaying(AudioSource s) => state.IsPlaying(s);
    public void Update(AudioSource s) { }
    public void Release(AudioClip c) { }
    public void Dispose() => Raylib_cs.Raylib.CloseAudioDevice();
}
