/*
 * Drives one WebSocket session for a test. The constructor starts a background loop that parses
 * each message into a channel; WaitForAsync reads that channel and sets envelopes it was not asked
 * for aside in _seen, where later waits look first. SendAsync needs a header taken from a received
 * envelope, so a test has to receive before it sends. When the socket ends, the loop completes the
 * channel and Closed, which releases whoever is waiting.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Quorvin.Server.Tests.Support;

/// <summary>A bare session client over ClientWebSocket: records every envelope and echoes the server's header.</summary>
public sealed class TestClient : IAsyncDisposable
{
    private readonly ClientWebSocket _ws;
    private readonly Channel<SocketMsg> _incoming = Channel.CreateUnbounded<SocketMsg>();
    /// <summary>
    /// Envelopes taken off the channel but not yet claimed by a wait; locked on itself at every
    /// use.
    /// </summary>
    private readonly List<SocketMsg> _seen = new();
    private readonly Task _reader;

    public string UserName { get; }
    public Dictionary<string, object?>? Header { get; private set; }
    /// <summary>
    /// Continuations run asynchronously so that a test awaiting this does not resume inside
    /// TrySetResult on the read loop.
    /// </summary>
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private TestClient(ClientWebSocket ws, string user)
    {
        _ws = ws;
        UserName = user;
        _reader = Task.Run(ReadLoopAsync);
    }

    public static async Task<TestClient> ConnectAsync(Uri wsUrl, string token, string user)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(wsUrl + "?token=" + Uri.EscapeDataString(token)), CancellationToken.None);
        return new TestClient(ws, user);
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                using var ms = new MemoryStream();
                WebSocketReceiveResult r;
                // One message may take several reads: 150,000 bytes need at least three with this
                // 65,536-byte buffer. Decoding waits for the whole, since a UTF-8 character may be
                // split between two reads.
                do
                {
                    r = await _ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    ms.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                var msg = SocketMsg.Parse(Encoding.UTF8.GetString(ms.ToArray()));
                // Set before the envelope is queued, so whoever receives it can already answer
                // with SendAsync.
                if (Header is null && msg.Header is not null) Header = msg.Header;
                _incoming.Writer.TryWrite(msg);
            }
        }
        catch (WebSocketException) { }
        finally
        {
            // Once the queue is drained, a pending wait then fails at once instead of running out
            // its time.
            _incoming.Writer.TryComplete();
            Closed.TrySetResult();
        }
    }

    public Task SendAsync(int command, object? data = null) =>
        SendRawAsync(Utils.Message(Header ?? throw new InvalidOperationException("no header yet"), data, command));

    public Task SendRawAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBytesAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text) =>
        _ws.SendAsync(bytes, type, true, CancellationToken.None);

    /// <summary>The next envelope of <paramref name="command"/> (matching <paramref name="match"/>), kept ones first.</summary>
    public async Task<SocketMsg> WaitForAsync(int command, Func<SocketMsg, bool>? match = null, double seconds = 15)
    {
        bool Fits(SocketMsg m) => m.Command == command && (match?.Invoke(m) ?? true);
        lock (_seen)
        {
            var kept = _seen.FindIndex(m => Fits(m));
            // A match is removed, so one envelope satisfies only one wait.
            if (kept >= 0) { var m = _seen[kept]; _seen.RemoveAt(kept); return m; }
        }
        // The limit covers the whole wait; unrelated envelopes do not restart it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var m = await _incoming.Reader.ReadAsync(cts.Token);
                if (Fits(m)) return m;
                lock (_seen) _seen.Add(m);
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{UserName}: no envelope {command} within {seconds} s; seen: " +
                                       string.Join(",", Seen().Select(m => m.Command)));
        }
        catch (ChannelClosedException)
        {
            throw new TimeoutException($"{UserName}: connection closed while waiting for {command}");
        }
    }

    /// <summary>Sends and waits for the reply of the same code.</summary>
    public async Task<SocketMsg> AskAsync(int command, object? data = null, double seconds = 15)
    {
        // The reply is matched by code alone, so an unclaimed envelope of the same code from
        // earlier is returned first.
        await SendAsync(command, data);
        return await WaitForAsync(command, null, seconds);
    }

    /// <summary>True when no envelope of <paramref name="command"/> arrives within <paramref name="seconds"/>.</summary>
    public async Task<bool> NothingAsync(int command, double seconds = 0.3)
    {
        // An envelope that does arrive is consumed. A closed connection also gives true, because
        // WaitForAsync reports it as a TimeoutException.
        try { await WaitForAsync(command, null, seconds); return false; }
        catch (TimeoutException) { return true; }
    }

    /// <summary>
    /// Moves what is queued into _seen without claiming it, so later waits still find these
    /// envelopes.
    /// </summary>
    public IReadOnlyList<SocketMsg> Seen()
    {
        while (_incoming.Reader.TryRead(out var m)) lock (_seen) _seen.Add(m);
        lock (_seen) return _seen.ToList();
    }

    public async Task DropAsync()
    {
        // Ends the connection without a close handshake, as a lost network would, then waits for
        // the read loop to finish.
        _ws.Abort();
        await Closed.Task.WaitAsync(TimeSpan.FromSeconds(5));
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
        // The empty continuation swallows a timeout or a failed read loop, so neither makes
        // disposal throw.
        await _reader.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
    }
}

public static class JsonExtensions
{
    public static JsonElement Json(this SocketMsg m) => (JsonElement)m.Data!;
}
