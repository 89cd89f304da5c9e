namespace Quorvin;

/// <summary>The checks and formats of character creation.</summary>
public static class CharacterRules
{
    public const int FirstYear = 1945;
    /// <summary>The age the year list opens at: most new players are young adults, few were born in 1945.</summary>
    public const int LikelyAge = 25;

    /// <summary>The year the birthday list shows first.</summary>
    public static int LikelyBirthYear(DateTime today) => Math.Max(FirstYear, today.Year - LikelyAge);
    public const int MinName = 2;
    public const int MaxName = 25;

    public const string NameEmpty = "Tên hiển thị không được bỏ trống!";
    public const string NameLength = "Tên hiển thị từ  2 đến 25 ký tự!";
    public const string NameStaff = "Tên nhân vật không được chứa các từ gây hiểu lầm ban quản trị";
    public const string NameIsUser = "Tên nhân vật không được trùng với tên tài khoản!";
    public const string DateEmpty = "Ngày tháng năm Không được bỏ trống";

    private static readonly string[] StaffWords = ["MOD", "MODERATOR", "ADMIN"];

    /// <summary>Days in the month (1..12) of the year: February follows the every-fourth-year rule.</summary>
    public static int DaysIn(int month, int year) => month switch
    {
        4 or 6 or 9 or 11 => 30,
        2 => year % 4 == 0 ? 29 : 28,
        _ => 31,
    };

    /// <summary>Display-name checks in order; the first refusal, or null when the name is acceptable.</summary>
    public static string? CheckName(string? displayName, string? userName)
    {
        if (string.IsNullOrEmpty(displayName)) return NameEmpty;
        if (displayName.Length < MinName || displayName.Length > MaxName) return NameLength;
        var upper = displayName.ToUpperInvariant();
        if (StaffWords.Any(w => upper.Contains(w, StringComparison.Ordinal))) return NameStaff;
        if (!string.IsNullOrEmpty(userName) && displayName.Contains(userName, StringComparison.Ordinal)) return NameIsUser;
        return null;
    }

    /// <summary>"d/m/yyyy" from 0-based list indexes, without leading zeros.</summary>
    public static string BirthDay(int dayIndex, int monthIndex, int yearIndex) =>
        $"{dayIndex + 1}/{monthIndex + 1}/{yearIndex + FirstYear}";
}
