using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading.Tasks;
using Tinderloft.Services;

namespace Tinderloft.Tests;

/// Store services that answer as a test tells them, record every call in order and can deliver the
/// anti-addiction result from a pool thread, as a real service may.
public sealed class StoreFakes : IStoreAccount, IAntiAddiction, IStoreAds, IStoreUpdate, ICrashReport
{
    public const string Token = "secret-access-token-42";
    public readonly ConcurrentQueue<string> Calls = new();
    public bool SignedIn;
    /// Outcomes of successive interactive sign-ins: null grants, otherwise the exception to fail with.
    public readonly Queue<Exception> Logins = new();
    public bool ProfileFails;
    /// Outcomes of successive anti-addiction starts: a result code, or null for the failure callback.
    public readonly Queue<int?> Checks = new();
    public bool FromPoolThread;
    public Task<bool> UpdateResult = Task.FromResult(true);
    public int? ResultThread;

    Action<AntiAddictionResult> onResult;
    Action<string> onFailure;

    public void Install()
    {
        StoreServices.Account = this;
        StoreServices.AntiAddiction = this;
        StoreServices.Ads = this;
        StoreServices.Update = this;
        StoreServices.CrashReport = this;
    }

    public void Init(string clientId) => Calls.Enqueue("account.Init " + clientId);

    public Task<string> GetAccessToken()
    {
        Calls.Enqueue("account.GetAccessToken");
        return SignedIn ? Task.FromResult(Token) : Task.FromException<string>(new InvalidOperationException("no token"));
    }

    public Task<string> Login()
    {
        Calls.Enqueue("account.Login");
        var outcome = Logins.Count > 0 ? Logins.Dequeue() : null;
        return outcome == null ? Task.Run(() => Token) : Task.FromException<string>(outcome);
    }

    public Task<StoreProfile> FetchProfile()
    {
        Calls.Enqueue("account.FetchProfile");
        return ProfileFails
            ? Task.FromException<StoreProfile>(new InvalidOperationException("profile"))
            : Task.FromResult(new StoreProfile { openid = "open-7", name = "Player Seven" });
    }

    public void Logout() => Calls.Enqueue("store.Logout");

    public void Init(AntiAddictionConfig config, Action<AntiAddictionResult> onResult, Action<string> onFailure)
    {
        Calls.Enqueue($"anti.Init {config.gameId} {config.useTimeLimit} {config.usePaymentLimit} {config.showSwitchAccount}");
        this.onResult = onResult;
        this.onFailure = onFailure;
    }

    public void Startup(bool useStoreLogin, string userIdentifier)
    {
        Calls.Enqueue($"anti.Startup {useStoreLogin} {userIdentifier}");
        var outcome = Checks.Count > 0 ? Checks.Dequeue() : 500;
        void Deliver()
        {
            if (outcome == null) onFailure("failed");
            else onResult(new AntiAddictionResult(outcome.Value));
        }
        // A service answers later: on its own thread, or on the main thread in a later frame.
        if (FromPoolThread) Task.Run(Deliver);
        else Tinderloft.Engine.MainThread.Current.Enqueue(Deliver);
    }

    public void EnterGame() => Calls.Enqueue("anti.EnterGame");
    void IAntiAddiction.Logout() => Calls.Enqueue("anti.Logout");
    public void RequestPermissions() => Calls.Enqueue("ads.RequestPermissions");

    public Task<bool> UpdateGame(string appId, string storePageUrl)
    {
        Calls.Enqueue($"update {appId} {storePageUrl}");
        return UpdateResult;
    }

    public void SetQuitAfterReport(bool quit) => Calls.Enqueue("crash.QuitAfterReport " + quit);
    void ICrashReport.Init(string appId) => Calls.Enqueue("crash.Init " + appId);
    public void SetUserId(string userId) => Calls.Enqueue("crash.SetUserId " + (userId ?? "none"));
    public void InstallExceptionHandler() => Calls.Enqueue("crash.InstallExceptionHandler");
}
