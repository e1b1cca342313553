/*
 * Marks the assembly that StartupWarmup scans for bindings, and is the type LuaManagerBinding
 * exposes to scripts.
 */
namespace Tinderloft;

public class LuaManager : Manager
{
}
