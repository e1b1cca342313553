/*
 * Gives the resource and sound tests a headless host, a content folder to fill, and images and
 * sounds made in memory. A test calls Write for its source files, then Build, which packs the
 * folder into Util.DataPath, and only then loads bundles through a manager. Lines and
 * LoggedContaining search the inherited Logs, so load order and errors can be checked by message.
 * RecordingFunction takes the place of a Lua callback and shows how often it was called and
 * released.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Resources;

/// A headless host with "GameManager" (two audio sources) and a content folder that the test
/// fills and builds with the content builder into the data folder.
public abstract class ResourceFixture : HostFixture
{
    protected readonly GameObject Managers;

    protected string Content => Path.Combine(Folder, "content");

    protected ResourceFixture(int platformCode = PlatformCode.LinuxPlayer) : base(platformCode)
    {
        // Has to exist before a test adds SoundManager, which takes its music and effect sources
        // from this object.
        Managers = new GameObject("GameManager");
        Managers.AddComponent<AudioSource>();
        Managers.AddComponent<AudioSource>();
    }

    protected ResourceManager AddResourceManager() => AddManager<ResourceManager>(ManagerName.Resource);

    protected void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    protected void Write(string rel, byte[] data)
    {
        var p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p));
        File.WriteAllBytes(p, data);
    }

    /// Builds the content folder into the given folder (default: the data folder).
    protected ContentPackResult Build(string outDir = null)
    {
        // A test may build without writing anything; the packer then still gets an existing, empty
        // folder.
        Directory.CreateDirectory(Content);
        return ContentPacker.Pack(Content, outDir ?? Util.DataPath, HostContent.Options());
    }

    protected List<string> Lines(LogLevel level, string prefix)
    {
        var list = new List<string>();
        foreach (var (t, l) in Logs)
                if (l == level && t.StartsWith(prefix, StringComparison.Ordinal)) list.Add(t);
        return list;
    }

    protected bool LoggedContaining(string part)
    {
        foreach (var (t, _) in Logs)
                if (t.Contains(part)) return true;
        return false;
    }

    protected static byte[] Png(int w, int h, Color c)
    {
        var img = new Image(w, h);
        img.Fill(c);
        return img.EncodePng();
    }

    /// A mono 16-bit WAV of silence.
    protected static byte[] Wav(int samples = 2205)
    {
        var data = new byte[44 + samples * 2];
        void S(int at, string s) { for (int i = 0; i < 4; i++) data[at + i] = (byte)s[i]; }
        void I(int at, int v) { data[at] = (byte)v; data[at + 1] = (byte)(v >> 8); data[at + 2] = (byte)(v >> 16); data[at + 3] = (byte)(v >> 24); }
        // Sizes follow from the sample count: 2205 samples give 4410 data bytes, a RIFF size of
        // 4446 and 4454 bytes in all. At 22050 Hz that is 0.1 s, and 2 bytes per sample make the
        // byte rate 44100.
        S(0, "RIFF"); I(4, 36 + samples * 2); S(8, "WAVE"); S(12, "fmt "); I(16, 16);
        data[20] = 1; data[22] = 1; I(24, 22050); I(28, 44100); data[32] = 2; data[34] = 16;
        S(36, "data"); I(40, samples * 2);
        return data;
    }
}

/// A script function stand-in that records its calls and its release.
public sealed class RecordingFunction : LuaFunction
{
    public readonly List<object[]> Calls = new();
    public int Disposals;
    /// <summary>
    /// False from the first Dispose on, while Disposals goes on counting, so a double release shows
    /// as 2.
    /// </summary>
    public override bool IsValid => Disposals == 0;

    public override object[] Call(params object[] args)
    {
        Calls.Add(args);
        return Array.Empty<object>();
    }

    public override void Dispose() => Disposals++;
}
