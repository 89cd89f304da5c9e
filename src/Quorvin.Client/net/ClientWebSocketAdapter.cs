/*
 * Runs one WebSocket connection per adapter. Connect starts RunAsync, which connects, raises
 * Opened, starts the send loop and then stays in the receive loop; Send just queues text for the
 * send loop. The loops share the socket, the cancellation source and the _ended flag, and
 * whichever finishes the connection goes through End, which reports it and cancels the other.
 * Subscribe to the events before calling Connect, and create a new adapter for each connection.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Quorvin;

public sealed class ClientWebSocketFactory : IWebSocketFactory
{
    public IWebSocketClient Create(string url) => new ClientWebSocketAdapter(url);
}

/// <summary>
/// <see cref="IWebSocketClient"/> over <see cref="ClientWebSocket"/>: a receive loop assembling text messages and a
/// send loop draining a queue, so callers never wait on the network.
/// </summary>
public sealed class ClientWebSocketAdapter : IWebSocketClient
{
    /// <summary>Largest text message accepted; a bigger one is a transport error (it would only exhaust memory).</summary>
    public const int MaxMessageBytes = 8 * 1024 * 1024;

    private readonly ClientWebSocket _ws = new();
    private readonly Channel<string> _outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cts = new();
    private int _ended;

    public ClientWebSocketAdapter(string url) => Url = url;

    /// <summary>
    /// Handlers run on whatever thread the loops continue on, so a subscriber that touches the UI
    /// has to switch threads itself.
    /// </summary>
    public event Action? Opened;
    public event Action<Exception?>? Error;
    public event Action<int?, string?>? Closed;
    public event Action<string>? TextReceived;

    public string Url { get; }

    /// <summary>
    /// Returns at once; a failure, even a malformed URL, arrives through Error. Call it once, since
    /// a ClientWebSocket can't be connected a second time.
    /// </summary>
    public void Connect() => _ = RunAsync();

    /// <summary>
    /// Text queued before the connection opens waits for the send loop. Once the queue is
    /// completed, by Close or by the end of the receive loop, TryWrite returns false and the text
    /// is dropped silently.
    /// </summary>
    public void Send(string text) => _outgoing.Writer.TryWrite(text);

    /// <summary>
    /// On an open socket this sends a close frame, and Closed follows when the receive loop gets
    /// the peer's. In any other state it cancels; a connect still in progress then fails and is
    /// reported through Error.
    /// </summary>
    public void Close()
    {
        _outgoing.Writer.TryComplete();
        if (_ws.State == WebSocketState.Open)
            _ = CloseAsync();
        else
            _cts.Cancel();
    }

    private async Task CloseAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            // CloseOutputAsync sends the close frame without waiting for the reply, which is left
            // to the receive loop. If sending fails or takes over 2 seconds, the socket is
            // aborted.
            await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            _ws.Abort();
        }
    }

    private async Task RunAsync()
    {
        try
        {
            await _ws.ConnectAsync(new Uri(Url), _cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            End(() => Error?.Invoke(e));
            return;
        }
        Opened?.Invoke();
        // Not awaited, so that sending and receiving run side by side.
        _ = SendLoopAsync();
        await ReceiveLoopAsync().ConfigureAwait(false);
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var text in _outgoing.Reader.ReadAllAsync(_cts.Token).ConfigureAwait(false))
            {
                // After a close frame has gone out the state is no longer Open, so texts still
                // queued are not sent.
                if (_ws.State != WebSocketState.Open) break;
                await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _cts.Token)
                    .ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            End(() => Error?.Invoke(e));
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = await _ws.ReceiveAsync(buffer, _cts.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    var code = (int?)r.CloseStatus;
                    var reason = r.CloseStatusDescription;
                    try { await CloseAsync().ConfigureAwait(false); } catch (Exception) { }
                    End(() => Closed?.Invoke(code, reason));
                    return;
                }
                message.Write(buffer, 0, r.Count);
                // Checked after each piece, so an oversized message is stopped before its end
                // arrives, with at most one 16 KB buffer above the limit in memory.
                if (message.Length > MaxMessageBytes)
                {
                    _ws.Abort();
                    End(() => Error?.Invoke(new InvalidDataException("Message larger than " + MaxMessageBytes + " bytes")));
                    return;
                }
                // A message can span several reads: 40 KB needs at least three with this buffer.
                // Decoding waits for the last one, as a UTF-8 character may be split between two.
                if (!r.EndOfMessage) continue;
                if (r.MessageType == WebSocketMessageType.Text)
                    TextReceived?.Invoke(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
                // Empties the stream but keeps its memory for the next message. Binary messages
                // get here too, and are discarded.
                message.SetLength(0);
            }
        }
        catch (OperationCanceledException)
        {
            End(() => Closed?.Invoke(null, null));
        }
        catch (Exception e)
        {
            // The "or" belongs to the pattern, so both states also need the cancellation to count
            // as a normal close. An exception thrown by a TextReceived handler lands here as well
            // and ends the connection.
            if (_ws.State is WebSocketState.Closed or WebSocketState.Aborted && _cts.IsCancellationRequested)
                End(() => Closed?.Invoke(null, null));
            else
                End(() => Error?.Invoke(e));
        }
        finally
        {
            _outgoing.Writer.TryComplete();
        }
    }

    // Exactly one of error or closed ends a connection.
    private void End(Action report)
    {
        // The first caller wins. The flag is set before the cancellation, so the exceptions that
        // the cancellation causes in the loops come back here and are ignored.
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        report();
        _cts.Cancel();
    }
}
