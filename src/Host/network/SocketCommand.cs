using System.Collections.Generic;

namespace Tinderloft;

/// The command for "DispatchMessage": hands one connection event to the scripts' Network.OnSocket.
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        object data = message.Body;
        if (data == null) return;
        var buffer = (KeyValuePair<int, ByteBuffer>)data;
        Util.CallMethod("Network", "OnSocket", buffer.Key, buffer.Value);
    }
}
