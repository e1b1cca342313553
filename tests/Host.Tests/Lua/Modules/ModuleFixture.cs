using System;
using System.IO;

namespace Tinderloft.Tests.Lua;

/// A Lua host with its native modules and a small check library for script-side tests: a chunk
/// calls check/raises and the test asserts that no check failed.
public abstract class ModuleFixture : LuaHostFixture
{
    const string Prelude = """
        local failures = {}
        local function show(v)
            if type(v) ~= "table" then return type(v) == "string" and string.format("%q", v) or tostring(v) end
            local parts = {}
            for k, x in pairs(v) do parts[#parts + 1] = tostring(k) .. "=" .. show(x) end
            table.sort(parts)
            return "{" .. table.concat(parts, ", ") .. "}"
        end
        function same(a, b)
            if type(a) ~= "table" or type(b) ~= "table" then return a == b end
            for k, v in pairs(a) do if not same(v, b[k]) then return false end end
            for k in pairs(b) do if a[k] == nil then return false end end
            return true
        end
        function fail(text) failures[#failures + 1] = text end
        function check(label, got, want)
            if not same(got, want) then fail(label .. ": got " .. show(got) .. ", want " .. show(want)) end
        end
        -- f(...) must raise an error whose text contains want
        function raises(label, want, f, ...)
            local ok, err = pcall(f, ...)
            if ok then fail(label .. ": did not raise")
            elseif not string.find(tostring(err), want, 1, true) then fail(label .. ": raised " .. tostring(err) .. ", want " .. want) end
        end
        function report() return table.concat(failures, "\n") end
        """;

    LuaManager mgr;

    protected LuaManager Mgr => mgr ??= AddLuaManager();

    /// Runs the checks of a chunk; an empty result means every check held.
    protected string RunChecks(string chunk)
    {
        var r = Mgr.State.DoString(Prelude + "\ndo\n" + chunk + "\nend\nreturn report()", "checks");
        return (string)r[0];
    }

    /// Makes the tests' schema builder the global S.
    protected void LoadSchemaBuilder()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lua", "Modules", "sproto_schema.lua"));
        Mgr.State.DoString("S = (function(...)\n" + text + "\nend)()", "sproto_schema.lua");
    }
}
