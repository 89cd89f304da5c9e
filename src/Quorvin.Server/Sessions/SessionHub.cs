using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Accounts;
using Quorvin.Server.Hosting;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Sessions;

/// <summary>A handler of one command code; runs on the session's read loop, one envelope at a time.</summary>
public delegate Task CommandHandler(Session session, SocketMsg msg);

/// <summary>
/// Accepts "/ws?token=", keeps one live session per account, and routes every envelope to the handler registered
/// for its code. Frames that do not parse, carry a missing or foreign header, or have no handler are dropped; a
/// handler that throws answers a failed envelope and the session goes on.
/// </summary>
public sealed class SessionHub
{
    private readonly ConcurrentDictionary<long, Session> _byAccount = new();
    private readonly ConcurrentDictionary<string, Session> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, CommandHandler> _handlers = new();
    private readonly IGameStorage _store;
    private readonly AccountService _accounts;
    private readonly ServerOptions _options;
    private readonly ILogger _log;
    private readonly ILoggerFactory _logs;
    private readonly LogRate _errorLog = new(TimeSpan.FromSeconds(10), 5);

    /// <summary>Runs after PLAYER and JOIN_GAME went out (the lobby sends the rejoin notice from here).</summary>
    public event Func<Session, Task>? Opened;

    /// <summary>Runs once the session's socket is gone.</summary>
    public event Func<Session, Task>? Ended;

    private readonly int? _maxSessions;
    private int _slots;
    private long _refused;
    // One line per ten seconds at most: a flood of refusals must not become a flood of log lines.
    private readonly LogRate _refusalLog = new(TimeSpan.FromSeconds(10), 1);

    public SessionHub(IGameStorage store, AccountService accounts, ServerOptions options, ILoggerFactory logs, ConnectionLimits? limits = null)
    {
        _maxSessions = (limits ?? ConnectionLimits.For(options, null)).MaxSessions;
        _store = store;
        _accounts = accounts;
        _options = options;
        _logs = logs;
        _log = logs.CreateLogger<SessionHub>();
        accounts.SignedIn += ReplaceSession;
        accounts.TokensRevoked += (id, tokenHash) =>
        {
            if (Find(id) is { } s && (tokenHash is null || s.TokenHash == tokenHash)) s.Close(WebSocketCloseStatus.PolicyViolation);
        };
        accounts.PasswordChanged += (id, keepSid) =>
        {
            if (Find(id) is { } s && s.Sid != keepSid) s.Close(WebSocketCloseStatus.PolicyViolation);
        };
    }

    public int Count => _byAccount.Count;

    /// <summary>False once the server drains: new sessions are refused with 503, open ones carry on.</summary>
    public bool Accepting { get; set; } = true;

    /// <summary>Told the round trip of each answered liveness probe.</summary>
    public event Action<TimeSpan>? ProbeAnswered;

    public Session? Find(string userName) => _byName.TryGetValue(userName, out var s) ? s : null;
    public Session? Find(long accountId) => _byAccount.TryGetValue(accountId, out var s) ? s : null;

    /// <summary>Sends the account's session on this node its record as the store has it now; false when it has none here.</summary>
    public async Task<bool> PushOwnRecordAsync(long accountId, CancellationToken ct = default) =>
        Find(accountId) is { IsOpen: true } s && await _store.GetAccountByIdAsync(accountId, ct) is { } a && s.SendOwnRecord(a);
    public IEnumerable<Session> All => _byAccount.Values;

    /// <summary>
    /// Registers the handler of a command code of the message catalog (one per code; the last registration wins).
    /// The handler reads the payload itself.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalog does not describe the code.</exception>
    public void Register(int command, CommandHandler handler)
    {
        _ = Entry(command);
        _handlers[command] = handler;
    }

    /// <summary>
    /// Registers the handler of a code whose request the catalog types as <typeparamref name="T"/>; the hub reads
    /// the payload, and one that does not fit (a wrong type, a text for a number) is answered with a failed reply
    /// carrying <paramref name="refusal"/> before the handler runs, so nothing of it is acted on.
    /// </summary>
    /// <exception cref="InvalidOperationException">The code is not in the catalog, or its request is another type.</exception>
    public void Register<T>(int command, Func<Session, T?, Task> handler, string refusal = AccountTexts.BadRequest)
    {
        var entry = Entry(command);
        if (entry.Request != typeof(T))
            throw new InvalidOperationException($"{entry.Name} carries {entry.Request?.Name ?? "no payload"}, not {typeof(T).Name}.");
        _handlers[command] = (s, msg) =>
        {
            T? body;
            try { body = msg.To<T>(); }
            catch (Exception e) when (BadPayload.Is(e))
            {
                s.Send(command, null, false, refusal);
                return Task.CompletedTask;
            }
            return handler(s, body);
        };
    }

    private static MessageEntry Entry(int command) =>
        MessageCatalog.Find(command) ?? throw new InvalidOperationException($"Code {command} is not in the message catalog.");

    /// <summary>The codes that have a handler.</summary>
    public IReadOnlyCollection<int> HandledCodes => _handlers.Keys;

    /// <summary>A new sign-in of the account ends its live session.</summary>
    private void ReplaceSession(long accountId)
    {
        if (_byAccount.TryGetValue(accountId, out var old)) EndAsOtherDevice(old);
    }

    /// <summary>The account signed in on another node: its session here ends as for a second device.</summary>
    public void EndSignedInElsewhere(long accountId) => ReplaceSession(accountId);

    private static void EndAsOtherDevice(Session s)
    {
        s.Send(Commands.LOGIN_OTHER_DEVICE, null, true, "Tài khoản đã đăng nhập trên thiết bị khác !");
        s.Close(WebSocketCloseStatus.PolicyViolation);
    }

    public async Task AcceptAsync(HttpContext http)
    {
        if (!Accepting)
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!OriginAllowed(http.Request.Headers.Origin.ToString()))
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        // A slot is taken before anything else is spent on the request, and given back when the session ends.
        if (Interlocked.Increment(ref _slots) > (_maxSessions ?? int.MaxValue))
        {
            Interlocked.Decrement(ref _slots);
            RefuseFull(http);
            return;
        }
        try { await AcceptSessionAsync(http); }
        finally { Interlocked.Decrement(ref _slots); }
    }

    /// <summary>Session slots in use: requests being accepted and sessions open, until each has fully ended.</summary>
    public int SlotsTaken => Volatile.Read(ref _slots);

    /// <summary>WebSocket requests refused because every session slot was taken.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    private void RefuseFull(HttpContext http)
    {
        Interlocked.Increment(ref _refused);
        http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        http.Response.Headers.RetryAfter = "5";
        if (_refusalLog.Allow())
            _log.LogWarning("All {Max} session slots are taken; refusing new sessions ({Refused} so far)", _maxSessions, Refused);
    }

    private async Task AcceptSessionAsync(HttpContext http)
    {
        var token = http.Request.Query["token"].ToString();
        var accountId = await _accounts.Tokens.ValidateAsync(token, http.RequestAborted);
        var account = accountId is null ? null : await _store.GetAccountByIdAsync(accountId.Value, http.RequestAborted);
        if (account is null || account.IsBaned)
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var session = new Session(socket, account, http.Connection.RemoteIpAddress?.ToString(), _logs.CreateLogger<Session>())
        {
            TokenHash = TokenService.HashOf(token),
        };
        var writer = Task.Run(session.WriteLoopAsync);
        if (_byAccount.TryGetValue(account.Id, out var older)) EndAsOtherDevice(older);
        _byAccount[account.Id] = session;
        _byName[account.UserName] = session;
        try
        {
            session.Send(Commands.PLAYER, PlayerView.Own(account));
            session.Send(Commands.JOIN_GAME, null);
            if (Opened is { } opened)
                foreach (var h in opened.GetInvocationList().Cast<Func<Session, Task>>()) await h(session);
            using var probe = StartProbe(session);
            await session.ReadLoopAsync(_options.MaxFrameBytes, frame => DispatchAsync(session, frame), frame => AnswerPing(session, frame.Span));
        }
        finally
        {
            session.Close();
            _byAccount.TryRemove(new KeyValuePair<long, Session>(account.Id, session));
            _byName.TryRemove(new KeyValuePair<string, Session>(account.UserName, session));
            if (Ended is { } ended)
                foreach (var h in ended.GetInvocationList().Cast<Func<Session, Task>>())
                {
                    try { await h(session); }
                    catch (Exception e) { _log.LogError(e, "Session end handler failed for {User}", session.UserName); }
                }
            await writer;
        }
    }

    /// <summary>
    /// Browsers name the page that opens a WebSocket; a page of another site must not drive a player's session.
    /// No Origin (native clients), loopback pages and the configured origins are let in.
    /// </summary>
    internal bool OriginAllowed(string? origin)
    {
        if (string.IsNullOrEmpty(origin)) return true;
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        var normal = uri.GetLeftPart(UriPartial.Authority).TrimEnd('/');
        return _options.AllowedOrigins.Any(o => string.Equals(o.TrimEnd('/'), normal, StringComparison.OrdinalIgnoreCase));
    }

    private Timer? StartProbe(Session s)
    {
        if (_options.ServerProbeInterval is not { } every) return null;
        return new Timer(_ =>
        {
            s.ProbeSentAt = System.Diagnostics.Stopwatch.GetTimestamp();
            s.Send(Commands.SERVER_PONG, null);
        }, null, every, every);
    }

    /// <summary>The session answered the probe: its round trip goes to the latency meter.</summary>
    internal void ProbeReturned(Session s)
    {
        var sent = Interlocked.Exchange(ref s.ProbeSentAt, 0);
        if (sent != 0) ProbeAnswered?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(sent));
    }

    /// <summary>
    /// The commonest envelope, answered from its bytes: a PING carrying this session's header gets the session's
    /// ready-made answer, with no strings, no envelope objects and no encoding. Anything else, or a PING in an
    /// unusual shape (other key spelling, escapes), goes the ordinary way, which answers it the same.
    /// </summary>
    private static bool AnswerPing(Session session, ReadOnlySpan<byte> frame)
    {
        if (!IsPingOf(frame, session.SidBytes)) return false;
        session.SendBytes(session.PingAnswer);
        return true;
    }

    /// <summary>True when <paramref name="frame"/> is one JSON envelope with Command PING and Header.sid <paramref name="sid"/>.</summary>
    internal static bool IsPingOf(ReadOnlySpan<byte> frame, ReadOnlySpan<byte> sid)
    {
        try
        {
            var r = new Utf8JsonReader(frame);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
            bool ping = false, own = false;
            while (r.Read())
            {
                if (r.TokenType == JsonTokenType.EndObject)
                    return ping && own && !r.Read(); // nothing may follow the envelope
                if (r.TokenType != JsonTokenType.PropertyName || r.ValueIsEscaped) return false;
                if (r.ValueTextEquals("Command"u8))
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var command) || command != Commands.PING) return false;
                    ping = true;
                }
                else if (r.ValueTextEquals("Header"u8))
                {
                    if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return false;
                    own = false;
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        if (r.TokenType != JsonTokenType.PropertyName || r.ValueIsEscaped) return false;
                        bool isSid = r.ValueTextEquals("sid"u8);
                        if (!r.Read()) return false;
                        if (isSid)
                            own = r.TokenType == JsonTokenType.String && !r.ValueIsEscaped
                                  && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(r.ValueSpan, sid);
                        else r.Skip();
                    }
                }
                else
                {
                    // The other fields of an envelope must have their types, as the ordinary reading requires.
                    var kind = r.ValueTextEquals("Code"u8) ? 1 : r.ValueTextEquals("Success"u8) ? 2 : r.ValueTextEquals("Message"u8) ? 3 : 0;
                    if (!r.Read()) return false;
                    if (kind == 1 && r.TokenType != JsonTokenType.Number) return false;
                    if (kind == 2 && r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
                    if (kind == 3 && r.TokenType is not (JsonTokenType.String or JsonTokenType.Null)) return false;
                    r.Skip();
                }
            }
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads the frame (before anything is awaited: the caller reuses its buffer afterwards), then runs its handler.</summary>
    internal Task DispatchAsync(Session session, ReadOnlyMemory<byte> frame)
    {
        SocketMsg? msg;
        try { msg = Envelopes.Read(frame.Span); }
        catch (JsonException) { return Task.CompletedTask; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or FormatException or OverflowException)
        {
            // A frame the reader cannot take in any way is dropped like one that is not JSON; the session goes on.
            if (_errorLog.Allow()) _log.LogWarning("A frame of {User} was dropped: {Error}", session.UserName, e.GetType().Name + ": " + e.Message);
            return Task.CompletedTask;
        }
        return msg is null ? Task.CompletedTask : DispatchAsync(session, msg);
    }

    internal async Task DispatchAsync(Session session, SocketMsg msg)
    {
        if (!session.HeaderMatches(msg)) return;
        if (!_handlers.TryGetValue(msg.Command, out var handler)) return;
        try
        {
            await handler(session, msg);
        }
        catch (Exception e) when (BadPayload.Is(e))
        {
            // Payload of the wrong shape: a failed reply, and the session carries on.
            session.Send(msg.Command, null, false, AccountTexts.BadRequest);
        }
        catch (HashingBusyException)
        {
            session.Send(msg.Command, null, false, AccountTexts.Busy);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            if (_errorLog.Allow()) _log.LogError(e, "Command {Command} of {User} failed", msg.Command, session.UserName);
            session.Send(msg.Command, null, false, AccountTexts.ServerError);
        }
    }
}
