/*
 * Tests the content's Lua sproto library over the native core, from the packed script bundle to
 * complete request and response frames. The constructor packs the repository's content into the
 * data folder, starts the manager in bundle mode and loads the library over a proxy that records
 * its core calls in the global calls. Tests on frames compare the decoded results and also that
 * list. The last two tests use the core directly and check how long a schema lives across states,
 * slots and deletion.
 */
using System;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Scripting.Native;

namespace Tinderloft.Tests.Lua;

/// The content's sproto Lua side, packed by the content builder into its script bundle and run
/// over the native core.
public class SprotoLuaSideTests : ModuleFixture
{
    /// <summary>
    /// Finds the content folder from where the test binaries lie, so the result does not depend on
    /// the working directory.
    /// </summary>
    static string RepoContent()
    {
        // Goes up one folder at a time until one holds Tinderloft.slnx. Parent is null at the root
        // of the file system, which ends the loop and leads to the exception below.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tinderloft.slnx"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// The mode is set and the bundle written before InitStart, so the manager starts with both in
    /// place; the scripts that need the library come last.
    /// </summary>
    public SprotoLuaSideTests()
    {
        // These are static settings, so the values stay for later code in the process until
        // something sets them again.
        AppConst.DebugMode = false;
        AppConst.LuaBundleMode = true;
        ContentPacker.Pack(RepoContent(), DataPath, HostContent.Options());
        Mgr.InitStart();
        // The script that follows swaps package.loaded["sproto.core"] for the proxy just while
        // 3rd.sproto.sproto loads, then puts the real core back. Calls by the library are
        // therefore recorded, while a test that requires the core itself adds no entries. The
        // proxy writes its entry after the real function returns, so a call that raises leaves
        // none. It keeps the result count in r.n, because nil results would make the table's
        // length unreliable.
        LoadSchemaBuilder();
        // A recording stand-in for the core: each call as "name(kinds) -> kinds", where the null
        // type shows as "null".
        Mgr.State.DoString("""
            local real = require "sproto.core"
            calls = {}
            local function kinds(...)
                local t = {}
                for i = 1, select("#", ...) do
                    local v = select(i, ...)
                    local k = type(v)
                    if k == "userdata" and (tostring(v):find("(nil)", 1, true) or tostring(v):find(": 0x0$")) then k = "null" end
                    t[i] = k
                end
                return table.concat(t, ",")
            end
            local proxy = {}
            for name, f in pairs(real) do
                proxy[name] = function(...)
                    local r = { n = 0 }
                    local function keep(...) r = { n = select("#", ...), ... } return ... end
                    keep(f(...))
                    calls[#calls + 1] = name .. "(" .. kinds(...) .. ") -> " .. kinds(unpack(r, 1, r.n))
                    return unpack(r, 1, r.n)
                end
            end
            -- the calls of one frame sent and dispatched: header and body encoded and packed, then
            -- unpacked, the header decoded into the host's own table and the body decoded
            function frame_calls(body_encode, body_decode)
                return { "encode(userdata,table) -> string", body_encode, "pack(string) -> string", "unpack(string) -> string",
                         "decode(userdata,string,table) -> table,number", body_decode }
            end
            function joined(...)
                local all = {}
                for _, list in ipairs{ ... } do for _, v in ipairs(list) do all[#all + 1] = v end end
                return all
            end
            package.loaded["sproto.core"] = proxy
            sproto = require "3rd.sproto.sproto"
            package.loaded["sproto.core"] = real
            bin = S.schema{
                types = { package = { { "type", 0, "integer" }, { "session", 1, "integer" } },
                          ["foo.request"] = { { "x", 0, "integer" } }, ["foo.response"] = { { "y", 0, "integer" } } },
                protocols = { { "foo", 1, request = "foo.request", response = "foo.response" }, { "fire", 2, request = "foo.request", confirm = true } },
            }
            """);
    }

    /// <summary>
    /// If this fails, look at the packing first: the other tests here need the library that the
    /// constructor loads.
    /// </summary>
    [Fact]
    public void TheScriptBundleHoldsTheLuaSide()
    {
        Assert.True(Mgr.Loader.HasSearchBundle("lua_3rd_sproto"));
        Assert.Equal("function", Mgr.State.DoString("return type(sproto.new)")[0]);
    }

    /// <summary>
    /// Client and server are two hosts on one schema object, so a whole exchange runs in one state
    /// and leaves a single list of core calls.
    /// </summary>
    [Fact]
    public void ARequestAndItsResponseMakeTheRoundTripWithTheCoreCallsInOrder()
    {
        // The frame unpacks to the header 02 00 04 00 14 00, with type 4 / 2 - 1 = 1 and session
        // 20 / 2 - 1 = 9, and the body 01 00 0C 00, with x = 12 / 2 - 1 = 5. querytype appears
        // once for each host, but protocol just once although both sides need the answer, so the
        // library has to remember it. The request and the response then add six core calls each.
        Assert.Equal("", RunChecks("""
            local sp = sproto.new(bin)
            local client, server = sp:host("package"), sp:host("package")
            local send = client:attach(sp)
            local frame = send("foo", { x = 5 }, 9)
            check("frame", S.hex(frame), "55 02 04 14 01 01 0C")
            local kind, name, args, respond, ud = server:dispatch(frame)
            check("request", { kind, name, args, type(respond), ud }, { "REQUEST", "foo", { x = 5 }, "function", nil })
            check("response", { client:dispatch(respond({ y = 6 })) }, { "RESPONSE", 9, { y = 6 } })
            local body = { "encode(userdata,table) -> string", "decode(userdata,string) -> table,number" }
            check("calls", calls, joined({
                "newproto(string) -> userdata",
                "querytype(userdata,string) -> userdata",
                "querytype(userdata,string) -> userdata",
                "protocol(userdata,string) -> number,userdata,userdata",
            }, frame_calls(body[1], body[2]), frame_calls(body[1], body[2])))
            """));
    }

    /// <summary>
    /// fire is declared with confirm, so its answer has a header with the session and a body of no
    /// bytes.
    /// </summary>
    [Fact]
    public void AResponseDeclaredNilTravelsAsTheNullType()
    {
        // The three entries removed are newproto and one querytype for each host, which the test
        // above covers. respond() is called without a table, so the core sees encode(null,nil).
        // Decoding the null type returns no values, so dispatch gives RESPONSE and session 4 with
        // nothing after them.
        Assert.Equal("", RunChecks("""
            local sp = sproto.new(bin)
            local client, server = sp:host(), sp:host()
            local send = client:attach(sp)
            local kind, name, args, respond = server:dispatch(send("fire", { x = 1 }, 4))
            check("request", { kind, name, args }, { "REQUEST", "fire", { x = 1 } })
            check("answer", { client:dispatch(respond()) }, { "RESPONSE", 4 })
            for i = 1, 3 do table.remove(calls, 1) end
            check("calls", calls, joined({ "protocol(userdata,string) -> number,userdata,null" },
                frame_calls("encode(userdata,table) -> string", "decode(userdata,string) -> table,number"),
                frame_calls("encode(null,nil) -> string", "decode(null,string) -> ")))
            """));
    }

    [Fact]
    public void SchemaObjectsEncodeDecodeAndReportWhatTheyLack()
    {
        // x = 40000 uses 12 bytes: 2 for the count, 2 for the field word, 4 for the length and 4
        // for the value. The extra parentheses around request_encode cut its results to one before
        // request_decode gets them. In the last case the header skips type and sets session 8 / 2
        // - 1 = 3; a frame without a type is taken as a response, and this client has sent no
        // request with that session.
        Assert.Equal("", RunChecks("""
            local sp = sproto.new(bin)
            check("encode", { sp:decode("foo.request", sp:encode("foo.request", { x = 40000 })) }, { { x = 40000 }, 12 })
            check("packed", sp:pdecode("foo.request", sp:pencode("foo.request", { x = 3 })), { x = 3 })
            check("exists", { sp:exist_type("package"), sp:exist_type("nope"), sp:exist_proto("foo"), sp:exist_proto(2), sp:exist_proto("nah") },
                { true, false, true, true, false })
            check("request", { sp:request_decode("foo", (sp:request_encode("foo", { x = 2 }))) }, { { x = 2 }, "foo" })
            check("response", sp:response_decode("foo", sp:response_encode("foo", { y = 3 })), { y = 3 })
            check("default", sp:default("foo", "REQUEST"), { x = 0 })
            check("pack", sproto.unpack(sproto.pack("\1\2")), "\1\2\0\0\0\0\0\0")
            raises("type", "type not found", sp.encode, sp, "nope", {})
            raises("protocol", "nah not found", sp.request_encode, sp, "nah", {})
            raises("kind", "Invalid type", sp.default, sp, "foo", "X")
            raises("package", "type package not found", sp.host, sp, "nope")
            raises("schema", "assertion failed!", sproto.new, "\0\0")
            local client = sp:host()
            raises("unknown session", "Unknown session", client.dispatch, client, sproto.pack(S.unhex("02 00 01 00 08 00")))
            """));
    }

    // The process-wide slots hand a schema to another state; each state holds it until it closes.
    [Fact]
    public void SavedSchemasOutliveTheStateThatMadeThemAndHandlesStayWithTheirState()
    {
        using var other = new LuaState();
        other.CallOpenFunction(NativeLibraries.Entry("luaopen_sproto_core"), "sproto.core", 1);
        // Stores the module just opened as the global core, the name under which this state's
        // scripts use it.
        other.SetField(Tinderloft.Scripting.Native.Lua.LUA_GLOBALSINDEX, "core");
        // Lua values cannot pass from one state to another, so the schema travels through native
        // slot 15.
        Mgr.State.DoString("""
            local core = require "sproto.core"
            local sp = core.newproto(bin)
            core.saveproto(sp, 15)
            foreign = core.querytype(sp, "package")
            """);
        // Loaded while the first state is still open, so both states hold the schema when Mgr
        // closes.
        other.DoString("sp = core.loadproto(15)");
        Mgr.Close();
        // { type = 1 } encodes to 01 00 04 00, hence the length 4. Loading the slot a second time
        // gives a value equal to sp.
        var r = other.DoString("return #core.encode(core.querytype(sp, 'package'), { type = 1 }), core.loadproto(15) == sp");
        Assert.Equal(new object[] { 4.0, true }, r);
        // After deleteproto the handle is dead in this state at once, even though the schema is
        // still in its slot.
        var e = Assert.Throws<LuaException>(() => other.DoString("core.deleteproto(sp) return core.encode(core.querytype(sp, 'package'), {})"));
        Assert.Contains("Need a sproto object", e.Message);
        // Deleting a handle does not empty the slot, so another load still succeeds.
        Assert.Equal(true, other.DoString("return core.loadproto(15) ~= nil")[0]);
        // Index 15 was accepted above; 16 is past the end and raises.
        Assert.Contains("slot index 16", Assert.Throws<LuaException>(() => other.DoString("core.saveproto(core.loadproto(15), 16)")).Message);
    }

    /// <summary>
    /// Type handles depend on the schema they came from: after deleteproto they are refused by name
    /// and not followed.
    /// </summary>
    [Fact]
    public void AHandleOfADeletedSchemaIsAnArgumentError()
    {
        // Slots are shared by the process, so slot 3 must stay unused by other tests for the "nil
        // sproto" check to hold. victim deletes the schema when type is read and answers 1 for
        // both fields, so session is still encoded after the deletion. into passes its writes on
        // to seen and stays empty, because __newindex fires just for absent keys; the deleted flag
        // is there because a second deleteproto would raise.
        Assert.Equal("", RunChecks("""
            local core = require "sproto.core"
            local sp = core.newproto(bin)
            local t = core.querytype(sp, "package")
            core.deleteproto(sp)
            raises("encode", "Need a sproto_type object", core.encode, t, {})
            raises("decode", "Need a sproto_type object", core.decode, t, "\0\0")
            raises("delete again", "Need a sproto object", core.deleteproto, sp)
            raises("query", "Need a sproto object", core.querytype, sp, "package")
            raises("slot", "nil sproto at index 3", core.loadproto, 3)
            -- a schema deleted by a metamethod while it encodes or decodes lives to the end of the call
            local sp2 = core.newproto(bin)
            local pkg = core.querytype(sp2, "package")
            local victim = setmetatable({}, { __index = function(_, k) if k == "type" then core.deleteproto(sp2) end return 1 end })
            check("deleted during encode", S.hex(core.encode(pkg, victim)), "02 00 04 00 04 00")
            raises("after encode", "Need a sproto_type object", core.encode, pkg, {})
            local sp3 = core.newproto(bin)
            local pkg3 = core.querytype(sp3, "package")
            local seen, deleted = {}, false
            local into = setmetatable({}, { __newindex = function(_, k, v)
                if not deleted then deleted = true core.deleteproto(sp3) end
                seen[k] = v
            end })
            check("deleted during decode", { select(2, core.decode(pkg3, core.encode(pkg3, { type = 1, session = 2 }), into)), seen },
                { 6, { type = 1, session = 2 } })
            raises("after decode", "Need a sproto_type object", core.decode, pkg3, "\0\0")
            """));
    }
}
