/*
 * Holds the fixed Vietnamese texts for coin, safe, loan, gift and card requests, plus two methods
 * that build a success text around an amount. Nothing is checked here: callers test the rule and
 * pick the text.
 */
namespace Quorvin.Server.Bank;

/// <summary>The refusals and confirmations of the coin services, as the player reads them.</summary>
public static class BankTexts
{
    public const string BadRequest = "Dữ liệu không hợp lệ!";
    public const string NoVip = "Bạn cần đạt hạng VIP để sử dụng chức năng này!";
    public const string InRound = "Bạn không thể thực hiện thao tác này trong ván chơi!";
    public const string NotEnough = "Bạn không đủ Xu để thực hiện giao dịch!";
    public const string WrongPassword = "Mật khẩu tài khoản không đúng!";
    public const string TooManyFailures = "Bạn đã nhập sai quá nhiều lần, vui lòng thử lại sau!";

    public const string SafeExists = "Bạn đã có két sắt!";
    public const string SafeMissing = "Bạn chưa có két sắt!";
    public const string SafeCreated = "Tạo két sắt thành công!";
    /// <summary>
    /// The 6 to 25 range is only wording here, so it must be kept equal to the length check that
    /// answers with it.
    /// </summary>
    public const string SafePasswordRule = "Mật khẩu két từ 6 đến 25 ký tự!";
    public const string SafeLikeAccount = "Mật khẩu két sắt không được giống với mât khẩu tài khoản!";
    public const string SafeNotEnough = "Số Xu trong két không đủ!";
    public const string AmountPositive = "Số Xu phải lớn hơn 0!";

    /// <summary>
    /// The 250K minimum is spelled out in the string and does not follow a changed limit.
    /// </summary>
    public const string LoanTooSmall = "Số Xu bạn vay đang dưới 250K";
    public const string LoanOverLimit = "Bạn không đủ điều kiện để vay số Xu này!";
    public const string RepayTooMuch = "Bạn không thể trả số Xu vượt quá số Xu vay!";
    public const string Repaid = "Trả Xu thành công!";

    public const string GiftSelf = "Bạn không thể tặng Xu cho chính mình!";
    public const string GiftNoReceiver = "Tài khoản nhận không tồn tại!";

    public const string GiftCodeEmpty = "Gilfcode không được để trống!";
    public const string GiftCodeUnknown = "Gilfcode không tồn tại!";
    public const string GiftCodeUsed = "Bạn đã sử dụng Gilfcode này rồi!";
    /// <summary>
    /// GiftCodeUsed concerns this player's earlier redemption; this one says the code itself has no
    /// uses left.
    /// </summary>
    public const string GiftCodeSpent = "Gilfcode đã hết lượt sử dụng!";

    public const string CardType = "Loại thẻ không hợp lệ!";
    public const string CardValue = "Mệnh giá thẻ không hợp lệ!";
    public const string CardEmpty = "Mã thẻ và số seri không được để trống!";
    /// <summary>
    /// One text covers both an invalid and an already used card, so the player is not told which.
    /// </summary>
    public const string CardRefused = "Thẻ không hợp lệ hoặc đã được sử dụng!";

    public static string GiftCodeDone(long amount) => "Bạn nhận được " + Utils.C(amount) + " Xu từ Gilfcode!";
    /// <summary>
    /// Takes the Xu credited, not the card's value in VND.
    /// </summary>
    public static string CardDone(long xu) => "Nạp thẻ thành công, bạn nhận được " + Utils.C(xu) + " Xu!";
}
