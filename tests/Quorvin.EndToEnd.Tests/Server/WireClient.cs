/*
 * Drives one player's session from a test: HTTP calls give a token, the token opens the socket,
 * and a background loop reads whatever arrives. The loop gives each message a number, adds it to a
 * full record and passes it on through a channel. Waiting methods read that channel and set aside
 * what does not fit, so a later wait can still find it. Sending needs the header of the first
 * frame, which is why signing in returns only after JOIN_GAME. One caller at a time should wait,
 * as the set-aside list has no lock.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Quorvin.Server.Hosting;

namespace Quorvin.EndToEnd.Tests.Server;

/// <summary>
/// A player as the wire sees him: HTTP sign-up and sign-in, then a bare ClientWebSocket session that echoes the
/// server's header and keeps every frame it received (raw text too, to check what was never sent).
/// </summary>
public sealed class WireClient : IAsyncDisposable
{
    /// <summary>
    /// Seq comes from one counter for all clients in the process, so it grows within a client but
    /// may have gaps.
    /// </summary>
    public sealed record Frame(long Seq, string Text, SocketMsg Msg);

    private static int _names;
    private static long _seq;
    private readonly ClientWebSocket _ws = new();
    private readonly Channel<Frame> _incoming = Channel.CreateUnbounded<Frame>();
    /// <summary>
    /// Frames a wait has read but not wanted, oldest first. Only the waiting side touches it.
    /// </summary>
    private readonly List<Frame> _kept = [];
    /// <summary>
    /// The full record. The read loop adds to it while a test copies it, hence the lock.
    /// </summary>
    private readonly List<Frame> _all = [];
    private Task _reader = Task.CompletedTask;

    public string UserName { get; }
    public Dictionary<string, object?>? Header { get; private set; }

    private WireClient(string user) => UserName = user;

    /// <summary>
    /// The counter keeps names apart within a run, and the random part, 1000 to 9998, makes a clash
    /// with names from another run unlikely. "an" may give "an7q4821".
    /// </summary>
    public static string NewName(string prefix) => prefix + Interlocked.Increment(ref _names) + "q" + Random.Shared.Next(1000, 9999);

    /// <summary>
    /// Does not look at the HTTP status: the body is parsed either way, and callers judge by
    /// Success.
    /// </summary>
    public static async Task<ResponseMsg> PostAsync(HttpClient http, Uri baseUrl, string path, object data)
    {
        var body = new StringContent(WireJson.Serialize(new Dictionary<string, object?> { ["Data"] = data }), Encoding.UTF8, "application/json");
        using var r = await http.PostAsync(new Uri(baseUrl, path), body);
        return ResponseMsg.Parse(await r.Content.ReadAsStringAsync());
    }

    /// <summary>Signs a new account up and in over HTTP and opens its session.</summary>
    public static async Task<WireClient> SignUpAsync(ServerHandle server, HttpClient http, string user)
    {
        var up = await PostAsync(http, server.ApiUrl, "/api/account/signup",
            new { UserName = user, Password = "abc123x", Mobile = "0912345678", birthday = "null", source = "mb" });
        Assert.True(up.Success, up.Message);
        return await SignInAsync(server, http, user);
    }

    /// <summary>
    /// Also brings back an existing player, since sign-up uses the same password for every name.
    /// </summary>
    public static async Task<WireClient> SignInAsync(ServerHandle server, HttpClient http, string user)
    {
        var r = await PostAsync(http, server.AccountUrl, "/api/account/signin",
            new { UserName = user, Password = "abc123x", Version = "1", LastIP = "", Platform = "android" });
        Assert.True(r.Success, r.Message);
        var c = new WireClient(user);
        await c._ws.ConnectAsync(new Uri(server.WebSocketUrl + "?token=" + Uri.EscapeDataString(r.DataText()!)), CancellationToken.None);
        // The loop must run before the wait below, because nothing else fills the channel. When
        // JOIN_GAME is returned, Header is already set.
        c._reader = Task.Run(c.ReadLoopAsync);
        await c.WaitForAsync(Commands.JOIN_GAME);
        return c;
    }

    /// <summary>
    /// Ends on a close message or a broken socket. Completing the channel on the way out makes a
    /// pending wait fail at once instead of running to its time limit.
    /// </summary>
    private async Task ReadLoopAsync()
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                using var ms = new MemoryStream();
                WebSocketReceiveResult r;
                do
                {
                    r = await _ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    ms.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                // Decodes only the complete message, as a UTF-8 character may be split between two
                // parts of it.
                var text = Encoding.UTF8.GetString(ms.ToArray());
                var msg = SocketMsg.Parse(text);
                Header ??= msg.Header;
                var frame = new Frame(Interlocked.Increment(ref _seq), text, msg);
                // Recorded before it is passed on, so a frame returned by a wait is already in
                // Received().
                lock (_all) _all.Add(frame);
                _incoming.Writer.TryWrite(frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { _incoming.Writer.TryComplete(); }
    }

    public Task SendAsync(int command, object? data = null) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(Utils.Message(Header ?? throw new InvalidOperationException("no header yet"), data, command)),
            WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next frame of <paramref name="command"/> that fits, frames skipped earlier first.</summary>
    public async Task<Frame> WaitFrameAsync(int command, Func<SocketMsg, bool>? match = null, double seconds = 10)
    {
        bool Fits(Frame f) => f.Msg.Command == command && (match?.Invoke(f.Msg) ?? true);
        var kept = _kept.FindIndex(f => Fits(f));
        if (kept >= 0)
        {
            var f = _kept[kept];
            _kept.RemoveAt(kept);
            return f;
        }
        // One limit covers the whole wait; frames that do not fit do not extend it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var f = await _incoming.Reader.ReadAsync(cts.Token);
                if (Fits(f)) return f;
                _kept.Add(f);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            // A closed connection is reported as a timeout too. The listed commands show what
            // arrived instead.
            throw new TimeoutException($"{UserName}: no {command} within {seconds} s; kept: {string.Join(",", _kept.Select(f => f.Msg.Command))}");
        }
    }

    public async Task<SocketMsg> WaitForAsync(int command, Func<SocketMsg, bool>? match = null, double seconds = 10) =>
        (await WaitFrameAsync(command, match, seconds)).Msg;

    /// <summary>
    /// The reply is recognised by its command alone, so a frame of that command set aside earlier
    /// is taken first. Use Skip to clear such frames before asking.
    /// </summary>
    public async Task<SocketMsg> AskAsync(int command, object? data = null, double seconds = 10)
    {
        await SendAsync(command, data);
        return await WaitForAsync(command, null, seconds);
    }

    /// <summary>Every frame received so far, in order.</summary>
    public IReadOnlyList<Frame> Received() { lock (_all) return _all.ToList(); }

    /// <summary>Forgets skipped frames of these codes (pushes a test does not look at).</summary>
    public void Skip(params int[] commands) => _kept.RemoveAll(f => commands.Contains(f.Msg.Command));

    /// <summary>
    /// Breaks the connection without a closing handshake, as a lost line would, and returns once
    /// the loop has ended.
    /// </summary>
    public async Task DropAsync()
    {
        _ws.Abort();
        await _reader.WaitAsync(TimeSpan.FromSeconds(5));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, new CancellationTokenSource(2000).Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _ws.Dispose();
        // The empty continuation swallows a timeout or a failure of the loop, so cleaning up does
        // not hide the test's own error.
        await _reader.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
    }

    /// <summary>Every object in the frame that carries a non-empty "Cards" list, with the "UserName" beside it.</summary>
    public static IEnumerable<string?> CardOwners(string frameText)
    {
        // The names go into a list because the elements cannot be read once the document is
        // disposed.
        using var doc = JsonDocument.Parse(frameText);
        var owners = new List<string?>();
        Walk(doc.RootElement, owners);
        return owners;
    }

    /// <summary>
    /// Searches every level, also below an object that has matched. A hand without a name beside it
    /// adds null, which no check against a user name accepts.
    /// </summary>
    private static void Walk(JsonElement e, List<string?> owners)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("Cards", out var cards) && cards.ValueKind == JsonValueKind.Array && cards.GetArrayLength() > 0)
                owners.Add(e.TryGetProperty("UserName", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null);
            foreach (var p in e.EnumerateObject()) Walk(p.Value, owners);
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) Walk(x, owners);
    }
}
