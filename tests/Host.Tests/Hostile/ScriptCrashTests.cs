namespace Tinderloft.Tests.Hostile;

/// Scripts that once took the whole process down get a script error instead; each runs in a child.
public class ScriptCrashTests
{
    [Fact]
    public void Calls_with_more_values_than_the_lua_stack_holds_raise_a_script_error()
    {
        var (code, output) = ChildCases.Run("many-values");
        Assert.True(code == 0, "child exited with " + code + ": " + output);
        Assert.Contains("ok False", output);
        Assert.Contains("too many arguments (7000)", output);
        Assert.Contains("False stack overflow: too many results (7000)", output);
        Assert.Contains("True 3", output);
    }

    [Fact]
    public void A_script_that_closes_its_own_host_gets_a_script_error_and_the_host_lives_on()
    {
        var (code, output) = ChildCases.Run("close-inside");
        Assert.True(code == 0, "child exited with " + code + ": " + output);
        Assert.Contains("ok False", output);
        Assert.Contains("cannot close while a script call runs", output);
    }
}
