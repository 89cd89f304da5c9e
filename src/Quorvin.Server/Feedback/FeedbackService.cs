/*
 * Takes in player reports, checks them and stores them. Register ties ReportAsync to the report
 * command; ReportAsync has Read check the body without touching the store, looks up the reported
 * player if there is one, and lets SaveAsync write the result. Each of its paths ends in one reply
 * to the session unless an awaited call throws. The limits Read applies come from Settings.
 * ListAsync goes the other way and turns stored rows back into reports with decoded pictures.
 */
using System.Globalization;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Feedback;

/// <summary>Limits of the report form; the defaults keep a full report inside one session frame (1 MiB).</summary>
public sealed class FeedbackSettings
{
    /// <summary>Longest report text, in characters.</summary>
    public int MaxContentLength { get; set; } = 1000;
    /// <summary>Longest reason text of a player report.</summary>
    public int MaxReasonLength { get; set; } = 100;
    /// <summary>Largest single picture, in bytes after decoding.</summary>
    public int MaxImageBytes { get; set; } = 200 * 1024;
    /// <summary>Largest sum of a report's pictures, in bytes after decoding.</summary>
    public int MaxTotalImageBytes { get; set; } = 600 * 1024;
}

/// <summary>A stored report as the operators read it back.</summary>
public sealed record StoredReport(long Id, long AccountId, long? TargetId, string? Reason, string Content,
    IReadOnlyList<(int Slot, string Mime, byte[] Bytes)> Images);

/// <summary>
/// Error reports and reports about other players: the text and up to three pictures (PNG or JPEG, Base64 inside the
/// envelope) are checked and stored in one transaction; pictures are kept under row ids the server makes.
/// </summary>
public sealed class FeedbackService(SessionHub hub, IGameStorage store)
{
    public const string MsgSent = "Gửi báo lỗi thành công! Cảm ơn bạn đã đóng góp ý kiến.";
    public const string MsgReportSent = "Gửi báo cáo thành công! Chúng tôi sẽ xem xét sớm nhất.";
    public const string MsgEmpty = "Nội dung báo lỗi không được để trống!";
    public const string MsgNoImage = "Bạn phải thêm ít nhất 1 hình ảnh để gởi";
    public const string MsgTooLong = "Nội dung quá dài!";
    public const string MsgBadImage = "Hình ảnh không hợp lệ (chỉ nhận ảnh PNG hoặc JPEG)!";
    public const string MsgImageTooLarge = "Hình ảnh quá lớn!";
    public const string MsgNoTarget = "Không tìm thấy người chơi";
    public const string MsgSelf = "Bạn không thể báo cáo chính mình!";
    public const string MsgBadRequest = "Dữ liệu không hợp lệ!";

    /// <summary>
    /// The object is fixed but its limits can be set; ReportAsync hands it to Read for each report,
    /// so a changed value counts from the next one.
    /// </summary>
    public FeedbackSettings Settings { get; } = new();

    public void Register() => hub.Register<C2SPlayerReport>(Commands.BAOLOI, ReportAsync, MsgBadRequest);

    private async Task ReportAsync(Session s, C2SPlayerReport? body)
    {
        // The checks that need no store come first, so a malformed report costs no query. A null
        // report is the sign of refusal; on success the error is just an empty string.
        var (report, error) = Read(body, Settings);
        if (report is null) { s.Send(Commands.BAOLOI, null, false, error); return; }
        if (report.TargetId is { } target)
        {
            // Compared before the lookup, because the player's own account exists and would pass
            // it.
            if (target == s.AccountId) { s.Send(Commands.BAOLOI, null, false, MsgSelf); return; }
            if (await store.GetAccountByIdAsync(target, s.Closing) is null)
            {
                s.Send(Commands.BAOLOI, null, false, MsgNoTarget);
                return;
            }
        }
        // Awaited before the reply: if the save throws, the success text below is not sent.
        await SaveAsync(s.AccountId, report, s.Closing);
        s.Send(Commands.BAOLOI, null, true, report.TargetId is null ? MsgSent : MsgReportSent);
    }

    /// <summary>A checked report: text, optional target and reason, and the pictures by slot.</summary>
    public sealed record Report(long? TargetId, string? Reason, string Content, List<(int Slot, string Mime, byte[] Bytes)> Images);

    /// <summary>Checks a report body; the report, or null with the refusal text.</summary>
    public static (Report? Report, string Error) Read(C2SPlayerReport? body, FeedbackSettings limits)
    {
        // The first check that fails picks the text the player sees, so blank content is reported
        // before a missing picture.
        if (body is null) return (null, MsgBadRequest);
        var content = body.content;
        var reason = body.feed_back_type;
        long? target = body.userId_target;
        if (string.IsNullOrWhiteSpace(content)) return (null, MsgEmpty);
        if (content.Length > limits.MaxContentLength) return (null, MsgTooLong);
        // A reason is required only together with a target; an empty one passes, null does not.
        // Without a target it is not checked, and it is dropped when the report is built.
        if (target is not null && (reason is null || reason.Length > limits.MaxReasonLength)) return (null, MsgBadRequest);
        // An empty array passes here and is refused after the loop for having no picture; null or
        // a fourth entry makes the whole request malformed.
        if (body.attach is not { } list || list.Length > 3) return (null, MsgBadRequest);

        var images = new List<(int, string, byte[])>();
        var total = 0;
        for (var index = 0; index < list.Length; index++)
        {
            var text = list[index];
            if (string.IsNullOrEmpty(text)) continue;
            // Bounds the text before memory is taken for decoding. Base64 spends 4 characters on 3
            // bytes, so the default 204800 bytes need 68267 groups, or 273068 characters, and the
            // extra 4 put the cut-off at 273072. The exact size is checked after decoding.
            if (text.Length > (limits.MaxImageBytes + 2) / 3 * 4 + 4) return (null, MsgImageTooLarge);
            // TryFromBase64String also returns false when the buffer is too short, which would be
            // reported as a bad picture, so the size is generous: 8 characters get 9 bytes for at
            // most 6 decoded ones. Only the first n bytes are kept.
            var buffer = new byte[text.Length * 3 / 4 + 3];
            if (!Convert.TryFromBase64String(text, buffer, out var n)) return (null, MsgBadImage);
            if (n > limits.MaxImageBytes) return (null, MsgImageTooLarge);
            var bytes = buffer.AsSpan(0, n).ToArray();
            // The type is read from the decoded bytes; the request has no say in the mime that is
            // stored.
            var mime = MimeOf(bytes);
            if (mime is null) return (null, MsgBadImage);
            total += n;
            // With the defaults three pictures of the largest size add up to 614400 bytes, exactly
            // the limit, and still pass.
            if (total > limits.MaxTotalImageBytes) return (null, MsgImageTooLarge);
            // The slot is the place in the request, not a running count: an empty first entry
            // followed by two pictures gives slots 1 and 2.
            images.Add((index, mime, bytes));
        }
        if (images.Count == 0) return (null, MsgNoImage);
        return (new Report(target, target is null ? null : reason, content, images), "");
    }

    /// <summary>"image/png" or "image/jpeg" by the picture's first bytes; null for anything else.</summary>
    public static string? MimeOf(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) ? "image/png"
        : b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF ? "image/jpeg"
        : null;

    /// <summary>
    /// Writes the report row first, because the picture rows need the id it returns. Both kinds go
    /// through the same transaction, so a report is not left with only some of its pictures.
    /// </summary>
    private Task<long> SaveAsync(long accountId, Report r, CancellationToken ct) =>
        store.InTransactionAsync(async (db, tx) =>
        {
            long id;
            await using (var cmd = Sql.Command(db, tx, """
                INSERT INTO feedback_reports (account_id, target_id, reason, content, created_at)
                VALUES (@a, @t, @r, @c, @at)
                RETURNING id
                """, ("@a", accountId), ("@t", r.TargetId), ("@r", r.Reason), ("@c", r.Content),
                ("@at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))))
                id = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            foreach (var (slot, mime, bytes) in r.Images)
            {
                // Encoded again from the decoded bytes, so the column holds plain Base64 even if
                // the request's text had white space in it.
                await using var cmd = Sql.Command(db, tx, """
                    INSERT INTO feedback_images (report_id, slot, mime, data_base64) VALUES (@id, @s, @m, @d)
                    """, ("@id", id), ("@s", slot), ("@m", mime), ("@d", Convert.ToBase64String(bytes)));
                await cmd.ExecuteNonQueryAsync(ct);
            }
            return id;
        }, ct);

    /// <summary>The stored reports, newest first (for operators and tests).</summary>
    public Task<List<StoredReport>> ListAsync(int limit = 50, CancellationToken ct = default) =>
        store.InTransactionAsync(async (db, tx) =>
        {
            // The report rows are read to the end and their reader is closed before the picture
            // queries start on the same connection.
            var rows = new List<(long, long, long?, string?, string)>();
            await using (var cmd = Sql.Command(db, tx, """
                SELECT id, account_id, target_id, reason, content FROM feedback_reports ORDER BY id DESC LIMIT @n
                """, ("@n", limit)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct))
                    rows.Add((r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2),
                        r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4)));
            var result = new List<StoredReport>();
            // One picture query per report: the default limit of 50 means up to 51 queries in this
            // transaction.
            foreach (var (id, acc, target, reason, content) in rows)
            {
                var images = new List<(int, string, byte[])>();
                await using var cmd = Sql.Command(db, tx, "SELECT slot, mime, data_base64 FROM feedback_images WHERE report_id = @id ORDER BY slot",
                    ("@id", id));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct))
                    images.Add((r.GetInt32(0), r.GetString(1), Convert.FromBase64String(r.GetString(2))));
                result.Add(new StoredReport(id, acc, target, reason, content, images));
            }
            return result;
        }, ct);
}
