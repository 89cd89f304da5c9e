using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;

namespace Quorvin.LoadTest;

/// <summary>
/// One simulated player: a WebSocket that PINGs once a second and times each answer; optionally the owner of a
/// table with bots, who starts every round and submits his cards as dealt.
/// </summary>
public sealed class LoadSession
{
    private static readonly byte[] CommandKey = Encoding.UTF8.GetBytes("\"Command\":");
    private static readonly byte[] SuccessTrue = Encoding.UTF8.GetBytes("\"Success\":true");

    private readonly ClientWebSocket _ws;
    private readonly LoadRun _run;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private byte[] _ping = [];
    private byte[] _start = [];
    private byte[] _submit = [];
    private Dictionary<string, object?>? _header;
    private long _pingSentAt;
    private long _lastStartTry;
    private volatile bool _dealt;

    public bool Owner { get; set; }
    public bool Ready { get; private set; }

    public LoadSession(ClientWebSocket ws, LoadRun run)
    {
        _ws = ws;
        _run = run;
    }

    /// <summary>Game server: waits for the first envelope and its header. Echo: builds the envelopes at once.</summary>
    public async Task OpenAsync(bool echo, CancellationToken ct)
    {
        Dictionary<string, object?>? header = null;
        if (!echo)
        {
            var buffer = new byte[64 * 1024];
            while (header is null)
            {
                var text = await ReceiveTextAsync(buffer, ct) ?? throw new IOException("closed before the first envelope");
                header = SocketMsg.Parse(text).Header;
            }
        }
        header ??= new Dictionary<string, object?> { ["sid"] = "echo" };
        _header = header;
        _ping = Encoding.UTF8.GetBytes(Utils.Message(header, null, Commands.PING));
        _start = Encoding.UTF8.GetBytes(Utils.Message(header, null, Commands.ROOM_PLAY));
        _submit = Encoding.UTF8.GetBytes(Utils.Message(header, null, Commands.ROOM_ON_SORT_UI));
        Ready = true;
    }

    private async Task<string?> ReceiveTextAsync(byte[] buffer, CancellationToken ct)
    {
        int n = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            if (n == buffer.Length) throw new IOException("envelope too large for the load client");
            r = await _ws.ReceiveAsync(buffer.AsMemory(n), ct);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            n += r.Count;
        } while (!r.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, n);
    }

    public Task CreateTableAsync(int stake) =>
        SendAsync(Encoding.UTF8.GetBytes(Utils.Message(_header, new { Area = 0, Cost = stake }, Commands.ROOM_NEW)));

    /// <summary>Reads until the socket closes: answers to PINGs are timed, table envelopes drive the owner.</summary>
    public async Task ReadLoopAsync(CancellationToken ct)
    {
        // Small at first; grown only for the few large envelopes (deal results), as a client would.
        var buffer = new byte[2048];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (n == buffer.Length) Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxEnvelope));
                    r = await _ws.ReceiveAsync(buffer.AsMemory(n), ct);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    n += r.Count;
                    if (n == MaxEnvelope) n = 0; // larger than any envelope the game sends: keep only its tail
                } while (!r.EndOfMessage);
                OnMessage(buffer.AsSpan(0, n));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        finally
        {
            if (!ct.IsCancellationRequested) _run.Dropped();
        }
    }

    private const int MaxEnvelope = 1 << 20;

    private void OnMessage(ReadOnlySpan<byte> frame)
    {
        int command = CommandOf(frame);
        if (command == Commands.PING)
        {
            long sent = Interlocked.Exchange(ref _pingSentAt, 0);
            if (sent != 0) _run.Answered(Stopwatch.GetElapsedTime(sent));
            return;
        }
        if (!Owner) return;
        if (command == Commands.ROOM_PLAY && frame.IndexOf(SuccessTrue) >= 0)
        {
            _dealt = true;
            _run.Dealt();
            _ = SendAsync(_submit);
        }
        else if (command == Commands.ROOM_GAME_RESULT) _dealt = false;
        else if (command != Commands.SERVER_PONG) TryStart(throttleMs: 300);
    }

    /// <summary>The owner asks for a round whenever the table may be waiting again (the server refuses otherwise).</summary>
    private void TryStart(int throttleMs)
    {
        if (_dealt) return;
        long now = Stopwatch.GetTimestamp(), last = Interlocked.Read(ref _lastStartTry);
        if (Stopwatch.GetElapsedTime(last, now).TotalMilliseconds < throttleMs) return;
        if (Interlocked.CompareExchange(ref _lastStartTry, now, last) != last) return;
        _ = SendAsync(_start);
    }

    /// <summary>One PING a second, the first after <paramref name="offset"/> to spread the sessions evenly.</summary>
    public async Task PingLoopAsync(TimeSpan offset, TimeSpan timeout, CancellationToken ct)
    {
        try
        {
            await Task.Delay(offset, ct);
            using var tick = new PeriodicTimer(TimeSpan.FromSeconds(1));
            do
            {
                long pending = Interlocked.Read(ref _pingSentAt);
                if (pending != 0)
                {
                    if (Stopwatch.GetElapsedTime(pending) < timeout) continue; // still waiting for the last one
                    _run.Unanswered();
                }
                Interlocked.Exchange(ref _pingSentAt, Stopwatch.GetTimestamp());
                _run.Sent();
                await SendAsync(_ping);
                if (Owner) TryStart(throttleMs: 900);
            } while (await tick.WaitForNextTickAsync(ct));
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    /// <summary>A PING sent longer ago than <paramref name="timeout"/> and never answered counts as unanswered.</summary>
    public void CountStalePing(TimeSpan timeout)
    {
        long pending = Interlocked.Read(ref _pingSentAt);
        if (pending != 0 && Stopwatch.GetElapsedTime(pending) >= timeout) _run.Unanswered();
    }

    private async Task SendAsync(byte[] frame)
    {
        await _sendLock.WaitAsync();
        try { await _ws.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
        finally { _sendLock.Release(); }
    }

    public void Abort() => _ws.Abort();

    /// <summary>The envelope's command code, found without parsing the whole frame; 0 when there is none.</summary>
    internal static int CommandOf(ReadOnlySpan<byte> frame)
    {
        int at = frame.IndexOf(CommandKey);
        if (at < 0) return 0;
        int i = at + CommandKey.Length, v = 0;
        bool negative = i < frame.Length && frame[i] == '-';
        if (negative) i++;
        for (; i < frame.Length && frame[i] is >= (byte)'0' and <= (byte)'9'; i++) v = v * 10 + (frame[i] - '0');
        return negative ? -v : v;
    }
}
