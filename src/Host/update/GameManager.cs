using System.Collections.Generic;

namespace Tinderloft;

/// The manager that owns the content update and the start of the scripts. The update run lives in
/// the update files; the hand-over to sign-in and the scripts in GameManager.Login.cs.
public partial class GameManager : Manager
{
}
