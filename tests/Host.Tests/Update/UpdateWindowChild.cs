/*
 * Runs the update against a given server in a real window, for pictures of the screen. Run starts
 * the host, builds the screen and registers EndWatch before it adds the managers that start the
 * update, so that an early end is not missed. Shots clicks the confirm button itself, and its
 * capture of the question therefore also drives the run.
 */
using System;
using System.Collections;
using System.IO;
using System.Threading;
using Tinderloft.Engine;
using Tinderloft.Ui;

namespace Tinderloft.Tests;

/// "update-window FOLDER BASEURL SHOTS": the update screen in a raylib window over a real update
/// run. Saves SHOTS/question.png while the size question shows, clicks its confirm, saves
/// SHOTS/progress.png once about half of the files have arrived, and ends with the run.
public static class UpdateWindowChild
{
    sealed class Shots : Component
    {
        public string Folder;
        public UpdateView Screen;
        /// <summary>
        /// 0 waits for the question, 1 captures it, 2 waits for half the files, 3 captures the
        /// progress, 4 is done. The odd stages keep Update from starting a second capture.
        /// </summary>
        int stage;

        protected override void Update()
        {
            if (stage == 0 && Screen.ui.GetChild("confirmGroup").visible)
            {
                stage = 1;
                // The click is passed as the follow-up, since it hides the question and must not
                // come before the picture.
                StartTask(Capture("question.png", () => Screen.ui.GetChild("confirm").asButton.FireClick()));
            }
            else if (stage == 2 && ProgressMessageBody.DefaultTotal > 0 && ProgressMessageBody.downloadTotal * 2 >= ProgressMessageBody.DefaultTotal)
            {
                stage = 3;
                StartTask(Capture("progress.png", () => stage = 4));
            }
        }

        IEnumerator Capture(string name, Action then)
        {
            // A few frames so that the text glyphs are in the atlas.
            for (int i = 0; i < 3; i++) yield return null;
            // The capture waits until the frame is drawn, so the picture shows the current state.
            yield return WaitForEndOfFrame.Instance;
            Engine.Screen.Capture().SavePng(Path.Combine(Folder, name));
            if (stage == 1) stage = 2;
            then();
        }
    }

    public static int Run(string folder, string baseUrl, string shots)
    {
        var info = new PlatformInfo
        {
            DataFolder = Path.Combine(folder, "app", "data"),
            PersistentDataFolder = Path.Combine(folder, "persistent"),
        };
        info.StreamingAssetsFolder = Path.Combine(info.DataFolder, "StreamingAssets");
        var rt = Runtime.Start(new RaylibBackend(1136, 640, AppConst.AppName), info);
        HostSettings.Set("WebUrl", baseUrl);
        HostSettings.Set("BackupUrl", baseUrl);
        AppConst.UpdateMode = true;
        UIConfig.defaultFont = "ui";
        StageCamera.CreateStacked();
        GRoot.inst.SetContentScaleFactor(1136, 640, ScreenMatchMode.MatchWidthOrHeight);
        UIPackage.AddPackage("UpdateUI/update");
        var generator = new GameObject("GlobalGenerator");
        var screen = generator.AddComponent<UpdateView>();
        var shooter = generator.AddComponent<Shots>();
        shooter.Folder = shots;
        shooter.Screen = screen;
        bool ended = false;
        var end = new EndWatch(() => ended = true);
        Controller.Instance.RegisterViewCommand(end, new[] { NotiConst.INITIALIZED, NotiConst.UPDATE_FAIL });
        _ = new GameObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        // A server that stalls cannot hold the window open for longer than about a minute.
        var until = DateTime.UtcNow.AddMinutes(1);
        rt.Run(() => !ended && DateTime.UtcNow < until);
        for (int i = 0; i < 5; i++) rt.RunFrame();
        rt.Shutdown();
        // Name is still null after a timeout, so that gives 3, as a failed update does.
        return end.Name == NotiConst.INITIALIZED ? 0 : 3;
    }

    sealed class EndWatch : IView
    {
        readonly Action ended;
        public string Name;
        public EndWatch(Action ended) => this.ended = ended;

        public void OnMessage(IMessage message)
        {
            // Keeps the first end message, which decides the exit code.
            Name ??= message.Name;
            ended();
        }
    }
}
