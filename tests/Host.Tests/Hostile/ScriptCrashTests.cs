namespace Tinderloft.Tests.Hostile;

/// Scripts that once took the whole process down get a script error instead; each runs in a child.
public class ScriptCrashTests
{
    [Fact]
    public void Calls_with_more_values_than_the_lua_stack_holds_raise_a_script_error()
    {
        var output = ChildCases.RunToEnd("many-values");
        Assert.Contains("ok False", output);
        Assert.Contains("too many arguments (7000)", output);
        Assert.Contains("False stack overflow: too many results (7000)", output);
        Assert.Contains("True 3", output);
    }

    [Fact]
    public void A_script_that_closes_its_own_host_gets_a_script_error_and_the_host_lives_on()
    {
        var output = ChildCases.RunToEnd("close-inside");
        Assert.Contains("ok False", output);
        Assert.Contains("cannot close while a script call runs", output);
    }
}

/// Packages whose components nest in a long chain, or hold each other many times over.
public class NestedPackageTests
{
    [Theory]
    [InlineData("ui-chain", "refused components nest deeper than 64")]
    [InlineData("ui-doubled", "would build more than 100000 objects")]
    public void A_package_past_the_nesting_caps_is_refused_without_a_crash_or_a_hang(string name, string message)
    {
        var output = ChildCases.RunToEnd(name);
        Assert.Contains(message, output);
    }

    [Fact]
    public void A_chain_at_the_depth_cap_compiles_and_one_more_is_refused()
    {
        const int cap = 64;
        Tinderloft.Ui.UIPackageCompiler.Compile(HostilePackages.Chain(cap, 1), _ => null);
        var e = Assert.Throws<Tinderloft.Ui.UIPackageException>(() =>
            Tinderloft.Ui.UIPackageCompiler.Compile(HostilePackages.Chain(cap + 1, 1), _ => null));
        Assert.Contains("deeper than", e.Message);
    }
}
