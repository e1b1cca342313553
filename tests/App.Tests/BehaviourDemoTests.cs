/*
 * Steps the demo scene headless for 240 frames and samples the lamp after each one, to check that
 * its light radius swings visibly while its flag changes only now and then.
 */
using System;
using System.IO;
using Tinderloft.Behaviours;
using Tinderloft.Engine;

namespace Tinderloft.App.Tests;

public sealed class BehaviourDemoTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tl-behaviours-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test leaves the runtime running, so it is stopped here, also after a failed
        // assertion; HasCurrent covers a start that never succeeded.
        if (Runtime.HasCurrent) Runtime.Current.Shutdown();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_demo_light_pulses_over_a_visible_range_not_flipping_every_frame()
    {
        Log.ToConsole = false;
        var rt = Headless.Start(folder, out var backend);
        BehaviourDemo.Build();
        var pulse = GameObject.Find("Lamp").GetComponent<pointLightSlash>();
        float min = float.MaxValue, max = float.MinValue;
        int flips = 0;
        bool flag = pulse.flag;
        // One second to settle, then three seconds at 60 frames a second.
        for (int i = 0; i < 240; i++)
        {
            rt.Step(backend);
            if (i < 60) continue;
            float r = pulse.pointLight.PointLightOuterRadius;
            min = Math.Min(min, r);
            max = Math.Max(max, r);
            if (pulse.flag != flag) flips++;
            flag = pulse.flag;
        }
        Assert.True(max - min > 0.5f, $"the radius only moves between {min:F2} and {max:F2}");
        // A flag flipping on every one of the 180 measured frames would count about 180, far above
        // 60; fewer than 2 would mean hardly any pulse.
        Assert.InRange(flips, 2, 60);
    }
}
