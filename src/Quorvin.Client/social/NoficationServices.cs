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
/// One per run (<see cref="Ins"/>); tests install their own for their thread.
/// </summary>
public sealed partial class NoficationServices
{
    [ThreadStatic] private static NoficationServices? _thread;
    private static NoficationServices? _global;

    public static NoficationServices Ins => _thread ?? LazyInitializer.EnsureInitialized(ref _global);

    public static void InstallGlobal(NoficationServices hub) => _global = hub;

    public static IDisposable InstallForThread(NoficationServices hub)
    {
        var previous = _thread;
        _thread = hub;
        return new Undo(() => _thread = previous);
    }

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

    private sealed class Undo(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose() { _undo?.Invoke(); _undo = null; }
    }
}
