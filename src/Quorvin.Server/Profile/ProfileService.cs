using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quorvin.Server.Accounts;
using Quorvin.Server.Hosting;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Profile;

/// <summary>Settings of the profile side: the rankings' size, the events list and the public address of avatars.</summary>
public sealed class ProfileOptions
{
    /// <summary>Players per leader board (kept within 1..100).</summary>
    public int RankingSize { get; set; } = 20;

    /// <summary>Largest avatar file accepted, in bytes (it also has to fit in one session frame).</summary>
    public int MaxAvatarBytes { get; set; } = 40 * 1024;

    public int MaxAvatarPixels { get; set; } = 512;

    /// <summary>Base address clients download avatars from; null = the server's own main address.</summary>
    public Uri? PublicUrl { get; set; }

    /// <summary>The service's events; those running at the moment of the request are listed.</summary>
    public List<S2CEvent> Events { get; set; } =
    [
        new()
        {
            _id = "ev-cuphu", Name = "Đua top Cự phú", EventType = "rank", GameCode = "mb", Km = 0,
            Start_At = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), End_At = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        },
        new()
        {
            _id = "ev-thanbinh", Name = "Săn Thần binh: báo binh nhận thưởng", EventType = "special", GameCode = "mb", Km = 0,
            Start_At = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), End_At = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        },
        new()
        {
            _id = "ev-tanthu", Name = "Quà tân thủ: 3 lượt Xu miễn phí mỗi ngày", EventType = "gift", GameCode = "mb", Km = 0,
            Start_At = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), End_At = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        },
    ];
}

/// <summary>
/// Password change, avatar upload, the rankings and the events, as session commands; the avatar files are served
/// over HTTP at "/api/public/avatar/{file}".
/// </summary>
public sealed class ProfileService
{
    public const string MsgBadRequest = "Dữ liệu không hợp lệ!";
    public const string MsgOldEmpty = "Mật khẩu không được để trống!";
    public const string MsgNewEmpty = "Mật khẩu mới không được để trống!";
    public const string MsgRetype = "Mật khẩu nhập lại không khớp!";
    public const string MsgOldWrong = "Mật khẩu hiện tại không đúng!";
    public const string MsgPasswordChanged = "Đổi mật khẩu thành công, vui lòng đăng nhập lại!";
    public const string MsgAvatarInvalid = "Ảnh đại diện không hợp lệ (ảnh PNG, tối đa 512 điểm ảnh)!";
    public const string MeNotRanked = "Bạn chưa có tên trong bảng xếp hạng";
    public const string AvatarRoute = "/api/public/avatar/";

    private readonly IGameStorage _store;
    private readonly ServerOptions _options;
    private readonly AccountService _accounts;

    public ProfileService(IGameStorage store, ServerOptions options, AccountService accounts)
    {
        _store = store;
        _options = options;
        _accounts = accounts;
    }

    private ProfileOptions Settings => _options.Profile;

    /// <summary>Where avatars are downloaded from; set once the server knows its bound address.</summary>
    public Uri? BaseUrl { get; set; }

    public void Register(SessionHub hub)
    {
        hub.Register<C2SChangePass>(Commands.PLAYER_CHANGE_PASSS, ChangePasswordAsync, MsgBadRequest);
        hub.Register<string>(Commands.PLAYER_UPLOAD_AVRATAR, UploadAvatarAsync, MsgAvatarInvalid);
        hub.Register(Commands.BANGVANG_ALL, RankingsAsync);
        hub.Register(Commands.SUKIEN_INFO, EventsAsync);
    }

    public void Map(IEndpointRouteBuilder app) =>
        app.MapGet(AvatarRoute + "{file}", (RequestDelegate)(async http =>
        {
            var file = http.Request.RouteValues["file"] as string;
            var bytes = await AvatarAsync(file, http.RequestAborted);
            if (bytes is null)
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            http.Response.ContentType = "image/png";
            http.Response.Headers.CacheControl = "public, max-age=86400";
            await http.Response.Body.WriteAsync(bytes, http.RequestAborted);
        }));

    // ---- password ----

    /// <summary>The checks of a new password, the same as the client's and sign-up's; the refusal text or null.</summary>
    public static string? CheckChange(C2SChangePass? body)
    {
        if (body is null) return MsgBadRequest;
        if (string.IsNullOrEmpty(body.OldPassword)) return MsgOldEmpty;
        if (string.IsNullOrEmpty(body.Password)) return MsgNewEmpty;
        if (body.RetypePassword != body.Password) return MsgRetype;
        return AccountRules.CheckPassword(body.Password);
    }

    private async Task ChangePasswordAsync(Session s, C2SChangePass? body)
    {
        if (CheckChange(body) is { } refusal) { s.Send(Commands.PLAYER_CHANGE_PASSS, null, false, refusal); return; }
        var key = "p:" + s.AccountId.ToString(CultureInfo.InvariantCulture);
        var old = body!.OldPassword!;
        if (old.Length > 128) { s.Send(Commands.PLAYER_CHANGE_PASSS, null, false, MsgOldWrong); return; }
        // Counted before the check, so parallel guesses share the same few attempts.
        if (!_accounts.Throttle.TryBegin(key)) { s.Send(Commands.PLAYER_CHANGE_PASSS, null, false, AccountTexts.TooManyFailures); return; }
        var account = await _store.GetAccountByIdAsync(s.AccountId, s.Closing);
        if (account is null) { _accounts.Throttle.Release(key); s.Send(Commands.PLAYER_CHANGE_PASSS, null, false, MsgBadRequest); return; }
        bool right;
        try { right = await _accounts.Passwords.VerifyAsync(old, account.PasswordHash); }
        catch (HashingBusyException) { _accounts.Throttle.Release(key); throw; }
        if (!right)
        {
            _accounts.Throttle.FailBegun(key);
            s.Send(Commands.PLAYER_CHANGE_PASSS, null, false, MsgOldWrong);
            return;
        }
        _accounts.Throttle.Succeed(key);
        // Every token of the account stops working and its other sessions end: the next session needs the new password.
        await _accounts.ChangePasswordAsync(account.Id, body.Password!, keepSid: s.Sid, s.Closing);
        s.Send(Commands.PLAYER_CHANGE_PASSS, null, true, MsgPasswordChanged);
    }

    // ---- avatar ----

    private async Task UploadAvatarAsync(Session s, string? base64)
    {
        var bytes = DecodeAvatar(base64, Settings.MaxAvatarBytes, Settings.MaxAvatarPixels);
        if (bytes is null) { s.Send(Commands.PLAYER_UPLOAD_AVRATAR, null, false, MsgAvatarInvalid); return; }
        var file = s.AccountId.ToString(CultureInfo.InvariantCulture) + "-"
                   + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16] + ".png";
        // Stored and answered as a path on this server: the client resolves it against the server it talks to,
        // so the picture survives the server moving to another address or port.
        var url = AvatarRoute + file;
        await _store.InTransactionAsync(async (db, tx) =>
        {
            await StoreQueries.ExecAsync(db, tx, "DELETE FROM profile_avatars WHERE account_id = @id", s.Closing, ("@id", s.AccountId));
            await StoreQueries.ExecAsync(db, tx, "INSERT INTO profile_avatars (account_id, file, png_base64) VALUES (@id, @f, @b)",
                s.Closing, ("@id", s.AccountId), ("@f", file), ("@b", Convert.ToBase64String(bytes)));
            // The avatar column only: the rest of the row may have changed since it was read.
            await StoreQueries.ExecAsync(db, tx, "UPDATE accounts SET avatar = @a WHERE id = @id", s.Closing, ("@a", url), ("@id", s.AccountId));
            return 0;
        }, s.Closing);
        s.Account = await _store.GetAccountByIdAsync(s.AccountId, s.Closing) ?? s.Account;
        s.Send(Commands.PLAYER_UPLOAD_AVRATAR, url);
    }

    /// <summary>The PNG bytes of an upload, or null unless it is Base64 of a PNG within the size limits.</summary>
    public static byte[]? DecodeAvatar(string? base64, int maxBytes, int maxPixels)
    {
        if (string.IsNullOrEmpty(base64) || base64.Length > (maxBytes + 2) / 3 * 4 + 4) return null;
        var buffer = new byte[base64.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(base64, buffer, out var n) || n > maxBytes) return null;
        var bytes = buffer.AsSpan(0, n).ToArray();
        if (!PngHeader.TrySize(bytes, out var w, out var h) || w > maxPixels || h > maxPixels) return null;
        return bytes;
    }

    public Task<byte[]?> AvatarAsync(string? file, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(file) || file.Length > 64) return Task.FromResult<byte[]?>(null);
        return _store.InTransactionAsync(async (db, tx) =>
        {
            await using var cmd = Sql.Command(db, tx, "SELECT png_base64 FROM profile_avatars WHERE file = @f", ("@f", file));
            return await cmd.ExecuteScalarAsync(ct) is string text ? Convert.FromBase64String(text) : null;
        }, ct);
    }

    // ---- rankings ----

    private async Task RankingsAsync(Session s, SocketMsg msg)
    {
        var list = await RankingsAsync(s.AccountId, s.Closing);
        s.Send(Commands.BANGVANG_ALL, list);
    }

    /// <summary>The three boards, top N each, with the asking player's own standing.</summary>
    public Task<RankList> RankingsAsync(long accountId, CancellationToken ct)
    {
        var n = Math.Clamp(Settings.RankingSize, 1, 100);
        return _store.InTransactionAsync(async (db, tx) => new RankList
        {
            Xu = await BoardAsync(db, tx, RankingSql.Richest, RankingSql.RichestRank, accountId, n, ct),
            Lv = await BoardAsync(db, tx, RankingSql.Levels, RankingSql.LevelRank, accountId, n, ct),
            DH = await BoardAsync(db, tx, RankingSql.Specials, RankingSql.SpecialRank, accountId, n, ct),
        }, ct);
    }

    private static async Task<RandObject> BoardAsync(DbConnection db, DbTransaction tx, string top, string rank, long me, int n,
        CancellationToken ct)
    {
        var board = new KeyedList<RankModel>();
        await using (var cmd = Sql.Command(db, tx, top, ("@n", n), ("@prefix", "p:")))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                var id = r.GetInt64(0).ToString(CultureInfo.InvariantCulture);
                board.Add(id, new RankModel
                {
                    _id = id,
                    DisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                    Lv = r.GetInt32(2),
                    Exp = r.GetInt64(3),
                    Avatar = r.IsDBNull(4) ? null : r.GetString(4),
                    Zen = r.GetInt64(5),
                    Value = r.GetInt32(6),
                    UserName = r.IsDBNull(7) ? null : r.GetString(7),
                    Sex = r.GetInt32(8),
                });
            }
        }
        long? place;
        await using (var cmd = Sql.Command(db, tx, rank, ("@me", me), ("@prefix", "p:")))
        {
            var v = await cmd.ExecuteScalarAsync(ct);
            place = v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
        }
        return new RandObject
        {
            list = board,
            me = place is null ? MeNotRanked : "Bạn đang xếp hạng " + place.Value.ToString(CultureInfo.InvariantCulture),
        };
    }

    // ---- events ----

    private Task EventsAsync(Session s, SocketMsg msg)
    {
        s.Send(Commands.SUKIEN_INFO, CurrentEvents(_options.Time.GetUtcNow().UtcDateTime));
        return Task.CompletedTask;
    }

    public List<S2CEvent> CurrentEvents(DateTime utcNow) =>
        Settings.Events.Where(e => e.Start_At <= utcNow && utcNow < e.End_At).ToList();
}

/// <summary>
/// The rankings' queries. Columns of a board: id, display name, level, experience, avatar, balance, value, user name,
/// sex. Bots are
/// left out. Every input (the board size, the asking account) is a parameter.
/// </summary>
internal static class RankingSql
{
    private const string Columns = "a.id, a.display_name, a.lv, a.exp, a.avatar, COALESCE(w.balance, 0)";
    /// <summary>After the value: whose row it is, for the portrait of a player without a picture.</summary>
    private const string Who = "a.user_name, a.sex";
    private const string Wallet = "LEFT JOIN wallets w ON w.id = @prefix || CAST(a.id AS TEXT)";

    public const string Richest = $"""
        SELECT {Columns}, 0, {Who} FROM accounts a {Wallet}
        WHERE a.is_bot = 0 ORDER BY COALESCE(w.balance, 0) DESC, a.id LIMIT @n
        """;

    public const string RichestRank = $"""
        SELECT 1 + (SELECT COUNT(*) FROM accounts o LEFT JOIN wallets ow ON ow.id = @prefix || CAST(o.id AS TEXT)
                    WHERE o.is_bot = 0 AND (COALESCE(ow.balance, 0) > COALESCE(w.balance, 0)
                          OR (COALESCE(ow.balance, 0) = COALESCE(w.balance, 0) AND o.id < a.id)))
        FROM accounts a {Wallet} WHERE a.id = @me AND a.is_bot = 0
        """;

    public const string Levels = $"""
        SELECT {Columns}, 0, {Who} FROM accounts a {Wallet}
        WHERE a.is_bot = 0 ORDER BY a.lv DESC, a.exp DESC, a.id LIMIT @n
        """;

    public const string LevelRank = """
        SELECT 1 + (SELECT COUNT(*) FROM accounts o WHERE o.is_bot = 0
                    AND (o.lv > a.lv OR (o.lv = a.lv AND (o.exp > a.exp OR (o.exp = a.exp AND o.id < a.id)))))
        FROM accounts a WHERE a.id = @me AND a.is_bot = 0
        """;

    private const string SpecialCounts = """
        SELECT l.user_name AS user_name, SUM(l.special) AS v FROM game_deal_lines l GROUP BY l.user_name
        """;

    public const string Specials = $"""
        SELECT {Columns}, CAST(s.v AS INTEGER), {Who} FROM ({SpecialCounts}) s
        JOIN accounts a ON a.user_name = s.user_name {Wallet}
        WHERE a.is_bot = 0 AND s.v > 0 ORDER BY s.v DESC, a.id LIMIT @n
        """;

    public const string SpecialRank = $"""
        SELECT 1 + (SELECT COUNT(*) FROM ({SpecialCounts}) os JOIN accounts o ON o.user_name = os.user_name
                    WHERE o.is_bot = 0 AND (os.v > s.v OR (os.v = s.v AND o.id < a.id)))
        FROM ({SpecialCounts}) s JOIN accounts a ON a.user_name = s.user_name
        WHERE a.id = @me AND a.is_bot = 0 AND s.v > 0
        """;
}
