/*
 * Tests the analytics manager through Lua calls and through its component's life, with a
 * LocalAnalytics sink recording what would be sent. The sink is installed before anything runs,
 * and the manager's static state is reset before and after each test. Session tests need frames to
 * pass, while the attribute and event calls reach the sink at once.
 */
using System.Collections.Generic;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class TalkingDataTests : PlatformFixture
{
    readonly LocalAnalytics sink = new();

    public TalkingDataTests()
    {
        PlatformServices.Analytics = sink;
        // The manager is called statically, so an account set in one test could satisfy the
        // account check in the next.
        TalkingDataManager.ResetForTests();
    }

    public override void Dispose()
    {
        TalkingDataManager.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void The_component_opens_the_session_before_its_first_frame_and_ends_it_when_destroyed()
    {
        HostSettings.Set("TalkingDataAppKey", "0123456789ABCDEF0123456789ABCDEF");
        try
        {
            var go = new GameObject("analytics");
            go.AddComponent<TalkingDataManager>();
            Frame();
            Assert.True(sink.SessionOpen);
            Assert.True(sink.HadAppKey);
            Assert.Equal("Test", sink.Channel);
            Assert.Equal(new[] { "TalkingData TalkingData SDK  init begin ", "TalkingData TalkingData SDK  init completed " }, Logged.ToArray());
            EngineObject.Destroy(go);
            // The session is checked as closed after a further frame, which lets the destruction
            // take effect.
            Frame();
            Assert.False(sink.SessionOpen);
        }
        finally { HostSettings.Set("TalkingDataAppKey", ""); }
    }

    [Theory]
    [InlineData("SetAccountName('n')", "name n")]
    [InlineData("SetLevel(7)", "level 7")]
    [InlineData("SetAge(30)", "age 30")]
    [InlineData("SetGameServer('s1')", "server s1")]
    public void Account_attributes_need_an_account_first(string call, string line)
    {
        // Without an account the call logs one error and sends nothing. The same call after
        // SetAccount yields a single sink line that holds both, such as "account p1 level 7".
        Run("TalkingDataManager." + call);
        Assert.Equal(new[] { "[error]-><color=#FF0000>TalkingData account is null</color>" }, Logged.ToArray());
        Assert.Empty(sink.Lines);
        Run("TalkingDataManager.SetAccount('p1') TalkingDataManager." + call);
        Assert.Equal(new[] { "account p1 " + line }, sink.Lines);
    }

    [Fact]
    public void Event_parameters_are_the_tables_pairs_as_texts()
    {
        Run("TalkingDataManager.OnEvent('buy', { item = 'sword', count = 3, vip = true, 'first', [2.5] = {} })");
        var (id, p) = Assert.Single(sink.Events);
        Assert.Equal("buy", id);
        // Keys and values both become .NET texts: the positional 'first' gets the key "1", true
        // becomes "True", and a nested table is reduced to its type name instead of being
        // expanded.
        Assert.Equal(new Dictionary<string, object>
        {
            ["1"] = "first", ["item"] = "sword", ["count"] = "3", ["vip"] = "True", ["2.5"] = typeof(LuaTable).FullName,
        }, p);
        Run("TalkingDataManager.OnEvent('empty', {})");
        // An empty table still sends the event, with no parameters; nil raises instead.
        Assert.Empty(sink.Events[1].parameters);
    }

    [Theory]
    [InlineData("TalkingDataManager.OnEvent('e', nil)")]
    [InlineData("TalkingDataManager.OnEvent('e', { [1] = 'a', ['1'] = 'b' })")]
    public void A_nil_table_or_two_keys_of_one_text_raise_and_send_nothing(string call)
    {
        Assert.Throws<LuaException>(() => Run(call));
        Assert.Empty(sink.Events);
    }
}
