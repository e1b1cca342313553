/*
 * Runs Lua scripts against the native sproto.core module and compares encoded bytes, decoded
 * tables and error texts with fixed expectations. The constructor builds one schema and leaves
 * core, hero, Hero and Pair as globals in the fixture's Lua state, where the test scripts pick
 * them up. The wire theory and the fuzz test call DoString and assert on the values it returns;
 * the other tests hand a script to RunChecks and expect an empty result. The scripts go from valid
 * messages through packing and schema loading to refused values and damaged input.
 */
namespace Tinderloft.Tests.Lua;

/// <summary>
/// A message is a 16-bit field count, that many 16-bit words, then the data items, with the low
/// byte first. An even word above zero holds a value as (n + 1) * 2, a zero word sends the field to
/// the next data item, which starts with a 32-bit length, and an odd word w skips (w + 1) / 2 tags.
/// In the first wire example 10 00 is 16, so id is 16 / 2 - 1 = 7, and the 00 00 after it sends
/// name to the item 03 00 00 00 41 6E 6E.
/// </summary>
public class SprotoCoreTests : ModuleFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this setup runs again before each fact and
    /// each row of the theory.
    /// </summary>
    public SprotoCoreTests()
    {
        // Has to come before the script, which uses S straight away to build its schema.
        LoadSchemaBuilder();
        // The four names are assigned without local, so they outlive this chunk and later scripts
        // in the same state can use them. The theory names Hero and Pair as text, so renaming them
        // here breaks its rows.
        Mgr.State.DoString("""
            core = require "sproto.core"
            hero = core.newproto(S.schema(S.hero))
            Hero, Pair = core.querytype(hero, "Hero"), core.querytype(hero, "Pair")
            """);
    }

    // The wire examples: the bytes a value encodes to; decoding them and encoding again gives
    // the same bytes, so every field type makes the round trip.
    [Theory]
    [InlineData("Hero", "{ id = 7, name = 'Ann', alive = true }", "03 00 10 00 00 00 04 00 03 00 00 00 41 6E 6E")]
    [InlineData("Hero", "{ id = 40000, gold = 5000000000 }", "03 00 00 00 05 00 00 00 04 00 00 00 40 9C 00 00 08 00 00 00 00 F2 05 2A 01 00 00 00")]
    [InlineData("Hero", "{ gold = -2 }", "02 00 07 00 00 00 04 00 00 00 FE FF FF FF")]
    [InlineData("Hero", "{ id = 32766 }", "01 00 FE FF")]
    [InlineData("Hero", "{ id = 32767 }", "01 00 00 00 04 00 00 00 FF 7F 00 00")]
    [InlineData("Hero", "{ id = -1 }", "01 00 00 00 04 00 00 00 FF FF FF FF")]
    [InlineData("Hero", "{ id = 2147483647 }", "01 00 00 00 04 00 00 00 FF FF FF 7F")]
    [InlineData("Hero", "{ id = 2147483648 }", "01 00 00 00 08 00 00 00 00 00 00 80 00 00 00 00")]
    [InlineData("Hero", "{ id = -2147483648 }", "01 00 00 00 04 00 00 00 00 00 00 80")]
    [InlineData("Hero", "{ id = -2147483649 }", "01 00 00 00 08 00 00 00 FF FF FF 7F FF FF FF FF")]
    [InlineData("Hero", "{ marks = { 1, -1, 300 } }", "02 00 09 00 00 00 0D 00 00 00 04 01 00 00 00 FF FF FF FF 2C 01 00 00")]
    [InlineData("Hero", "{ marks = { -1, 4294967296 } }", "02 00 09 00 00 00 11 00 00 00 08 FF FF FF FF FF FF FF FF 00 00 00 00 01 00 00 00")]
    [InlineData("Hero", "{ marks = {} }", "02 00 09 00 00 00 00 00 00 00")]
    [InlineData("Hero", "{ speed = 2.5, ratio = 0.5 }", "03 00 0B 00 34 00 00 00 08 00 00 00 00 00 00 00 00 00 E0 3F")]
    [InlineData("Hero", "{ speed = -0.25 }", "02 00 0B 00 00 00 04 00 00 00 FD FF FF FF")]
    [InlineData("Hero", "{ tags = { 'a', '' }, flags = { true, false } }", "04 00 0F 00 00 00 01 00 00 00 09 00 00 00 01 00 00 00 61 00 00 00 00 02 00 00 00 01 00")]
    [InlineData("Hero", "{ blob = '\\0\\1' }", "02 00 15 00 00 00 02 00 00 00 00 01")]
    [InlineData("Hero", "{ kids = { { id = 1 }, {} } }", "02 00 17 00 00 00 0E 00 00 00 04 00 00 00 01 00 04 00 02 00 00 00 00 00")]
    [InlineData("Hero", "{ bag = { [3] = { slot = 3, kind = 'gem' } } }", "02 00 11 00 00 00 11 00 00 00 0D 00 00 00 02 00 08 00 00 00 03 00 00 00 67 65 6D")]
    [InlineData("Pair", "{ map = { hp = 10 } }", "01 00 00 00 10 00 00 00 0C 00 00 00 02 00 00 00 16 00 02 00 00 00 68 70")]
    public void EncodesTheWireExamplesAndDecodesThemBack(string type, string value, string hex)
    {
        // type and value are pasted in as Lua source, so type must name a global set by the
        // constructor. The three zero bytes put after the message test where decode stops: used
        // has to equal #bytes, which matters because unpacked data can carry zero padding.
        // Encoding the decoded table again shows that the chosen form is stable: 32767 would need
        // the inline word 65536, which does not fit 16 bits, so it takes a 4-byte item both times.
        var r = Mgr.State.DoString($"""
            local bytes = core.encode({type}, {value})
            local t, used = core.decode({type}, bytes .. "\0\0\0")
            return S.hex(bytes), S.hex(core.encode({type}, t)), used == #bytes
            """);
        // The same hex is expected twice, once from the given value and once from the decoded
        // table. Equal bytes do not mean equal values: speed = -0.25 is stored in tenths, -2.5 is
        // rounded to -3 (FD FF FF FF), it decodes to -0.3, and that gives -3 again.
        Assert.Equal(new object[] { hex, hex, true }, r);
    }

    /// <summary>
    /// Compares decoded tables by value, which the byte comparison above cannot do, and so pins
    /// down the values that come back changed.
    /// </summary>
    [Fact]
    public void DecodedValuesKeepTheirTypes()
    {
        // speed returns as -0.3, the text "12" as the number 12, and -1.9 as -1, cut toward zero.
        // bag is keyed by the slot field of its elements, so they return under 3 and 9. A table
        // passed as third argument is written into and returned itself: id becomes 2, the absent
        // name stays "kept", and used is 4, two bytes of count and two for one field word.
        Assert.Equal("", RunChecks("""
            local t = core.decode(Hero, core.encode(Hero, { id = 7, name = "Ann", alive = false, speed = -0.25,
                ratio = 0.1, marks = { -1, 4294967296 }, flags = { true, false }, blob = "\0\1",
                bag = { [3] = { slot = 3, kind = "gem" }, [9] = { slot = 9 } }, kids = { { id = 1, kids = { {} } } } }))
            check("scalars", { t.id, t.name, t.alive, t.speed, t.ratio, t.blob }, { 7, "Ann", false, -0.3, 0.1, "\0\1" })
            check("arrays", { t.marks, t.flags }, { { -1, 4294967296 }, { true, false } })
            check("main index", t.bag, { [3] = { slot = 3, kind = "gem" }, [9] = { slot = 9 } })
            check("nested", t.kids, { { id = 1, kids = { {} } } })
            check("numeric string and truncation", core.decode(Hero, core.encode(Hero, { id = "12", gold = -1.9 })), { id = 12, gold = -1 })
            local m = core.decode(Pair, core.encode(Pair, { map = { hp = 10, mp = 3 } }))
            check("map", m.map, { hp = 10, mp = 3 })
            -- the result table given is filled and returned; fields absent from the message stay
            local into = { name = "kept", id = 1 }
            local same_table, used = core.decode(Hero, core.encode(Hero, { id = 2 }), into)
            check("into", { same_table == into, into.id, into.name, used }, { true, 2, "kept", 4 })
            """));
    }

    /// <summary>
    /// Uses a schema of its own, with gaps between tags, structs inside structs, an array keyed by
    /// a field and a map with decimals, so these features are tested together and not one at a
    /// time.
    /// </summary>
    [Fact]
    public void ANestedSchemaWithStructsArraysAndAMapMakesTheRoundTrip()
    {
        // points has decimal = 2, so 12.34 travels as 1234. The empty doors array and the single
        // false in flags must survive, since an empty array is not the same as an absent field.
        // unpack returns whole groups of eight bytes, so the packed check also needs decode to
        // stop at the end of the message. core.default describes a type without data: a scalar
        // gets its zero value, an array a table with __array, a struct a table with __type.
        Assert.Equal("", RunChecks("""
            local sp = core.newproto(S.schema{ types = {
                World = { { "name", 0, "string" }, { "rooms", 2, "Room", array = true }, { "owner", 5, "Player" },
                          { "scores", 7, "Score", array = true, key = 0, map = true }, { "seed", 40, "integer" } },
                Room = { { "id", 0, "integer" }, { "doors", 1, "integer", array = true }, { "items", 2, "Item", array = true, key = 1 } },
                Item = { { "name", 0, "string" }, { "id", 1, "integer" }, { "weight", 3, "double" } },
                Player = { { "name", 0, "string" }, { "pos", 1, "double", array = true }, { "flags", 2, "boolean", array = true }, { "room", 3, "Room" } },
                Score = { { "who", 0, "string" }, { "points", 1, "integer", decimal = 2 } },
            } })
            local World = core.querytype(sp, "World")
            local world = {
                name = "w", seed = -5,
                rooms = { { id = 1, doors = { 2, 3 }, items = { [7] = { id = 7, name = "key", weight = 0.25 } } }, { id = 2 } },
                owner = { name = "ann", pos = { 1.5, -2 }, flags = { false }, room = { id = 9, doors = {} } },
                scores = { ann = 12.34, bob = -1 },
            }
            local bytes = core.encode(World, world)
            local back = core.decode(World, bytes)
            check("round trip", back, world)
            check("stable", core.encode(World, back), bytes)
            check("packed", core.decode(World, core.unpack(core.pack(bytes))), world)
            check("defaults", core.default(World), { name = "", rooms = { __array = "Room" }, owner = { __type = "Player" },
                scores = { __array = "Score" }, seed = 0 })
            check("scalar defaults", core.default(core.querytype(sp, "Player")), { name = "", pos = { __array = 0 },
                flags = { __array = false }, room = { __type = "Room" } })
            """));
    }

    /// <summary>
    /// Packing works on groups of eight bytes, with zeros filling up the last one. A group becomes
    /// a tag byte, where bit i says that byte i is not zero, followed by the nonzero bytes. In the
    /// first vector the group 03 00 10 00 00 00 04 00 has bytes 0, 2 and 6 set, so its tag is 1 + 4
    /// + 64 = 0x45 and the output is 45 03 10 04.
    /// </summary>
    [Fact]
    public void PackAndUnpackFollowTheVectors()
    {
        // A group without zeros gives FF, the number of further groups in the run, then raw bytes.
        // A next group with six or seven nonzero bytes joins the run, zeros included; alone, six
        // give the plain tag 3F. The 300 full groups split after 256: FF, 255 and 2048 bytes, then
        // FF, 43 and 352 bytes, so the second FF is byte 2051. As unpack pads to eight, the script
        // compares the first #raw bytes. The bad streams end before the bytes that their tag or
        // count promises.
        Assert.Equal("", RunChecks("""
            local cases = {
                { "03 00 10 00 00 00 04 00 03 00 00 00 41 6E 6E", "45 03 10 04 71 03 41 6E 6E" },
                { "03 00 00 00 05 00 00 00 04 00 00 00 40 9C 00 00 08 00 00 00 00 F2 05 2A 01 00 00 00", "11 03 05 31 04 40 9C E1 08 F2 05 2A 01 01" },
                { "02 00 09 00 00 00 0D 00 00 00 04 01 00 00 00 FF FF FF FF 2C 01 00 00", "45 02 09 0D 8C 04 01 FF 1F FF FF FF 2C 01" },
                { "41 42 43 44 45 46 47 48 49 4A", "FF 00 41 42 43 44 45 46 47 48 03 49 4A" },
                { "01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F", "FF 01 01 02 03 04 05 06 07 08 09 0A 0B 0C 0D 0E 0F 00" },
                { "01 02 03 04 05 06 07 08 01 02 03 04 05 06 00 00 01 00 00 00 00 00 00 00", "FF 01 01 02 03 04 05 06 07 08 01 02 03 04 05 06 00 00 01 01" },
                { "01 02 03 04 05 06 00 00", "3F 01 02 03 04 05 06" },
                { "00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00", "00 00" },
                { "", "" },
            }
            for _, c in ipairs(cases) do
                local packed = core.pack(S.unhex(c[1]))
                check("pack " .. c[1], S.hex(packed), c[2])
                local raw, back = S.unhex(c[1]), core.unpack(packed)
                check("unpack " .. c[2], { back:sub(1, #raw) == raw, #back % 8, #back - #raw < 8 }, { true, 0, true })
            end
            check("zero tag", S.hex(core.unpack("\0")), "00 00 00 00 00 00 00 00")
            -- a run ends after 256 groups
            local long = string.rep("ABCDEFGH", 300)
            local packed = core.pack(long)
            check("long run", { #packed, packed:byte(1), packed:byte(2), packed:byte(2051), packed:byte(2052) }, { 2 + 2048 + 2 + 352, 0xFF, 255, 0xFF, 43 })
            check("long round trip", core.unpack(packed), long)
            for _, bad in ipairs{ "FF", "FF 00 01", "03 01", "FF 01 01 02 03 04 05 06 07 08" } do
                raises("unpack " .. bad, "Invalid unpack stream", core.unpack, S.unhex(bad))
            end
            raises("pack number", "Need a string or userdata", core.pack, 5)
            """));
    }

    /// <summary>
    /// Fixes the binary schema byte by byte before loading it, so a change in how the schema is
    /// built shows up as a byte difference and not as an unclear load failure.
    /// </summary>
    [Fact]
    public void TheWorkedSchemaLoadsAndAnswersProtocolQueries()
    {
        // The schema is itself a sproto message with two data fields, types and protocols. Its
        // first item has 0x41 = 65 bytes: one element with a 4-byte length and 0x3D = 61 bytes of
        // content. Lookups that miss return no values, which select("#") can tell from a returned
        // nil. With confirm = true the response is a truthy userdata that encodes to an empty
        // string, so a caller can tell "answer with nothing" from a protocol without a response,
        // where the third value is nil.
        Assert.Equal("", RunChecks("""
            local bin = S.schema{ types = { Ping = { { "seq", 0, "integer" }, { "note", 1, "string" } } },
                                  protocols = { { "ping", 1, request = "Ping" } } }
            check("bytes", S.hex(bin), "02 00 00 00 00 00 41 00 00 00 3D 00 00 00 02 00 00 00 00 00 04 00 00 00 50 69 6E 67 " ..
                "2B 00 00 00 11 00 00 00 04 00 00 00 02 00 01 00 02 00 03 00 00 00 73 65 71 12 00 00 00 04 00 00 00 06 00 01 00 " ..
                "04 00 04 00 00 00 6E 6F 74 65 14 00 00 00 10 00 00 00 03 00 00 00 04 00 02 00 04 00 00 00 70 69 6E 67")
            local sp = core.newproto(bin)
            check("handle", type(sp), "userdata")
            local tag, req, resp = core.protocol(sp, "ping")
            check("by name", { tag, req == core.querytype(sp, "Ping"), resp }, { 1, true, nil })
            local name = core.protocol(sp, 1)
            check("by tag", name, "ping")
            check("missing", { select("#", core.protocol(sp, "pong")), select("#", core.protocol(sp, 2)), select("#", core.querytype(sp, "Pong")) }, { 0, 0, 0 })
            raises("key type", "Should be number or string", core.protocol, sp, {})
            -- a response declared nil is the null type: a truthy userdata that encodes to nothing
            local rpc = core.newproto(S.schema{ types = { A = { { "x", 0, "integer" } } },
                protocols = { { "fire", 3, request = "A", confirm = true }, { "ask", 4, request = "A", response = "A" }, { "tell", 5 } } })
            local _, _, none = core.protocol(rpc, "fire")
            check("null type", { type(none), none ~= nil, not not none, core.encode(none), core.encode(none, nil), select("#", core.decode(none, "")) },
                { "userdata", true, true, "", "", 0 })
            raises("null type with a table", "nil expected, got table", core.encode, none, {})
            raises("null type defaults", "Need a sproto_type object", core.default, none)
            check("no types", { select(2, core.protocol(rpc, 5)) }, {})
            check("response", select(3, core.protocol(rpc, "ask")) == core.querytype(rpc, "A"), true)
            """));
    }

    /// <summary>
    /// A damaged schema makes newproto return no value, so the caller has to test the result; a
    /// value that cannot be read as a string is an argument error instead.
    /// </summary>
    [Fact]
    public void MalformedSchemasAreRefused()
    {
        // The good schema is loaded first, so that a refusal below can be put down to the one rule
        // each entry breaks. huge_length claims 2147483647 bytes, tags_down lists tag 2 before tag
        // 1, struct_out_of_range points at type 5 where one type exists, no_name leaves out field
        // 0, and main_index_missing wants tag 4 from a type whose one field has tag 0. The number
        // 5 passes Lua's conversion to a string and then fails as a schema, while a table raises.
        Assert.Equal("", RunChecks("""
            local good = S.schema{ types = { A = { { "x", 0, "integer" } } } }
            check("good", type(core.newproto(good)), "userdata")
            local bad = {
                empty = "\0\0",
                short = "\1\0",
                truncated = good:sub(1, -2),
                huge_length = "\1\0\0\0\255\255\255\127",
                buildin_struct = S.message{ { 0, S.array{ S.message{ { 0, "A" }, { 1, S.array{ S.message{ { 0, "x" }, { 1, 4 }, { 3, 0 } } } } } } } },
                tags_down = S.message{ { 0, S.array{ S.message{ { 0, "A" }, { 1, S.array{
                    S.message{ { 0, "x" }, { 1, 0 }, { 3, 2 } }, S.message{ { 0, "y" }, { 1, 0 }, { 3, 1 } } } } } } } },
                struct_out_of_range = S.message{ { 0, S.array{ S.message{ { 0, "A" }, { 1, S.array{ S.message{ { 0, "x" }, { 2, 5 }, { 3, 0 } } } } } } } },
                no_name = S.message{ { 0, S.array{ S.message{ { 1, S.array{} } } } } },
                protocol_type = S.message{ { 0, S.array{ S.message{ { 0, "A" } } } }, { 1, S.array{ S.message{ { 0, "p" }, { 1, 1 }, { 2, 3 } } } } },
                main_index_missing = S.schema{ types = { A = { { "x", 0, "B", array = true, key = 4 } }, B = { { "y", 0, "integer" } } } },
            }
            for name, bin in pairs(bad) do check(name, select("#", core.newproto(bin)), 0) end
            check("number", core.newproto(5), nil)
            raises("table", "string expected, got table", core.newproto, {})
            """));
    }

    /// <summary>
    /// The messages name the type, the field and an index, where 0 means a plain field and array
    /// elements count from 1, as in Hero.id[0] and Hero.marks[2].
    /// </summary>
    [Fact]
    public void EncodeRefusesValuesOfTheWrongKind()
    {
        // A string among kids can be indexed through Lua's string metatable and has none of the
        // fields, so it encodes as the empty struct 00 00; a number cannot be indexed and raises.
        // The element from __pairs returns under its slot 4, not its list index 1. The nested case
        // encodes and packs 5000 bytes while the outer message is half written, so the inner call
        // must not disturb the outer one's bytes. The final encode of { id = 1 } shows that the
        // errors before it left no state behind.
        Assert.Equal("", RunChecks("""
            local cases = {
                { { id = "x" }, "Hero.id[0] is not an integer (Is a string)" },
                { { marks = { 1, {} } }, "Hero.marks[2] is not an integer (Is a table)" },
                { { name = 5 }, "Hero.name[0] is not a string (Is a number)" },
                { { alive = 1 }, "Hero.alive[0] is not a boolean (Is a number)" },
                { { marks = 5 }, "Hero.marks(1) should be a table or an userdata with metamethods (Is a number)" },
                { { kids = { 5 } }, "attempt to index a number value" },
            }
            for _, c in ipairs(cases) do raises(c[2], c[2], core.encode, Hero, c[1]) end
            local deep = {}
            local at = deep
            for _ = 1, 70 do at.kids = { {} }; at = at.kids[1] end
            raises("deep", "The table is too deep", core.encode, Hero, deep)
            raises("too large", "object is too large (>16777216)", core.encode, Hero, { blob = string.rep("x", 16777216) })
            raises("not a type", "Need a sproto_type object", core.encode, {}, {})
            check("strings read as empty structs", S.hex(core.encode(Hero, { kids = { "s" } })), "02 00 17 00 00 00 06 00 00 00 02 00 00 00 00 00")
            -- __index and __pairs are honoured
            local proxy = setmetatable({}, { __index = { id = 3 } })
            check("index", core.decode(Hero, core.encode(Hero, proxy)).id, 3)
            local bag = setmetatable({}, { __pairs = function() return next, { { slot = 4 } }, nil end })
            check("pairs", core.decode(Hero, core.encode(Hero, { bag = bag })).bag[4].slot, 4)
            -- errors carry the calling script's position, as luaL_error gives them
            local ok, err = pcall(function() return core.encode(Hero, { id = "x" }) end)
            check("position", err:match('^%[string "checks"%]:%d+: Hero%.id') ~= nil, true)
            -- a metamethod may encode and pack while an encode runs
            local inner
            local nested = setmetatable({ id = 7 }, { __index = function(_, k)
                if k == "name" then inner = core.pack(core.encode(Hero, { name = string.rep("x", 5000) })) return "Ann" end
            end })
            check("outer", S.hex(core.encode(Hero, nested)), "02 00 10 00 00 00 03 00 00 00 41 6E 6E")
            check("inner", core.decode(Hero, core.unpack(inner)).name, string.rep("x", 5000))
            raises("metamethod error", "meta boom", core.encode, Hero, setmetatable({}, { __index = function() error("meta boom") end }))
            check("after errors", S.hex(core.encode(Hero, { id = 1 })), "01 00 04 00")
            """));
    }

    /// <summary>
    /// The lengths and counts in a message are claims to be checked against the bytes that remain.
    /// A false one has to end in a Lua error that pcall can catch.
    /// </summary>
    [Fact]
    public void HostileMessagesAreCleanErrors()
    {
        // A length of FF FF FF FF would wrap around if it were added to an offset in 32 bits. In
        // "inline string" the word 01 skips id and 04 gives name an inline value, which a string
        // cannot have; "data boolean" is the reverse. In the unknown tag case 0x31 = 49 skips 25
        // tags and lands on tag 26, whose item is passed over, so used is 2 + 6 + 4 + 2 = 14. The
        // loop wraps a message 200 times in kids, tag 12, to get past the nesting limit.
        Assert.Equal("", RunChecks("""
            local cases = {
                { "truncated header", "03", "decode error" },
                { "field count past the end", "05 00 10 00", "decode error" },
                { "length past the end", "02 00 01 00 00 00 FF 00 00 00 41", "decode error" },
                { "length near 4 GiB", "02 00 01 00 00 00 FF FF FF FF 41", "decode error" },
                { "missing data item", "02 00 01 00 00 00", "decode error" },
                { "inline string", "02 00 01 00 04 00", "decode error" },
                { "data boolean", "02 00 03 00 00 00 00 00 00 00", "decode error" },
                { "integer of 3 bytes", "01 00 00 00 03 00 00 00 01 02 03", "decode error" },
                { "double of 4 bytes", "02 00 0D 00 00 00 04 00 00 00 00 00 00 00", "decode error" },
                { "integer array of size 3", "02 00 09 00 00 00 04 00 00 00 03 01 02 03", "decode error" },
                { "integer array not a multiple", "02 00 09 00 00 00 04 00 00 00 04 01 02 03", "decode error" },
                { "string array element past the end", "02 00 0F 00 00 00 06 00 00 00 09 00 00 00 61 62", "decode error" },
                { "string array short length", "02 00 0F 00 00 00 02 00 00 00 01 00", "decode error" },
                { "struct array element malformed", "02 00 17 00 00 00 06 00 00 00 02 00 00 00 05 00", "decode error" },
                { "main index missing", "02 00 11 00 00 00 06 00 00 00 02 00 00 00 00 00", "Can't find main index (tag=0) in [bag]" },
            }
            for _, c in ipairs(cases) do raises(c[1], c[3], core.decode, Hero, S.unhex(c[2])) end
            raises("map key missing", "Can't find key field in [map]", core.decode, Pair, S.unhex("01 00 00 00 0A 00 00 00 06 00 00 00 02 00 01 00 16 00"))
            raises("map value missing", "Can't find value field in [map]", core.decode, Pair, S.unhex("01 00 00 00 0D 00 00 00 09 00 00 00 01 00 00 00 01 00 00 00 61"))
            -- unknown tags are skipped with their data items
            check("unknown tags", { core.decode(Hero, S.unhex("03 00 10 00 31 00 00 00 02 00 00 00 41 42")) }, { { id = 7 }, 14 })
            -- nesting without end
            local msg = core.encode(Hero, {})
            for _ = 1, 200 do msg = S.message{ { 12, S.array{ msg } } } end
            raises("deep message", "The table is too deep", core.decode, Hero, msg)
            raises("data type", "Need a string or userdata", core.decode, Hero, 5)
            """));
    }

    // Random bytes and mutations of real messages, decoded, unpacked and loaded as schemas: each
    // is a value or a clean Lua error, and pack/unpack always round-trips.
    [Fact]
    public void FuzzedInputNeverCrashes()
    {
        // The seed is fixed so that a failing run can be repeated. Each message is decoded as both
        // types, so the two counters add up to 12000. A Lua error is caught by pcall, but a fault
        // in native code would end the test process. The pack round trip and newproto run without
        // pcall: packing must work for any bytes, and newproto has to answer a broken schema with
        // no value, since an error from either stops the script. Schemas that do load are deleted
        // in the same pass.
        var r = Mgr.State.DoString("""
            local bin = S.schema(S.hero)
            math.randomseed(17)
            local function random_bytes(n)
                local t = {}
                for i = 1, n do t[i] = string.char(math.random(0, 255)) end
                return table.concat(t)
            end
            local function mutate(s)
                local b = { s:byte(1, -1) }
                for _ = 1, math.random(1, 4) do
                    local op = math.random(3)
                    if op == 1 and #b > 0 then b[math.random(#b)] = math.random(0, 255)
                    elseif op == 2 and #b > 0 then for _ = 1, math.random(1, #b) do table.remove(b) end
                    else table.insert(b, math.random(#b + 1), math.random(0, 255)) end
                end
                for i, v in ipairs(b) do b[i] = string.char(v) end
                return table.concat(b)
            end
            local samples = {
                core.encode(Hero, { id = 7, name = "Ann", alive = true, gold = 5000000000, marks = { 1, -1, 300 }, speed = 2.5,
                    ratio = 0.5, tags = { "a", "" }, bag = { [3] = { slot = 3, kind = "gem" } }, flags = { true, false },
                    blob = "\0\1", kids = { { id = 1, kids = { { name = "x" } } }, {} } }),
                core.encode(Pair, { map = { hp = 10, mp = 3 } }),
            }
            local decoded, refused = 0, 0
            for i = 1, 6000 do
                local m = i % 3 == 0 and random_bytes(math.random(0, 64)) or mutate(samples[i % 2 + 1])
                for _, t in ipairs{ Hero, Pair } do
                    if pcall(core.decode, t, m) then decoded = decoded + 1 else refused = refused + 1 end
                end
                pcall(core.unpack, m)
                local back = core.unpack(core.pack(m))
                assert(back:sub(1, #m) == m and #back % 8 == 0 and #back - #m < 8, "pack round trip")
                local sp = core.newproto(i % 2 == 0 and mutate(bin) or random_bytes(math.random(0, 40)))
                if sp then core.deleteproto(sp) end
            end
            return decoded, refused
            """);
        // At least one message must decode, or the input would be too damaged to test the reading
        // of fields. Lua numbers arrive as double, hence the cast.
        Assert.True((double)r[0] > 0);
        // At least one must be refused as well, or the changes made to the samples would not be
        // reaching the error paths.
        Assert.True((double)r[1] > 0);
    }
}
