using System;
using System.Collections.Generic;
using System.Globalization;
using Tinderloft.Engine;
using Tinderloft.Scripting;
using Tinderloft.Services;

namespace Tinderloft;

/// The game-analytics bridge. As a component it opens the session before its first frame and ends
/// it when destroyed; the account is the process's own and outlives any component.
public class TalkingDataManager : Component
{
    const string Tag = "TalkingData";
    const string Channel = "Test";

    static IAnalyticsAccount account;

    static IAnalyticsService Service => PlatformServices.Analytics;

    protected override void Start()
    {
        Log.Info(Tag + " TalkingData SDK  init begin ");
        Service.OnStart(HostSettings.TalkingDataAppKey, Channel);
        Log.Info(Tag + " TalkingData SDK  init completed ");
    }

    protected override void OnDestroy() => Service.OnEnd();

    public static void SetAccount(string accountId) => account = Service.GetAccount(accountId);

    public static void SetAccountName(string name) => WithAccount(a => a.SetAccountName(name));
    public static void SetLevel(int level) => WithAccount(a => a.SetLevel(level));
    public static void SetAge(int age) => WithAccount(a => a.SetAge(age));
    public static void SetGameServer(string server) => WithAccount(a => a.SetGameServer(server));

    static void WithAccount(Action<IAnalyticsAccount> set)
    {
        var a = account;
        if (a == null) { Util.LogError("TalkingData account is null"); return; }
        set(a);
    }

    /// Sends an event whose parameters are the table's pairs, keys and values in their text form.
    /// Two keys with one text form fail the whole event before anything is sent.
    public static void OnEvent(string eventId, LuaTable parameters)
    {
        if (parameters == null) throw new ArgumentNullException(nameof(parameters), "OnEvent needs a table of parameters");
        var pairs = parameters.ToDictionary();
        try
        {
            var map = new Dictionary<string, object>();
            foreach (var (k, v) in pairs)
            {
                var key = TextOf(k);
                if (!map.TryAdd(key, TextOf(v))) throw new ArgumentException("OnEvent: two parameters are named \"" + key + "\"");
            }
            Service.OnEvent(eventId, map);
        }
        finally
        {
            foreach (var (k, v) in pairs)
            {
                (k as IDisposable)?.Dispose();
                (v as IDisposable)?.Dispose();
            }
        }
    }

    /// The default text form of a script value.
    internal static string TextOf(object v) => v switch
    {
        string s => s,
        double d => d.ToString(CultureInfo.CurrentCulture),
        bool b => b ? "True" : "False",
        null => "",
        _ => v.GetType().FullName,
    };

    internal static void ResetForTests() => account = null;
}
