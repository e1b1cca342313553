using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft.Tests.Platform;

public class TapAdRewardNotReadyTests : AdFixture
{
    readonly FakeTapAdKit kit = new() { IsInited = true };

    public TapAdRewardNotReadyTests()
    {
        PlatformServices.TapAd = kit;
        new GameObject("ads").AddComponent<TapAdControl>();
        Logs.Clear();
    }

    [Fact]
    public void A_reward_while_no_ad_is_ready_calls_nothing_and_the_function_waits_for_a_ready_one()
    {
        Run("TapAdControl.instance:loadVideo(fn('f'))");
        var ad = kit.Ads[0];
        ad.IsReady = true;
        ad.LoadListener.OnRewardVideoCached(ad);
        Assert.Equal(1, ad.Shows);
        ad.IsReady = false;
        AdScript.OnThread(() => ad.InteractionListener.OnRewardVerify(ad, true, 1, "", 0, ""));
        Frames();
        Assert.Equal("", Calls);
        Assert.Equal(1.0, Held);
        Assert.DoesNotContain(Logs, l => l.level >= LogLevel.Warning);

        ad.IsReady = true;
        AdScript.OnThread(() => ad.InteractionListener.OnRewardVerify(ad, true, 1, "", 0, ""));
        Frames();
        Assert.Equal("f true", Calls);
        Assert.Equal(0.0, Held);
    }
}
