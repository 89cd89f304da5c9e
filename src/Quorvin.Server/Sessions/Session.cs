using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Sessions;

/// <summary>
/// One signed-in WebSocket connection. Frames are read one at a time and handled in order; sends go through a
/// bounded queue drained by a single writer, so any thread (table actors included) may send without locking.
/// </summary>
public sealed class Session : ISessionLink
{
    private const int SendQueueLimit = 4096;
    private const int ReadChunk = 16 * 1024;
    private const int KeptMessageCapacity = 64 * 1024;
    private static readonly TimeSpan SendStall = TimeSpan.FromSeconds(30);

    private readonly WebSocket _socket;
    private readonly Channel<Frame> _outbox = Channel.CreateBounded<Frame>(
        new BoundedChannelOptions(SendQueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly CancellationTokenSource _closing = new();
    private readonly ILogger _log;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private int _closed;

    public string Sid { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
    public long AccountId { get; }
    public string UserName { get; }
    public string? Address { get; }

    /// <summary>When the connection was accepted: of two sessions of one account, the older one gives way.</summary>
    public DateTime OpenedAt { get; } = DateTime.UtcNow;

    /// <summary>The account as last read from the store; replaced whole, never changed in place.</summary>
    public volatile AccountRow Account;

    /// <summary>The area whose room list this session watches, or -1.</summary>
    public volatile int Area = -1;

    public Dictionary<string, object?> Header { get; }

    /// <summary>Hash of the token the session was opened with (sign-out ends this session only).</summary>
    public string? TokenHash { get; init; }

    /// <summary>When the last liveness probe went out (a stopwatch timestamp), 0 once answered.</summary>
    internal long ProbeSentAt;

    public CancellationToken Closing => _closing.Token;

    internal Session(WebSocket socket, AccountRow account, string? address, ILogger log)
    {
        _socket = socket;
        Account = account;
        AccountId = account.Id;
        UserName = account.UserName;
        Address = address;
        _log = log;
        Header = new Dictionary<string, object?> { ["sid"] = Sid };
    }

    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    void ISessionLink.AccountRead(AccountRow account) => Account = account;

    /// <summary>Queues one envelope. Returns false when the session is gone or too far behind.</summary>
    /// <summary>Takes the account's record as stored now and sends it to the player (his whole record replaces the held one).</summary>
    public bool SendOwnRecord(AccountRow a)
    {
        Account = a;
        return Send(Commands.PLAYER, PlayerView.Own(a));
    }

    /// <remarks>The envelope is written to UTF-8 here, on the caller's thread: the data may change once this returns.</remarks>
    public bool Send(int command, object? data, bool success = true, string? message = null)
    {
        if (!IsOpen) return false;
        var (bytes, length) = Envelopes.Write(new SocketMsg { Command = command, Data = data, Success = success, Message = message, Header = Header });
        return Enqueue(new Frame(null, bytes, length, Pooled: true));
    }

    public bool SendRaw(string frame) => Enqueue(new Frame(frame, null, 0, Pooled: false));

    /// <summary>Queues a frame already encoded as UTF-8 (the same bytes every time, such as the PING answer).</summary>
    internal bool SendBytes(byte[] frame) => Enqueue(new Frame(null, frame, frame.Length, Pooled: false));

    private bool Enqueue(Frame frame)
    {
        if (IsOpen && _outbox.Writer.TryWrite(frame)) return true;
        frame.Release();
        if (!IsOpen) return false;
        // A client that reads nothing for thousands of envelopes is not coming back: free its memory.
        _log.LogWarning("Session {User} is not reading; closing it", UserName);
        Close(WebSocketCloseStatus.PolicyViolation);
        return false;
    }

    /// <summary>A queued frame: text to encode, or bytes to send as they are (a pooled buffer goes back once sent).</summary>
    private readonly record struct Frame(string? Text, byte[]? Bytes, int Length, bool Pooled)
    {
        public void Release()
        {
            if (Pooled && Bytes is not null) ArrayPool<byte>.Shared.Return(Bytes);
        }
    }

    private byte[]? _pingAnswer, _sidBytes;

    /// <summary>The answer to a PING, encoded once: what <c>Send(Commands.PING, null)</c> writes.</summary>
    internal byte[] PingAnswer => _pingAnswer ??= Encoding.UTF8.GetBytes(
        new SocketMsg { Command = Commands.PING, Success = true, Header = Header }.ToJson());

    internal byte[] SidBytes => _sidBytes ??= Encoding.ASCII.GetBytes(Sid);

    /// <summary>True when the envelope carries this session's header back.</summary>
    public bool HeaderMatches(SocketMsg msg)
    {
        if (msg.Header is null || !msg.Header.TryGetValue("sid", out var v)) return false;
        var text = v switch
        {
            JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
            string s => s,
            _ => null,
        };
        if (text is null || text.Length != Sid.Length) return false;
        Span<byte> given = stackalloc byte[text.Length];
        Encoding.ASCII.GetBytes(text, given);
        return CryptographicOperations.FixedTimeEquals(given, SidBytes);
    }

    /// <summary>Ends the session after what is already queued has been written.</summary>
    public void Close(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _closeStatus = status;
        _outbox.Writer.TryComplete();
    }

    internal async Task WriteLoopAsync()
    {
        try
        {
            // One stall timer for the whole session, re-armed per frame (no timer allocated per send), and each
            // frame encoded into a pooled buffer.
            using var stall = new CancellationTokenSource();
            await foreach (var frame in _outbox.Reader.ReadAllAsync())
            {
                if (frame.Bytes is { } ready)
                {
                    try { await SendAsync(ready.AsMemory(0, frame.Length), stall); }
                    finally { frame.Release(); }
                    continue;
                }
                var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(frame.Text!.Length));
                try
                {
                    int n = Encoding.UTF8.GetBytes(frame.Text, buffer);
                    await SendAsync(buffer.AsMemory(0, n), stall);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(_closeStatus, null, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            _log.LogDebug("Session {User} write ended: {Error}", UserName, e.Message);
        }
        finally
        {
            Close();
            // Frames left in the queue of a session that ended give their buffers back.
            while (_outbox.Reader.TryRead(out var left)) left.Release();
            // Give the peer a moment to answer the close; cancelling the read at once would abort the socket
            // before the last frames are flushed.
            _closing.CancelAfter(TimeSpan.FromSeconds(2));
        }
    }

    private async ValueTask SendAsync(ReadOnlyMemory<byte> bytes, CancellationTokenSource stall)
    {
        stall.CancelAfter(SendStall);
        await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, stall.Token);
        if (!stall.TryReset()) throw new OperationCanceledException("the peer took too long to take a frame");
    }

    /// <summary>
    /// Reads whole text messages and hands each to <paramref name="onFrame"/>, unless <paramref name="quick"/>
    /// answers it straight from its bytes. A message larger than
    /// <paramref name="maxBytes"/> is read to its end and dropped; binary messages are dropped.
    /// </summary>
    internal async Task ReadLoopAsync(int maxBytes, Func<ReadOnlyMemory<byte>, Task> onFrame, Func<ReadOnlyMemory<byte>, bool>? quick = null)
    {
        var message = new MemoryStream();
        try
        {
            while (IsOpen && _socket.State == WebSocketState.Open)
            {
                // An idle session holds no read buffer: wait for data with an empty one, then borrow a buffer from
                // the pool for the one message.
                var peek = await _socket.ReceiveAsync(Memory<byte>.Empty, _closing.Token);
                if (peek.MessageType == WebSocketMessageType.Close) return;
                message.SetLength(0);
                var tooLarge = false;
                var type = peek.MessageType;
                var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes, ReadChunk));
                try
                {
                    var end = peek.EndOfMessage; // an empty message ends with its header
                    while (!end)
                    {
                        var r = await _socket.ReceiveAsync(buffer.AsMemory(0, Math.Min(buffer.Length, ReadChunk)), _closing.Token);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        type = r.MessageType;
                        if (!tooLarge && message.Length + r.Count > maxBytes) tooLarge = true;
                        if (!tooLarge) message.Write(buffer, 0, r.Count);
                        end = r.EndOfMessage;
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                if (tooLarge || type != WebSocketMessageType.Text)
                {
                    _log.LogDebug("Session {User}: dropped a {Kind} message", UserName, tooLarge ? "too large" : "binary");
                    if (message.Capacity > KeptMessageCapacity) message = new MemoryStream();
                    continue;
                }
                var frame = message.GetBuffer().AsMemory(0, (int)message.Length);
                if (quick is not null && quick(frame)) continue;
                // The handler reads the frame before its first await; the buffer is only reused for the next message.
                var handled = onFrame(frame);
                // A rare large message (a report with pictures) does not stay with the session afterwards.
                if (message.Capacity > KeptMessageCapacity) message = new MemoryStream();
                await handled;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            _log.LogDebug("Session {User} read ended: {Error}", UserName, e.Message);
        }
        finally
        {
            Close();
        }
    }
}
