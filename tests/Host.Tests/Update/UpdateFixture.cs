using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Tinderloft.Engine;
using Tinderloft.Tests.Worker;

namespace Tinderloft.Tests;

/// The content update against two loopback servers (primary and backup) that serve one folder,
/// with the five screen messages recorded and the engine stepped frame by frame.
public abstract class UpdateFixture : ManagerFixture
{
    protected readonly LoopbackHttpServer Primary = new();
    protected readonly LoopbackHttpServer Backup = new();
    /// The published content: files and "files.txt", served by both servers from their root.
    protected readonly string Published;
    protected readonly RecordingView View;
    readonly Dictionary<string, string> savedSettings = new();

    static readonly string[] screenMessages =
    {
        NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESS, NotiConst.INITIALIZED, NotiConst.UPDATE_CONFIRM, NotiConst.UPDATE_FAIL,
    };

    protected UpdateFixture() : this(PlatformCode.LinuxPlayer) { }

    protected UpdateFixture(int platform) : base(platform)
    {
        Published = Path.Combine(Folder, "server");
        Directory.CreateDirectory(Published);
        Primary.Reply = LoopbackHttpServer.Files(Published);
        Backup.Reply = LoopbackHttpServer.Files(Published);
        Setting("WebUrl", Primary.BaseUrl + "/");
        Setting("BackupUrl", Backup.BaseUrl + "/");
        Setting("UpdateFileAttempts", "5");
        Setting("UpdateListTimeout", "30");
        GameManager.canDownLoad = false;
        ProgressMessageBody.DefaultTotal = -1;
        ProgressMessageBody.downloadTotal = 0;
        View = new RecordingView(screenMessages);
        AddManager<ResourceManager>(ManagerName.Resource);
    }

    protected void Setting(string key, string value)
    {
        if (!savedSettings.ContainsKey(key)) savedSettings[key] = HostSettings.Get(key);
        HostSettings.Set(key, value);
    }

    protected static string DataPath => Util.DataPath;
    protected static string PackageRoot => Util.AppContentPath();

    internal static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    protected static byte[] Content(string name, int size = 3000)
    {
        var b = new byte[size];
        var seed = Encoding.UTF8.GetBytes(name);
        for (int i = 0; i < size; i++) b[i] = (byte)(seed[i % seed.Length] + i / seed.Length);
        return b;
    }

    /// Writes the files below a root and returns list lines for them ("path|md5|kb").
    protected static List<string> WriteFiles(string root, IEnumerable<(string path, byte[] bytes)> files)
    {
        var lines = new List<string>();
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full));
            File.WriteAllBytes(full, bytes);
            lines.Add(ContentList.FormatLine(path, Md5(bytes), bytes.Length / 1024).TrimEnd('\n'));
        }
        return lines;
    }

    /// Publishes files on the servers with a list of their lines (plus extra raw lines).
    protected void Publish(IEnumerable<(string path, byte[] bytes)> files, string newline = "\n", bool finalNewline = true, params string[] extraLines)
    {
        var lines = WriteFiles(Published, files);
        lines.AddRange(extraLines);
        PublishList(string.Join(newline, lines) + (finalNewline ? newline : ""));
    }

    protected void PublishList(string text) => File.WriteAllText(Path.Combine(Published, ContentList.FileName), text, new UTF8Encoding(false));

    /// Puts files into the data folder with its list and script folder, as after an extraction.
    protected static void Extracted(params (string path, byte[] bytes)[] files)
    {
        Directory.CreateDirectory(DataPath + "x64");
        WriteFiles(DataPath, files);
        if (!File.Exists(DataPath + ContentList.FileName)) File.WriteAllText(DataPath + ContentList.FileName, "");
    }

    protected GameManager StartGameManager()
    {
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        return AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
    }

    protected List<(string name, object body, bool mainThread)> Got => View.Snapshot();
    protected int Count(string name) => Got.Count(g => g.name == name);
    protected bool Ended => Count(NotiConst.INITIALIZED) + Count(NotiConst.UPDATE_FAIL) > 0;
    protected bool Succeeded => Count(NotiConst.INITIALIZED) == 1 && Count(NotiConst.UPDATE_FAIL) == 0;
    protected bool Failed => Count(NotiConst.UPDATE_FAIL) == 1 && Count(NotiConst.INITIALIZED) == 0;

    /// Runs until the run ends, confirming the download when the question comes.
    protected void RunToEnd(int maxFrames = 3000)
    {
        Assert.True(StepUntil(() =>
        {
            if (Count(NotiConst.UPDATE_CONFIRM) > 0) GameManager.canDownLoad = true;
            return Ended;
        }, maxFrames), "the update run did not end");
    }

    /// File paths requested from a server, without the list.
    protected static List<string> FileRequests(LoopbackHttpServer server) =>
        server.RequestLog.Select(r => r.Path.TrimStart('/')).Where(p => p != ContentList.FileName).ToList();

    protected static bool ListAsked(LoopbackHttpServer server) => server.RequestLog.Any(r => r.Path == "/" + ContentList.FileName);

    /// Every file below the published folder (the list too) has an equal copy in the data folder.
    protected void AssertDataEqualsPublished(Func<string, bool> include = null)
    {
        foreach (var file in Directory.GetFiles(Published, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Published, file).Replace('\\', '/');
            if (include != null && !include(rel)) continue;
            Assert.True(File.Exists(DataPath + rel), rel + " is missing in the data folder");
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(DataPath + rel));
        }
        Assert.Empty(Directory.GetFiles(DataPath, "*" + GameManager.PartSuffix, SearchOption.AllDirectories));
    }

    public override void Dispose()
    {
        Primary.Dispose();
        Backup.Dispose();
        foreach (var (k, v) in savedSettings) HostSettings.Set(k, v);
        GameManager.canDownLoad = false;
        base.Dispose();
    }
}
