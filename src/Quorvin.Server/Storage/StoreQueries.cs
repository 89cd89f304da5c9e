using System.Data.Common;
using System.Globalization;

namespace Quorvin.Server.Storage;

/// <summary>
/// The statements both stores run the same way on any ADO.NET connection: account reads and plain updates, session
/// tokens, pots and the ledger views. What differs per engine (connection handling, locking, bookings, migrations)
/// stays in the store itself.
/// </summary>
internal static class StoreQueries
{
    public const string SelectAccount = """
        SELECT a.id, a.user_name, a.password_hash, a.mobile, a.display_name, a.avatar, a.email, a.birthday, a.sex, a.lv,
            a.exp, a.vip_level, a.vip_point, a.gold, a.vay, a.first_charge, a.is_bot, a.is_baned, a.is_mod,
            a.allow_invite, a.free_count, a.free_day, a.source, a.last_ip, COALESCE(w.balance, 0)
        FROM accounts a LEFT JOIN wallets w ON w.id = 'p:' || a.id
        """;

    public static (string, object?)[] AccountParams(AccountRow a) =>
    [
        ("@mob", a.Mobile), ("@dn", a.DisplayName), ("@dk", DisplayKey(a)),
        ("@av", a.Avatar), ("@em", a.Email), ("@bd", a.Birthday), ("@sex", (long)a.Sex), ("@lv", (long)a.Lv),
        ("@exp", a.Exp), ("@vl", (long)a.VipLevel), ("@vp", (long)a.VipPoint), ("@gold", a.Gold), ("@vay", a.Vay),
        ("@fc", a.FirstCharge), ("@bot", a.IsBot), ("@ban", a.IsBaned), ("@mod", a.IsMod), ("@inv", a.AllowInvitePlay),
        ("@free", (long)a.FreeChargingCount), ("@fday", a.FreeDay), ("@src", a.Source), ("@ip", a.LastIp),
    ];

    /// <summary>The unique key of a chosen display name; null while the account shows its user name (not chosen yet).</summary>
    public static string? DisplayKey(AccountRow a) =>
        a.DisplayName is null || a.DisplayName == a.UserName ? null : Key(a.DisplayName);

    public static string Key(string name) => name.ToLowerInvariant();
    public static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private static AccountRow ReadAccount(DbDataReader r) => new()
    {
        Id = r.GetInt64(0), UserName = r.GetString(1), PasswordHash = r.GetString(2), Mobile = Str(r, 3),
        DisplayName = Str(r, 4), Avatar = Str(r, 5), Email = Str(r, 6), Birthday = Str(r, 7), Sex = Int(r, 8),
        Lv = Int(r, 9), Exp = r.GetInt64(10), VipLevel = Int(r, 11), VipPoint = Int(r, 12),
        Gold = r.GetInt64(13), Vay = r.GetInt64(14), FirstCharge = r.GetInt64(15) != 0, IsBot = r.GetInt64(16) != 0,
        IsBaned = r.GetInt64(17) != 0, IsMod = r.GetInt64(18) != 0, AllowInvitePlay = r.GetInt64(19) != 0,
        FreeChargingCount = Int(r, 20), FreeDay = Str(r, 21), Source = Str(r, 22), LastIp = Str(r, 23),
        Zen = r.GetInt64(24),
    };

    private static string? Str(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    private static int Int(DbDataReader r, int i) => checked((int)r.GetInt64(i));

    public static async Task<AccountRow?> QueryAccountAsync(DbConnection c, DbTransaction? tx, string where,
        CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(c, tx, SelectAccount + " WHERE " + where, ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAccount(r) : null;
    }

    public static async Task<IReadOnlyList<AccountRow>> BotAccountsAsync(DbConnection c, CancellationToken ct)
    {
        var list = new List<AccountRow>();
        await using var cmd = Sql.Command(c, null, SelectAccount + " WHERE a.is_bot = 1 ORDER BY a.id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(ReadAccount(r));
        return list;
    }

    // The debt (vay) is not written here: it changes only inside the loan bookings, and a row read before one of
    // them must not put the old debt back.
    public static Task<int> UpdateAccountAsync(DbConnection c, AccountRow a, CancellationToken ct) =>
        ExecAsync(c, null, """
            UPDATE accounts SET mobile=@mob, display_name=@dn, display_key=@dk, avatar=@av, email=@em, birthday=@bd,
                sex=@sex, lv=@lv, exp=@exp, vip_level=@vl, vip_point=@vp, gold=@gold, first_charge=@fc,
                is_bot=@bot, is_baned=@ban, is_mod=@mod, allow_invite=@inv, free_count=@free, free_day=@fday,
                source=@src, last_ip=@ip
            WHERE id=@id
            """, ct, AccountParams(a).Append(("@id", a.Id)).ToArray());

    public static Task<int> RecordSignInAsync(DbConnection c, long id, string? lastIp, string today, int dailyClaims, CancellationToken ct) =>
        ExecAsync(c, null, """
            UPDATE accounts SET last_ip = @ip,
                free_count = CASE WHEN free_day IS NULL OR free_day <> @today THEN @daily ELSE free_count END,
                free_day = @today
            WHERE id = @id
            """, ct, ("@ip", lastIp), ("@today", today), ("@daily", (long)dailyClaims), ("@id", id));

    public static async Task<bool?> ToggleAllowInviteAsync(DbConnection c, long id, CancellationToken ct)
    {
        var v = await ScalarOrNullAsync(c, null, "UPDATE accounts SET allow_invite = 1 - allow_invite WHERE id = @id RETURNING allow_invite",
            ct, ("@id", id));
        return v is null ? null : v.Value != 0;
    }

    /// <summary>Writes the chosen name; the unique name index refuses one another account holds (the caller maps that).</summary>
    public static Task<int> SetCharacterAsync(DbConnection c, long id, string displayName, string? birthday, int sex, CancellationToken ct) =>
        ExecAsync(c, null, "UPDATE accounts SET display_name = @dn, display_key = @dk, birthday = @bd, sex = @sex WHERE id = @id",
            ct, ("@dn", displayName), ("@dk", Key(displayName)), ("@bd", birthday), ("@sex", (long)sex), ("@id", id));

    public static Task<int> UpdatePasswordAsync(DbConnection c, long id, string passwordHash, CancellationToken ct) =>
        ExecAsync(c, null, "UPDATE accounts SET password_hash=@h WHERE id=@id", ct, ("@h", passwordHash), ("@id", id));

    public static async Task<bool> DisplayNameTakenAsync(DbConnection c, string displayName, long exceptId, CancellationToken ct) =>
        await ScalarAsync(c, null, """
            SELECT COUNT(*) FROM accounts
            WHERE id <> @id AND (display_key = @k OR (display_key IS NULL AND user_key = @k))
            """, ct, ("@k", Key(displayName)), ("@id", exceptId)) > 0;

    public static Task<int> UpdateFreeClaimsAsync(DbConnection c, DbTransaction tx, AccountRow a, CancellationToken ct) =>
        ExecAsync(c, tx, "UPDATE accounts SET free_count=@f, free_day=@d WHERE id=@id", ct,
            ("@f", (long)a.FreeChargingCount), ("@d", a.FreeDay), ("@id", a.Id));

    /// <summary>
    /// Keeps the pot shares in step with the movements of one booking: a player's payment into a pot adds to his
    /// share, a payment from the pot to a player takes from his, and a pot left empty forgets its shares.
    /// </summary>
    public static async Task KeepPotSharesAsync(DbConnection c, DbTransaction tx, IReadOnlyList<Movement> movements,
        IReadOnlyDictionary<string, long> balances, CancellationToken ct)
    {
        foreach (var m in movements)
        {
            if (m.Amount == 0) continue;
            if (Wallets.IsPot(m.To) && Wallets.IsPlayer(m.From))
                await ExecAsync(c, tx, """
                    INSERT INTO pot_shares (pot, payer, amount) VALUES (@p, @w, @a)
                    ON CONFLICT (pot, payer) DO UPDATE SET amount = pot_shares.amount + excluded.amount
                    """, ct, ("@p", m.To), ("@w", m.From), ("@a", m.Amount));
            else if (Wallets.IsPot(m.From) && Wallets.IsPlayer(m.To))
            {
                await ExecAsync(c, tx, "UPDATE pot_shares SET amount = amount - @a WHERE pot = @p AND payer = @w", ct,
                    ("@p", m.From), ("@w", m.To), ("@a", m.Amount));
                await ExecAsync(c, tx, "DELETE FROM pot_shares WHERE pot = @p AND payer = @w AND amount <= 0", ct,
                    ("@p", m.From), ("@w", m.To));
            }
        }
        foreach (var (wallet, balance) in balances)
            if (Wallets.IsPot(wallet) && balance == 0)
                await ExecAsync(c, tx, "DELETE FROM pot_shares WHERE pot = @p", ct, ("@p", wallet));
    }

    public static async Task<int> SaveTokenAsync(DbConnection c, DbTransaction tx, string tokenHash, long accountId,
        DateTimeOffset expires, bool replaceOthers, CancellationToken ct)
    {
        if (replaceOthers) await ExecAsync(c, tx, "DELETE FROM session_tokens WHERE account_id = @id", ct, ("@id", accountId));
        // Expired tokens are swept on the way, so the table holds live ones only.
        await ExecAsync(c, tx, "DELETE FROM session_tokens WHERE expires_at <= @now", ct,
            ("@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        await ExecAsync(c, tx, "INSERT INTO session_tokens (token_hash, account_id, expires_at, created_at) VALUES (@h, @id, @exp, @at)",
            ct, ("@h", tokenHash), ("@id", accountId), ("@exp", expires.ToUnixTimeMilliseconds()), ("@at", Now()));
        return 0;
    }

    public static Task<long?> FindTokenAsync(DbConnection c, string tokenHash, DateTimeOffset now, CancellationToken ct) =>
        ScalarOrNullAsync(c, null, "SELECT account_id FROM session_tokens WHERE token_hash = @h AND expires_at > @now", ct,
            ("@h", tokenHash), ("@now", now.ToUnixTimeMilliseconds()));

    public static Task<long?> DeleteTokenAsync(DbConnection c, string tokenHash, CancellationToken ct) =>
        ScalarOrNullAsync(c, null, "DELETE FROM session_tokens WHERE token_hash = @h RETURNING account_id", ct, ("@h", tokenHash));

    public static Task<int> DeleteTokensAsync(DbConnection c, long accountId, CancellationToken ct) =>
        ExecAsync(c, null, "DELETE FROM session_tokens WHERE account_id = @id", ct, ("@id", accountId));

    public static Task<long> NextTableIdAsync(DbConnection c, CancellationToken ct) =>
        ScalarAsync(c, null, "UPDATE server_counters SET value = value + 1 WHERE name = 'table_id' RETURNING value", ct);

    public static async Task<IReadOnlyList<OpenPot>> OpenPotsAsync(DbConnection c, CancellationToken ct)
    {
        var pots = new List<(string Wallet, long Balance)>();
        await using (var cmd = Sql.Command(c, null, "SELECT id, balance FROM wallets WHERE id LIKE 'pot:%' AND balance <> 0 ORDER BY id"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) pots.Add((r.GetString(0), r.GetInt64(1)));
        var list = new List<OpenPot>();
        foreach (var (wallet, balance) in pots)
        {
            var shares = new Dictionary<string, long>(StringComparer.Ordinal);
            await using var cmd = Sql.Command(c, null, "SELECT payer, amount FROM pot_shares WHERE pot = @p AND amount > 0 ORDER BY payer", ("@p", wallet));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) shares[r.GetString(0)] = r.GetInt64(1);
            list.Add(new OpenPot(wallet, balance, shares));
        }
        return list;
    }

    public static Task<long> BalanceAsync(DbConnection c, string wallet, CancellationToken ct) =>
        ScalarAsync(c, null, "SELECT COALESCE((SELECT balance FROM wallets WHERE id=@w), 0)", ct, ("@w", wallet));

    /// <summary>The balances of several wallets in one query; a wallet without a row has 0.</summary>
    public static async Task<IReadOnlyDictionary<string, long>> BalancesAsync(DbConnection c, IReadOnlyList<string> wallets, CancellationToken ct)
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        if (wallets.Count == 0) return result;
        // One placeholder per wallet: the text of the statement depends on their count only.
        var ps = wallets.Select((w, i) => ($"@w{i}", (object?)w)).ToArray();
        await using (var cmd = Sql.Command(c, null, $"SELECT id, balance FROM wallets WHERE id IN ({string.Join(", ", ps.Select(p => p.Item1))})", ps))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) result[r.GetString(0)] = r.GetInt64(1);
        foreach (var w in wallets) result.TryAdd(w, 0);
        return result;
    }

    public static Task<long> LedgerTotalAsync(DbConnection c, CancellationToken ct) =>
        ScalarAsync(c, null, "SELECT COALESCE(SUM(balance), 0) FROM wallets", ct);

    public static async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(DbConnection c, string wallet, int skip, int take, CancellationToken ct)
    {
        var list = new List<LedgerEntry>();
        await using var cmd = Sql.Command(c, null, """
            SELECT id, txn, at, wallet, counterparty, amount, balance_after, reason FROM ledger
            WHERE wallet=@w ORDER BY id DESC LIMIT @take OFFSET @skip
            """, ("@w", wallet), ("@take", (long)take), ("@skip", (long)skip));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1),
                DateTime.Parse(r.GetString(2), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                r.GetString(3), r.GetString(4), r.GetInt64(5), r.GetInt64(6), Str(r, 7)));
        return list;
    }

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(c, tx, sql, ps);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public static async Task<long> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] ps) =>
        await ScalarOrNullAsync(c, tx, sql, ct, ps) ?? 0;

    public static async Task<long?> ScalarOrNullAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(c, tx, sql, ps);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }
}
