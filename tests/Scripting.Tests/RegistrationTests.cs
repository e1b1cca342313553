/*
 * Checks that RegisterBindings finds the classes marked with LuaBinding in an assembly and calls
 * their Register methods. One binding here works and one throws, and the failure must end as a
 * logged error without stopping the other.
 */
using System;
using System.Collections.Generic;
using Tinderloft.Engine;

namespace Tinderloft.Scripting.Tests;

public sealed class Gadget
{
    public int Level = 3;
}

[LuaBinding]
static class GadgetBinding
{
    static void Register(LuaBinder b) => b.Class<Gadget>("Tinderloft").Constructor(() => new Gadget()).Field("Level", g => g.Level);
}

[LuaBinding]
static class BrokenBinding
{
    /// <summary>
    /// Register is private in both bindings, so it has to be found without being public.
    /// </summary>
    static void Register(LuaBinder b) => throw new InvalidOperationException("broken binding file");
}

public class RegistrationTests
{
    [Fact]
    public void BindingFilesAreFoundByTheirAttributeAndAFaultyOneIsLoggedAndSkipped()
    {
        var errors = new List<string>();
        Action<string, string, LogLevel> hook = (t, _, level) => { if (level == LogLevel.Error) errors.Add(t); };
        Log.ToConsole = false;
        Log.MessageLogged += hook;
        try
        {
            using var s = new LuaState();
            s.RegisterBindings(typeof(RegistrationTests).Assembly);
            Assert.Equal(3.0, s.DoString("return Tinderloft.Gadget.New().Level")[0]);
            // Counts the errors of the whole test assembly, so another failing binding added
            // anywhere in it would break this check.
            Assert.Single(errors);
            Assert.Contains("Lua binding Tinderloft.Scripting.Tests.BrokenBinding failed", errors[0]);
        }
        finally { Log.MessageLogged -= hook; }
    }
}
