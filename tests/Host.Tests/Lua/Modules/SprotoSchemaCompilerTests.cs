/*
 * Compiles schema text and holds the bytes against two references: schemas laid out by the
 * Lua-side builder S, and sproto.core, which must load the result and encode known values with it.
 * The constructor puts S and core into the Lua state as globals, which the helpers and the Lua
 * chunks rely on. Byte arrays reach Lua through the global bin, which Hex and Checks overwrite on
 * each call. Schemas that must fail are tested by their exact message, and the last test goes
 * through ContentPacker and reads the compiled schema back from the packed bundle.
 */
using System;
using System.IO;
using Tinderloft.Engine;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Lua;

/// Schema text compiled by the content builder into the binary schemas that sproto.core loads:
/// the bytes match the hand-laid schemas of the core's wire examples.
public class SprotoSchemaCompilerTests : ModuleFixture
{
    /// <summary>
    /// Hero leaves out tag 3 and KV lists tag 1 before tag 0, so a gap and the sorting are both
    /// exercised. Hero also refers to Item before its definition and to itself in kids. What the
    /// brackets mean depends on the type: integer(1) keeps one decimal digit, *Item(slot) keys the
    /// array by slot, and *KV() makes a map from the two fields of KV.
    /// </summary>
    const string HeroText = """
        # the wire examples' schema
        .Hero {
            id 0 : integer
            name 1 : string
            alive 2 : boolean
            gold 4 : integer
            marks 5 : *integer
            speed 6 : integer(1)
            ratio 7 : double
            tags 8 : *string
            bag 9 : *Item(slot)
            flags 10 : *boolean
            blob 11 : binary
            kids 12 : *Hero
        }
        .Item { slot 0 : integer  kind 1 : string }
        .KV {
            v 1 : integer   # written out of order: fields are sorted by tag
            k 0 : string
        }
        .Pair { map 0 : *KV() }
        """;

    /// <summary>
    /// fire stands before foo although its tag is higher, and it names foo.request, a type that
    /// exists only through the inline block of foo further down.
    /// </summary>
    const string RpcText = """
        .package { type 0 : integer  session 1 : integer }
        fire 2 { request foo.request  response nil }
        foo 1 {
            request { x 0 : integer }
            response { y 0 : integer }
        }
        """;

    public SprotoSchemaCompilerTests()
    {
        // Both globals stay in the state of Mgr, which the first access creates; later DoString
        // calls run in that same state.
        LoadSchemaBuilder();
        Mgr.State.DoString("core = require 'sproto.core'");
    }

    string Hex(byte[] bytes)
    {
        Mgr.State.SetGlobal("bin", bytes);
        return (string)Mgr.State.DoString("return S.hex(bin)")[0];
    }

    /// <summary>
    /// The chunk finds the schema as bin and the module as core. Failed checks come back as text,
    /// one per line, so comparing with an empty string shows the reasons in the test output.
    /// </summary>
    string Checks(byte[] bin, string chunk)
    {
        Mgr.State.SetGlobal("bin", bin);
        return RunChecks(chunk);
    }

    /// <summary>
    /// desc is spliced into the source as a Lua expression, so it can be a name such as S.hero or a
    /// whole table literal.
    /// </summary>
    string Built(string desc) => (string)Mgr.State.DoString("return S.hex(S.schema(" + desc + "))")[0];

    /// <summary>
    /// The literal bytes of the Ping schema do not pass through the builder, so an error shared by
    /// S.schema and the compiler would still show. They add up as 6 header bytes, 4 + 65 for the
    /// types (41 hex is 65) and 4 + 20 for the protocols (14 hex is 20), together 99.
    /// </summary>
    [Fact]
    public void The_wire_examples_schemas_compile_to_the_hand_laid_bytes()
    {
        Assert.Equal(Built("S.hero"), Hex(SprotoSchemaCompiler.Compile(HeroText)));
        // "response nil" corresponds to confirm = true, and the inline blocks become types named
        // after their protocol. The protocols are listed in tag order, not in text order.
        Assert.Equal(Built("""
            { types = { package = { { "type", 0, "integer" }, { "session", 1, "integer" } },
                        ["foo.request"] = { { "x", 0, "integer" } }, ["foo.response"] = { { "y", 0, "integer" } } },
              protocols = { { "foo", 1, request = "foo.request", response = "foo.response" }, { "fire", 2, request = "foo.request", confirm = true } } }
            """), Hex(SprotoSchemaCompiler.Compile(RpcText)));
        // the 99-byte worked schema
        Assert.Equal(
            "02 00 00 00 00 00 41 00 00 00 3D 00 00 00 02 00 00 00 00 00 04 00 00 00 50 69 6E 67 2B 00 00 00 " +
            "11 00 00 00 04 00 00 00 02 00 01 00 02 00 03 00 00 00 73 65 71 12 00 00 00 04 00 00 00 06 00 01 00 " +
            "04 00 04 00 00 00 6E 6F 74 65 14 00 00 00 10 00 00 00 03 00 00 00 04 00 02 00 04 00 00 00 70 69 6E 67",
            Hex(SprotoSchemaCompiler.Compile(".Ping {\n seq 0 : integer\n note 1 : string\n}\nping 1 {\n request Ping\n}\n")));
    }

    [Fact]
    public void A_compiled_schema_loads_and_encodes_the_wire_examples()
    {
        // In the decimal case speed keeps one digit, so 2.5 becomes 25; an inline integer n is
        // written as (n + 1) * 2, which gives 52, or 34 hex. The word 0B before it skips the
        // unused tags 0 to 5, and the zero word after it says that ratio lies in the data part.
        Assert.Equal("", Checks(SprotoSchemaCompiler.Compile(HeroText), """
            local hero = assert(core.newproto(bin))
            local Hero, Pair = core.querytype(hero, "Hero"), core.querytype(hero, "Pair")
            check("struct", S.hex(core.encode(Hero, { id = 7, name = "Ann", alive = true })), "03 00 10 00 00 00 04 00 03 00 00 00 41 6E 6E")
            check("decimal and double", S.hex(core.encode(Hero, { speed = 2.5, ratio = 0.5 })), "03 00 0B 00 34 00 00 00 08 00 00 00 00 00 00 00 00 00 E0 3F")
            check("main index", S.hex(core.encode(Hero, { bag = { [3] = { slot = 3, kind = "gem" } } })),
                "02 00 11 00 00 00 11 00 00 00 0D 00 00 00 02 00 08 00 00 00 03 00 00 00 67 65 6D")
            check("map", S.hex(core.encode(Pair, { map = { hp = 10 } })), "01 00 00 00 10 00 00 00 0C 00 00 00 02 00 00 00 16 00 02 00 00 00 68 70")
            check("map back", core.decode(Pair, core.encode(Pair, { map = { hp = 10, mp = 3 } })).map, { hp = 10, mp = 3 })
            """));
    }

    [Fact]
    public void Nested_types_resolve_from_the_inside_out_and_protocols_carry_their_types()
    {
        // The name Deep means Outer.Inner.Deep inside Inner but Outer.Deep in the fields of Outer.
        // Only the first has d and only the second has other, so a wrong choice would lose a value
        // in the round trip below.
        var bin = SprotoSchemaCompiler.Compile("""
            .Outer {
                .Inner { a 0 : integer  .Deep { d 0 : string } deep 1 : Deep }
                .Deep { other 0 : boolean }
                list 0 : *Inner
                deep 1 : Deep
            }
            .Other { x 0 : Outer.Inner  y 1 : *Outer.Inner.Deep }
            ask 3 { request Other  response { ok 0 : boolean } }
            """);
        Assert.Equal("", Checks(bin, """
            local sp = assert(core.newproto(bin))
            local Outer, Other = core.querytype(sp, "Outer"), core.querytype(sp, "Other")
            local v = { list = { { a = 1, deep = { d = "in" } }, { a = 2 } }, deep = { other = true } }
            check("outer", core.decode(Outer, core.encode(Outer, v)), v)
            local w = { x = { a = 5 }, y = { { d = "p" } } }
            check("other", core.decode(Other, core.encode(Other, w)), w)
            local tag, req, resp = core.protocol(sp, "ask")
            check("protocol", { tag, req == Other, resp == core.querytype(sp, "ask.response") }, { 3, true, true })
            check("inner deep is its own", core.querytype(sp, "Outer.Inner.Deep") ~= core.querytype(sp, "Outer.Deep"), true)
            """));
    }

    [Theory]
    [InlineData(".A {\n  x 0 : integer\n  y 0 : string\n}", "line 3: the tag 0 of A is taken by the field x (line 2)")]
    [InlineData(".A {\n  x 0 : integer\n  x 1 : string\n}", "line 3: the field x of A is defined twice (first on line 2)")]
    [InlineData(".A { }\n.A { }", "line 2: the type A is defined twice (first on line 1)")]
    [InlineData(".A {\n  b 0 : B\n}", "line 2: unknown type B")]
    [InlineData(".A {\n  b 0 integer\n}", "line 2: expected ':' after the tag of the field b, found 'integer'")]
    [InlineData(".A {\n  b : integer\n}", "line 2: expected the tag of the field b, found ':'")]
    [InlineData(".A {\n  b 0 : integer\n", "line 3: the block of A opened on line 1 is not closed")]
    [InlineData(".A {\n  b 0 : string(2)\n}", "line 2: only an integer has a decimal precision, and b is string")]
    [InlineData(".A {\n  b 0 : integer(19)\n}", "line 2: the decimal precision of b is above 18")]
    [InlineData(".I { k 0 : integer }\n.A {\n  b 0 : *I(nope)\n}", "line 3: the main index nope of b is no scalar field of I")]
    [InlineData(".I { k 0 : integer }\n.A {\n  b 0 : I(k)\n}", "line 3: the field b names a key, which only an array of a struct type has")]
    [InlineData(".I { k 0 : integer }\n.A {\n  b 0 : *I()\n}", "line 3: the map b needs a type of two fields whose first is a scalar, and I is not one")]
    [InlineData(".A { b 40000 : integer }", "line 1: the tag of the field b 40000 is above 32766")]
    [InlineData(".A { }\np 1 {\n  request A\n  request A\n}", "line 4: the protocol p has a second request")]
    [InlineData(".A { }\np 1 { request A }\nq 1 { }", "line 3: the tag 1 is taken by the protocol p (line 2)")]
    [InlineData("p 1 {\n  response Nope\n}", "line 2: unknown type Nope")]
    [InlineData("p 1 {\n  answer A\n}", "line 2: expected request or response in the protocol p, found 'answer'")]
    [InlineData(".integer { }", "line 1: the type name integer is a built-in type")]
    [InlineData("# nothing\n", "line 2: the schema defines no type and no protocol")]
    [InlineData(".A { b 0 : integer }\n\n  ;", "line 3: unexpected character ';'")]
    public void A_schema_that_does_not_compile_names_its_line(string text, string message)
    {
        var e = Assert.Throws<SprotoSchemaException>(() => SprotoSchemaCompiler.Compile(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Types_nested_past_the_limit_are_refused_without_running_out_of_stack()
    {
        var text = string.Concat(System.Linq.Enumerable.Repeat(".A {\n", 100000));
        var e = Assert.Throws<SprotoSchemaException>(() => SprotoSchemaCompiler.Compile(text));
        Assert.Equal("line 65: types nest more than 64 deep", e.Message);
        // Exactly 64 levels must still compile; an exception here fails the test. The repeated
        // name A is no duplicate, because each type is nested in the one before it.
        SprotoSchemaCompiler.Compile(string.Concat(System.Linq.Enumerable.Repeat(".A {", 64)) + new string('}', 64));
    }

    [Fact]
    public void Build_content_compiles_the_schemas_of_a_bundle_and_names_the_file_of_a_bad_one()
    {
        var content = Path.Combine(DataPath, "src");
        var outDir = Path.Combine(DataPath, "out");
        Directory.CreateDirectory(Path.Combine(content, "bundles", "proto"));
        File.WriteAllText(Path.Combine(content, "bundles", "proto", "game.sproto"), RpcText);
        ContentPacker.Pack(content, outDir, HostContent.Options());
        var bundle = ContentBundle.OpenFromMemory(File.ReadAllBytes(Path.Combine(outDir, "proto.unity3d")), "proto.unity3d");
        // The folder proto gives the bundle its name, and the asset is asked for without the
        // .sproto extension.
        var bytes = bundle.LoadAsset<TextAsset>("game").Bytes;
        Assert.Equal(SprotoSchemaCompiler.Compile(RpcText), bytes);
        bundle.Unload(true);

        // The bad schema joins the good one in the same bundle folder. The packer puts the path
        // relative to the content folder, with forward slashes, before the compiler's own message.
        File.WriteAllText(Path.Combine(content, "bundles", "proto", "bad.sproto"), ".A {\n  b 0 : Nope\n}\n");
        var e = Assert.Throws<ContentBuildException>(() => ContentPacker.Pack(content, outDir, HostContent.Options()));
        Assert.Equal("bundles/proto/bad.sproto: line 2: unknown type Nope", e.Message);
    }
}
