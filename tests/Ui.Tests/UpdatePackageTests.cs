/*
 * Loads the update-screen package from UpdateUI/update and checks that its components contain the
 * expected children and react to their controllers. The package is added by its path, but objects
 * are created by the package name, updatePackage. UiFixture removes all packages around each test,
 * so each one has to add it again.
 */
using System;

namespace Tinderloft.Ui.Tests;

/// The built-in update-screen package carries every part the update screen names.
public class UpdatePackageTests : UiFixture
{
    /// <summary>
    /// Each row is a component, a child path and a type. A dot in the path steps into a nested
    /// component, as in content.content. IsType demands the exact type, so a subclass would fail as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("Update", "progress", typeof(GProgressBar))]
    [InlineData("Update", "info", typeof(GTextField))]
    [InlineData("Update", "rabbit", typeof(GGraph))]
    [InlineData("Update", "confirmGroup", typeof(GGroup))]
    [InlineData("Update", "text", typeof(GTextField))]
    [InlineData("Update", "confirm", typeof(GButton))]
    [InlineData("Update", "privacy", typeof(GButton))]
    [InlineData("Update", "checkBox", typeof(GButton))]
    [InlineData("Update", "enterGame", typeof(GButton))]
    [InlineData("Update", "switch", typeof(GButton))]
    [InlineData("Update", "english", typeof(GButton))]
    [InlineData("privacyPanel", "content.content", typeof(GTextField))]
    [InlineData("privacyPanel", "confirm", typeof(GButton))]
    [InlineData("privacyPanel", "cancel", typeof(GButton))]
    [InlineData("Alert", "text", typeof(GTextField))]
    [InlineData("Alert", "confirm", typeof(GButton))]
    [InlineData("Alert", "cancel", typeof(GButton))]
    public void The_built_in_update_package_has_the_named_parts(string component, string path, Type kind)
    {
        Assert.NotNull(UIPackage.AddPackage("UpdateUI/update"));
        var com = UIPackage.CreateObject("updatePackage", component).asCom;
        Assert.IsType(kind, com.GetChildByPath(path));
    }

    [Fact]
    public void Its_controllers_switch_to_the_sign_in_state_and_to_english()
    {
        UIPackage.AddPackage("UpdateUI/update");
        var ui = UIPackage.CreateObject("updatePackage", "Update").asCom;
        ui.MakeFullScreen();
        GRoot.inst.AddChild(ui);
        var enter = ui.GetChild("enterGame");
        Assert.False(enter.isVisibleInTree);
        Assert.False(ui.GetChild("confirm").isVisibleInTree);
        // Index 1 is the sign-in page. The same enter object, hidden before, must now be visible
        // together with its ancestors, which is what isVisibleInTree adds over visible.
        ui.GetController("update").selectedIndex = 1;
        Assert.True(enter.isVisibleInTree && ui.GetChild("switch").isVisibleInTree && ui.GetChild("privacy").isVisibleInTree);
        ui.GetController("language").selectedIndex = 1;
        Assert.Equal("Start", enter.text);
        Assert.Equal(ButtonMode.Check, ui.GetChild("checkBox").asButton.mode);
        ui.GetChild("text").text = "本次更新需要下载[color=#DD0707]1.5MB[/color]的数据";
        ui.GetChild("confirmGroup").visible = true;
        Frame();
        // Logged has been collecting since the fixture was set up, so this also covers loading the
        // package and creating the component, not just the last frame.
        Assert.DoesNotContain(Logged, l => l.level == Engine.LogLevel.Error);
    }
}
