/*
 * Calls Util and ByteBuffer from Lua, as scripts do, and checks what comes back to C#. Each test
 * runs one chunk in the manager's state and compares the returned values by position; a failed Lua
 * assert inside the chunk fails the test too.
 */
namespace Tinderloft.Tests.Lua;

public class UtilScriptTests : LuaHostFixture
{
    [Fact]
    public void Scripts_reach_util_through_the_module_and_random_takes_the_float_form()
    {
        var mgr = AddLuaManager();
        // The integer form could give only 1, 2 or 3, leaving fractional false; one draw in 200
        // with a fraction is enough to set it.
        var r = mgr.State.DoString(@"
            local U = Tinderloft.Util
            local fractional = false
            for i = 1, 200 do
                local v = U.Random(1, 3)
                assert(v >= 1 and v <= 3)
                if v ~= math.floor(v) then fractional = true end
            end
            return U.md5('abc'), U.Uid('a_b_c'), U.DecodeBase64(U.EncodeBase64('中文')), fractional");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", r[0]);
        Assert.Equal("c", r[1]);
        Assert.Equal("中文", r[2]);
        Assert.Equal(true, r[3]);
    }

    [Fact]
    public void Byte_arrays_have_one_form_that_every_bytes_binding_takes()
    {
        var mgr = AddLuaManager();
        var r = mgr.State.DoString(@"
            local U = Tinderloft.Util
            local b = Tinderloft.ByteBuffer.New()
            b:WriteString('abc')
            local bytes = U.decodeStandardBase64('AQID')
            local back = Tinderloft.ByteBuffer.New(bytes)
            local w = Tinderloft.ByteBuffer.New()
            w:WriteBytes(bytes) w:WriteBuffer(b:ToBytes())
            return U.EncodeBase64(b:ToBytes()), type(bytes), U.EncodeBase64(bytes), back:ReadShort(),
                U.EncodeBase64(w:ToBytes()), U.EncodeBase64('abc') == U.EncodeBase64(b:ToBytes())");
        // Lua numbers arrive as doubles, hence 513.0. The closing false shows that a string and a
        // byte array take different paths through EncodeBase64.
        Assert.Equal(new object[] { "YWJj", "userdata", "AQID", 513.0, "AwAAAAECA2FiYw==", false }, r);
    }
}
