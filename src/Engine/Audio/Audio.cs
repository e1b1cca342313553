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
    /// Before a collection: lets go of what no live source still plays or holds (UnusedAssets).
    void DropUnused() { }
    /// After it: frees the decoded copies of clips that have been collected; how many.
    int ReleaseCollected() => 0;
}

/// A sound: file data (WAV, OGG, MP3, FLAC) held in memory and decoded whole, or music streamed
/// while playing, from a file or from data in memory.
public sealed class AudioClip : EngineObject
{
    public byte[] Data { get; }
    /// The format as a file extension: ".wav", ".ogg", ".mp3" or ".flac".
    public string FileType { get; }
    public string StreamPath { get; }
    /// Decoded while playing rather than up front.
    public bool IsStream { get; }
    internal object DeviceHandle;

    public AudioClip(string name, byte[] data, string fileType)
    {
        Name = name ?? "";
        Data = data;
        FileType = fileType;
    }

    AudioClip(string name, string streamPath, byte[] data, string fileType)
    {
        Name = name ?? "";
        StreamPath = streamPath;
        Data = data;
        FileType = fileType;
        IsStream = true;
    }

    /// Music streamed from a file.
    public static AudioClip Stream(string name, string path) => new(name, path, null, System.IO.Path.GetExtension(path));

    /// Music streamed from file data in memory (for instance a downloaded file).
    public static AudioClip StreamFromMemory(string name, byte[] data, string fileType) => new(name, null, data, fileType);

    /// The format of audio file data by its header: ".wav", ".ogg", ".flac", else ".mp3".
    public static string SniffFileType(byte[] d)
    {
        if (d != null && d.Length >= 4)
        {
            if (d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F') return ".wav";
            if (d[0] == 'O' && d[1] == 'g' && d[2] == 'g' && d[3] == 'S') return ".ogg";
            if (d[0] == 'f' && d[1] == 'L' && d[2] == 'a' && d[3] == 'C') return ".flac";
        }
        return ".mp3";
    }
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

/// No sound: keeps the play state of each source (a clip plays until stopped or Finish is called)
/// so that decisions about sound can be tested.
public sealed class NullAudioDevice : IAudioDevice
{
    readonly System.Collections.Generic.HashSet<AudioSource> playing = new();
    public bool IsReady => true;
    public int OneShots { get; private set; }
    public AudioClip LastOneShot { get; private set; }
    /// Play calls that started a clip.
    public int Plays { get; private set; }
    public void Play(AudioSource s) { if (s.Clip != null) { playing.Add(s); Plays++; } }
    public void Stop(AudioSource s) => playing.Remove(s);
    /// Lets the source's clip come to its end.
    public void Finish(AudioSource s) => playing.Remove(s);
    public void PlayOneShot(AudioSource s, AudioClip clip, float volume) { OneShots++; LastOneShot = clip; }
    public bool IsPlaying(AudioSource s) => playing.Contains(s);
    public void Update(AudioSource s) { }
    public void Release(AudioClip clip) { }
}
