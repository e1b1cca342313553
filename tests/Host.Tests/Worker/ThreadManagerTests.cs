/*
 * Exercises the background job queue of ThreadManager: extract and download jobs go in through
 * AddEvent, and results come back on the main thread to a callback and to facade views. A small
 * socket server supplies complete, unsized, truncated or missing files, chosen by the request
 * path. Tests queue jobs, then step frames until the expected results or log lines appear, because
 * delivery needs both the worker and the frame loop. Queue and progress counter are static, so the
 * fixture clears them around tests.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft.Tests.Worker;

/// A loopback HTTP server with a few fixed answers.
sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the chosen one back, which works only
    /// after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keyed by the full request path, whose first segment also selects how Serve answers. Tests
    /// fill it before queuing the job that asks for the path.
    /// </summary>
    public readonly Dictionary<string, byte[]> Files = new();

    public TinyHttpServer()
    {
        listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + path;

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket s;
            // Cancelling the token or stopping the listener makes the pending accept throw, and
            // that is how the loop ends on Dispose.
            try { s = await listener.AcceptSocketAsync(stop.Token); }
            catch (Exception) { return; }
            // Serving on a separate task lets the loop accept the next connection at once, which
            // the overlapping downloads need.
            _ = Task.Run(() => Serve(s));
        }
    }

    void Serve(Socket s)
    {
        using (s)
        {
            var head = new StringBuilder();
            // Reading single bytes stops exactly at the blank line that ends the request head.
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n") && s.Receive(one) == 1) head.Append((char)one[0]);
            var path = head.ToString().Split(' ')[1];
            // Splitting "/cut/b.bin" gives an empty string, "cut" and "b.bin", so index 1 is the
            // mode.
            var mode = path.Split('/')[1];
            var body = Files.TryGetValue(path, out var b) ? b : null;
            if (body == null)
            {
                s.Send(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                return;
            }
            switch (mode)
            {
                case "sized":
                    s.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    s.Send(body);
                    break;
                case "unsized":
                    // Without a Content-Length the client can tell the end of the body only by the
                    // connection closing.
                    s.Send(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                    s.Send(body);
                    break;
                case "cut":
                    s.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    // Announces the full length but sends half: of 200000 bytes 100000 arrive, so
                    // the client must notice that the body ended early.
                    s.Send(body, 0, body.Length / 2, SocketFlags.None);
                    break;
            }
            s.Shutdown(SocketShutdown.Send);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

public class ThreadManagerTests : ManagerFixture
{
    readonly ThreadManager threads;
    readonly TinyHttpServer http = new();
    readonly List<(NotiData data, bool mainThread, int frame)> results = new();

    public ThreadManagerTests()
    {
        // Both are static and would otherwise carry jobs or progress from an earlier test into
        // this one.
        ThreadManager.ClearEventsForTests();
        ProgressMessageBody.downloadCurrent = 0;
        threads = AddManager<ThreadManager>(ManagerName.Thread);
        Frame(); // starts the worker
    }

    void Record(NotiData d)
    {
        // Notes the thread and the frame at the moment of delivery, since neither can be recovered
        // later. The lock keeps the list intact even if a callback came from the worker.
        lock (results) results.Add((d, Rt.MainThread.IsMainThread, Rt.Time.FrameCount));
    }

    List<(NotiData data, bool mainThread, int frame)> Results
    {
        // Returns a copy, so callers can enumerate it while further results are being recorded.
        get { lock (results) return new(results); }
    }

    static ThreadEvent Job(string key, params object[] args)
    {
        var e = new ThreadEvent { Key = key };
        e.evParams.AddRange(args);
        return e;
    }

    /// <summary>
    /// The cast wraps past 255: with seed 1 the bytes run 1, 8, 15 and reach 4 at index 37 (260 -
    /// 256). Different seeds give different bytes throughout, so mixed-up downloads show.
    /// </summary>
    static byte[] Content(int n, int seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + seed)).ToArray();

    [Fact]
    public void An_extract_job_reports_once_on_the_main_thread_in_a_later_frame()
    {
        var view = new RecordingView(NotiConst.UPDATE_DOWNLOAD);
        int queuedAt = Rt.Time.FrameCount;
        threads.AddEvent(Job(NotiConst.UPDATE_EXTRACT, 1, 2, 3), Record);
        Assert.True(StepUntil(() => Results.Count == 1 && view.Snapshot().Count == 1));
        var (data, main, frame) = Results[0];
        // An extract job reports under the download name with a null parameter, so a listener
        // cannot tell it from a download by name alone.
        Assert.Equal(NotiConst.UPDATE_DOWNLOAD, data.evName);
        Assert.Null(data.evParam);
        Assert.True(main);
        Assert.True(frame > queuedAt);
        Assert.True(view.Snapshot()[0].mainThread);
        Assert.Equal(1, CountLogs("Thread evParams: >>3", LogLevel.Warning));
        Assert.Equal(1, CountLogs("添加下载"));
    }

    [Fact]
    public void A_jobs_script_callback_runs_before_its_facade_message()
    {
        var order = new List<string>();
        var view = new OrderView(order, NotiConst.UPDATE_DOWNLOAD);
        threads.AddEvent(Job(NotiConst.UPDATE_EXTRACT, 1, 2, 3), d => { lock (order) order.Add("callback"); });
        Assert.True(StepUntil(() => { lock (order) return order.Count == 2; }));
        Assert.Equal(new[] { "callback", "view" }, order);
    }

    sealed class OrderView : IView
    {
        readonly List<string> order;
        /// <summary>
        /// The list is stored before registering, so a message that arrives right after finds it
        /// set.
        /// </summary>
        public OrderView(List<string> order, string name) { this.order = order; Controller.Instance.RegisterViewCommand(this, new[] { name }); }
        public void OnMessage(IMessage message) { lock (order) order.Add("view"); }
    }

    [Fact]
    public void An_unknown_job_is_taken_and_nothing_happens_and_a_bad_job_is_logged()
    {
        // Only the third job yields a result: the unknown key is dropped, and the download without
        // address and target ends in a logged error. That the third still runs shows that the
        // worker survives the two before it.
        threads.AddEvent(Job("Other", 1), Record);
        threads.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD), Record);
        threads.AddEvent(Job(NotiConst.UPDATE_EXTRACT), Record);
        Assert.True(StepUntil(() => Results.Count == 1));
        // The wait above ends at the first result, so these extra frames give unwanted ones time
        // to appear.
        for (int i = 0; i < 20; i++) { Frame(); Thread.Sleep(2); }
        Assert.Single(Results);
        Assert.Equal(1, CountLogs("Thread evParams: >>0"));
        Assert.Contains(Logs, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData("sized")]
    [InlineData("unsized")]
    public void A_download_writes_the_file_reports_progress_and_completes_on_the_main_thread(string mode)
    {
        var content = Content(300_000, 1);
        http.Files["/" + mode + "/a.bin"] = content;
        var target = Path.Combine(Folder, "a.bin");
        var view = new RecordingView(NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_DOWNLOAD);
        threads.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, http.Url("/" + mode + "/a.bin"), target), Record);
        Assert.True(StepUntil(() => Results.Any(r => r.data.evName == NotiConst.UPDATE_DOWNLOAD)));

        var got = Results;
        Assert.All(got, r => Assert.True(r.mainThread));
        Assert.Equal(content, File.ReadAllBytes(target));
        // The data is collected under a .download name beside the target, and that name must be
        // gone on completion.
        Assert.False(File.Exists(target + ".download"));
        var progress = got.Where(r => r.data.evName == NotiConst.UPDATE_PROGRESS).Select(r => (ProgressMessageBody)r.data.evParam).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.True(p.Content == "下载中" || p.Content.StartsWith("下载速度:")));
        Assert.All(progress, p => Assert.Equal(-1, p.Total));
        // Progress counts whole kilobytes: 300000 / 1024 is 292.97, cut to 292. Total stays -1
        // even when the server announces a length.
        Assert.Equal(300_000 / 1024, progress[^1].Current);
        Assert.Equal(300_000 / 1024, ProgressMessageBody.downloadCurrent);
        Assert.Equal(target, got[^1].data.evParam);
        Assert.Equal(NotiConst.UPDATE_DOWNLOAD, got[^1].data.evName);
        // Callback and view must see the same number of notifications, progress included.
        Assert.Equal(got.Count, view.Snapshot().Count);
        Assert.All(view.Snapshot(), v => Assert.True(v.mainThread));
        Assert.Equal(1, CountLogs("下载完成"));
    }

    [Theory]
    [InlineData("/cut/b.bin")]
    [InlineData("/sized/missing.bin")]
    public void A_failed_download_leaves_no_file_and_delivers_no_completion(string path)
    {
        http.Files["/cut/b.bin"] = Content(200_000, 2);
        var target = Path.Combine(Folder, "b.bin");
        // An existing target must survive a failed download. The second row asks for a path that
        // is not registered and gets a 404.
        File.WriteAllText(target, "old");
        threads.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, http.Url(path), target), Record);
        Assert.True(StepUntil(() => CountLogs("failed", LogLevel.Error) == 1));
        // Lets notifications still waiting in the queue come out before their absence is checked.
        for (int i = 0; i < 10; i++) Frame();
        Assert.DoesNotContain(Results, r => r.data.evName == NotiConst.UPDATE_DOWNLOAD);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".download"));
    }

    [Fact]
    public void Overlapping_downloads_keep_their_own_target_and_callback()
    {
        http.Files["/sized/1.bin"] = Content(400_000, 3);
        http.Files["/unsized/2.bin"] = Content(250_000, 4);
        var t1 = Path.Combine(Folder, "1.bin");
        var t2 = Path.Combine(Folder, "2.bin");
        var first = new List<NotiData>();
        var second = new List<NotiData>();
        // These lists need no lock: the callbacks run on the main thread, the same one that
        // evaluates the condition in StepUntil.
        threads.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, http.Url("/sized/1.bin"), t1), d => first.Add(d));
        threads.AddEvent(Job(NotiConst.UPDATE_DOWNLOAD, http.Url("/unsized/2.bin"), t2), d => second.Add(d));
        Assert.True(StepUntil(() => first.Any(d => d.evName == NotiConst.UPDATE_DOWNLOAD) && second.Any(d => d.evName == NotiConst.UPDATE_DOWNLOAD)));
        Assert.Equal(t1, first.Single(d => d.evName == NotiConst.UPDATE_DOWNLOAD).evParam);
        Assert.Equal(t2, second.Single(d => d.evName == NotiConst.UPDATE_DOWNLOAD).evParam);
        Assert.Equal(Content(400_000, 3), File.ReadAllBytes(t1));
        Assert.Equal(Content(250_000, 4), File.ReadAllBytes(t2));
    }

    /// <summary>
    /// 12800 bytes in one second are 12800 / 1024 = 12.50. After only 0.05 s no speed is given,
    /// just the plain text, while zero bytes over half a second still show a speed of 0.00.
    /// </summary>
    [Theory]
    [InlineData(12800, 1.0, "下载速度:12.50")]
    [InlineData(2048, 0.05, "下载中")]
    [InlineData(0, 0.5, "下载速度:0.00")]
    public void The_progress_text_gives_the_speed_in_kilobytes_a_second(long bytes, double seconds, string text)
    {
        Assert.Equal(text, ThreadManager.ProgressText(bytes, seconds));
    }

    /// <summary>
    /// The events are cleared last, after the runtime has shut down, so that no job left in the
    /// static queue reaches the next test.
    /// </summary>
    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
        ThreadManager.ClearEventsForTests();
    }
}
