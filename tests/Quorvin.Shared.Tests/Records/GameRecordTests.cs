/*
 * Protects the JSON form and the small calculations of the game records: hands, battles, results,
 * score sheets and the reconnect state. The key tests fix which names are written, the round trip
 * and the lenient reads show that data survives different key case, missing keys and nulls, and
 * the theories fix the rules for score, win and open hands. Everything goes through WireJson, and
 * defaults such as -1 for CurrentResult are checked on both new and deserialized objects.
 */
using System.Text.Json;
using Quorvin.Mb;

namespace Quorvin.Shared.Tests.Records;

public class GameRecordTests
{
    /// <summary>
    /// Returns the top-level names in the order written, repeats included; nested objects are not
    /// entered.
    /// </summary>
    private static string[] Keys(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Records_write_exactly_their_keys()
    {
        // Sequences are compared in order, so moving a property fails this test just as renaming
        // one does.
        Assert.Equal(["Type", "Value", "ClientId"], Keys(WireJson.Serialize(new Card(1, 2))));
        Assert.Equal(["source", "target"], Keys(WireJson.Serialize(new SwapLog())));
        Assert.Equal(
            ["UserName", "MauBinh", "Details", "Cards", "GiveUp", "State", "Position", "StartTime", "IsLose3Part", "Done",
             "BaoBinh", "IsFailure", "swapLogs", "BotLevel"],
            Keys(WireJson.Serialize(new MbGame())));
        Assert.Equal(
            ["UserName", "CoinPart", "Bonus", "TotalCoin", "BonusACard", "BonusFailure", "BonusChickCoin"],
            Keys(WireJson.Serialize(new MbResult())));
        // Kept in a variable because the derived battle must write these same 19 keys plus six of
        // its own.
        string[] battle =
            ["RoomId", "Owner", "Cost", "BeforePlay", "AfterPlay", "GameResults", "GameCount", "CoinRemain", "UserNames",
             "CurrentResult", "ThuaSapLang", "AnSapLang", "area", "AnGa", "LungCount", "MBCount", "Sap", "At", "ChickCoin"];
        Assert.Equal(battle, Keys(WireJson.Serialize(new MbBattle())));
        // Both sides are sorted, so the place of the six extra keys is left open while a missing,
        // extra or doubled key still fails.
        Assert.Equal(
            battle.Concat(["CreatedOn", "Description", "Id", "isLogHistory", "Coin", "CurrentCoin"]).Order(),
            Keys(WireJson.Serialize(new GameBattle())).Order());
        Assert.Equal(["UserName", "Done"], Keys(WireJson.Serialize(new SortResult())));
        Assert.Equal(["Source", "Target", "UserName"], Keys(WireJson.Serialize(new SwapResult())));
        Assert.Equal(["UserName", "DisplayerName", "Points"], Keys(WireJson.Serialize(new MbPointModel())));
        Assert.Equal(["Room", "MySelf", "CurrentResult"], Keys(WireJson.Serialize(new ReconnectRoomInfo())));
    }

    [Fact]
    public void A_battle_survives_a_round_trip()
    {
        // Zen here and TotalCoin below lie outside the int range, so narrowing either to 32 bits
        // would break the round trip.
        var game = new MbGame
        {
            UserName = "an", MauBinh = MbSpecialType.BA_THUNG, Details = new Player { UserName = "an", Zen = 123456789012 },
            Cards = Enumerable.Range(0, 13).Select(Card.FromIndex).ToList(), GiveUp = true, Position = 3,
            StartTime = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), Done = true, BaoBinh = true,
            swapLogs = [new SwapLog { source = 1, target = 12 }],
        };
        game.Cards[0].ClientId = "as_bich";
        // The same hand goes into both maps. The nested braces add to the dictionaries the
        // constructor made, so those must not be null on a new battle.
        var battle = new GameBattle
        {
            RoomId = "17", Owner = "an", Cost = 1000, GameCount = 4, UserNames = "an|binh", CurrentResult = 8, area = 2,
            AnGa = true, ChickCoin = 5000, Id = "x1", isLogHistory = false, Coin = -2.5, CreatedOn = game.StartTime,
            BeforePlay = { ["an"] = game }, AfterPlay = { ["an"] = game },
            GameResults = { ["an"] = new MbResult { UserName = "an", CoinPart = [1, -2, 3], TotalCoin = -9_000_000_000 } },
            CoinRemain = { ["an"] = 42 },
        };
        var json = WireJson.Serialize(battle);
        var back = WireJson.Deserialize<GameBattle>(json)!;
        // Equal texts prove that nothing changes on reading, but a property skipped in both
        // directions would pass unseen. The checks below therefore look at single values.
        Assert.Equal(json, WireJson.Serialize(back));
        // A ClientId that was set is what CId returns; the test below shows the name it builds
        // when none was given.
        Assert.Equal("as_bich", back.AfterPlay["an"].Cards[0].CId);
        Assert.Equal(12, back.BeforePlay["an"].swapLogs[0].target);
        Assert.Equal(-9_000_000_000, back.GameResults["an"].TotalCoin);
        // UserNames holds the players in one string split at "|", so "an|binh" gives two names.
        Assert.Equal(["an", "binh"], back.UserNameList());
        // The special type travels as its number, not as its name.
        Assert.Contains("\"MauBinh\":2", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_are_read_in_any_case_and_missing_keys_keep_their_defaults()
    {
        // Mixes the case of keys at each depth. SWAPLOGS with a number at battle level matches no
        // battle key and is skipped, while SwapLogs inside the hand is read as the list.
        var battle = WireJson.Deserialize<GameBattle>(
            """{"AREA":1,"roomid":"9","GAMERESULTS":{"an":{"totalcoin":5,"coinpart":[1,2,3]}},"SWAPLOGS":1,"AfterPlay":{"an":{"SwapLogs":[{"SOURCE":2,"Target":3}],"CARDS":[{"type":3,"VALUE":10}]}}}""")!;
        Assert.Equal(1, battle.area);
        Assert.Equal("9", battle.RoomId);
        Assert.Equal(5, battle.GameResults["an"].TotalCoin);
        Assert.Equal(2, battle.AfterPlay["an"].swapLogs[0].source);
        // Without a ClientId the name is built from value, then type: type 3 and value 10 give
        // "normal_10_3".
        Assert.Equal("normal_10_3", battle.AfterPlay["an"].Cards[0].CId);
        // The defaults here are not the usual 0 and false, so an absent key must leave what the
        // constructor set. The last check shows that an explicit false still overrides the
        // default.
        Assert.Equal(-1, battle.CurrentResult);
        Assert.True(battle.isLogHistory);
        Assert.Equal(-1, WireJson.Deserialize<MbBattle>("{}")!.CurrentResult);
        Assert.Equal(-1, new MbBattle().CurrentResult);
        Assert.True(new GameBattle().isLogHistory);
        Assert.False(WireJson.Deserialize<GameBattle>("""{"isloghistory":false}""")!.isLogHistory);
    }

    [Fact]
    public void Null_lists_and_maps_from_the_wire_read_as_empty()
    {
        var battle = WireJson.Deserialize<MbBattle>("""{"BeforePlay":null,"AfterPlay":null,"GameResults":{"a":{"CoinPart":null}},"CoinRemain":null}""")!;
        Assert.Empty(battle.BeforePlay);
        Assert.Empty(battle.AfterPlay);
        Assert.Empty(battle.CoinRemain);
        // CoinPart was null on the wire and must count as no hands, giving 0 rather than an
        // exception.
        Assert.Equal(0, battle.GameResults["a"].Score(1000));
        var game = WireJson.Deserialize<MbGame>("""{"Cards":null,"swapLogs":null}""")!;
        Assert.Empty(game.Cards);
        Assert.Empty(game.swapLogs);
        Assert.Empty(WireJson.Deserialize<MbPointModel>("""{"Points":null}""")!.Points);
    }

    /// <summary>
    /// The parts and the three bonuses are added, divided by the stake and rounded towards positive
    /// infinity: 1700 / 1000 gives 2, and -1700 / 1000 gives -1. In the sixth row 3000 + 3000 +
    /// 2000 - 6000 = 2000 gives 2, so the chick bonus and TotalCoin stay out. In the last row a sum
    /// held in a long would overflow, yet the score must be 3.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 1500, -500, 700 }, 0, 0, 0, 0, 0, 1000, 2)]
    [InlineData(new long[] { -1500, 500, -700 }, 0, 0, 0, 0, 0, 1000, -1)]
    [InlineData(new long[] { 1000, 1000, 500 }, 0, 0, 0, 0, 0, 1000, 3)]
    [InlineData(new long[] { -1000, -1000, -500 }, 0, 0, 0, 0, 0, 1000, -2)]
    [InlineData(new long[] { 3000, 0, 0 }, 0, 0, 0, 0, 0, 1000, 3)]
    [InlineData(new long[] { 1000, 1000, 1000 }, 3000, 2000, -6000, 999999, 77777, 1000, 2)]
    [InlineData(new long[] { 1 }, 0, 0, 0, 0, 0, 1000, 1)]
    [InlineData(new long[] { long.MaxValue, long.MaxValue, long.MaxValue }, 0, 0, 0, 0, 0, long.MaxValue, 3)]
    public void Score_counts_hands_and_bonuses_over_the_stake_rounded_up(
        long[] parts, long bonus, long ace, long failure, long chick, long total, long cost, int score)
    {
        var r = new MbResult
        {
            CoinPart = parts.ToList(), Bonus = bonus, BonusACard = ace, BonusFailure = failure, BonusChickCoin = chick,
            TotalCoin = total,
        };
        Assert.Equal(score, r.Score(cost));
    }

    /// <summary>
    /// A zero stake has no quotient, so the call throws instead of returning a number.
    /// </summary>
    [Fact]
    public void Score_refuses_a_zero_stake() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new MbResult { CoinPart = [1000] }.Score(0));

    /// <summary>
    /// A total of 0 counts as a win, and a user without a result gets false rather than a
    /// missing-key exception.
    /// </summary>
    [Theory]
    [InlineData("an", 0, true)]
    [InlineData("an", 1, true)]
    [InlineData("an", -1, false)]
    [InlineData("binh", 0, false)]
    public void IsWin_needs_a_result_without_loss(string user, long total, bool win)
    {
        var battle = new MbBattle { GameResults = { ["an"] = new MbResult { TotalCoin = total } } };
        Assert.Equal(win, battle.IsWin(user));
    }

    /// <summary>
    /// Either condition is enough: a fouled hand without a special type is shown, and so is a
    /// special hand that is not fouled.
    /// </summary>
    [Theory]
    [InlineData(false, MbSpecialType.NONE, false)]
    [InlineData(true, MbSpecialType.NONE, true)]
    [InlineData(false, MbSpecialType.BA_SANH, true)]
    [InlineData(false, MbSpecialType.BON_SAM, true)]
    public void Fouled_and_special_hands_are_shown_at_once(bool failure, MbSpecialType special, bool all) =>
        Assert.Equal(all, new MbGame { IsFailure = failure, MauBinh = special }.IsShowAllCard());

    [Fact]
    public void Score_sheet_points_are_keyed_by_deal_index()
    {
        // The int keys become JSON property names, so they are written as text; the gap between 1
        // and 10 shows that deals need not be consecutive.
        var model = new MbPointModel { UserName = "an", DisplayerName = "An", Points = { [0] = 3, [1] = -5, [10] = 7 } };
        var json = WireJson.Serialize(model);
        Assert.Contains("\"Points\":{\"0\":3,\"1\":-5,\"10\":7}", json, StringComparison.Ordinal);
        // Wraps the sheet in a map by user name, so the int keys are also read back one level
        // down.
        var back = WireJson.Deserialize<Dictionary<string, MbPointModel>>($"{{\"an\":{json}}}")!["an"];
        // The total is 3 - 5 + 7 = 5.
        Assert.Equal(5, back.Total());
        Assert.Equal(-5, back.Points[1]);
        // The index counts from zero and the label from one.
        Assert.Equal("Ván thứ 1", MbPointModel.DealLabel(0));
        Assert.Equal("Ván thứ 11", MbPointModel.DealLabel(10));
    }

    [Fact]
    public void Reconnect_state_carries_the_room_the_own_hand_and_the_settlement_so_far()
    {
        var json = """{"Room":{"Id":"5","Owner":"an","State":1},"MySelf":{"UserName":"an","Done":true,"MauBinh":3,"StartTime":"2024-05-06T07:08:09Z"},"CurrentResult":null}""";
        var info = WireJson.Deserialize<ReconnectRoomInfo>(json)!;
        Assert.Equal("5", info.Room!.Id);
        Assert.Equal(MbSpecialType.LUC_PHE_BON, info.MySelf!.MauBinh);
        // Converting to UTC first makes the comparison independent of the time zone of the
        // machine.
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), info.MySelf.StartTime.ToUniversalTime());
        // A null settlement stays null, unlike the lists and maps above, which turn into empty
        // ones.
        Assert.Null(info.CurrentResult);
    }

    [Fact]
    public void Swap_payloads_read_their_fields()
    {
        // The three keys use different cases, and each must still reach its property.
        var swap = WireJson.Deserialize<SwapResult>("""{"source":4,"TARGET":11,"username":"an"}""")!;
        Assert.Equal((4, 11, "an"), (swap.Source, swap.Target, swap.UserName));
        var sort = WireJson.Deserialize<SortResult>("""{"UserName":"an","Done":true}""")!;
        Assert.True(sort.Done);
    }
}
