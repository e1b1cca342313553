/*
 * Makes require serve scripts from the current LuaFileLoader. The constructor installs the search
 * function after opening the standard libraries; a require of a module neither loaded nor
 * preloaded then calls it, and it reads and compiles the file without running it.
 */
using System;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Scripting;

public sealed unsafe partial class LuaState
{
    // package.loaders becomes { preload, the script loader }: require finds preloaded C modules and
    // scripts of the current LuaFileLoader, and nothing on the default Lua and C paths.
    void InstallSearcher()
    {
        Lua.GetField(L, Lua.LUA_GLOBALSINDEX, "package");
        Lua.GetField(L, -1, "loaders");
        Lua.lua_createtable(L, 2, 0);
        Lua.lua_rawgeti(L, -2, 1);
        Lua.lua_rawseti(L, -2, 1);
        PushFunction(SearchScript, "require");
        Lua.lua_rawseti(L, -2, 2);
        Lua.SetField(L, -3, "loaders");
        Lua.lua_pop(L, 1);
        Lua.PushString(L, "");
        Lua.SetField(L, -2, "path");
        Lua.PushString(L, "");
        Lua.SetField(L, -2, "cpath");
        Lua.lua_pop(L, 1);
    }

    /// <summary>
    /// Follows the Lua 5.1 searcher rule: a function means found, a string is added to require's
    /// error text.
    /// </summary>
    static int SearchScript(LuaStack s)
    {
        var name = s.CheckString(1) ?? "";
        var loader = LuaFileLoader.Instance;
        var fileName = name.Replace('.', '/');
        var bytes = loader?.ReadFile(fileName);
        if (bytes == null)
        {
            s.Push("\n\tno file '" + fileName + ".lua' in the script " + (loader != null && loader.beZip ? "bundles" : "search paths"));
            return 1;
        }
        var chunk = System.Text.Encoding.UTF8.GetBytes("@" + loader.ChunkName(fileName) + "\0");
        int status;
        fixed (byte* b = bytes)
        fixed (byte* n = chunk)
            status = Lua.luaL_loadbuffer(s.L, b, (nuint)bytes.Length, n);
        // loadbuffer left either the chunk or its error text on top; -1 raises that text, as in
        // Dispatch's catch blocks, so a syntax error ends the require.
        return status == 0 ? 1 : -1;
    }
}
