namespace Tinderloft;

/// The platform services' deployment settings. None has a value in the repository: each comes from
/// host.conf or the environment, and the secret ones are never written to the log.
public static partial class HostSettings
{
    /// HTTPS address of a web site whose answers carry a "Date" header.
    public static string NetTimeUrl => Get("NetTimeUrl", "");

    /// Secret: the analytics service's app key.
    public static string TalkingDataAppKey => Get("TalkingDataAppKey", "");

    /// The store's client id, shared with the store sign-in.
    public static string TapClientId => Get("StoreClientId", "");
    public static long TapAdMediaId => long.TryParse(Get("TapAdMediaId", ""), out long v) ? v : 0;
    /// Secret: the store ad service's media key.
    public static string TapAdMediaKey => Get("TapAdMediaKey", "");
    public static int TapAdSpaceId => int.TryParse(Get("TapAdSpaceId", ""), out int v) ? v : 0;

    public static string TopOnAppId => Get("TopOnAppId", "");
    /// Secret: the mediation service's app key.
    public static string TopOnAppKey => Get("TopOnAppKey", "");
    public static string TopOnPlacementId => Get("TopOnPlacementId", "");
    public static string TopOnInfoStreamId => Get("TopOnInfoStreamId", "");

    public static string HykbGameId => Get("HykbGameId", "");
    /// Secret: the second store's default password.
    public static string HykbDefaultPassword => Get("HykbDefaultPassword", "");
    public static string HykbContact => Get("HykbContact", "");

    /// The keys whose values must never reach the log.
    public static readonly string[] SecretKeys = { "TalkingDataAppKey", "TapAdMediaKey", "TopOnAppKey", "HykbDefaultPassword" };
}
