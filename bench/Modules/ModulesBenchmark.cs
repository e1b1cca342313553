/*
 * Times message encoding and decoding in sproto against cjson, and a SQLite insert-and-scan round
 * through lsqlite3 against a C program. Run loads the native modules into one Lua state, runs a
 * script that checks both codecs by a round trip and defines one global function per workload,
 * then calls those functions in alternating rounds and keeps the lowest time of each. The C side
 * is compiled by SqliteReference at the start and runs as a separate process that prints its own
 * timing. Times are held in microseconds until they are reported.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Tinderloft.Scripting;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Bench.Modules;

/// The native script modules from Lua: sproto.core against cjson on one game message, and
/// lsqlite3 against the same SQLite work from a C program.
public sealed class ModulesBenchmark : IBenchmark
{
    const int Rounds = 15;
    /// <summary>
    /// Messages handled in one timed call. Batching spreads the cost of entering Lua from C# over
    /// 2,000 messages.
    /// </summary>
    const int Messages = 2000;

    public string Name => "modules";
    public string Description => "sproto.core vs cjson on a game message; lsqlite3 vs SQLite's C API on 10000 inserts and a scan";

    // A struct of twenty fields: eighteen integers of every width, a name and an array of 100 integers.
    const string Script = """
        local function same(a, b)
            if type(a) ~= "table" or type(b) ~= "table" then return a == b end
            for k, v in pairs(a) do if not same(v, b[k]) then return false end end
            for k in pairs(b) do if a[k] == nil then return false end end
            return true
        end

        local fields = {}
        for i = 1, 18 do fields[i] = { "f" .. i, i - 1, "integer" } end
        fields[19] = { "name", 18, "string" }
        fields[20] = { "values", 19, "integer", array = true }
        local sp = core.newproto(S.schema{ types = { Message = fields } })
        local T = core.querytype(sp, "Message")
        message = { name = "player-0042 of the northern keep" }
        for i = 1, 18 do message["f" .. i] = (i % 3 == 0) and i * 1000003 or ((i % 3 == 1) and i or -i * 70001) end
        message.values = {}
        for i = 1, 100 do message.values[i] = (i * 7919) % 100003 - 5000 end
        assert(same(core.decode(T, core.encode(T, message)), message))
        assert(same(cjson.decode(cjson.encode(message)), message))

        function sproto_messages(n)
            for _ = 1, n do core.decode(T, core.encode(T, message)) end
        end
        function cjson_messages(n)
            local encode, decode = cjson.encode, cjson.decode
            for _ = 1, n do decode(encode(message)) end
        end

        local names = { "ann", "bob", "cid", "dee", "eve", "fay", "gus", "hal", "ivy", "jon", "kim", "lou", "max", "ned", "oli", "pam" }
        function sqlite_round()
            local db = sqlite3.open_memory()
            db:exec("CREATE TABLE t(id INTEGER PRIMARY KEY, name TEXT, score REAL, n INTEGER)")
            local ins = db:prepare("INSERT INTO t(name, score, n) VALUES (?, ?, ?)")
            db:exec("BEGIN")
            for i = 1, 10000 do
                ins:bind_values(names[i % 16 + 1], i * 0.5, i)
                ins:step()
                ins:reset()
            end
            db:exec("COMMIT")
            ins:finalize()
            local count, sum = 0, 0
            for id, name, score, n in db:urows("SELECT id, name, score, n FROM t") do
                count = count + 1
                sum = sum + id + score + n
            end
            db:close()
            assert(count == 10000)
            return sum
        end

        """;

    /// <summary>
    /// The order of the set-up matters: the script uses core, cjson, sqlite3 and S as globals while
    /// it loads, so the modules and the schema helper must be in place before it runs.
    /// </summary>
    public void Run(Report r)
    {
        using var lua = new LuaState();
        Open(lua, "luaopen_sproto_core", "core");
        Open(lua, "luaopen_cjson", "cjson");
        // No result is kept and no global is assigned here, unlike in Open; the script's sqlite3
        // global has to come from the library's own open function.
        lua.CallOpenFunction(NativeLibraries.Entry("luaopen_lsqlite3"), "lsqlite3", 0);
        lua.Top = 0;
        var schema = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "sproto_schema.lua"));
        // The schema file's return value becomes the global S because its text is wrapped in a
        // function that is called at once. The newline before "end" keeps a closing comment line
        // in the file from swallowing it. The wrapper also adds one line in front, so Lua reports
        // errors one line further down than in the file.
        lua.DoString("S = (function(...)\n" + schema + "\nend)()", "sproto_schema.lua");
        // Running the script also tests the codecs: a message that does not survive encoding and
        // decoding fails an assert here, before anything is timed.
        lua.DoString(Script, "modules");

        using var sproto = lua.GetFunction("sproto_messages");
        using var cjson = lua.GetFunction("cjson_messages");
        using var sqlite = lua.GetFunction("sqlite_round");
        double bestSproto = double.MaxValue, bestCjson = double.MaxValue, bestSqlite = double.MaxValue, bestC = double.MaxValue;
        // One untimed call of each function, so first-call costs stay out of the rounds.
        sproto.Call(Messages);
        cjson.Call(Messages);
        sqlite.Call();
        // The constructor compiles the C program, which therefore happens outside the timed
        // rounds. The using declarations are disposed in reverse order, so the Lua function
        // handles are released before the state they belong to.
        using var reference = new SqliteReference();
        // Rounds alternate between the sides; the best of each is the least disturbed by other load.
        for (int i = 0; i < Rounds; i++)
        {
            // Time returns microseconds for the whole batch, so a batch of 10 ms is 10,000 / 2,000
            // = 5 microseconds a message.
            bestSproto = Math.Min(bestSproto, Time(() => sproto.Call(Messages)) / Messages);
            bestCjson = Math.Min(bestCjson, Time(() => cjson.Call(Messages)) / Messages);
            bestSqlite = Math.Min(bestSqlite, Time(() => sqlite.Call()));
            // Each call starts a new process that is asked for two rounds. The figure is the one
            // the program prints, so process start-up is not measured by this side's stopwatch.
            bestC = Math.Min(bestC, reference.BestRound(2));
        }
        r.Add("sproto-vs-cjson", bestSproto, bestCjson, "us/msg");
        r.Add("lsqlite3-vs-c", bestSqlite / 1000, bestC / 1000, "ms/round");
        r.Note("a message: 20 fields (18 integers, a string, an array of 100 integers), encoded and decoded; " +
               "a round: 10000 inserts in one transaction through one statement, then a full scan, in memory");
    }

    /// <summary>
    /// Calls a module's open function for one result, the module table, and stores it as a global.
    /// SetField takes the value off the stack, so the stack ends as it began.
    /// </summary>
    static void Open(LuaState lua, string entry, string global)
    {
        lua.CallOpenFunction(NativeLibraries.Entry(entry), entry, 1);
        lua.SetField(Lua.LUA_GLOBALSINDEX, global);
    }

    /// <summary>
    /// Elapsed wall time of one call, in microseconds.
    /// </summary>
    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds * 1000;
    }

    // The C reference, built with gcc into a folder of its own for the run.
    sealed class SqliteReference : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "tl-bench-modules-" + Guid.NewGuid().ToString("N"));
        readonly string exe;

        public SqliteReference()
        {
            Directory.CreateDirectory(dir);
            exe = Path.Combine(dir, "sqlite_reference");
            // Needs gcc on the path and the SQLite development files. The library is named after
            // the source because the linker resolves symbols in order, and the quotes allow spaces
            // in the paths.
            Exec("gcc", $"-O2 -o \"{exe}\" \"{Path.Combine(AppContext.BaseDirectory, "sqlite_reference.c")}\" -lsqlite3");
        }

        /// The best of a few rounds in one run of the program, in microseconds.
        public double BestRound(int rounds) =>
            double.Parse(Exec(exe, rounds.ToString(CultureInfo.InvariantCulture)).Split(' ')[0], CultureInfo.InvariantCulture);

        public void Dispose() => Directory.Delete(dir, true);
    }

    /// <summary>
    /// Runs a program and returns its standard output. A non-zero exit code becomes an exception
    /// carrying the program's error text, so a failed compile is reported as such and not later as
    /// a missing executable.
    /// </summary>
    static string Exec(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException(file + " did not start");
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException(file + " did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " failed: " + errors);
        return output;
    }
}
