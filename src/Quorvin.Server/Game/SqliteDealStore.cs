/*
 * Stores and reads finished deals as one header row with the battle as JSON, plus one line row per
 * player with his result. The static table class holds all the SQL and works on whatever
 * connection and transaction it is given. Both stores pass their calls to it: one owns a SQLite
 * connection and guards it with a lock, the other borrows connections from the server's storage
 * and blocks until the work is finished. Lookups first select deal ids from either table, then
 * load each deal whole, so every read returns complete records.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Quorvin.Mb;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Game;

/// <summary>
/// The SQL of the deal records (tables of the "003_game_deals" migration step), over any open connection and,
/// when given, inside the caller's transaction. Every value goes in as a parameter.
/// </summary>
public static class DealTables
{
    /// <summary>
    /// Names the migration step whose script creates both tables; the stand-alone store looks the
    /// script up by this key.
    /// </summary>
    public const string MigrationStep = "003_game_deals";

    /// <summary>
    /// Writes the header and then each player's line as separate statements. Only a transaction
    /// makes them one unit: with a null tx, a failure halfway leaves a deal with some of its lines
    /// missing.
    /// </summary>
    public static void Save(DbConnection db, DbTransaction? tx, DealRecord record)
    {
        // The time is stored as UTC ticks, which Query turns back into a UTC DateTime. The battle
        // must stay readable as MbBattle JSON, since old rows are deserialized with the same type.
        Exec(db, tx, "INSERT INTO game_deals (id, created_ticks, room_id, description, battle) VALUES (@id, @t, @room, @d, @b)",
            ("@id", record.Id), ("@t", record.CreatedOn.ToUniversalTime().Ticks), ("@room", record.RoomId),
            ("@d", record.Description), ("@b", WireJson.Serialize(record.Battle)));
        // Each line repeats the deal's ticks and adds the local day, so a player's history can be
        // sorted and filtered on this table alone, without a join.
        foreach (var l in record.Lines)
            Exec(db, tx, """
                INSERT INTO game_deal_lines (deal_id, user_name, created_ticks, local_day, total_coin, balance_after,
                    special, straight_flushes, middle_quads, pot_won)
                VALUES (@id, @u, @t, @day, @tc, @bal, @sp, @tps, @tq, @pot)
                """,
                ("@id", record.Id), ("@u", l.UserName), ("@t", record.CreatedOn.ToUniversalTime().Ticks),
                ("@day", Day(record.CreatedOn)), ("@tc", l.TotalCoin), ("@bal", l.BalanceAfter), ("@sp", l.Special ? 1 : 0),
                ("@tps", l.StraightFlushes), ("@tq", l.MiddleFourOfAKind ? 1 : 0), ("@pot", l.PotWon));
    }

    /// <summary>The server's local day of a deal, which the date search of the history filters on.</summary>
    private static string Day(DateTime t) => DateOnly.FromDateTime(t.ToUniversalTime().ToLocalTime()).ToString("yyyy-MM-dd");

    /// <summary>
    /// An empty id returns null without running SQL. An unknown id makes Query return an empty
    /// list, which also ends as null.
    /// </summary>
    public static DealRecord? Find(DbConnection db, DbTransaction? tx, string id) =>
        string.IsNullOrEmpty(id) ? null : Query(db, tx, "SELECT id FROM game_deals WHERE id = @p0", [id]).FirstOrDefault();

    /// <summary>
    /// Takes the newest line by created_ticks and loads its deal; null for an empty name or a
    /// player without deals.
    /// </summary>
    public static DealRecord? LastOf(DbConnection db, DbTransaction? tx, string userName) =>
        string.IsNullOrEmpty(userName) ? null
            : Query(db, tx, "SELECT deal_id FROM game_deal_lines WHERE user_name = @p0 ORDER BY created_ticks DESC LIMIT 1", [userName]).FirstOrDefault();

    /// <summary>
    /// Returns one page of a player's deals, newest first, with the number of lines matching the
    /// filter across all pages. Pages count from 0, and a null day means no date filter.
    /// </summary>
    public static (IReadOnlyList<DealRecord>, int) Page(DbConnection db, DbTransaction? tx, string userName, int page, int pageSize,
        DateOnly? day, bool potOnly)
    {
        var where = "user_name = @p0" + (day is null ? "" : " AND local_day = @p1") + (potOnly ? " AND pot_won > 0" : "");
        object[] args = day is null ? [userName ?? ""] : [userName ?? "", day.Value.ToString("yyyy-MM-dd")];
        var total = Convert.ToInt32(Scalar(db, tx, $"SELECT COUNT(*) FROM game_deal_lines WHERE {where}", args));
        object[] paged = [.. args, Math.Max(1, pageSize), (long)Math.Max(0, page) * Math.Max(1, pageSize)];
        var n = args.Length;
        var items = Query(db, tx, $"SELECT deal_id FROM game_deal_lines WHERE {where} ORDER BY created_ticks DESC LIMIT @p{n} OFFSET @p{n + 1}", paged);
        return (items, total);
    }

    /// <summary>
    /// Aggregates without GROUP BY always yield exactly one row, and COALESCE turns the NULL sums
    /// of a player without deals into 0. Straight flushes are added up, while pots and wins count
    /// deals. The column order must match the DealStats arguments.
    /// </summary>
    public static DealStats Stats(DbConnection db, DbTransaction? tx, string userName)
    {
        using var cmd = Sql.Command(db, tx, """
            SELECT COUNT(*), COALESCE(SUM(special), 0), COALESCE(SUM(straight_flushes), 0),
                   COALESCE(SUM(CASE WHEN pot_won > 0 THEN 1 ELSE 0 END), 0), COALESCE(SUM(middle_quads), 0),
                   COALESCE(SUM(CASE WHEN total_coin > 0 THEN 1 ELSE 0 END), 0)
            FROM game_deal_lines WHERE user_name = @u
            """, ("@u", userName ?? ""));
        using var r = cmd.ExecuteReader();
        r.Read();
        return new DealStats(Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)),
            Convert.ToInt32(r.GetValue(3)), Convert.ToInt32(r.GetValue(4)), Convert.ToInt32(r.GetValue(5)));
    }

    private static void Exec(DbConnection db, DbTransaction? tx, string sql, params (string, object?)[] ps)
    {
        using var cmd = Sql.Command(db, tx, sql, ps);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(DbConnection db, DbTransaction? tx, string sql, object[] args)
    {
        using var cmd = Sql.Command(db, tx, sql, args.Select((a, i) => ("@p" + i, (object?)a)).ToArray());
        return cmd.ExecuteScalar();
    }

    /// <summary>Loads the deals whose ids the query selects, in its order.</summary>
    private static List<DealRecord> Query(DbConnection db, DbTransaction? tx, string idSql, object[] args)
    {
        // All ids are read and the reader is closed before the deals are loaded, so no two readers
        // are open on the connection at once.
        var ids = new List<string>();
        using (var cmd = Sql.Command(db, tx, idSql, args.Select((a, i) => ("@p" + i, (object?)a)).ToArray()))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) ids.Add(r.GetString(0));
        var result = new List<DealRecord>(ids.Count);
        foreach (var id in ids)
        {
            DateTime created;
            string room, description, json;
            using (var cmd = Sql.Command(db, tx, "SELECT created_ticks, room_id, description, battle FROM game_deals WHERE id = @id", ("@id", id)))
            using (var r = cmd.ExecuteReader())
            {
                // An id without a header row is skipped, so the result can be shorter than the id
                // list.
                if (!r.Read()) continue;
                created = new DateTime(r.GetInt64(0), DateTimeKind.Utc);
                room = r.GetString(1);
                description = r.GetString(2);
                json = r.GetString(3);
            }
            // A stored JSON null becomes an empty battle instead of a null one.
            var battle = WireJson.Deserialize<MbBattle>(json) ?? new MbBattle();
            result.Add(new DealRecord(id, created, room, description, battle, Lines(db, tx, id)));
        }
        return result;
    }

    /// <summary>
    /// Without an ORDER BY, the order of the lines is not guaranteed.
    /// </summary>
    private static List<DealLine> Lines(DbConnection db, DbTransaction? tx, string id)
    {
        using var cmd = Sql.Command(db, tx, """
            SELECT user_name, total_coin, balance_after, special, straight_flushes, middle_quads, pot_won
            FROM game_deal_lines WHERE deal_id = @id
            """, ("@id", id));
        using var r = cmd.ExecuteReader();
        var lines = new List<DealLine>();
        while (r.Read())
            lines.Add(new DealLine(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3) != 0, r.GetInt32(4), r.GetInt64(5) != 0, r.GetInt64(6)));
        return lines;
    }
}

/// <summary>
/// Deal records in a SQLite database of their own (tools and tests); the server keeps them in its main store
/// through <see cref="StorageDealStore"/>.
/// </summary>
public sealed class SqliteDealStore : IDealStore, IDisposable
{
    private readonly SqliteConnection _db;
    /// <summary>
    /// Held for the whole of each operation, since all callers share the one connection.
    /// </summary>
    private readonly object _gate = new();

    /// <summary>
    /// Opens the connection and runs the schema script at once, so the tables exist before the
    /// first save or lookup.
    /// </summary>
    public SqliteDealStore(string connectionString)
    {
        _db = new SqliteConnection(connectionString);
        _db.Open();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = Migrations.Step(DealTables.MigrationStep);
        cmd.ExecuteNonQuery();
    }

    public void Save(DealRecord record)
    {
        lock (_gate)
        {
            // If a statement throws, the transaction is disposed without a commit and the header
            // and its lines are rolled back together.
            using var tx = _db.BeginTransaction();
            DealTables.Save(_db, tx, record);
            tx.Commit();
        }
    }

    public DealRecord? Find(string id) { lock (_gate) return DealTables.Find(_db, null, id); }

    public DealRecord? LastOf(string userName) { lock (_gate) return DealTables.LastOf(_db, null, userName); }

    public (IReadOnlyList<DealRecord> Items, int Total) History(string userName, int page, int pageSize, DateOnly? day = null)
    {
        lock (_gate) return DealTables.Page(_db, null, userName, page, pageSize, day, potOnly: false);
    }

    public (IReadOnlyList<DealRecord> Items, int Total) PotHistory(string userName, int page, int pageSize, DateOnly? day = null)
    {
        lock (_gate) return DealTables.Page(_db, null, userName, page, pageSize, day, potOnly: true);
    }

    public DealStats Stats(string userName) { lock (_gate) return DealTables.Stats(_db, null, userName); }

    public void Dispose() => _db.Dispose();
}

/// <summary>
/// Deal records in the server's own store (the "003_game_deals" tables), so that a deal's record can be written
/// in the same transaction as its money (<see cref="SaveIn"/>).
/// </summary>
public sealed class StorageDealStore(IGameStorage storage) : IDealStore
{
    public IGameStorage Storage => storage;

    /// <summary>Writes the record inside a transaction the caller holds.</summary>
    public static void SaveIn(DbConnection db, DbTransaction tx, DealRecord record) => DealTables.Save(db, tx, record);

    // The deal store's callers (history pages, replays) run off the session loops and wait here.
    private T Run<T>(Func<DbConnection, DbTransaction, T> work) =>
        storage.InTransactionAsync((db, tx) => Task.FromResult(work(db, tx))).GetAwaiter().GetResult();

    /// <summary>Reads go to the store's readers, not through its writer.</summary>
    private T Read<T>(Func<DbConnection, T> read) =>
        storage.QueryAsync(db => Task.FromResult(read(db))).GetAwaiter().GetResult();

    /// <summary>
    /// Run needs a result type, so the lambda returns a 0 that nobody reads.
    /// </summary>
    public void Save(DealRecord record) => Run((db, tx) => { DealTables.Save(db, tx, record); return 0; });

    /// <summary>
    /// An empty id is answered here, before a reader is requested from the storage.
    /// </summary>
    public DealRecord? Find(string id) => string.IsNullOrEmpty(id) ? null : Read(db => DealTables.Find(db, null, id));

    public DealRecord? LastOf(string userName) => string.IsNullOrEmpty(userName) ? null : Read(db => DealTables.LastOf(db, null, userName));

    public (IReadOnlyList<DealRecord> Items, int Total) History(string userName, int page, int pageSize, DateOnly? day = null) =>
        Read(db => DealTables.Page(db, null, userName, page, pageSize, day, potOnly: false));

    public (IReadOnlyList<DealRecord> Items, int Total) PotHistory(string userName, int page, int pageSize, DateOnly? day = null) =>
        Read(db => DealTables.Page(db, null, userName, page, pageSize, day, potOnly: true));

    public DealStats Stats(string userName) => Read(db => DealTables.Stats(db, null, userName));
}
