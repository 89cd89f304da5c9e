/*
 * Checks what GameHistory makes of stored deals: paged lists, pot entries, player statistics and
 * single-deal lookups, against both the in-memory and the SQLite store. Played runs complete
 * rounds on a FakeTable with fixed cards, and a GameHistory over the same store then answers
 * requests through Handle, LastGame and LogGame. Because the cards are fixed, amounts and counts
 * can be stated exactly.
 */
using Quorvin.Mb;
using Quorvin.Server.Game;
using static Quorvin.Server.Tests.Game.Hands;

namespace Quorvin.Server.Tests.Game;

public class HistoryTests
{
    /// <summary>
    /// Seats take the hands in order. With four players p3 holds six pairs, the special hand that
    /// takes the pot; with fewer that hand is not dealt.
    /// </summary>
    private static List<Card>[] Fixed(int n) => new[]
    {
        Of("7s 7c 7d 7h 2s | 8s 8c 8d 3s 3c | As Ac Ad"),
        Of("2h 4h 9h Jh Kh | Ts Jc Qd Kc Ah | Qs Qc 5d"),
        Of("5s 5c 5h Js Jd | 6s 6d Qh 9d 8h | Td 4c 2c"),
        Of("3d 3h 4d 4s 9s 9c Kd Ks 6h 6c Th Tc 2d"),
    }.Take(n).ToArray();

    private static IDealStore Store(string kind) => kind == "sqlite" ? new SqliteDealStore("Data Source=:memory:") : new InMemoryDealStore();

    /// <summary>Three deals at a pot table; p3's special hand takes the pot each time.</summary>
    private static FakeTable Played(string kind, int rounds = 3)
    {
        // The stake is the default 1000, so four players feed 4000 into the pot each deal.
        var t = new FakeTable(pot: true, options: new GameOptions { Deal = Fixed }, store: Store(kind));
        for (int i = 0; i < 4; i++) t.Seat("p" + i, i, 1_000_000);
        for (int r = 0; r < rounds; r++)
        {
            t.Do("p0", Commands.ROOM_PLAY);
            t.Run();
        }
        return t;
    }

    /// <summary>
    /// Data stays a plain object here, while the bad requests below carry parsed JSON, so Handle
    /// meets both forms.
    /// </summary>
    private static SocketMsg Msg(int command, object? data) => new() { Command = command, Data = data };

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void History_pages_list_the_players_deals_newest_first(string kind)
    {
        var t = Played(kind);
        var history = new GameHistory(t.Store);
        var (ok, data, _) = history.Handle("p1", Msg(Commands.NH_LICHSU_DAU, new { Page = 0, PageSize = 2 }), _ => null);
        Assert.True(ok);
        var page = Assert.IsType<S2CHistoryBattle>(data);
        // Three deals at two per page make two pages, the second holding one deal. Pages count
        // from 0, and so does GameCount: the newest deal is 2.
        Assert.Equal((2, 2, 0), (page.totalPage, page.pageSize, page.page));
        Assert.Equal([2, 1], page.games.Select(g => g.GameCount));
        Assert.All(page.games, g => Assert.True(g.isLogHistory));
        var last = page.games[0];
        // What the list computes from the entry itself: the result and the balance after the deal.
        Assert.Equal(t.BalanceOf("p1"), last.BeforePlay["p1"].Details!.Zen + last.GameResults["p1"].TotalCoin);
        // The text counts rounds from 1, so the deal with GameCount 2 reads "Ván 3".
        Assert.StartsWith("Bàn 7 - Ván 3 - Cược 1,000 Xu: P0, P1, P2, P3", last.Description);

        var second = Assert.IsType<S2CHistoryBattle>(history.Handle("p1", Msg(Commands.NH_LICHSU_DAU, new { Page = 1, PageSize = 2 }), _ => null).Data);
        Assert.Equal([0], second.games.Select(g => g.GameCount));

        // The day filter: today has all three, another day none.
        var today = DateTime.UtcNow.ToLocalTime();
        // The filter takes a local calendar day, so the table's UTC clock is converted first. The
        // deals carry the fake clock's date, not the date on which the test runs.
        var day = Assert.IsType<S2CHistoryBattle>(history.Handle("p1", Msg(Commands.NH_LICHSU_DAU,
            new { Page = 0, PageSize = 10, t.UtcNow.ToLocalTime().Year, t.UtcNow.ToLocalTime().Month, t.UtcNow.ToLocalTime().Day }), _ => null).Data);
        Assert.Equal(3, day.games.Count);
        var other = Assert.IsType<S2CHistoryBattle>(history.Handle("p1", Msg(Commands.NH_LICHSU_DAU, new { Page = 0, PageSize = 10, Year = 2001, Month = 2, Day = 3 }), _ => null).Data);
        Assert.Empty(other.games);
        _ = today;
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Pot_entries_statistics_and_replays_come_from_the_same_records(string kind)
    {
        var t = Played(kind);
        var history = new GameHistory(t.Store);
        // This command lists only deals in which the asking player took the pot: all three for p3,
        // none for p0.
        var pot = Assert.IsType<S2CHistoryBattle>(history.Handle("p3", Msg(Commands.NH_CHIAGA, new { Page = 0, PageSize = 10 }), _ => null).Data);
        Assert.Equal(3, pot.games.Count);
        Assert.All(pot.games, g => Assert.False(g.isLogHistory));
        Assert.Equal(4000, pot.games[0].Coin);
        // CurrentCoin is the balance after that deal, so only the newest entry matches the ledger
        // as it stands now.
        Assert.Equal(t.BalanceOf("p3"), pot.games[0].CurrentCoin);
        Assert.Empty(Assert.IsType<S2CHistoryBattle>(history.Handle("p0", Msg(Commands.NH_CHIAGA, new { Page = 0, PageSize = 10 }), _ => null).Data).games);

        // The request carries a user name, and the lookup passed to Handle supplies the display
        // name and id, which the deal records are not asked for.
        var (ok, stats, _) = history.Handle("p0", Msg(Commands.PLAYER_INFO_BATTLE, "p3"), n => new Player { UserName = n, DisplayName = "Ba", _id = 33 });
        Assert.True(ok);
        var s = Assert.IsType<SpecialRequestResult>(stats);
        // p3's six pairs took the pot in each of the three deals, so the deal, ThanBinh and BatGa
        // counts are all 3.
        Assert.Equal((3, 3, 3, 0, "Ba", 33, "p3"), (s.GameCount, s.ThanBinh, s.BatGa, s.TQCG, s.DisplayName, s.UserId, s.Owner));

        var newest = t.Store.LastOf("p0")!;
        Assert.Equal(2, history.LastGame("p0")!.GameCount);
        Assert.Equal(newest.Battle.UserNames, history.LogGame(newest.Id)!.UserNames);
        Assert.Equal(4000, history.LogGame(newest.Id)!.GameResults["p3"].BonusChickCoin);
        // An unknown deal id or a player without deals gives null, not an exception.
        Assert.Null(history.LogGame("nope"));
        Assert.Null(history.LastGame("nobody"));
    }

    /// <summary>
    /// Each row breaks another rule: a negative page, a day that does not exist (30 February), an
    /// array where an object belongs, and a user the lookup does not know.
    /// </summary>
    [Theory]
    [InlineData(Commands.NH_LICHSU_DAU, "{\"Page\": -1}")]
    [InlineData(Commands.NH_LICHSU_DAU, "{\"Page\": 0, \"Year\": 2024, \"Month\": 2, \"Day\": 30}")]
    [InlineData(Commands.NH_CHIAGA, "[1, 2]")]
    [InlineData(Commands.PLAYER_INFO_BATTLE, "\"ghost\"")]
    public void Bad_requests_get_a_failed_reply(int command, string json)
    {
        var history = new GameHistory(new InMemoryDealStore());
        // The lookup returns null for every name, which is what makes "ghost" unknown.
        var (ok, _, message) = history.Handle("p0", new SocketMsg { Command = command, Data = System.Text.Json.JsonDocument.Parse(json).RootElement }, _ => null);
        Assert.False(ok);
        Assert.False(string.IsNullOrEmpty(message));
    }
}
