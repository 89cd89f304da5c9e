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

    public static async Task<int> RefundOpenPotsAsync(IGameStorage store, CancellationToken ct = default)
    {
        var refunded = 0;
        foreach (var pot in await store.GetOpenPotsAsync(ct))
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
