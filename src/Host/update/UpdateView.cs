using System.Collections.Generic;

namespace Tinderloft;

/// Stand-in until the update screen lands: starts sign-in as soon as "Initialized" arrives.
public class UpdateView : View
{
    protected override void Awake() => RegisterMessage(this, new List<string> { NotiConst.INITIALIZED });

    public override void OnMessage(IMessage message)
    {
        if (message.Name == NotiConst.INITIALIZED && message.Body is GameManager.LoginDelegate login) login(() => { });
    }
}
