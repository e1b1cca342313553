namespace Tinderloft;

/// The failure codes of a download; a transfer that got a response reports its HTTP status instead.
public enum EMDErr
{
    CreateRequest = -10001,
    GetResponse = -10002,
    NullResponse = -10003,
    ReadStream = -10004,
}
