namespace Quorvin.Server.Accounts;

/// <summary>
/// The sign-up, recovery and character checks, repeated on the server with the client's texts: a client that
/// skips them gets the same refusal. Each returns the refusal text, or null when the input passes.
/// </summary>
public static class AccountRules
{
    public static string? CheckSignUp(string? userName, string? mobile, string? password)
    {
        // The client compares the retyped password itself; the server only gets one copy.
        if (Utils.CheckSignUp(userName, mobile, password, password) is { } refusal) return refusal;
        if (!mobile!.Select((ch, i) => char.IsAsciiDigit(ch) || (i == 0 && ch == '+')).All(ok => ok))
            return Nofication.PHONE_INVALID;
        // Beyond the client's checks: names travel in room lists and chat, keep them to letters, digits and _ . -
        if (!userName!.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '.' or '-')) return Nofication.MB_DK_4;
        return null;
    }

    public static string? CheckPassword(string? password) => Utils.CheckPassword(password);

    public const string DisplayNameEmpty = "Tên hiển thị không được bỏ trống!";
    public const string DisplayNameLength = "Tên hiển thị từ  2 đến 25 ký tự!";
    public const string DisplayNameStaff = "Tên nhân vật không được chứa các từ gây hiểu lầm ban quản trị";
    public const string DisplayNameIsUserName = "Tên nhân vật không được trùng với tên tài khoản!";
    public const string DisplayNameTaken = "Tên nhân vật đã tồn tại";
    public const string BirthdayInvalid = "Ngày tháng năm Không được bỏ trống";

    public static string? CheckCharacter(string? displayName, string userName, string? birthday)
    {
        if (string.IsNullOrEmpty(displayName)) return DisplayNameEmpty;
        if (displayName.Length < 2 || displayName.Length > 25) return DisplayNameLength;
        var upper = displayName.ToUpperInvariant();
        if (upper.Contains("MOD") || upper.Contains("ADMIN")) return DisplayNameStaff;
        if (displayName.Contains(userName, StringComparison.Ordinal)) return DisplayNameIsUserName;
        // The client's lobby opens character creation again while the user name contains the display name.
        if (userName.Contains(displayName, StringComparison.Ordinal)) return DisplayNameIsUserName;
        if (displayName.Any(char.IsControl)) return DisplayNameLength;
        if (!IsBirthday(birthday)) return BirthdayInvalid;
        return null;
    }

    private static bool IsBirthday(string? text)
    {
        var parts = text?.Split('/');
        if (parts is not { Length: 3 }) return false;
        if (!int.TryParse(parts[0], out var d) || !int.TryParse(parts[1], out var m) || !int.TryParse(parts[2], out var y)) return false;
        return y is >= 1900 and <= 2100 && m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m);
    }
}
