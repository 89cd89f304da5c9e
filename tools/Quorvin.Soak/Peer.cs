/*
 * Plays one client against the server under test: it posts JSON for sign-up and sign-in, then
 * holds a WebSocket opened with the token that sign-in returned. A background task reads that
 * socket, parses each message and puts it in a channel, from which WaitAsync takes messages until
 * one fits. What WaitAsync skips is gone, so two waits running on one peer take messages from each
 * other. OpenAsync replaces the socket, channel and header together, and SendAsync does nothing
 * until the reader has stored the new session's header.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Quorvin.Soak;

/// <summary>One player: signs up and in over HTTP, holds a session, sends anything (well-formed or not).</summary>
public sealed class Peer : IAsyncDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private ClientWebSocket? _ws;
    private Channel<SocketMsg> _incoming = Channel.CreateUnbounded<SocketMsg>();
    private Task? _reader;

    public string UserName { get; }
    public string Password { get; } = "soak" + Random.Shared.Next(1000, 9999) + "x";
    public long Id { get; private set; }
    public string? Token { get; set; }
    public Dictionary<string, object?>? Header { get; private set; }
    public bool Open => _ws?.State == WebSocketState.Open;

    public Peer(string userName) => UserName = userName;

    public static async Task<ResponseMsg> PostAsync(Uri baseUrl, string path, object data)
    {
        // The payload goes under a "Data" key, so new { Version = "1" } is posted as an object
        // whose Data holds the Version field.
        var body = new StringContent(WireJson.Serialize(new Dictionary<string, object?> { ["Data"] = data }), Encoding.UTF8, "application/json");
        using var r = await Http.PostAsync(new Uri(baseUrl, path), body);
        return ResponseMsg.Parse(await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Mobile is "09" plus a number from 10,000,000 to 99,999,998, so it has ten digits.
    /// </summary>
    public async Task<bool> SignUpAsync(ServerProcess s) =>
        (await PostAsync(s.ApiUrl, "/api/account/signup",
            new { UserName, Password, Mobile = "09" + Random.Shared.Next(10_000_000, 99_999_999), birthday = "null", source = "soak" })).Success;

    public async Task<ResponseMsg> SignInAsync(ServerProcess s) =>
        await PostAsync(s.AccountUrl, "/api/account/signin", new { UserName, Password, Version = "1", LastIP = "", Platform = "soak" });

    /// <summary>Signs in and opens the session; false when either was refused.</summary>
    public async Task<bool> ConnectAsync(ServerProcess s)
    {
        var r = await SignInAsync(s);
        if (!r.Success) return false;
        Token = r.DataText();
        return await OpenAsync(s);
    }

    public async Task<bool> OpenAsync(ServerProcess s)
    {
        // Ends the previous session and gives its reader up to five seconds to finish before the
        // fields are replaced.
        await CloseAsync();
        _incoming = Channel.CreateUnbounded<SocketMsg>();
        Header = null;
        _ws = new ClientWebSocket();
        try { await _ws.ConnectAsync(new Uri(s.WebSocketUrl + "?token=" + Token), CancellationToken.None); }
        catch (WebSocketException) { return false; }
        // The reader gets this session's socket and channel as arguments, so a late reader of an
        // older session can't write into the new channel.
        var ws = _ws;
        var incoming = _incoming;
        _reader = Task.Run(() => ReadAsync(ws, incoming));
        // PLAYER is awaited before JOIN_GAME because a wait discards other commands: a JOIN_GAME
        // arriving first would be dropped here and the second wait would return null.
        var player = await WaitAsync(Commands.PLAYER, 10);
        if (player is null) return false;
        Id = player.To<Player>()?._id ?? 0;
        return await WaitAsync(Commands.JOIN_GAME, 10) is not null;
    }

    private async Task ReadAsync(ClientWebSocket ws, Channel<SocketMsg> incoming)
    {
        var buffer = new byte[1 << 16];
        // However the loop ends, the finally completes the channel. A pending WaitAsync then gets
        // the messages still queued and after them null, instead of sitting out its time limit.
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                // Collects one whole message, since a message longer than the 64 KiB buffer, or
                // sent in fragments, takes several receives until EndOfMessage.
                using var ms = new MemoryStream();
                WebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    ms.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                SocketMsg msg;
                // Text that isn't valid JSON is skipped and the session goes on.
                try { msg = SocketMsg.Parse(Encoding.UTF8.GetString(ms.ToArray())); }
                catch (JsonException) { continue; }
                // Only the first header of a session is kept; OpenAsync clears it for the next
                // one.
                Header ??= msg.Header;
                incoming.Writer.TryWrite(msg);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
        finally { incoming.Writer.TryComplete(); }
    }

    public async Task SendRawAsync(string text)
    {
        // Sending on a closed session is silently dropped; the caller notices when a later wait
        // returns null.
        if (_ws is not { State: WebSocketState.Open } ws) return;
        try { await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
    }

    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type)
    {
        if (_ws is not { State: WebSocketState.Open } ws) return;
        try { await ws.SendAsync(bytes, type, true, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
    }

    public Task SendAsync(int command, object? data = null) =>
        Header is null ? Task.CompletedTask : SendRawAsync(Utils.Message(Header, data, command));

    /// <summary>The next envelope of <paramref name="command"/>, skipping others; null on time-out or a closed session.</summary>
    public async Task<SocketMsg?> WaitAsync(int command, double seconds = 15, Func<SocketMsg, bool>? match = null)
    {
        // One timer covers the whole wait, so skipped messages don't extend it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var m = await _incoming.Reader.ReadAsync(cts.Token);
                if (m.Command == command && (match?.Invoke(m) ?? true)) return m;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException) { return null; }
    }

    public async Task<SocketMsg?> AskAsync(int command, object? data = null, double seconds = 15)
    {
        // The answer is recognised by its command number alone, so a message of that command
        // already queued before the send is taken as the answer.
        await SendAsync(command, data);
        return await WaitAsync(command, seconds);
    }

    public async Task CloseAsync()
    {
        if (_ws is null) return;
        try
        {
            // The closing handshake gets two seconds; after that the socket is disposed anyway,
            // which also ends a pending receive in the reader.
            if (_ws.State == WebSocketState.Open)
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, new CancellationTokenSource(2000).Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        _ws.Dispose();
        _ws = null;
        // The empty continuation swallows a time-out or a reader's exception, so closing doesn't
        // throw because of the reader.
        if (_reader is not null) await _reader.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
    }

    public ValueTask DisposeAsync() => new(CloseAsync());
}
