using System.Data.Common;
using System.Globalization;
using Quorvin.Server.Friends;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Mail;

/// <summary>
/// The players' mailboxes: listing, marking read, collecting a mail's Xu (booked from the house together with the
/// mail's new status, so a reward is paid once), deleting; and the welcome mail every player finds on first arrival.
/// A mail put in a mailbox is pushed to its player wherever his session is.
/// </summary>
public sealed class MailService(SessionHub hub, IGameStorage store, Delivery delivery)
{
    public const string MsgNoMail = "Thư không tồn tại!";
    public const string MsgNoReward = "Thư này không có phần thưởng!";
    public const string MsgCollected = "Bạn đã nhận phần thưởng của thư này rồi!";
    public const string MsgRewardDone = "Nhận thưởng thành công!";
    public const string MsgBadRequest = "Dữ liệu không hợp lệ!";
    public const string RewardReason = "mail reward";

    public const string WelcomeTitle = "Chào mừng đến với Quorvin";
    public const string WelcomeBody = "Chào mừng bạn đến với Mậu Binh Quorvin! Hãy nhận món quà nhỏ này và chúc bạn chơi vui vẻ.";

    /// <summary>Xu of the welcome mail; 0 sends it without a reward.</summary>
    public int WelcomeReward { get; set; } = 10_000;

    public void Register()
    {
        hub.Register(Commands.MAIL_LISTMAIL_ALL, ListAsync);
        hub.Register<string>(Commands.MAIL_STATUS, StatusAsync, MsgBadRequest);
        hub.Register<string>(Commands.MAIL_GET_REWARD, RewardAsync, MsgBadRequest);
        hub.Register<List<string>>(Commands.MAIL_DELETE, DeleteAsync, MsgBadRequest);
        hub.Opened += WelcomeAsync;
    }

    private async Task WelcomeAsync(Session s)
    {
        if (s.Account.IsBot) return;
        // No notice: the client asks for its mailbox once the game is joined, and this runs before that is read.
        await SendAsync(s.AccountId, "welcome-" + s.AccountId.ToString(CultureInfo.InvariantCulture), WelcomeTitle, WelcomeBody,
            WelcomeReward, notify: false, s.Closing);
    }

    /// <summary>
    /// Puts a mail in the player's mailbox and, with <paramref name="notify"/>, sends him the mailbox on whatever node
    /// his session is (the client shows the mail badge on it). With an <paramref name="id"/> already used (even by a
    /// deleted mail) nothing happens, which makes once-only mails safe to send again. Returns whether it was added.
    /// </summary>
    public async Task<bool> SendAsync(long accountId, string? id, string title, string body, int xu, bool notify = true,
        CancellationToken ct = default)
    {
        id ??= Guid.NewGuid().ToString("N");
        // ON CONFLICT, not a NOT EXISTS check: two sends of one once-only mail at once (a player signing in on two
        // nodes) both pass such a check, and on PostgreSQL the second insert then fails on the key.
        var added = await store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, """
                INSERT INTO mails (id, account_id, name, des, xu, status, created_at, deleted)
                VALUES (@id, @acc, @name, @des, @xu, 0, @at, 0)
                ON CONFLICT (id) DO NOTHING
                """, ("@id", id), ("@acc", accountId), ("@name", title), ("@des", body), ("@xu", Math.Max(0, xu)),
                ("@at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }, ct);
        if (added && notify) await delivery.SendAsync(accountId, Commands.MAIL_LISTMAIL_ALL, Mailbox(await MailsAsync(accountId, ct)));
        return added;
    }

    /// <summary>The mailbox as it travels: keyed by mail id (an empty one as an empty array).</summary>
    private static KeyedList<S2CMail> Mailbox(List<S2CMail> mails) => new(mails.Select(m => KeyValuePair.Create(m._id!, m)));

    /// <summary>The player's mails that are not deleted, oldest first.</summary>
    public Task<List<S2CMail>> MailsAsync(long accountId, CancellationToken ct = default) =>
        store.InTransactionAsync(async (db, tx) =>
        {
            var list = new List<S2CMail>();
            await using var cmd = Sql.Command(db, tx, """
                SELECT id, name, des, xu, status, created_at FROM mails
                WHERE account_id = @acc AND deleted = 0 ORDER BY created_at, id
                """, ("@acc", accountId));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                var at = DateTime.Parse(r.GetString(5), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                list.Add(new S2CMail
                {
                    _id = r.GetString(0), UserId = (int)accountId, Name = r.GetString(1), Des = r.GetString(2),
                    Xu = r.GetInt32(3), Gilf = r.GetInt32(3) > 0, Status = r.GetInt32(4), CreatedAt = at, RecvTime = at,
                });
            }
            return list;
        }, ct);

    private async Task ListAsync(Session s, SocketMsg msg)
    {
        s.Send(Commands.MAIL_LISTMAIL_ALL, Mailbox(await MailsAsync(s.AccountId, s.Closing)));
    }

    private static string? IdOf(string? id) => string.IsNullOrEmpty(id) || id.Length > 64 ? null : id;

    private async Task StatusAsync(Session s, string? mailId)
    {
        var id = IdOf(mailId);
        var changed = id is not null && await store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, """
                UPDATE mails SET status = CASE WHEN status = 0 THEN 1 ELSE status END
                WHERE id = @id AND account_id = @acc AND deleted = 0
                """, ("@id", id), ("@acc", s.AccountId));
            return await cmd.ExecuteNonQueryAsync(s.Closing) == 1;
        }, s.Closing);
        s.Send(Commands.MAIL_STATUS, null, changed, changed ? null : MsgNoMail);
    }

    private sealed class AlreadyCollected : Exception;

    private async Task RewardAsync(Session s, string? mailId)
    {
        var id = IdOf(mailId);
        var mail = id is null ? null : (await MailsAsync(s.AccountId, s.Closing)).Find(m => m._id == id);
        if (mail is null) { s.Send(Commands.MAIL_GET_REWARD, null, false, MsgNoMail); return; }
        if (mail.Xu <= 0) { s.Send(Commands.MAIL_GET_REWARD, null, false, MsgNoReward); return; }
        if (mail.Status == MailStatus.Collected) { s.Send(Commands.MAIL_GET_REWARD, null, false, MsgCollected); return; }
        BookResult booked;
        try
        {
            booked = await store.BookAsync([new Movement(Wallets.House, Wallets.Player(s.AccountId), mail.Xu, RewardReason)],
                RewardReason, async (db, tx) =>
                {
                    // The status flips in the booking's transaction: a second claim finds it collected and pays nothing.
                    await using var cmd = Sql.Command(db, tx,
                        "UPDATE mails SET status = 2 WHERE id = @id AND account_id = @acc AND status < 2 AND deleted = 0",
                        ("@id", id), ("@acc", s.AccountId));
                    if (await cmd.ExecuteNonQueryAsync(s.Closing) != 1) throw new AlreadyCollected();
                }, s.Closing);
        }
        catch (AlreadyCollected)
        {
            s.Send(Commands.MAIL_GET_REWARD, null, false, MsgCollected);
            return;
        }
        if (!booked.Ok) { s.Send(Commands.MAIL_GET_REWARD, null, false, MsgBadRequest); return; }
        var account = await store.GetAccountByIdAsync(s.AccountId, s.Closing) ?? s.Account;
        s.Account = account;
        s.Send(Commands.MAIL_GET_REWARD, PlayerView.Own(account), true, MsgRewardDone);
    }

    /// <summary>
    /// Deletes the listed mails, or every mail when the list is empty; unread mails and mails whose reward waits are
    /// kept either way, so nothing of value is thrown away. The reply lists the ids deleted.
    /// </summary>
    private async Task DeleteAsync(Session s, List<string>? ids)
    {
        ids ??= [];
        if (ids.Count > 500 || ids.Any(i => string.IsNullOrEmpty(i) || i.Length > 64))
        {
            s.Send(Commands.MAIL_DELETE, null, false, MsgBadRequest);
            return;
        }
        var deletable = (await MailsAsync(s.AccountId, s.Closing))
            .Where(m => m.Status != MailStatus.Unread && (m.Xu <= 0 || m.Status == MailStatus.Collected))
            .Select(m => m._id!)
            .Where(id => ids.Count == 0 || ids.Contains(id))
            .ToList();
        await store.InTransactionAsync(async (db, tx) =>
        {
            foreach (var id in deletable)
            {
                await using var cmd = Sql.Command(db, tx, """
                    UPDATE mails SET deleted = 1 WHERE id = @id AND account_id = @acc
                      AND status <> 0 AND (xu <= 0 OR status = 2)
                    """, ("@id", id), ("@acc", s.AccountId));
                await cmd.ExecuteNonQueryAsync(s.Closing);
            }
            return 0;
        }, s.Closing);
        s.Send(Commands.MAIL_DELETE, deletable);
    }
}
