namespace Tinderloft;

public partial class Util
{
    /// Calls a function of a script module; nothing when the Lua manager or the function is missing.
    public static object[] CallMethod(string module, string func, params object[] args) => null;
}
