using System;
using System.Collections;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft;

/// Music and sound effects on the two audio sources of its object (music first, effects second).
/// The player's switches are only read here, for the scripts; playing does not consult them.
public class SoundManager : Manager
{
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";
    public const string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";

    public AudioSource audio;
    public AudioSource soundEffect;
    readonly Dictionary<string, AudioClip> sounds = new();

    protected override void Awake()
    {
        var sources = GameObject.GetComponents<AudioSource>();
        if (sources.Count > 0) audio = sources[0];
        if (sources.Count > 1) soundEffect = sources[1];
        else Log.Error($"SoundManager: {GameObject.Name} has {sources.Count} audio sources; music and effects need two.");
        Log.Info(audio);
    }

    public void Add(string key, AudioClip value)
    {
        if (sounds.ContainsKey(key) || value == null) return;
        sounds.Add(key, value);
    }

    public AudioClip Get(string key) => sounds.TryGetValue(key, out var clip) ? clip : null;

    /// A clip of the built-in resources by path, cached; nothing when missing (looked up again next time).
    public AudioClip LoadAudioClip(string path)
    {
        var clip = Get(path);
        if (clip != null) return clip;
        clip = BuiltInResources.LoadAudioClip(path);
        if (clip != null) Add(path, clip);
        return clip;
    }

    public bool CanPlayBackSound() => Runtime.Current.Settings.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => Runtime.Current.Settings.GetInt(SoundEffectKey, 1) == 1;

    /// The clip name a resource path stands for: its last part.
    static string ClipNameOf(string path)
    {
        if (path == null) return null;
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path.Substring(slash + 1);
    }

    /// Plays looping music by resource path, keeps music of the same name going, or stops it.
    public void PlayBacksound(string name, bool canPlay)
    {
        var current = audio.Clip;
        bool same = current != null && ClipNameOf(name) == current.Name;
        if (same && canPlay) return;
        if (!same && canPlay)
        {
            audio.Loop = true;
            audio.Clip = LoadAudioClip(name);
            audio.Play();
            return;
        }
        audio.Stop();
        audio.Clip = null;
        Util.ClearMemory();
    }

    /// Plays an effect unless this very clip is still playing; another effect cuts the current one.
    public void Play(AudioClip clip, Vector3 position)
    {
        if (soundEffect.Clip == clip && soundEffect.IsPlaying) return;
        soundEffect.Clip = clip;
        soundEffect.Play();
        soundEffect.Loop = false;
    }

    public void PlayNetMusic(string url) => StartTask(SendGet(url));

    /// Fetches music from an address and streams it on the music source.
    public IEnumerator SendGet(string url)
    {
        Util.LogWarn("url = " + url);
        var www = WebRequest.Get(url);
        yield return www;
        if (www.Error != null)
        {
            Util.LogError(www.Error);
            yield break;
        }
        if (audio.Clip != null)
        {
            audio.Stop();
            audio.Clip = null;
            Util.ClearMemory();
        }
        var data = www.Bytes ?? Array.Empty<byte>();
        audio.Clip = AudioClip.StreamFromMemory(StreamName(url), data, AudioClip.SniffFileType(data));
        audio.Play();
        Util.LogWarn("start play");
    }

    static string StreamName(string url)
    {
        int q = url.IndexOfAny(new[] { '?', '#' });
        var path = q < 0 ? url : url.Substring(0, q);
        return ClipNameOf(path);
    }
}
