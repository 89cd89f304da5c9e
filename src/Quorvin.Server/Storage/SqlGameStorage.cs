using System.Data.Common;
using System.Globalization;
using static Quorvin.Server.Storage.StoreQueries;

namespace Quorvin.Server.Storage;

/// <summary>
/// What both stores do the same way on any ADO.NET connection: accounts, session tokens, table ids, pots, the
/// ledger views and the outline of every transaction that books money. An engine says how work reaches a
/// connection (<see cref="ReadAsync{T}"/> for reads, <see cref="WriteAsync{T}"/> for a single writing statement,
/// <see cref="TransactAsync{T}"/> for a transaction), how one booking locks and writes its wallets
/// (<see cref="BookInAsync"/>) and how it reports a unique key already taken.
/// </summary>
public abstract class SqlGameStorage : IGameStorage
{
    /// <summary>Test seam: runs inside a booking after every row is written and before the commit.</summary>
    internal Func<DbConnection, Task>? BeforeCommit { get; set; }

    public abstract Task InitAsync(CancellationToken ct = default);
    public abstract ValueTask DisposeAsync();

    /// <summary>Runs statements that only read.</summary>
    protected abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct);

    /// <summary>Runs one statement that writes (atomic on its own, no transaction around it).</summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct);

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it says so and rolled back otherwise.</summary>
    protected abstract Task<T> TransactAsync<T>(Func<DbConnection, DbTransaction, Task<(T Result, bool Commit)>> work, CancellationToken ct);

    /// <summary>Applies the movements inside <paramref name="tx"/>; the caller commits or rolls back.</summary>
    protected abstract Task<BookResult> BookInAsync(DbConnection c, DbTransaction tx, IReadOnlyList<Movement> movements, string reason, CancellationToken ct);

    protected abstract bool IsUniqueViolation(DbException e);

    public Task<T> QueryAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken ct = default) => ReadAsync(read, ct);

    public Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default) =>
        TransactAsync(async (c, tx) => (await work(c, tx), true), ct);

    // ---- accounts ----

    public async Task<AccountRow?> CreateAccountAsync(AccountRow a, long startingCoins, CancellationToken ct = default)
    {
        try { return await CreateAccountAsync(a, startingCoins, holdName: true, ct); }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Another account took the display name between the check and the insert (two created at once, as
            // bots of two nodes are): this one shows the name without holding it. A taken user name inserts nothing.
            return await CreateAccountAsync(a, startingCoins, holdName: false, ct);
        }
    }

    private Task<AccountRow?> CreateAccountAsync(AccountRow a, long startingCoins, bool holdName, CancellationToken ct) =>
        TransactAsync(async (c, tx) =>
        {
            // A display name someone already chose stays his: the new account shows it without holding it.
            var displayKey = holdName ? DisplayKey(a) : null;
            if (displayKey is not null
                && await ScalarAsync(c, tx, "SELECT COUNT(*) FROM accounts WHERE display_key = @k", ct, ("@k", displayKey)) > 0)
                displayKey = null;
            var id = await ScalarOrNullAsync(c, tx, InsertAccount, ct, ProfileColumns
                .Select(p => ("@" + p.Column, p.Column == "display_key" ? displayKey : p.Value(a)))
                .Concat([("@user_name", (object?)a.UserName), ("@user_key", Key(a.UserName)), ("@password_hash", a.PasswordHash),
                    ("@vay", a.Vay), ("@created_at", Now())])
                .ToArray());
            if (id is null) return ((AccountRow?)null, false);
            a.Id = id.Value;
            await ExecAsync(c, tx, "INSERT INTO wallets(id, balance) VALUES (@w, 0)", ct, ("@w", Wallets.Player(a.Id)));
            if (startingCoins > 0)
            {
                var r = await BookInAsync(c, tx, [new Movement(Wallets.House, Wallets.Player(a.Id), startingCoins)], "signup", ct);
                if (!r.Ok) throw new InvalidOperationException(r.Error);
            }
            a.Zen = startingCoins;
            return (a.Read(), true);
        }, ct);

    public Task<AccountRow?> GetAccountByNameAsync(string userName, CancellationToken ct = default) =>
        ReadAsync(c => QueryAccountAsync(c, null, "a.user_key = @k", ct, ("@k", Key(userName))), ct);

    public Task<AccountRow?> GetAccountByIdAsync(long id, CancellationToken ct = default) =>
        ReadAsync(c => QueryAccountAsync(c, null, "a.id = @id", ct, ("@id", id)), ct);

    public Task<IReadOnlyList<AccountRow>> GetAccountsByIdsAsync(IReadOnlyList<long> ids, CancellationToken ct = default) =>
        ids.Count == 0
            ? Task.FromResult<IReadOnlyList<AccountRow>>([])
            : ReadAsync(c => AccountsByIdsAsync(c, ids, ct), ct);

    public Task<IReadOnlyList<AccountRow>> GetBotAccountsAsync(CancellationToken ct = default) =>
        ReadAsync(c => BotAccountsAsync(c, ct), ct);

    public Task UpdateAccountAsync(AccountRow a, CancellationToken ct = default) =>
        WriteAsync(c => StoreQueries.UpdateAccountAsync(c, a, ct), ct);

    public Task RecordSignInAsync(long id, string? lastIp, string today, int dailyClaims, CancellationToken ct = default) =>
        WriteAsync(c => ExecAsync(c, null, """
            UPDATE accounts SET last_ip = @ip,
                free_count = CASE WHEN free_day IS NULL OR free_day <> @today THEN @daily ELSE free_count END,
                free_day = @today
            WHERE id = @id
            """, ct, ("@ip", lastIp), ("@today", today), ("@daily", (long)dailyClaims), ("@id", id)), ct);

    public Task<bool?> ToggleAllowInviteAsync(long id, CancellationToken ct = default) =>
        WriteAsync(async c =>
        {
            var v = await ScalarOrNullAsync(c, null,
                "UPDATE accounts SET allow_invite = 1 - allow_invite WHERE id = @id RETURNING allow_invite", ct, ("@id", id));
            return v is null ? (bool?)null : v.Value != 0;
        }, ct);

    public Task<bool> SetCharacterAsync(long id, string displayName, string? birthday, int sex, CancellationToken ct = default) =>
        WriteAsync(async c =>
        {
            try
            {
                await ExecAsync(c, null, "UPDATE accounts SET display_name = @dn, display_key = @dk, birthday = @bd, sex = @sex WHERE id = @id",
                    ct, ("@dn", displayName), ("@dk", Key(displayName)), ("@bd", birthday), ("@sex", (long)sex), ("@id", id));
                return true;
            }
            catch (DbException e) when (IsUniqueViolation(e))
            {
                // The unique name index: another account holds the name.
                return false;
            }
        }, ct);

    public Task UpdatePasswordAsync(long id, string passwordHash, CancellationToken ct = default) =>
        WriteAsync(c => ExecAsync(c, null, "UPDATE accounts SET password_hash = @h WHERE id = @id", ct, ("@h", passwordHash), ("@id", id)), ct);

    public Task<bool> DisplayNameTakenAsync(string displayName, long exceptId, CancellationToken ct = default) =>
        ReadAsync(async c => await ScalarAsync(c, null, """
            SELECT COUNT(*) FROM accounts
            WHERE id <> @id AND (display_key = @k OR (display_key IS NULL AND user_key = @k))
            """, ct, ("@k", Key(displayName)), ("@id", exceptId)) > 0, ct);

    public Task<AccountRow?> ClaimFreeCoinsAsync(long id, long amount, int dailyClaims, string today, CancellationToken ct = default) =>
        TransactAsync(async (c, tx) =>
        {
            // One statement refills a new day's claims and uses one, only while one is left; it holds the row's
            // write lock to the commit, so two claims at once count down one after the other.
            var used = await ExecAsync(c, tx, """
                UPDATE accounts SET
                    free_count = (CASE WHEN free_day IS NULL OR free_day <> @today THEN @daily ELSE free_count END) - 1,
                    free_day = @today
                WHERE id = @id AND (CASE WHEN free_day IS NULL OR free_day <> @today THEN @daily ELSE free_count END) > 0
                """, ct, ("@today", today), ("@daily", (long)dailyClaims), ("@id", id));
            if (used != 1) return ((AccountRow?)null, false);
            var r = await BookInAsync(c, tx, [new Movement(Wallets.House, Wallets.Player(id), amount)], "free coins", ct);
            if (!r.Ok) return (null, false);
            return (await QueryAccountAsync(c, tx, "a.id = @id", ct, ("@id", id)), true);
        }, ct);

    // ---- money ----

    public Task<BookResult> BookAsync(IReadOnlyList<Movement> movements, string reason, CancellationToken ct = default) =>
        BookAsync(movements, reason, null, ct);

    public Task<BookResult> BookAsync(IReadOnlyList<Movement> movements, string reason,
        Func<DbConnection, DbTransaction, Task>? alongside, CancellationToken ct = default) =>
        TransactAsync(async (c, tx) =>
        {
            var r = await BookInAsync(c, tx, movements, reason, ct);
            if (!r.Ok) return (r, false);
            if (alongside is not null) await alongside(c, tx);
            if (BeforeCommit is { } hook) await hook(c);
            return (r, true);
        }, ct);

    public Task<long> GetBalanceAsync(string wallet, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, null, "SELECT COALESCE((SELECT balance FROM wallets WHERE id = @w), 0)", ct, ("@w", wallet)), ct);

    public Task<IReadOnlyDictionary<string, long>> GetBalancesAsync(IReadOnlyList<string> wallets, CancellationToken ct = default) =>
        wallets.Count == 0
            ? Task.FromResult<IReadOnlyDictionary<string, long>>(new Dictionary<string, long>())
            : ReadAsync<IReadOnlyDictionary<string, long>>(async c =>
            {
                // One placeholder per wallet: the text of the statement depends on their count only.
                var ps = wallets.Select((w, i) => ($"@w{i}", (object?)w)).ToArray();
                var result = new Dictionary<string, long>(StringComparer.Ordinal);
                await using (var cmd = Sql.Command(c, null, $"SELECT id, balance FROM wallets WHERE id IN ({string.Join(", ", ps.Select(p => p.Item1))})", ps))
                await using (var r = await cmd.ExecuteReaderAsync(ct))
                    while (await r.ReadAsync(ct)) result[r.GetString(0)] = r.GetInt64(1);
                foreach (var w in wallets) result.TryAdd(w, 0);
                return result;
            }, ct);

    public Task<long> GetLedgerTotalAsync(CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync(c, null, "SELECT COALESCE(SUM(balance), 0) FROM wallets", ct), ct);

    public Task<IReadOnlyList<LedgerEntry>> GetLedgerAsync(string wallet, int skip, int take, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<LedgerEntry>>(async c =>
        {
            var list = new List<LedgerEntry>();
            await using var cmd = Sql.Command(c, null, """
                SELECT id, txn, at, wallet, counterparty, amount, balance_after, reason FROM ledger
                WHERE wallet = @w ORDER BY id DESC LIMIT @take OFFSET @skip
                """, ("@w", wallet), ("@take", (long)take), ("@skip", (long)skip));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
                list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1),
                    DateTime.Parse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), Str(r, 7)));
            return list;
        }, ct);

    // ---- session tokens ----

    public Task SaveTokenAsync(string tokenHash, long accountId, DateTimeOffset expires, bool replaceOthers, CancellationToken ct = default) =>
        InTransactionAsync(async (c, tx) =>
        {
            if (replaceOthers) await ExecAsync(c, tx, "DELETE FROM session_tokens WHERE account_id = @id", ct, ("@id", accountId));
            // Expired tokens are swept on the way, so the table holds live ones only.
            await ExecAsync(c, tx, "DELETE FROM session_tokens WHERE expires_at <= @now", ct,
                ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            return await ExecAsync(c, tx,
                "INSERT INTO session_tokens (token_hash, account_id, expires_at, created_at) VALUES (@h, @id, @exp, @at)",
                ct, ("@h", tokenHash), ("@id", accountId), ("@exp", expires.ToUnixTimeMilliseconds()), ("@at", Now()));
        }, ct);

    public Task<long?> FindTokenAsync(string tokenHash, DateTimeOffset now, CancellationToken ct = default) =>
        ReadAsync(c => ScalarOrNullAsync(c, null, "SELECT account_id FROM session_tokens WHERE token_hash = @h AND expires_at > @now", ct,
            ("@h", tokenHash), ("@now", now.ToUnixTimeMilliseconds())), ct);

    public Task<long?> DeleteTokenAsync(string tokenHash, CancellationToken ct = default) =>
        WriteAsync(c => ScalarOrNullAsync(c, null, "DELETE FROM session_tokens WHERE token_hash = @h RETURNING account_id", ct,
            ("@h", tokenHash)), ct);

    public Task DeleteTokensAsync(long accountId, CancellationToken ct = default) =>
        WriteAsync(c => ExecAsync(c, null, "DELETE FROM session_tokens WHERE account_id = @id", ct, ("@id", accountId)), ct);

    // ---- tables and pots ----

    public Task<long> NextTableIdAsync(CancellationToken ct = default) =>
        WriteAsync(c => ScalarAsync(c, null, "UPDATE server_counters SET value = value + 1 WHERE name = 'table_id' RETURNING value", ct), ct);

    public Task<IReadOnlyList<OpenPot>> GetOpenPotsAsync(CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<OpenPot>>(async c =>
        {
            // One query for every pot and its shares: a pot's rows come together, its payers in order.
            var list = new List<OpenPot>();
            await using var cmd = Sql.Command(c, null, """
                SELECT w.id, w.balance, s.payer, s.amount FROM wallets w
                LEFT JOIN pot_shares s ON s.pot = w.id AND s.amount > 0
                WHERE w.id LIKE 'pot:%' AND w.balance <> 0
                ORDER BY w.id, s.payer
                """);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            Dictionary<string, long>? shares = null;
            while (await r.ReadAsync(ct))
            {
                var wallet = r.GetString(0);
                if (list.Count == 0 || list[^1].Wallet != wallet)
                {
                    shares = new Dictionary<string, long>(StringComparer.Ordinal);
                    list.Add(new OpenPot(wallet, r.GetInt64(1), shares));
                }
                if (!r.IsDBNull(2)) shares![r.GetString(2)] = r.GetInt64(3);
            }
            return list;
        }, ct);
}
