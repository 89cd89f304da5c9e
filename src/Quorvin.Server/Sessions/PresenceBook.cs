using Microsoft.Extensions.Logging;
using Quorvin.Server.Hosting;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Sessions;

/// <summary>
/// Who is online, in the store (the "031_presence" step): one row per signed-in account naming the node that holds
/// its session, so a friend list answered on any node that shares the database shows the same people online. A single
/// process clears its rows when it starts, since the sessions of a stopped or killed process are gone; in a cluster
/// a live node clears those of every node declared dead.
/// </summary>
public sealed class PresenceBook(SessionHub hub, IGameStorage store, ServerOptions options, IOtherNodes nodes, ILogger<PresenceBook> log)
{
    public string Node => options.NodeName;

    public async Task RegisterAsync(CancellationToken ct)
    {
        // A cluster node gets its name when its silo starts; the rows of dead nodes are the cluster's to clear.
        if (options.Cluster is null) await store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, "DELETE FROM presence WHERE node = @n", ("@n", Node));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);
        hub.Opened += OpenedAsync;
        hub.Ended += EndedAsync;
    }

    private async Task OpenedAsync(Session s)
    {
        // One session per account in the whole cluster: a sign-in here ends the one another node still holds.
        var before = nodes.Live.Count == 0 ? null : await PreviousNodeAsync(s.AccountId);
        await WriteAsync("""
            INSERT INTO presence (account_id, node, since) VALUES (@id, @n, @at)
            ON CONFLICT (account_id) DO UPDATE SET node = @n, since = @at
            """, s.AccountId);
        if (before is not null && before != Node) await nodes.KickAsync(before, s.AccountId);
    }

    private async Task<string?> PreviousNodeAsync(long accountId)
    {
        try
        {
            return await store.InTransactionAsync(async (db, tx) =>
            {
                await using var cmd = Sql.Command(db, tx, "SELECT node FROM presence WHERE account_id = @id", ("@id", accountId));
                return await cmd.ExecuteScalarAsync() as string;
            });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            log.LogWarning(e, "Presence of account {Account} not read", accountId);
            return null;
        }
    }

    private Task EndedAsync(Session s) =>
        // A newer session of the same account on this node keeps its row; one on another node has taken it over.
        hub.Find(s.AccountId) is not null ? Task.CompletedTask
            : WriteAsync("DELETE FROM presence WHERE account_id = @id AND node = @n", s.AccountId);

    private async Task WriteAsync(string sql, long accountId)
    {
        try
        {
            await store.InTransactionAsync(async (db, tx) =>
            {
                await using var cmd = Sql.Command(db, tx, sql, ("@id", accountId), ("@n", Node),
                    ("@at", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
                return await cmd.ExecuteNonQueryAsync();
            });
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            // Presence is advisory: a failed write must not end the session; the next open or start corrects it.
            log.LogWarning(e, "Presence of account {Account} not written", accountId);
        }
    }
}
