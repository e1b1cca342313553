using System.IO;
using Tinderloft.Engine;
using Tinderloft.Tests.Resources;

namespace Tinderloft.Tests;

/// The update screen exists before GameManager is added, whose creation starts the update (or, with
/// updates off, the hand-over) at once: the screen holds what the start-up sent it.
public abstract class StartUpScreenFixture : ResourceFixture
{
    protected StartUpScreenFixture(int platform) : base(platform)
    {
        new GameObject("GlobalGenerator");
        AppConst.LuaBundleMode = false;
    }

    protected UpdateView StartUp()
    {
        AppFacade.Instance.StartUp();
        return GameObject.Find("GlobalGenerator").GetComponent<UpdateView>();
    }

    public override void Dispose()
    {
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        base.Dispose();
    }
}

public class StartUpScreenInTheEditorTests : StartUpScreenFixture
{
    public StartUpScreenInTheEditorTests() : base(PlatformCode.WindowsEditor)
    {
        AppConst.DebugMode = true;
        AppConst.UpdateMode = false;
    }

    [Fact]
    public void The_screen_takes_Initialized_and_starts_the_sign_in()
    {
        var main = new GameObject("Main").AddComponent<Main>();
        var screen = StartUp();
        // In the editor with updates off the screen hands straight on to sign-in, wiring no button.
        Assert.Contains("收到消息", Logged);
        Assert.NotNull(main._loginCallback);
        Assert.Equal(0, screen.ui.GetController("update").selectedIndex);
    }
}

public class StartUpScreenInThePlayerTests : StartUpScreenFixture
{
    public StartUpScreenInThePlayerTests() : base(PlatformCode.LinuxPlayer)
    {
        // Extracted already: the update run is the first thing GameManager starts.
        Directory.CreateDirectory(Util.DataPath + "x64");
        File.WriteAllText(Util.DataPath + ContentList.FileName, "");
    }

    [Fact]
    public void The_screen_shows_the_first_line_of_the_update()
    {
        var screen = StartUp();
        Assert.Equal("检测新版本。。。", screen.label.text);
        Assert.Equal(0, screen.ui.GetController("update").selectedIndex);
    }
}
