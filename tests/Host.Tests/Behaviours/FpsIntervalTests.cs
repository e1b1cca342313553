using Tinderloft.Behaviours;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// With uneven frames the counter shows the mean of the interval's frame rates, and only once the
/// interval has ended; the text then holds through the next interval.
public class FpsIntervalTests : HostFixture
{
    const double Short = 1.0 / 64, Long = 3.0 / 64; // rates 64 and 21.33; a pair lasts 1/16 s

    [Fact]
    public void Uneven_frames_show_the_intervals_mean_rate_recomputed_once_an_interval()
    {
        var fps = new GameObject("Counter").AddComponent<FPS>();
        // 16 pairs make the one-second interval.
        for (int i = 0; i < 16; i++)
        {
            Assert.Null(fps.fpsFormat);
            Frame(Short);
            Frame(Long);
        }
        Assert.Equal("42.67FPS", fps.fpsFormat);
        // Even frames of 1/32 s: the text holds until their interval ends, then shows 32.
        for (int i = 0; i < 31; i++)
        {
            Frame(1.0 / 32);
            Assert.Equal("42.67FPS", fps.fpsFormat);
        }
        Frame(1.0 / 32);
        Assert.Equal("32.00FPS", fps.fpsFormat);
    }
}
