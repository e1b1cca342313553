/*
 * Builds the first scene on a headless runtime and checks which components share the boot object.
 */
using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.App.Tests;

public class FirstSceneTests
{
    [Fact]
    public void The_first_scene_places_the_ad_bridges_and_the_analytics_session_beside_the_boot_component()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tl-scene-" + Guid.NewGuid().ToString("N"));
        var rt = Headless.Start(folder, out _);
        try
        {
            var boot = FirstScene.Build().GameObject;
            Assert.Equal("Main", boot.Name);
            // Same rather than NotNull: the static instance must be this object's own component,
            // not one created elsewhere.
            Assert.Same(TapAdControl.instance, boot.GetComponent<TapAdControl>());
            Assert.Same(ToponSDK.instance, boot.GetComponent<ToponSDK>());
            Assert.NotNull(boot.GetComponent<TalkingDataManager>());
        }
        finally
        {
            // Runs after a failed assertion too, so no runtime is left for the next test.
            rt.Shutdown();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
