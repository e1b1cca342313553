/*
 * Drives the update screen from outside: a facade message or a click goes in, and the widgets, the
 * log, the saved settings or the quit flag are read back straight afterwards. The fixture's
 * constructor prepares the toolkit, and a test then calls Screen() to add the view before it sends
 * anything. Alerts and panels are picked up as the last child of the root, so they are fetched
 * right after they open. The browser opener, the iOS version and the loaded packages are static,
 * so Dispose puts them back or clears them for the next test.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tinderloft.Engine;
using Tinderloft.Ui;

namespace Tinderloft.Tests;

/// The update screen over the built-in "updatePackage", driven by facade messages and clicks
/// through the toolkit's own API.
public abstract class UpdateScreenFixture : HostFixture
{
    /// <summary>
    /// Owner object for the views; each Screen() call adds a further UpdateView component to it.
    /// </summary>
    readonly GameObject generator;
    protected readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor bodies, base class included, so this holds the
    /// opener as it was before the constructor puts the recorder in its place.
    /// </summary>
    readonly Action<string> savedOpener = Browser.Opener;
    protected readonly int savedIos = AppConst.IOSVersion;

    protected UpdateScreenFixture(int platform) : base(platform)
    {
        SetUpToolkit();
        // Addresses the screen wants to open land in the list, so a test can compare them and no
        // browser starts.
        Browser.Opener = opened.Add;
        // The flag is static; it must start false, or the check that a click on confirm sets it
        // would pass without the click.
        GameManager.canDownLoad = false;
        generator = new GameObject("GlobalGenerator");
    }

    protected UpdateView Screen() => generator.AddComponent<UpdateView>();

    /// The stage camera, the design size and the built-in update package, nothing else.
    public static void SetUpToolkit()
    {
        StageCamera.CreateStacked();
        // Packages left by an earlier test go first, so the screen is built from the package added
        // below.
        UIPackage.RemoveAllPackages();
        UIConfig.defaultFont = "ui";
        GRoot.inst.SetContentScaleFactor(1136, 640, ScreenMatchMode.MatchWidthOrHeight);
        Assert.NotNull(UIPackage.AddPackage("UpdateUI/update"));
    }

    protected static void Send(string name, object body = null) => AppFacade.Instance.SendMessageCommand(name, body);

    protected static GObject Child(UpdateView v, string name) => v.ui.GetChild(name);
    protected static void Click(UpdateView v, string name) => Child(v, name).asButton.FireClick();

    public override void Dispose()
    {
        // The saved values return before the base class tears down its own part, since they
        // outlive this instance.
        Browser.Opener = savedOpener;
        AppConst.IOSVersion = savedIos;
        UIPackage.RemoveAllPackages();
        base.Dispose();
    }
}

public class UpdateViewTests : UpdateScreenFixture
{
    public UpdateViewTests() : base(PlatformCode.LinuxPlayer) { }

    /// <summary>
    /// The input is in kilobytes and is divided by 1024: 100 gives 0.098 and shows as 0.1, 40 gives
    /// 0.039 and shows as 0.0. The largest int gives just under 2097152, which rounds up to that
    /// figure without overflowing.
    /// </summary>
    [Theory]
    [InlineData(1536, "1.5")]
    [InlineData(100, "0.1")]
    [InlineData(40, "0.0")]
    [InlineData(0, "0.0")]
    [InlineData(2147483647, "2097152.0")]
    public void The_size_question_shows_megabytes_with_one_decimal(int kb, string mb)
    {
        Assert.Equal(mb, UpdateView.FormatMegabytes(kb));
    }

    [Fact]
    public void The_size_question_renders_its_colour_markup_and_its_confirm_allows_the_download()
    {
        var v = Screen();
        Assert.False(Child(v, "confirmGroup").visible);
        Send(NotiConst.UPDATE_CONFIRM, 1536);
        Assert.True(Child(v, "confirmGroup").visible);
        var text = Child(v, "text").asTextField;
        Assert.Equal("本次更新需要下载1.5MB的数据,点击确定将开始下载", text.displayText);
        // Each run's start and length index the displayed text, from which the markup is already
        // gone, so cutting by them yields the words the player sees in red.
        var red = text.textRuns.Where(r => r.Color.HasValue && r.Color.Value.Equals(new Color(0xDD, 0x07, 0x07, 0xFF))).Select(r => text.displayText.Substring(r.Start, r.Length));
        Assert.Equal(new[] { "1.5MB", "确定" }, red);
        // The log line carries both figures, the megabytes shown and the raw kilobytes from the
        // message.
        Assert.Contains("1.5  1536", Logged);

        Click(v, "confirm");
        Assert.True(GameManager.canDownLoad);
        Assert.False(Child(v, "confirmGroup").visible);
        Assert.Contains("玩家点击确认更新", Logged);
    }

    [Fact]
    public void Progress_messages_move_the_bar_the_line_and_the_marker()
    {
        var v = Screen();
        var rabbit = Child(v, "rabbit");
        // The starting position is kept because the marker may only move sideways: y must stay the
        // same through progress, and x must differ at the end.
        float x0 = rabbit.x, y0 = rabbit.y;

        Send(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("正在解压资源,此过程不消耗流量", 5, 10));
        Assert.Equal(("正在解压资源,此过程不消耗流量", 10.0, 5.0), (v.label.text, v.progressBar.max, v.progressBar.value));
        // The marker stands at the bar's left edge plus its width times value over total, so 5 of
        // 10 puts it at the middle; positions are compared to three decimals.
        Assert.Equal(v.progressBar.x + v.progressBar.width / 2, rabbit.x, 3);
        Assert.Equal(y0, rabbit.y);

        Send(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("解压完成,正在进入游戏", 10, 10));
        Assert.Equal(v.progressBar.x + v.progressBar.width, rabbit.x, 3);
        float atEnd = rabbit.x;

        // A text alone empties the bar and leaves the marker; so do counts whose total is 0.
        Send(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("检测新版本。。。"));
        Assert.Equal((0.0, 0.0), (v.progressBar.max, v.progressBar.value));
        Assert.Equal(atEnd, rabbit.x);
        // With a total of 0 there is no fraction to place the marker by, so it keeps its last
        // position, here the right end.
        Send(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("x", 3, 0));
        Assert.Equal(atEnd, rabbit.x);
        Assert.Contains(Logged, l => l.Contains("update msg = xcurrent = 3, total = 0"));

        // These counters are static and feed the progress messages, so the values set here would
        // reach later tests; the last two lines of the test set them to -1 and 0.
        ProgressMessageBody.DefaultTotal = 4;
        ProgressMessageBody.downloadTotal = 1;
        Send(NotiConst.UPDATE_PROGRESS, new ProgressMessageBody("1", 4));
        Assert.Equal(("1", 4.0, 1.0), (v.label.text, v.progressBar.max, v.progressBar.value));
        // One of four puts the marker a quarter of the way along the bar.
        Assert.Equal(v.progressBar.x + v.progressBar.width / 4, rabbit.x, 3);
        ProgressMessageBody.DefaultTotal = 0;
        // The total is 0 again, this time through the progress message, and the marker must stay
        // at the quarter it reached before.
        Send(NotiConst.UPDATE_PROGRESS, new ProgressMessageBody("2", 0));
        Assert.Equal(v.progressBar.x + v.progressBar.width / 4, rabbit.x, 3);
        Assert.NotEqual(x0, rabbit.x);
        ProgressMessageBody.DefaultTotal = -1;
        ProgressMessageBody.downloadTotal = 0;
    }

    [Fact]
    public void Initialized_opens_sign_in_and_the_enter_button_calls_the_delegate_once()
    {
        var v = Screen();
        var calls = new List<GameManager.LoginCallbackDelegate>();
        // The login delegate receives a callback that closes the screen; adding each one to the
        // list both counts the calls and keeps the callback for later use.
        GameManager.LoginDelegate login = calls.Add;
        Send(NotiConst.INITIALIZED, login);
        Assert.Equal(1, v.ui.GetController("update").selectedIndex);
        Assert.True(Child(v, "enterGame").isVisibleInTree);
        Assert.False(Child(v, "checkBox").asButton.selected);

        Click(v, "enterGame");
        // The second click must not start another sign-in: the first one has already made the
        // button untouchable, and the list must still hold a single callback.
        Click(v, "enterGame");
        Assert.Single(calls);
        // Entering the game also ticks the consent box, which was still unticked when sign-in was
        // offered.
        Assert.True(Child(v, "checkBox").asButton.selected);
        Assert.False(Child(v, "enterGame").touchable);
        Assert.Contains(Logged, l => l.EndsWith("回调函数"));

        // The delegate closes the screen once the scripts run; later messages touch nothing.
        calls[0]();
        Assert.True(v.ui.isDisposed);
        Assert.DoesNotContain(v.ui, GRoot.inst.children);
        Send(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("late", 1, 2));
        Send(NotiConst.UPDATE_FAIL, "更新失败!>");
        // One log line for each of the two late messages: they are noticed and reported, but not
        // applied to the disposed widgets.
        Assert.Equal(2, CountLogs("after the screen was closed"));
        Assert.DoesNotContain(GRoot.inst.children, c => !c.isDisposed && c is GComponent);
    }

    [Fact]
    public void The_privacy_panel_shows_the_text_and_its_answers_select_or_quit()
    {
        var v = Screen();
        Send(NotiConst.INITIALIZED, (GameManager.LoginDelegate)(_ => { }));
        Assert.False(string.IsNullOrWhiteSpace(v.privacystr));

        Click(v, "privacy");
        // The panel opens on top of everything else, which makes it the last child of the root.
        var panel = (GComponent)GRoot.inst.children.Last();
        var text = panel.GetChildByPath("content.content").asTextField;
        Assert.Equal(v.privacystr, text.text);
        Assert.Equal(2, text.stroke);
        panel.GetChild("confirm").asButton.FireClick();
        Assert.True(panel.isDisposed);
        Assert.True(Child(v, "checkBox").asButton.selected);
        Assert.False(Rt.QuitRequested);

        Click(v, "privacy");
        // Confirming disposed the first panel, so the second click builds a new one and the
        // variable has to be pointed at it.
        panel = (GComponent)GRoot.inst.children.Last();
        panel.GetChild("cancel").asButton.FireClick();
        Assert.True(panel.isDisposed);
        // The fallback of -1 tells a stored 0 from a missing key; refusing has to write the 0
        // before the game quits.
        Assert.Equal(0, Rt.Settings.GetInt("privacy", -1));
        Assert.True(Rt.Settings.HasKey("privacy"));
        Assert.True(Rt.QuitRequested);
    }

    [Fact]
    public void English_switches_the_texts_and_is_remembered()
    {
        // Version 2 may switch language, while version 1 gets the alert tested further down.
        AppConst.IOSVersion = 2;
        var v = Screen();
        Send(NotiConst.INITIALIZED, (GameManager.LoginDelegate)(_ => { }));
        Assert.Equal("进入游戏", Child(v, "enterGame").text);
        Click(v, "english");
        Assert.Equal(1, v.ui.GetController("language").selectedIndex);
        Assert.Equal("Start", Child(v, "enterGame").text);
        Assert.Equal("en", Rt.Settings.GetString("language"));

        Destroy(v);
        // No message is sent to the second screen, so its English page can only come from the
        // saved setting.
        var again = Screen();
        Assert.Equal(1, again.ui.GetController("language").selectedIndex);
        AppConst.IOSVersion = savedIos;
    }

    [Fact]
    public void An_old_version_gets_an_alert_that_opens_the_store_page_instead()
    {
        AppConst.IOSVersion = 1;
        HostSettings.Set("StorePageUrl", "https://store.example/tinderloft");
        try
        {
            var v = Screen();
            Send(NotiConst.INITIALIZED, (GameManager.LoginDelegate)(_ => { }));
            Click(v, "english");
            // A refused switch must leave both the page and the saved setting untouched, or the
            // next start would come up in English.
            Assert.Equal(0, v.ui.GetController("language").selectedIndex);
            Assert.False(Rt.Settings.HasKey("language"));
            var alert = (GComponent)GRoot.inst.children.Last();
            Assert.StartsWith("your version can not change language", alert.GetChild("text").text);
            alert.GetChild("confirm").asButton.FireClick();
            Assert.Equal(new[] { "https://store.example/tinderloft" }, opened);
            Assert.True(alert.isDisposed);
            // Unlike the failure alerts, confirming this one only closes it and leaves the game
            // running.
            Assert.False(Rt.QuitRequested);
        }
        finally
        {
            // The setting is static as well, so it is reset even when an assertion fails.
            HostSettings.Set("StorePageUrl", "");
            AppConst.IOSVersion = savedIos;
        }
    }

    /// <summary>
    /// Both buttons lead to the same end, because after a failed update there is nothing to go on
    /// to.
    /// </summary>
    [Theory]
    [InlineData("confirm")]
    [InlineData("cancel")]
    public void The_failure_alert_only_quits(string button)
    {
        var v = Screen();
        Send(NotiConst.UPDATE_FAIL, "更新失败!>");
        var alert = (GComponent)GRoot.inst.children.Last();
        // Without an alert the last child would be the screen itself, and the lines below would
        // look for the text in the wrong component.
        Assert.NotSame(v.ui, alert);
        // The alert shows its own wording and not the text carried by the message.
        Assert.Equal("更新失败,请检查网络后重试", alert.GetChild("text").text);
        Assert.False(Rt.QuitRequested);
        alert.GetChild(button).asButton.FireClick();
        Assert.True(Rt.QuitRequested);
    }

    [Fact]
    public void A_storage_failure_alert_says_what_is_wrong_and_quits()
    {
        Screen();
        // A typed failure body has its own text shown, whereas a plain string body gets the
        // general network wording.
        Send(NotiConst.UPDATE_FAIL, new GameManager.StorageFailure { Problem = GameManager.StorageProblem.NoSpace, Text = GameManager.NoSpaceText });
        var alert = (GComponent)GRoot.inst.children.Last();
        Assert.Equal(GameManager.NoSpaceText, alert.GetChild("text").text);
        alert.GetChild("confirm").asButton.FireClick();
        Assert.True(Rt.QuitRequested);
    }

    [Fact]
    public void Other_messages_and_bodies_of_the_wrong_kind_change_nothing()
    {
        var v = Screen();
        // The size has to arrive as an int; a string of digits is not parsed, so the question
        // stays hidden.
        Send(NotiConst.UPDATE_CONFIRM, "1536");
        Send(NotiConst.UPDATE_MESSAGE, "text");
        Assert.False(Child(v, "confirmGroup").visible);
        // The names and their order are both compared, so adding, renaming or reordering a message
        // breaks this line.
        Assert.Equal(new[] { "UpdateMessage", "UpdateProgress", "Initialized", "UpdateConfirm", "updateFail" }, v.MessageList);
        Assert.NotSame(v.MessageList, v.MessageList);
    }

    /// <summary>
    /// Disposes the widget tree and destroys the component, which are separate objects, so that a
    /// second screen can be built as after a restart.
    /// </summary>
    static void Destroy(UpdateView v)
    {
        v.ui.Dispose();
        EngineObject.Destroy(v);
    }
}

/// A package of its own (for instance from a content bundle) with fewer parts than the built-in one.
public class UpdateViewSmallPackageTests : UpdateScreenFixture
{
    /// <summary>
    /// Carries the name of the built-in package but leaves out the language controller, the confirm
    /// group and the rabbit marker. The progress bar, info text, update controller and sign-in
    /// buttons are there, so those parts must still work.
    /// </summary>
    const string Source = @"{ ""name"": ""updatePackage"", ""components"": {
        ""Bar"": { ""extension"": ""progressBar"", ""size"": [100, 10], ""children"": [ { ""type"": ""graph"", ""name"": ""bar"", ""size"": [100, 10] } ] },
        ""Button"": { ""extension"": ""button"", ""size"": [50, 20] },
        ""Update"": { ""size"": [1136, 640], ""controllers"": [ { ""name"": ""update"", ""pages"": [""progress"", ""signin""] } ],
          ""children"": [
            { ""type"": ""component"", ""name"": ""progress"", ""src"": ""Bar"" },
            { ""type"": ""text"", ""name"": ""info"", ""size"": [100, 20] },
            { ""type"": ""component"", ""name"": ""enterGame"", ""src"": ""Button"" },
            { ""type"": ""component"", ""name"": ""privacy"", ""src"": ""Button"" },
            { ""type"": ""component"", ""name"": ""switch"", ""src"": ""Button"" },
            { ""type"": ""component"", ""name"": ""checkBox"", ""src"": ""Button"" } ] } } }";

    public UpdateViewSmallPackageTests() : base(PlatformCode.LinuxPlayer)
    {
        // The base constructor has already loaded the built-in package under this same name, so it
        // must go before the small one is added.
        UIPackage.RemoveAllPackages();
        Assert.NotNull(UIPackage.AddPackage(UIPackageCompiler.Compile(Source, _ => null), "small"));
    }

    [Fact]
    public void Missing_parts_are_logged_and_never_stop_the_sender()
    {
        // A saved language makes the new screen look for the language controller, which this
        // package lacks; that produces the single log line checked at the end.
        Rt.Settings.SetString("language", "en");
        var v = Screen();
        Send(NotiConst.UPDATE_MESSAGE, new ProgressMessageBody("正在解压资源,此过程不消耗流量", 1, 2));
        Assert.Equal("正在解压资源,此过程不消耗流量", v.label.text);
        // There is no confirm group to show here; the failure is logged as an error and must not
        // come back to the sender as an exception.
        Send(NotiConst.UPDATE_CONFIRM, 100);
        var calls = 0;
        Send(NotiConst.INITIALIZED, (GameManager.LoginDelegate)(_ => calls++));
        Assert.Equal(1, v.ui.GetController("update").selectedIndex);
        // Sign-in still has to work after the earlier failures: the page changes and the click
        // reaches the delegate.
        Child(v, "enterGame").asButton.FireClick();
        Assert.Equal(1, calls);
        Assert.True(CountLogs("could not be shown", LogLevel.Error) >= 2);
        Assert.Equal(1, CountLogs("no controller \"language\""));
    }
}

/// In the editor on a Windows desktop with updates off, sign-in starts as soon as it is offered.
public class UpdateViewInTheEditorTests : UpdateScreenFixture
{
    public UpdateViewInTheEditorTests() : base(PlatformCode.WindowsEditor) { }

    [Fact]
    public void Initialized_calls_the_delegate_at_once_and_wires_no_button()
    {
        AppConst.UpdateMode = false;
        var v = Screen();
        GameManager.LoginCallbackDelegate close = null;
        // Keeps the closing callback, so that a non-null value proves the delegate ran during the
        // send itself.
        Send(NotiConst.INITIALIZED, (GameManager.LoginDelegate)(c => close = c));
        Assert.NotNull(close);
        // The sign-in page is skipped: the controller stays on the progress page and the enter
        // button has no click handler.
        Assert.Equal(0, v.ui.GetController("update").selectedIndex);
        Assert.True(v.ui.GetChild("enterGame").onClick.isEmpty);
        close();
        Assert.Contains("关闭UI", Logged);
        Assert.True(v.ui.isDisposed);
    }
}
