using System;
using System.Collections.Generic;
using System.IO;

namespace Tinderloft;

/// Deployment settings: content server addresses, the log server's host and service identifiers.
/// Read from "host.conf" (key=value lines) in the application data folder, then from environment
/// variables TINDERLOFT_<KEY>; the values below are the defaults.
public static partial class HostSettings
{
    static readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase)
    {
        ["WebUrl"] = "https://content.tinderloft.example/QuenmarkUpdateAndroid/",
        ["BackupUrl"] = "https://backup.tinderloft.example/StreamingAssets/",
        ["LogServerHost"] = "backup.tinderloft.example",
        ["LogServerPort"] = "8080",
        // The developer console: the tool's address (empty: this machine), its port and the game's port.
        ["ConsoleToolAddress"] = "",
        ["ConsoleToolPort"] = "10000",
        ["ConsoleLocalPort"] = "10001",
        ["UpdateFileAttempts"] = "5",
        ["UpdateListTimeout"] = "30",
        // bytes the content list, and any other answer body kept in memory, may have
        ["UpdateListMaxBytes"] = "4194304",
        ["WebMaxBodyBytes"] = "67108864",
        ["GameServerHost"] = "",
        ["GameServerPort"] = "0",
        ["StoreClientId"] = "",
        ["StoreAppId"] = "",
        ["StorePageUrl"] = "",
        // what outside data may cost: bytes one bundle asset and one whole bundle may inflate to
        ["BundleMaxAssetBytes"] = "268435456",
        ["BundleMaxBytes"] = "1073741824",
        // events and bytes from the game server waiting for the main thread before reading pauses
        ["NetMaxQueuedEvents"] = "20000",
        ["NetMaxQueuedBytes"] = "16777216",
        // bytes one decode of the compressed text form, and one extraction of the expansion file, may give
        ["DecodeMaxBytes"] = "67108864",
        ["ExtractMaxBytes"] = "4294967296",
        ["CrashReportAppId"] = "",
    };

    public static string WebUrl => Get("WebUrl");
    public static string BackupUrl => Get("BackupUrl");
    /// Host of the error log server (port 8080, path "/log").
    public static string LogServerHost => Get("LogServerHost");
    /// The log server's port: 8080 in every deployment; tests point it at a loopback server.
    public static int LogServerPort => int.TryParse(Get("LogServerPort"), out int p) ? p : 8080;

    /// The game server's address and port that the scripts find in AppConst at start (they may change them).
    public static string GameServerHost => Get("GameServerHost");
    public static int GameServerPort => GetInt("GameServerPort", 0);

    /// The store's client id: the account service's and, as the game identifier, the anti-addiction service's.
    public static string StoreClientId => Get("StoreClientId");
    public static string StoreAppId => Get("StoreAppId");
    public static string CrashReportAppId => Get("CrashReportAppId");
    /// How many times the content update tries one file before it gives up.
    public static int UpdateFileAttempts => Math.Max(1, GetInt("UpdateFileAttempts", 5));
    /// Seconds the content update waits for the content list.
    public static int UpdateListTimeout => Math.Max(1, GetInt("UpdateListTimeout", 30));
    /// The most bytes the content list may have; a longer one is a failed list.
    public static long UpdateListMaxBytes => Math.Max(1, GetLong("UpdateListMaxBytes", 4L << 20));
    /// The store page that the update screen opens when the installed version is too old.
    public static string StorePageUrl => Get("StorePageUrl");

    static int GetInt(string key, int fallback) => int.TryParse(Get(key), out int v) ? v : fallback;
    /// A whole-number setting; the fallback when it is missing or does not parse.
    public static long GetLong(string key, long fallback) =>
        long.TryParse(Get(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : fallback;

    /// Hands the caps on outside data to the layers that enforce them; called once the settings are read.
    public static void ApplyLimits()
    {
        Tinderloft.Engine.BundleLimits.MaxAssetBytes = GetLong("BundleMaxAssetBytes", Tinderloft.Engine.BundleLimits.DefaultMaxAssetBytes);
        Tinderloft.Engine.BundleLimits.MaxBundleBytes = GetLong("BundleMaxBytes", Tinderloft.Engine.BundleLimits.DefaultMaxBundleBytes);
        NetworkManager.MaxQueuedEvents = (int)Math.Clamp(GetLong("NetMaxQueuedEvents", 20_000), 1, int.MaxValue);
        NetworkManager.MaxQueuedBytes = Math.Max(1, GetLong("NetMaxQueuedBytes", 16L << 20));
        Util.DecodeMaxBytes = Math.Max(0, GetLong("DecodeMaxBytes", 64L << 20));
        Main.ExtractMaxBytes = Math.Max(0, GetLong("ExtractMaxBytes", 4L << 30));
        Tinderloft.Engine.WebRequest.MaxBodyBytes = Math.Max(0, GetLong("WebMaxBodyBytes", Tinderloft.Engine.WebRequest.DefaultMaxBodyBytes));
    }

    public static string Get(string key, string fallback = null)
    {
        var env = Environment.GetEnvironmentVariable("TINDERLOFT_" + key.ToUpperInvariant());
        if (!string.IsNullOrEmpty(env)) return env;
        return values.TryGetValue(key, out var v) ? v : fallback;
    }

    public static void Set(string key, string value) => values[key] = value;

    /// Loads key=value lines; blank lines and lines starting with "#" are skipped.
    public static void Load(string path)
    {
        if (!File.Exists(path)) return;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
    }
}
