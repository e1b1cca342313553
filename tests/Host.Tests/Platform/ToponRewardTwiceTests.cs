using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class ToponRewardTwiceTests : AdFixture
{
    const string Pid = "b0123456789abc";
    readonly FakeTopOnKit kit = new();

    public ToponRewardTwiceTests()
    {
        PlatformServices.TopOn = kit;
        new GameObject("topon").AddComponent<ToponSDK>();
        Run("sdk = ToponSDK.instance sdk.placementId = '" + Pid + "' sdk:InitSDK()");
        Logs.Clear();
    }

    [Fact]
    public void A_second_reward_on_a_later_frame_finds_the_slot_empty_and_calls_nothing()
    {
        Run("sdk:showVideo(fn('g'))");
        var reward = new TopOnEvent(Pid, new TopOnCallbackInfo("src", 1));
        AdScript.OnThread(() => kit.RewardEvents.RaiseReward(reward));
        Frames();
        Assert.Equal("g", Calls);
        AdScript.OnThread(() => kit.RewardEvents.RaiseReward(reward));
        Frames();
        Assert.Equal("g", Calls);
        Assert.Equal(0.0, Held);
        Assert.DoesNotContain(Logs, l => l.level >= LogLevel.Warning);
    }
}
