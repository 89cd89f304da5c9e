namespace Quorvin;

/// <summary>Push messaging: dependency check, token and message handlers, topics and the permission request.</summary>
public interface IPushMessaging
{
    /// <summary>Checks and fixes the service's platform dependencies; true when they are available.</summary>
    Task<bool> CheckAndFixDependenciesAsync();

    event Action<string>? TokenReceived;
    event Action<string>? MessageReceived;

    Task SubscribeAsync(string topic);

    Task RequestPermissionAsync();
}

/// <summary>Analytics collection settings.</summary>
public interface IAnalytics
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetMinimumSessionDuration(TimeSpan duration);
    void SetSessionTimeoutDuration(TimeSpan timeout);
}

/// <summary>The desktop has no push service: every step succeeds and is only logged.</summary>
public sealed class LoggingPushMessaging : IPushMessaging
{
    public List<string> Log { get; } = [];

    public event Action<string>? TokenReceived { add { } remove { } }
    public event Action<string>? MessageReceived { add { } remove { } }

    public Task<bool> CheckAndFixDependenciesAsync()
    {
        Log.Add("dependencies");
        return Task.FromResult(true);
    }

    public Task SubscribeAsync(string topic)
    {
        Log.Add("subscribe " + topic);
        return Task.CompletedTask;
    }

    public Task RequestPermissionAsync()
    {
        Log.Add("permission");
        return Task.CompletedTask;
    }
}

public sealed class LoggingAnalytics : IAnalytics
{
    public bool CollectionEnabled { get; private set; }
    public TimeSpan MinimumSessionDuration { get; private set; }
    public TimeSpan SessionTimeout { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;
    public void SetMinimumSessionDuration(TimeSpan duration) => MinimumSessionDuration = duration;
    public void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;
}

/// <summary>A player header on screen (name, Xu, level bar); reloaded whenever the player record changes.</summary>
public interface IPlayerHeader
{
    void Load(Player? player);
}

/// <summary>Downloads one match and opens the replay screen (the history feature provides it).</summary>
public interface IReplayLauncher
{
    void ShowBattleReplay(string battleId, Player? player);
    void ShowBattleOne(string username);
}

public sealed class RecordingReplayLauncher : IReplayLauncher
{
    public List<(string BattleId, string? UserName)> Replays { get; } = [];
    public List<string> LastMatches { get; } = [];

    public void ShowBattleReplay(string battleId, Player? player) => Replays.Add((battleId, player?.UserName));
    public void ShowBattleOne(string username) => LastMatches.Add(username);
}
