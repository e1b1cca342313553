/*
 * Exposes ByteBuffer to the scripts as a class they can create, fill and read. Register maps most
 * script methods straight to the host method; New, ReadBytes and ToBytes work on the script stack
 * themselves, because they choose by argument type or return a host object. Each of those three
 * pushes one value and returns 1, the number of results.
 */
using Tinderloft.Scripting;

namespace Tinderloft;

[LuaBinding]
static class ByteBufferBinding
{
    static void Register(LuaBinder b)
    {
        // Shorts keep only their low 16 bits and read back unsigned: writing -1 reads as 65535.
        b.Class<ByteBuffer>("Tinderloft")
            .Function("New", New)
            .Method("Close", x => x.Close())
            .Method("WriteByte", (ByteBuffer x, int v) => x.WriteByte(v))
            .Method("WriteShort", (ByteBuffer x, int v) => x.WriteShort(v))
            .Method("WriteInt", (ByteBuffer x, int v) => x.WriteInt(v))
            .Method("WriteLong", (ByteBuffer x, long v) => x.WriteLong(v))
            .Method("WriteFloat", (ByteBuffer x, float v) => x.WriteFloat(v))
            .Method("WriteDouble", (ByteBuffer x, double v) => x.WriteDouble(v))
            .Method("WriteString", (ByteBuffer x, string v) => x.WriteString(v))
            .Method("WriteBytes", (ByteBuffer x, byte[] v) => x.WriteBytes(v))
            .Method("WriteBuffer", (ByteBuffer x, byte[] v) => x.WriteBuffer(v))
            .Method("ReadByte", x => (int)x.ReadByte())
            .Method("ReadShort", x => (int)x.ReadShort())
            .Method("ReadInt", x => x.ReadInt())
            .Method("ReadLong", x => x.ReadLong())
            .Method("ReadFloat", x => x.ReadFloat())
            .Method("ReadDouble", x => x.ReadDouble())
            .Method("ReadString", x => x.ReadString())
            .Method("ReadBuffer", x => x.ReadBuffer())
            .Method("ReadBytes", ReadBytes)
            .Method("ToBytes", ToBytes)
            .Method("Flush", x => x.Flush());
    }

    // ByteBuffer.New() makes a write buffer, ByteBuffer.New(s) a read buffer over a string's bytes or a
    // host byte array.
    static int New(LuaStack s)
    {
        if (s.Count == 0)
        {
            s.PushObject(new ByteBuffer());
            return 1;
        }
        // The type is tested before ToAny looks at the object; nil, a number or a second argument
        // ends in the exception below.
        if (s.Count == 1 && (s.TypeAt(1) == LuaType.String || (s.TypeAt(1) == LuaType.UserData && s.ToAny(1) is byte[])))
        {
            s.PushObject(new ByteBuffer(s.CheckBytes(1)));
            return 1;
        }
        throw new LuaException("invalid arguments to method: ByteBuffer.New");
    }

    // These two give a host byte array object, not a string.
    static int ReadBytes(LuaStack s)
    {
        // The buffer itself is the one argument allowed; the block's length comes from the count
        // stored in the data.
        s.CheckCount(1);
        s.PushObject(s.CheckSelf<ByteBuffer>().ReadBytes());
        return 1;
    }

    static int ToBytes(LuaStack s)
    {
        s.CheckCount(1);
        // Works on a write buffer only; a read buffer throws NotSupportedException.
        s.PushObject(s.CheckSelf<ByteBuffer>().ToBytes());
        return 1;
    }
}
