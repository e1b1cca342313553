/*
 * Runs the shortest useful path through the bridge without the shared fixture: create a state, run
 * code, bind a class, use it, and provoke one error. If this fails, look here before the more
 * detailed tests.
 */
using System;
using Tinderloft.Scripting;

namespace Tinderloft.Scripting.Tests;

public class SmokeTests
{
    /// <summary>
    /// Inside this class the name means this nested type and not the Point of the fixtures. Scripts
    /// still see it as Tinderloft.Point, without the outer class.
    /// </summary>
    public sealed class Point
    {
        public int X;
        public Point(int x) { X = x; }
        public int Add(int d) => X += d;
        public override string ToString() => "P" + X;
    }

    [Fact]
    public void Runs()
    {
        using var s = new LuaState();
        var r = s.DoString("return 1 + 2");
        Assert.Equal(3.0, r[0]);
        s.Register(b => b.Class<Point>("Tinderloft")
            .Constructor((int x) => new Point(x))
            .Method("Add", (Point p, int d) => p.Add(d))
            .Field("X", p => p.X, (p, v) => p.X = v)
            .Function("Sum", (double a, double b2, double c) => a + b2 + c));
        // 5 + 2 + 1 = 8, set partly through Add and partly through the field.
        r = s.DoString("local p = Tinderloft.Point.New(5); p:Add(2); p.X = p.X + 1; return p.X, tostring(p), Tinderloft.Point.Sum(1,2,3)");
        Assert.Equal(8.0, r[0]);
        Assert.Equal("P8", r[1]);
        Assert.Equal(6.0, r[2]);
        var ex = Assert.Throws<LuaException>(() => s.DoString("Tinderloft.Point.Sum(1,2)"));
        Assert.Contains("wrong number", ex.Message);
    }
}
