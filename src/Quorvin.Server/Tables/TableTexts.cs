/*
 * Holds the Vietnamese wording, addressed to players, about entering, creating, kicking from and
 * inviting to a table. Fixed sentences are constants, which the compiler copies into the
 * assemblies that use them, so new wording reaches another assembly only once that is rebuilt.
 * Sentences that carry a name, a room or an amount are built by methods on each call and keep no
 * state.
 */
namespace Quorvin.Server.Tables;

/// <summary>Refusals and notices of the tables.</summary>
public static class TableTexts
{
    public const string NotEnoughToEnter = "Bạn không đủ điều kiện vào bàn !";
    public const string NotEnoughToCreate = "Bạn không đủ điều kiện tạo bàn !";
    public const string NotFound = "Bàn chơi không tồn tại hoặc đã bị xóa";
    public const string WrongPassword = "Mật khẩu bàn không đúng";
    /// <summary>
    /// The 2 and 6 are plain text, tied to no constant here, so a change of the allowed length
    /// needs this sentence edited too.
    /// </summary>
    public const string PasswordLength = "Mật khẩu từ 2 đến 6 ký tự";
    public const string BadStake = "Mức cược không hợp lệ";
    public const string AlreadySeated = "Bạn đang ở một bàn khác";
    public const string SeatTaken = "Ghế này đã có người ngồi";
    public const string NoSeat = "Bàn đã đủ người chơi";
    public const string RoundRunning = "Ván đấu đang diễn ra, vui lòng chờ ván sau";
    public const string InRoundAction = "Bạn không thể thực hiện thao tác này trong ván chơi!";
    public const string NeedsApproval = "Bàn cần chủ bàn duyệt, vui lòng gửi yêu cầu vào chơi";
    public const string RequestSent = "Đã gửi yêu cầu vào chơi, vui lòng chờ chủ bàn duyệt";
    public const string RequestRefused = "Chủ bàn đã từ chối yêu cầu vào chơi của bạn";
    public const string OwnerOnly = "Chỉ chủ bàn mới được thực hiện thao tác này";
    public const string NotAtTable = "Bạn không ở trong bàn này";
    public const string KickInRound = "Đang trong trận không được đá người cùng chơi !";
    public const string KickTwoPlayers = "Bàn chơi 2 người không được phép đá ra khỏi bàn";
    public const string KickVip = "Không thể đá người chơi VIP Vàng hoặc Kim Cương";
    public const string KickFailed = "Biểu quyết đá người chơi không thành công";
    /// <summary>
    /// Speaks to the removed player as "Bạn" (you), while KickedOther names that player to others.
    /// </summary>
    public const string Kicked = "Bạn đã bị đá ra khỏi bàn";
    public const string IdleOwner = "Bạn đã bị kích khỏi bàn vì không bắt đầu trận đấu quá lâu !";
    public const string InviteSent = "Đã gửi lời mời";
    public const string InviteOffline = "Người chơi không trực tuyến";
    public const string InviteRefused = "Người chơi không nhận lời mời vào bàn";
    public const string InviteBusy = "Người chơi đang ở bàn khác";
    public const string InviteNoCoins = "Người chơi không đủ Xu để vào bàn";

    /// <summary>
    /// Both parameters are strings, so swapped arguments still compile and turn the vote around:
    /// VoteKick("A", "B") reads "A muốn đá B ra khỏi bàn".
    /// </summary>
    public static string VoteKick(string voter, string target) => $"{voter} muốn đá {target} ra khỏi bàn, bạn có đồng ý không?";
    public static string Invite(string from, string roomId, int cost) => $"{from} mời bạn vào bàn {roomId}, mức cược {Utils.C(cost)} Xu";
    /// <summary>
    /// Says the stakes of the running round have already been refunded, so it is true only once
    /// that is done.
    /// </summary>
    public static string TableLost(string roomId) =>
        $"Bàn {roomId} đã đóng do máy chủ gặp sự cố. Tiền cược của ván đang chơi đã được hoàn trả.";
    public static string KickedOther(string target) => $"{target} đã bị đá ra khỏi bàn";
}
