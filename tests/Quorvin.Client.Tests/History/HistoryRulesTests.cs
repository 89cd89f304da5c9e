/*
 * Checks the rules behind the history list as plain function calls: day and year choices,
 * shortened descriptions, result and balance texts, merging of two kinds of entries, and dates on
 * the player's clock. The current year, the time and the time zone are passed in as arguments, so
 * the results do not depend on the machine or the day of the run. Two fixed-offset zones feed the
 * tables of date cases, and the mail list's date text is tested on the same moments.
 */
using Quorvin.Mb;

namespace Quorvin.Tests.History;

public sealed class HistoryRulesTests
{
    /// <summary>
    /// February has 29 days in 2024 and 28 in 2023, so the year matters as well as the month.
    /// </summary>
    [Theory]
    [InlineData(2, 2024, 29)]
    [InlineData(2, 2023, 28)]
    [InlineData(4, 2023, 30)]
    [InlineData(11, 2000, 30)]
    [InlineData(12, 1945, 31)]
    public void DaySelectorFollowsMonthAndYear(int month, int year, int days) =>
        Assert.Equal(days, HistoryRules.DaysIn(month, year));

    [Fact]
    public void YearsRunFrom1945ToThisYear()
    {
        var years = HistoryRules.Years(2026);
        Assert.Equal("1945", years[0]);
        Assert.Equal("2026", years[^1]);
        // Both ends are included: 2026 - 1945 + 1 = 82.
        Assert.Equal(82, years.Count);
    }

    /// <summary>
    /// Text of up to 65 characters stays whole. Longer text is cut to 62 and gets three dots, so
    /// the result is again 65 long: 66 characters become 62 + 3.
    /// </summary>
    [Theory]
    [InlineData(70, 62, true)]
    [InlineData(65, 65, false)]
    [InlineData(66, 62, true)]
    public void DescriptionIsShortenedTo65Characters(int length, int kept, bool dots)
    {
        var text = new string('x', length);
        var shown = HistoryRules.ShortDescription(text);
        Assert.Equal(new string('x', kept) + (dots ? "..." : ""), shown);
    }

    [Fact]
    public void DealRecordRowComputesResultAndBalanceFromTheDeal()
    {
        var g = new GameBattle { CreatedOn = new DateTime(2026, 3, 7, 9, 5, 0) };
        // The balance is the player's Zen before the deal plus the deal's result: 100,000 - 2,500
        // = 97,500. The result is looked up by user name, so bob's +2,500 plays no part.
        g.BeforePlay["alice"] = new MbGame { UserName = "alice", Details = new Player { Zen = 100_000 } };
        g.GameResults["alice"] = new MbResult { TotalCoin = -2_500 };
        g.GameResults["bob"] = new MbResult { TotalCoin = 2_500 };
        Assert.Equal("07/03/2026\n09:05", HistoryRules.DateText(g.CreatedOn, TimeZoneInfo.Utc));
        Assert.Equal("-2,500", HistoryRules.ResultText(g, "alice"));
        Assert.Equal("+97,500", HistoryRules.BalanceText(g, "alice"));
    }

    [Fact]
    public void CoinEntryRowShowsItsOwnAmounts()
    {
        // With isLogHistory false the texts come from Coin and CurrentCoin. The result of -9 is
        // there to show that it is ignored for such an entry.
        var g = new GameBattle { isLogHistory = false, Coin = 500, CurrentCoin = 12_000 };
        g.GameResults["alice"] = new MbResult { TotalCoin = -9 };
        Assert.Equal("+500", HistoryRules.ResultText(g, "alice"));
        Assert.Equal("+12,000", HistoryRules.BalanceText(g, "alice"));
    }

    [Fact]
    public void UpdateListMarksCoinEntriesAndKeepsNewestFirst()
    {
        var page = new S2CHistoryBattle();
        page.games.Add(new GameBattle { Id = "d1", CreatedOn = new DateTime(2026, 1, 3) });
        page.games.Add(new GameBattle { Id = "d2", CreatedOn = new DateTime(2026, 1, 1) });
        // The added entries are marked as coin entries and sorted in among the deals by date,
        // newest first: 4 January (p2), 3 (d1), 2 (p1), 1 (d2).
        page.UpdateList([new GameBattle { Id = "p1", CreatedOn = new DateTime(2026, 1, 2) }, new GameBattle { Id = "p2", CreatedOn = new DateTime(2026, 1, 4) }]);
        Assert.Equal(["p2", "d1", "p1", "d2"], page.games.Select(g => g.Id));
        Assert.Equal([false, true, false, true], page.games.Select(g => g.isLogHistory));
    }

    [Fact]
    public void PageReadFromWireKeepsEntriesAndDefaultsToDealRecords()
    {
        // The null in the games array is dropped while reading, so later code need not test for
        // it. The JSON has no isLogHistory, which must then come out as true.
        var page = WireJson.Deserialize<S2CHistoryBattle>("""{"games":[{"Id":"7","CreatedOn":"2026-01-02T10:00:00"},null],"totalPage":3,"pageSize":10,"page":0}""")!;
        Assert.Single(page.games);
        Assert.True(page.games[0].isLogHistory);
        Assert.Equal(3, page.totalPage);
    }

    [Theory]
    [InlineData(7, 3, 2026, true)]
    [InlineData(8, 3, 2026, false)]
    [InlineData(31, 12, 2025, true)]
    public void SearchedDayMayNotBeAfterNow(int day, int month, int year, bool allowed)
    {
        // Half an hour into 7 March: the searched date is midnight of its day, so the 7th is
        // allowed and the 8th is not.
        var now = new DateTime(2026, 3, 7, 0, 30, 0);
        var date = HistoryRules.SearchDate(day, month, year);
        Assert.NotNull(date);
        Assert.Equal(TimeSpan.Zero, date!.Value.TimeOfDay);
        Assert.Equal(allowed, HistoryRules.CanSearch(date.Value, now, TimeZoneInfo.Utc));
    }

    /// <summary>
    /// Built by hand with a fixed offset and no daylight saving, so the cases need no zone data
    /// from the machine.
    /// </summary>
    private static readonly TimeZoneInfo Vietnam = TimeZoneInfo.CreateCustomTimeZone("UTC+7", TimeSpan.FromHours(7), "UTC+7", "UTC+7");
    private static readonly TimeZoneInfo Brazil = TimeZoneInfo.CreateCustomTimeZone("UTC-3", TimeSpan.FromHours(-3), "UTC-3", "UTC-3");

    /// <summary>
    /// Both texts are moved to the player's zone, and the date may change with it: 20:05 UTC on the
    /// 6th is 03:05 on the 7th at UTC+7. The mail text adds seconds and uses a 12-hour clock
    /// without a marker, so 16:05 reads 04:05:00 and 22:00 reads 10:00:00.
    /// </summary>
    public static TheoryData<TimeZoneInfo, DateTime, string, string> Times => new()
    {
        // zone, the server's time (UTC), history row text, mail row text
        { Vietnam, new DateTime(2026, 3, 6, 20, 5, 0, DateTimeKind.Utc), "07/03/2026\n03:05", "07/03/2026\n03:05:00" },
        { Vietnam, new DateTime(2026, 3, 7, 9, 5, 0), "07/03/2026\n16:05", "07/03/2026\n04:05:00" },   // no zone = UTC
        { Brazil, new DateTime(2026, 3, 7, 1, 0, 0, DateTimeKind.Utc), "06/03/2026\n22:00", "06/03/2026\n10:00:00" },
        { TimeZoneInfo.Utc, new DateTime(2026, 3, 7, 9, 5, 0, DateTimeKind.Utc), "07/03/2026\n09:05", "07/03/2026\n09:05:00" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void History_and_mail_rows_show_the_server_time_on_the_player_clock(TimeZoneInfo zone, DateTime sent, string history, string mail)
    {
        Assert.Equal(history, HistoryRules.DateText(sent, zone));
        Assert.Equal(mail, MailRules.DateText(sent, zone));
    }

    /// <summary>
    /// The cases lie on both sides of local midnight. At 02:00 UTC on the 7th it is 23:00 on the
    /// 6th at UTC-3, so the 7th is refused there although the server's day has begun.
    /// </summary>
    public static TheoryData<TimeZoneInfo, DateTime, int, bool> TodayChecks => new()
    {
        // zone, the clock now (UTC), day of March 2026 searched, allowed
        { Vietnam, new DateTime(2026, 3, 6, 17, 30, 0, DateTimeKind.Utc), 7, true },    // 00:30 on the 7th in Vietnam
        { Vietnam, new DateTime(2026, 3, 6, 23, 59, 0, DateTimeKind.Utc), 7, true },    // 06:59
        { Vietnam, new DateTime(2026, 3, 6, 23, 59, 0, DateTimeKind.Utc), 8, false },
        { Vietnam, new DateTime(2026, 3, 6, 16, 59, 0, DateTimeKind.Utc), 7, false },   // still the 6th there
        { Brazil, new DateTime(2026, 3, 7, 2, 0, 0, DateTimeKind.Utc), 7, false },      // 23:00 on the 6th
        { Brazil, new DateTime(2026, 3, 7, 2, 0, 0, DateTimeKind.Utc), 6, true },
    };

    [Theory]
    [MemberData(nameof(TodayChecks))]
    public void Today_is_the_player_day_not_the_server_day(TimeZoneInfo zone, DateTime now, int day, bool allowed)
    {
        var date = HistoryRules.SearchDate(day, 3, 2026)!.Value;
        Assert.Equal(allowed, HistoryRules.CanSearch(date, now, zone));
    }

    /// <summary>
    /// 31 February gives null; it neither throws nor rolls over into March.
    /// </summary>
    [Fact]
    public void ImpossibleDayIsNoDate() => Assert.Null(HistoryRules.SearchDate(31, 2, 2026));
}
