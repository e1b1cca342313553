using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.InteropServices;
using Tinderloft.Engine;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

/// One Lua 5.1 state with the standard libraries, the host-object bridge and the script loader's
/// searcher. Main thread only. Every call into Lua is protected; a failed call hands the script's
/// error text to ErrorHook and then throws a LuaException carrying it.
public sealed unsafe partial class LuaState : IDisposable
{
    /// Receives the error text of every failed protected call before the LuaException is thrown.
    public static Action<string> ErrorHook;

    /// The bridge's settings: set once LuaSocket's core is opened and preloaded.
    public bool LuaSocketOpened { get; set; }

    public IntPtr L { get; private set; }
    public bool IsDisposed => L == IntPtr.Zero;
    public bool IsStarted { get; private set; }

    internal readonly ObjectTranslator Objects;
    readonly List<int> ownFunctions = new();
    readonly Dictionary<Type, int> metaByType = new();
    readonly Dictionary<Type, ClassDef> classes = new();
    readonly List<ClassDef> pending = new();
    readonly HashSet<IDisposable> held = new(ReferenceEqualityComparer.Instance);
    int handlerRef;
    int objectMetaRef;
    Component taskHost;

    public LuaState()
    {
        NativeLibraries.Load();
        EnsureDispatch();
        L = Lua.luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaException("could not create a Lua state");
        Objects = new ObjectTranslator(this);
        Lua.luaL_openlibs(L);
        // Lua 5.1 runs __gc metamethods unprotected inside any allocation; our finalizers are C and
        // never fail, but one written in Lua (through newproxy) could raise through a host frame.
        Lua.lua_pushnil(L);
        Lua.SetField(L, Lua.LUA_GLOBALSINDEX, "newproxy");

        Lua.tl_pushtraceback(L);
        handlerRef = Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX);

        // the weak cache of userdata by handle
        Lua.lua_newtable(L);
        Lua.lua_newtable(L);
        Lua.PushString(L, "v");
        Lua.SetField(L, -2, "__mode");
        Lua.lua_setmetatable(L, -2);
        Objects.cacheRef = Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX);
        Objects.gcQueue = Lua.tl_queue_new();

        CallOpenFunction(Lua.tl_int64_opener(), "int64", 0);
        objectMetaRef = BuildObjectMetatable();
        InstallSearcher();
        RegisterBuiltinClasses();
        Finish();
        Lua.lua_settop(L, 0);
    }

    // ---- host functions ----

    struct FunctionEntry
    {
        public HostFunction Fn;
        public LuaState State;
        public string Name;
    }

    static FunctionEntry[] functions = new FunctionEntry[1024];
    static readonly Stack<int> freeFunctions = new();
    static int nextFunction = 1;
    static bool dispatchSet;

    static void EnsureDispatch()
    {
        if (dispatchSet) return;
        Lua.tl_set_dispatch(&Dispatch);
        dispatchSet = true;
    }

    [UnmanagedCallersOnly]
    static int Dispatch(IntPtr L, int id)
    {
        ref var e = ref functions[id];
        try
        {
            return e.Fn(new LuaStack(L, e.State));
        }
        catch (LuaArgumentException ex)
        {
            var text = ex.Index > 0
                ? "bad argument #" + ex.Index + " to '" + e.Name + "' (" + ex.Message + ")"
                : ex.Index < 0 ? e.Name + ": bad element (" + ex.Message + ")" : e.Name + ": " + ex.Message;
            Lua.PushString(L, text);
            return -1;
        }
        catch (LuaException ex)
        {
            Lua.PushString(L, ex.Message);
            return -1;
        }
        catch (Exception ex)
        {
            Lua.PushString(L, (e.Name ?? "host function") + ": " + ex.GetType().Name + ": " + ex.Message);
            return -1;
        }
    }

    /// Pushes a host function as a Lua function; it lives as long as this state.
    public void PushFunction(HostFunction fn, string name)
    {
        int id;
        lock (freeFunctions)
        {
            id = freeFunctions.Count > 0 ? freeFunctions.Pop() : nextFunction++;
            if (id >= functions.Length) Array.Resize(ref functions, functions.Length * 2);
            functions[id] = new FunctionEntry { Fn = fn, State = this, Name = name };
        }
        ownFunctions.Add(id);
        Lua.tl_pushhostfunction(L, id);
    }

    /// Sets a global (a dotted name reaches into tables, made when missing) to a host function.
    public void RegisterFunction(string dottedName, HostFunction fn)
    {
        int dot = dottedName.LastIndexOf('.');
        if (dot < 0)
        {
            Lua.PushString(L, dottedName);
            PushFunction(fn, dottedName);
            Lua.lua_rawset(L, Lua.LUA_GLOBALSINDEX);
            return;
        }
        PushTablePath(dottedName.Substring(0, dot));
        PushFunction(fn, dottedName);
        Lua.SetField(L, -2, dottedName.Substring(dot + 1));
        Lua.lua_pop(L, 1);
    }

    /// Pushes the global table at a dotted path, making plain tables where parts are missing.
    internal void PushTablePath(string path)
    {
        Lua.lua_pushvalue(L, Lua.LUA_GLOBALSINDEX);
        if (string.IsNullOrEmpty(path)) return;
        foreach (var part in path.Split('.'))
        {
            Lua.PushString(L, part);
            Lua.lua_rawget(L, -2);
            if (Lua.lua_type(L, -1) != Lua.LUA_TTABLE)
            {
                Lua.lua_pop(L, 1);
                Lua.lua_newtable(L);
                Lua.PushString(L, part);
                Lua.lua_pushvalue(L, -2);
                Lua.lua_rawset(L, -4);
            }
            Lua.lua_remove(L, -2);
        }
    }

    // ---- protected calls ----

    internal string ErrorText(int idx)
    {
        var t = Lua.ToString(L, idx);
        return t ?? "(error object is a " + Lua.TypeName(Lua.lua_type(L, idx)) + " value)";
    }

    /// The failed-call rule: the hook gets the text first, then the caller gets the exception.
    internal LuaException Fail(string text)
    {
        try { ErrorHook?.Invoke(text); }
        catch (Exception e) { Log.Exception(e, "Lua error hook failed"); }
        return new LuaException(text);
    }

    LuaException FailFromStack(int top)
    {
        var text = ErrorText(-1);
        Lua.lua_settop(L, top);
        return Fail(text);
    }

    // Calls into Lua now running; the state refuses to close under them.
    int callDepth;

    /// True while a call into Lua runs (a script that calls the host back is inside one).
    public bool InCall => callDepth > 0;

    int PCall(IntPtr L, int nargs, int nresults)
    {
        callDepth++;
        try { return Lua.tl_pcall(L, nargs, nresults, handlerRef); }
        finally { callDepth--; }
    }

    internal object[] CallCollect(IntPtr L, int top, int nargs)
    {
        if (PCall(L, nargs, Lua.LUA_MULTRET) != 0) throw FailFromStack(top);
        int n = Lua.lua_gettop(L) - top;
        if (n == 0) return Array.Empty<object>();
        // converting a table, function or thread result takes one more slot
        if (Lua.lua_checkstack(L, 1) == 0)
        {
            Lua.lua_settop(L, top);
            throw new LuaException("stack overflow: too many results (" + n + ") from a script call");
        }
        var r = new object[n];
        var s = new LuaStack(L, this);
        for (int i = 0; i < n; i++) r[i] = s.ToAny(top + 1 + i);
        Lua.lua_settop(L, top);
        return r;
    }

    internal void CallVoid(IntPtr L, int top, int nargs)
    {
        if (PCall(L, nargs, 0) != 0) throw FailFromStack(top);
        Lua.lua_settop(L, top);
    }

    internal TR CallResult<TR>(IntPtr L, int top, int nargs)
    {
        if (PCall(L, nargs, 1) != 0) throw FailFromStack(top);
        var s = new LuaStack(L, this);
        if (!LuaConv<TR>.Is(s, -1))
        {
            var kind = Lua.TypeName(Lua.lua_type(L, -1));
            Lua.lua_settop(L, top);
            throw new LuaException("script result: " + typeof(TR).Name + " expected, got " + kind);
        }
        var r = LuaConv<TR>.Check(s, -1);
        Lua.lua_settop(L, top);
        return r;
    }

    /// Calls a C open function (luaopen_*) protected, leaving nresults on the stack.
    public void CallOpenFunction(IntPtr luaopen, string name, int nresults)
    {
        CheckOpen();
        if (luaopen == IntPtr.Zero) throw new LuaException(name + ": no such native module");
        int top = Lua.lua_gettop(L);
        Lua.lua_pushcclosure(L, luaopen, 0);
        if (PCall(L, 0, nresults) != 0) throw FailFromStack(top);
    }

    // ---- chunks and lookups ----

    /// Loads and runs a chunk; returns its results.
    public object[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckOpen();
        int top = Lua.lua_gettop(L);
        Load(chunk, chunkName, top);
        return CallCollect(L, top, 0);
    }

    public object[] DoString(string chunk, string chunkName = "chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), chunkName);

    void Load(ReadOnlySpan<byte> chunk, string chunkName, int top)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* b = chunk)
        fixed (byte* n = name)
            status = Lua.luaL_loadbuffer(L, b, (nuint)chunk.Length, n);
        if (status != 0) throw FailFromStack(top);
    }

    /// Runs a script file found by the current loader (search paths or search bundles).
    public void DoFile(string fileName)
    {
        CheckOpen();
        var loader = LuaFileLoader.Instance ?? throw new LuaException("no script loader");
        var bytes = loader.ReadFile(fileName);
        if (bytes == null) throw new LuaException("cannot open " + fileName);
        DoBuffer(bytes, "@" + loader.ChunkName(fileName));
    }

    /// Pushes the value at a dotted global name (raw lookups); false, with nothing pushed, on a miss.
    bool PushPath(string name)
    {
        int top = Lua.lua_gettop(L);
        Lua.lua_pushvalue(L, Lua.LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            var part = dot < 0 ? name.Substring(start) : name.Substring(start, dot - start);
            if (Lua.lua_type(L, -1) != Lua.LUA_TTABLE) { Lua.lua_settop(L, top); return false; }
            Lua.PushString(L, part);
            Lua.lua_rawget(L, -2);
            Lua.lua_remove(L, -2);
            if (dot < 0) break;
            start = dot + 1;
        }
        if (Lua.lua_type(L, -1) == Lua.LUA_TNIL) { Lua.lua_settop(L, top); return false; }
        return true;
    }

    /// A function by dotted name ("Main", "Network.Start"); null, with the miss logged, when absent.
    public LuaFunction GetFunction(string name, bool logMiss = true)
    {
        CheckOpen();
        if (PushPath(name))
        {
            if (Lua.lua_type(L, -1) == Lua.LUA_TFUNCTION) return new LuaFunction(this, Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX));
            Lua.lua_pop(L, 1);
        }
        if (logMiss) Log.Warning("Lua function " + name + " not exists");
        return null;
    }

    /// A table (a module) by dotted name; null, with the miss logged, when absent.
    public LuaTable GetTable(string name, bool logMiss = true)
    {
        CheckOpen();
        if (PushPath(name))
        {
            if (Lua.lua_type(L, -1) == Lua.LUA_TTABLE) return new LuaTable(this, Lua.luaL_ref(L, Lua.LUA_REGISTRYINDEX));
            Lua.lua_pop(L, 1);
        }
        if (logMiss) Log.Warning("Lua table " + name + " not exists");
        return null;
    }

    /// A global value by dotted name as a host value (see LuaStack.ToAny).
    public object GetValue(string name)
    {
        CheckOpen();
        if (!PushPath(name)) return null;
        var v = new LuaStack(L, this).ToAny(-1);
        Lua.lua_pop(L, 1);
        return v;
    }

    /// Sets a global by plain name.
    public void SetGlobal(string name, object value)
    {
        CheckOpen();
        Lua.PushString(L, name);
        new LuaStack(L, this).PushAny(value);
        Lua.lua_rawset(L, Lua.LUA_GLOBALSINDEX);
    }

    // Calls a global function by its name's bytes if it exists; for the per-frame loop.
    internal bool CallGlobalIfPresent(byte* name, int length, int nargs, double a, double b)
    {
        int top = Lua.lua_gettop(L);
        // raw: scripts may guard their globals with metamethods that raise
        Lua.lua_pushlstring(L, name, (nuint)length);
        Lua.lua_rawget(L, Lua.LUA_GLOBALSINDEX);
        if (Lua.lua_type(L, -1) != Lua.LUA_TFUNCTION) { Lua.lua_settop(L, top); return false; }
        if (nargs > 0) Lua.lua_pushnumber(L, a);
        if (nargs > 1) Lua.lua_pushnumber(L, b);
        CallVoid(L, top, nargs);
        return true;
    }

    // ---- state management ----

    /// Marks the state started; the host runs its main file after this.
    public void Start()
    {
        CheckOpen();
        IsStarted = true;
    }

    /// A Lua collection step (lua_gc), for example LUA_GCCOLLECT (2) with data 0.
    public int LuaGC(int what, int data)
    {
        CheckOpen();
        int r = Lua.lua_gc(L, what, data);
        Objects.Drain();
        return r;
    }

    public void Collect() => LuaGC(Lua.LUA_GCCOLLECT, 0);

    public int Top { get => Lua.lua_gettop(L); set => Lua.lua_settop(L, value); }

    /// Pushes the registry's table of loaded modules ("_LOADED").
    public void PushLoadedTable()
    {
        CheckOpen();
        Lua.GetField(L, Lua.LUA_REGISTRYINDEX, "_LOADED");
    }

    /// Pops the top value into the table at idx under key (raw).
    public void SetField(int idx, string key)
    {
        if (idx < 0 && idx > Lua.LUA_REGISTRYINDEX) idx = Lua.lua_gettop(L) + idx + 1;
        Lua.PushString(L, key);
        Lua.lua_insert(L, -2);
        Lua.lua_rawset(L, idx);
    }

    int preloadTop = -1;

    /// Opens a block of preloaded modules (package.preload).
    public void BeginPreload()
    {
        CheckOpen();
        preloadTop = Lua.lua_gettop(L);
        Lua.PushString(L, "package");
        Lua.lua_rawget(L, Lua.LUA_GLOBALSINDEX);
        Lua.PushString(L, "preload");
        Lua.lua_rawget(L, -2);
    }

    /// Registers a C open function as the preloaded module name; inside BeginPreload/EndPreload.
    public void RegPreload(string name, IntPtr luaopen)
    {
        if (preloadTop < 0) throw new InvalidOperationException("RegPreload outside a preload block");
        if (luaopen == IntPtr.Zero) return;
        Lua.PushString(L, name);
        Lua.lua_pushcclosure(L, luaopen, 0);
        Lua.lua_rawset(L, -3);
    }

    public void EndPreload()
    {
        if (preloadTop < 0) return;
        Lua.lua_settop(L, preloadTop);
        preloadTop = -1;
    }

    /// Keeps an object until the state closes (delegates made from script functions, tasks).
    internal void Hold(IDisposable d) => held.Add(d);

    /// Lets go of an object kept by Hold, once its owner has released it.
    internal void Unhold(IDisposable d) => held.Remove(d);

    void CheckOpen()
    {
        if (IsDisposed) throw new LuaException("the Lua state is closed");
    }

    /// Refused while a call into Lua runs: closing would free the stack that call returns to.
    public void Dispose()
    {
        if (IsDisposed) return;
        if (InCall) throw new LuaException("the Lua state cannot close while a script call runs");
        foreach (var d in held)
        {
            try { d.Dispose(); } catch (Exception e) { Log.Exception(e, "Lua state dispose"); }
        }
        held.Clear();
        var l = L;
        Lua.lua_close(l);
        L = IntPtr.Zero;
        Lua.tl_queue_free(Objects.gcQueue);
        Objects.gcQueue = IntPtr.Zero;
        Objects.Clear();
        lock (freeFunctions)
        {
            foreach (var id in ownFunctions)
            {
                functions[id] = default;
                freeFunctions.Push(id);
            }
        }
        ownFunctions.Clear();
        if (LuaFileLoader.Instance?.State == this) LuaFileLoader.Instance.State = null;
    }
}
