using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Quorvin.Server.Game;
using Quorvin.Server.Hosting;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Cluster;

/// <summary>
/// Settles what a dead node leaves behind: the pots of the tables it hosted go back to their payers (the round is
/// dropped, as a single server does at restart) and its presence rows go, so its players show offline until they
/// reconnect to a live node. Runs once when this node joins and again whenever the cluster declares a node dead.
/// Several live nodes may sweep the same dead node at once: each refund is one booking that the ledger refuses
/// once the pot is empty, so nothing is paid twice.
/// </summary>
public sealed class DeadNodeSweeper(IClusterMembershipService membership, IGameStorage store, ServerOptions options,
    Lobby.LobbyService lobby, ILogger<DeadNodeSweeper> log) : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private Task? _watch;

    public async Task StartAsync(CancellationToken ct)
    {
        await SweepAsync(ct);
        _watch = Task.Run(WatchAsync);
    }

    private async Task WatchAsync()
    {
        try
        {
            await foreach (var _ in membership.MembershipUpdates.WithCancellation(_stop.Token))
            {
                try { await SweepAsync(_stop.Token); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Sweeping dead nodes failed; the next membership change tries again");
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Refunds the pots and clears the presence of every node that opened tables or holds rows and is not alive;
    /// then this node's tables and players let go of what they had on the dead nodes (another node may have swept
    /// the rows first, so those nodes come from the membership itself).
    /// </summary>
    public async Task SweepAsync(CancellationToken ct)
    {
        await SweepRowsAsync(ct);
        var gone = membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead)
            .Select(m => OrleansNodes.NameOf(m.SiloAddress)).Where(n => n != options.NodeName).ToHashSet(StringComparer.Ordinal);
        if (gone.Count > 0) await lobby.NodesGoneAsync(gone);
    }

    private async Task SweepRowsAsync(CancellationToken ct)
    {
        var alive = membership.CurrentSnapshot.Members.Values
            .Where(m => m.Status is SiloStatus.Active or SiloStatus.Joining or SiloStatus.Created or SiloStatus.ShuttingDown or SiloStatus.Stopping)
            .Select(m => OrleansNodes.NameOf(m.SiloAddress))
            .Append(options.NodeName)
            .ToHashSet(StringComparer.Ordinal);
        var known = await KnownNodesAsync(ct);
        var dead = known.Where(n => !alive.Contains(n)).ToList();
        if (dead.Count == 0) return;
        var refunded = await PotRecovery.RefundPotsOfNodesAsync(store, dead, ct);
        await store.InTransactionAsync(async (db, tx) =>
        {
            foreach (var node in dead)
            {
                await Sessions.PresenceBook.ClearNodeAsync(db, tx, node, ct);
                await using (var t = Sql.Command(db, tx, "DELETE FROM table_nodes WHERE node = @n", ("@n", node))) await t.ExecuteNonQueryAsync(ct);
                await using (var b = Sql.Command(db, tx, "DELETE FROM bot_claims WHERE node = @n", ("@n", node))) await b.ExecuteNonQueryAsync(ct);
            }
            return 0;
        }, ct);
        log.LogInformation("Settled {Nodes} dead nodes: {Pots} pots paid back", dead.Count, refunded);
    }

    /// <summary>Every node that opened tables, holds presence rows or plays bots, each once, in one query.</summary>
    private Task<List<string>> KnownNodesAsync(CancellationToken ct) =>
        store.InTransactionAsync(async (db, tx) =>
        {
            var list = new List<string>();
            await using var cmd = Sql.Command(db, tx, "SELECT node FROM table_nodes UNION SELECT node FROM presence UNION SELECT node FROM bot_claims");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add(r.GetString(0));
            return list;
        }, ct);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_watch is not null) await _watch;
        _stop.Dispose();
    }
}
