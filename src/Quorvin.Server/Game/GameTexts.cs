/*
 * Holds the Vietnamese wording that rounds, history requests and replay replies hand back as
 * message text. Entries with {0} or {1} are templates that must pass through string.Format, as
 * Round.SendPotNews does, or the braces reach the player. Describe builds a record's summary line
 * when a deal is settled, turning the zero-based GameCount into a deal number from 1, so GameCount
 * 0 reads "Ván 1".
 */
using Quorvin.Mb;

namespace Quorvin.Server.Game;

/// <summary>The texts the game side of a table sends to players.</summary>
public static class GameTexts
{
    public const string NotOwner = "Chỉ chủ bàn mới được bắt đầu ván!";
    public const string RoundRunning = "Ván đấu vẫn đang diễn ra!";
    public const string NeedTwo = "Cần ít nhất 2 người chơi để bắt đầu ván!";
    public const string NotEnoughToStart = "{0} không đủ {1} Xu để bắt đầu ván!";
    public const string StartFailed = "Không thể bắt đầu ván lúc này, vui lòng thử lại!";
    /// <summary>
    /// Round.Swap also returns this when the user has no hand in the round or has given up, not
    /// just outside the arranging phase.
    /// </summary>
    public const string NotArranging = "Không trong thời gian xếp bài!";
    /// <summary>
    /// Positions run from 0 to 12; two equal positions are accepted and logged without moving a
    /// card.
    /// </summary>
    public const string BadSwap = "Vị trí đổi bài không hợp lệ!";
    public const string NotPlaying = "Bạn không tham gia ván này!";
    /// <summary>
    /// Round.DropAsync sends this to the whole table for every drop, including one caused by a
    /// failed settlement booking.
    /// </summary>
    public const string Dropped = "Có người chơi đã thoát bàn trong lúc chia bài !";
    /// <summary>
    /// {0} is the taker's display name, or user name without one; {1} comes from Round.Money, so
    /// 12000 shows as 12,000.
    /// </summary>
    public const string PotTaken = "{0} đã ăn gà {1} Xu!";
    public const string PutOut = "Bạn đã bị kích ra khỏi bàn vì không đủ tiền tiếp tục ván đấu !";

    // Settings, pot and score sheet.
    public const string SettingsOwnerOnly = "Chỉ chủ bàn mới được thay đổi cài đặt!";
    public const string SettingsDuringRound = "Ván đấu vẫn đang diễn ra, không được thay đổi cài đặt vào lúc này !";
    public const string PotBlocksStakeAndFlag = "Bàn có gà {0} Xu nên không thay đổi được mức cược và trạng thái nuôi gà !";
    public const string PotBlocksFlag = "Bàn có gà {0} Xu nên không thay đổi được trạng thái nuôi gà !";
    public const string PotBlocksStake = "Bàn có gà {0} Xu nên không thay đổi được mức cược !";
    public const string OwnerCannotCoverStake = "Bạn không đủ điều kiện để thay đổi mức cược của bàn !";
    public const string MemberCannotCoverStake = "Bạn không thể thay đổi mức cược của bàn !";
    public const string BadStake = "Mức cược không hợp lệ!";
    public const string BadPassword = "Mật khẩu phải lớn hơn 2 ký tự";
    public const string SettingsChanged = "Bàn đã thay đổi cài đặt.";
    public const string NoPot = "Bàn không nuôi gà!";
    public const string CannotEnter = "Bạn không đủ điều kiện vào bàn !";
    public const string ScoresOwnerOnly = "Chỉ chủ bàn mới được reset điểm!";
    public const string ScoresReset = "Bảng điểm đã được reset.";
    public const string NotAtTable = "Bạn không ở trong bàn!";

    // History.
    public const string DealNotFound = "Không tìm thấy ván đấu!";
    /// <summary>
    /// Answers a negative page, an impossible date such as 31 February, or a malformed payload; a
    /// valid page without deals still succeeds.
    /// </summary>
    public const string BadRequest = "Yêu cầu không hợp lệ!";

    /// <summary>The history list's description of a deal.</summary>
    public static string Describe(MbBattle battle, IEnumerable<Player> players) =>
        $"Bàn {battle.RoomId} - Ván {battle.GameCount + 1} - Cược {Round.Money(battle.Cost)} Xu: " +
        string.Join(", ", players.Select(p => p.DisplayName ?? p.UserName));
}
