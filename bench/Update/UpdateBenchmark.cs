/*
 * Times the whole update path in-process: the files are generated into a temporary folder, served
 * over loopback, and fetched by the game's own managers on a headless runtime. The local function
 * Ours runs one update, stepping the runtime until EndWatch hears one of its two closing messages.
 * Rounds are tied together by end.Outcome, GameManager.canDownLoad and gm, so each call first
 * clears the data folder and the two flags. The server addresses and update mode are set before
 * the game manager is added, because adding it sets the first update going.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Tinderloft.Bench.Download;
using Tinderloft.Engine;
using Tinderloft.Tests;
using Tinderloft.Ui;

namespace Tinderloft.Bench.Update;

/// A full content update of 1000 files of 20 KB from a loopback server, from the start of the run
/// to its hand-over, the size question confirmed on the update screen by the bench; against curl
/// --parallel --parallel-max 10 fetching the same files.
public sealed class UpdateBenchmark : IBenchmark
{
    const int Files = 1000;
    const int Size = 20 * 1024;

    public string Name => "update";
    public string Description => "a full update of 1000 files of 20 KB against curl --parallel --parallel-max 10";

    sealed class EndWatch : IView
    {
        public string Outcome;
        /// <summary>
        /// Keeps only the first name received, so a later message can't change a round's result
        /// until Ours sets Outcome back to null.
        /// </summary>
        public void OnMessage(IMessage message) => Outcome ??= message.Name;
    }

    public void Run(Report r)
    {
        Log.ToConsole = false;
        var root = Path.Combine(Path.GetTempPath(), "tl-bench-update-" + Guid.NewGuid().ToString("N"));
        var published = Path.Combine(root, "server");
        var rt = Headless.Start(Path.Combine(root, "host"), out var backend);
        try
        {
            var names = Publish(published);
            using var server = new LoopbackHttpServer { Reply = LoopbackHttpServer.Files(published) };
            HostSettings.Set("WebUrl", server.BaseUrl + "/");
            HostSettings.Set("BackupUrl", server.BaseUrl + "/");
            AppConst.UpdateMode = true;
            var urls = names.Select(n => server.BaseUrl + "/" + n).ToArray();

            UIConfig.defaultFont = "ui";
            StageCamera.CreateStacked();
            UIPackage.AddPackage("UpdateUI/update");
            var screen = new GameObject("GlobalGenerator").AddComponent<UpdateView>();
            var end = new EndWatch();
            Controller.Instance.RegisterViewCommand(end, new[] { NotiConst.INITIALIZED, NotiConst.UPDATE_FAIL });
            _ = new GameObject("GameManager");
            AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            GameManager gm = null;

            // Returns one update's time in milliseconds. Clearing the data folder comes before the
            // stopwatch starts, so it isn't counted.
            double Ours()
            {
                Reset(Util.DataPath);
                GameManager.canDownLoad = false;
                end.Outcome = null;
                var sw = Stopwatch.StartNew();
                // Only the first call adds the manager, which then begins by itself; later calls
                // restart the same instance through CheckExtractResource.
                if (gm == null)
                {
                    AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
                    gm = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
                }
                else gm.CheckExtractResource();
                while (end.Outcome == null)
                {
                    rt.Step(backend, 0);
                    var group = screen.ui.GetChild("confirmGroup");
                    // Clicks only while the question is showing and unanswered; canDownLoad is
                    // false again at each round's start, so each round has to confirm anew.
                    if (group.visible && !GameManager.canDownLoad) screen.ui.GetChild("confirm").asButton.FireClick();
                    Thread.Yield();
                }
                sw.Stop();
                if (end.Outcome != NotiConst.INITIALIZED) throw new InvalidOperationException("the update failed");
                return sw.Elapsed.TotalMilliseconds;
            }

            // One run of each side is thrown away first, which keeps the one-off cost of adding
            // the manager out of the measured rounds.
            Ours();
            DownloadBenchmark.Curl(urls, Path.Combine(root, "curl"));
            var (ours, reference) = DownloadBenchmark.Rounds(7, Ours, () => DownloadBenchmark.Curl(urls, Path.Combine(root, "curl")));
            r.Add("1000 files of 20 KB", ours, reference, "ms");

            // The run digests every fetched file once; the same digests timed on their own.
            var files = names.Select(n => Util.DataPath + n).ToArray();
            // These are the files the last update left behind; curl writes to its own folder and
            // doesn't touch them.
            var digest = Stopwatch.StartNew();
            foreach (var f in files) Util.md5file(f);
            digest.Stop();
            r.Note($"digests of the 1000 fetched files: {digest.Elapsed.TotalMilliseconds:0.#} ms of the run");
        }
        finally
        {
            rt.Shutdown();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static string[] Publish(string folder)
    {
        // The fixed seed gives the same file contents, and so the same digests, on every run.
        var rnd = new Random(11);
        var bytes = new byte[Size];
        var names = new string[Files];
        var list = new StringBuilder();
        for (int i = 0; i < Files; i++)
        {
            // Integer division puts a hundred files in each folder: file 250 becomes
            // bundles/2/b250.unity3d.
            names[i] = $"bundles/{i / 100}/b{i}.unity3d";
            var p = Path.Combine(folder, names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(p));
            rnd.NextBytes(bytes);
            File.WriteAllBytes(p, bytes);
            list.Append(ContentList.FormatLine(names[i], Convert.ToHexStringLower(MD5.HashData(bytes)), Size / 1024));
        }
        File.WriteAllText(Path.Combine(folder, ContentList.FileName), list.ToString());
        return names;
    }

    // An extracted data folder without any content file: every listed file is fetched.
    static void Reset(string dataPath)
    {
        if (Directory.Exists(dataPath)) Directory.Delete(dataPath, true);
        // Creating the subfolder also creates dataPath itself, which the next write needs. Names
        // are appended directly, so dataPath must end in a separator.
        Directory.CreateDirectory(dataPath + "x64");
        File.WriteAllText(dataPath + ContentList.FileName, "");
    }
}
