namespace Tinderloft.Engine;

/// Sound output. The window backend plays through raylib's audio device; headless runs use the
/// null device, which keeps the play state so that decisions about sound can be tested.
public interface IAudioDevice
{
    bool IsReady { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    bool IsPlaying(AudioSource source);
    void Update(AudioSource source);
    void Release(AudioClip clip);
}

/// A sound: decoded data (WAV, OGG, MP3, FLAC) held in memory, or a file path streamed while playing.
public sealed class AudioClip : EngineObject
{
    public byte[] Data { get; }
    public string FileType { get; }
    public string StreamPath { get; }
    public bool IsStream => StreamPath != null;
    internal object DeviceHandle;

    public AudioClip(string name, byte[] data, string fileType)
    {
        Name = name ?? "";
        Data = data;
        FileType = fileType;
    }

    AudioClip(string name, string streamPath)
    {
        Name = name ?? "";
        StreamPath = streamPath;
        FileType = System.IO.Path.GetExtension(streamPath);
    }

    public static AudioClip Stream(string name, string path) => new(name, path);
}

/// Plays clips on its object.
public sealed class AudioSource : Component
{
    public AudioClip Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1;
    public bool Mute { get; set; }
    internal object DeviceHandle;

    static IAudioDevice Device => Runtime.Current.Backend.Audio;

    public bool IsPlaying => Device.IsPlaying(this);
    public void Play() => Device.Play(this);
    public void Stop() => Device.Stop(this);
    public void PlayOneShot(AudioClip clip, float volume = 1) => Device.PlayOneShot(this, clip, volume);

    protected internal override void Update() => Device.Update(this);
    protected internal override void OnDestroy() => Device.Stop(this);
}

public sealed class NullAudioDevice : IAudioDevice
{
    readonly System.Collections.Generic.HashSet<AudioSource> playing = new();
    public bool IsReady => true;
    public int OneShots { get; private set; }
    public AudioClip LastOneShot { get; private set; }
    public void Play(AudioSource s) { if (s.Clip != null) playing.Add(s); }
    public void Stop(AudioSource s) => playing.Remove(s);
    public void PlayOneShot(AudioSource s, AudioClip clip, float volume) { OneShots++; LastOneShot = clip; }
    public bool IsPlaying(AudioSource s) => playing.Contains(s);
    public void Update(AudioSource s) { }
    public void Release(AudioClip clip) { }
}
