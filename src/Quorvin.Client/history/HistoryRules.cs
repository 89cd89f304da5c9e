using System.Globalization;
using Quorvin.Mb;

namespace Quorvin;

/// <summary>The texts and checks of the history list, free of any screen.</summary>
public static class HistoryRules
{
    public const int PageSize = 10;
    public const int FirstYear = 1945;
    public const int DescriptionLength = 65;
    public const string MsgFutureSearch = "Thời gian tìm kiếm đang lớn hơn thời gian hiện tại!";

    /// <summary>"dd/MM/yyyy\nHH:mm" of the deal's time (sent in UTC), on the player's clock.</summary>
    public static string DateText(DateTime createdOn, TimeZoneInfo? zone = null)
    {
        var local = LocalTime.Of(createdOn, zone);
        return string.Format("{0}\n{1}", local.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
            local.ToString("HH:mm", CultureInfo.InvariantCulture));
    }

    /// <summary>The description cut to 65 characters (62 and "..." when longer).</summary>
    public static string ShortDescription(string? description) => Utils.ShortDecreption(description, DescriptionLength);

    /// <summary>The row's result: the player's net coins of a deal record, or the coin entry's amount.</summary>
    public static double Result(GameBattle entry, string? userName)
    {
        if (!entry.isLogHistory) return entry.Coin;
        return userName is not null && entry.GameResults.TryGetValue(userName, out var r) && r is not null ? r.TotalCoin : 0;
    }

    /// <summary>The row's balance: coins before the deal plus its result, or the coin entry's balance.</summary>
    public static double Balance(GameBattle entry, string? userName)
    {
        if (!entry.isLogHistory) return entry.CurrentCoin;
        var before = userName is not null && entry.BeforePlay.TryGetValue(userName, out var g) && g?.Details is { } d ? d.Zen : 0;
        return before + Result(entry, userName);
    }

    public static string ResultText(GameBattle entry, string? userName) => Utils.Currency(Result(entry, userName), true);

    public static string BalanceText(GameBattle entry, string? userName) => Utils.Currency(Balance(entry, userName), true);

    /// <summary>Days offered for a month: 30 for April, June, September, November; February 29 every fourth year.</summary>
    public static int DaysIn(int month, int year) => CharacterRules.DaysIn(month, year);

    /// <summary>The years of the year selector, from 1945 to <paramref name="currentYear"/>.</summary>
    public static List<string> Years(int currentYear) =>
        Enumerable.Range(FirstYear, Math.Max(0, currentYear - FirstYear + 1)).Select(y => y.ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// The searched day read as month/day/year text (midnight of that day); null when the selectors do not make a
    /// date.
    /// </summary>
    public static DateTime? SearchDate(int day, int month, int year)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", month, day, year);
        return DateTime.TryParseExact(text, "M/d/yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
    }

    /// <summary>
    /// The day may be searched: it is not later than today on the player's clock. <paramref name="date"/> is a day
    /// as the player picked it; <paramref name="now"/> any clock reading (UTC, local or without a zone = UTC).
    /// </summary>
    public static bool CanSearch(DateTime date, DateTime now, TimeZoneInfo? zone = null) => date.Date <= LocalTime.Of(now, zone).Date;
}
