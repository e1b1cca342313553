using System.Threading.Tasks;

namespace Tinderloft.Services;

/// The store's advertising kit, as far as the sign-in needs it.
public interface IStoreAds
{
    void RequestPermissions();
}

/// The store client's update of the installed game; completes with the store's flag.
public interface IStoreUpdate
{
    Task<bool> UpdateGame(string appId, string storePageUrl);
}

/// The crash-report service.
public interface ICrashReport
{
    void SetQuitAfterReport(bool quit);
    void Init(string appId);
    void SetUserId(string userId);
    void InstallExceptionHandler();
}
