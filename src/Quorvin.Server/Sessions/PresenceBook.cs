using System.Data.Common;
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
        if (options.Cluster is null) await store.InTransactionAsync((db, tx) => ClearNodeAsync(db, tx, Node, ct), ct);
        hub.Opened += OpenedAsync;
        hub.Ended += EndedAsync;
    }

    /// <summary>Forgets every session of a node: this one at start, a dead one when the cluster sweeps it.</summary>
    public static async Task<int> ClearNodeAsync(DbConnection db, DbTransaction tx, string node, CancellationToken ct)
    {
        await using var cmd = Sql.Command(db, tx, "DELETE FROM presence WHERE node = @n", ("@n", node));
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The node holding the account's session according to the store, or null.</summary>
    public static Task<string?> NodeOfAsync(IGameStorage store, long accountId, CancellationToken ct = default) =>
        store.QueryAsync(async db =>
        {
            await using var cmd = Sql.Command(db, null, "SELECT node FROM presence WHERE account_id = @id", ("@id", accountId));
            return await cmd.ExecuteScalarAsync(ct) as string;
        }, ct);

    private async Task OpenedAsync(Session s)
    {
        // One session per account in the whole cluster: the newer session takes the row and the older one ends,
        // whichever of the two nodes gets here first.
        var since = s.OpenedAt.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        var other = await AdvisoryAsync(s.AccountId, () => store.InTransactionAsync(async (db, tx) =>
        {
            // A first sign-in inserts the row. Another node's first sign-in of the same account at the same moment
            // waits in its own insert for this commit, finds the row and compares below, so the rule holds then too.
            await using (var insert = Sql.Command(db, tx, """
                INSERT INTO presence (account_id, node, since) VALUES (@id, @n, @at) ON CONFLICT (account_id) DO NOTHING
                """, ("@id", s.AccountId), ("@n", Node), ("@at", since)))
                if (await insert.ExecuteNonQueryAsync() == 1) return ((string Node, bool Newer)?)null;
            // The no-op update locks the row (on either engine) and reads who holds it.
            string? node = null, at = null;
            await using (var read = Sql.Command(db, tx, "UPDATE presence SET node = node WHERE account_id = @id RETURNING node, since", ("@id", s.AccountId)))
            await using (var r = await read.ExecuteReaderAsync())
                if (await r.ReadAsync()) (node, at) = (r.GetString(0), r.GetString(1));
            if (node is not null && node != Node && string.CompareOrdinal(at, since) > 0) return (node, true);
            await using var write = Sql.Command(db, tx, """
                INSERT INTO presence (account_id, node, since) VALUES (@id, @n, @at)
                ON CONFLICT (account_id) DO UPDATE SET node = @n, since = @at
                """, ("@id", s.AccountId), ("@n", Node), ("@at", since));
            await write.ExecuteNonQueryAsync();
            return node is not null && node != Node ? (node, false) : null;
        }));
        if (other is not { } o) return;
        if (o.Newer) hub.EndSignedInElsewhere(s.AccountId);
        else await nodes.KickAsync(o.Node, s.AccountId);
    }

    private Task EndedAsync(Session s) =>
        // A newer session of the same account on this node keeps its row; one on another node has taken it over.
        hub.Find(s.AccountId) is not null ? Task.CompletedTask
            : AdvisoryAsync(s.AccountId, () => store.InTransactionAsync(async (db, tx) =>
            {
                await using var cmd = Sql.Command(db, tx, "DELETE FROM presence WHERE account_id = @id AND node = @n",
                    ("@id", s.AccountId), ("@n", Node));
                return await cmd.ExecuteNonQueryAsync();
            }));

    /// <summary>
    /// Presence is advisory: a failed write must not end the session (the next open or start corrects it), so it is
    /// logged and reads as "nothing to do".
    /// </summary>
    private async Task<T?> AdvisoryAsync<T>(long accountId, Func<Task<T>> write)
    {
        try { return await write(); }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            log.LogWarning(e, "Presence of account {Account} not written", accountId);
            return default;
        }
    }
}
