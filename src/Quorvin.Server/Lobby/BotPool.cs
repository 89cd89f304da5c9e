using Quorvin.Server.Accounts;
using Quorvin.Server.Hosting;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Lobby;

/// <summary>
/// Bot accounts: reused when free, created when all are busy, and topped up from the house so that they can
/// always cover the table they are sent to. Their names hold a '#', which sign-up never accepts. In a cluster
/// the bot accounts are shared: a node takes a bot only after claiming it in the store (<c>bot_claims</c>), and
/// frees the claim when the bot leaves; the claims of a dead node are swept with its other rows.
/// </summary>
public sealed class BotPool(IGameStorage store, ServerOptions options)
{
    private static readonly string[] Names =
        ["An", "Bình", "Châu", "Dũng", "Giang", "Hải", "Khoa", "Lan", "Minh", "Nga", "Phúc", "Quân", "Sơn", "Thảo", "Uyên", "Vy"];

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _busy = new(StringComparer.Ordinal);
    private List<AccountRow>? _known;

    /// <summary>A free bot holding at least <paramref name="minBalance"/> Xu, or null when none can be made.</summary>
    public async Task<AccountRow?> TakeAsync(long minBalance)
    {
        await _gate.WaitAsync();
        try
        {
            var bot = await ClaimOrCreateAsync();
            if (bot is null) return null;
            var fresh = await store.GetAccountByIdAsync(bot.Id) ?? bot;
            var target = Math.Max(minBalance, options.StartingCoins);
            if (fresh.Zen < target)
            {
                var r = await store.BookAsync([new Movement(Wallets.House, Wallets.Player(fresh.Id), target - fresh.Zen)], "bot funding");
                if (!r.Ok)
                {
                    await UnclaimAsync(fresh.Id);
                    return null;
                }
                fresh.Zen = target;
            }
            _busy[fresh.UserName] = 0;
            return fresh;
        }
        finally { _gate.Release(); }
    }

    /// <summary>A known bot no session here plays and no other node claimed, else a new one.</summary>
    private async Task<AccountRow?> ClaimOrCreateAsync()
    {
        // Each round of a race between nodes making bots is won by one of them, so a few rounds always settle it.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            _known ??= (await store.GetBotAccountsAsync()).ToList();
            foreach (var b in _known)
                if (!_busy.ContainsKey(b.UserName) && await ClaimAsync(b.Id)) return b;
            var n = _known.Count + 1;
            AccountRow? made;
            try
            {
                made = await store.CreateAccountAsync(new AccountRow
                {
                    UserName = "bot#" + n,
                    PasswordHash = PasswordHasher.Unusable(),
                    DisplayName = Names[(n - 1) % Names.Length] + (n > Names.Length ? " " + n : "") + " (máy)",
                    IsBot = true,
                    AllowInvitePlay = false,
                    Lv = 16,
                    Source = "bot",
                }, 0);
            }
            catch (System.Data.Common.DbException) when (options.Cluster is not null)
            {
                // Another node made the bot of that number at the same moment (its shown name is unique too).
                made = null;
            }
            if (made is not null)
            {
                _known.Add(made);
                if (await ClaimAsync(made.Id)) return made;
            }
            // Another node made that bot first (or claimed it): read the bots again and look once more.
            _known = null;
        }
        return null;
    }

    public void Release(string userName)
    {
        if (options.Cluster is null || !_busy.ContainsKey(userName))
        {
            _busy.TryRemove(userName, out _);
            return;
        }
        // Busy here until the claim is gone, so this node's next take cannot claim it again before the delete lands.
        _ = Task.Run(async () =>
        {
            try
            {
                if (await store.GetAccountByNameAsync(userName) is { } bot) await UnclaimAsync(bot.Id);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // The claim stays until this node's death sweeps it; the bot is not used again here meanwhile.
                return;
            }
            _busy.TryRemove(userName, out _);
        });
    }

    private Task UnclaimAsync(long accountId) =>
        options.Cluster is null ? Task.CompletedTask : store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, "DELETE FROM bot_claims WHERE account_id = @a AND node = @n",
                ("@a", accountId), ("@n", options.NodeName));
            return await cmd.ExecuteNonQueryAsync();
        });

    /// <summary>In a cluster, makes the bot this node's in the store; false when another node plays it.</summary>
    private async Task<bool> ClaimAsync(long accountId)
    {
        if (options.Cluster is null) return true;
        return await store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, "INSERT INTO bot_claims (account_id, node) VALUES (@a, @n) ON CONFLICT (account_id) DO NOTHING",
                ("@a", accountId), ("@n", options.NodeName));
            return await cmd.ExecuteNonQueryAsync() == 1;
        });
    }
}
