/*
 * Settles a four-seat deal on a SeatRig and checks that the amounts a player sees add up to the
 * final result. Deals supplies the results, and the theory runs steps 0 to 7 in order while the
 * host clock advances in 0.1 s ticks. Visible picks the labels showing at a tick, Amount turns
 * their text back into a number, and the running sum per seat must equal that seat's TotalCoin.
 * Step 8 then has to leave nothing on show.
 */
using System.Globalization;
using Quorvin.Mb;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Round;

/// <summary>What each seat shows step by step while a deal is settled, against the final line.</summary>
public sealed class SettlementStepsTests
{
    // Seconds each step is watched: a compared hand shows its amount four seconds in.
    private static readonly float[] Watch = [0.5f, 1, 7, 7, 7, 3, 3, 3, 1];

    /// <summary>
    /// The total is passed in rather than added up here, so a case can state one that its parts do
    /// not reach, as the pot and balance cap cases do.
    /// </summary>
    private static MbResult R(long total, long[] parts, long bonus = 0, long aces = 0, long fouls = 0, long pot = 0) =>
        new() { TotalCoin = total, CoinPart = parts.ToList(), Bonus = bonus, BonusACard = aces, BonusFailure = fouls, BonusChickCoin = pot };

    /// <summary>
    /// The gap between a total and its fields must also be shown by some step. In the pot case seat
    /// 0 has 4,000 in parts, 6,000 in fouls and 8,000 from the pot, 18,000 together, but ends at
    /// 17,000: the 1,000 paid in has no field. In the cap case seat 0 adds up to -120,000 but ends
    /// at -40,000.
    /// </summary>
    public static TheoryData<string, bool[], MbResult[]> Deals => new()
    {
        {
            "hands, all-hands and aces",
            [false, false, false, false],
            [
                R(5_000, [1_000, 1_000, -500], bonus: 1_500, aces: 2_000),
                R(-3_000, [-1_000, 0, 500], aces: -2_500),
                R(0, [0, 0, 0]),
                R(-2_000, [0, -1_000, 0], bonus: -1_500, aces: 500),
            ]
        },
        {
            "a fouled seat pays the others; the pot payment of every seat and the pot taken",
            [false, true, false, false],
            [
                // paid 1,000 into the pot, took the pot of 8,000
                R(4_000 + 6_000 - 1_000 + 8_000, [1_000, 1_000, 2_000], fouls: 6_000, pot: 8_000),
                R(-18_000 - 1_000, [0, 0, 0], fouls: -18_000),
                R(-4_000 + 6_000 - 1_000, [-1_000, -1_000, -2_000], fouls: 6_000),
                R(6_000 - 1_000, [0, 0, 0], fouls: 6_000),
            ]
        },
        {
            "a balance cap: the seat loses less than its cards say",
            [false, false, false, false],
            [
                R(-40_000, [-10_000, -20_000, -30_000], bonus: -60_000),
                R(60_000, [10_000, 20_000, 30_000], bonus: 60_000),
                R(-20_000, [0, 0, 0]),
                R(0, [0, 0, 0]),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Deals))]
    public void The_amounts_of_the_steps_add_up_to_each_seats_final_line(string why, bool[] fouled, MbResult[] results)
    {
        var rig = new SeatRig();
        string[] names = ["me", "b", "c", "d"];
        string[] hands = [Cards.Ordinary, Cards.Other1, Cards.Other2, Cards.Other3];
        // One index i ties name, hand, foul flag and result together, and results[i] is later
        // compared with the sum kept under seat Idx i, so the four arrays must stay in seat order.
        var battle = SeatRig.Battle(Enumerable.Range(0, 4)
            .Select(i => (names[i], hands[i], fouled[i], MbSpecialType.NONE, results[i])).ToArray());
        rig.Table.Room.State = 2;
        foreach (var s in rig.Seats) s.Init();

        var shown = new long[4];
        for (var step = 0; step <= 7; step++)
        {
            rig.Step(battle, step);
            // Nothing of the step before is left on the seats (a new amount pops up from nothing).
            Assert.All(rig.Seats, s => Assert.Empty(Visible(s)));
            // A label counts once per step, at the first tick it is visible; without the set, a 7
            // s watch would add the same amount on dozens of ticks. The set is new for every step,
            // so a reused label counts again.
            var seen = new HashSet<(int Seat, Text Label)>();
            for (var t = 0f; t < Watch[step]; t += 0.1f)
            {
                rig.Host.Step(0.1f);
                foreach (var s in rig.Seats)
                    foreach (var label in Visible(s))
                        if (seen.Add((s.Idx, label))) shown[s.Idx] += Amount(label.Value);
            }
        }
        for (var i = 0; i < 4; i++) Assert.True(results[i].TotalCoin == shown[i], $"{why}: seat {i} shows {shown[i]}, ends at {results[i].TotalCoin}");
        // No time passes after this step, so the labels must be hidden at once and not fade out.
        rig.Step(battle, 8);
        Assert.All(rig.Seats, s => Assert.Empty(Visible(s)));
    }

    /// <summary>The amounts a seat shows now: its hands' and its step's.</summary>
    private static IEnumerable<Text> Visible(MbPlayer seat) =>
        seat.Parts.Select(p => p.Money).Append(seat.StepMoney).Where(l => l.Node.ActiveInHierarchy && l.Node.Scale.X > 0.5f);

    /// <summary>The amount of a coin text such as "&lt;color=#FFE100FF&gt;+ 2,000&lt;/color&gt;".</summary>
    private static long Amount(string text)
    {
        // "<color=#FFE100FF>+ 2,000</color>" loses its tags, then its spaces and commas, and
        // becomes "+2000".
        var plain = System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "").Replace(" ", "").Replace(",", "");
        // Only a leading sign is accepted, so any other text left in a label throws and fails the
        // test.
        return long.Parse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}
