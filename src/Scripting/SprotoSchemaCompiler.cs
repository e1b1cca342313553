/*
 * Turns schema text into binary bytes in three passes started by Compile: Lex cuts the text into
 * tokens, a Parser walks them with one token of lookahead and fills Types and Protocols, and Emit
 * writes the result. References to types stay plain names until Emit, so a type can be used above
 * its definition; Resolve then finds it and its place in the sorted list becomes its number.
 * Checks that need the referenced type, such as those on keys and maps, therefore sit in EmitField
 * and not in the parser. An error in the text is thrown as SprotoSchemaException with its line,
 * and no partial output is returned.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Tinderloft.Scripting;

/// A schema text that does not compile; the message begins with "line N: ".
public sealed class SprotoSchemaException : Exception
{
    public int Line { get; }
    public SprotoSchemaException(int line, string message) : base("line " + line + ": " + message) => Line = line;
}

/// Compiles sproto schema text into the binary schema that `sproto.core`'s newproto loads. The text:
///
///     # a comment to the end of the line
///     .Person {                         a struct type; types nest (".Phone" inside is "Person.Phone")
///         name 0 : string               field, tag, type: integer boolean string binary double or a type
///         money 1 : integer(2)          a decimal with 2 digits after the point
///         phones 2 : *Phone             an array; *Phone(number) keyed by that field; *KV() a map
///     }
///     login 1 {                         a protocol and its tag
///         request Person                a type, or a block of fields: request { ok 0 : boolean }
///         response nil                  or a type, or a block; "nil" asks for an empty answer
///     }
///
/// The output is a ".group" message: every type sorted by full name (a protocol's blocks are the
/// types "login.request" and "login.response"), then the protocols sorted by tag.
public static class SprotoSchemaCompiler
{
    // The core's numbers for the built-in types; a struct field has none.
    static readonly Dictionary<string, int> Builtins = new()
    {
        ["integer"] = 0, ["boolean"] = 1, ["string"] = 2, ["binary"] = 2, ["double"] = 3,
    };

    // Field words and tags travel inline, so they stay below the largest inline value.
    const int MaxInline = 0x7FFE;
    /// <summary>
    /// Applied in EmitField; the parser itself lets a precision through up to MaxInline.
    /// </summary>
    const int MaxDecimal = 18;
    // Types nest by recursion; a text nested deeper is refused before the stack runs out.
    const int MaxNesting = 64;

    /// <summary>
    /// Name is the full dotted name, the same string that keys Parser.Types. Fields keep the order
    /// of the text; Emit sorts a copy by tag.
    /// </summary>
    sealed class TypeDef
    {
        public string Name;
        public int Line;
        public readonly List<FieldDef> Fields = new();
    }

    /// <summary>
    /// Key has three states: null when no key was written, "" for a map written as *KV(), otherwise
    /// the name of the key field. Decimal is -1 when no precision was written. Owner is the full
    /// name of the enclosing type, where Resolve starts its search for TypeName.
    /// </summary>
    sealed class FieldDef
    {
        public string Name, TypeName, Key, Owner;
        public int Tag, Line, Decimal = -1;
        public bool Array;
    }

    /// <summary>
    /// Request and Response hold unresolved type names, or null when absent. Confirm stands for
    /// "response nil" and excludes a Response. RequestLine and ResponseLine let Emit report an
    /// unknown type at the reference and not at the protocol's first line.
    /// </summary>
    sealed class ProtoDef
    {
        public string Name, Request, Response;
        public int Tag, Line, RequestLine, ResponseLine;
        public bool Confirm;
    }

    /// <summary>
    /// A TypeName is a name introduced by a dot, stored without it; a Word may hold dots inside, as
    /// in Person.Phone.
    /// </summary>
    enum Kind { Word, Number, TypeName, Punct, End }

    readonly record struct Token(Kind Kind, string Text, int Line)
    {
        public string Shown => Kind switch
        {
            Kind.End => "the end of the schema",
            Kind.TypeName => "'." + Text + "'",
            _ => "'" + Text + "'",
        };
    }

    /// <summary>
    /// A null text is read as an empty one, which ParseSchema refuses because it defines nothing.
    /// </summary>
    public static byte[] Compile(string text)
    {
        var p = new Parser(Lex(text ?? ""));
        p.ParseSchema();
        return Emit(p.Types, p.Protocols);
    }

    static List<Token> Lex(string s)
    {
        var tokens = new List<Token>();
        int line = 1, i = 0;
        static bool Start(char c) => char.IsAsciiLetter(c) || c == '_';
        static bool Part(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if ("{}:*()".IndexOf(c) >= 0) { tokens.Add(new(Kind.Punct, c.ToString(), line)); i++; continue; }
            if (char.IsAsciiDigit(c))
            {
                int b = i;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                // A dot is not caught here: "12ab" fails with '12a' in the message, while "1.5"
                // yields the number 1 and then fails on the '.' as an unexpected character.
                if (i < s.Length && Part(s[i])) throw new SprotoSchemaException(line, "'" + s.Substring(b, i - b + 1) + "' is neither a number nor a name");
                tokens.Add(new(Kind.Number, s.Substring(b, i - b), line));
                continue;
            }
            // Reached only when the dot does not continue a word, so "Person.Phone" is one Word
            // but "Person .Phone" is a Word and a TypeName. The name stops at the next dot: ".A.B"
            // gives two TypeName tokens, and ParseType rejects the second because it expects '{'.
            if (c == '.' && i + 1 < s.Length && Start(s[i + 1]))
            {
                int b = ++i;
                while (i < s.Length && Part(s[i])) i++;
                tokens.Add(new(Kind.TypeName, s.Substring(b, i - b), line));
                continue;
            }
            if (Start(c))
            {
                // A reference may name a nested type through its outer ones: Person.Phone.
                int b = i;
                while (i < s.Length && (Part(s[i]) || (s[i] == '.' && i + 1 < s.Length && Start(s[i + 1])))) i++;
                tokens.Add(new(Kind.Word, s.Substring(b, i - b), line));
                continue;
            }
            throw new SprotoSchemaException(line, "unexpected character '" + c + "'");
        }
        // The parser relies on this closing token: its loops test for it, and it gives errors at
        // the end of the text a line to report.
        tokens.Add(new(Kind.End, "", line));
        return tokens;
    }

    sealed class Parser(List<Token> tokens)
    {
        /// <summary>
        /// Index of the first token not yet consumed.
        /// </summary>
        int at;
        public readonly Dictionary<string, TypeDef> Types = new(StringComparer.Ordinal);
        public readonly List<ProtoDef> Protocols = new();

        Token Peek => tokens[at];
        /// <summary>
        /// Stays on the End token once it is reached, so reading on at the end of the text gives
        /// End again and not an index out of range.
        /// </summary>
        Token Next() => tokens[at == tokens.Count - 1 ? at : at++];

        /// <summary>
        /// A null text accepts any token of the kind; "what" is the wording for the error message.
        /// </summary>
        Token Expect(Kind kind, string text, string what)
        {
            var t = Next();
            if (t.Kind != kind || (text != null && t.Text != text))
                throw new SprotoSchemaException(t.Line, "expected " + what + ", found " + t.Shown);
            return t;
        }

        /// <summary>
        /// Consumes the token only on a match, which makes it the test for optional parts such as
        /// '*' and '(' and for closing braces.
        /// </summary>
        bool Accept(string punct)
        {
            if (Peek.Kind != Kind.Punct || Peek.Text != punct) return false;
            at++;
            return true;
        }

        int Number(string what)
        {
            var t = Expect(Kind.Number, null, what);
            // TryParse also fails on digits too long for an int, so those get the same message.
            // The limit keeps the value encodable: Message writes n as (n + 1) * 2 in 16 bits, so
            // 32766 becomes 65534, while 32767 would become 65536 and wrap to 0, the mark for
            // separate data.
            if (!int.TryParse(t.Text, out int n) || n > MaxInline)
                throw new SprotoSchemaException(t.Line, what + " " + t.Text + " is above " + MaxInline);
            return n;
        }

        public void ParseSchema()
        {
            while (Peek.Kind != Kind.End)
            {
                if (Peek.Kind == Kind.TypeName) ParseType("");
                else if (Peek.Kind == Kind.Word) ParseProtocol();
                else throw new SprotoSchemaException(Peek.Line, "expected a type (.Name { ... }) or a protocol (name tag { ... }), found " + Peek.Shown);
            }
            if (Types.Count == 0 && Protocols.Count == 0) throw new SprotoSchemaException(Peek.Line, "the schema defines no type and no protocol");
        }

        /// <summary>
        /// Number of ParseType calls now open. Sibling types do not add up, because each call takes
        /// its own level back on return; a protocol's block does not count as a level.
        /// </summary>
        int depth;

        void ParseType(string outer)
        {
            var name = Next();
            if (++depth > MaxNesting) throw new SprotoSchemaException(name.Line, "types nest more than " + MaxNesting + " deep");
            var full = outer.Length == 0 ? name.Text : outer + "." + name.Text;
            Expect(Kind.Punct, "{", "'{' after the type name ." + name.Text);
            // Define runs before the body is read, so the type is registered ahead of its nested
            // types and a duplicate name is reported without parsing its block.
            ParseBody(Define(full, name.Line), name.Line);
            depth--;
        }

        /// <summary>
        /// Also registers the blocks of protocols, so "login.request" from a protocol collides with
        /// a type request nested in a type login. Built-in names are refused because EmitField
        /// looks in Builtins first and would not reach a type of that name.
        /// </summary>
        TypeDef Define(string full, int line)
        {
            if (Builtins.ContainsKey(full)) throw new SprotoSchemaException(line, "the type name " + full + " is a built-in type");
            if (Types.TryGetValue(full, out var old))
                throw new SprotoSchemaException(line, "the type " + full + " is defined twice (first on line " + old.Line + ")");
            var t = new TypeDef { Name = full, Line = line };
            Types.Add(full, t);
            return t;
        }

        // Fields and nested types up to the closing brace.
        void ParseBody(TypeDef type, int opened)
        {
            // Fields need no separator, and an empty block is accepted as a type without fields.
            while (!Accept("}"))
            {
                var t = Peek;
                if (t.Kind == Kind.End) throw new SprotoSchemaException(t.Line, "the block of " + type.Name + " opened on line " + opened + " is not closed");
                // A nested type goes into Types under its full name and leaves no entry in this
                // type's Fields.
                if (t.Kind == Kind.TypeName) { ParseType(type.Name); continue; }
                if (t.Kind != Kind.Word || t.Text.Contains('.'))
                    throw new SprotoSchemaException(t.Line, "expected a field (name tag : type) in " + type.Name + ", found " + t.Shown);
                at++;
                var f = new FieldDef { Name = t.Text, Line = t.Line, Owner = type.Name };
                f.Tag = Number("the tag of the field " + f.Name);
                Expect(Kind.Punct, ":", "':' after the tag of the field " + f.Name);
                f.Array = Accept("*");
                f.TypeName = Expect(Kind.Word, null, "the type of the field " + f.Name).Text;
                // The content of the parentheses picks the meaning: integer(2) sets Decimal to 2,
                // *Phone(number) sets Key to "number", *KV() sets Key to "". Whether the key fits
                // the element type is checked in EmitField, since that type may be defined further
                // down.
                if (Accept("("))
                {
                    if (Peek.Kind == Kind.Number)
                    {
                        if (f.TypeName != "integer") throw new SprotoSchemaException(Peek.Line, "only an integer has a decimal precision, and " + f.Name + " is " + f.TypeName);
                        f.Decimal = Number("the decimal precision of " + f.Name);
                    }
                    else if (Peek.Kind == Kind.Word) f.Key = Next().Text;
                    else if (Peek.Kind == Kind.Punct && Peek.Text == ")") f.Key = "";
                    else throw new SprotoSchemaException(Peek.Line, "expected a precision, a key field or ')' in the type of " + f.Name + ", found " + Peek.Shown);
                    Expect(Kind.Punct, ")", "')' in the type of the field " + f.Name);
                }
                // Names and tags must both be unique within a type; Emit depends on this when it
                // sorts by tag and EmitField when it finds a key by name.
                foreach (var other in type.Fields)
                {
                    if (other.Name == f.Name) throw new SprotoSchemaException(f.Line, "the field " + f.Name + " of " + type.Name + " is defined twice (first on line " + other.Line + ")");
                    if (other.Tag == f.Tag) throw new SprotoSchemaException(f.Line, "the tag " + f.Tag + " of " + type.Name + " is taken by the field " + other.Name + " (line " + other.Line + ")");
                }
                type.Fields.Add(f);
            }
        }

        void ParseProtocol()
        {
            var name = Next();
            if (name.Text.Contains('.')) throw new SprotoSchemaException(name.Line, "a protocol name has no '.': " + name.Text);
            var p = new ProtoDef { Name = name.Text, Line = name.Line };
            p.Tag = Number("the tag of the protocol " + p.Name);
            foreach (var other in Protocols)
            {
                if (other.Name == p.Name) throw new SprotoSchemaException(p.Line, "the protocol " + p.Name + " is defined twice (first on line " + other.Line + ")");
                if (other.Tag == p.Tag) throw new SprotoSchemaException(p.Line, "the tag " + p.Tag + " is taken by the protocol " + other.Name + " (line " + other.Line + ")");
            }
            Expect(Kind.Punct, "{", "'{' after the tag of the protocol " + p.Name);
            while (!Accept("}"))
            {
                var t = Next();
                bool request = t.Kind == Kind.Word && t.Text == "request";
                if (!request && !(t.Kind == Kind.Word && t.Text == "response"))
                    throw new SprotoSchemaException(t.Line, t.Kind == Kind.End
                        ? "the block of the protocol " + p.Name + " opened on line " + p.Line + " is not closed"
                        : "expected request or response in the protocol " + p.Name + ", found " + t.Shown);
                // The conditional spans the whole test: a request is checked against Request, a
                // response against both Response and Confirm, so "response nil" followed by
                // another response is refused as well.
                if (request ? p.Request != null : p.Response != null || p.Confirm)
                    throw new SprotoSchemaException(t.Line, "the protocol " + p.Name + " has a second " + t.Text);
                string type;
                int line = t.Line;
                if (Accept("{"))
                {
                    // The block becomes an ordinary type such as "login.request", which Emit later
                    // finds by that full name like any named reference.
                    type = p.Name + "." + t.Text;
                    ParseBody(Define(type, t.Line), t.Line);
                }
                else
                {
                    // A named type is looked up once every type is known.
                    var r = Expect(Kind.Word, null, "a type or '{' after " + t.Text);
                    // Only a response treats nil specially; after request it is an ordinary type
                    // name. The continue leaves Response null, so Emit writes the confirm flag and
                    // no type number.
                    if (r.Text == "nil" && !request) { p.Confirm = true; continue; }
                    type = r.Text;
                    line = r.Line;
                }
                if (request) { p.Request = type; p.RequestLine = line; }
                else { p.Response = type; p.ResponseLine = line; }
            }
            Protocols.Add(p);
        }
    }

    // The type a reference names, looked for from the innermost scope of its owner outwards.
    static TypeDef Resolve(Dictionary<string, TypeDef> types, string owner, string name, int line)
    {
        // For owner "A.B" and name "C" this tries "A.B.C", then "A.C", then "C", so an inner type
        // hides an outer one of the same name. An empty owner tries the name alone.
        for (var scope = owner; ; )
        {
            if (types.TryGetValue(scope.Length == 0 ? name : scope + "." + name, out var t)) return t;
            if (scope.Length == 0) break;
            int dot = scope.LastIndexOf('.');
            scope = dot < 0 ? "" : scope.Substring(0, dot);
        }
        throw new SprotoSchemaException(line, "unknown type " + name);
    }

    static byte[] Emit(Dictionary<string, TypeDef> types, List<ProtoDef> protocols)
    {
        var names = new List<string>(types.Keys);
        // Ordinal order, together with the sorting of fields and protocols by tag, makes the bytes
        // independent of the culture and of the order of definitions in the text.
        names.Sort(string.CompareOrdinal);
        if (names.Count > MaxInline) throw new SprotoSchemaException(1, "more than " + MaxInline + " types");
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // Complete before the first field is emitted, because a field may refer to a type that
        // sorts later.
        for (int i = 0; i < names.Count; i++) index[names[i]] = i;

        var typeItems = new List<byte[]>();
        foreach (var name in names)
        {
            var t = types[name];
            var fields = new List<FieldDef>(t.Fields);
            fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
            var fieldItems = new List<byte[]>();
            foreach (var f in fields) fieldItems.Add(EmitField(types, index, f));
            var words = new List<(int, object)> { (0, Utf8(name)) };
            // A type without fields carries only its name; the empty list is left out.
            if (fieldItems.Count > 0) words.Add((1, Array(fieldItems)));
            typeItems.Add(Message(words));
        }

        var group = new List<(int, object)> { (0, Array(typeItems)) };
        if (protocols.Count > 0)
        {
            var sorted = new List<ProtoDef>(protocols);
            sorted.Sort((a, b) => a.Tag.CompareTo(b.Tag));
            var protoItems = new List<byte[]>();
            foreach (var p in sorted)
            {
                var words = new List<(int, object)> { (0, Utf8(p.Name)), (1, p.Tag) };
                // The empty owner means that a protocol's reference is searched from the top level
                // only, so a nested type must be written in full, as Person.Phone.
                if (p.Request != null) words.Add((2, index[Resolve(types, "", p.Request, p.RequestLine).Name]));
                if (p.Response != null) words.Add((3, index[Resolve(types, "", p.Response, p.ResponseLine).Name]));
                if (p.Confirm) words.Add((4, 1));
                protoItems.Add(Message(words));
            }
            group.Add((1, Array(protoItems)));
        }
        return Message(group);
    }

    /// <summary>
    /// Entries must be added in ascending tag order, as Message requires. Entry 2 has several uses:
    /// with entry 1 present it is the binary mark or the decimal precision, and without entry 1 it
    /// is the number of a struct type. The two built-in uses cannot meet, since only integer takes
    /// a precision.
    /// </summary>
    static byte[] EmitField(Dictionary<string, TypeDef> types, Dictionary<string, int> index, FieldDef f)
    {
        var words = new List<(int, object)> { (0, Utf8(f.Name)) };
        TypeDef element = null;
        if (Builtins.TryGetValue(f.TypeName, out int buildin))
        {
            words.Add((1, buildin));
            if (f.TypeName == "binary") words.Add((2, 1));
            if (f.Decimal >= 0)
            {
                if (f.Decimal > MaxDecimal) throw new SprotoSchemaException(f.Line, "the decimal precision of " + f.Name + " is above " + MaxDecimal);
                // integer(0) produces the same bytes as a plain integer.
                if (f.Decimal > 0) words.Add((2, f.Decimal));
            }
        }
        else
        {
            element = Resolve(types, f.Owner, f.TypeName, f.Line);
            words.Add((2, index[element.Name]));
        }
        words.Add((3, f.Tag));
        if (f.Array) words.Add((4, 1));
        if (f.Key != null)
        {
            // A null element means that the field has a built-in type, which has no fields to
            // serve as a key.
            if (!f.Array || element == null)
                throw new SprotoSchemaException(f.Line, "the field " + f.Name + " names a key, which only an array of a struct type has");
            if (f.Key.Length == 0)
            {
                // A map: the element's lower tag is the key, the other field the value.
                var kv = new List<FieldDef>(element.Fields);
                kv.Sort((a, b) => a.Tag.CompareTo(b.Tag));
                // Only the key must be scalar; the value may be a struct or an array. With "value
                // 5 : Phone" and "key 2 : string" the sort puts tag 2 first, so 2 is written as
                // the key whatever the order in the text.
                if (kv.Count != 2 || !IsScalar(kv[0]))
                    throw new SprotoSchemaException(f.Line, "the map " + f.Name + " needs a type of two fields whose first is a scalar, and " + element.Name + " is not one");
                words.Add((5, kv[0].Tag));
                words.Add((6, 1));
            }
            else
            {
                var key = element.Fields.Find(k => k.Name == f.Key);
                if (key == null || !IsScalar(key))
                    throw new SprotoSchemaException(f.Line, "the main index " + f.Key + " of " + f.Name + " is no scalar field of " + element.Name);
                words.Add((5, key.Tag));
            }
        }
        return Message(words);
    }

    /// <summary>
    /// Any built-in type counts, binary and double included, as long as the field is not an array.
    /// </summary>
    static bool IsScalar(FieldDef f) => !f.Array && Builtins.ContainsKey(f.TypeName);

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    // A sproto message of (tag, value) pairs in ascending tag order: ints inline, bytes as data.
    static byte[] Message(List<(int tag, object value)> fields)
    {
        // Words and data are collected apart because the output holds all words before the first
        // data block. For (0, "A") and (1, 5) the bytes are 02 00, 00 00, 0C 00, then 01 00 00 00
        // 41.
        var words = new MemoryStream();
        var data = new MemoryStream();
        int count = 0, last = -1;
        // Writes the low byte first. Skip words are counted too, so the header holds the number of
        // words and not of fields.
        void Word(int w) { words.WriteByte((byte)w); words.WriteByte((byte)(w >> 8)); count++; }
        foreach (var (tag, value) in fields)
        {
            // An odd word stands for tags left out: going from tag 0 to tag 3 skips two and writes
            // (3 - 0 - 1) * 2 - 1 = 3. Unsorted tags would get no skip word and be read under
            // wrong numbers.
            if (tag - last > 1) Word((tag - last - 1) * 2 - 1);
            // Inline values are even and at least 2, since 0 becomes 2; that keeps them apart from
            // odd skip words and from the 0 that announces data.
            if (value is int n) Word((n + 1) * 2);
            else
            {
                Word(0);
                // Any value that is not an int must be a byte array; another type fails on this
                // cast.
                var bytes = (byte[])value;
                WriteU32(data, bytes.Length);
                data.Write(bytes);
            }
            last = tag;
        }
        var output = new MemoryStream();
        output.WriteByte((byte)count);
        output.WriteByte((byte)(count >> 8));
        words.WriteTo(output);
        data.WriteTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Puts a length before each item but none before the whole; Message adds that one when the
    /// array is passed as a value.
    /// </summary>
    static byte[] Array(List<byte[]> items)
    {
        var s = new MemoryStream();
        foreach (var item in items)
        {
            WriteU32(s, item.Length);
            s.Write(item);
        }
        return s.ToArray();
    }

    /// <summary>
    /// Low byte first, like the 16-bit words in Message.
    /// </summary>
    static void WriteU32(MemoryStream s, int v)
    {
        s.WriteByte((byte)v); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 24));
    }
}
