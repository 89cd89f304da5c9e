/*
 * Answers the friend commands: lists, player search, and the actions that request, cancel, accept
 * or remove a friendship. Register ties the three handlers to the hub. The stored state is only
 * directed rows in friend_links; RelationAsync derives from two of them how one player stands with
 * another, and both search and actions rely on it. ActAsync decides and writes inside one
 * transaction, then answers the player and, for a request or an acceptance, tells the other side
 * through Delivery.
 */
using System.Data.Common;
using System.Globalization;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Friends;

/// <summary>
/// Friendships and friend requests. A request is one row "from → to"; two players are friends when both rows
/// exist. Every read-then-write runs in one transaction, so two players answering each other at once still end up
/// with one consistent relation.
/// </summary>
public sealed class FriendService(SessionHub hub, IGameStorage store, Delivery delivery)
{
    public const string MsgNoPlayer = "Không tìm thấy người chơi";
    public const string MsgSelf = "Bạn không thể kết bạn với chính mình!";
    public const string MsgAlreadyFriends = "Hai bạn đã là bạn bè!";
    public const string MsgAlreadyRequested = "Bạn đã gửi lời mời kết bạn cho người chơi này rồi!";
    public const string MsgRequestSent = "Đã gửi lời mời kết bạn!";
    public const string MsgBecameFriends = "Hai bạn đã trở thành bạn bè!";
    public const string MsgRequestCancelled = "Đã hủy lời mời kết bạn!";
    public const string MsgRequestDeclined = "Đã từ chối lời mời kết bạn!";
    public const string MsgNoRequest = "Không có lời mời kết bạn nào!";
    public const string MsgRemoved = "Đã hủy kết bạn!";
    public const string MsgNotFriends = "Hai bạn chưa là bạn bè!";
    public const string MsgSearchEmpty = "Tìm kiếm ko được để trống!";
    public const string MsgTooMany = "Danh sách bạn bè đã đầy!";
    public const string MsgBadAction = "Dữ liệu không hợp lệ!";

    /// <summary>Name of the game a friend who is online is in (the client picks its icon from it).</summary>
    public const string GameName = "mb";

    /// <summary>
    /// Compared with the acting player's own count of mutual pairs, so requests still open do not
    /// use up places. At 199 friends a request or an acceptance passes, at 200 it is refused.
    /// </summary>
    public int MaxFriends { get; set; } = 200;
    /// <summary>
    /// Goes into the query as its LIMIT, and so also bounds the relation lookups made for each hit.
    /// </summary>
    public int MaxSearchResults { get; set; } = 20;
    /// <summary>
    /// A longer text is cut to this length and searched for, not refused.
    /// </summary>
    public int MaxSearchLength { get; set; } = 50;

    /// <summary>
    /// The type arguments are the bodies the handlers expect: a number that picks the list, an
    /// action with its target, and the search text.
    /// </summary>
    public void Register()
    {
        hub.Register<int>(Commands.FRIEND_LIST, ListAsync, MsgBadAction);
        hub.Register<C2SFriendAction>(Commands.FRIEND_ADD_MESSAGE, ActAsync, MsgBadAction);
        hub.Register<string>(Commands.FRIEND_SEARCH, SearchAsync, MsgBadAction);
    }

    /// <summary>How <paramref name="other"/> stands with <paramref name="me"/> (the relation codes of the wire).</summary>
    public Task<int> RelationAsync(long me, long other, CancellationToken ct = default) =>
        me == other ? Task.FromResult(FriendStatus.None)
            : store.InTransactionAsync((db, tx) => RelationAsync(db, tx, me, other, ct), ct);

    /// <summary>
    /// Runs in the caller's transaction so that the answer and the write based on it belong
    /// together. With only the row 7 → 9 stored, the result is Requested when me is 7 and Asked
    /// when me is 9.
    /// </summary>
    private static async Task<int> RelationAsync(DbConnection db, DbTransaction tx, long me, long other, CancellationToken ct)
    {
        var mine = await ExistsAsync(db, tx, me, other, ct);
        var theirs = await ExistsAsync(db, tx, other, me, ct);
        return (mine, theirs) switch
        {
            (true, true) => FriendStatus.Friends,
            (true, false) => FriendStatus.Requested,
            (false, true) => FriendStatus.Asked,
            _ => FriendStatus.None,
        };
    }

    // ---- list ----

    private async Task ListAsync(Session s, int which)
    {
        // 0 asks for the friends, 1 for the requests waiting for an answer.
        if (which is not (0 or 1)) { s.Send(Commands.FRIEND_LIST, null, false, MsgBadAction); return; }
        var rows = await store.InTransactionAsync((db, tx) => which == 0
            ? PeopleAsync(db, tx, FriendsSql, s.AccountId, s.Closing)
            : PeopleAsync(db, tx, AskedSql, s.AccountId, s.Closing), s.Closing);
        // Both lists hold the same kind of entry; only the envelope type and the field carrying
        // them differ.
        if (which == 0) s.Send(Commands.FRIEND_LIST, new S2CListFriend { friends = rows, total_friends = rows.Count });
        else s.Send(Commands.FRIEND_LIST, new S2CListFriendRequest { friends_accept = rows, total_friends = rows.Count });
    }

    /// <summary>
    /// f is the player's own row and b the answering one; the inner join on b drops requests that
    /// were not answered. Presence is a left join, so friends who are offline stay in the list with
    /// a null node. The columns must keep the same order as in AskedSql, because PeopleAsync reads
    /// both by position.
    /// </summary>
    private const string FriendsSql = """
        SELECT a.id, a.display_name, a.user_name, a.avatar, p.node FROM friend_links f
        JOIN friend_links b ON b.from_id = f.to_id AND b.to_id = f.from_id
        JOIN accounts a ON a.id = f.to_id
        LEFT JOIN presence p ON p.account_id = a.id
        WHERE f.from_id = @me ORDER BY a.display_key, a.id
        """;

    // Requests received and not answered: their row exists, ours does not.
    private const string AskedSql = """
        SELECT a.id, a.display_name, a.user_name, a.avatar, p.node FROM friend_links f
        JOIN accounts a ON a.id = f.from_id
        LEFT JOIN presence p ON p.account_id = a.id
        WHERE f.to_id = @me AND NOT EXISTS (SELECT 1 FROM friend_links b WHERE b.from_id = @me AND b.to_id = f.from_id)
        ORDER BY f.created_at, a.id
        """;

    private async Task<List<ListFriend>> PeopleAsync(DbConnection db, DbTransaction tx, string sql, long me, CancellationToken ct)
    {
        var list = new List<ListFriend>();
        await using var cmd = Sql.Command(db, tx, sql, ("@me", me));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var id = r.GetInt64(0);
            // Online on this node, or on another node sharing the store.
            var online = hub.Find(id) is { IsOpen: true } || !r.IsDBNull(4);
            // The user name stands in while the account has no display name, and the game is given
            // only for someone online.
            list.Add(new ListFriend
            {
                user_id = (int)id,
                name = r.IsDBNull(1) ? r.GetString(2) : r.GetString(1),
                avatar = r.IsDBNull(3) ? null : r.GetString(3),
                online = online,
                game_play = online ? GameName : null,
            });
        }
        return list;
    }

    // ---- search ----

    private async Task SearchAsync(Session s, string? text)
    {
        // Trimmed before the empty check, so a text of blanks is refused instead of becoming a
        // pattern that matches widely.
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) { s.Send(Commands.FRIEND_SEARCH, null, false, MsgSearchEmpty); return; }
        if (text.Length > MaxSearchLength) text = text[..MaxSearchLength];
        // Matches the text anywhere in the display key, or the user key only as a whole; exact
        // hits sort first, so the LIMIT does not cut them off in favour of partial ones. The text
        // is lowered to compare with the key columns, and escaped so that its own wildcard
        // characters count as plain ones. Bots, the player himself and accounts without a display
        // name are left out.
        var found = await store.InTransactionAsync(async (db, tx) =>
        {
            var list = new List<S2CFriend>();
            await using (var cmd = Sql.Command(db, tx, """
                SELECT id, display_name, user_name, avatar FROM accounts
                WHERE is_bot = 0 AND id <> @me AND display_name IS NOT NULL
                  AND (display_key LIKE @p ESCAPE '\' OR user_key = @exact)
                ORDER BY CASE WHEN display_key = @exact OR user_key = @exact THEN 0 ELSE 1 END, display_key, id
                LIMIT @n
                """, ("@me", s.AccountId), ("@p", "%" + Sql.EscapeLike(text.ToLowerInvariant()) + "%"),
                       ("@exact", text.ToLowerInvariant()), ("@n", MaxSearchResults)))
            await using (var r = await cmd.ExecuteReaderAsync(s.Closing))
                while (await r.ReadAsync(s.Closing))
                    list.Add(new S2CFriend
                    {
                        id = (int)r.GetInt64(0),
                        name = r.IsDBNull(1) ? r.GetString(2) : r.GetString(1),
                        avatar = r.IsDBNull(3) ? null : r.GetString(3),
                    });
            // Done after the reader is closed, since each relation takes two more queries on the
            // same connection: 20 hits mean 40 of them.
            foreach (var f in list)
            {
                f.status = await RelationAsync(db, tx, s.AccountId, f.id, s.Closing);
                f.online = hub.Find(f.id) is { IsOpen: true };
                f.GamePlaying = f.online ? GameName : "";
            }
            return list;
        }, s.Closing);
        // No hits is still an answer: the client gets an empty list, not a refusal.
        s.Send(Commands.FRIEND_SEARCH, found);
    }

    // ---- actions ----

    private async Task ActAsync(Session s, C2SFriendAction? body)
    {
        // This range check also guards the switch below, whose default branch removes a
        // friendship. Widening the range without adding a case would make the new code unfriend
        // people.
        if (body is null || body.type is < 0 or > 3) { Refuse(s, MsgBadAction); return; }
        var me = s.AccountId;
        long other = body.idTarget;
        if (other == me) { Refuse(s, MsgSelf); return; }
        // Ids of zero or below skip the store and end as an unknown player. A bot gets that same
        // answer, so the reply does not reveal that the account exists.
        var target = other > 0 ? await store.GetAccountByIdAsync(other, s.Closing) : null;
        if (target is null || target.IsBot) { Refuse(s, MsgNoPlayer); return; }

        // The result is whether it worked, the text for the player, and the words for the other
        // side or null when he is not told. Refusals return before anything is written, and
        // nothing is sent from inside the transaction.
        var (ok, text, tell) = await store.InTransactionAsync(async (db, tx) =>
        {
            // Read in the same transaction as the writes below; a relation fetched earlier could
            // have changed by the time the row is written.
            var rel = await RelationAsync(db, tx, me, other, s.Closing);
            switch (body.type)
            {
                case FriendAction.Request:
                    if (rel == FriendStatus.Friends) return (false, MsgAlreadyFriends, (string?)null);
                    if (rel == FriendStatus.Requested) return (false, MsgAlreadyRequested, null);
                    if (await CountFriendsAsync(db, tx, me, s.Closing) >= MaxFriends) return (false, MsgTooMany, null);
                    // Reached with None or Asked only. If 7 → 9 exists and 9 sends a request to 7,
                    // this adds 9 → 7 and the two are friends at once, without a separate
                    // acceptance.
                    await LinkAsync(db, tx, me, other, s.Closing);
                    // rel still holds the state from before the insert, which tells a new request
                    // from one that completed a pair. The notice texts start with a space because
                    // the player's name is put in front of them.
                    return rel == FriendStatus.Asked
                        ? (true, MsgBecameFriends, " đã đồng ý kết bạn với bạn")
                        : (true, MsgRequestSent, " muốn kết bạn với bạn");
                // One action covers both directions: the sender takes back his own row, the
                // receiver deletes the sender's, which declines the request. Neither leaves a
                // trace, so a new request can follow.
                case FriendAction.Cancel:
                    if (rel == FriendStatus.Requested)
                    {
                        await UnlinkAsync(db, tx, me, other, s.Closing);
                        return (true, MsgRequestCancelled, null);
                    }
                    if (rel == FriendStatus.Asked)
                    {
                        await UnlinkAsync(db, tx, other, me, s.Closing);
                        return (true, MsgRequestDeclined, null);
                    }
                    return (false, rel == FriendStatus.Friends ? MsgAlreadyFriends : MsgNoRequest, null);
                case FriendAction.Accept:
                    // Unlike Request, this does not open a request of its own: without a row from
                    // the other side it is refused, even when the player has asked the other
                    // himself.
                    if (rel != FriendStatus.Asked) return (false, rel == FriendStatus.Friends ? MsgAlreadyFriends : MsgNoRequest, null);
                    if (await CountFriendsAsync(db, tx, me, s.Closing) >= MaxFriends) return (false, MsgTooMany, null);
                    await LinkAsync(db, tx, me, other, s.Closing);
                    return (true, MsgBecameFriends, " đã đồng ý kết bạn với bạn");
                default:
                    if (rel != FriendStatus.Friends) return (false, MsgNotFriends, null);
                    // Both rows must go. Deleting only the player's own would leave the other one
                    // standing, and it would show up again as a request waiting for his answer.
                    await UnlinkAsync(db, tx, me, other, s.Closing);
                    await UnlinkAsync(db, tx, other, me, s.Closing);
                    return (true, MsgRemoved, null);
            }
        }, s.Closing);

        // Sent once the transaction is over, for refusals decided inside it as well as for
        // successes; ok tells them apart.
        s.Send(Commands.FRIEND_ADD_MESSAGE, null, ok, text);
        // The other side hears of a request or an acceptance on its announcement line when it is online.
        if (ok && tell is not null)
            await delivery.SendAsync(other, Commands.NOFICATION_ALL, (s.Account.DisplayName ?? s.UserName) + tell);
    }

    /// <summary>
    /// For refusals found before the transaction starts; the later ones go out with the common
    /// reply in ActAsync.
    /// </summary>
    private static void Refuse(Session s, string text) => s.Send(Commands.FRIEND_ADD_MESSAGE, null, false, text);

    /// <summary>
    /// Looks at one direction only, so swapping from and to asks a different question. COUNT gives
    /// a row even when nothing matches, so the scalar is 0 then and not missing.
    /// </summary>
    private static async Task<bool> ExistsAsync(DbConnection db, DbTransaction tx, long from, long to, CancellationToken ct)
    {
        await using var cmd = Sql.Command(db, tx, "SELECT COUNT(*) FROM friend_links WHERE from_id = @f AND to_id = @t", ("@f", from), ("@t", to));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// Counts a friend only when both rows exist: with 7 → 9, 9 → 7 and 7 → 12 stored, player 7 has
    /// one friend.
    /// </summary>
    private static async Task<long> CountFriendsAsync(DbConnection db, DbTransaction tx, long me, CancellationToken ct)
    {
        await using var cmd = Sql.Command(db, tx, """
            SELECT COUNT(*) FROM friend_links f JOIN friend_links b ON b.from_id = f.to_id AND b.to_id = f.from_id
            WHERE f.from_id = @me
            """, ("@me", me));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Inserts without looking for an existing row; the callers have ruled that out through the
    /// relation. The time is UTC in the fixed-width round-trip format, so its text order is also
    /// the time order, which the request list sorts by.
    /// </summary>
    private static async Task LinkAsync(DbConnection db, DbTransaction tx, long from, long to, CancellationToken ct)
    {
        await using var cmd = Sql.Command(db, tx, "INSERT INTO friend_links (from_id, to_id, created_at) VALUES (@f, @t, @at)",
            ("@f", from), ("@t", to), ("@at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Deletes one direction. A row that is not there is no error and is not reported, so callers
    /// check the relation first.
    /// </summary>
    private static async Task UnlinkAsync(DbConnection db, DbTransaction tx, long from, long to, CancellationToken ct)
    {
        await using var cmd = Sql.Command(db, tx, "DELETE FROM friend_links WHERE from_id = @f AND to_id = @t", ("@f", from), ("@t", to));
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
