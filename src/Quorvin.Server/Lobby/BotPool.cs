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
    /// <summary>On one node: known bots that may be free (a bot may appear twice; the busy check decides).</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<AccountRow> _idle = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, AccountRow> _rows = new(StringComparer.Ordinal);
    private List<AccountRow>? _known;

    /// <summary>A free bot holding at least <paramref name="minBalance"/> Xu, or null when none can be made.</summary>
    public async Task<AccountRow?> TakeAsync(long minBalance)
    {
        AccountRow? bot;
        await _gate.WaitAsync();
        try
        {
            bot = await ClaimOrCreateAsync();
            if (bot is null) return null;
            _busy[bot.UserName] = 0;
        }
        finally { _gate.Release(); }

        // The bot is this caller's from here on, so its funding needs no gate: many tables filling at once share
        // the store's commits instead of waiting for each other's.
        try
        {
            var fresh = await store.GetAccountByIdAsync(bot.Id) ?? bot;
            var target = Math.Max(minBalance, options.StartingCoins);
            if (fresh.Zen < target)
            {
                var r = await store.BookAsync([new Movement(Wallets.House, Wallets.Player(fresh.Id), target - fresh.Zen)], "bot funding");
                if (!r.Ok)
                {
                    await GiveBackAsync(bot);
                    return null;
                }
                fresh.Zen = target;
            }
            return fresh;
        }
        catch
        {
            await GiveBackAsync(bot);
            throw;
        }
    }

    private async Task GiveBackAsync(AccountRow bot)
    {
        try { await UnclaimAsync(bot.Id); }
        finally
        {
            _busy.TryRemove(bot.UserName, out _);
            if (options.Cluster is null) _idle.Enqueue(bot);
        }
    }

    /// <summary>A known bot no session here plays and no other node claimed, else a new one.</summary>
    private async Task<AccountRow?> ClaimOrCreateAsync()
    {
        if (options.Cluster is null) return await TakeIdleOrCreateAsync();
        // Each round of a race between nodes making bots is won by one of them, so a few rounds always settle it.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            _known ??= (await store.GetBotAccountsAsync()).ToList();
            foreach (var b in _known)
                if (!_busy.ContainsKey(b.UserName) && await ClaimAsync(b.Id)) return Known(b);
            var n = _known.Count + 1;
            AccountRow? made;
            try
            {
                made = await store.CreateAccountAsync(NewBot(n), 0);
            }
            catch (System.Data.Common.DbException)
            {
                // Another node made the bot of that number at the same moment (its shown name is unique too).
                made = null;
            }
            if (made is not null)
            {
                _known.Add(made);
                if (await ClaimAsync(made.Id)) return Known(made);
            }
            // Another node made that bot first (or claimed it): read the bots again and look once more.
            _known = null;
        }
        return null;
    }

    /// <summary>Remembers the row of a bot taken, so that its release knows the account without reading it.</summary>
    private AccountRow Known(AccountRow bot) => _rows[bot.UserName] = bot;

    /// <summary>
    /// One node owns every bot: the next idle one, else a batch of new ones made at once (their inserts share
    /// commits), so filling thousands of tables does not wait for one insert per bot.
    /// </summary>
    private async Task<AccountRow?> TakeIdleOrCreateAsync()
    {
        if (_known is null)
        {
            _known = (await store.GetBotAccountsAsync()).ToList();
            _idle.Clear();
            foreach (var b in _known)
            {
                _rows[b.UserName] = b;
                _idle.Enqueue(b);
            }
        }
        while (_idle.TryDequeue(out var idle))
            if (!_busy.ContainsKey(idle.UserName)) return idle;
        var first = _known.Count + 1;
        var batch = Math.Clamp(_known.Count / 8, 1, 32);
        AccountRow?[] made;
        try
        {
            made = await Task.WhenAll(Enumerable.Range(first, batch).Select(n => store.CreateAccountAsync(NewBot(n), 0)));
        }
        catch
        {
            // Some of the batch may exist now: read the bots again on the next take rather than reuse a number.
            _known = null;
            throw;
        }
        foreach (var m in made)
        {
            if (m is null) continue;
            _known.Add(m);
            _rows[m.UserName] = m;
        }
        var bots = made.OfType<AccountRow>().ToList();
        if (bots.Count < batch) _known = null;
        if (bots.Count == 0) return null;
        foreach (var extra in bots.Skip(1)) _idle.Enqueue(extra);
        return bots[0];
    }

    private static AccountRow NewBot(int n) => new()
    {
        UserName = "bot#" + n,
        PasswordHash = PasswordHasher.Unusable(),
        DisplayName = Names[(n - 1) % Names.Length] + (n > Names.Length ? " " + n : "") + " (máy)",
        IsBot = true,
        AllowInvitePlay = false,
        Lv = 16,
        Source = "bot",
    };

    public void Release(string userName)
    {
        if (options.Cluster is null)
        {
            if (_busy.TryRemove(userName, out _) && _rows.TryGetValue(userName, out var row)) _idle.Enqueue(row);
            return;
        }
        if (!_busy.ContainsKey(userName)) return;
        // Busy here until the claim is gone, so this node's next take cannot claim it again before the delete lands.
        _ = Task.Run(async () =>
        {
            try
            {
                var id = _rows.TryGetValue(userName, out var known) ? known.Id : (await store.GetAccountByNameAsync(userName))?.Id;
                if (id is { } accountId) await UnclaimAsync(accountId);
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
