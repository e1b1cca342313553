/*
 * Turns update messages into changes on one screen built from the UI package. Awake registers for
 * the names in MessageList and creates ui; OnMessage then drops, or passes to Dispatch, each
 * message, and Dispatch picks a handler by name and casts the body. Handlers look parts up by name
 * under ui and wire clicks, which answer through GameManager.canDownLoad or the stored login
 * delegate. A null or disposed ui is the closed state, so handlers and late clicks test ScreenGone
 * before touching it.
 */
using System.Collections.Generic;
using System.Globalization;
using Tinderloft.Engine;
using Tinderloft.Ui;

namespace Tinderloft;

/// The update screen: progress of the extraction and the content update, the download question,
/// the sign-in buttons, the privacy panel and the failure alert. States, in order: progress ->
/// size question ("UpdateConfirm" until confirmed) -> sign-in ("Initialized") -> entering (enter
/// pressed) -> closed (the screen-closing callback); "updateFail" covers it with an alert that quits.
/// Messages that arrive once the screen is closed are logged and dropped.
public class UpdateView : View
{
    public const string PackageName = "updatePackage";
    /// The built-in text resource that holds the privacy text.
    public const string PrivacyResource = "UpdateUI/privacy";

    public string privacystr;
    public GComponent ui;
    public GProgressBar progressBar;
    public GTextField label;
    /// <summary>
    /// Holds the last Current that came with a text; a message without Content leaves it as it was.
    /// </summary>
    public int current;

    GameManager.LoginDelegate loginDelegate;

    /// <summary>
    /// Each read builds a new list. A name added here also needs a case in Dispatch, which ignores
    /// names it does not know.
    /// </summary>
    public List<string> MessageList => new()
    {
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_PROGRESS,
        NotiConst.INITIALIZED,
        NotiConst.UPDATE_CONFIRM,
        NotiConst.UPDATE_FAIL,
    };

    protected override void Awake()
    {
        privacystr = PrivacyText.Load();
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
        // When this yields null, ui stays null, ScreenGone stays true and OnMessage drops each
        // message with a warning.
        ui = UIPackage.CreateObject(PackageName, "Update")?.asCom;
        if (ui == null)
        {
            Log.Error("UpdateView: the package \"" + PackageName + "\" has no component \"Update\"; the update screen is not shown.");
            return;
        }
        Log.Info(ui);
        ui.MakeFullScreen();
        GRoot.inst.AddChild(ui);
        if (progressBar == null)
        {
            progressBar = ui.GetChild("progress").asProgress;
            label = ui.GetChild("info").asTextField;
        }
        // SwitchLanguage writes this same setting; any value other than "en" leaves the controller
        // on the page the package gave it.
        if (Runtime.Current.Settings.GetString("language") == "en") SetController("language", 1);
    }

    // A package that lacks a named part shows less; it never stops the sender of a message.
    void SetController(string name, int index)
    {
        var c = ui.GetController(name);
        if (c != null) c.selectedIndex = index;
        else Log.Warning("UpdateView: the screen has no controller \"" + name + "\".");
    }

    bool ScreenGone => ui == null || ui.isDisposed;

    public override void OnMessage(IMessage message)
    {
        if (ScreenGone)
        {
            Log.Warning("UpdateView: \"" + message.Name + "\" arrived after the screen was closed; it is dropped.");
            return;
        }
        // An exception stops here instead of reaching the sender, but whatever the handler changed
        // before it stays changed.
        try { Dispatch(message); }
        catch (System.Exception e)
        {
            Log.Error("UpdateView: \"" + message.Name + "\" could not be shown, the package lacks a part the screen needs: " + e.Message);
        }
    }

    void Dispatch(IMessage message)
    {
        // A body of another type becomes null through "as": the two progress handlers then return,
        // Initialized stores no delegate, and UpdateFail keeps the package's text.
        switch (message.Name)
        {
            case NotiConst.UPDATE_MESSAGE:
                UpdateMessage(message.Body as ProgressMessageBody);
                break;
            case NotiConst.UPDATE_PROGRESS:
                UpdateProgress(message.Body as ProgressMessageBody);
                break;
            case NotiConst.UPDATE_CONFIRM:
                // Only a boxed int matches; a long or a string is not converted and goes to the
                // warning.
                if (message.Body is int kb) UpdateConfirm(kb);
                else Log.Warning("UpdateView: \"UpdateConfirm\" without a size; it is dropped.");
                break;
            case NotiConst.INITIALIZED:
                Initialized(message.Body as GameManager.LoginDelegate);
                break;
            case NotiConst.UPDATE_FAIL:
                UpdateFail(message.Body as GameManager.StorageFailure);
                break;
        }
    }

    public void UpdateMessage(ProgressMessageBody body)
    {
        if (body == null || ScreenGone) return;
        Log.Info(body);
        if (body.Content != null)
        {
            label.text = body.Content;
            progressBar.max = body.Total;
            current = body.Current;
            progressBar.value = current;
        }
        // Checked outside the Content block, so a message without text can still move the marker,
        // using the kept current and its own Total.
        if (current >= 1 && body.Total > 0)
        {
            // With current 25 and Total 200 the ratio is 12.5; a bar at x 100 and 400 wide puts
            // the marker at 100 + 4 * 12.5 = 150.
            float ratio = (float)current / (float)body.Total * 100f;
            MoveRabbit(progressBar.x + progressBar.width / 100f * ratio);
        }
        Util.LogInfo("update msg = " + body.Content + "current = " + current + ", total = " + body.Total);
    }

    /// <summary>
    /// The body supplies only the text here; the numbers come from the static counters of
    /// ProgressMessageBody, which must be set before the message is sent.
    /// </summary>
    public void UpdateProgress(ProgressMessageBody body)
    {
        if (body == null || ScreenGone) return;
        if (body.Content != null)
        {
            progressBar.max = ProgressMessageBody.DefaultTotal;
            label.text = body.Content;
            progressBar.value = ProgressMessageBody.downloadCurrent + ProgressMessageBody.downloadTotal;
        }
        // Without Content the bar keeps its last max and value, and the marker is placed from
        // those.
        if (progressBar.max > 0)
            MoveRabbit(progressBar.x + progressBar.width / 100f * (float)(progressBar.value / progressBar.max * 100));
    }

    // The marker keeps its y; a divisor of 0 or less would send it off the bar, so it stays put.
    void MoveRabbit(float x)
    {
        var rabbit = ui.GetChild("rabbit");
        rabbit.SetPosition(x, rabbit.y, 0);
    }

    /// The size question's number: kilobytes as megabytes with one decimal.
    public static string FormatMegabytes(int kb) => ((double)(float)kb * (1.0 / 1024)).ToString("F1", CultureInfo.InvariantCulture);

    void UpdateConfirm(int kb)
    {
        var group = ui.GetChild("confirmGroup");
        group.visible = true;
        // 1536 gives "1.5"; the invariant culture keeps the decimal point whatever the system
        // language.
        var mb = FormatMegabytes(kb);
        Log.Info(mb + "  " + kb);
        ui.GetChild("text").text = string.Format(CultureInfo.InvariantCulture,
            "本次更新需要下载[color=#DD0707]{0}MB[/color]的数据,点击[color=#DD0707]确定[/color]将开始下载", mb);
        ui.GetChild("confirm").onClick.Add(() =>
        {
            // This flag is the click's whole answer: nothing is called back, so the code that
            // waits for consent has to read it.
            GameManager.canDownLoad = true;
            Log.Info("玩家点击确认更新");
            if (!group.isDisposed) group.visible = false;
        });
    }

    void Initialized(GameManager.LoginDelegate login)
    {
        Log.Info("收到消息");
        loginDelegate = login;
        // In the Windows editor with UpdateMode off, login starts at once and no button is wired;
        // the screen closes when the delegate calls back.
        if (Runtime.Current.Platform.Code == PlatformCode.WindowsEditor && !AppConst.UpdateMode)
        {
            loginDelegate?.Invoke(() =>
            {
                Log.Info("关闭UI");
                CloseScreen();
            });
            return;
        }
        ui.GetChild("privacy").onClick.Add(OpenPrivacyPanel);
        Log.Info("收到消息 22222");
        SetController("update", 1);
        ui.GetChild("enterGame").onClick.Add(EnterGame);
        ui.GetChild("switch").onClick.Add(() =>
        {
            Log.Info("注销");
            if (Main.Instance != null) Main.Instance.Logout();
            else Log.Warning("UpdateView: no boot component to sign out with.");
        });
        // The null test makes this button optional: a package without it offers no language
        // switch.
        ui.GetChild("english")?.onClick.Add(SwitchLanguage);
    }

    /// <summary>
    /// Handed to the login delegate as its callback. A second call does nothing, because ui keeps
    /// pointing at the disposed component.
    /// </summary>
    void CloseScreen()
    {
        if (ScreenGone) return;
        ui.RemoveFromParent();
        ui.Dispose();
    }

    void EnterGame()
    {
        if (ScreenGone) return;
        var enter = ui.GetChild("enterGame");
        if (!enter.touchable) return;
        Log.Info(loginDelegate + "回调函数");
        ui.GetChild("checkBox").asButton.selected = true;
        // Turned off before the delegate runs, so a further click ends at the touchable test and
        // login starts once. Nothing in this class turns it on again.
        enter.touchable = false;
        loginDelegate?.Invoke(CloseScreen);
    }

    void OpenPrivacyPanel()
    {
        if (ScreenGone) return;
        var panel = UIPackage.CreateObject(PackageName, "privacyPanel").asCom;
        panel.MakeFullScreen();
        GRoot.inst.AddChild(panel);
        var text = panel.GetChild("content").asCom.GetChild("content").asTextField;
        text.stroke = 2;
        text.text = privacystr;
        panel.GetChild("confirm").onClick.Add(() =>
        {
            // The panel hangs on GRoot, not on ui, so it can outlive the screen; hence the test
            // before the tick box is touched.
            if (!ScreenGone) ui.GetChild("checkBox").asButton.selected = true;
            panel.Dispose();
        });
        panel.GetChild("cancel").onClick.Add(() =>
        {
            panel.Dispose();
            Runtime.Current.Settings.SetInt("privacy", 0);
            Runtime.Current.Quit();
        });
    }

    void SwitchLanguage()
    {
        if (ScreenGone) return;
        // This branch leaves the language setting and the controller untouched; confirming the
        // alert opens the store page.
        if (AppConst.IOSVersion <= 1)
        {
            showAlert(() => Browser.Open(HostSettings.StorePageUrl),
                "your version can not change language, please update it on app store (if appstore has approve the new version, if not please wait for some day)");
            return;
        }
        // The setting serves the next Awake, while the controller call changes the screen that is
        // already open.
        Runtime.Current.Settings.SetString("language", "en");
        SetController("language", 1);
    }

    // The alert keeps the package's text, unless the data folder cannot be written: then it says why.
    void UpdateFail(GameManager.StorageFailure storage)
    {
        var alert = UIPackage.CreateObject(PackageName, "Alert").asCom;
        alert.MakeFullScreen();
        GRoot.inst.AddChild(alert);
        if (storage != null) alert.GetChild("text").text = storage.Text;
        // Both buttons quit, so the alert is never disposed here.
        alert.GetChild("confirm").onClick.Add(() => Runtime.Current.Quit());
        alert.GetChild("cancel").onClick.Add(() => Runtime.Current.Quit());
    }

    /// <summary>
    /// The callback runs on confirm only, before the alert is disposed; with a null callback
    /// confirm just closes, like cancel.
    /// </summary>
    public void showAlert(System.Action callback, string text)
    {
        var alert = UIPackage.CreateObject(PackageName, "Alert").asCom;
        alert.MakeFullScreen();
        GRoot.inst.AddChild(alert);
        alert.GetChild("text").text = text;
        alert.GetChild("confirm").onClick.Add(() =>
        {
            callback?.Invoke();
            alert.Dispose();
        });
        alert.GetChild("cancel").onClick.Add(() => alert.Dispose());
    }
}
