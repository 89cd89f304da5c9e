using Microsoft.Data.Sqlite;
using Quorvin.Mb;

namespace Quorvin.Server.Game;

/// <summary>
/// Deal records in SQLite: one row per deal (the whole battle as JSON, for replays) and one line per player
/// (for history pages and statistics). Every query is parameterised.
/// </summary>
public sealed class SqliteDealStore : IDealStore, IDisposable
{
    /// <summary>The tables of the deal records; safe to run on every start.</summary>
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS game_deals (
            id TEXT PRIMARY KEY,
            created_ticks INTEGER NOT NULL,
            room_id TEXT NOT NULL,
            description TEXT NOT NULL,
            battle TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS game_deal_lines (
            deal_id TEXT NOT NULL REFERENCES game_deals(id),
            user_name TEXT NOT NULL,
            created_ticks INTEGER NOT NULL,
            local_day TEXT NOT NULL,
            total_coin INTEGER NOT NULL,
            balance_after INTEGER NOT NULL,
            special INTEGER NOT NULL,
            straight_flushes INTEGER NOT NULL,
            middle_quads INTEGER NOT NULL,
            pot_won INTEGER NOT NULL,
            PRIMARY KEY (deal_id, user_name)
        );
        CREATE INDEX IF NOT EXISTS game_deal_lines_user ON game_deal_lines(user_name, created_ticks DESC);
        """;

    private readonly SqliteConnection _db;
    private readonly object _gate = new();

    public SqliteDealStore(string connectionString)
    {
        _db = new SqliteConnection(connectionString);
        _db.Open();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = Schema;
        cmd.ExecuteNonQuery();
    }

    public void Save(DealRecord record)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            using (var cmd = _db.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO game_deals (id, created_ticks, room_id, description, battle) VALUES ($id, $t, $room, $d, $b)";
                cmd.Parameters.AddWithValue("$id", record.Id);
                cmd.Parameters.AddWithValue("$t", record.CreatedOn.ToUniversalTime().Ticks);
                cmd.Parameters.AddWithValue("$room", record.RoomId);
                cmd.Parameters.AddWithValue("$d", record.Description);
                cmd.Parameters.AddWithValue("$b", WireJson.Serialize(record.Battle));
                cmd.ExecuteNonQuery();
            }
            foreach (var l in record.Lines)
            {
                using var cmd = _db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = """
                    INSERT INTO game_deal_lines (deal_id, user_name, created_ticks, local_day, total_coin, balance_after,
                        special, straight_flushes, middle_quads, pot_won)
                    VALUES ($id, $u, $t, $day, $tc, $bal, $sp, $tps, $tq, $pot)
                    """;
                cmd.Parameters.AddWithValue("$id", record.Id);
                cmd.Parameters.AddWithValue("$u", l.UserName);
                cmd.Parameters.AddWithValue("$t", record.CreatedOn.ToUniversalTime().Ticks);
                cmd.Parameters.AddWithValue("$day", Day(record.CreatedOn));
                cmd.Parameters.AddWithValue("$tc", l.TotalCoin);
                cmd.Parameters.AddWithValue("$bal", l.BalanceAfter);
                cmd.Parameters.AddWithValue("$sp", l.Special ? 1 : 0);
                cmd.Parameters.AddWithValue("$tps", l.StraightFlushes);
                cmd.Parameters.AddWithValue("$tq", l.MiddleFourOfAKind ? 1 : 0);
                cmd.Parameters.AddWithValue("$pot", l.PotWon);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    private static string Day(DateTime t) => DateOnly.FromDateTime(t.ToUniversalTime().ToLocalTime()).ToString("yyyy-MM-dd");

    public DealRecord? Find(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        lock (_gate) return Query("SELECT id FROM game_deals WHERE id = $p0", [id]).FirstOrDefault();
    }

    public DealRecord? LastOf(string userName)
    {
        if (string.IsNullOrEmpty(userName)) return null;
        lock (_gate)
            return Query("SELECT deal_id FROM game_deal_lines WHERE user_name = $p0 ORDER BY created_ticks DESC LIMIT 1", [userName]).FirstOrDefault();
    }

    public (IReadOnlyList<DealRecord> Items, int Total) History(string userName, int page, int pageSize, DateOnly? day = null) =>
        Page(userName, page, pageSize, day, potOnly: false);

    public (IReadOnlyList<DealRecord> Items, int Total) PotHistory(string userName, int page, int pageSize, DateOnly? day = null) =>
        Page(userName, page, pageSize, day, potOnly: true);

    private (IReadOnlyList<DealRecord>, int) Page(string userName, int page, int pageSize, DateOnly? day, bool potOnly)
    {
        var where = "user_name = $p0" + (day is null ? "" : " AND local_day = $p1") + (potOnly ? " AND pot_won > 0" : "");
        object[] args = day is null ? [userName] : [userName, day.Value.ToString("yyyy-MM-dd")];
        lock (_gate)
        {
            int total = Convert.ToInt32(Scalar($"SELECT COUNT(*) FROM game_deal_lines WHERE {where}", args));
            var items = Query($"SELECT deal_id FROM game_deal_lines WHERE {where} ORDER BY created_ticks DESC LIMIT {pageSize} OFFSET {Math.Max(0, page) * pageSize}", args);
            return (items, total);
        }
    }

    public DealStats Stats(string userName)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = """
                SELECT COUNT(*), COALESCE(SUM(special), 0), COALESCE(SUM(straight_flushes), 0),
                       COALESCE(SUM(CASE WHEN pot_won > 0 THEN 1 ELSE 0 END), 0), COALESCE(SUM(middle_quads), 0)
                FROM game_deal_lines WHERE user_name = $u
                """;
            cmd.Parameters.AddWithValue("$u", userName ?? "");
            using var r = cmd.ExecuteReader();
            r.Read();
            return new DealStats(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4));
        }
    }

    private object? Scalar(string sql, object[] args)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        for (int i = 0; i < args.Length; i++) cmd.Parameters.AddWithValue("$p" + i, args[i]);
        return cmd.ExecuteScalar();
    }

    /// <summary>Loads the deals whose ids the query selects, in its order.</summary>
    private List<DealRecord> Query(string idSql, object[] args)
    {
        var ids = new List<string>();
        using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = idSql;
            for (int i = 0; i < args.Length; i++) cmd.Parameters.AddWithValue("$p" + i, args[i]);
            using var r = cmd.ExecuteReader();
            while (r.Read()) ids.Add(r.GetString(0));
        }
        var result = new List<DealRecord>(ids.Count);
        foreach (var id in ids)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT created_ticks, room_id, description, battle FROM game_deals WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) continue;
            var created = new DateTime(r.GetInt64(0), DateTimeKind.Utc);
            var battle = WireJson.Deserialize<MbBattle>(r.GetString(3)) ?? new MbBattle();
            var lines = Lines(id);
            result.Add(new DealRecord(id, created, r.GetString(1), r.GetString(2), battle, lines));
        }
        return result;
    }

    private List<DealLine> Lines(string id)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = """
            SELECT user_name, total_coin, balance_after, special, straight_flushes, middle_quads, pot_won
            FROM game_deal_lines WHERE deal_id = $id
            """;
        cmd.Parameters.AddWithValue("$id", id);
        using var r = cmd.ExecuteReader();
        var lines = new List<DealLine>();
        while (r.Read())
            lines.Add(new DealLine(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3) != 0, r.GetInt32(4), r.GetInt32(5) != 0, r.GetInt64(6)));
        return lines;
    }

    public void Dispose() => _db.Dispose();
}
