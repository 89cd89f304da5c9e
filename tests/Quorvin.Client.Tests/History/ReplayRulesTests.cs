/*
 * Checks the replay's rules as plain functions, with no screen or clock: the order of steps a
 * record leads to, the speed limits and their toast, the turning of seats towards the watched
 * player, and the area names. Battle builds records that matter only for their flags and player
 * count, Seated builds ones that matter only for who sat where.
 */
using Quorvin.Mb;

namespace Quorvin.Tests.History;

public sealed class ReplayRulesTests
{
    private static MbBattle Battle(int players = 4, int lung = 0, int mb = 0, bool sap = false, bool at = false, bool anGa = false, long chick = 0) =>
        new()
        {
            UserNames = string.Join('|', Enumerable.Range(0, players).Select(i => "p" + i)),
            LungCount = lung, MBCount = mb, Sap = sap, At = at, AnGa = anGa, ChickCoin = chick,
        };

    /// <summary>
    /// In these rows step 5 comes with Sap and step 6 with At, while 7 needs one of those two plus
    /// AnGa and a positive ChickCoin. In the second row 2 + 1 = 3 of 4 players are out, which jumps
    /// from 1 to 8.
    /// </summary>
    public static TheoryData<MbBattle, int[]> Sequences => new()
    {
        // No fouls or specials: the declaration step is skipped.
        { Battle(), [0, 2, 3, 4, 8] },
        // All players but one fouled or special: from the declarations straight to the end.
        { Battle(4, lung: 2, mb: 1), [0, 1, 8] },
        { Battle(4, lung: 1), [0, 1, 2, 3, 4, 8] },
        // After hand 2 without all-hands or aces the end follows even when the pot was won.
        { Battle(anGa: true, chick: 4000), [0, 2, 3, 4, 8] },
        { Battle(sap: true, anGa: true, chick: 4000), [0, 2, 3, 4, 5, 7, 8] },
        { Battle(sap: true, at: true, anGa: true, chick: 4000), [0, 2, 3, 4, 5, 6, 7, 8] },
        { Battle(at: true, anGa: true, chick: 0), [0, 2, 3, 4, 6, 8] },
        { Battle(at: true, anGa: true, chick: 10), [0, 2, 3, 4, 6, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void StepsFollowTheRecordsFlags(MbBattle b, int[] steps) => Assert.Equal(steps, ReplayRules.Steps(b));

    /// <summary>
    /// Null is what ends the chain; step 8 closes each of the sequences above.
    /// </summary>
    [Fact]
    public void NoStepAfterTheLast() => Assert.Null(ReplayRules.NextStep(Battle(), 8));

    /// <summary>
    /// Quarters are exact in binary floating point, so the results can be compared without a
    /// tolerance. At 2 and 0.5 a further press leaves the value as it is.
    /// </summary>
    [Theory]
    [InlineData(1.75f, true, 2f)]
    [InlineData(2f, true, 2f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(1f, false, 0.75f)]
    public void SpeedMovesByQuartersWithinBounds(float from, bool faster, float to) =>
        Assert.Equal(to, ReplayRules.Speed(from, faster));

    [Theory]
    [InlineData(1.25f, "Tốc độ xem được thay đổi 1.25 lần!")]
    [InlineData(2f, "Tốc độ xem được thay đổi 2 lần!")]
    public void SpeedToastNamesTheFactor(float f, string text) => Assert.Equal(text, ReplayRules.SpeedText(f));

    /// <summary>
    /// Takes any position, including repeated or impossible ones, which the seating tests below
    /// rely on.
    /// </summary>
    private static MbBattle Seated(params (string Name, int Pos)[] players)
    {
        var b = new MbBattle { RoomId = "12", Cost = 1000, area = 1 };
        foreach (var (n, p) in players)
            b.BeforePlay[n] = new MbGame { UserName = n, Position = p, Details = new Player { UserName = n } };
        return b;
    }

    [Fact]
    public void WatchedPlayerTurnsToSeatZero()
    {
        // Each seat is the recorded position less the watched one, modulo 4: with c at 2, d goes 3
        // to 1, a goes 0 to 2 and b goes 1 to 3.
        var room = ReplayRules.Seats(Seated(("a", 0), ("b", 1), ("c", 2), ("d", 3)), "c");
        Assert.Equal(["c", "d", "a", "b"], room.Members.Select(m => m!.UserName));
        // Position is rewritten to the new seat, so it agrees with the index in Members.
        Assert.Equal([0, 1, 2, 3], room.Members.Select(m => m!.Position));
        Assert.Equal(1, room.State);
        Assert.Equal(1000, room.Config.Cost);
    }

    [Fact]
    public void EmptySeatsTurnWithTheOthers()
    {
        var room = ReplayRules.Seats(Seated(("a", 0), ("c", 2)), "c");
        Assert.Equal(["c", null, "a", null], room.Members.Select(m => m?.UserName));
    }

    [Theory]
    [InlineData("zed")]
    [InlineData(null)]
    public void UnknownViewerLeavesRecordedSeats(string? watched)
    {
        // With nobody to turn towards, a stays at 1 and b at 3.
        var room = ReplayRules.Seats(Seated(("a", 1), ("b", 3)), watched);
        Assert.Equal([null, "a", null, "b"], room.Members.Select(m => m?.UserName));
    }

    [Fact]
    public void PositionsOutsideTheTableOrTakenTwiceAreDropped()
    {
        // Seats run from 0 to 3, so 7 and -1 have no place, and b finds seat 0 already held by a.
        var room = ReplayRules.Seats(Seated(("a", 0), ("b", 0), ("c", 7), ("d", -1)), "a");
        Assert.Equal(["a", null, null, null], room.Members.Select(m => m?.UserName));
    }

    [Theory]
    [InlineData(0, "Bình dân")]
    [InlineData(1, "Trung lưu")]
    [InlineData(2, "Thượng lưu")]
    public void AreaNames(int area, string name) => Assert.Equal(name, ReplayRules.AreaName(area));
}
