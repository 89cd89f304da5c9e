using System.Data.Common;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Social;

/// <summary>
/// Private conversations in the store (tables of the "030_private_chat" step), so a restart or another server node
/// still shows them: every line, kept up to a limit per pair of players, and per player each conversation with
/// the count of lines not read yet. Each call runs inside the caller's transaction.
/// </summary>
public static class PrivateChatTables
{
    /// <summary>Stores a line, bounds the pair's history to <paramref name="keep"/> lines and counts it unread for the addressee.</summary>
    public static async Task AddAsync(DbConnection db, DbTransaction tx, PrivateMessage line, int keep, CancellationToken ct)
    {
        var (low, high) = Pair(line.From, line.To);
        long id;
        await using (var cmd = Sql.Command(db, tx, """
            INSERT INTO chat_private_lines (low_id, high_id, from_id, to_id, created_ticks, message)
            VALUES (@l, @h, @f, @t, @at, @m) RETURNING id
            """, ("@l", low), ("@h", high), ("@f", (long)line.From), ("@t", (long)line.To),
            ("@at", line.CreatedOn.ToUniversalTime().Ticks), ("@m", line.Message ?? "")))
            id = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
        // The sender's list gets the conversation; the addressee's counts one more unread line. The upsert is one
        // statement, so lines arriving at once from several nodes each count.
        await ExecAsync(db, tx, """
            INSERT INTO chat_conversations (owner_id, with_id, started, not_seen) VALUES (@o, @w, @s, 0)
            ON CONFLICT (owner_id, with_id) DO NOTHING
            """, ct, ("@o", (long)line.From), ("@w", (long)line.To), ("@s", id));
        await ExecAsync(db, tx, """
            INSERT INTO chat_conversations (owner_id, with_id, started, not_seen) VALUES (@o, @w, @s, 1)
            ON CONFLICT (owner_id, with_id) DO UPDATE SET not_seen = chat_conversations.not_seen + 1
            """, ct, ("@o", (long)line.To), ("@w", (long)line.From), ("@s", id));
        await ExecAsync(db, tx, """
            DELETE FROM chat_private_lines WHERE low_id = @l AND high_id = @h AND id <= (
                SELECT id FROM chat_private_lines WHERE low_id = @l AND high_id = @h ORDER BY id DESC LIMIT 1 OFFSET @keep)
            """, ct, ("@l", low), ("@h", high), ("@keep", (long)Math.Max(0, keep)));
    }

    /// <summary>A page of the conversation, newest line first, and the conversation marked read for <paramref name="me"/>.</summary>
    public static async Task<List<PrivateMessage>> ReadAsync(DbConnection db, DbTransaction tx, long me, long with, int page, int size,
        CancellationToken ct)
    {
        var (low, high) = Pair(me, with);
        var lines = new List<PrivateMessage>();
        await using (var cmd = Sql.Command(db, tx, """
            SELECT from_id, to_id, created_ticks, message FROM chat_private_lines
            WHERE low_id = @l AND high_id = @h ORDER BY id DESC LIMIT @n OFFSET @skip
            """, ("@l", low), ("@h", high), ("@n", (long)size), ("@skip", (long)page * size)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                lines.Add(new PrivateMessage
                {
                    From = checked((int)r.GetInt64(0)), To = checked((int)r.GetInt64(1)),
                    CreatedOn = new DateTime(r.GetInt64(2), DateTimeKind.Utc), Message = r.GetString(3),
                });
        await ExecAsync(db, tx, "UPDATE chat_conversations SET not_seen = 0 WHERE owner_id = @o AND with_id = @w AND not_seen <> 0", ct,
            ("@o", me), ("@w", with));
        return lines;
    }

    /// <summary>The player's conversations in the order they began, with their unread counts.</summary>
    public static async Task<List<ConversationLog>> ConversationsAsync(DbConnection db, DbTransaction tx, long me, string game,
        CancellationToken ct)
    {
        var list = new List<ConversationLog>();
        await using var cmd = Sql.Command(db, tx,
            "SELECT with_id, not_seen FROM chat_conversations WHERE owner_id = @o ORDER BY started, with_id", ("@o", me));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new ConversationLog
            {
                Owner = checked((int)me), With = checked((int)r.GetInt64(0)), Game = game, NotSeen = checked((int)r.GetInt64(1)),
            });
        return list;
    }

    private static (long, long) Pair(long a, long b) => a < b ? (a, b) : (b, a);

    private static async Task ExecAsync(DbConnection db, DbTransaction tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(db, tx, sql, ps);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
