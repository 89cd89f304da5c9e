namespace Quorvin;

/// <summary>What changed, for the badges that follow it.</summary>
public enum NoficationType
{
    FRIEND = 0,
    MAIL = 1,
    CHAT_LOBBY = 2,
    CHAT_ROOM = 3,
}

/// <summary>
/// The badge hub: services announce that a count changed, badges registered for that kind recompute themselves.
/// One per client (<see cref="Ins"/>, from the current <see cref="ClientScope"/>).
/// </summary>
public sealed partial class NoficationServices
{
    /// <summary>The client's badge hub (of the current scope).</summary>
    public static NoficationServices Ins => ClientScope.Current.Notifications;

    private readonly Dictionary<NoficationType, List<Action>> tableNofication = new();
    // The app uses the hub from the UI thread only; the lock keeps screens built on other threads (tests) safe.
    private readonly Lock _lock = new();

    /// <summary>Where the friends badge reads the conversations (the chat service sets it).</summary>
    public Func<IReadOnlyList<ConversationLog>>? Conversations { get; set; }

    /// <summary>Where the mail badge reads whether unread mail exists (the mail service sets it).</summary>
    public Func<bool>? HasUnreadMail { get; set; }

    public void addNofication(NoficationType type, Action action)
    {
        lock (_lock)
        {
            if (!tableNofication.TryGetValue(type, out var list)) tableNofication[type] = list = new();
            list.Add(action);
        }
    }

    public void RemoveAction(NoficationType type, Action action)
    {
        lock (_lock)
            if (tableNofication.TryGetValue(type, out var list)) list.Remove(action);
    }

    public void BroadCastNofication(NoficationType type)
    {
        Action[] actions;
        lock (_lock)
        {
            if (!tableNofication.TryGetValue(type, out var list)) return;
            actions = list.ToArray();
        }
        foreach (var a in actions) a();
    }

    public bool CheckIsStatusNofication(NoficationType type) => type switch
    {
        NoficationType.MAIL => HasUnreadMail?.Invoke() ?? false,
        NoficationType.FRIEND => Conversations?.Invoke().Any(c => c.NotSeen > 0) ?? false,
        _ => false,
    };
}
