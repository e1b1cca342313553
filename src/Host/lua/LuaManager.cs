/*
 * Builds the Lua state, its native modules and the host bindings when the component awakes;
 * scripts run only once InitStart is called. InitStart sets the search paths, registers the script
 * bundles, starts the state, runs Main.lua and its Main function, and attaches the looper last.
 * These steps share the lua and loader fields, so Awake has to come first. Close disposes the
 * state and clears the fields, after which script calls made through Live throw a LuaException.
 */
using System;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Scripting.Native;

namespace Tinderloft;

/// Owns the application's Lua state: builds it at creation, starts the scripts in InitStart.
public class LuaManager : Manager
{
    internal LuaState lua;
    internal LuaLoader loader;
    internal LuaLooper loop;

    /// The bridge's own script folder below the framework root and the data folder.
    public const string BridgeScriptFolder = "LuaBridge";

    /// <summary>
    /// Bundles registered before Main.lua runs, in this order; AddBundle skips a name whose file is
    /// missing.
    /// </summary>
    static readonly string[] ScriptBundleNames =
    {
        "lua", "lua_math", "lua_system", "lua_system_reflection", "lua_unityengine", "lua_common", "lua_logic",
        "lua_view", "lua_controller", "lua_misc", "lua_3rd_cjson", "lua_3rd_luabitop", "lua_3rd_sproto",
    };

    public LuaState State => lua;
    public LuaLoader Loader => loader;

    protected override void Awake()
    {
        loader = new LuaLoader();
        StartupWarmup.Wait();
        lua = new LuaState();
        LuaState.ErrorHook = ReportScriptError;
        OpenLibs();
        // OpenCJson leaves the loaded table on the stack; resetting the top drops it before the
        // bindings are registered.
        lua.Top = 0;
        lua.RegisterBindings(typeof(LuaManager).Assembly);
        DelegateFactory.Init();
        lua.SetTaskHost(this);
    }

    // The failed-call rule: the boot component reports the script's error text (once per run).
    static void ReportScriptError(string text)
    {
        // With no boot component there is nobody to report to, and the text is dropped here.
        var main = Main.Instance;
        if (main != null) main.SendError(text);
    }

    public void InitStart()
    {
        InitLuaPath();
        InitLuaBundle();
        Live.Start();
        StartMain();
        StartLooper();
    }

    LuaState Live => lua ?? throw new LuaException("the Lua host is closed");

    internal void InitLuaPath()
    {
        if (AppConst.DebugMode)
        {
            if (Runtime.Current.Platform.Code != PlatformCode.WindowsPlayer)
            {
                var root = AppConst.FrameworkRoot;
                loader.AddSearchPath(root + "/Lua");
                loader.AddSearchPath(root + "/" + BridgeScriptFolder);
            }
            loader.AddSearchPath(Util.DataPath + "/Lua");
            loader.AddSearchPath(Util.DataPath + "/" + BridgeScriptFolder);
        }
        else
        {
            // No slash is added here, so Util.DataPath has to end in one, as LuaLoader.AddBundle
            // also expects: "/data/" gives "/data/lua".
            Log.Info("设置路径 " + Util.DataPath + "lua");
            loader.AddSearchPath(Util.DataPath + "lua");
            loader.AddSearchPath(Util.DataPath + "x64");
        }
    }

    internal void InitLuaBundle()
    {
        if (!loader.beZip) return;
        bool x64 = Runtime.Current.Platform.PointerSize == 8;
        if (x64) Log.Info("加载64位包到路径中");
        // The folder only selects the file: AddBundle strips it from the search name, so
        // "x64/lua_math" and "lua/lua_math" both register under a name that starts with
        // "lua_math".
        var folder = x64 ? "x64/" : "lua/";
        foreach (var name in ScriptBundleNames) loader.AddBundle(folder + name + AppConst.ExtName);
    }

    void StartMain()
    {
        Live.DoFile("Main.lua");
        // Main exists only after Main.lua has run and defined it; its results are ignored, and the
        // reference is released even when the call throws.
        var main = Live.GetFunction("Main") ?? throw new LuaException("Lua function Main not exists");
        try { main.Call(); }
        finally { main.Dispose(); }

        // The script can name further bundles, but they are registered only after Main has
        // returned, so Main cannot count on them.
        if (!loader.beZip) return;
        var getLuaPath = Live.GetFunction("GetLuaPath") ?? throw new LuaException("Lua function GetLuaPath not exists");
        try
        {
            var r = getLuaPath.Call();
            if (r.Length == 0 || r[0] is not LuaTable table) throw new LuaException("GetLuaPath returned no table");
            object[] names;
            // The names are copied into a host array first, so the table reference can be released
            // before any bundle is opened.
            try { names = table.ToArray(); }
            finally { table.Dispose(); }
            // Invariant conversion keeps a numeric name the same under every locale (1.5 stays
            // "1.5"); a null entry becomes an empty name, which AddBundle ignores.
            foreach (var n in names)
                loader.AddBundle(Convert.ToString(n, System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            getLuaPath.Dispose();
        }
    }

    /// <summary>
    /// Reached only when StartMain returns normally, so a Main that throws leaves no looper
    /// attached.
    /// </summary>
    void StartLooper()
    {
        loop = GameObject.AddComponent<LuaLooper>();
        loop.luaState = Live;
    }

    // ---- native libraries ----

    /// The registry key under which lsqlite3 finds the one folder its files may live in.
    internal const string SqliteRootKey = "tinderloft.lsqlite3.root";

    internal void OpenLibs()
    {
        OpenModule("luaopen_sproto_core", "sproto.core");
        // The folder is stored in the registry before lsqlite3 opens, so the key is already
        // present when its open function runs.
        Lua.PushString(lua.L, Util.DataPath);
        lua.SetField(Lua.LUA_REGISTRYINDEX, SqliteRootKey);
        OpenModule("luaopen_lsqlite3", "lsqlite3");
        OpenNative("luaopen_lpeg");
        OpenNative("luaopen_bit");
        OpenNative("luaopen_socket_core");
        OpenLuaSocket();
        OpenCJson();
    }

    void OpenNative(string entry)
    {
        var fn = NativeLibraries.Entry(entry);
        if (fn == IntPtr.Zero)
        {
            Log.Warning(entry + ": native module not installed, skipped");
            return;
        }
        // Zero results are requested, so nothing is left on the stack and nothing is stored under
        // a module name here.
        lua.CallOpenFunction(fn, entry, 0);
    }

    // A module that returns its table: kept as loaded and preloaded, so require finds it.
    void OpenModule(string entry, string module)
    {
        lua.PushLoadedTable();
        OpenInto(entry, module);
        // OpenInto has used up the module's own table, so the one slot left to drop is the loaded
        // table pushed above.
        lua.Top = lua.Top - 1;
        lua.BeginPreload();
        lua.RegPreload(module, NativeLibraries.Entry(entry));
        lua.EndPreload();
    }

    public static IntPtr LuaOpen_Socket_Core => NativeLibraries.Entry("luaopen_socket_core");
    public static IntPtr LuaOpen_Mime_Core => NativeLibraries.Entry("luaopen_mime_core");

    void OpenLuaSocket()
    {
        // Both modules are only preloaded, so their open functions run at a script's first
        // require, not here.
        lua.LuaSocketOpened = true;
        lua.BeginPreload();
        lua.RegPreload("socket.core", LuaOpen_Socket_Core);
        lua.RegPreload("mime.core", LuaOpen_Mime_Core);
        lua.EndPreload();
    }

    void OpenCJson()
    {
        lua.PushLoadedTable();
        OpenInto("luaopen_cjson", "cjson");
        OpenInto("luaopen_cjson_safe", "cjson.safe");
    }

    /// <summary>
    /// Needs the target table on top of the stack and leaves it there, also when the module is
    /// missing, so callers can clean up the same way in both cases.
    /// </summary>
    void OpenInto(string entry, string module)
    {
        var fn = NativeLibraries.Entry(entry);
        if (fn == IntPtr.Zero)
        {
            Log.Warning(entry + ": native module not installed, skipped");
            return;
        }
        lua.CallOpenFunction(fn, entry, 1);
        // The call put the module's result at -1 and so moved the target table to -2; storing the
        // field pops the result.
        lua.SetField(-2, module);
    }

    // ---- script-visible operations ----

    public void DoFile(string filename) => Live.DoFile(filename);

    /// Calls a global function (a dotted name reaches into a module); null when it does not exist.
    /// The looked-up reference is released after the call.
    public object[] CallFunction(string funcName, params object[] args)
    {
        var func = Live.GetFunction(funcName);
        if (func == null) return null;
        try { return func.Call(args); }
        finally { func.Dispose(); }
    }

    /// <summary>
    /// Option 2 is Lua's full collection, which takes no data argument, hence the 0.
    /// </summary>
    public void LuaGC() => Live.LuaGC(2, 0);

    /// Refused with a script error while a script call runs (a script closing its own host).
    public void Close()
    {
        if (lua != null && lua.InCall) throw new LuaException("LuaManager:Close: the Lua host cannot close while a script call runs");
        // The looper holds this same state, so it is destroyed before the state is disposed. A
        // second Close finds every field null and does nothing.
        if (loop != null)
        {
            Destroy(loop);
            loop = null;
        }
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    protected override void OnDestroy()
    {
        if (lua == null) return;
        // Close refuses while a script call runs; the exception is logged here instead of leaving
        // OnDestroy, and the state then stays open.
        try { Close(); }
        catch (LuaException e) { Log.Exception(e, "LuaManager destroy"); }
    }
}
