/*
 * Supplies the C# classes that the binding tests expose to Lua, and the base class that exposes
 * them. StateFixture makes a fresh LuaState, binds the classes in Bind and publishes one Probe as
 * the global probe. A script calls a Probe method, the binding stores the converted argument in
 * Seen, and the test reads it through P. The error hook belongs to the LuaState type and not to
 * one state, so tests that run at the same time would overwrite each other's hook.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Scripting.Tests;

public sealed class Point
{
    public int X;
    public Point() { }
    public Point(int x) { X = x; }
    /// <summary>
    /// Stores the length so that a test can tell this overload from the int one.
    /// </summary>
    public Point(string s) { X = s.Length; }
    public int Add(int d) => X += d;
    public override string ToString() => "P" + X;
}

public class Shape
{
    public string Kind = "shape";
    public string Describe() => "a " + Kind;
    public static int Sides() => 0;
}

/// <summary>
/// Adds Size alone, so that whatever else a script finds on a Square must come from the binding of
/// Shape.
/// </summary>
public sealed class Square : Shape
{
    public int Size = 2;
}

/// Captures every value a binding receives.
public sealed class Probe
{
    public readonly List<object> Seen = new();
    /// <summary>
    /// 2^60 + 1 needs 61 bits. As a double it would round to 2^60, so the loss of a single bit
    /// shows.
    /// </summary>
    public static readonly long Big = (1L << 60) + 1;
}

/// A fresh state with test classes bound, and the error hook recorded.
public abstract class StateFixture : IDisposable
{
    protected readonly LuaState S;
    protected readonly List<string> Hooked = new();
    protected readonly Probe P = new();

    protected StateFixture()
    {
        Log.ToConsole = false;
        S = new LuaState();
        // Dispose sets this back to null; otherwise failures in later states would still be added
        // to the list of a finished test.
        LuaState.ErrorHook = t => Hooked.Add(t);
        S.Register(Bind);
        S.SetGlobal("probe", P);
    }

    void Bind(LuaBinder b)
    {
        // The string is the table path under which scripts find the class, here Tinderloft.Point.
        // A field without a setter, such as Twice, is read-only to scripts.
        b.Class<Point>("Tinderloft")
            .Constructor(() => new Point())
            .Constructor((int x) => new Point(x))
            .Constructor((string s) => new Point(s))
            .Method("Add", (Point p, int d) => p.Add(d))
            .Field("X", p => p.X, (p, v) => p.X = v)
            .Field("Twice", p => p.X * 2)
            .Function("Sum", (double a, double c, double d) => a + c + d);
        b.Class<Shape>("Tinderloft.Scripts")
            .Constructor(() => new Shape())
            .Method("Describe", sh => sh.Describe())
            .Field("Kind", sh => sh.Kind, (sh, v) => sh.Kind = v)
            .Function("Sides", () => Shape.Sides())
            .Property("Version", () => 7);
        // With null the class is a plain global, Square. Members of Shape are left out here on
        // purpose of the inheritance test, which expects them to be found through the base class.
        b.Class<Square>(null)
            .Constructor(() => new Square())
            .Field("Size", q => q.Size);
        // The methods differ mainly in the type of v, which selects the conversion under test.
        // Seen stores the value boxed in that type, so a byte can be told from an int.
        b.Class<Probe>(null)
            .Method("Int", (Probe p, int v) => p.Seen.Add(v))
            .Method("Byte", (Probe p, byte v) => p.Seen.Add(v))
            .Method("SByte", (Probe p, sbyte v) => p.Seen.Add(v))
            .Method("Short", (Probe p, short v) => p.Seen.Add(v))
            .Method("UShort", (Probe p, ushort v) => p.Seen.Add(v))
            .Method("UInt", (Probe p, uint v) => p.Seen.Add(v))
            .Method("Long", (Probe p, long v) => p.Seen.Add(v))
            .Method("Bool", (Probe p, bool v) => p.Seen.Add(v))
            .Method("Text", (Probe p, string v) => p.Seen.Add(v))
            .Method("Bytes", (Probe p, byte[] v) => p.Seen.Add(v))
            .Method("IntList", (Probe p, List<int> v) => p.Seen.Add(v))
            .Method("Names", (Probe p, string[] v) => p.Seen.Add(v))
            .Method("Map", (Probe p, Dictionary<string, int> v) => p.Seen.Add(v))
            .Method("IntMap", (Probe p, Dictionary<int, List<int>> v) => p.Seen.Add(v))
            .Method("Callback", (Probe p, Action<int> f) => f(41))
            .Method("Fail", p => throw new InvalidOperationException("host went wrong"))
            .Method("MakeList", p => new List<int> { 10, 20, 30 })
            .Method("EchoBytes", (Probe p, byte[] v) => v)
            .Method("EchoText", (Probe p, string v) => v)
            .Function("Big", () => Probe.Big)
            .Function("Small", () => 1234567890123L)
            .Function("Same", (Point x) => x);
    }

    protected object[] Run(string code) => S.DoString(code);

    public virtual void Dispose()
    {
        LuaState.ErrorHook = null;
        S.Dispose();
    }
}
