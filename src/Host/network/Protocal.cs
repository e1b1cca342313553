namespace Tinderloft;

/// The connection's own event ids, handed to the scripts beside the server's message ids.
public class Protocal
{
    public const int Connect = 999999999;
    public const int Exception = 999999998;
    public const int Disconnect = 999999997;
}

/// How a connection ended.
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
