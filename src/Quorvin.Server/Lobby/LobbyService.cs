using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Lobby;

/// <summary>
/// The areas and their tables: room lists and their pushes, creating, opening and fast-joining tables, and the
/// routing of every table command to the actor of the sender's table.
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
    private readonly ConcurrentDictionary<Session, byte>[] _viewers =
        Enumerable.Range(0, Areas.Count).Select(_ => new ConcurrentDictionary<Session, byte>()).ToArray();
    private readonly IGameStorage _store;
    private readonly ServerOptions _options;
    private readonly ILoggerFactory _logs;
    private readonly ILogger _log;

    public SessionHub Hub { get; }
    public BotPool Bots { get; }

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
        Hub.Register(Events.ROOMS, ListAsync);
        Hub.Register(Commands.ROOM_NEW, CreateAsync);
        Hub.Register(Commands.ROOM_CHANGE, ChangeAsync);
        Hub.Register(Commands.LEAVE_ROOM, (s, _) => { Unwatch(s); return Task.CompletedTask; });
        Hub.Register(Commands.ROOM_INVITE, AcceptInviteAsync);
        foreach (var code in TableCommands) Hub.Register(code, RouteToTable);
        Hub.Opened += OpenedAsync;
        Hub.Ended += EndedAsync;
        accounts.AccountChanged += s => TableOf(s.UserName)?.Post(() => TableOf(s.UserName)?.AccountChanged(s.Account));
        accounts.InRunningRound = s => InRound(s.UserName);
    }

    /// <summary>The round side of tables when neither the options nor the process name another one.</summary>
    public Func<TableActor, ITableGame>? DefaultTableGame { get; set; }

    public IReadOnlyCollection<TableActor> Tables => (IReadOnlyCollection<TableActor>)_tables.Values;

    public TableActor? Find(string? roomId) => roomId is not null && _tables.TryGetValue(roomId, out var t) ? t : null;

    /// <summary>Runs on the table's loop when a player enters a table or comes back to it.</summary>
    public event Action<TableActor, Session>? EnteredTable;

    internal void RaiseEntered(TableActor table, Session s) => EnteredTable?.Invoke(table, s);

    public TableActor? TableOf(string userName) => _tableOfUser.TryGetValue(userName, out var t) ? t : null;

    internal void SetTableOf(string userName, TableActor table) => _tableOfUser[userName] = table;

    /// <summary>True while the player's seat is in a running round at some table (whether or not he is still there).</summary>
    public bool InRound(string userName) => _inRound.ContainsKey(userName);

    internal void MarkInRound(string userName, TableActor table) => _inRound[userName] = table;

    internal void ClearInRound(TableActor table)
    {
        foreach (var (name, t) in _inRound)
            if (ReferenceEquals(t, table)) _inRound.TryRemove(new KeyValuePair<string, TableActor>(name, t));
    }

    internal void ClearTableOf(string userName, TableActor table) =>
        _tableOfUser.TryRemove(new KeyValuePair<string, TableActor>(userName, table));

    // ---------------------------------------------------------------- sessions

    private Task OpenedAsync(Session s)
    {
        // A player still seated somewhere gets his table back.
        if (TableOf(s.UserName) is { } table) table.Post(() => table.Reconnected(s));
        return Task.CompletedTask;
    }

    private Task EndedAsync(Session s)
    {
        Unwatch(s);
        if (TableOf(s.UserName) is { } table) table.Post(() => table.Dropped(s));
        return Task.CompletedTask;
    }

    private void Unwatch(Session s)
    {
        var area = s.Area;
        if (Areas.IsArea(area)) _viewers[area].TryRemove(s, out _);
        s.Area = -1;
    }

    // ---------------------------------------------------------------- room lists

    private Task ListAsync(Session s, SocketMsg msg)
    {
        var area = msg.To<int>();
        if (!Areas.IsArea(area)) { s.Send(Events.ROOMS, null, false, TableTexts.BadStake); return Task.CompletedTask; }
        Unwatch(s);
        s.Area = area;
        _viewers[area][s] = 0;
        var rooms = _tables.Values.Where(t => t.Area == area).Select(t => t.Snapshot)
            .OrderBy(r => int.TryParse(r.Id, out var n) ? n : int.MaxValue).ToList();
        s.Send(Events.ROOMS, rooms);
        return Task.CompletedTask;
    }

    private void PushToArea(int area, int command, object? data)
    {
        if (!Areas.IsArea(area)) return;
        foreach (var viewer in _viewers[area].Keys) viewer.Send(command, data);
    }

    internal void RoomChanged(TableActor t) => PushToArea(t.Area, Commands.ROOM_CHANGE_MEMBER, t.Snapshot);

    internal void RoomClosed(TableActor t)
    {
        if (!_tables.TryRemove(new KeyValuePair<string, TableActor>(t.Id, t))) return;
        PushToArea(t.Area, Commands.ROOM_REMOMVE, t.Id);
        _log.LogInformation("Table {Id} closed", t.Id);
    }

    // ---------------------------------------------------------------- create, open, fast join


    private async Task<AccountRow> FreshAccountAsync(Session s)
    {
        var a = await _store.GetAccountByIdAsync(s.AccountId, s.Closing) ?? s.Account;
        s.Account = a;
        return a;
    }

    private async Task CreateAsync(Session s, SocketMsg msg)
    {
        var config = msg.To<RoomConfig>();
        if (TableOf(s.UserName) is { } current)
        {
            await RefuseWithOwnTableAsync(s, current, Commands.ROOM_NEW);
            return;
        }
        if (InRound(s.UserName)) { s.Send(Commands.ROOM_NEW, null, false, AccountCommands.InRound); return; }
        var a = await FreshAccountAsync(s);
        string? refusal = null;
        if (config is null || !Areas.IsStake(config.Area, config.Cost)) refusal = TableTexts.BadStake;
        else if (config.HasPassword() && config.Password!.Length is < 2 or > 6) refusal = TableTexts.PasswordLength;
        else if (Areas.EntryRefusal(config.Area, a.Lv, a.Zen) is { } areaRefusal) refusal = areaRefusal;
        else if (a.Zen < 50L * config.Cost) refusal = TableTexts.NotEnoughToCreate;
        if (refusal is not null) { s.Send(Commands.ROOM_NEW, null, false, refusal); return; }

        if (await OpenNewTableAsync(s, config!, Commands.ROOM_NEW) is { } table)
            PushToArea(table.Area, Commands.ROOM_LIST, table.Snapshot);
    }

    /// <summary>A new table of <paramref name="config"/> with the player as its owner; answered with <paramref name="reply"/>.</summary>
    private async Task<TableActor?> OpenNewTableAsync(Session s, RoomConfig config, int reply)
    {
        // Stored counter: a table never reuses the id (and pot wallet) of one before it, restarts included.
        var id = (await _store.NextTableIdAsync(s.Closing)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Game.PotRecovery.RecordOwnerAsync(_store, id, _options.NodeName, s.Closing);
        var table = new TableActor(id, config, this, _store, _options, _logs.CreateLogger<TableActor>(),
            _options.TableGameFactory ?? DefaultTableGame);
        _tables[id] = table;
        var outcome = await AskEnter(table, s, null, creator: true, reply);
        if (outcome != TableActor.EnterOutcome.Entered)
        {
            table.Post(() => table.Close(notify: false));
            s.Send(reply, null, false, TableTexts.NotEnoughToCreate);
            return null;
        }
        return table;
    }

    private async Task ChangeAsync(Session s, SocketMsg msg)
    {
        var body = msg.To<JoinRoomConfigBody>() ?? new JoinRoomConfigBody();
        if (TableOf(s.UserName) is { } current)
        {
            if (!body.IsFastJoin && body.RoomId == current.Id)
            {
                await AskEnter(current, s, null, creator: false, Commands.ROOM_CHANGE);
                return;
            }
            await RefuseWithOwnTableAsync(s, current, Commands.ROOM_CHANGE);
            return;
        }
        // A seat still in a round elsewhere holds his stake: no second table until that round is over.
        if (InRound(s.UserName)) { s.Send(Commands.ROOM_CHANGE, null, false, AccountCommands.InRound); return; }
        if (body.IsFastJoin)
        {
            await FastJoinAsync(s, body.RoomConfig ?? new RoomConfig());
            return;
        }
        var table = Find(body.RoomId);
        if (table is null) { s.Send(Commands.ROOM_CHANGE, null, false, TableTexts.NotFound); return; }
        var outcome = await AskEnter(table, s, body.RoomConfig?.Password, creator: false, Commands.ROOM_CHANGE);
        if (outcome != TableActor.EnterOutcome.Entered) s.Send(Commands.ROOM_CHANGE, null, false, Refusal(outcome));
    }

    /// <summary>Fast join: a table of the area and stake with a free seat and no password, preferring the same options.</summary>
    private async Task FastJoinAsync(Session s, RoomConfig wanted)
    {
        var candidates = _tables.Values
            .Where(t => t.Area == wanted.Area && t.Snapshot.Config.Cost == wanted.Cost && !t.Snapshot.Config.HasPassword()
                        && !t.Snapshot.Playing && !t.Snapshot.Config.Approval && !t.Snapshot.Config.HasChickPot())
            .OrderByDescending(t => t.Snapshot.Config.RaisingChick == wanted.RaisingChick && t.Snapshot.Config.CalPoint == wanted.CalPoint)
            .ThenByDescending(t => t.Snapshot.Members.Count(m => m is not null && !m.Details.IsBot))
            .ToList();
        foreach (var t in candidates)
        {
            var outcome = await AskEnter(t, s, null, creator: false, Commands.ROOM_CHANGE, seatOnly: true);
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
        if (await OpenNewTableAsync(s, config, Commands.ROOM_CHANGE) is { } table)
            PushToArea(table.Area, Commands.ROOM_LIST, table.Snapshot);
    }

    private async Task AcceptInviteAsync(Session s, SocketMsg msg)
    {
        var answer = msg.To<InviteAnswer>();
        if (answer is null || !answer.Accept) return;
        if (TableOf(s.UserName) is { } current)
        {
            await RefuseWithOwnTableAsync(s, current, Commands.ROOM_CHANGE);
            return;
        }
        if (InRound(s.UserName)) { s.Send(Commands.ROOM_CHANGE, null, false, AccountCommands.InRound); return; }
        var table = Find(answer.roomId);
        if (table is null) { s.Send(Commands.ROOM_CHANGE, null, false, TableTexts.NotFound); return; }
        var outcome = await AskEnter(table, s, null, creator: false, Commands.ROOM_CHANGE);
        if (outcome != TableActor.EnterOutcome.Entered) s.Send(Commands.ROOM_CHANGE, null, false, Refusal(outcome));
    }

    private static async Task<TableActor.EnterOutcome> AskEnter(TableActor t, Session s, string? password, bool creator, int reply,
        bool seatOnly = false)
    {
        try { return await t.Ask(() => t.EnterAsync(s, password, creator, reply, seatOnly)); }
        catch (ObjectDisposedException) { return TableActor.EnterOutcome.NotFound; }
    }

    /// <summary>A player already at a table is refused with that table's room, so the client can offer the way back.</summary>
    private static async Task RefuseWithOwnTableAsync(Session s, TableActor current, int command)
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

    private static string Refusal(TableActor.EnterOutcome o) => o switch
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
            // Leaving a table one is not at needs no answer; everything else is refused.
            if (msg.Command != Commands.ROOM_LEAVE) s.Send(msg.Command, null, false, TableTexts.NotAtTable);
            return Task.CompletedTask;
        }
        if (!table.TryPostCommand(() => table.Handle(s, msg)))
            s.Send(msg.Command, null, false, Accounts.AccountTexts.Busy);
        return Task.CompletedTask;
    }

    /// <summary>Online players who could be invited to a table of <paramref name="area"/> needing <paramref name="need"/> Xu.</summary>
    internal IEnumerable<AccountRow> InviteCandidates(int area, long need, int max) =>
        Hub.All.Where(s => s.IsOpen && s.Account.AllowInvitePlay && s.Account.Zen >= need && TableOf(s.UserName) is null
                           && Areas.EntryRefusal(area, s.Account.Lv, s.Account.Zen) is null)
            .Select(s => s.Account)
            .Take(max);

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
