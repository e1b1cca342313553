using System;
using Tinderloft.Engine;
using Tinderloft.Ui;

namespace Tinderloft;

/// The command for "StartUp": the socket command, the eight managers in order, the toolkit's loader
/// class and content scale, the update screen's package; then GoOnExecute places the update screen
/// and adds GameManager last. In bundle mode the second half runs from the package's callback, and
/// only once the package was added; when no copy of it can be read the player is told why.
public class StartUpCommand : ControllerCommand
{
    public const string BuiltInUpdatePackage = "UpdateUI/update";

    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<CoverSortManager>(ManagerName.Coversort);

        UIObjectFactory.SetLoaderExtension(typeof(MyFairyLoader));
        GRoot.inst.SetContentScaleFactor(1136, 640, ScreenMatchMode.MatchWidthOrHeight);
        Log.Info(AppConst.LuaBundleMode ? "True" : "False");

        if (!AppConst.LuaBundleMode)
        {
            UIPackage.AddPackage(BuiltInUpdatePackage);
            GoOnExecute();
            return;
        }
        var rm = facade.GetManager<ResourceManager>(ManagerName.Resource);
        rm.LoadUpdateScreenBundle(AddsUpdatePackage, GoOnExecute, _ => StartFailureNotice.Show(StartFailureNotice.DamagedFiles));
    }

    static bool AddsUpdatePackage(ContentBundle bundle) =>
        Array.Exists(ResourceManager.AddUIPackages(bundle), p => p.name == UpdateView.PackageName);

    public void GoOnExecute()
    {
        var generator = GameObject.Find("GlobalGenerator");
        if (generator != null) generator.AddComponent<UpdateView>();
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
    }
}
