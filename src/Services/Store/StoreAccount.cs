using System;
using System.Threading.Tasks;

namespace Tinderloft.Services;

/// The store's account service. Asynchronous operations complete on any thread; the host reads
/// their results on its main thread.
public interface IStoreAccount
{
    void Init(string clientId);
    /// The access token kept from an earlier sign-in; faults when nobody is signed in.
    Task<string> GetAccessToken();
    /// The interactive sign-in; faults with a StoreException when the store refuses or the player cancels.
    Task<string> Login();
    Task<StoreProfile> FetchProfile();
    void Logout();
}

/// The signed-in player's profile.
public sealed class StoreProfile
{
    public string openid { get; init; }
    public string name { get; init; }

    /// The whole profile as text, for the log; it never holds the access token.
    public override string ToString() => "{\"openid\":\"" + openid + "\",\"name\":\"" + name + "\"}";
}

/// A store error with its number code (80002: the player cancelled the sign-in).
public sealed class StoreException : Exception
{
    public int Code { get; }
    public StoreException(int code, string message) : base(message) { Code = code; }
}
