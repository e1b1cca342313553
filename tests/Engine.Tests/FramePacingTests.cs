namespace Tinderloft.Engine.Tests;

/// What the backend is asked to pace the frames to for each target frame rate.
public class FramePacingTests : EngineFixture
{
    [Theory]
    [InlineData(-1, 0, 60)]     // the default, on a display that reports no rate
    [InlineData(-1, 75, 75)]    // the default follows the display
    [InlineData(-5, 144, 144)]  // any negative value is the default
    [InlineData(0, 75, 0)]      // uncapped, as the benchmarks ask
    [InlineData(30, 75, 30)]
    public void The_target_frame_rate_paces_the_backend(int target, int refresh, int paced)
    {
        Backend.RefreshRate = refresh;
        Rt.TargetFrameRate = target;
        Assert.Equal((target, paced), (Rt.TargetFrameRate, Backend.TargetFrameRate));
        // The loop applies it again when it starts.
        Rt.Run(() => false);
        Assert.Equal(paced, Backend.TargetFrameRate);
    }

    [Fact]
    public void A_new_runtime_is_paced_to_the_display_not_uncapped()
    {
        Assert.Equal(-1, Rt.TargetFrameRate);
        Rt.Run(() => false);
        Assert.Equal(Runtime.FallbackRefreshRate, Backend.TargetFrameRate);
    }
}
