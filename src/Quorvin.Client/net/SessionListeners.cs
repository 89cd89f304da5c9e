namespace Quorvin;

/// <summary>
/// The session listeners of one screen, panel or service, built from the message catalog: every code is one the
/// catalog describes, and a typed listener reads the payload as one of the types the catalog gives its code, so
/// a listener can neither wait on a code nobody sends nor read a shape the server does not send. Added and
/// removed together.
/// </summary>
public sealed class SessionListeners
{
    private readonly List<(int Code, Action<SocketMsg> Handler)> _all = [];

    /// <summary>A listener that reads no payload (or only <see cref="SocketMsg.Success"/> and the message).</summary>
    /// <exception cref="InvalidOperationException">The catalog does not describe the code.</exception>
    public SessionListeners On(int code, Action<SocketMsg> handler)
    {
        _ = Entry(code);
        _all.Add((code, handler));
        return this;
    }

    /// <summary>
    /// A listener handed the payload read as <typeparamref name="T"/> (its default when there is none). A payload
    /// that does not fit is logged and reaches the listener as a failed envelope without data or message, so the
    /// screen drops it the way it drops a refusal (its loading overlay goes away) instead of half-reading it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The code is not in the catalog or never carries a <typeparamref name="T"/>.</exception>
    public SessionListeners On<T>(int code, Action<SocketMsg, T?> handler)
    {
        var entry = Entry(code);
        if (!entry.Types.Contains(typeof(T)))
            throw new InvalidOperationException($"{entry.Name} never carries {typeof(T).Name}.");
        _all.Add((code, msg =>
        {
            T? data;
            try { data = msg.To<T>(); }
            catch (System.Text.Json.JsonException e)
            {
                Logged.Log($"{entry.Name}: the payload does not fit {typeof(T).Name}: {e.Message}", LogLevel.Error);
                handler(Unfit(msg), default);
                return;
            }
            handler(msg, data);
        }));
        return this;
    }

    public IReadOnlyList<(int Code, Action<SocketMsg> Handler)> All => _all;

    public void AddTo(IViewSession session)
    {
        foreach (var (code, handler) in _all) session.AddListener(code, handler);
    }

    /// <summary>Removes these listeners only.</summary>
    public void RemoveFrom(IViewSession session)
    {
        foreach (var (code, handler) in _all) session.RemoveListener(code, handler);
    }

    /// <summary>Removes every listener of these codes, whoever added it (the bank panels and their pop-ups do so).</summary>
    public void RemoveCodesFrom(IViewSession session)
    {
        foreach (var code in _all.Select(l => l.Code).Distinct()) session.RemoveListener(code);
    }

    private static SocketMsg Unfit(SocketMsg msg) =>
        new() { Command = msg.Command, Code = msg.Code, Success = false, Message = null, Data = null, Header = msg.Header };

    private static MessageEntry Entry(int code) =>
        MessageCatalog.Find(code) ?? throw new InvalidOperationException($"Code {code} is not in the message catalog.");
}
