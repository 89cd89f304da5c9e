using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Lobby;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Cluster;

/// <summary>
/// The cluster's tables for this node's lobby: each table is reached through its grain, wherever it is hosted;
/// room lists are gathered from every live node's grain (a dead node's tables simply drop out of them); changes at
/// tables hosted here go to the other nodes' viewers; and the seat each player holds is kept in the shared store
/// (<c>table_seats</c>) so that a reconnection on any node finds the table, or learns that its node died.
/// </summary>
public sealed class ClusterTables(IGrainFactory grains, IOtherNodes nodes, Delivery delivery, IGameStorage store,
    Hosting.ServerOptions options, ILogger<ClusterTables> log) : IRemoteTables
{
    private sealed record Forwarded(string TableId, int Command, string? Envelope);

    private readonly ConditionalWeakTable<Session, Batcher<Forwarded>> _forwarders = new();
    private readonly ConcurrentDictionary<string, Batcher<AreaItem>> _areaQueues = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _seatWrites = new(1, 1);

    public bool Enabled => true;

    /// <summary>Told when a player's table turned out to be hosted nowhere (the lobby forgets his seat there).</summary>
    public Action<Session, string>? SeatGone { get; set; }

    private string Me => options.NodeName;

    public bool IsLive(string node) => node == Me || nodes.Live.Contains(node);

    private static LinkInfo InfoOf(Session s, string node) => new(node, s.AccountId, s.UserName, s.Sid);

    private LinkInfo InfoOf(Session s) => InfoOf(s, Me);

    private ITableGrain Table(string id) => grains.GetGrain<ITableGrain>(id);

    // ---------------------------------------------------------------- lists

    public async Task<IReadOnlyList<Room>> RoomsAsync(int area)
    {
        var lists = await Task.WhenAll(nodes.Live.Select(n => nodes.RoomsAsync(n, area)));
        return lists.SelectMany(l => l).Select(j => WireJson.Deserialize<Room>(j)).Where(r => r is not null).ToList()!;
    }

    public void PushToArea(int area, int command, object? data)
    {
        var item = new AreaItem(area, command, data is null ? null : WireJson.Serialize(data));
        foreach (var node in nodes.Live)
        {
            var queue = _areaQueues.GetOrAdd(node, n => new Batcher<AreaItem>(batch => nodes.AreaPushAsync(n, batch),
                () => _areaQueues.TryRemove(n, out _)));
            if (!queue.Add(item)) _areaQueues.TryRemove(new(node, queue));
        }
    }

    // ---------------------------------------------------------------- a player's way to his table

    public async Task<TableActor.EnterOutcome> OpenAsync(string tableId, RoomConfig config, Session s, int reply)
    {
        try { return (TableActor.EnterOutcome)await Table(tableId).Open(WireJson.Serialize(config), InfoOf(s), reply); }
        catch (Exception e) when (e is OrleansException or TimeoutException)
        {
            log.LogWarning(e, "Table {Id} not opened", tableId);
            return TableActor.EnterOutcome.NotFound;
        }
    }

    public async Task<TableActor.EnterOutcome> EnterAsync(string tableId, Session s, string? password, int reply, bool seatOnly)
    {
        try { return (TableActor.EnterOutcome)await Table(tableId).Enter(InfoOf(s), password, reply, seatOnly); }
        catch (Exception e) when (e is OrleansException or TimeoutException) { return TableActor.EnterOutcome.NotFound; }
    }

    public void Forward(string tableId, Session s, SocketMsg msg)
    {
        // As at a table here, a player whose commands pile up is refused, not queued without end.
        if (!ForwarderOf(s).Add(new Forwarded(tableId, msg.Command, msg.ToJson()))) s.Send(msg.Command, null, false, Accounts.AccountTexts.Busy);
    }

    public void Dropped(string tableId, Session s) => ForwarderOf(s).Add(new Forwarded(tableId, 0, null));

    /// <summary>One ordered line per session to its tables: commands in the order sent, the drop after them.</summary>
    private Batcher<Forwarded> ForwarderOf(Session s) =>
        _forwarders.GetValue(s, session => new Batcher<Forwarded>(batch => ForwardAsync(session, batch), limit: options.TableQueueLimit,
            refuseWhenFull: true));

    private async Task<bool> ForwardAsync(Session s, List<Forwarded> batch)
    {
        var info = InfoOf(s);
        var i = 0;
        while (i < batch.Count)
        {
            var tableId = batch[i].TableId;
            if (batch[i].Envelope is null)
            {
                try { await Table(tableId).Dropped(info); }
                catch (Exception e) when (e is OrleansException or TimeoutException) { }
                i++;
                continue;
            }
            var start = i;
            var run = new List<string>();
            while (i < batch.Count && batch[i].TableId == tableId && batch[i].Envelope is { } env)
            {
                run.Add(env);
                i++;
            }
            bool hosted;
            try
            {
                hosted = await Table(tableId).Commands(info, run);
                // No node hosts the table any more (closed, or a fresh activation after its node died).
                if (!hosted) SeatGone?.Invoke(s, tableId);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException) { hosted = false; }
            if (!hosted)
                for (var j = start; j < i; j++)
                    if (batch[j].Command is var code && code != Commands.ROOM_LEAVE)
                        s.Send(code, null, false, TableTexts.NotAtTable);
        }
        // The line stays usable for the session's later commands whatever the tables answered.
        return true;
    }

    public async Task<ReturnOutcome> ReturnAsync(string tableId, Session s)
    {
        try { return (ReturnOutcome)await Table(tableId).Return(InfoOf(s)); }
        catch (Exception e) when (e is OrleansException or TimeoutException) { return ReturnOutcome.Unreachable; }
    }

    public async Task RefuseSeatedAsync(string tableId, Session s, int command)
    {
        var told = false;
        try { told = await Table(tableId).RefuseSeated(InfoOf(s), command); }
        catch (Exception e) when (e is OrleansException or TimeoutException) { }
        if (!told) s.Send(command, null, false, TableTexts.AlreadySeated);
    }

    /// <summary>A table hosted here closed: its grain's activation goes.</summary>
    public void Closed(string tableId) => _ = ClosedAsync(tableId);

    private Task ClosedAsync(string tableId) => CallAsync(tableId, t => t.Closed());

    public void RoomLine(string tableId, Session s, S2CMessageChat line) => _ = CallAsync(tableId, t => t.RoomLine(InfoOf(s), WireJson.Serialize(line)));

    public void AccountChanged(string tableId, Session s) => _ = CallAsync(tableId, t => t.AccountChanged(InfoOf(s)));

    private async Task CallAsync(string tableId, Func<ITableGrain, Task> call)
    {
        try { await call(Table(tableId)); }
        catch (Exception e) when (e is OrleansException or TimeoutException) { log.LogDebug(e, "Table {Id} did not answer", tableId); }
    }

    // ---------------------------------------------------------------- seats in the store

    public void SeatTaken(long accountId, string tableId) => _ = WriteSeatAsync("""
        INSERT INTO table_seats (account_id, table_id, node) VALUES (@a, @t, @n)
        ON CONFLICT (account_id) DO UPDATE SET table_id = @t, node = @n
        """, accountId, tableId);

    public void SeatLeft(long accountId, string tableId) =>
        _ = WriteSeatAsync("DELETE FROM table_seats WHERE account_id = @a AND table_id = @t", accountId, tableId);

    /// <summary>One write at a time, in the order asked, so a quick enter-and-leave never leaves the row behind.</summary>
    private async Task WriteSeatAsync(string sql, long accountId, string tableId)
    {
        await _seatWrites.WaitAsync();
        try
        {
            await store.InTransactionAsync(async (db, tx) =>
            {
                await using var cmd = Sql.Command(db, tx, sql, ("@a", accountId), ("@t", tableId), ("@n", Me));
                return await cmd.ExecuteNonQueryAsync();
            });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // Advisory, like presence: a missing row only means a reconnection on another node does not find the seat.
            log.LogWarning(e, "Seat of account {Account} at table {Table} not written", accountId, tableId);
        }
        finally { _seatWrites.Release(); }
    }

    public Task<(string TableId, string Node)?> SeatOfAsync(long accountId) =>
        store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, "SELECT table_id, node FROM table_seats WHERE account_id = @a", ("@a", accountId));
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? ((string, string)?)(r.GetString(0), r.GetString(1)) : null;
        });

    // ---------------------------------------------------------------- players anywhere

    public Task<bool> SendAsync(long accountId, int command, object? data, bool success = true, string? message = null) =>
        delivery.SendAsync(accountId, command, data, success, message);

    public Task<bool> PushOwnRecordAsync(long accountId) => delivery.PushOwnRecordAsync(accountId);

    public async Task<(AccountRow Account, bool AtTable)?> FindOnlineAsync(string userName)
    {
        if (await store.GetAccountByNameAsync(userName) is not { } a) return null;
        if (await delivery.NodeOfAsync(a.Id) is null) return null;
        return (a, await SeatOfAsync(a.Id) is not null);
    }

    public async Task<IReadOnlyList<AccountRow>> OnlineElsewhereAsync(int max)
    {
        var ids = await store.InTransactionAsync(async (db, tx) =>
        {
            var list = new List<long>();
            await using var cmd = Sql.Command(db, tx, "SELECT account_id FROM presence WHERE node <> @n ORDER BY since DESC LIMIT @m",
                ("@n", Me), ("@m", max));
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync()) list.Add(r.GetInt64(0));
            return list;
        });
        var accounts = new List<AccountRow>();
        foreach (var id in ids)
            if (await store.GetAccountByIdAsync(id) is { } a) accounts.Add(a);
        return accounts;
    }
}
