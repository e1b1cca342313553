using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using Tinderloft.Engine;

namespace Tinderloft.Scripting.Native;

/// Loads Debian's Lua 5.1 with its symbols global (its C modules are not linked against it), then
/// the C modules, and keeps their entry points. A module that is not installed gives a null entry.
public static class NativeLibraries
{
    const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;
    static readonly IntPtr RTLD_DEFAULT = IntPtr.Zero;
    static readonly object gate = new();
    static bool loaded;
    static readonly Dictionary<string, IntPtr> entries = new();

    [DllImport("libc.so.6")] static extern IntPtr dlopen(string file, int mode);
    [DllImport("libc.so.6")] static extern IntPtr dlsym(IntPtr handle, string name);
    [DllImport("libc.so.6")] static extern IntPtr dlerror();

    const string Dir = "/usr/lib/x86_64-linux-gnu/";

    // entry point -> library files that may hold it, first found wins
    static readonly (string entry, string[] files)[] modules =
    {
        ("luaopen_sproto_core", new[] { "libsproto.so" }),
        ("luaopen_lsqlite3", new[] { "liblsqlite3.so" }),
        ("luaopen_lpeg", new[] { "liblua5.1-lpeg.so.2" }),
        ("luaopen_bit", new[] { "liblua5.1-bitop.so.0" }),
        ("luaopen_socket_core", new[] { "liblua5.1-socket.so.2" }),
        ("luaopen_mime_core", new[] { "liblua5.1-mime.so.2" }),
        ("luaopen_cjson", new[] { "liblua5.1-cjson.so.0" }),
        ("luaopen_cjson_safe", new[] { "liblua5.1-cjson.so.0" }),
    };

    /// Loads everything once per process. Throws when Lua itself is missing.
    public static void Load()
    {
        lock (gate)
        {
            if (loaded) return;
            if (dlopen("liblua5.1.so.0", RTLD_NOW | RTLD_GLOBAL) == IntPtr.Zero)
                throw new DllNotFoundException("liblua5.1.so.0: " + Marshal.PtrToStringUTF8(dlerror()));
            foreach (var (entry, files) in modules)
                entries[entry] = Resolve(entry, files);
            loaded = true;
        }
    }

    static IntPtr Resolve(string entry, string[] files)
    {
        var p = dlsym(RTLD_DEFAULT, entry);
        if (p != IntPtr.Zero) return p;
        foreach (var f in files)
        {
            foreach (var path in new[] { Path.Combine(AppContext.BaseDirectory, f), Dir + f })
            {
                if (!File.Exists(path)) continue;
                var h = dlopen(path, RTLD_NOW);
                if (h == IntPtr.Zero) continue;
                p = dlsym(h, entry);
                if (p != IntPtr.Zero) return p;
            }
        }
        return IntPtr.Zero;
    }

    /// The C entry point of a module (a lua_CFunction), or zero when the module is not installed.
    public static IntPtr Entry(string name)
    {
        Load();
        lock (gate) return entries.TryGetValue(name, out var p) ? p : IntPtr.Zero;
    }
}
