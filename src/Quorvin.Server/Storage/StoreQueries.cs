using System.Data.Common;
using System.Globalization;

namespace Quorvin.Server.Storage;

/// <summary>
/// Pieces of SQL both stores build their statements from: the account row and its profile columns, the pot shares
/// a booking keeps, and small command helpers. The statements themselves live in <see cref="SqlGameStorage"/>.
/// </summary>
internal static class StoreQueries
{
    public const string SelectAccount = """
        SELECT a.id, a.user_name, a.password_hash, a.mobile, a.display_name, a.avatar, a.email, a.birthday, a.sex, a.lv,
            a.exp, a.vip_level, a.vip_point, a.gold, a.vay, a.first_charge, a.is_bot, a.is_baned, a.is_mod,
            a.allow_invite, a.free_count, a.free_day, a.source, a.last_ip, COALESCE(w.balance, 0)
        FROM accounts a LEFT JOIN wallets w ON w.id = 'p:' || a.id
        """;

    /// <summary>
    /// The profile columns of an account, with the field each one holds: what a new account inserts and what a
    /// profile write compares with the row as it was read. Neither the debt (vay, changed only inside the loan
    /// bookings) nor the balance (the wallet) is among them.
    /// </summary>
    public static readonly (string Column, Func<AccountRow, object?> Value)[] ProfileColumns =
    [
        ("mobile", a => a.Mobile), ("display_name", a => a.DisplayName), ("display_key", DisplayKey),
        ("avatar", a => a.Avatar), ("email", a => a.Email), ("birthday", a => a.Birthday), ("sex", a => (long)a.Sex),
        ("lv", a => (long)a.Lv), ("exp", a => a.Exp), ("vip_level", a => (long)a.VipLevel),
        ("vip_point", a => (long)a.VipPoint), ("gold", a => a.Gold), ("first_charge", a => a.FirstCharge),
        ("is_bot", a => a.IsBot), ("is_baned", a => a.IsBaned), ("is_mod", a => a.IsMod),
        ("allow_invite", a => a.AllowInvitePlay), ("free_count", a => (long)a.FreeChargingCount),
        ("free_day", a => a.FreeDay), ("source", a => a.Source), ("last_ip", a => a.LastIp),
    ];

    /// <summary>A new account; the unique user_key decides a race between two sign-ups of one name (no row comes back).</summary>
    public static readonly string InsertAccount =
        "INSERT INTO accounts (user_name, user_key, password_hash, vay, created_at, "
        + string.Join(", ", ProfileColumns.Select(p => p.Column))
        + ") VALUES (@user_name, @user_key, @password_hash, @vay, @created_at, "
        + string.Join(", ", ProfileColumns.Select(p => "@" + p.Column))
        + ") ON CONFLICT (user_key) DO NOTHING RETURNING id";

    /// <summary>The unique key of a chosen display name; null while the account shows its user name (not chosen yet).</summary>
    public static string? DisplayKey(AccountRow a) =>
        a.DisplayName is null || a.DisplayName == a.UserName ? null : Key(a.DisplayName);

    public static string Key(string name) => name.ToLowerInvariant();
    public static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    private static AccountRow ReadAccount(DbDataReader r) => new AccountRow
    {
        Id = r.GetInt64(0), UserName = r.GetString(1), PasswordHash = r.GetString(2), Mobile = Str(r, 3),
        DisplayName = Str(r, 4), Avatar = Str(r, 5), Email = Str(r, 6), Birthday = Str(r, 7), Sex = Int(r, 8),
        Lv = Int(r, 9), Exp = r.GetInt64(10), VipLevel = Int(r, 11), VipPoint = Int(r, 12),
        Gold = r.GetInt64(13), Vay = r.GetInt64(14), FirstCharge = r.GetInt64(15) != 0, IsBot = r.GetInt64(16) != 0,
        IsBaned = r.GetInt64(17) != 0, IsMod = r.GetInt64(18) != 0, AllowInvitePlay = r.GetInt64(19) != 0,
        FreeChargingCount = Int(r, 20), FreeDay = Str(r, 21), Source = Str(r, 22), LastIp = Str(r, 23),
        Zen = r.GetInt64(24),
    }.Read();

    public static string? Str(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    private static int Int(DbDataReader r, int i) => checked((int)r.GetInt64(i));

    public static async Task<AccountRow?> QueryAccountAsync(DbConnection c, DbTransaction? tx, string where,
        CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(c, tx, SelectAccount + " WHERE " + where, ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAccount(r) : null;
    }

    public static async Task<IReadOnlyList<AccountRow>> AccountsByIdsAsync(DbConnection c, IReadOnlyList<long> ids, CancellationToken ct)
    {
        // One placeholder per id: the text of the statement depends on their count only.
        var ps = ids.Distinct().Select((id, i) => ($"@i{i}", (object?)id)).ToArray();
        var list = new List<AccountRow>(ps.Length);
        await using var cmd = Sql.Command(c, null, $"{SelectAccount} WHERE a.id IN ({string.Join(", ", ps.Select(p => p.Item1))})", ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(ReadAccount(r));
        return list;
    }

    public static async Task<IReadOnlyList<AccountRow>> BotAccountsAsync(DbConnection c, CancellationToken ct)
    {
        var list = new List<AccountRow>();
        await using var cmd = Sql.Command(c, null, SelectAccount + " WHERE a.is_bot = 1 ORDER BY a.id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(ReadAccount(r));
        return list;
    }

    /// <summary>
    /// Writes the profile fields in which <paramref name="a"/> differs from the row as it was read (every field of a
    /// row made by hand), so that a save racing another writer's change (a deal's experience, a loan's debt, a
    /// sign-in's claims) leaves that change alone. Nothing at all is written when no field changed.
    /// </summary>
    public static async Task<int> UpdateAccountAsync(DbConnection c, AccountRow a, CancellationToken ct)
    {
        var changed = ProfileColumns.Where(p => a.AsRead is not { } read || !Equals(p.Value(a), p.Value(read))).ToList();
        if (changed.Count == 0) return 0;
        var sql = "UPDATE accounts SET " + string.Join(", ", changed.Select(p => p.Column + " = @" + p.Column)) + " WHERE id = @id";
        var n = await ExecAsync(c, null, sql, ct,
            changed.Select(p => ("@" + p.Column, p.Value(a))).Append(("@id", (object?)a.Id)).ToArray());
        a.Read();
        return n;
    }

    /// <summary>
    /// The net change per wallet of one booking, so that a list whose total is affordable is not refused on its
    /// order; null when a movement is invalid (negative, or from a wallet to itself), with that wallet in
    /// <paramref name="invalid"/>.
    /// </summary>
    public static Dictionary<string, long>? NetChanges(IReadOnlyList<Movement> movements, out string? invalid)
    {
        invalid = null;
        foreach (var m in movements)
            if (m.Amount < 0 || m.From == m.To)
            {
                invalid = m.From;
                return null;
            }
        var net = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var m in movements)
        {
            if (m.Amount == 0) continue;
            net[m.From] = checked(net.GetValueOrDefault(m.From) - m.Amount);
            net[m.To] = checked(net.GetValueOrDefault(m.To) + m.Amount);
        }
        return net;
    }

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
