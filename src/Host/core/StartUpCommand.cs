using Tinderloft.Engine;

namespace Tinderloft;

/// The command for "StartUp": builds the host's managers and the update screen.
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        Log.Info("StartUpCommand: the host starts.");
    }
}
