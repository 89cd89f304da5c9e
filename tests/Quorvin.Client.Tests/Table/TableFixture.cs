/*
 * Runs the table screen without a window or a server for the tests in this namespace. TableFixture
 * builds a headless client on a TableSession, which keeps what the client sends and hands fed
 * messages to the listeners the client registered. A test makes a room with Rooms, loads it with
 * Open, then alternates Feed or clicks with checks on the screen and the sent record. Open and
 * Feed both step the host once, so their effects can be checked right away.
 */
using System.Text.Json;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Table;

/// <summary>Records sends and dispatches envelopes to the registered listeners, like the session client.</summary>
public sealed class TableSession : IViewSession
{
    /// <summary>
    /// Holds the payload objects themselves; they become JSON when a test reads them, so a later
    /// change to one would show.
    /// </summary>
    public List<(int Code, object? Data)> Sent { get; } = new();
    public Dictionary<int, List<Action<SocketMsg>>> Listeners { get; } = new();

    public void Send(int code, object? data) => Sent.Add((code, data));

    public void AddListener(int code, Action<SocketMsg> listener)
    {
        if (!Listeners.TryGetValue(code, out var l)) Listeners[code] = l = new();
        l.Add(listener);
    }

    public void RemoveListener(int code) => Listeners.Remove(code);

    /// <summary>
    /// Takes out the latest equal registration, so a listener added twice stays registered once.
    /// </summary>
    public void RemoveListener(int code, Action<SocketMsg> listener)
    {
        if (!Listeners.TryGetValue(code, out var l)) return;
        var i = l.LastIndexOf(listener);
        if (i >= 0) l.RemoveAt(i);
    }

    public void Deliver(SocketMsg msg)
    {
        if (Listeners.TryGetValue(msg.Command, out var l))
            foreach (var h in l.ToArray()) h(msg);
    }
}

/// <summary>A headless table screen with a signed-in player and a session that records what it sends.</summary>
public sealed class TableFixture : IDisposable
{
    public TableFixture(string me = "me", long zen = 10_000_000)
    {
        Me = new Player { UserName = me, DisplayName = "Tôi " + me, Zen = zen, _id = 1 };
        Session = new TableSession();
        var templates = new ViewTemplates().Register(Views.Mb, MbController.Build)
            .Register(CoverDialog, Quorvin.Tests.ScreenManager.ProbeScreen.Template(ViewType.Dialog))
            .Register(CoverScreen, Quorvin.Tests.ScreenManager.ProbeScreen.Template(ViewType.Single));
        Ui = ClientUi.CreateHeadless(templates, Session);
        // A lambda, so a test that replaces Me is followed as well.
        Ui.Scope.Player = () => Me;
    }

    /// <summary>A pop-up over the table (chat, report form) and a full screen that hides it (profile, replay).</summary>
    public const string CoverDialog = "ProbeDialog", CoverScreen = "ProbeFull";

    public Player Me { get; set; }
    public TableSession Session { get; }
    public ClientUi Ui { get; }
    public HeadlessHost Host => Ui.Headless;
    /// <summary>
    /// Looked up on each read, so it follows the view manager; the ! does no check at run time.
    /// </summary>
    public MbController Table => Ui.Views.Get<MbController>(Views.Mb)!;

    public MbController Open(Room room)
    {
        Ui.Views.Load(Views.Mb, room, null);
        Host.Step();
        return Table;
    }

    /// <summary>
    /// The data goes through JSON with its runtime type, as over the wire, so the table gets its
    /// own copy and not the test's object.
    /// </summary>
    public void Feed(int code, object? data, bool success = true, string? message = null)
    {
        Session.Deliver(new SocketMsg
        {
            Command = code,
            Success = success,
            Message = message,
            Data = data is null ? null : JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options),
        });
        Host.Step();
    }

    /// <summary>Payloads sent with that code, as JSON text (null for no data).</summary>
    public List<string?> Sent(int code) =>
        Session.Sent.Where(s => s.Code == code)
            .Select(s => s.Data is null ? null : JsonSerializer.Serialize(s.Data, s.Data.GetType(), WireJson.Options)).ToList();

    public int SentCount(int code) => Session.Sent.Count(s => s.Code == code);

    public void ClearSent() => Session.Sent.Clear();

    /// <summary>Texts of the toasts shown so far (the toast layer's rows).</summary>
    public List<string> Toasts() =>
        Ui.Toasts.Node.Children.Where(n => n.ActiveSelf)
            .Select(n => n.Find("Text")?.GetComponent<Text>()?.Value ?? "").ToList();

    /// <summary>
    /// Compares the whole text, and just with rows still active.
    /// </summary>
    public bool Toasted(string text) => Toasts().Contains(text);

    public EConfirm Confirm => Ui.Views.confirm;

    public void Answer(bool yes) => Host.Click(yes ? "Overlay/Confirm/Panel/btnOk" : "Overlay/Confirm/Panel/btnCancel");

    /// <summary>
    /// False as soon as another view is current, not just when the table has closed.
    /// </summary>
    public bool TableOpen => Ui.Views.Current is MbController;

    public void Dispose()
    {
        Ui.Dispose();
    }
}

/// <summary>Builds rooms and members as the server sends them.</summary>
public static class Rooms
{
    /// <summary>
    /// The id comes from the string's hash, which .NET varies between runs: equal names match
    /// within a run, but no test can rely on its value.
    /// </summary>
    public static Member M(string name, int position, long zen = 10_000_000, int vip = 0) => new()
    {
        UserName = name,
        Position = position,
        Details = new Player { UserName = name, DisplayName = "Người " + name, Zen = zen, VipLevel = vip, _id = name.GetHashCode() & 0xFFFF },
    };

    /// <summary>A waiting room; <paramref name="seated"/> are (name, server position).</summary>
    public static Room Make(string owner, int cost = 10_000, params (string Name, int Pos)[] seated)
    {
        var r = new Room { Id = "42", Owner = owner, Config = new RoomConfig { Cost = cost, Area = 0 } };
        // The position is used as an index, so the seat must exist in the room's list, and a
        // repeated one replaces the earlier member.
        foreach (var (n, p) in seated) r.Members[p] = M(n, p);
        return r;
    }

    /// <summary>
    /// Position -1 marks someone without a seat. The same room is returned, so calls can be
    /// chained.
    /// </summary>
    public static Room Guest(this Room r, string name)
    {
        var g = M(name, -1);
        r.Guests.Add(g);
        return r;
    }
}
