using System;

namespace Tinderloft.Services;

/// The store's anti-addiction service. Its callbacks may arrive on any thread.
public interface IAntiAddiction
{
    void Init(AntiAddictionConfig config, Action<AntiAddictionResult> onResult, Action<string> onFailure);
    void Startup(bool useStoreLogin, string userIdentifier);
    void EnterGame();
    void Logout();
}

public sealed class AntiAddictionConfig
{
    public string gameId;
    public bool useTimeLimit;
    public bool usePaymentLimit;
    public bool showSwitchAccount;
}

/// The outcome of a check: 500 the player may play, 1030 the player is a minor.
public sealed class AntiAddictionResult
{
    public int code;
    public AntiAddictionResult(int code) { this.code = code; }
}
