/*
 * Holds the sign-up messages and the length limits that the checks in Utils read. CheckSignUp
 * returns the text of the first check that fails, or null when all pass, so one message is
 * reported at a time. These are compile-time constants: an assembly that uses them keeps the old
 * value until it is rebuilt.
 */
namespace Quorvin;

/// <summary>Validation and sign-up messages. The texts are shown as they stand, trailing blanks included.</summary>
public static class Nofication
{
    public const string MB_DK_1 = "Tên tài khoản không chứa khoảng trắng";
    public const string MB_DK_2 = "Tên tài khoản không chứa tiếng việt có dấu";
    /// <summary>
    /// Returned whenever the first character is not an ASCII letter, so "_abcdef" gets it as well
    /// as "1abcdef".
    /// </summary>
    public const string MB_DK_3 = "Tên tài khoản không bắt đầu bằng số";
    public const string MB_DK_4 = "Tên tài khoản bằng kí tự đặc biệt";
    public const string MB_DK_5 = "Tên tài khoản phải chứa từ 6 đến 25 ký tự";
    public const string MB_DK_6 = "Tên tài khoản đã tồn tại ";
    public const string MB_DK_7 = "Số điện thoại không chứa chữ ";
    public const string MB_DK_8 = "Số điện thoại không chứa ký tự đặc biệt ";
    public const string MB_DK_9 = "Số điện thoại không đúng định dạng ";
    /// <summary>
    /// Returned only for an all-digit password that fits an int and rises by one at each step:
    /// "123456" is refused, "123457" is not.
    /// </summary>
    public const string MB_DK_10 = "Mật khẩu không chứa ký tự liên tiếp nhau ";
    public const string MB_DK_11 = "Mật khẩu không chứa chuỗi ký tự giống nhau ";
    public const string MB_DK_12 = "Mật khẩu không chứa khoảng trắng ";
    public const string MB_DK_13 = "Mật khẩu phải chứa từ 6 đến 25 ký tự ";
    public const string MB_DK_14 = "Mật khẩu không trùng nhau ";
    public const string MB_DK_15 = "Mật khẩu xác nhận không được bỏ trống";
    public const string MB_DK_16 = "Mật khẩu không được bỏ trống";
    public const string MB_DK_17 = "Tên tài khoản không được bỏ trống";
    public const string MB_DK_18 = "Số điện thoại không được bỏ trống";
    public const string MB_DK_19 = "Mật khẩu không chứa khoảng trắng";
    public const string MB_DK_20 = "Mật khẩu không chứa kí tự đặc biệt";

    /// <summary>Sign-up phone number outside 10 to 13 characters.</summary>
    public const string PHONE_INVALID = "Số điện thoại không hợp lệ";
}

/// <summary>Game constants.</summary>
public static class Values
{
    /// <summary>
    /// Both ends are allowed: 6 and 25 pass, 5 and 26 fail. MB_DK_5 spells these numbers out, so
    /// change them together.
    /// </summary>
    public const int MB_MIN_LENGTH_NAME = 6;
    public const int MB_MAX_LENGTH_NAME = 25;
    public const int MB_TIME_GAME = 45;
    public const string TIME_MB_GAME_SHOW_SORT = "TIME_MB_GAME_SHOW_SORT";
    public const int MIN_LENGTH_PASSWORD = 6;
    public const int MAX_LENGTH_PASSWORD = 25;
    /// <summary>
    /// Counted after PhoneNumbuer has stripped separators; a leading "+" takes one of the 13
    /// places.
    /// </summary>
    public const int MIN_LENGTH_PHONE = 10;
    public const int MAX_LENGTH_PHONE = 13;
}
