/*
 * Tests the download item from C# and from Lua against a loopback server that serves a small file,
 * a stalling one and 404 for other paths. StartDownload runs a request the item holds itself and
 * reports twice: to the stored Lua function with a result code, then to the action given at the
 * start. startThreadDownLoad goes through the manager instead and passes the address and HTTP
 * status to its callback. Reports arrive while frames run, so the tests step until a result shows
 * up. The last test covers the object that hands out queued callbacks.
 */
using System.IO;
using System.Text;
using Tinderloft.Engine;
using Tinderloft.Tests.Lua;

namespace Tinderloft.Tests;

public class DownloadItemTests : LuaHostFixture
{
    readonly LoopbackHttpServer server = new();
    readonly string files;
    readonly LuaManager lua;

    public DownloadItemTests()
    {
        files = Path.Combine(Folder, "files");
        Directory.CreateDirectory(files);
        lua = AddLuaManager();
        // The slow reply stops after 1000 of 4000 bytes, which holds a transfer at a quarter done
        // for as long as a test needs.
        server.Reply = r => r.Path switch
        {
            "/ok.txt" => new LoopbackReply { Body = Encoding.UTF8.GetBytes("hello") },
            "/slow" => new LoopbackReply { Body = new byte[4000], StallAfterBytes = 1000 },
            _ => LoopbackReply.Status404,
        };
        // These globals are shared by the chunks of a test; calls collects the arguments of each
        // report to the Lua function.
        lua.State.DoString($"base = '{server.BaseUrl}'; files = '{files}'; calls = {{}}");
    }

    object[] Lua(string code) => lua.State.DoString(code);

    /// <summary>
    /// Folder and name are joined with a slash even when both are empty, and a question mark
    /// becomes "kql", so "a?b" ends as "akqlb".
    /// </summary>
    [Theory]
    [InlineData("a?b", "d", "d/akqlb")]
    [InlineData("", "", "/")]
    [InlineData("f.txt", "x/y", "x/y/f.txt")]
    public void New_joins_folder_and_name_and_replaces_question_marks(string name, string folder, string path)
    {
        var item = new WebRequestDownloadItem("u", name, folder);
        Assert.Equal(path, item.m_saveFilePath);
        Assert.Equal(folder, item.m_savePath);
        Assert.False(item.isStartDownload);
        Assert.Equal(0, item.GetLength());
    }

    [Fact]
    public void The_script_road_reports_success_with_the_file_and_address_then_calls_the_action()
    {
        Lua(@"
            item = WebRequestDownloadItem.New(base .. '/ok.txt', 'ok.txt', files)
            item:setLuaCallback(function(...) calls[#calls + 1] = { ... } end)
            item:StartDownload(function(url) done = url end)
            busy = item.isStartDownload");
        // busy was read in the same chunk as the start, before a frame could finish the download,
        // so it must be true.
        Assert.Equal(true, Lua("return busy")[0]);
        Assert.True(StepUntil(() => Lua("return done")[0] != null));
        var r = Lua("local c = calls[1]; return #calls, c[1], c[2], c[3], done, item.isStartDownload, item:GetProcess(), item:GetCurrentLength(), item:GetLength()");
        // Code 1 comes with the saved path and the address. The current length is the 5 bytes of
        // "hello", whereas GetLength stays 0 even after success.
        Assert.Equal(new object[] { 1.0, 1.0, files + "/ok.txt", server.BaseUrl + "/ok.txt", server.BaseUrl + "/ok.txt", false, 1.0, 5.0, 0.0 }, r);
        Assert.Equal("hello", File.ReadAllText(Path.Combine(files, "ok.txt")));
        Lua("item:Destroy()");
        Assert.Equal(0.0, Lua("return item:GetProcess()")[0]);
    }

    [Theory]
    [InlineData("/missing", "files")]          // HTTP failure
    [InlineData("/ok.txt", "files .. '/no/such/folder'")] // the file cannot be written
    [InlineData("file:///etc/hostname", "files")] // not a web address
    public void Failures_report_2_with_the_error_text_keep_the_function_and_free_the_item(string address, string folder)
    {
        // Builds a Lua expression, not a value: a path is appended to the server's base address,
        // anything else becomes a quoted string. The folder is a Lua expression too.
        var url = address.StartsWith("/") ? "base .. '" + address + "'" : "'" + address + "'";
        Lua($@"
            item = WebRequestDownloadItem.New({url}, 'f.txt', {folder})
            item:setLuaCallback(function(...) calls[#calls + 1] = {{ ... }} end)
            item:StartDownload(function(url) done = (done or 0) + 1 end)");
        // The action also runs after a failure, so it signals the end of a download and not its
        // success.
        Assert.True(StepUntil(() => Lua("return done")[0] != null));
        var r = Lua("local c = calls[1]; return #calls, c[1], c[2], select('#', unpack(c)), item.isStartDownload");
        Assert.Equal(1.0, r[0]);
        Assert.Equal(2.0, r[1]);
        Assert.StartsWith("Download Error:", (string)r[2]);
        // A failure passes two arguments, the code and the text; unlike success, it brings no
        // address.
        Assert.Equal(2.0, r[3]);
        Assert.Equal(false, r[4]);
        Assert.Equal(1, CountLogs((string)r[2]));
        // kept for a retry
        Lua("item:StartDownload(function(url) done = done + 1 end)");
        // The Lua function was not set again, so a second entry in calls proves that the item kept
        // it after the first failure.
        Assert.True(StepUntil(() => (double)Lua("return done")[0] == 2));
        Assert.Equal(2.0, Lua("return #calls")[0]);
        Assert.Empty(Directory.GetFiles(files, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_pooled_road_goes_through_the_manager_and_leaves_the_flag_to_the_owner()
    {
        // SetDownloadData replaces the address and the whole save path, so the constructor's
        // values no longer matter.
        Lua(@"
            item = WebRequestDownloadItem.New('x', 'y', 'z')
            item:SetDownloadData(base .. '/ok.txt', files .. '/pooled.txt')
            item:startThreadDownLoad(function(url, code) got = { url, code, item.isStartDownload } end)
            busy = item.isStartDownload");
        Assert.Equal(true, Lua("return busy")[0]);
        Assert.True(StepUntil(() => Lua("return got")[0] != null));
        // The flag is still true inside the callback: on this road the item does not clear it when
        // the transfer ends.
        Assert.Equal(new object[] { server.BaseUrl + "/ok.txt", 200.0, true }, Lua("return got[1], got[2], got[3]"));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(files, "pooled.txt")));

        // Re-aimed while busy: the flag clears, the running transfer goes on to its own file.
        Lua(@"
            got = nil
            item:startThreadDownLoad(function(url, code) got = { url, code } end)
            item:SetDownloadData(base .. '/other', files .. '/p2.txt')
            busy = item.isStartDownload");
        Assert.Equal(false, Lua("return busy")[0]);
        Assert.True(StepUntil(() => Lua("return got")[0] != null));
        // The report carries the address the transfer began with, not the one the item holds now.
        Assert.Equal(new object[] { server.BaseUrl + "/ok.txt", 200.0 }, Lua("return got[1], got[2]"));
        Assert.False(File.Exists(Path.Combine(files, "p2.txt")));
    }

    [Fact]
    public void Destroy_or_a_second_start_ends_the_running_transfer_without_its_report()
    {
        var item = new WebRequestDownloadItem(server.BaseUrl + "/slow", "s.bin", files);
        int actions = 0;
        item.StartDownload(_ => actions++);
        // Kept because the item replaces its request on the next start, and the old one must still
        // be watched to its end.
        var first = item.m_webRequest;
        Assert.True(StepUntil(() => item.GetCurrentLength() == 1000));
        // 1000 of 4000 bytes is 0.25; the range leaves room for float rounding.
        Assert.InRange(item.GetProcess(), 0.24f, 0.26f);
        item.Destroy();
        Assert.True(StepUntil(() => first.IsDone));
        // Extra frames give a late report from the ended transfer the chance to show up before the
        // count is checked.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0, actions);
        // Destroy ends the request but leaves the flag up, and the start below works regardless.
        Assert.True(item.isStartDownload);

        item.StartDownload(_ => actions++);
        var second = item.m_webRequest;
        item.m_srcUrl = server.BaseUrl + "/ok.txt";
        // Adding 10 instead of 1 tells the actions apart: a total of 10 means that this one ran
        // once and the replaced one did not run.
        item.StartDownload(_ => actions += 10);
        Assert.True(StepUntil(() => second.IsDone)); // disposed by the second start
        Assert.True(StepUntil(() => actions > 0));
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(10, actions);
        Assert.Equal("Request aborted", second.Error);
        Assert.False(item.isStartDownload);
    }

    [Fact]
    public void The_task_host_is_one_kept_object_that_calls_one_queued_callback_a_frame()
    {
        var host = UICoroutine.uiCoroutine;
        Assert.Same(host, UICoroutine.uiCoroutine);
        Assert.Equal("_UICoroutine", host.GameObject.Name);
        Assert.True(host.GameObject.KeepAcrossScenes);
        var seen = new System.Collections.Generic.List<string>();
        host.AddCallBack(new UICoroutine.ThreadData("a", seen.Add));
        // While running, b queues d behind the waiting c, so d gets a frame of its own. The count
        // therefore goes 1, 2, 3, 4 and stays at 4 once the queue is empty.
        host.AddCallBack(new UICoroutine.ThreadData("b", u => { seen.Add(u); host.AddCallBack(new UICoroutine.ThreadData("d", seen.Add)); }));
        host.AddCallBack(new UICoroutine.ThreadData("c", seen.Add));
        var perFrame = new System.Collections.Generic.List<int>();
        for (int i = 0; i < 5; i++) { Frame(); perFrame.Add(seen.Count); }
        Assert.Equal(new[] { 1, 2, 3, 4, 4 }, perFrame);
        Assert.Equal(new[] { "a", "b", "c", "d" }, seen);
        // Once its object is destroyed, the host must not be handed out again; the next access has
        // to make a new one.
        Engine.EngineObject.Destroy(host.GameObject);
        Frame();
        Assert.NotSame(host, UICoroutine.uiCoroutine);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
