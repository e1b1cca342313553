using System;
using System.Diagnostics;
using System.Text;
using Tinderloft.Scripting;
using Tinderloft.Tests.Lua;
using Tinderloft.Ui;

namespace Tinderloft.Tests.Hostile;

/// Cases that once crashed the process run in a child process of the test assembly, so that a
/// relapse fails one test instead of ending the whole run. The child prints what it saw.
public static class ChildCases
{
    public static int Entry(string[] args)
    {
        if (args.Length == 3 && args[0] == "settings-writer") return WriteSettings(args[1], args[2]);
        if (args.Length == 3 && args[0] == "script-download") return ScriptDownload(args[1], args[2]);
        if (args.Length != 2 || args[0] != "case") return 2;
        if (args[1].StartsWith("ui-"))
        {
            try
            {
                UIPackageCompiler.Compile(HostilePackages.Source(args[1]), _ => null);
                Console.WriteLine("compiled");
            }
            catch (UIPackageException e) { Console.WriteLine("refused " + e.Message); }
            return 0;
        }
        using var host = new ChildLuaHost();
        try
        {
            var r = host.Run(args[1]);
            Console.WriteLine("ok " + string.Join(" ", r));
        }
        catch (LuaException e)
        {
            Console.WriteLine("lua error " + e.Message);
        }
        return 0;
    }

    // Saves one settings file over and over; prints how many saves failed.
    static int WriteSettings(string path, string writer)
    {
        var settings = new Tinderloft.Engine.Settings(path);
        int failed = 0;
        for (int i = 0; i < 400; i++)
        {
            try { settings.SetInt("count_" + writer, i); }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException) { failed++; }
        }
        Console.WriteLine("failed " + failed);
        return 0;
    }

    // The script road's download of one address into FOLDER/f.bin on a headless engine; prints the
    // resident memory before it, what the script function got, and the process's stats.
    static int ScriptDownload(string url, string folder)
    {
        Tinderloft.Engine.Log.ToConsole = false;
        var rt = Tinderloft.Engine.Headless.Start(folder, out var backend);
        GC.Collect();
        Console.WriteLine("before=" + ProcessStats.ResidentKb());
        var item = new WebRequestDownloadItem(url, "f.bin", folder);
        string error = null;
        bool ended = false;
        item.StartDownload(_ => ended = true);
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!ended && DateTime.UtcNow < until)
        {
            Tinderloft.Engine.Headless.Step(rt, backend);
            System.Threading.Thread.Sleep(1);
        }
        error = item.m_webRequest?.Error;
        var file = new System.IO.FileInfo(System.IO.Path.Combine(folder, "f.bin"));
        Console.WriteLine("ended=" + ended + " file=" + (file.Exists ? file.Length : -1) + " error=" + error);
        rt.Shutdown();
        Console.WriteLine(ProcessStats.Line());
        return 0;
    }

    /// Runs one case in a child process (bounded wait); its exit code and its output.
    public static (int code, string output) Run(string name) => Run("case", name);

    /// Runs one case in a child process and fails unless it ended normally; its output.
    public static string RunToEnd(string name)
    {
        var (code, output) = Run(name);
        Assert.True(code == 0, "child exited with " + code + ": " + output);
        return output;
    }

    /// Runs the test assembly as a child process with these arguments (bounded wait).
    public static (int code, string output) Run(params string[] args)
    {
        var exit = Bounded.Run(StartInfo(args), 120);
        return exit.TimedOut ? (-1, "timed out\n" + exit.Output) : (exit.Code, exit.Output);
    }

    /// The test assembly as a child process with these arguments: the runtime, then the assembly.
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet);
        psi.ArgumentList.Add(typeof(ChildCases).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    sealed class ChildLuaHost : LuaHostFixture
    {
        public object[] Run(string name)
        {
            var mgr = AddLuaManager();
            mgr.State.SetGlobal("mgr", mgr);
            return mgr.State.DoString(Scripts(name), name);
        }

        static string Scripts(string name) => name switch
        {
            // thousands of arguments and results cross the bridge on top of a stack that already
            // holds thousands of values
            "many-values" => @"
                local U = Tinderloft.Util
                local t = {}
                for i = 1, 7000 do t[i] = i end
                M = { count = function(...) return select('#', ...) end, all = function() return unpack(t) end }
                local ok1, e1 = pcall(U.CallMethod, 'M', 'count', unpack(t))
                local ok2, e2 = pcall(U.CallMethod, 'M', 'all', unpack(t, 1, 2000))
                local ok3, n = pcall(U.CallMethod, 'M', 'count', 1, 2, 3)
                return ok1, e1, ok2, e2, ok3, n",
            // a script closes the Lua host that runs it
            "close-inside" => @"
                local ok, e = pcall(function() mgr:Close() end)
                return ok, e",
            _ => throw new ArgumentException("no case " + name),
        };
    }
}
