using Tinderloft.Engine;

namespace Tinderloft;

/// The hand-over after the update run: "Initialized" with the sign-in delegate. The sign-in and
/// the start of the scripts come with the start-up work; until then the delegate only keeps the
/// update screen's closing callback.
public partial class GameManager
{
    public delegate void LoginDelegate(LoginCallbackDelegate callback);
    public delegate void LoginCallbackDelegate();

    LoginCallbackDelegate closeScreen;

    protected override void Awake()
    {
        CheckExtractResource();
    }

    public void OnResourceInited()
    {
        ResManager?.Initialize();
        LoginDelegate login = BeginLogin;
        Log.Info("发送inited消息");
        facade.SendMessageCommand(NotiConst.INITIALIZED, login);
    }

    void BeginLogin(LoginCallbackDelegate callback) => closeScreen = callback;
}
