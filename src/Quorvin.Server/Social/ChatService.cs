using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Quorvin.Server.Accounts;
using Quorvin.Server.Hosting;
using Quorvin.Server.Lobby;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Social;

/// <summary>
/// Lobby, table and private chat. The sender of every line is the session's own account: nothing the client says
/// about who it is is read. Lines are checked for length and a per-session rate before anything is stored or sent.
/// Lobby and table histories live in memory (the last lines of each area, of each table while it exists); private
/// conversations and their unread counts are kept in the store, so they survive a restart and every node sees them.
/// </summary>
public sealed class ChatService
{
    private readonly SessionHub _hub;
    private readonly LobbyService _lobby;
    private readonly IGameStorage _store;
    private readonly ChatOptions _options;
    private readonly TimeProvider _time;

    private readonly LineLog<S2CMessageChat>[] _lobbyLogs;
    private readonly ConditionalWeakTable<TableActor, LineLog<S2CMessageChat>> _roomLogs = new();
    /// <summary>The area whose lobby history a session asked for last; its lobby channel while it watches no area.</summary>
    private readonly ConcurrentDictionary<Session, int> _lobbyOf = new();
    private readonly ConditionalWeakTable<Session, RateGate> _gates = new();

    private readonly Delivery _delivery;

    public ChatService(SessionHub hub, LobbyService lobby, IGameStorage store, ServerOptions options, Delivery delivery)
    {
        _hub = hub;
        _delivery = delivery;
        _lobby = lobby;
        _store = store;
        _options = options.Chat;
        _time = options.Time;
        _lobbyLogs = Enumerable.Range(0, Areas.Count).Select(_ => new LineLog<S2CMessageChat>(_options.LobbyHistory)).ToArray();
    }

    public ChatOptions Options => _options;

    public void Register()
    {
        // A payload of another shape is answered by the hub with the failed reply before any of these runs.
        _hub.Register<C2SMessageChat>(Commands.CHAT_MESSAGE_LOBBY, LobbyLineAsync);
        _hub.Register<LobbyHistoryRequest>(Commands.CHAT_LOGMESSAGE_LOBBY, LobbyHistoryAsync);
        _hub.Register<C2SMessageChat>(Commands.CHAT_MESSAGE_ROOM, RoomLineAsync);
        _hub.Register<PrivateMessageSend>(Commands.CHAT_MESSAGE_PRIVATE_SEND, PrivateLineAsync);
        _hub.Register<PrivateHistoryRequest>(Commands.CHAT_MESSAGE_PRIVATE, PrivateHistoryAsync);
        _hub.Register(Commands.CHAT_MESSAGE_FRIEND, ConversationsAsync);
        _hub.Ended += s => { _lobbyOf.TryRemove(s, out _); return Task.CompletedTask; };
        _lobby.EnteredTable += SendRoomHistory;
    }

    // ---------------------------------------------------------------- checks

    /// <summary>The refusal of a line, or null when it may go out. Empty lines are refused without a text.</summary>
    private bool Refused(Session s, int command, string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            s.Send(command, null, false);
            return true;
        }
        string? why = null;
        if (text.Length > _options.MaxLength) why = ChatTexts.TooLong(_options.MaxLength);
        // A player named like the server's announcements would have his lines shown as the server's.
        else if (s.Account.DisplayName == S2CMessageChat.SystemName) why = ChatTexts.ReservedName;
        else if (!_gates.GetValue(s, _ => new RateGate(_options, _time)).TryPass()) why = ChatTexts.TooFast;
        if (why is null) return false;
        s.Send(command, null, false, why);
        return true;
    }

    private static ShortDetailsPlayer DetailsOf(Session s) => new()
    {
        DisplayName = s.Account.DisplayName ?? s.UserName,
        Id = (int)s.AccountId,
        Avatar = s.Account.Avatar,
    };

    private static S2CMessageChat LineOf(Session s, string text, int to) => new()
    {
        From = (int)s.AccountId,
        FromDetails = DetailsOf(s),
        Message = text,
        To = to,
    };

    // ---------------------------------------------------------------- lobby

    /// <summary>The area whose lobby a session is in: the one it watches, else the one whose history it read last.</summary>
    public int LobbyOf(Session s) => Areas.IsArea(s.Area) ? s.Area : _lobbyOf.TryGetValue(s, out var a) ? a : -1;

    private Task LobbyLineAsync(Session s, C2SMessageChat? body)
    {
        SendToLobby(s, Commands.CHAT_MESSAGE_LOBBY, body?.Message);
        return Task.CompletedTask;
    }

    private void SendToLobby(Session s, int replyCommand, string? text)
    {
        var area = LobbyOf(s);
        if (area < 0)
        {
            s.Send(replyCommand, null, false, ChatTexts.NoArea);
            return;
        }
        if (Refused(s, replyCommand, text)) return;
        Broadcast(area, LineOf(s, text!, area));
    }

    private void Broadcast(int area, S2CMessageChat line)
    {
        LobbyLineHere(area, line);
        // The same lobby on every other node of a cluster (nothing to do in a single process).
        var nodes = _delivery.Nodes;
        var live = nodes.Live;
        if (live.Count == 0) return;
        var json = WireJson.Serialize(line);
        foreach (var node in live) _ = nodes.LobbyLineAsync(node, area, json);
    }

    /// <summary>A lobby line for this node's sessions in that area (said here, or on another node).</summary>
    public void LobbyLineHere(int area, S2CMessageChat line)
    {
        if (!Areas.IsArea(area)) return;
        _lobbyLogs[area].Add(line);
        foreach (var other in _hub.All)
            if (LobbyOf(other) == area) other.Send(Commands.CHAT_MESSAGE_LOBBY, line);
    }

    /// <summary>A line from the server itself to everyone in an area's lobby.</summary>
    public void SystemToLobby(int area, string text)
    {
        if (!Areas.IsArea(area)) throw new ArgumentOutOfRangeException(nameof(area));
        Broadcast(area, SystemLine(text));
    }

    /// <summary>The failed reply to a request that came without its body.</summary>
    private static Task NoRequest(Session s, int command)
    {
        s.Send(command, null, false, AccountTexts.BadRequest);
        return Task.CompletedTask;
    }

    private Task LobbyHistoryAsync(Session s, LobbyHistoryRequest? req)
    {
        if (req is null) return NoRequest(s, Commands.CHAT_LOGMESSAGE_LOBBY);
        if (!Areas.IsArea(req.Target))
        {
            s.Send(Commands.CHAT_LOGMESSAGE_LOBBY, null, false, ChatTexts.NoArea);
            return Task.CompletedTask;
        }
        _lobbyOf[s] = req.Target;
        s.Send(Commands.CHAT_LOGMESSAGE_LOBBY, Page(_lobbyLogs[req.Target].Snapshot(), req.page, req.pageSize));
        return Task.CompletedTask;
    }

    /// <summary>Page <paramref name="page"/> counted from the newest lines, the lines of the page oldest first.</summary>
    private MessageChat Page(List<S2CMessageChat> all, int page, int pageSize)
    {
        var size = Math.Clamp(pageSize, 1, _options.MaxPageSize);
        page = Math.Max(0, page);
        var total = (all.Count + size - 1) / size;
        var end = all.Count - (long)page * size;
        var chats = end <= 0 ? new List<S2CMessageChat>() : all.GetRange((int)Math.Max(0, end - size), (int)Math.Min(size, end));
        return new MessageChat { page = page, totalPage = total, chats = chats };
    }

    // ---------------------------------------------------------------- tables

    private Task RoomLineAsync(Session s, C2SMessageChat? body)
    {
        var text = body?.Message;
        var table = _lobby.TableOf(s.UserName);
        // A table another node hosts gets the line checked here, where the player's session (and rate) is.
        var elsewhere = table is null ? _lobby.RemoteSeatOf(s.UserName) : null;
        if (table is null && elsewhere is null)
        {
            s.Send(Commands.CHAT_MESSAGE_ROOM, null, false, ChatTexts.NotAtTable);
            return Task.CompletedTask;
        }
        if (Refused(s, Commands.CHAT_MESSAGE_ROOM, text)) return Task.CompletedTask;
        var tableId = table?.Id ?? elsewhere!.TableId;
        var line = LineOf(s, text!, int.TryParse(tableId, out var id) ? id : 0);
        if (table is not null) RoomLineHere(table, s, line);
        else _lobby.Remote.RoomLine(tableId, s, line);
        return Task.CompletedTask;
    }

    /// <summary>A player's line at a table hosted here (his session here or on another node).</summary>
    public void RoomLineHere(TableActor table, ISessionLink s, S2CMessageChat line)
    {
        table.Post(() =>
        {
            // Membership is the table's own state: read it on its loop.
            if (!table.IsHere(s.UserName))
            {
                s.Send(Commands.CHAT_MESSAGE_ROOM, null, false, ChatTexts.NotAtTable);
                return;
            }
            RoomLog(table).Add(line);
            table.SendAll(Commands.CHAT_MESSAGE_ROOM, line);
        });
    }

    /// <summary>A line from the server itself to everyone at a table.</summary>
    public void SystemToRoom(TableActor table, string text)
    {
        var line = SystemLine(text);
        table.Post(() =>
        {
            RoomLog(table).Add(line);
            table.SendAll(Commands.CHAT_MESSAGE_ROOM, line);
        });
    }

    private LineLog<S2CMessageChat> RoomLog(TableActor table) =>
        _roomLogs.GetValue(table, _ => new LineLog<S2CMessageChat>(_options.RoomHistory));

    /// <summary>A player came to a table (on its loop): he gets what was said there lately.</summary>
    private void SendRoomHistory(TableActor table, ISessionLink s)
    {
        if (!_roomLogs.TryGetValue(table, out var log)) return;
        var lines = log.Snapshot();
        if (lines.Count == 0) return;
        s.Send(Commands.CHAT_LOGMESSAGE_ROOM, new MessageChat { page = 0, totalPage = 1, chats = lines });
    }

    private static S2CMessageChat SystemLine(string text) => new()
    {
        From = 0,
        FromDetails = new ShortDetailsPlayer { DisplayName = S2CMessageChat.SystemName, Id = 0, Avatar = null },
        Message = text,
    };

    // ---------------------------------------------------------------- private

    private async Task PrivateLineAsync(Session s, PrivateMessageSend? body)
    {
        if (body is null)
        {
            await NoRequest(s, Commands.CHAT_MESSAGE_PRIVATE_SEND);
            return;
        }
        if (body.To is not { } to || to == 0)
        {
            // A lobby line addressed with "@": said in the sender's lobby for everyone there to read.
            SendToLobby(s, Commands.CHAT_MESSAGE_PRIVATE_SEND, body.Message);
            return;
        }
        if (to == s.AccountId)
        {
            s.Send(Commands.CHAT_MESSAGE_PRIVATE_SEND, null, false, ChatTexts.ToSelf);
            return;
        }
        var target = await _store.GetAccountByIdAsync(to, s.Closing);
        if (target is null)
        {
            s.Send(Commands.CHAT_MESSAGE_PRIVATE_SEND, null, false, ChatTexts.NoPlayer);
            return;
        }
        if (Refused(s, Commands.CHAT_MESSAGE_PRIVATE_SEND, body.Message)) return;
        var line = new PrivateMessage
        {
            CreatedOn = _time.GetUtcNow().UtcDateTime,
            From = (int)s.AccountId,
            To = to,
            Message = body.Message,
        };
        await _store.InTransactionAsync(async (db, tx) =>
        {
            await PrivateChatTables.AddAsync(db, tx, line, _options.PrivateHistory, s.Closing);
            return 0;
        }, s.Closing);
        await _delivery.SendAsync(to, Commands.CHAT_MESSAGE_PRIVATE_SEND, line);
        s.Send(Commands.CHAT_MESSAGE_PRIVATE_SEND, line);
    }

    private async Task PrivateHistoryAsync(Session s, PrivateHistoryRequest? req)
    {
        if (req is null)
        {
            await NoRequest(s, Commands.CHAT_MESSAGE_PRIVATE);
            return;
        }
        var size = Math.Clamp(req.pageSize, 1, _options.MaxPageSize);
        var page = await _store.InTransactionAsync((db, tx) =>
            PrivateChatTables.ReadAsync(db, tx, s.AccountId, req.target, Math.Max(0, req.page), size, s.Closing), s.Closing);
        s.Send(Commands.CHAT_MESSAGE_PRIVATE, new ListMsgPrivateChat { chats = page });
    }

    private async Task ConversationsAsync(Session s, SocketMsg msg)
    {
        var list = await _store.InTransactionAsync((db, tx) =>
            PrivateChatTables.ConversationsAsync(db, tx, s.AccountId, "mb", s.Closing), s.Closing);
        s.Send(Commands.CHAT_MESSAGE_FRIEND, list);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>The last lines of one channel, oldest first.</summary>
    private sealed class LineLog<T>(int capacity)
    {
        private readonly Queue<T> _lines = new();

        public void Add(T line)
        {
            lock (_lines)
            {
                _lines.Enqueue(line);
                while (_lines.Count > Math.Max(0, capacity)) _lines.Dequeue();
            }
        }

        public List<T> Snapshot()
        {
            lock (_lines) return _lines.ToList();
        }
    }

    /// <summary>A token bucket: <see cref="ChatOptions.Burst"/> lines at once, then one per refill period.</summary>
    private sealed class RateGate(ChatOptions options, TimeProvider time)
    {
        private double _tokens = options.Burst;
        private long _last = time.GetTimestamp();
        private readonly Lock _gate = new();

        public bool TryPass()
        {
            lock (_gate)
            {
                var now = time.GetTimestamp();
                var elapsed = time.GetElapsedTime(_last, now);
                _last = now;
                var per = options.RefillEvery.TotalSeconds;
                _tokens = per <= 0 ? options.Burst : Math.Min(options.Burst, _tokens + elapsed.TotalSeconds / per);
                if (_tokens < 1) return false;
                _tokens -= 1;
                return true;
            }
        }
    }
}
