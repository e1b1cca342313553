/*
 * Tests the lsqlite3 binding as Lua scripts meet it: result codes, binding and reading values,
 * iterators, script functions, closing, and which files may be opened. Run puts Setup in front of
 * a script and passes both to RunChecks, so the script starts with a new in-memory database in the
 * local db and an empty table t. Failed SQL mostly comes back as a code, while misuse of the
 * binding and errors inside an iterator raise. The last two tests also use real files below
 * DataPath and look at the disk to see what the binding did.
 */
using System.IO;

namespace Tinderloft.Tests.Lua;

/// <summary>
/// Results are compared as SQLite's plain numbers: 0 is OK, 1 a general error, 4 an abort, 14
/// cannot open, 19 a constraint, 23 not authorised, 100 a row and 101 done.
/// </summary>
public class SqliteTests : ModuleFixture
{
    /// <summary>
    /// Column n has no declared type, so SQLite stores what is bound to it without converting it;
    /// the check on typeof(n) depends on that.
    /// </summary>
    const string Setup = """
        local db = sqlite3.open_memory()
        db:exec("CREATE TABLE t(id INTEGER PRIMARY KEY, name TEXT, score REAL, n)")
        """;

    /// <summary>
    /// The two texts form one chunk, which is why the body can see the local db. Setup ends without
    /// a line break, so the body goes on in the same line: it must not begin with an opening
    /// parenthesis, which Lua would read as a call on the result of exec. Line numbers in errors
    /// count from Setup.
    /// </summary>
    string Run(string body) => RunChecks(Setup + body);

    [Fact]
    public void TheModuleIsTheGlobalWithItsConstantsAndRefusesNewKeys()
    {
        // The module refuses new keys, but giving an existing one a value, as in m.OK = 0, raises
        // nothing. complete needs the closing semicolon before it answers true.
        Assert.Equal("", Run("""
            local m = require "lsqlite3"
            check("global", { type(m), m == sqlite3, package.loaded.sqlite3 == m }, { "table", true, true })
            check("codes", { m.OK, m.ROW, m.DONE, m.CONSTRAINT, m.NULL, m.CANTOPEN, m.OPEN_CREATE }, { 0, 100, 101, 19, 5, 14, 4 })
            check("complete", { m.complete("SELECT 1"), m.complete("SELECT 1;") }, { false, true })
            raises("readonly", "attempt to change readonly table", function() sqlite3.foo = 1 end)
            m.OK = 0
            check("versions", { m.version():match("^%d+%.%d+") ~= nil, m.lversion() }, { true, "0.9.6" })
            """));
    }

    /// <summary>
    /// exec reports a failure through its return code, even when a Lua callback raised the error;
    /// an argument of the wrong type still raises.
    /// </summary>
    [Fact]
    public void ExecRunsEachStatementAndReportsFailuresAsCodes()
    {
        // The callback has to return 0 to go on: with no answer the query of two rows stops after
        // one call and gives 4. Column values arrive as text, so 2.0 is "2.0", and NULL as nil.
        // The values table is the same one for each row, so a callback that wants to keep a row
        // must copy it. In the partial case the statements before the bad one stay applied and the
        // one after it does not run, which leaves one row in a.
        Assert.Equal("", Run("""
            check("bad sql", { db:exec("bogus"), db:errcode(), db:errmsg() }, { 1, 1, 'near "bogus": syntax error' })
            local seen = {}
            local rc = db:exec("SELECT 1 AS a, NULL AS b, 2.0 AS c", function(u, n, values, names)
                seen[#seen + 1] = { u, n, values[1], values[2], values[3], names[1], names[2], names[3] }
                return 0
            end, "U")
            check("callback", { rc, seen }, { 0, { { "U", 3, "1", nil, "2.0", "a", "b", "c" } } })
            local calls = 0
            check("no answer stops", { db:exec("SELECT 1 UNION SELECT 2", function() calls = calls + 1 end), calls }, { 4, 1 })
            check("error stops", db:exec("SELECT 1", function() error("inside") end), 4)
            check("reused tables", (function()
                local tables = {}
                db:exec("SELECT 1 UNION SELECT 2", function(_, _, v, n) tables[#tables + 1] = v return 0 end)
                return tables[1] == tables[2]
            end)(), true)
            check("partial", db:exec("CREATE TABLE a(x); INSERT INTO a VALUES(1); bogus; INSERT INTO a VALUES(2)"), 1)
            for c in db:urows("SELECT count(*) FROM a") do check("applied", c, 1) end
            raises("callback type", "function expected, got number", db.exec, db, "SELECT 1", 5)
            """));
    }

    [Fact]
    public void StatementsBindEveryKindAndReadEveryForm()
    {
        // Numbers bind as real, so 42 joined to text gives "42.0"; a column's declared type may
        // convert it again, as with the INTEGER and TEXT columns of d. 9007199254740993 is 2^53 +
        // 1, which a Lua number cannot hold, and returns one lower. A generic for stops when its
        // first value is nil, so a NULL first column ends a urows loop. bind_names finds a and b
        // by name and, as there is no key c, takes the third list entry, "p3".
        Assert.Equal("", Run("""
            check("bad prepare", { db:prepare("SELEKT") }, { nil, 1 })
            check("two values", select("#", db:prepare("SELEKT")), 2)
            local s, tail = db:prepare("INSERT INTO t(name) VALUES (?); SELECT 1")
            check("tail", { tostring(s):match("^sqlite virtual machine %(") ~= nil, tail }, { true, " SELECT 1" })
            local ins = db:prepare("INSERT INTO t(name, score, n) VALUES (?, ?, ?)")
            check("insert", { ins:bind(1, "ann"), ins:bind(2, 1.5), ins:bind(3, 42), ins:step(), db:last_insert_rowid(), db:changes() },
                { 0, 0, 0, 101, 1, 1 })
            local sel = "SELECT id, name, score, n, typeof(n) AS tn FROM t"
            for r in db:nrows(sel) do check("nrows", r, { id = 1, name = "ann", score = 1.5, n = 42, tn = "real" }) end
            for r in db:rows(sel) do check("rows", r, { 1, "ann", 1.5, 42, "real" }) end
            for a, b, c, d, e in db:urows(sel) do check("urows", { a, b, c, d, e }, { 1, "ann", 1.5, 42, "real" }) end
            local q = db:prepare("SELECT ?, typeof(?), ? || ''")
            q:bind(1, 42) q:bind(2, 42) q:bind(3, 42)
            check("numbers bind as real", { q:step(), q:get_uvalues() }, { 100, 42, "real", "42.0" })
            db:exec("CREATE TABLE d(a INTEGER, b TEXT, c)")
            local i = db:prepare("INSERT INTO d VALUES (?, ?, ?)")
            check("bind_values", { i:bind_values(7, 7, true), i:step() }, { 0, 101 })
            for a, b, c, ta, tb in db:urows("SELECT a, b, c, typeof(a), typeof(b) FROM d") do
                check("affinity", { a, b, c, ta, tb }, { 7, "7.0", 1, "integer", "text" })
            end
            local kinds = {}
            for _, sql in ipairs{ "SELECT 3", "SELECT 2.5", "SELECT x'0001'", "SELECT 9007199254740993" } do
                for v in db:urows(sql) do kinds[#kinds + 1] = v end
            end
            check("column kinds", kinds, { 3, 2.5, "\0\1", 9007199254740992 })
            for v in db:urows("SELECT NULL") do fail("a NULL first column ends the loop") end
            local n = db:prepare("SELECT :a AS a, $b AS b, @c AS c")
            check("bind_names", { n:bind_names{ a = "x", b = 2, "p1", "p2", "p3" }, n:step(), n:get_named_values() }, { 0, 100, { a = "x", b = 2, c = "p3" } })
            check("parameters", { n:bind_parameter_count(), n:bind_parameter_name(1), n:bind_parameter_name(3) }, { 3, ":a", "@c" })
            local b = db:prepare("SELECT ?")
            b:bind_blob(1, "a\0b") b:step()
            check("blob", { #b:get_value(0), b:get_value(0):byte(2) }, { 3, 0 })
            local v = db:prepare("SELECT 1 AS one, 'x' AS two, NULL AS three")
            check("names before a row", { v:columns(), v:get_names(), { v:get_unames() } }, { 3, { "one", "two", "three" }, { "one", "two", "three" } })
            v:step()
            check("values", { v:get_values(), v:idata(), { v:get_uvalues() }, v:get_named_values(), v:data(), v:get_name(1) },
                { { 1, "x" }, { 1, "x" }, { 1, "x" }, { one = 1, two = "x" }, { one = 1, two = "x" }, "two" })
            check("declared types", db:prepare("SELECT name, score, 1 FROM t"):get_types(), { "TEXT", "REAL" })
            check("empty sql", { db:prepare(""):isopen(), select(2, db:prepare("")) }, { false, "" })
            """));
    }

    /// <summary>
    /// Calling with a wrong index, type or count, or on something closed, raises with a fixed text,
    /// unlike the SQL failures that exec and prepare return as codes.
    /// </summary>
    [Fact]
    public void MisuseRaisesWithTheBindingsMessages()
    {
        // Columns count from 0 and parameters from 1, which the ranges [0..2] and [1..3] for three
        // of each show. Before the first step get_name sees no columns, hence the range [0..-1].
        // Closing the database also closes the statement held, though the script still has a
        // reference to it. Databases and statements are both userdata, so the last two checks need
        // the binding to tell the kinds apart and not merely test for userdata.
        Assert.Equal("", Run("""
            local f = db:prepare("SELECT 1, 2, 3")
            raises("before a row", "misuse of function", f.get_value, f, 0)
            raises("name before a row", "index out of range [0..-1]", f.get_name, f, 0)
            f:step()
            raises("column", "index out of range [0..2]", f.get_value, f, 3)
            local p = db:prepare("SELECT ?, ?, ?")
            raises("bind index", "bind index out of range [1..3]", p.bind, p, 4, 1)
            raises("bind table", "index (1) - invalid data type for bind (table)", p.bind, p, 1, {})
            raises("bind count", "incorrect number of parameters to bind (1 given, 3 to bind)", p.bind_values, p, 1)
            local ok, err = pcall(function() for r in db:nrows("SELEKT") do end end)
            check("iterator prepare", err, 'near "SELEKT": syntax error')
            raises("iterator args", "Required either 2 parameters or a single table, got 1.", db.rows, db, "SELECT ?, ?", 5)
            check("finalize", { f:finalize(), f:isopen(), tostring(f) }, { 0, false, "sqlite virtual machine (closed)" })
            raises("closed vm", "attempt to use closed sqlite virtual machine", f.step, f)
            raises("finalize again", "attempt to use closed sqlite virtual machine", f.finalize, f)
            local held = db:prepare("SELECT 1")
            check("close", { db:close(), db:isopen(), tostring(db), held:isopen() }, { 0, false, "sqlite database (closed)", false })
            raises("closed db", "attempt to use closed sqlite database", db.exec, db, "SELECT 1")
            raises("close again", "attempt to use closed sqlite database", db.close, db)
            raises("not a db", ":sqlite3 expected, got table", db.exec, {}, "SELECT 1")
            raises("not a vm", ":sqlite3:vm expected, got table", held.step, {})
            local other = sqlite3.open_memory()
            local stmt = other:prepare("SELECT 1")
            raises("a statement for a database", ":sqlite3 expected, got userdata", other.exec, stmt, "SELECT 1")
            raises("a database for a statement", ":sqlite3:vm expected, got userdata", stmt.step, other)
            """));
    }

    /// <summary>
    /// An iterator made from a database closes its own statement at the end, while one made from a
    /// statement leaves it open to run again.
    /// </summary>
    [Fact]
    public void IteratorsTakeArgumentsAndStatementIteratorsRunAgain()
    {
        // The two loops over s add 1 each, so count is 2 and s is still open. db:nrows and db:rows
        // return the statement as second value, which lets the script look at it afterwards: a
        // loop left by break leaves it open, a loop that runs to its end closes it. An error
        // during a step is raised from the for loop, since the loop has no place for a code.
        Assert.Equal("", Run("""
            for r in db:rows("SELECT ?, ?", 5, "z") do check("values", r, { 5, "z" }) end
            for r in db:nrows("SELECT :v AS v", { v = 7 }) do check("table", r.v, 7) end
            local s = db:prepare("SELECT 1")
            local count = 0
            for v in s:urows() do count = count + v end
            for v in s:urows() do count = count + v end
            check("again", { count, s:isopen() }, { 2, true })
            db:exec("INSERT INTO t(name) VALUES ('a'); INSERT INTO t(name) VALUES ('b')")
            local it, stmt = db:nrows("SELECT name FROM t")
            for r in it, stmt do break end
            check("left early", stmt:isopen(), true)
            for r in db:nrows("SELECT name FROM t") do end
            local it2, done = db:rows("SELECT 1")
            for r in it2, done do end
            check("finished", done:isopen(), false)
            local bad = db:prepare("SELECT abs(?)")
            bad:bind(1, "x")
            db:create_function("boom", 0, function() error("boom!") end)
            local ok, err = pcall(function() for r in db:rows("SELECT boom()") do end end)
            check("step error", { ok, tostring(err):match("boom!$") }, { false, "boom!" })
            """));
    }

    /// <summary>
    /// reset returns the error of the step before it, so a failed insert reports 19 twice, and
    /// finalize gives 0 after that.
    /// </summary>
    [Fact]
    public void ConstraintsAndTransactions()
    {
        // A statement has to be reset before it can be bound and run again, hence bind, step and
        // reset in each loop. The total of 10 changes is 1 insert into u, 3 inserts that were
        // rolled back, 3 that were committed and 3 rows updated: rolling back does not lower the
        // count, and the refused insert adds nothing.
        Assert.Equal("", Run("""
            db:exec("CREATE TABLE u(k UNIQUE)")
            db:exec("INSERT INTO u VALUES (1)")
            local u = db:prepare("INSERT INTO u VALUES (1)")
            check("constraint", { u:step(), db:errmsg(), u:reset(), u:finalize() }, { 19, "UNIQUE constraint failed: u.k", 19, 0 })
            local ins = db:prepare("INSERT INTO t(name) VALUES (?)")
            check("begin", db:exec("BEGIN"), 0)
            for i = 1, 3 do ins:bind(1, "r" .. i) ins:step() ins:reset() end
            check("rollback", db:exec("ROLLBACK"), 0)
            for c in db:urows("SELECT count(*) FROM t") do check("rolled back", c, 0) end
            db:exec("BEGIN")
            for i = 1, 3 do ins:bind_values("r" .. i) ins:step() ins:reset() end
            check("commit", db:exec("COMMIT"), 0)
            for c in db:urows("SELECT count(*) FROM t") do check("committed", c, 3) end
            check("changes", { db:exec("UPDATE t SET score = 1"), db:changes(), db:total_changes() }, { 0, 3, 10 })
            check("commit without begin", { db:exec("COMMIT"), db:errmsg() }, { 1, "cannot commit - no transaction is active" })
            check("busy timeout", select("#", db:busy_timeout(100)), 0)
            """));
    }

    /// <summary>
    /// A script function gives its answer through the context c and not by returning a value, and
    /// an error inside it must not jump through SQLite but become the statement's own error.
    /// </summary>
    [Fact]
    public void ScriptFunctionsSetTheirResultsAndTheirErrorsBecomeSqlErrors()
    {
        // result_int cuts 7.9 to 7, and a function that sets no result gives NULL. That query
        // selects 1 first because a NULL in the first column would end the urows loop before the
        // check. A context is valid just while its function runs, so using the one stored in kept
        // raises. Closing the database from inside a function fails the statement with 1 and
        // leaves the database open.
        Assert.Equal("", Run("""
            check("create", db:create_function("twice", 1, function(c, x) c:result(x * 2) end), true)
            for v in db:urows("SELECT twice(21)") do check("twice", v, 42) end
            db:create_function("forms", 1, function(c, k)
                if k == "int" then c:result_int(7.9) elseif k == "text" then c:result_text("t")
                elseif k == "blob" then c:result_blob("\0") elseif k == "null" then c:result_null()
                elseif k == "ud" then c:result(c:user_data()) elseif k == "err" then c:result_error("refused") end
            end, "data")
            local got = {}
            for _, k in ipairs{ "int", "text", "blob", "ud" } do
                for v, t in db:urows("SELECT forms(?), typeof(forms(?))", k, k) do got[k] = { v, t } end
            end
            check("forms", got, { int = { 7, "integer" }, text = { "t", "text" }, blob = { "\0", "blob" }, ud = { "data", "text" } })
            for v, t in db:urows("SELECT 1, typeof(forms('none'))") do check("no result", t, "null") end
            db:create_function("bad", 0, function() error("nope") end)
            local b = db:prepare("SELECT bad()")
            check("error", { b:step(), db:errmsg():match("nope$") }, { 1, "nope" })
            local e = db:prepare("SELECT forms('err')")
            check("result_error", { e:step(), db:errmsg() }, { 1, "refused" })
            local kept
            db:create_function("keep", 0, function(c) kept = c end)
            db:exec("SELECT keep()")
            raises("stale context", "invalid sqlite context", kept.result, kept, 1)
            db:create_function("closer", 0, function() db:close() end)
            check("close inside", db:prepare("SELECT closer()"):step(), 1)
            check("still open", db:isopen(), true)
            """));
    }

    /// <summary>
    /// A statement keeps its database alive: losing the last Lua reference to the database does not
    /// close it while a statement remains.
    /// </summary>
    [Fact]
    public void TheCollectorAndTheClosingStateCloseWhatScriptsLeaveOpen()
    {
        // other is dropped and collected while s is still referenced, and s must still give a row.
        Assert.Equal("", Run("""
            local other = sqlite3.open_memory()
            local s = other:prepare("SELECT 1")
            other = nil
            collectgarbage() collectgarbage()
            check("kept alive", s:step(), 100)
            """));
        // sqlite3.open refuses a path whose folder is missing, so the data folder has to exist
        // before the files below are opened.
        Directory.CreateDirectory(DataPath);
        // a forgotten database is closed by the collector: its write-ahead log goes with it
        Mgr.State.DoString("""
            forgotten = sqlite3.open("gc.db")
            forgotten:exec("PRAGMA journal_mode=WAL; CREATE TABLE x(a); INSERT INTO x VALUES (1)")
            forgottenStmt = forgotten:prepare("SELECT a FROM x")
            """);
        // SQLite removes the write-ahead log when the last connection closes cleanly, so this file
        // shows from outside whether the database is still open. The first check makes sure there
        // is a log to lose.
        Assert.True(File.Exists(DataPath + "gc.db-wal"));
        // forgotten is a global, since a local would already be gone at the end of the chunk
        // before. The collector runs twice because Lua frees an object with a finalizer in a later
        // cycle than the one that finalizes it.
        Mgr.State.DoString("forgotten = nil collectgarbage() collectgarbage()");
        Assert.True(File.Exists(DataPath + "gc.db-wal"), "a statement keeps its database");
        // With the statement gone as well nothing refers to the database, and the collector can
        // close both.
        Mgr.State.DoString("forgottenStmt = nil collectgarbage() collectgarbage()");
        Assert.False(File.Exists(DataPath + "gc.db-wal"));
        // keepStmt stops on a row with its query unfinished, so closing the state has to deal with
        // a busy statement before the database can close.
        Mgr.State.DoString("""
            keep = sqlite3.open("save.db")
            keep:exec("CREATE TABLE s(v); INSERT INTO s VALUES ('left open')")
            keepStmt = keep:prepare("SELECT v FROM s")
            keepStmt:step()
            """);
        // Closes the state with the database and the statement still referenced by globals, so no
        // script closes them first.
        Mgr.Close();
        Assert.True(File.Exists(DataPath + "save.db"));
        // A journal left on disk would mean that a transaction had not been finished.
        Assert.False(File.Exists(DataPath + "save.db-journal"));
        // Reads the file back through a new state, which shows that the row reached the disk and
        // that nothing of the first state is needed to open it.
        using var again = new Tinderloft.Scripting.LuaState();
        again.CallOpenFunction(Tinderloft.Scripting.Native.NativeLibraries.Entry("luaopen_lsqlite3"), "lsqlite3", 0);
        // This state was not set up by the manager, so the folder for relative names has to be put
        // into the registry by hand. The path is pushed first because SetField takes its value
        // from the top of the stack; it must be there before open is called with "save.db".
        Tinderloft.Scripting.Native.Lua.PushString(again.L, DataPath);
        again.SetField(Tinderloft.Scripting.Native.Lua.LUA_REGISTRYINDEX, LuaManager.SqliteRootKey);
        Assert.Equal("left open", again.DoString("for v in sqlite3.open('save.db'):urows('SELECT v FROM s') do return v end")[0]);
    }

    /// <summary>
    /// Paths are judged by where they lead, not by how they are spelled: "saves/../d.db" stays
    /// inside and opens, "saves/../../x.db" leaves the folder and is refused.
    /// </summary>
    [Fact]
    public void FilesOpenOnlyBelowTheDataFolder()
    {
        // The folder saves must exist for the paths that go through it to be a fair test, because
        // a missing parent folder is a reason for refusal by itself.
        Directory.CreateDirectory(DataPath + "saves");
        var outside = Path.Combine(Folder, "outside");
        Directory.CreateDirectory(outside);
        // The target x.db does not exist. Opening the link would create it in the outside folder,
        // where the check at the end of the test would find it.
        File.CreateSymbolicLink(DataPath + "link.db", Path.Combine(outside, "x.db"));
        // Here the link is a folder in the middle of the path, so checking just the last part of
        // "out/x.db" would miss it.
        File.CreateSymbolicLink(DataPath + "out", outside);
        // Set as globals so that the chunk started by Run can build paths from them. DataPath ends
        // with a separator, as names are joined straight onto it.
        Mgr.State.DoString($"data, outside = '{DataPath}', '{outside}'");
        // Each refused path gives nil, 14 and a message instead of raising, including file: in
        // either case, the empty name and the data folder itself. SQL can open files too, so
        // ATTACH and VACUUM INTO get code 23 for places outside, even when the path is computed
        // while the statement runs. ATTACH is stricter than open: the relative 'y.db' is refused,
        // while a full path below the data folder and :memory: work. The table made in e forces
        // SQLite to write that file.
        Assert.Equal("", Run("""
            local refused = { "/nonexistent/dir/x.db", outside .. "/x.db", data .. "../x.db", "../x.db", "saves/../../x.db",
                "file:" .. data .. "x.db", "FILE:x.db", "", "link.db", "out/x.db", data, "missing/x.db" }
            for _, path in ipairs(refused) do
                local d, code, msg = sqlite3.open(path)
                check("refused " .. path, { d, code, msg and msg:match("^unable to open database file") }, { nil, 14, "unable to open database file" })
            end
            for _, path in ipairs{ "a.db", "saves/b.db", data .. "c.db", data .. "saves/../d.db", ":memory:" } do
                local d = sqlite3.open(path)
                check("opened " .. path, d and d:exec("CREATE TABLE x(a)"), 0)
                if d then d:close() end
            end
            check("attach outside", { db:exec("ATTACH '" .. outside .. "/y.db' AS y"), db:errcode() }, { 23, 23 })
            check("attach computed", db:exec("ATTACH ('" .. outside .. "' || '/y.db') AS y"), 23)
            check("attach relative", db:exec("ATTACH 'y.db' AS y"), 23)
            check("vacuum into", db:exec("VACUUM INTO '" .. outside .. "/z.db'"), 23)
            check("attach inside", db:exec("ATTACH '" .. data .. "saves/e.db' AS e; ATTACH ':memory:' AS m; CREATE TABLE e.x(a)"), 0)
            check("extensions", db:exec("SELECT load_extension('x')"), 1)
            """));
        // A code alone does not show that the disk was left untouched, so the folder itself has to
        // be empty after the direct paths, the links, ATTACH and VACUUM INTO.
        Assert.Empty(Directory.GetFiles(outside));
        // The opposite check: the attach that was allowed wrote its file, so the refusals above do
        // not come from ATTACH failing altogether.
        Assert.True(File.Exists(DataPath + "saves/e.db"));
    }
}
