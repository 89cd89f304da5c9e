using Quorvin.Ui;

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
public sealed class NoficationServices
{
    [ThreadStatic] private static NoficationServices? _thread;
    private static NoficationServices? _global;

    public static NoficationServices Ins => _thread ?? (_global ??= new NoficationServices());

    public static void InstallGlobal(NoficationServices hub) => _global = hub;

    public static IDisposable InstallForThread(NoficationServices hub)
    {
        var previous = _thread;
        _thread = hub;
        return new Undo(() => _thread = previous);
    }

    private readonly Dictionary<NoficationType, List<Action>> tableNofication = new();

    /// <summary>Where the friends badge reads the conversations (the chat service sets it).</summary>
    public Func<IReadOnlyList<ConversationLog>>? Conversations { get; set; }

    /// <summary>Where the mail badge reads whether unread mail exists (the mail service sets it).</summary>
    public Func<bool>? HasUnreadMail { get; set; }

    public void addNofication(NoficationType type, Action action)
    {
        if (!tableNofication.TryGetValue(type, out var list)) tableNofication[type] = list = new();
        list.Add(action);
    }

    public void RemoveAction(NoficationType type, Action action)
    {
        if (tableNofication.TryGetValue(type, out var list)) list.Remove(action);
    }

    public void BroadCastNofication(NoficationType type)
    {
        if (!tableNofication.TryGetValue(type, out var list)) return;
        foreach (var a in list.ToArray()) a();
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
