/*
 * Checks how values change when they cross between Lua and C#, in both directions. Most tests call
 * a method of the global probe, whose binding adds the converted argument to P.Seen, and then
 * compare that list with what was expected. Values going back to Lua are checked through the
 * results of the script. The index into P.Seen follows the order of the calls in the script.
 */
using System.Collections.Generic;
using System.Linq;

namespace Tinderloft.Scripting.Tests;

public class ConversionTests : StateFixture
{
    /// <summary>
    /// The fraction is dropped first, then the low bits of the target type are kept. 300.7 becomes
    /// 300, and 300 - 256 = 44 as a byte; 3000000000 - 4294967296 = -1294967296 as an int;
    /// -2147483649.5 wraps round to 2147483647. Infinities and NaN give 0, and values beyond 64
    /// bits still keep their low bits, so 2^64 + 4096 gives 4096.
    /// </summary>
    [Theory]
    [InlineData("Int", "1.9", 1)]
    [InlineData("Int", "-1.9", -1)]
    [InlineData("Int", "-0.5", 0)]
    [InlineData("Int", "'12'", 12)]
    [InlineData("Int", "3000000000", -1294967296)]
    [InlineData("Int", "-2147483649.5", 2147483647)]
    [InlineData("Int", "1/0", 0)]
    [InlineData("Int", "-1/0", 0)]
    [InlineData("Int", "0/0", 0)]
    [InlineData("Int", "2^64 + 4096", 4096)]
    [InlineData("Int", "-(2^64 + 4096)", -4096)]
    [InlineData("Int", "-2^63", 0)]
    [InlineData("Byte", "1/0", (byte)0)]
    [InlineData("Short", "-(2^64 + 4096)", (short)-4096)]
    [InlineData("UShort", "0/0", (ushort)0)]
    [InlineData("UInt", "2^63 + 2048", 2048u)]
    [InlineData("Byte", "257", (byte)1)]
    [InlineData("Byte", "-1", (byte)255)]
    [InlineData("Byte", "300.7", (byte)44)]
    [InlineData("SByte", "200", (sbyte)-56)]
    [InlineData("Short", "65537", (short)1)]
    [InlineData("Short", "40000", (short)-25536)]
    [InlineData("UShort", "-1", (ushort)65535)]
    [InlineData("UShort", "70000.9", (ushort)4464)]
    [InlineData("UInt", "4294967297", 1u)]
    [InlineData("Bool", "true", true)]
    public void NumbersTruncateTowardZeroAndNarrowTypesKeepTheirLowBits(string method, string arg, object expected)
    {
        Run($"probe:{method}({arg})");
        Assert.Equal(expected, P.Seen.Single());
    }

    /// <summary>
    /// For methods called with a colon, self counts as the first argument: the nil in
    /// probe:Int(nil) is argument #2, and probe:Int(1, 2) passes three. Static functions count from
    /// their first real argument.
    /// </summary>
    [Theory]
    [InlineData("probe:Int(nil)", "bad argument #2 to 'Probe:Int' (number expected, got nil)")]
    [InlineData("probe:Int({})", "number expected, got table")]
    [InlineData("probe:Bool(1)", "boolean expected, got number")]
    [InlineData("probe:Int(1, 2)", "Probe:Int: wrong number of arguments (2 expected, got 3)")]
    [InlineData("probe.Int(5, 1)", "Probe expected as self")]
    [InlineData("Tinderloft.Point.Sum(1, 2)", "wrong number of arguments (3 expected, got 2)")]
    [InlineData("Tinderloft.Point.New(true)", "no overload takes these 1 argument(s)")]
    [InlineData("Probe.Same(probe)", "bad argument #1 to 'Probe.Same' (Point expected, got userdata)")]
    [InlineData("probe:Text({})", "string expected, got table")]
    public void WrongArgumentCountsAndKindsRaiseScriptErrors(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => Run(code));
        Assert.Contains(message, ex.Message);
        // The arguments are checked before the bound method runs, so a refused call leaves no
        // trace in the probe.
        Assert.Empty(P.Seen);
    }

    [Fact]
    public void StringsCrossAsRawBytesWithEmbeddedZeros()
    {
        var r = Run(@"
            local s = 'a\0b\255c'
            probe:Bytes(s)
            probe:Text('z\0\195\169')
            local back = probe:EchoBytes(s)
            local text = probe:EchoText('x\0y')
            return #back, back == s, #text, string.byte(text, 2)");
        Assert.Equal(new byte[] { 97, 0, 98, 255, 99 }, (byte[])P.Seen[0]);
        Assert.Equal("z\0\u00e9", P.Seen[1]);
        Assert.Equal(new object[] { 5.0, true, 3.0, 0.0 }, r);
    }

    [Fact]
    public void SixtyFourBitIntegersKeepEveryBit()
    {
        // A double holds 53 bits exactly, so Big, 2^60 + 1, has to cross as an int64 value.
        // Literals of that size are given as strings because a Lua number would round them. Small
        // fits a double and arrives as a plain number.
        var r = Run(@"
            local big = Probe.Big()
            probe:Long(big)
            probe:Long(int64.new('-9223372036854775807'))
            probe:Long(42)
            local small = Probe.Small()
            return int64.is(big), tostring(big), tostring(big + 1), type(small), small, big == int64.new('1152921504606846977')");
        Assert.Equal(new object[] { Probe.Big, -9223372036854775807L, 42L }, P.Seen.ToArray());
        Assert.Equal(true, r[0]);
        Assert.Equal("1152921504606846977", r[1]);
        Assert.Equal("1152921504606846978", r[2]);
        Assert.Equal("number", r[3]);
        Assert.Equal(1234567890123.0, r[4]);
        Assert.Equal(true, r[5]);
    }

    [Fact]
    public void TablesConvertToListsArraysAndDictionaries()
    {
        Run("probe:IntList({ 1, 2.7, 3 }) probe:Names({ 'a', 'b' }) probe:Map({ one = 1, two = 2.9 })");
        Assert.Equal(new List<int> { 1, 2, 3 }, (List<int>)P.Seen[0]);
        Assert.Equal(new[] { "a", "b" }, (string[])P.Seen[1]);
        var map = (Dictionary<string, int>)P.Seen[2];
        Assert.Equal(2, map.Count);
        Assert.Equal(2, map["two"]);
        // Keys are converted like values, so 7.5 becomes key 7, and an empty table becomes an
        // empty list, not null.
        Run("probe:IntMap({ [1] = { 4, 5 }, [7.5] = {} })");
        var nested = (Dictionary<int, List<int>>)P.Seen[3];
        Assert.Equal(new List<int> { 4, 5 }, nested[1]);
        Assert.Empty(nested[7]);
    }

    [Fact]
    public void HostListsAreUserdataWithZeroBasedIndexAndCount()
    {
        // The list stays a C# object: indexes start at 0 and Add converts 40.5 to 40. ToTable
        // makes a Lua table that starts at 1, so l[0] and t[1] are both 11. Index 9 raises an
        // error that pcall catches.
        var r = Run(@"
            local l = probe:MakeList()
            l:Add(40.5)
            l[0] = 11
            probe:IntList(l)
            local t = l:ToTable()
            local ok, err = pcall(function() return l[9] end)
            return l.Count, l[0], l[3], #t, t[1], ok, err");
        Assert.Same(P.Seen[0], P.Seen[0]);
        Assert.Equal(new List<int> { 11, 20, 30, 40 }, (List<int>)P.Seen[0]);
        Assert.Equal(new object[] { 4.0, 11.0, 40.0, 4.0, 11.0, false }, r.Take(6).ToArray());
        Assert.Contains("out of range", (string)r[6]);
    }

    [Fact]
    public void ScriptFunctionsBecomeHostDelegates()
    {
        // The binding calls the delegate with 41 before it returns, so got is already 42 at the
        // return.
        var r = Run("local got; probe:Callback(function(v) got = v + 1 end) return got");
        Assert.Equal(42.0, r[0]);
    }
}
