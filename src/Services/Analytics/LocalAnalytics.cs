/*
 * Turns session, account and custom-event calls into text lines held in one shared list. Accounts
 * keep a reference back to the sink and write through the same Add, so their lines fall in
 * sequence with the others. Each collection is locked on itself while this code touches it, and
 * outside readers of Events need to take that same lock.
 */
using System.Collections.Generic;

namespace Tinderloft.Services;

/// A local sink in place of the analytics service: keeps every call as a line of text in memory,
/// in order. The app key is checked for presence and never kept in the lines.
public sealed class LocalAnalytics : IAnalyticsService
{
    readonly List<string> lines = new();
    readonly Dictionary<string, Account> accounts = new();

    public bool SessionOpen { get; private set; }
    public bool HadAppKey { get; private set; }
    public string Channel { get; private set; }
    public readonly List<(string id, Dictionary<string, object> parameters)> Events = new();

    /// <summary>
    /// Copies under the lock, so a caller can walk the result while other threads keep adding.
    /// </summary>
    public string[] Lines { get { lock (lines) return lines.ToArray(); } }

    void Add(string line) { lock (lines) lines.Add(line); }

    public void OnStart(string appKey, string channel)
    {
        HadAppKey = !string.IsNullOrEmpty(appKey);
        Channel = channel;
        SessionOpen = true;
        Add("start " + channel);
    }

    public void OnEnd()
    {
        SessionOpen = false;
        Add("end");
    }

    public IAnalyticsAccount GetAccount(string accountId)
    {
        lock (accounts)
        {
            // A null id is looked up as the empty string, so both share one account, whose Id
            // stays as the first caller passed it.
            if (!accounts.TryGetValue(accountId ?? "", out var a)) accounts[accountId ?? ""] = a = new Account(this, accountId);
            return a;
        }
    }

    public void OnEvent(string eventId, Dictionary<string, object> parameters)
    {
        // Keeps the caller's dictionary itself, so later changes to it show in Events, while the
        // line built below stays as formatted now, such as "event buy {a=1,b=2}".
        lock (Events) Events.Add((eventId, parameters));
        var parts = new List<string>();
        foreach (var (k, v) in parameters) parts.Add(k + "=" + v);
        Add("event " + eventId + " {" + string.Join(",", parts) + "}");
    }

    sealed class Account : IAnalyticsAccount
    {
        readonly LocalAnalytics sink;
        public string Id { get; }
        public Account(LocalAnalytics sink, string id) { this.sink = sink; Id = id; }
        public void SetAccountName(string name) => sink.Add("account " + Id + " name " + name);
        public void SetLevel(int level) => sink.Add("account " + Id + " level " + level);
        public void SetAge(int age) => sink.Add("account " + Id + " age " + age);
        public void SetGameServer(string server) => sink.Add("account " + Id + " server " + server);
    }
}
