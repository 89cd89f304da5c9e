using Quorvin.Server.Storage;

namespace Quorvin.Server.Game;

/// <summary>
/// At start-up no table exists yet, so every pot that still holds Xu was left by a process that stopped without
/// closing its tables (a crash, a kill). Each payer gets back what he has in it, in one booking per pot; Xu the
/// shares do not account for go to the house, so the pot ends empty.
/// </summary>
public static class PotRecovery
{
    public const string Reason = "pot refund at start";

    public static async Task<int> RefundOpenPotsAsync(IGameStorage store, CancellationToken ct = default) =>
        await RefundAsync(store, await store.GetOpenPotsAsync(ct), ct);

    /// <summary>
    /// A cluster node cannot assume no table exists: others hold live tables with live pots. It pays back only the
    /// pots of tables opened on the nodes named (itself when it restarts, and nodes the cluster declared dead).
    /// </summary>
    public static async Task<int> RefundPotsOfNodesAsync(IGameStorage store, IReadOnlyCollection<string> nodes, CancellationToken ct = default)
    {
        if (nodes.Count == 0) return 0;
        var wallets = await store.InTransactionAsync(async (db, tx) =>
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in nodes)
            {
                await using var cmd = Sql.Command(db, tx, "SELECT table_id FROM table_nodes WHERE node = @n", ("@n", node));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) set.Add(Wallets.Pot(r.GetString(0)));
            }
            return set;
        }, ct);
        var pots = (await store.GetOpenPotsAsync(ct)).Where(p => wallets.Contains(p.Wallet)).ToList();
        return await RefundAsync(store, pots, ct);
    }

    public static Task RecordOwnerAsync(IGameStorage store, string tableId, string node, CancellationToken ct = default) =>
        store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, """
                INSERT INTO table_nodes (table_id, node) VALUES (@t, @n) ON CONFLICT (table_id) DO UPDATE SET node = @n
                """, ("@t", tableId), ("@n", node));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    private static async Task<int> RefundAsync(IGameStorage store, IEnumerable<OpenPot> open, CancellationToken ct)
    {
        var refunded = 0;
        foreach (var pot in open)
        {
            if (pot.Balance < 0) continue; // a pot never goes below zero; leave such a wallet to an operator
            var moves = new List<Movement>();
            var left = pot.Balance;
            foreach (var (payer, share) in pot.Shares.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                var back = Math.Min(share, left);
                if (back <= 0) break;
                moves.Add(new Movement(pot.Wallet, payer, back));
                left -= back;
            }
            if (left > 0) moves.Add(new Movement(pot.Wallet, Wallets.House, left, "pot left over"));
            var r = await store.BookAsync(moves, Reason, ct);
            if (r.Ok) refunded++;
        }
        return refunded;
    }
}
