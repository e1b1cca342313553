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
        ["WebUrl"] = "http://content.tinderloft.example/QuenmarkUpdateAndroid/",
        ["BackupUrl"] = "http://backup.tinderloft.example/StreamingAssets/",
        ["LogServerHost"] = "backup.tinderloft.example",
        ["LogServerPort"] = "8080",
        ["GameServerHost"] = "",
        ["GameServerPort"] = "0",
        ["StoreClientId"] = "",
        ["StoreAppId"] = "",
        ["StorePageUrl"] = "",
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
    public static int GameServerPort => int.TryParse(Get("GameServerPort"), out int p) ? p : 0;

    /// The store's client id: the account service's and, as the game identifier, the anti-addiction service's.
    public static string StoreClientId => Get("StoreClientId");
    public static string StoreAppId => Get("StoreAppId");
    public static string StorePageUrl => Get("StorePageUrl");
    public static string CrashReportAppId => Get("CrashReportAppId");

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
