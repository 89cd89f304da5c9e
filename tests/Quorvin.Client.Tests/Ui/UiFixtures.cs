/*
 * Supplies a recording session and countable screens, so view tests can see what the client sends,
 * hears and calls. TestUi.Make registers the given templates, then builds a headless client around
 * a RecordingSession and returns both. A ProbeScreen counts its hooks and the messages that
 * Deliver passes to it. The caller disposes the client.
 */
using Quorvin.Ui;

namespace Quorvin.Tests.ScreenManager;

/// <summary>Records sends and dispatches envelopes to registered listeners, like the session client.</summary>
public sealed class RecordingSession : IViewSession
{
    public List<(int Code, object? Data)> Sent { get; } = new();
    public Dictionary<int, List<Action<SocketMsg>>> Listeners { get; } = new();

    public void Send(int code, object? data) => Sent.Add((code, data));
    public void AddListener(int code, Action<SocketMsg> listener)
    {
        if (!Listeners.TryGetValue(code, out var l)) Listeners[code] = l = new();
        l.Add(listener);
    }
    public void RemoveListener(int code) => Listeners.Remove(code);
    public void RemoveListener(int code, Action<SocketMsg> listener)
    {
        // Removes only the latest matching registration, so a listener added twice stays once.
        // Unknown codes and listeners are ignored.
        if (Listeners.TryGetValue(code, out var l)) { var i = l.LastIndexOf(listener); if (i >= 0) l.RemoveAt(i); }
    }
    public int Count(int code) => Listeners.TryGetValue(code, out var l) ? l.Count : 0;
    public void Deliver(SocketMsg msg)
    {
        // ToArray lets a handler add or remove listeners during delivery without breaking the
        // loop; such changes count from the next message.
        if (Listeners.TryGetValue(msg.Command, out var l)) foreach (var h in l.ToArray()) h(msg);
    }
}

/// <summary>A screen that counts its lifecycle calls and listens to one code.</summary>
public sealed class ProbeScreen : ViewController
{
    public const int Code = 777;
    public int InitCount, InitDataCount, AddCount, RemoveCount, ShowCount, HideCount, ReshowCount, Received;
    public object? LastData;

    /// <summary>
    /// Both Init forms set the same hooks, because a screen may be opened through either one.
    /// </summary>
    public override void Init() { InitCount++; OnShow = () => ShowCount++; OnHide = () => HideCount++; OnReshow = () => ReshowCount++; }
    public override void Init(object? data) { InitDataCount++; LastData = data; OnShow = () => ShowCount++; OnHide = () => HideCount++; OnReshow = () => ReshowCount++; }
    public override void AddEventListeners() { AddCount++; AddListener(Code, OnMsg); }
    public override void RemoveEventListener() { RemoveCount++; RemoveListener(Code, OnMsg); }
    private void OnMsg(SocketMsg m) => Received++;

    /// <summary>
    /// Returns a builder and not a node, so each call of it makes a separate tree with its own
    /// counters.
    /// </summary>
    public static Func<Node> Template(ViewType type, bool allowDestroy = false, bool blank = false, bool capture = false) => () =>
    {
        var n = new Node("tpl");
        n.Stretch();
        var s = n.AddComponent<ProbeScreen>();
        s.VType = type;
        s.AllowDestroy = allowDestroy;
        s.EnableCapture = capture;
        if (blank) Widgets.Backdrop(n);
        return n;
    };
}

public static class TestUi
{
    public static (ClientUi Ui, RecordingSession Session) Make(params (string Name, Func<Node> Build)[] screens)
    {
        var templates = new ViewTemplates();
        foreach (var (name, build) in screens) templates.Register(name, build);
        var session = new RecordingSession();
        var ui = ClientUi.CreateHeadless(templates, session);
        return (ui, session);
    }
}
