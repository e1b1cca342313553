using Tinderloft.Engine;

namespace Tinderloft;

/// The sign-in gate's switch of account. Off the store builds signing out ends the session.
public partial class Main
{
    public void Logout() => Runtime.Current.Quit();
}
