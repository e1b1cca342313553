using System.Collections.Generic;

namespace Tinderloft.Services;

/// The game-analytics service: a session, accounts by id and custom events.
public interface IAnalyticsService
{
    void OnStart(string appKey, string channel);
    void OnEnd();
    IAnalyticsAccount GetAccount(string accountId);
    void OnEvent(string eventId, Dictionary<string, object> parameters);
}

public interface IAnalyticsAccount
{
    string Id { get; }
    void SetAccountName(string name);
    void SetLevel(int level);
    void SetAge(int age);
    void SetGameServer(string server);
}
