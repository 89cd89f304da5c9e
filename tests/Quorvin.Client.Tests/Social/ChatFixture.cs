/*
 * Wires a chat service to a headless UI and a recording session so that chat tests can play the
 * server. A test pushes messages in with Feed, acts through the service or the host, then reads
 * back sent commands, toasts and rows. UI and session can be handed in, which lets a table and the
 * chat run on the same ones.
 */
using System.Text.Json;
using Quorvin.Tests.Table;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Social;

/// <summary>A headless UI with the chat service on a recording session, installed for the test's thread.</summary>
public sealed class ChatFixture : IDisposable
{
    public ChatFixture(ViewTemplates? templates = null, TableSession? session = null, ClientUi? ui = null)
    {
        Session = session ?? new TableSession();
        Ui = ui ?? ClientUi.CreateHeadless(templates, Session);
        // A UI passed in belongs to the caller and is left alone by Dispose; only one created here
        // is disposed here.
        _ownsUi = ui is null;
        // The player is read through a delegate, so a test that assigns Me later changes whom the
        // service sees.
        Chat = ChService.Create(Ui, Session, () => Me);
        Hub = new NoficationServices();
        ChService.Install(Chat, Hub, Ui.Scope);
        // Runs one frame so that the newly installed chat has been stepped before the test begins.
        Ui.Headless.Step();
    }

    private readonly bool _ownsUi;

    public Player Me { get; set; } = new() { _id = 7, UserName = "toi", DisplayName = "Tôi" };
    public TableSession Session { get; }
    public ClientUi Ui { get; }
    public ChService Chat { get; }
    public NoficationServices Hub { get; }
    public HeadlessHost Host => Ui.Headless;

    public const string PanelPath = "Chat/Panel";

    public static S2CMessageChat Line(int from, string name, string text) => new()
    {
        From = from,
        FromDetails = new ShortDetailsPlayer { DisplayName = name, Id = from },
        Message = text,
    };

    public void Feed(int code, object? data, bool success = true, string? message = null)
    {
        // The payload is turned into a JSON element with the wire options, so handlers have to
        // parse it as they would a real message. Null data stays null and does not become a JSON
        // null element.
        Session.Deliver(new SocketMsg
        {
            Command = code,
            Success = success,
            Message = message,
            Data = data is null ? null : JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options),
        });
        // One frame passes after delivery, so tests can look at the UI straight away.
        Host.Step();
    }

    /// <summary>
    /// Keeps sending order, and a command sent without data appears as a null entry, so it still
    /// counts.
    /// </summary>
    public List<string?> Sent(int code) =>
        Session.Sent.Where(s => s.Code == code)
            .Select(s => s.Data is null ? null : JsonSerializer.Serialize(s.Data, s.Data.GetType(), WireJson.Options)).ToList();

    /// <summary>
    /// Inactive toasts are skipped; a toast without a text label gives an empty string instead of
    /// failing.
    /// </summary>
    public List<string> Toasts() =>
        Ui.Toasts.Node.Children.Where(n => n.ActiveSelf)
            .Select(n => n.Find("Text")?.GetComponent<Text>()?.Value ?? "").ToList();

    public List<MChatElementView> Rows() =>
        Chat.View.Messages.Rows.Select(r => r.GetComponent<MChatElementView>()!).ToList();

    /// <summary>Counts how often each kind was broadcast on the badge hub.</summary>
    public Dictionary<NoficationType, int> CountBroadcasts()
    {
        // Every kind starts at 0, so a test can look up one that was never broadcast.
        var counts = Enum.GetValues<NoficationType>().ToDictionary(t => t, _ => 0);
        // The keys are copied because the callbacks write to the dictionary, which must not happen
        // under a live enumeration.
        foreach (var t in counts.Keys.ToList()) Hub.addNofication(t, () => counts[t]++);
        return counts;
    }

    public void Type(string text)
    {
        Chat.View.Input.Text = text;
    }

    public void Dispose()
    {
        if (_ownsUi) Ui.Dispose();
    }
}
