namespace Tinderloft;

/// A build for the second store signs in through its own service instead of the first store's:
/// the setting StoreChannel = "hykb" places that service's component beside the boot component
/// and hands it the start callback.
public partial class Main
{
    bool StartSecondStoreSignIn(LuaStart callback)
    {
        if (HostSettings.Get("StoreChannel", "taptap") != HYKBMain.Channel) return false;
        HYKBMain.setCallBack(callback);
        if (GetComponent<HYKBMain>() == null) AddComponent<HYKBMain>();
        return true;
    }
}
