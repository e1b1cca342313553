/*
 * Exposes the sound manager to scripts as a table of names, each paired with a lambda that
 * forwards to the C# member. Register only fills in the binder it is given; the lambdas do their
 * work when a script uses the name.
 */
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft;

/// SoundManager in the module "Tinderloft"; Add and Get stay host-only.
[LuaBinding]
static class SoundManagerBinding
{
    static void Register(LuaBinder b)
    {
        // Play is registered twice with different parameters: the form without a position passes
        // Vector3.Zero. audio and soundEffect have setters, so scripts can replace both.
        b.Class<SoundManager>("Tinderloft")
            .Method("LoadAudioClip", (SoundManager m, string path) => m.LoadAudioClip(path))
            .Method("CanPlayBackSound", m => m.CanPlayBackSound())
            .Method("CanPlaySoundEffect", m => m.CanPlaySoundEffect())
            .Method("PlayBacksound", (SoundManager m, string name, bool canPlay) => m.PlayBacksound(name, canPlay))
            .Method("Play", (SoundManager m, AudioClip clip, Vector3 position) => m.Play(clip, position))
            .Method("Play", (SoundManager m, AudioClip clip) => m.Play(clip, Vector3.Zero))
            .Method("PlayNetMusic", (SoundManager m, string url) => m.PlayNetMusic(url))
            .Method("SendGet", (SoundManager m, string url) => m.SendGet(url))
            .Field("audio", m => m.audio, (m, v) => m.audio = v)
            .Field("soundEffect", m => m.soundEffect, (m, v) => m.soundEffect = v);
    }
}
