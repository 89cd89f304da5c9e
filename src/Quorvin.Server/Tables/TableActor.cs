using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;
using Quorvin.Server.Lobby;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Tables;

/// <summary>
/// One table. Its state (the <see cref="Room"/>, who is linked to which session, requests, votes, timers) is
/// touched only by its own loop, which takes posted work items one at a time; sessions and timers post to it.
/// The membership side lives here; the round side plugs in through <see cref="ITableGame"/>.
/// </summary>
public sealed partial class TableActor
{
    private readonly Channel<Func<Task>> _inbox = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly LobbyService _lobby;
    private readonly IGameStorage _store;
    private readonly ServerOptions _options;
    private readonly ILogger _log;
    private readonly Task _loop;

    /// <summary>Link to the live session of each human at the table (members and guests); null while a member is away.</summary>
    private readonly Dictionary<string, ISessionLink?> _links = new(StringComparer.Ordinal);
    /// <summary>Account id of everybody at the table, bots included.</summary>
    private readonly Dictionary<string, long> _accountIds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _bots = new(StringComparer.Ordinal);
    private readonly HashSet<string> _invited = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KickVote> _votes = new(StringComparer.Ordinal);
    private int _ownerWaitGeneration;
    private int _botGeneration;
    private bool _closed;

    /// <summary>The table's room. Only the loop reads or changes it.</summary>
    public Room Room { get; }

    public ITableGame? Game { get; }

    public string Id { get; }
    public int Area { get; }

    /// <summary>A copy for room lists (password masked), replaced after every change; safe to read from anywhere.</summary>
    public volatile Room Snapshot;

    public DateTime UtcNow => _options.Time.GetUtcNow().UtcDateTime;

    private sealed class KickVote
    {
        public required string Target { get; init; }
        public required string Starter { get; init; }
        public HashSet<string> Yes { get; } = new(StringComparer.Ordinal);
        public HashSet<string> No { get; } = new(StringComparer.Ordinal);
    }

    internal TableActor(string id, RoomConfig config, LobbyService lobby, IGameStorage store, ServerOptions options, ILogger log,
        Func<TableActor, ITableGame>? gameFactory = null)
    {
        Id = id;
        Area = config.Area;
        _lobby = lobby;
        _store = store;
        _options = options;
        _log = log;
        Room = new Room
        {
            Id = id,
            Config = new RoomConfig
            {
                Area = config.Area,
                Cost = config.Cost,
                RaisingChick = config.RaisingChick,
                Approval = config.Approval || config.CalPoint,
                CalPoint = config.CalPoint,
                Password = string.IsNullOrEmpty(config.Password) ? "" : config.Password,
                BotLevel = (int)Quorvin.Mb.Coach.BotArranger.FromCode(config.BotLevel),
                Coach = config.Coach,
            },
        };
        Snapshot = MakeSnapshot();
        Game = (gameFactory ?? options.TableGameFactory)?.Invoke(this);
        _loop = Task.Run(RunAsync);
    }

    // ---------------------------------------------------------------- loop

    /// <summary>
    /// Takes one work item at a time and awaits it to the end before the next: a work item that waits for the
    /// store holds no thread, and no other work of this table runs in between.
    /// </summary>
    private async Task RunAsync()
    {
        await foreach (var work in _inbox.Reader.ReadAllAsync())
        {
            await RunOneAsync(work);
            while (_afterThis.TryDequeue(out var next)) await RunOneAsync(next);
        }
    }

    private async Task RunOneAsync(Func<Task> work)
    {
        try { await work(); }
        catch (Exception e) { _log.LogError(e, "Table {Id}: a message failed", Id); }
    }

    /// <summary>Work that follows from the current work item: it runs on the loop as soon as that item is done, before anything queued.</summary>
    private readonly Queue<Func<Task>> _afterThis = new();

    /// <summary>
    /// Runs <paramref name="work"/> on the loop right after the current work item, ahead of the queue. For
    /// store work a synchronous step of the table sets off (its state stays consistent meanwhile); loop only.
    /// </summary>
    public void AfterThis(Func<Task> work) => _afterThis.Enqueue(work);

    public void Post(Action action) => _inbox.Writer.TryWrite(() => { action(); return Task.CompletedTask; });

    public void Post(Func<Task> work) => _inbox.Writer.TryWrite(work);

    /// <summary>Queues <paramref name="action"/> behind the work already waiting; false once the table has stopped.</summary>
    internal bool TryPost(Action action) => _inbox.Writer.TryWrite(() => { action(); return Task.CompletedTask; });

    private int _pendingCommands;

    /// <summary>
    /// Queues a player's command, unless <see cref="ServerOptions.TableQueueLimit"/> of them already wait: then
    /// false, and the caller refuses it. Only players' commands are bounded; the table's own work (timers, seats,
    /// the round) is never dropped, so a flood can slow a table down but not break its round.
    /// </summary>
    public bool TryPostCommand(Func<Task> work)
    {
        if (Interlocked.Increment(ref _pendingCommands) > _options.TableQueueLimit)
        {
            Interlocked.Decrement(ref _pendingCommands);
            return false;
        }
        if (_inbox.Writer.TryWrite(() =>
            {
                Interlocked.Decrement(ref _pendingCommands);
                return work();
            }))
            return true;
        Interlocked.Decrement(ref _pendingCommands);
        return false;
    }

    /// <summary>Runs <paramref name="work"/> on the loop and hands back its result.</summary>
    public Task<T> Ask<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_inbox.Writer.TryWrite(async () =>
            {
                try { done.SetResult(await work()); }
                catch (Exception e) { done.SetException(e); }
            }))
            done.SetException(new ObjectDisposedException("table"));
        return done.Task;
    }

    public Task<T> Ask<T>(Func<T> work) => Ask(() => Task.FromResult(work()));

    /// <summary>Runs <paramref name="action"/> on the loop after <paramref name="delay"/> (already scaled by the caller).</summary>
    public void Schedule(TimeSpan delay, Action action) => Schedule(delay, () =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>Runs <paramref name="work"/> on the loop after <paramref name="delay"/> (already scaled by the caller).</summary>
    public void Schedule(TimeSpan delay, Func<Task> work)
    {
        _ = Task.Delay(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, _options.Time).ContinueWith(_ =>
        {
            Post(() => _closed ? Task.CompletedTask : work());
        }, TaskScheduler.Default);
    }

    /// <summary>The loop finishes the queued work and stops.</summary>
    internal Task StopAsync()
    {
        _inbox.Writer.TryComplete();
        return _loop;
    }

    // ---------------------------------------------------------------- sending

    /// <summary>Sends to one human at the table; bots and away members get nothing.</summary>
    public void Send(string userName, int command, object? data, bool success = true, string? message = null)
    {
        if (_links.TryGetValue(userName, out var s) && s is not null) s.Send(command, data, success, message);
    }

    public void SendAll(int command, object? data, bool success = true, string? message = null) =>
        SendAllExcept(null, command, data, success, message);

    public void SendAllExcept(string? except, int command, object? data, bool success = true, string? message = null)
    {
        // One serialisation for everybody: the frame is the same apart from each session's header.
        foreach (var (name, s) in _links)
            if (s is not null && name != except) s.Send(command, data, success, message);
    }

    // ---------------------------------------------------------------- queries

    public IEnumerable<Member> Seated => Room.Members.Where(m => m is not null)!;

    public bool IsBot(string userName) => _bots.Contains(userName);

    public bool IsHere(string userName) => _links.ContainsKey(userName) || _bots.Contains(userName);

    public bool IsPlaying => Game?.IsPlaying ?? false;

    private int SeatedCount => Room.Members.Count(m => m is not null);
    private bool AnyHumanSeated => Seated.Any(m => !_bots.Contains(m.UserName!));
    private bool AnyHuman => _links.Count > 0;
    private Member? Guest(string userName) => Room.Guests.FirstOrDefault(g => g.UserName == userName);
    private long EntryNeed => 20L * Room.Config.Cost + (Room.Config.RaisingChick ? Room.Config.Cost : 0);

    /// <summary>The account id of a member, guest or bot at the table.</summary>
    public long? AccountIdOf(string userName) => _accountIds.TryGetValue(userName, out var id) ? id : null;

    /// <summary>The wallet of a member, guest or bot at the table (for bookings).</summary>
    public string? WalletOf(string userName) => AccountIdOf(userName) is { } id ? Wallets.Player(id) : null;

    /// <summary>The balance last read for a member or guest, as carried in his record.</summary>
    public long BalanceOf(string userName) =>
        (Room.FindMember(userName) ?? Guest(userName))?.Details.Zen ?? 0;

    private Room MakeSnapshot()
    {
        var copy = Utils.Copy(Room)!;
        if (copy.Config.HasPassword()) copy.Config.Password = "******";
        copy.AskingPlay.Clear();
        return copy;
    }

    /// <summary>Refreshes the list copy and tells the area's viewers.</summary>
    private void Changed()
    {
        Snapshot = MakeSnapshot();
        if (!_closed) _lobby.RoomChanged(this);
    }

    private static Member NewMember(AccountRow a, int position) => new()
    {
        UserName = a.UserName,
        Details = PlayerView.From(a),
        Position = position,
        State = 0,
        ExtensionInfo = new ExtensionInfo(),
        RequestId = "",
    };

    // ---------------------------------------------------------------- entering

    public enum EnterOutcome { Entered, NotFound, WrongPassword, NotEnough, AreaRefused, NeedSeat }

    /// <summary>
    /// Brings a player in: seated when a seat is free and the table takes players straight away, else as a guest.
    /// Sends the reply (<paramref name="replyCommand"/> with the room) itself, so the room is written on the loop.
    /// </summary>
    internal async Task<EnterOutcome> EnterAsync(ISessionLink s, string? password, bool creator, int replyCommand, bool seatOnly = false)
    {
        if (_closed) return EnterOutcome.NotFound;
        var user = s.UserName;
        if (IsHere(user))
        {
            // Back to one's own table.
            _links[user] = s;
            _lobby.SetTableOf(s, this);
            s.Send(replyCommand, Room);
            _lobby.RaiseEntered(this, s);
            return EnterOutcome.Entered;
        }
        var account = await _store.GetAccountByIdAsync(s.AccountId);
        if (account is null) return EnterOutcome.NotFound;
        s.AccountRead(account);
        if (!creator && Room.Config.HasPassword() && !_invited.Contains(user) && password != Room.Config.Password)
            return EnterOutcome.WrongPassword;
        if (Areas.EntryRefusal(Area, account.Lv, account.Zen) is not null) return EnterOutcome.AreaRefused;
        if (account.Zen < EntryNeed) return EnterOutcome.NotEnough;

        var seat = creator || CanSeatDirectly() ? FreeSeat(evictBot: true) : -1;
        if (seatOnly && seat < 0) return EnterOutcome.NeedSeat;
        _invited.Remove(user);
        _links[user] = s;
        _accountIds[user] = account.Id;
        _lobby.SetTableOf(s, this);
        Member member;
        if (seat >= 0)
        {
            member = NewMember(account, seat);
            Room.Members[seat] = member;
            if (Room.Owner is null || creator) Room.Owner = user;
        }
        else
        {
            member = NewMember(account, -1);
            Room.Guests.Add(member);
        }
        s.Send(replyCommand, Room);
        _lobby.RaiseEntered(this, s);
        SendAllExcept(user, Commands.ROOM_JOIN, member);
        if (seat >= 0) SeatingChanged();
        Changed();
        return EnterOutcome.Entered;
    }

    private bool CanSeatDirectly() => !IsPlaying && !Room.Config.Approval && !Room.Config.HasChickPot();

    /// <summary>The first empty seat; when none is empty and <paramref name="evictBot"/>, a bot gives up his.</summary>
    private int FreeSeat(bool evictBot)
    {
        var free = Room.Members.FindIndex(m => m is null);
        if (free >= 0 || !evictBot || IsPlaying) return free;
        var bot = Room.Members.LastOrDefault(m => m is not null && _bots.Contains(m.UserName!));
        if (bot is null) return -1;
        var pos = bot.Position;
        RemoveBot(bot);
        return pos;
    }

    // ---------------------------------------------------------------- leaving

    /// <summary>A player leaves by his own choice (or is taken out). Answers nothing; the others get ROOM_OUT.</summary>
    public void Leave(string userName) => Remove(userName, Commands.ROOM_OUT, null);

    /// <summary>
    /// Takes a player out of the table. <paramref name="outCommand"/> is what the others receive (ROOM_OUT or
    /// ROOM_KICK); a kicked player is told with <paramref name="message"/> before his link is dropped.
    /// </summary>
    private void Remove(string userName, int outCommand, string? message)
    {
        if (!IsHere(userName)) return;
        var member = Room.FindMember(userName);
        var guest = member is null ? Guest(userName) : null;
        var subject = member ?? guest;
        _links.TryGetValue(userName, out var link);
        if (subject is null)
        {
            _links.Remove(userName);
            _lobby.ClearTableOf(userName, this, link);
            return;
        }
        if (message is not null) Send(userName, outCommand, subject, true, message);
        var keepSeat = member is not null && IsPlaying && member.IsPlay;
        _links.Remove(userName);
        _invited.Remove(userName);
        Room.AskingPlay.RemoveAll(m => m.UserName == userName);
        _votes.Remove(userName);
        _lobby.ClearTableOf(userName, this, link);
        if (member is not null)
        {
            if (keepSeat)
            {
                // The round goes on with his cards; the seat is emptied when the round is over.
                member.State = -1;
                Game!.MemberAway(userName, left: true);
            }
            else
            {
                Room.Members[member.Position] = null;
                _accountIds.Remove(userName);
            }
        }
        else
        {
            Room.Guests.Remove(guest!);
            _accountIds.Remove(userName);
        }
        SendAll(outCommand, subject, true, outCommand == Commands.ROOM_KICK ? TableTexts.KickedOther(subject.Details.DisplayName ?? userName) : null);
        if (member is not null)
        {
            if (Room.Owner == userName) PassOwnership();
            if (!keepSeat) SeatingChanged();
        }
        AfterDeparture();
        Changed();
    }

    /// <summary>Next seated human in seat order, or nobody.</summary>
    private void PassOwnership()
    {
        var next = Seated.FirstOrDefault(m => !_bots.Contains(m.UserName!) && m.State != -1 && _links.ContainsKey(m.UserName!));
        Room.Owner = next?.UserName;
        if (next is not null) SendAll(Commands.ROOM_CHANGE_OWNER, next);
    }

    /// <summary>
    /// Closes the table when no human is left. Bots keep their seats while a human watches (he stood up to look
    /// on and may sit down again); with nobody owning the table no round starts meanwhile.
    /// </summary>
    private void AfterDeparture()
    {
        if (!AnyHuman && !Seated.Any(m => m.State == -1 && !_bots.Contains(m.UserName!)))
            Close(notify: false);
    }

    /// <summary>
    /// Ends the table: it takes no more commands or timers from now on; right after the current work item the
    /// round side settles what it must (refunds, the pot), then every bot is released, the area's lists drop it
    /// and the loop stops.
    /// </summary>
    internal void Close(bool notify)
    {
        if (_closed) return;
        if (notify) SendAll(Commands.ROOM_DELETE, Id);
        _closed = true;
        AfterThis(async () =>
        {
            // The people at the table still hear the refunds.
            if (Game is not null) await Game.ClosingAsync();
            _lobby.ClearInRound(this);
            foreach (var (name, link) in _links) _lobby.ClearTableOf(name, this, link);
            foreach (var bot in _bots) _lobby.Bots.Release(bot);
            _links.Clear();
            _bots.Clear();
            _lobby.RoomClosed(this);
            _inbox.Writer.TryComplete();
        });
    }

    // ---------------------------------------------------------------- sessions coming and going

    /// <summary>The session of a player at the table ended. Guests leave; members keep their seat a while.</summary>
    internal void Dropped(ISessionLink s)
    {
        if (!_links.TryGetValue(s.UserName, out var linked) || linked is null || linked.Sid != s.Sid) return;
        var member = Room.FindMember(s.UserName);
        if (member is null)
        {
            Leave(s.UserName);
            return;
        }
        _links[s.UserName] = null;
        if (IsPlaying && member.IsPlay)
        {
            member.State = -1;
            if (!Room.DisconnectedList.Any(m => m.UserName == s.UserName)) Room.DisconnectedList.Add(member);
            Game!.MemberAway(s.UserName, left: false);
        }
        if (Room.Owner == s.UserName) PassOwnership();
        var user = s.UserName;
        Schedule(_options.Scaled(_options.ReconnectGrace), () =>
        {
            if (_links.TryGetValue(user, out var now) && now is null) Leave(user);
        });
        SeatingChanged();
        Changed();
    }

    /// <summary>A player with a seat here opened a new session: reopen the table for him and tell the others.</summary>
    internal bool Reconnected(ISessionLink s)
    {
        var member = Room.FindMember(s.UserName);
        if (_closed || member is null || !_links.ContainsKey(s.UserName))
        {
            _lobby.ClearTableOf(s.UserName, this, s);
            return false;
        }
        _links[s.UserName] = s;
        _lobby.SetTableOf(s, this);
        if (IsPlaying && member.IsPlay) _lobby.MarkInRound(s.UserName, this, s);
        Room.DisconnectedList.RemoveAll(m => m.UserName == s.UserName);
        member.State = IsPlaying && member.IsPlay ? 1 : 0;
        if (Room.Owner is null) Room.Owner = s.UserName;
        s.Send(Commands.ROOM_RECONECT_JOIN_ROOM, Room);
        _lobby.RaiseEntered(this, s);
        SendAllExcept(s.UserName, Commands.ROOM_OTHER_RECONNECT, member);
        if (IsPlaying && member.IsPlay) Game!.MemberBack(s.UserName);
        SeatingChanged();
        Changed();
        return true;
    }

    /// <summary>The links <paramref name="gone"/> picks (sessions of a node that died) count as dropped.</summary>
    internal void LinksGone(Func<ISessionLink, bool> gone)
    {
        foreach (var link in _links.Values.Where(l => l is not null && gone(l)).ToList()) Dropped(link!);
    }

    /// <summary>The account changed elsewhere (free coins, display name): the table sees the new record.</summary>
    internal void AccountChanged(AccountRow a)
    {
        var m = Room.FindMember(a.UserName) ?? Guest(a.UserName);
        if (m is null) return;
        var score = m.Details.Score;
        m.Details = PlayerView.From(a);
        m.Details.Score = score;
        SendAllExcept(a.UserName, Commands.ROOM_UPDATE_OTHER_INFO, m.Details);
        Changed();
    }

    /// <summary>Sends the player, wherever he is now, his record as stored (a booking of a table that is closing).</summary>
    internal void PushOwnRecord(string userName)
    {
        if ((AccountIdOf(userName) ?? _lobby.Hub.Find(userName)?.AccountId) is not { } id) return;
        _ = Task.Run(async () =>
        {
            try
            {
                if (await _store.GetAccountByIdAsync(id) is not { } a) return;
                await _lobby.PushOwnRecordAsync(a);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _log.LogWarning(e, "Table {Id}: record of {User} not pushed", Id, userName);
            }
        });
    }

    /// <summary>Reads the balances of the people at the table again (after a booking) and pushes the new records.</summary>
    public async Task RefreshAccountsAsync(IEnumerable<string> userNames)
    {
        // Someone who left the table meanwhile (a refund of a round he walked out of) still hears it, wherever he is.
        var ids = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var name in userNames)
        {
            var link = _links.TryGetValue(name, out var linked) ? linked : null;
            if ((AccountIdOf(name) ?? link?.AccountId ?? _lobby.Hub.Find(name)?.AccountId) is { } id) ids[name] = id;
        }
        // One read for everybody (the end of a deal refreshes every seat).
        var read = (await _store.GetAccountsByIdsAsync(ids.Values.ToList())).ToDictionary(a => a.Id);
        foreach (var (name, id) in ids)
        {
            var link = _links.TryGetValue(name, out var linked) ? linked : null;
            if (!read.TryGetValue(id, out var a)) continue;
            var m = Room.FindMember(name) ?? Guest(name);
            if (m is not null)
            {
                var score = m.Details.Score;
                m.Details = PlayerView.From(a);
                m.Details.Score = score;
            }
            if (link is not null && link.AccountId == a.Id)
            {
                link.AccountRead(a);
                link.Send(Commands.PLAYER, PlayerView.Own(a));
            }
            else if (!_links.ContainsKey(name) && !_bots.Contains(name)) await _lobby.PushOwnRecordAsync(a);
            if (m is not null) SendAllExcept(name, Commands.ROOM_UPDATE_OTHER_INFO, m.Details);
        }
        Changed();
    }
}
