using System;
using System.Threading.Tasks;
using Tinderloft.Engine;

namespace Tinderloft.Services;

/// A local account: nobody is signed in until the first sign-in, which grants a desktop player.
public sealed class DesktopStoreAccount : IStoreAccount
{
    bool initialised, signedIn;

    public void Init(string clientId) => initialised = true;

    public Task<string> GetAccessToken() => signedIn
        ? Task.FromResult(Guid.NewGuid().ToString("N"))
        : Task.FromException<string>(new StoreException(-1, "no stored access token"));

    public Task<string> Login()
    {
        if (!initialised) return Task.FromException<string>(new StoreException(-2, "the account service is not initialised"));
        signedIn = true;
        return Task.FromResult(Guid.NewGuid().ToString("N"));
    }

    public Task<StoreProfile> FetchProfile() => signedIn
        ? Task.FromResult(new StoreProfile { openid = "desktop-" + Environment.UserName, name = Environment.UserName })
        : Task.FromException<StoreProfile>(new StoreException(-3, "nobody is signed in"));

    public void Logout() => signedIn = false;
}

/// Lets every desktop player play: the result 500 arrives from a pool thread, as a real service's may.
public sealed class DesktopAntiAddiction : IAntiAddiction
{
    Action<AntiAddictionResult> onResult;

    public void Init(AntiAddictionConfig config, Action<AntiAddictionResult> onResult, Action<string> onFailure) => this.onResult = onResult;

    public void Startup(bool useStoreLogin, string userIdentifier)
    {
        var cb = onResult;
        Task.Run(() => cb?.Invoke(new AntiAddictionResult(500)));
    }

    public void EnterGame() { }
    public void Logout() { }
}

public sealed class DesktopStoreAds : IStoreAds
{
    public void RequestPermissions() { }
}

/// There is no store client on the desktop: the update request completes with false.
public sealed class DesktopStoreUpdate : IStoreUpdate
{
    public Task<bool> UpdateGame(string appId, string storePageUrl) => Task.FromResult(false);
}

/// Writes unhandled exceptions to the engine's error log in place of a crash report.
public sealed class DesktopCrashReport : ICrashReport
{
    bool installed;

    public void SetQuitAfterReport(bool quit) { }
    public void Init(string appId) { }
    public void SetUserId(string userId) { }

    public void InstallExceptionHandler()
    {
        if (installed) return;
        installed = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error("Unhandled exception: " + e.ExceptionObject);
    }
}
