namespace Tinderloft.Services;

/// The outside services that the sign-in gate calls. The desktop has none of them, so each slot
/// holds a local stand-in; tests put fakes in their place.
public static class StoreServices
{
    public static IStoreAccount Account = new DesktopStoreAccount();
    public static IAntiAddiction AntiAddiction = new DesktopAntiAddiction();
    public static IStoreAds Ads = new DesktopStoreAds();
    public static IStoreUpdate Update = new DesktopStoreUpdate();
    public static ICrashReport CrashReport = new DesktopCrashReport();

    /// Puts the desktop stand-ins back.
    public static void Reset()
    {
        Account = new DesktopStoreAccount();
        AntiAddiction = new DesktopAntiAddiction();
        Ads = new DesktopStoreAds();
        Update = new DesktopStoreUpdate();
        CrashReport = new DesktopCrashReport();
    }
}
