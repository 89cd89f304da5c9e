using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Lobby;

/// <summary>
/// The areas and their tables: room lists and their pushes, creating, opening and fast-joining tables, and the
/// routing of every table command to the actor of the sender's table. In a cluster the tables of the other nodes
/// are reached through <see cref="Remote"/> (their grains); the tables hosted here are the same actors either way.
/// </summary>
public sealed class LobbyService
{
    private readonly ConcurrentDictionary<string, TableActor> _tables = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TableActor> _tableOfUser = new(StringComparer.Ordinal);
    /// <summary>
    /// Players whose seat is in a round being played, from the deal to the round's end. Kept apart from the
    /// table-of mapping: a player who leaves mid-round loses that mapping but his seat (and his stake) stay in.
    /// </summary>
    private readonly ConcurrentDictionary<string, TableActor> _inRound = new(StringComparer.Ordinal);
    /// <summary>Players of this node seated at a table another node hosts (what that table told this node).</summary>
    private readonly ConcurrentDictionary<string, RemoteSeat> _remoteSeats = new(StringComparer.Ordinal);
    /// <summary>Players of other nodes in a round at a table hosted here: told when it is over, even after leaving.</summary>
    private readonly ConcurrentDictionary<string, (TableActor Table, ISessionLink Link)> _inRoundElsewhere = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Session, byte>[] _viewers =
        Enumerable.Range(0, Areas.Count).Select(_ => new ConcurrentDictionary<Session, byte>()).ToArray();
    private readonly IGameStorage _store;
    private readonly ServerOptions _options;
    private readonly ILoggerFactory _logs;
    private readonly ILogger _log;

    public SessionHub Hub { get; }
    public BotPool Bots { get; }

    /// <summary>The other nodes' tables; none in a single process.</summary>
    public IRemoteTables Remote { get; set; } = NoRemoteTables.Instance;

    /// <summary>Where a player of this node sits when his table is hosted by another node.</summary>
    public sealed record RemoteSeat(string TableId, string Host, bool Seated, bool InRound);

    /// <summary>Codes that belong to the table the sender sits at.</summary>
    public static readonly int[] TableCommands =
        [.. MessageCatalog.CodesAt(ServerHome.Table), .. MessageCatalog.CodesAt(ServerHome.Game)];

    public LobbyService(SessionHub hub, IGameStorage store, ServerOptions options, ILoggerFactory logs)
    {
        Hub = hub;
        _store = store;
        _options = options;
        _logs = logs;
        _log = logs.CreateLogger<LobbyService>();
        Bots = new BotPool(store, options);
    }

    public void Register(AccountCommands accounts)
    {
        // A payload of another shape is answered by the hub with the failed reply before any of these runs.
        Hub.Register<int>(Events.ROOMS, ListAsync);
        Hub.Register<RoomConfig>(Commands.ROOM_NEW, CreateAsync);
        Hub.Register<JoinRoomConfigBody>(Commands.ROOM_CHANGE, ChangeAsync);
        Hub.Register(Commands.LEAVE_ROOM, (s, _) => { Unwatch(s); return Task.CompletedTask; });
        Hub.Register<InviteAnswer>(Commands.ROOM_INVITE, AcceptInviteAsync);
        foreach (var code in TableCommands) Hub.Register(code, RouteToTable);
        Hub.Opened += OpenedAsync;
        Hub.Ended += EndedAsync;
        accounts.AccountChanged += s =>
        {
            if (TableOf(s.UserName) is { } table) table.Post(() => TableOf(s.UserName)?.AccountChanged(s.Account));
            else if (RemoteSeatOf(s.UserName) is { } seat) Remote.AccountChanged(seat.TableId, s);
        };
        accounts.InRunningRound = s => InRound(s.UserName);
    }

    /// <summary>The round side of tables when neither the options nor the process name another one.</summary>
    public Func<TableActor, ITableGame>? DefaultTableGame { get; set; }

    public IReadOnlyCollection<TableActor> Tables => (IReadOnlyCollection<TableActor>)_tables.Values;

    public TableActor? Find(string? roomId) => roomId is not null && _tables.TryGetValue(roomId, out var t) ? t : null;

    /// <summary>Runs on the table's loop when a player enters a table or comes back to it.</summary>
    public event Action<TableActor, ISessionLink>? EnteredTable;

    internal void RaiseEntered(TableActor table, ISessionLink s) => EnteredTable?.Invoke(table, s);

    /// <summary>The table hosted here that the player is at, or null (he may sit at one of another node).</summary>
    public TableActor? TableOf(string userName) => _tableOfUser.TryGetValue(userName, out var t) ? t : null;

    /// <summary>The player's seat at a table another node hosts, or null.</summary>
    public RemoteSeat? RemoteSeatOf(string userName) =>
        _remoteSeats.TryGetValue(userName, out var seat) && seat.Seated ? seat : null;

    /// <summary>At some table, here or on another node.</summary>
    public bool AtTable(string userName) => _tableOfUser.ContainsKey(userName) || RemoteSeatOf(userName) is not null;

    internal void SetTableOf(ISessionLink link, TableActor table)
    {
        _tableOfUser[link.UserName] = table;
        if (link is Cluster.RemoteLink remote) remote.Notify(SeatNotice.At, table.Id);
        Remote.SeatTaken(link.AccountId, table.Id);
    }

    /// <summary>True while the player's seat is in a running round at some table (whether or not he is still there).</summary>
    public bool InRound(string userName) =>
        _inRound.ContainsKey(userName) || (_remoteSeats.TryGetValue(userName, out var seat) && seat.InRound);

    internal void MarkInRound(string userName, TableActor table, ISessionLink? link)
    {
        _inRound[userName] = table;
        if (link is not Cluster.RemoteLink remote) return;
        _inRoundElsewhere[userName] = (table, remote);
        remote.Notify(SeatNotice.InRound, table.Id);
    }

    internal void ClearInRound(TableActor table)
    {
        foreach (var (name, t) in _inRound)
            if (ReferenceEquals(t, table)) _inRound.TryRemove(new KeyValuePair<string, TableActor>(name, t));
        foreach (var (name, entry) in _inRoundElsewhere)
        {
            if (!ReferenceEquals(entry.Table, table) || !_inRoundElsewhere.TryRemove(new(name, entry))) continue;
            ((Cluster.RemoteLink)entry.Link).Notify(SeatNotice.RoundOver, table.Id);
        }
    }

    internal void ClearTableOf(string userName, TableActor table, ISessionLink? link)
    {
        _tableOfUser.TryRemove(new KeyValuePair<string, TableActor>(userName, table));
        if (link is Cluster.RemoteLink remote) remote.Notify(SeatNotice.Left, table.Id);
        if ((table.AccountIdOf(userName) ?? link?.AccountId) is { } id) Remote.SeatLeft(id, table.Id);
    }

    /// <summary>The player's table elsewhere is hosted by no node any more: his seat there is gone.</summary>
    internal void RemoteSeatGone(Session s, string tableId)
    {
        if (_remoteSeats.TryGetValue(s.UserName, out var seat) && seat.TableId == tableId) _remoteSeats.TryRemove(new(s.UserName, seat));
        Remote.SeatLeft(s.AccountId, tableId);
    }

    /// <summary>What a table on another node says about a player of this node (in the order it said it).</summary>
    internal void SeatNoticed(string userName, SeatNotice notice, string tableId, string host)
    {
        var none = new RemoteSeat(tableId, host, false, false);
        var now = _remoteSeats.AddOrUpdate(userName, _ => Apply(none), (_, old) => Apply(old.TableId == tableId ? old : none));
        if (!now.Seated && !now.InRound) _remoteSeats.TryRemove(new(userName, now));

        RemoteSeat Apply(RemoteSeat seat) => notice switch
        {
            SeatNotice.At => seat with { Seated = true },
            SeatNotice.Left => seat with { Seated = false },
            SeatNotice.InRound => seat with { InRound = true },
            _ => seat with { InRound = false },
        };
    }

    // ---------------------------------------------------------------- sessions

    private Task OpenedAsync(Session s)
    {
        // A player still seated somewhere gets his table back.
        if (TableOf(s.UserName) is { } table)
        {
            table.Post(() => table.Reconnected(s));
            return Task.CompletedTask;
        }
        if (!Remote.Enabled) return Task.CompletedTask;
        // In a cluster his table may be hosted by any node, and he may have been on any node before. The store and
        // the table's node are asked off the session's read loop: a node that is dying may take long to answer.
        _remoteSeats.TryRemove(s.UserName, out _);
        _ = Task.Run(() => ReturnToSeatAsync(s));
        return Task.CompletedTask;
    }

    /// <summary>Takes a player who opened a session back to his table on any node, or tells him it is gone.</summary>
    private async Task ReturnToSeatAsync(Session s)
    {
        (string TableId, string Node)? seat;
        try { seat = await Remote.SeatOfAsync(s.AccountId); }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            _log.LogWarning(e, "Seat of {User} not read", s.UserName);
            return;
        }
        if (seat is not var (tableId, node)) return;
        if (Find(tableId) is { } here)
        {
            here.Post(() => here.Reconnected(s));
            return;
        }
        var outcome = Remote.IsLive(node) ? await Remote.ReturnAsync(tableId, s) : ReturnOutcome.NoTable;
        if (outcome == ReturnOutcome.Unreachable)
        {
            // Its node does not answer yet: the seat stays known here, so its death (or its answer) settles it.
            _remoteSeats[s.UserName] = new RemoteSeat(tableId, node, true, false);
            return;
        }
        if (outcome != ReturnOutcome.NoTable) return;
        // The node that hosted his table is gone: the round was dropped and its pot paid back (DeadNodeSweeper).
        Remote.SeatLeft(s.AccountId, tableId);
        s.Send(Commands.NOFICATION_ALL, TableTexts.TableLost(tableId));
    }

    private Task EndedAsync(Session s)
    {
        Unwatch(s);
        if (TableOf(s.UserName) is { } table) table.Post(() => table.Dropped(s));
        else if (RemoteSeatOf(s.UserName) is { } seat)
        {
            Remote.Dropped(seat.TableId, s);
            // A newer session of the same player on this node has its own seat notices.
            if (Hub.Find(s.AccountId) is null) _remoteSeats.TryRemove(s.UserName, out _);
        }
        return Task.CompletedTask;
    }

    private void Unwatch(Session s)
    {
        var area = s.Area;
        if (Areas.IsArea(area)) _viewers[area].TryRemove(s, out _);
        s.Area = -1;
    }

    /// <summary>
    /// Nodes the cluster declared dead: links of their players at tables here count as dropped, and players of this
    /// node seated at their tables are told that the table is gone (its pot was paid back by the sweep).
    /// </summary>
    internal async Task NodesGoneAsync(IReadOnlyCollection<string> nodes)
    {
        foreach (var t in _tables.Values) t.Post(() => t.LinksGone(l => l is Cluster.RemoteLink r && nodes.Contains(r.Node)));
        foreach (var (name, seat) in _remoteSeats)
        {
            if (!nodes.Contains(seat.Host) || !_remoteSeats.TryRemove(new(name, seat))) continue;
            if (Hub.Find(name) is not { } s) continue;
            Remote.SeatLeft(s.AccountId, seat.TableId);
            s.Send(Commands.ROOM_DELETE, seat.TableId);
            s.Send(Commands.NOFICATION_ALL, TableTexts.TableLost(seat.TableId));
            if (await _store.GetAccountByIdAsync(s.AccountId) is { } a) await PushOwnRecordAsync(a);
        }
    }

    // ---------------------------------------------------------------- room lists

    private async Task ListAsync(Session s, int area)
    {
        if (!Areas.IsArea(area)) { s.Send(Events.ROOMS, null, false, TableTexts.BadStake); return; }
        Unwatch(s);
        s.Area = area;
        _viewers[area][s] = 0;
        var rooms = RoomsHere(area).Concat(await Remote.RoomsAsync(area))
            .OrderBy(r => int.TryParse(r.Id, out var n) ? n : int.MaxValue).ToList();
        s.Send(Events.ROOMS, rooms);
    }

    /// <summary>List copies of the tables of <paramref name="area"/> hosted on this node.</summary>
    public IEnumerable<Room> RoomsHere(int area) => _tables.Values.Where(t => t.Area == area).Select(t => t.Snapshot);

    /// <summary>A change at a table hosted here: this node's viewers of the area and every other node's hear it.</summary>
    private void PushToArea(int area, int command, object? data)
    {
        PushToAreaHere(area, command, data);
        if (Areas.IsArea(area)) Remote.PushToArea(area, command, data);
    }

    /// <summary>Tells this node's viewers of <paramref name="area"/> (a change here, or one another node told).</summary>
    internal void PushToAreaHere(int area, int command, object? data)
    {
        if (!Areas.IsArea(area)) return;
        foreach (var viewer in _viewers[area].Keys) viewer.Send(command, data);
    }

    internal void RoomChanged(TableActor t) => PushToArea(t.Area, Commands.ROOM_CHANGE_MEMBER, t.Snapshot);

    internal void RoomClosed(TableActor t)
    {
        if (!_tables.TryRemove(new KeyValuePair<string, TableActor>(t.Id, t))) return;
        PushToArea(t.Area, Commands.ROOM_REMOMVE, t.Id);
        TableClosed?.Invoke(t);
        _log.LogInformation("Table {Id} closed", t.Id);
    }

    /// <summary>A table hosted here closed (its grain lets its activation go).</summary>
    public event Action<TableActor>? TableClosed;

    // ---------------------------------------------------------------- create, open, fast join


    private async Task<AccountRow> FreshAccountAsync(Session s)
    {
        var a = await _store.GetAccountByIdAsync(s.AccountId, s.Closing) ?? s.Account;
        s.Account = a;
        return a;
    }

    private async Task CreateAsync(Session s, RoomConfig? config)
    {
        if (await RefusedAsSeatedAsync(s, Commands.ROOM_NEW)) return;
        if (InRound(s.UserName)) { s.Send(Commands.ROOM_NEW, null, false, AccountCommands.InRound); return; }
        var a = await FreshAccountAsync(s);
        string? refusal = null;
        if (config is null || !Areas.IsStake(config.Area, config.Cost)) refusal = TableTexts.BadStake;
        else if (config.HasPassword() && config.Password!.Length is < 2 or > 6) refusal = TableTexts.PasswordLength;
        else if (Areas.EntryRefusal(config.Area, a.Lv, a.Zen) is { } areaRefusal) refusal = areaRefusal;
        else if (a.Zen < 50L * config.Cost) refusal = TableTexts.NotEnoughToCreate;
        if (refusal is not null) { s.Send(Commands.ROOM_NEW, null, false, refusal); return; }

        await OpenNewTableAsync(s, config!, Commands.ROOM_NEW);
    }

    /// <summary>A player already at a table (here or elsewhere) is refused with that table's room.</summary>
    private async Task<bool> RefusedAsSeatedAsync(Session s, int command)
    {
        if (TableOf(s.UserName) is { } current)
        {
            await RefuseWithOwnTableAsync(s, current, command);
            return true;
        }
        if (RemoteSeatOf(s.UserName) is not { } seat) return false;
        await Remote.RefuseSeatedAsync(seat.TableId, s, command);
        return true;
    }

    /// <summary>A new table of <paramref name="config"/> with the player as its owner; answered with <paramref name="reply"/>.</summary>
    private async Task OpenNewTableAsync(Session s, RoomConfig config, int reply)
    {
        // Stored counter: a table never reuses the id (and pot wallet) of one before it, restarts included.
        var id = (await _store.NextTableIdAsync(s.Closing)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var outcome = Remote.Enabled ? await Remote.OpenAsync(id, config, s, reply) : await OpenHereAsync(id, config, s, reply);
        if (outcome != TableActor.EnterOutcome.Entered) s.Send(reply, null, false, TableTexts.NotEnoughToCreate);
    }

    /// <summary>
    /// Hosts a new table on this node and seats its creator (a session here, or one of another node when a table
    /// grain placed here opens it). The area's viewers everywhere hear of it.
    /// </summary>
    internal async Task<TableActor.EnterOutcome> OpenHereAsync(string id, RoomConfig config, ISessionLink creator, int reply)
    {
        await Game.PotRecovery.RecordOwnerAsync(_store, id, _options.NodeName);
        var table = new TableActor(id, config, this, _store, _options, _logs.CreateLogger<TableActor>(),
            _options.TableGameFactory ?? DefaultTableGame);
        _tables[id] = table;
        var outcome = await EnterHereAsync(table, creator, null, creator: true, reply);
        if (outcome != TableActor.EnterOutcome.Entered)
        {
            table.Post(() => table.Close(notify: false));
            return outcome;
        }
        PushToArea(table.Area, Commands.ROOM_LIST, table.Snapshot);
        return outcome;
    }

    private async Task ChangeAsync(Session s, JoinRoomConfigBody? request)
    {
        var body = request ?? new JoinRoomConfigBody();
        if (TableOf(s.UserName) is { } current)
        {
            if (!body.IsFastJoin && body.RoomId == current.Id)
            {
                await EnterHereAsync(current, s, null, creator: false, Commands.ROOM_CHANGE);
                return;
            }
            await RefuseWithOwnTableAsync(s, current, Commands.ROOM_CHANGE);
            return;
        }
        if (RemoteSeatOf(s.UserName) is { } seat)
        {
            // Back to one's own table on another node, or refused with it.
            if (!body.IsFastJoin && body.RoomId == seat.TableId)
                await Remote.EnterAsync(seat.TableId, s, null, Commands.ROOM_CHANGE, seatOnly: false);
            else await Remote.RefuseSeatedAsync(seat.TableId, s, Commands.ROOM_CHANGE);
            return;
        }
        // A seat still in a round elsewhere holds his stake: no second table until that round is over.
        if (InRound(s.UserName)) { s.Send(Commands.ROOM_CHANGE, null, false, AccountCommands.InRound); return; }
        if (body.IsFastJoin)
        {
            await FastJoinAsync(s, body.RoomConfig ?? new RoomConfig());
            return;
        }
        var outcome = await EnterAnyAsync(body.RoomId, s, body.RoomConfig?.Password, Commands.ROOM_CHANGE);
        if (outcome != TableActor.EnterOutcome.Entered) s.Send(Commands.ROOM_CHANGE, null, false, Refusal(outcome));
    }

    /// <summary>Enters a table by id, hosted here or by another node.</summary>
    private async Task<TableActor.EnterOutcome> EnterAnyAsync(string? roomId, Session s, string? password, int reply, bool seatOnly = false)
    {
        if (Find(roomId) is { } here) return await EnterHereAsync(here, s, password, creator: false, reply, seatOnly);
        if (string.IsNullOrEmpty(roomId) || !Remote.Enabled) return TableActor.EnterOutcome.NotFound;
        return await Remote.EnterAsync(roomId, s, password, reply, seatOnly);
    }

    /// <summary>Fast join: a table of the area and stake with a free seat and no password, preferring the same options.</summary>
    private async Task FastJoinAsync(Session s, RoomConfig wanted)
    {
        var rooms = Areas.IsArea(wanted.Area) ? RoomsHere(wanted.Area).Concat(await Remote.RoomsAsync(wanted.Area)) : [];
        var candidates = rooms
            .Where(r => r.Config.Cost == wanted.Cost && !r.Config.HasPassword()
                        && !r.Playing && !r.Config.Approval && !r.Config.HasChickPot())
            .OrderByDescending(r => r.Config.RaisingChick == wanted.RaisingChick && r.Config.CalPoint == wanted.CalPoint)
            .ThenByDescending(r => r.Members.Count(m => m is not null && !m.Details.IsBot))
            .ToList();
        foreach (var r in candidates)
        {
            var outcome = await EnterAnyAsync(r.Id, s, null, Commands.ROOM_CHANGE, seatOnly: true);
            if (outcome == TableActor.EnterOutcome.Entered) return;
            if (outcome is TableActor.EnterOutcome.NotEnough or TableActor.EnterOutcome.AreaRefused)
            {
                s.Send(Commands.ROOM_CHANGE, null, false, Refusal(outcome));
                return;
            }
        }
        // Nothing open fits: the player gets a table of those settings of his own, and the bots fill it.
        var a = await FreshAccountAsync(s);
        string? refusal = null;
        if (!Areas.IsStake(wanted.Area, wanted.Cost)) refusal = TableTexts.BadStake;
        else if (wanted.HasPassword() && wanted.Password!.Length is < 2 or > 6) refusal = TableTexts.PasswordLength;
        else if (Areas.EntryRefusal(wanted.Area, a.Lv, a.Zen) is { } areaRefusal) refusal = areaRefusal;
        if (refusal is not null) { s.Send(Commands.ROOM_CHANGE, null, false, refusal); return; }
        if (a.Zen < 50L * wanted.Cost) { s.Send(Commands.ROOM_CHANGE, null, true); return; }
        var config = new RoomConfig
        {
            Area = wanted.Area, Cost = wanted.Cost, Password = wanted.HasPassword() ? wanted.Password : null,
            RaisingChick = wanted.RaisingChick, Approval = wanted.Approval, CalPoint = wanted.CalPoint,
        };
        await OpenNewTableAsync(s, config, Commands.ROOM_CHANGE);
    }

    private async Task AcceptInviteAsync(Session s, InviteAnswer? answer)
    {
        if (answer is null || !answer.Accept) return;
        if (await RefusedAsSeatedAsync(s, Commands.ROOM_CHANGE)) return;
        if (InRound(s.UserName)) { s.Send(Commands.ROOM_CHANGE, null, false, AccountCommands.InRound); return; }
        var outcome = await EnterAnyAsync(answer.roomId, s, null, Commands.ROOM_CHANGE);
        if (outcome != TableActor.EnterOutcome.Entered) s.Send(Commands.ROOM_CHANGE, null, false, Refusal(outcome));
    }

    /// <summary>Brings a player into a table hosted here, on the table's loop.</summary>
    internal static async Task<TableActor.EnterOutcome> EnterHereAsync(TableActor t, ISessionLink s, string? password, bool creator, int reply,
        bool seatOnly = false)
    {
        try { return await t.Ask(() => t.EnterAsync(s, password, creator, reply, seatOnly)); }
        catch (ObjectDisposedException) { return TableActor.EnterOutcome.NotFound; }
    }

    /// <summary>A player already at a table is refused with that table's room, so the client can offer the way back.</summary>
    internal static async Task RefuseWithOwnTableAsync(ISessionLink s, TableActor current, int command)
    {
        try
        {
            await current.Ask(() =>
            {
                s.Send(command, current.Room, false, TableTexts.AlreadySeated);
                return true;
            });
        }
        catch (ObjectDisposedException)
        {
            s.Send(command, null, false, TableTexts.AlreadySeated);
        }
    }

    internal static string Refusal(TableActor.EnterOutcome o) => o switch
    {
        TableActor.EnterOutcome.WrongPassword => TableTexts.WrongPassword,
        TableActor.EnterOutcome.NotEnough => TableTexts.NotEnoughToEnter,
        TableActor.EnterOutcome.AreaRefused => "Bạn chưa đủ điều kiện vào khu vực này",
        TableActor.EnterOutcome.NeedSeat => TableTexts.NoSeat,
        _ => TableTexts.NotFound,
    };

    private Task RouteToTable(Session s, SocketMsg msg)
    {
        var table = TableOf(s.UserName);
        if (table is null)
        {
            if (RemoteSeatOf(s.UserName) is { } seat)
            {
                Remote.Forward(seat.TableId, s, msg);
                return Task.CompletedTask;
            }
            // Leaving a table one is not at needs no answer; everything else is refused.
            if (msg.Command != Commands.ROOM_LEAVE) s.Send(msg.Command, null, false, TableTexts.NotAtTable);
            return Task.CompletedTask;
        }
        if (!PostCommand(table, s, msg)) s.Send(msg.Command, null, false, Accounts.AccountTexts.Busy);
        return Task.CompletedTask;
    }

    /// <summary>Queues a table command of a player's link (bounded per table); false when the table is too busy.</summary>
    internal static bool PostCommand(TableActor table, ISessionLink s, SocketMsg msg) => table.TryPostCommand(() => table.Handle(s, msg));

    /// <summary>Online players who could be invited to a table of <paramref name="area"/> needing <paramref name="need"/> Xu.</summary>
    internal async Task<List<AccountRow>> InviteCandidatesAsync(int area, long need, int max, IReadOnlySet<string> skip)
    {
        bool Fits(AccountRow a) => a.AllowInvitePlay && a.Zen >= need && !skip.Contains(a.UserName)
                                   && Areas.EntryRefusal(area, a.Lv, a.Zen) is null;
        var list = Hub.All.Where(s => s.IsOpen && !AtTable(s.UserName)).Select(s => s.Account).Where(Fits).Take(max).ToList();
        if (list.Count < max && Remote.Enabled)
            foreach (var a in await Remote.OnlineElsewhereAsync(2 * max))
                if (list.Count < max && Fits(a) && list.All(x => x.Id != a.Id) && await Remote.SeatOfAsync(a.Id) is null) list.Add(a);
        return list;
    }

    /// <summary>An invitation's addressee: his account and whether he sits at a table; null when he is not signed in.</summary>
    internal async Task<(AccountRow Account, bool AtTable)?> InviteTargetAsync(string userName)
    {
        if (Hub.Find(userName) is { IsOpen: true } s) return (s.Account, AtTable(s.UserName));
        return Remote.Enabled ? await Remote.FindOnlineAsync(userName) : null;
    }

    /// <summary>Sends to a player wherever he is signed in.</summary>
    internal Task<bool> SendToAccountAsync(long accountId, int command, object? data, bool success = true, string? message = null) =>
        Hub.Find(accountId) is { IsOpen: true } s ? Task.FromResult(s.Send(command, data, success, message))
        : Remote.SendAsync(accountId, command, data, success, message);

    /// <summary>The player's own record as stored, to his session wherever it is.</summary>
    internal async Task PushOwnRecordAsync(AccountRow a)
    {
        if (Hub.Find(a.Id) is { } s)
        {
            s.Account = a;
            s.Send(Commands.PLAYER, PlayerView.Own(a));
        }
        else if (Remote.Enabled) await Remote.PushOwnRecordAsync(a.Id);
    }

    /// <summary>Closes every table (server shutdown): the people at them are told.</summary>
    internal async Task CloseAllAsync()
    {
        foreach (var t in _tables.Values.ToList())
        {
            t.Post(() => t.Close(notify: true));
            await t.StopAsync();
        }
    }
}
