/*
 * Checks the rules that decide without a screen or server: AreaCoin for area entry, stake lists
 * and their labels, RoomRules for joining and creating a table. A rule that can refuse returns the
 * message to show, or null when the player may go on. Limits are tested at the exact value and one
 * below it.
 */
namespace Quorvin.Tests.Lobby;

public class AreaAndRoomRulesTests
{
    [Theory]
    [InlineData(16, 50_000_000L, null)]
    [InlineData(16, 49_999_999L, AreaCoin.ZenRefused)]
    [InlineData(15, 900_000_000L, AreaCoin.LevelRefused)]
    [InlineData(15, 0L, AreaCoin.LevelRefused)] // level is tested before the Xu
    [InlineData(40, 50_000_001L, null)]
    public void Area2EntryTestsLevelThenXu(int lv, long zen, string? refusal) =>
        Assert.Equal(refusal, AreaCoin.EntryRefusal(2, new Player { Lv = lv, Zen = zen }));

    [Fact]
    public void TheLowestAreaHasNoRequirement() =>
        Assert.Null(AreaCoin.EntryRefusal(0, new Player { Lv = 1, Zen = 0 }));

    [Theory]
    [InlineData(1, 0L, AreaCoin.MiddleLevelRefused)]
    [InlineData(2, 900_000_000L, AreaCoin.MiddleLevelRefused)]
    [InlineData(10, 900_000_000L, AreaCoin.MiddleLevelRefused)]
    [InlineData(11, 0L, null)]         // the money rules are the table's, not the area's
    [InlineData(15, 1_000_000L, null)]
    [InlineData(40, 1_000_000L, null)]
    public void MiddleAreaOpensAtTheLevelItsDescriptionNames(int lv, long zen, string? refusal)
    {
        Assert.Contains("Cấp độ: 11", AreaCoin.Description(1));
        Assert.Equal(refusal, AreaCoin.EntryRefusal(1, new Player { Lv = lv, Zen = zen }));
    }

    /// <summary>
    /// The two lists are matched by index: the drop-down shows DisplayPrice and the chosen index
    /// picks the stake from CointPrice, so they must have equal length and order.
    /// </summary>
    [Fact]
    public void MiddleAreaSkipsHalfAMillion()
    {
        Assert.Equal([50000, 1000000, 2000000, 3000000, 5000000, 10000000], AreaCoin.CointPrice(1));
        Assert.Equal(AreaCoin.CointPrice(1).Count, AreaCoin.DisplayPrice(1).Count);
        Assert.Equal("1.000.000", AreaCoin.DisplayPrice(1)[1]);
    }

    [Theory]
    [InlineData(5000, "5K")]
    [InlineData(50000, "50K")]
    [InlineData(1000000, "1M")]
    [InlineData(15000000, "15M")]
    [InlineData(20000000, "20M")]
    public void ShortStakeLabels(int cost, string text) => Assert.Equal(text, AreaCoin.strConvertCoin(cost));

    /// <summary>
    /// Runs through the stakes of each area, so adding a stake without a short form to CointPrice
    /// fails here.
    /// </summary>
    [Fact]
    public void EveryListedStakeHasAShortLabel()
    {
        for (var a = 0; a < AreaCoin.AreaCount; a++)
            foreach (var cost in AreaCoin.CointPrice(a))
                Assert.Matches("^[0-9]+[KM]$", AreaCoin.strConvertCoin(cost));
    }

    /// <summary>
    /// The third case is the highest stake: 20 × 20,000,000 = 400,000,000 Xu, again inclusive.
    /// </summary>
    [Theory]
    [InlineData(100_000L, 5000, true)]   // exactly 20 × stake
    [InlineData(99_999L, 5000, false)]
    [InlineData(400_000_000L, 20_000_000, true)]
    public void JoinNeedsTwentyStakes(long zen, int cost, bool ok) => Assert.Equal(ok, RoomRules.CanJoin(zen, cost));

    /// <summary>
    /// Columns are the Xu held, whether a password is wanted, the password, and the expected
    /// refusal. A password must have 2 to 6 characters, so both ends of that range pass and 0, 1
    /// and 7 fail.
    /// </summary>
    public static TheoryData<long, bool, string?, string?> CreateCases => new()
    {
        { 250_000, false, null, null },                       // exactly 50 × 5000
        { 249_999, false, null, RoomRules.CreateRefused },
        { 249_999, true, "x", RoomRules.CreateRefused },      // money is checked before the password
        { 250_000, true, "a", RoomRules.PasswordLength },
        { 250_000, true, "abcdefg", RoomRules.PasswordLength },
        { 250_000, true, "", RoomRules.PasswordLength },
        { 250_000, true, "ab", null },
        { 250_000, true, "abcdef", null },
    };

    [Theory]
    [MemberData(nameof(CreateCases))]
    public void CreateFormChecks(long zen, bool withPassword, string? password, string? refusal)
    {
        var result = RoomRules.BuildConfig(0, 0, zen, true, true, false, withPassword, password, out var config);
        Assert.Equal(refusal, result);
        // A refusal must leave no config behind, so a caller cannot send a half-checked one.
        if (refusal is not null) { Assert.Null(config); return; }
        Assert.NotNull(config);
        Assert.Equal(5000, config!.Cost);
        Assert.Equal(0, config.Area);
        Assert.True(config.RaisingChick);
        Assert.Equal(withPassword ? password : null, config.Password);
    }

    [Fact]
    public void CreateUsesTheStakeAtTheDropDownIndex()
    {
        // Index 2 in area 2 is the 20,000,000 stake, which needs 50 times as much, 1,000,000,000
        // Xu; the huge balance takes money out of the question. The password text is dropped
        // because the password option is off.
        Assert.Null(RoomRules.BuildConfig(2, 2, long.MaxValue / 2, false, false, true, false, "ignored", out var config));
        Assert.Equal(20_000_000, config!.Cost);
        Assert.Equal(2, config.Area);
        Assert.True(config.CalPoint);
        Assert.Null(config.Password);
    }
}
