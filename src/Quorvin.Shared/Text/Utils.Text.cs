using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvin;

/// <summary>Amount formats, text checks and small conveniences shared by every screen (and the server's checks).</summary>
public static partial class Utils
{
    public const string ColorGain = "#FFE100FF";
    public const string ColorLoss = "#FFFFFFFF";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static string Grouped(double v) => string.Format(Inv, "{0:0,##}", v);
    private static string Grouped(ulong v) => string.Format(Inv, "{0:0,##}", v);
    private static string Plain(double v) => v.ToString("R", Inv);

    private static ulong Magnitude(long v) => v < 0 ? (ulong)(-(v + 1)) + 1 : (ulong)v;

    // ---- amounts ----

    private static string Positive(ulong v) => v == 0 ? "0" : v < 1000 ? v.ToString(Inv) : Grouped(v);

    public static string C(long value) => value < 0 ? "-" + Positive(Magnitude(value)) : Positive((ulong)value);

    public static string C(double value)
    {
        if (value == 0) return "0";
        if (value < 0) return "-" + C(-value);
        return value < 1000 ? Plain(value) : Grouped(value);
    }

    public static string CString(long coin) => (coin < 0 ? "- " : "+ ") + Positive(Magnitude(coin));

    public static string CString(double coin) => string.Format(Inv, "{0} {1}", coin < 0 ? "-" : "+", C(Math.Abs(coin)));

    public static string CColor(double coin) => coin < 0 ? ColorLoss : ColorGain;

    public static string TextColor(bool state) => state ? ColorGain : ColorLoss;

    public static string Currency(double value)
    {
        if (value == 0) return "0";
        return value < 1000 ? Plain(value) : Grouped(value);
    }

    /// <summary>Always signed; <paramref name="isPrefix"/> has no effect.</summary>
    public static string Currency(double value, bool isPrefix)
    {
        _ = isPrefix;
        if (value == 0) return "0";
        var sign = value > 0 ? "+" : "-";
        var abs = Math.Abs(value);
        return sign + (abs < 1000 ? Plain(abs) : Grouped(abs));
    }

    // ---- checks ----

    public static bool IsNullOrEmpty(string? text) => string.IsNullOrEmpty(text);

    public static bool CheckSpace(string? text) => text is not null && text.Contains(' ');

    /// <summary>True when the text holds any character outside ASCII.</summary>
    public static bool CheckUnicodeInString(string? text) => text is not null && text.Any(c => c > 0x7F);

    /// <summary>True when the first character is a plain ASCII letter.</summary>
    public static bool FirstCharIsNoUnicode(string? text) => !string.IsNullOrEmpty(text) && char.IsAsciiLetter(text[0]);

    /// <summary>False only for a 32-bit decimal number whose digits each rise by one; any other text is acceptable.</summary>
    public static bool PassLientiep(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.All(char.IsAsciiDigit)) return true;
        if (!int.TryParse(text, NumberStyles.None, Inv, out _)) return true;
        for (var i = 1; i < text.Length; i++)
            if (text[i] != text[i - 1] + 1) return true;
        return false;
    }

    /// <summary>True when some two neighbouring characters differ.</summary>
    public static bool CheckKitugiongnhau(string? text)
    {
        if (text is null || text.Length < 2) return false;
        for (var i = 1; i < text.Length; i++)
            if (text[i] != text[i - 1]) return true;
        return false;
    }

    /// <summary>
    /// The sign-up checks in order; the message of the first that fails, or null when all pass. The phone is
    /// expected already reduced by <see cref="PhoneNumbuer"/>.
    /// </summary>
    public static string? CheckSignUp(string? userName, string? phone, string? password, string? retype)
    {
        if (IsNullOrEmpty(userName)) return Nofication.MB_DK_17;
        if (IsNullOrEmpty(phone)) return Nofication.MB_DK_18;
        if (phone!.Length < Values.MIN_LENGTH_PHONE || phone.Length > Values.MAX_LENGTH_PHONE) return Nofication.PHONE_INVALID;
        if (IsNullOrEmpty(password)) return Nofication.MB_DK_16;
        if (IsNullOrEmpty(retype)) return Nofication.MB_DK_15;
        return CheckUserName(userName) ?? CheckPassword(password) ?? (retype != password ? Nofication.MB_DK_14 : null);
    }

    /// <summary>The user-name checks of sign-up (space, non-ASCII, first letter, length); null when it passes.</summary>
    public static string? CheckUserName(string? userName)
    {
        if (IsNullOrEmpty(userName)) return Nofication.MB_DK_17;
        if (CheckSpace(userName)) return Nofication.MB_DK_1;
        if (CheckUnicodeInString(userName)) return Nofication.MB_DK_2;
        if (!FirstCharIsNoUnicode(userName)) return Nofication.MB_DK_3;
        if (userName!.Length < Values.MB_MIN_LENGTH_NAME || userName.Length > Values.MB_MAX_LENGTH_NAME) return Nofication.MB_DK_5;
        return null;
    }

    /// <summary>The password checks of sign-up (length, rising digits, space, non-ASCII, one repeated character).</summary>
    public static string? CheckPassword(string? password)
    {
        if (IsNullOrEmpty(password)) return Nofication.MB_DK_16;
        if (password!.Length < Values.MIN_LENGTH_PASSWORD || password.Length > Values.MAX_LENGTH_PASSWORD) return Nofication.MB_DK_13;
        if (!PassLientiep(password)) return Nofication.MB_DK_10;
        if (CheckSpace(password)) return Nofication.MB_DK_19;
        if (CheckUnicodeInString(password)) return Nofication.MB_DK_20;
        if (!CheckKitugiongnhau(password)) return Nofication.MB_DK_11;
        return null;
    }

    // ---- transformations ----

    /// <summary>A leading "+" (when typed first) followed by every decimal digit of the text.</summary>
    public static string PhoneNumbuer(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
        if (text[0] == '+') sb.Append('+');
        foreach (var c in text)
            if (char.IsAsciiDigit(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string Md5Sum(string? text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    public static string SortCharater(string? text) =>
        text is null ? "" : text.Length <= 16 ? text : text[..13] + "...";

    public static string ShortDecreption(string? text, int maxLenght)
    {
        if (text is null) return "";
        if (text.Length <= maxLenght) return text;
        return text[..Math.Max(0, maxLenght - 3)] + "...";
    }

    public static string getSourceGame(string? text)
    {
        var lower = (text ?? "").ToLowerInvariant();
        return lower is "maubinh" or "mb" ? "mb" : lower;
    }

    /// <summary>Experience needed to complete <paramref name="level"/>: 50, then +40 % (rounded half to even) a level.</summary>
    public static double ExpToLevel(int level)
    {
        double v = 50;
        for (var i = 1; i < level && !double.IsInfinity(v); i++)
            v += Math.Round(v * 0.4, MidpointRounding.ToEven);
        return v;
    }

    public static void Swap<T>(IList<T> list, int i, int j)
    {
        if (i == j) return;
        (list[i], list[j]) = (list[j], list[i]);
    }
}
