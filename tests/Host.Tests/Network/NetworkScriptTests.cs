/*
 * Runs Lua chunks against the live connection and byte buffer, so the asserted values are what the
 * bridge hands back: numbers as doubles, byte arrays as userdata. The constructor prepares a Lua
 * state whose Network.OnSocket appends an entry per event to the global table received. Tests put
 * in bytes or events, step frames until the table has grown, and read it back through Lua. Where a
 * socket is needed ConnectScript comes first, and its connect event takes received[1], so messages
 * start at received[2].
 */
using System;
using System.Linq;
using System.Net.Sockets;
using System.Net;
using System.Text;
using Tinderloft.Scripting;

namespace Tinderloft.Tests.Network;

/// The connection and the byte buffer as the scripts see them, through the real Lua bridge.
public class NetworkScriptTests : NetFixture
{
    readonly LuaManager lua;

    /// <summary>
    /// The manager is added before it is fetched, and SocketCommand is registered before any frame
    /// dispatches, or events would not reach Lua. The stub OnSocket splits on the id: from
    /// 999999997 up it records the type of the buffer's bytes, below that it reads the rest as
    /// text.
    /// </summary>
    public NetworkScriptTests()
    {
        Main.Instance = null;
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        lua.State.SetGlobal("net", Net);
        lua.State.DoString(@"
            received = {}
            Network = {}
            function Network.OnSocket(id, buf)
              local e = { id = id }
              if id >= 999999997 then e.kind = type(buf:ToBytes()) else e.body = buf:ReadString() end
              received[#received + 1] = e
            end");
    }

    object[] Lua(string chunk) => lua.State.DoString(chunk);

    /// <summary>
    /// Lua numbers come back boxed as double, so the cast has to name double; unboxing straight to
    /// int would throw.
    /// </summary>
    double Received => (double)Lua("return #received")[0];

    // The connect event goes to the script, not to the recording command.
    Socket ConnectScript(TcpListener listener)
    {
        AppConst.SocketPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        Net.SendConnect();
        var accept = listener.AcceptSocketAsync();
        Assert.True(accept.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(StepUntil(() => Received >= 1));
        return accept.Result;
    }

    [Fact]
    public void OnSocket_gets_connect_first_then_each_message_id_and_a_buffer_after_the_id()
    {
        using var listener = Listen();
        using var server = ConnectScript(listener);
        // Both frames leave in one send, so the client has to cut them apart. 0x1234 is the 4660
        // asserted below, and the body 0, 1 shows that a zero byte does not end the string.
        server.Send(ServerFrame(0x1234, 0x41, 0x42, 0x43).Concat(ServerFrame(65535, 0, 1)).ToArray());
        Assert.True(StepUntil(() => Received >= 3));
        var r = Lua("return received[1].id, received[1].kind, received[2].id, received[2].body, received[3].id, received[3].body");
        Assert.Equal(new object[] { 999999999.0, "userdata", 4660.0, "ABC", 65535.0, "\0\u0001" }, r);

        server.Shutdown(SocketShutdown.Both);
        Assert.True(StepUntil(() => Received >= 4));
        Assert.Equal(new object[] { 999999997.0, "userdata" }, Lua("return received[4].id, received[4].kind"));
    }

    /// <summary>
    /// The replacement OnSocket raises before it reaches keep, so event 7 leaves no entry and event
    /// 8 becomes received[1].
    /// </summary>
    [Fact]
    public void A_failing_OnSocket_is_logged_and_the_next_event_still_goes_out_in_the_same_frame()
    {
        // The pump keeps running: one script error must not hold back the events behind it.
        Lua(@"local keep = Network.OnSocket
              function Network.OnSocket(id, buf) if id == 7 then error('bad message') end keep(id, buf) end");
        NetworkManager.AddEvent(7, new ByteBuffer(new byte[] { 1 }));
        NetworkManager.AddEvent(8, new ByteBuffer(Encoding.ASCII.GetBytes("ok")));
        Frame();
        Assert.Equal(new object[] { 1.0, 8.0, "ok" }, Lua("return #received, received[1].id, received[1].body"));
        Assert.Single(Logged, t => t.StartsWith("DispatchMessage 7: ") && t.Contains("bad message"));
    }

    [Fact]
    public void A_script_builds_a_buffer_and_sends_it_framed()
    {
        using var listener = Listen();
        using var server = ConnectScript(listener);
        // Each write pins one conversion: -1 becomes FFFF, 1.9 is cut to 1, 257 keeps its low byte
        // 01. Integers go out little-endian, float and double big-endian. WriteBytes puts a
        // four-byte count first, WriteString and WriteBuffer do not. The long is 2^53 + 1, which a
        // Lua double cannot hold, hence int64.
        Lua(@"
            local b = Tinderloft.ByteBuffer.New()
            b:WriteShort(-1)
            b:WriteInt(1.9)
            b:WriteByte(257)
            b:WriteFloat(1.0)
            b:WriteDouble(1.0)
            b:WriteString('abc')
            b:WriteBytes('x\0y')
            b:WriteBuffer('z')
            b:WriteLong(int64.new('9007199254740993'))
            net:SendMessage(b)
            sent = b");
        // The parts add up to 38 bytes, so the length in front of them on the wire is 0, 38.
        var expected = Convert.FromHexString("FFFF" + "01000000" + "01" + "3F800000" + "3FF0000000000000" + "616263" + "03000000780079" + "7A" + "0100000000002000");
        var got = ReadExactly(server, 2 + expected.Length);
        Assert.Equal(new[] { (byte)(expected.Length >> 8), (byte)expected.Length }, got.Take(2));
        Assert.Equal(expected, got.Skip(2));
        // The connection closes what it sends.
        Assert.Throws<LuaException>(() => Lua("sent:WriteByte(1)"));
    }

    [Fact]
    public void A_script_reads_every_type_from_a_buffer_made_over_a_string()
    {
        // The reads must follow the order of the bytes. The short comes back unsigned, 65535,
        // while the int is signed, -2. ReadBuffer and ReadBytes both take a four-byte count first,
        // but one yields a string and the other userdata; ReadString takes all that is left.
        var r = Lua(@"
            local r = Tinderloft.ByteBuffer.New('\255\255' .. '\254\255\255\255' .. '\063\128\0\0' .. '\064\004\0\0\0\0\0\0' ..
                '\1\0\0\0\0\0\32\0' .. '\2\0\0\0hi' .. '\3\0\0\0abc' .. 'tail')
            local short, int, float, double, long = r:ReadShort(), r:ReadInt(), r:ReadFloat(), r:ReadDouble(), r:ReadLong()
            local block = r:ReadBuffer()
            local bytes = r:ReadBytes()
            local rest = r:ReadString()
            return short, int, float, double, int64.tostring(long), block, type(bytes), rest");
        Assert.Equal(new object[] { 65535.0, -2.0, 1.0, 2.5, "9007199254740993", "hi", "userdata", "tail" }, r);
    }

    [Fact]
    public void Script_errors_from_the_buffer_surface_as_script_errors()
    {
        Assert.Contains("ByteBuffer.New", Assert.Throws<LuaException>(() => Lua("Tinderloft.ByteBuffer.New(1)")).Message);
        Assert.Throws<LuaException>(() => Lua("Tinderloft.ByteBuffer.New('a', 'b')"));
        Assert.Throws<LuaException>(() => Lua("Tinderloft.ByteBuffer.New('\\1'):ReadInt()"));
        Assert.Throws<LuaException>(() => Lua("Tinderloft.ByteBuffer.New():ReadByte()"));
        Assert.Throws<LuaException>(() => Lua("Tinderloft.ByteBuffer.New('x'):WriteByte(1)"));
        // The count reads as 2147483647 with ten bytes behind it; the read yields those ten
        // instead of raising an error.
        var r = Lua("local b = Tinderloft.ByteBuffer.New('\\255\\255\\255\\127' .. string.rep('z', 10)) return b:ReadBuffer()");
        Assert.Equal(new string('z', 10), r[0]);
    }

    [Fact]
    public void Scripts_queue_events_and_call_the_network_module_through_the_manager()
    {
        // ReadShort uses up both bytes before the buffer is queued, and the read position travels
        // with it, so OnSocket sees an empty body.
        Lua(@"
            function Network.Start() started = true end
            function Network.Echo(a, b) return a + b, 'ok' end
            local b = Tinderloft.ByteBuffer.New('\7\0')
            b:ReadShort()
            Tinderloft.NetworkManager.AddEvent(7, b)
            net:OnInit()");
        Frame();
        Assert.Equal(new object[] { 7.0, "", true }, Lua("return received[1].id, received[1].body, started"));
        Assert.Equal(new object[] { 5.0, "ok" }, Lua("return net:CallMethod('Echo', 2, 3)"));
        Assert.Empty(Lua("return net:CallMethod('Missing')"));
    }

    public override void Dispose()
    {
        // These statics outlive the test instance, so they are cleared here for the next test; the
        // Lua state is closed before the base fixture is torn down.
        lua?.Close();
        LuaState.ErrorHook = null;
        Main.Instance = null;
        base.Dispose();
    }
}
