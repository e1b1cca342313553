/*
 * Checks how bound C# classes look to Lua, and how the host finds, calls and releases script
 * functions. Both classes run scripts through Run on the state that StateFixture creates and fills
 * with Point, Shape, Square and Probe. Script numbers come back as double, which is why the
 * expected values are written as 8.0 and not 8. The S.Top checks require the Lua stack to be empty
 * again after an error, since leftovers would pile up over later calls.
 */
using System;
using System.Linq;

namespace Tinderloft.Scripting.Tests;

public class ClassBindingTests : StateFixture
{
    [Fact]
    public void ClassesLiveInTheirModulesWithOverloadedConstructorsMethodsAndFields()
    {
        // The string constructor stores the length, so 'four' gives 4 and shows which overload
        // ran. For b, 5 + 2 + 1 = 8, hence Twice is 16 and tostring gives P8. Reading the unbound
        // Missing gives nil without an error.
        var r = Run(@"
            local P = Tinderloft.Point
            local a, b, c = P.New(), P.New(5), P.New('four')
            b:Add(2)
            b.X = b.X + 1
            return a.X, b.X, c.X, b.Twice, tostring(b), P.Sum(1, 2, 3), Tinderloft.Scripts.Shape.Version, b.Missing");
        Assert.Equal(new object[] { 0.0, 8.0, 4.0, 16.0, "P8", 6.0, 7.0, null }, r);
    }

    /// <summary>
    /// Twice, Version and Size are bound with a getter alone, and Nope is not bound at all. Writing
    /// an unknown member raises an error, although reading one gives nil.
    /// </summary>
    [Theory]
    [InlineData("local p = Tinderloft.Point.New(1) p.Twice = 3", "Tinderloft.Point.Twice is read-only")]
    [InlineData("Tinderloft.Scripts.Shape.Version = 8", "Tinderloft.Scripts.Shape.Version is read-only")]
    [InlineData("local p = Tinderloft.Point.New(1) p.Nope = 3", "Tinderloft.Point has no field Nope")]
    [InlineData("Square.New().Size = 4", "Square.Size is read-only")]
    public void ReadOnlyMembersRefuseWrites(string code, string message)
    {
        var ex = Assert.Throws<LuaException>(() => Run(code));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void DerivedClassesHaveTheMembersOfTheirBoundBases()
    {
        // Square binds just its constructor and Size; Describe, Kind and Sides come from the
        // binding of Shape. Kind is written to the C# field, so Describe, which reads that field,
        // returns 'a square'.
        var r = Run(@"
            local q = Square.New()
            q.Kind = 'square'
            return q:Describe(), q.Size, q.Kind, Square.Sides()");
        Assert.Equal(new object[] { "a square", 2.0, "square", 0.0 }, r);
    }

    [Fact]
    public void AHostObjectKeepsOneUserdataWhileItLivesAndIsReleasedWhenCollected()
    {
        var p = new Point(3);
        S.SetGlobal("a", p);
        S.SetGlobal("b", p);
        // rawequal ignores any __eq metamethod and table keys compare by identity, so t[b] finds
        // the entry stored under t[a] only if both globals hold the very same userdata.
        var r = Run("local t = {} t[a] = 1 return rawequal(a, b), a == Probe.Same(b), t[b], tostring(a)");
        Assert.Equal(new object[] { true, true, 1.0, "P3" }, r);

        int before = S.Objects.Count;
        // Nothing keeps these points, so they stay in the object table until the collection below,
        // which must release exactly those 100 and leave the Point held by the globals a and b.
        Run("for i = 1, 100 do Tinderloft.Point.New(i) end");
        Assert.Equal(before + 100, S.Objects.Count);
        S.Collect();
        Assert.Equal(before, S.Objects.Count);
        // the kept object is still the same userdata after a collection
        Assert.Equal(true, Run("return rawequal(a, Probe.Same(b))")[0]);
    }

    [Fact]
    public void ScriptsCannotMakeUserdataWithLuaFinalizers()
    {
        // In Lua 5.1 newproxy creates userdata with a metatable that scripts can edit, which would
        // let them set __gc; setmetatable accepts tables only and can stay.
        Assert.Equal(new object[] { "nil", "function" }, Run("return type(newproxy), type(setmetatable)"));
    }

    [Fact]
    public void AWrongListElementNamesTheFunction()
    {
        // 'x' cannot be read as a number. A numeric string would not do here, because '12'
        // converts to 12.
        var ex = Assert.Throws<LuaException>(() => Run("probe:IntList({ 1, 'x' })"));
        Assert.Contains("Probe:IntList: bad element (number expected, got string)", ex.Message);
    }

    [Fact]
    public void AHostExceptionBecomesAScriptErrorThatScriptsCanCatch()
    {
        var r = Run("local ok, err = pcall(function() probe:Fail() end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("host went wrong", (string)r[1]);
        Assert.Equal(0, S.Top);
    }
}

public class ScriptCallTests : StateFixture
{
    [Fact]
    public void FunctionsAreFoundByDottedNameAndAMissIsLogged()
    {
        var logged = new System.Collections.Generic.List<string>();
        Action<string, string, Engine.LogLevel> hook = (t, _, _) => logged.Add(t);
        // The log event outlives the test, so the hook is removed in finally; otherwise later
        // tests would still add to this list.
        Engine.Log.MessageLogged += hook;
        try
        {
            Run("Net = { Inner = { f = function(a, b) return a .. b, 2 end } }");
            using var f = S.GetFunction("Net.Inner.f");
            Assert.Equal(new object[] { "xy", 2.0 }, f.Call("x", "y"));
            Assert.Null(S.GetFunction("Net.Nothing"));
            // Here the first part of the name is missing already, and the lookup still returns
            // null instead of raising an error for indexing nil.
            Assert.Null(S.GetFunction("Nope.f"));
            Assert.Equal(new[] { "Lua function Net.Nothing not exists", "Lua function Nope.f not exists" }, logged.ToArray());
        }
        finally { Engine.Log.MessageLogged -= hook; }
    }

    [Fact]
    public void AFailedCallReachesTheHookOnceAndTheCallerWithTheSameText()
    {
        Run("function boom(x) error('broken ' .. x) end");
        using var f = S.GetFunction("boom");
        var ex = Assert.Throws<LuaException>(() => f.Call("now"));
        Assert.Contains("broken now", ex.Message);
        // The fixture's hook must have seen one entry with the same text as the exception. The
        // Invoke below fails too and brings the count to 2.
        Assert.Equal(new[] { ex.Message }, Hooked.ToArray());
        Assert.Throws<LuaException>(() => f.Invoke(1));
        Assert.Equal(2, Hooked.Count);
        Assert.Equal(0, S.Top);
    }

    [Fact]
    public void AReleasedFunctionFreesItsReferenceOnceAndCannotBeCalled()
    {
        Run("function f() return 1 end");
        int refs = RegistryRefs();
        var f = S.GetFunction("f");
        Assert.Equal(refs + 1, RegistryRefs());
        Assert.True(f.IsValid);
        f.Dispose();
        // The second Dispose must do nothing: freeing the slot twice could hand one registry index
        // to two later references.
        f.Dispose();
        Assert.False(f.IsValid);
        Assert.Equal(refs, RegistryRefs());
        Assert.Throws<LuaException>(() => f.Call());
    }

    [Fact]
    public void FunctionsOfAClosedStateAreInvalid()
    {
        // Uses its own state because it closes it halfway; the fixture still needs S for its own
        // Dispose.
        var s = new LuaState();
        s.DoString("function f() end");
        var f = s.GetFunction("f");
        s.Dispose();
        Assert.False(f.IsValid);
        // Releasing a function after its state has closed must not throw, since owners may be
        // disposed in either order.
        f.Dispose();
        Assert.Throws<LuaException>(() => s.DoString("return 1"));
    }

    [Fact]
    public void TypedCallsPassAndReturnValuesWithoutBoxing()
    {
        Run("function add(a, b) return a + b end function cat(a, b, c) return a .. b .. tostring(c) end function none() end");
        using var add = S.GetFunction("add");
        using var cat = S.GetFunction("cat");
        using var none = S.GetFunction("none");
        Assert.Equal(5.5, add.InvokeFunc<double, double, double>(2, 3.5));
        Assert.Equal("a1true", cat.InvokeFunc<string, int, bool, string>("a", 1, true));
        // none returns no value, which is read as nil. Asking for an int then raises an error
        // instead of giving 0.
        var ex = Assert.Throws<LuaException>(() => none.InvokeFunc<int>());
        Assert.Contains("Int32 expected, got nil", ex.Message);
    }

    /// <summary>
    /// Counts the live references in the registry. Entries with a number as value are skipped,
    /// because luaL_unref leaves a freed slot holding the index of the next free one.
    /// </summary>
    int RegistryRefs() => (int)(double)Run("local n = 0 for k, v in pairs(debug.getregistry()) do if type(k) == 'number' and type(v) ~= 'number' then n = n + 1 end end return n")[0];
}
