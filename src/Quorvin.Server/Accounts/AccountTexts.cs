/*
 * Holds the Vietnamese texts, for successes as well as refusals, that the account service and its
 * endpoints return in a reply's Message.
 */
namespace Quorvin.Server.Accounts;

/// <summary>The server's own refusal texts for the account service and the session.</summary>
public static class AccountTexts
{
    /// <summary>
    /// Unknown names, bot accounts and wrong passwords share this text, so the reply does not tell
    /// which names exist.
    /// </summary>
    public const string WrongCredentials = "Tên đăng nhập hoặc mật khẩu không đúng";
    public const string TooManyFailures = "Bạn đã nhập sai quá nhiều lần, vui lòng thử lại sau 5 phút";
    public const string Banned = "Tài khoản đã bị khóa";
    public const string BadRequest = "Yêu cầu không hợp lệ";
    public const string SignUpOk = "Đăng ký thành công";
    public const string RecoveryMismatch = "Username hoặc sđt không đúng!";
    public const string RecoveryCodeWrong = "Mã code không đúng";
    /// <summary>
    /// Covers a recovery never opened, one past its time, one already used, and one with more than
    /// five code attempts.
    /// </summary>
    public const string RecoveryExpired = "Yêu cầu lấy lại mật khẩu đã hết hạn, vui lòng thử lại";
    public const string PasswordChanged = "Thay đổi mật khẩu thành công!";
    public const string CipherUnsupported = "Yêu cầu mã hóa không được hỗ trợ";
    public const string ServerError = "Đã xảy ra lỗi, vui lòng thử lại sau";
    /// <summary>
    /// Also the message of HashingBusyException.
    /// </summary>
    public const string Busy = "Máy chủ đang bận, vui lòng thử lại sau";
    public const string TooManySignUps = "Bạn đã đăng ký quá nhiều tài khoản, vui lòng thử lại sau";
    public const string SignedOut = "Đăng xuất thành công";
}
