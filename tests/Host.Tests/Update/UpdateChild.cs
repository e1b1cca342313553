using System;
using System.Threading;
using Tinderloft.Engine;

namespace Tinderloft.Tests;

/// "update-child FOLDER BASEURL" runs the extraction and the content
/// update on a headless engine below FOLDER against BASEURL, confirming the download, and prints
/// one line per screen message. Exit code 0: the run handed over ("Initialized"); 3: "updateFail";
/// 4: neither within a minute; its last line is ProcessStats' line. The kill tests start it and end it with SIGKILL at chosen moments.
/// "update-window" shows the update screen in a window over the same run (UpdateWindowChild).
public static class UpdateChild
{
    sealed class Printer : IView
    {
        public string Outcome;

        public void OnMessage(IMessage message)
        {
            var text = message.Body is ProgressMessageBody b ? b.Content + " " + b.Current : "";
            Console.Out.WriteLine(message.Name + " " + text);
            Console.Out.Flush();
            if (message.Name is NotiConst.INITIALIZED or NotiConst.UPDATE_FAIL) Outcome ??= message.Name;
            if (message.Name == NotiConst.UPDATE_CONFIRM) GameManager.canDownLoad = true;
        }
    }

    public static int Entry(string[] args)
    {
        if (args.Length == 4 && args[0] == "update-window") return UpdateWindowChild.Run(args[1], args[2], args[3]);
        if (args.Length != 3 || args[0] != "update-child") return 2;
        Log.ToConsole = false;
        var rt = Headless.Start(args[1], out var backend);
        HostSettings.Set("WebUrl", args[2]);
        HostSettings.Set("BackupUrl", args[2]);
        AppConst.UpdateMode = true;
        var printer = new Printer();
        Controller.Instance.RegisterViewCommand(printer, new[] { NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESS,
            NotiConst.INITIALIZED, NotiConst.UPDATE_CONFIRM, NotiConst.UPDATE_FAIL });
        _ = new GameObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        var until = DateTime.UtcNow.AddMinutes(1);
        while (printer.Outcome == null && DateTime.UtcNow < until)
        {
            rt.Step(backend);
            Thread.Sleep(1);
        }
        rt.Shutdown();
        Console.Out.WriteLine(Hostile.ProcessStats.Line());
        return printer.Outcome switch
        {
            NotiConst.INITIALIZED => 0,
            NotiConst.UPDATE_FAIL => 3,
            _ => 4,
        };
    }
}
