/*
 * Tests the strength meter and the solver values beneath it against independent counts. The hands
 * in Hands are split by the solver or shuffled at random, read by StrengthMeter, and compared with
 * ReferenceOdds, which counts every possible opponent hand afresh. AllSplits gives another check
 * by trying each way to divide thirteen cards. Card order carries meaning throughout: five back
 * cards, five middle cards, then three front cards. The tolerance is 1e-5 where solver odds meet
 * the reference and nine decimals elsewhere.
 */
using Quorvin.Mb;
using Quorvin.Mb.Coach;
using static Quorvin.Shared.Tests.Rules.Cards;

namespace Quorvin.Shared.Tests.Rules.Coach;

public class StrengthMeterTests
{
    /// <summary>Ordinary hands of every shape: nothing, pairs, trips, straights, flushes, a full house, quads.</summary>
    public static TheoryData<string> Hands => new()
    {
        "20 41 62 83 T0 Q1 A2 31 51 73 91 J2 23",
        "A0 A1 K2 K3 Q0 J1 92 83 70 61 52 43 20",
        "70 71 72 K0 K1 30 31 52 63 83 90 J1 Q2",
        "40 51 62 73 83 90 T1 J2 Q3 K0 20 22 33",
        "20 50 70 90 J0 31 41 61 81 T1 K2 Q3 22",
        "Q0 Q1 Q2 50 51 K2 K3 20 33 43 61 72 83",
        "90 91 92 93 20 31 42 53 60 71 T0 J1 Q2",
        "A0 K1 Q2 J3 T0 90 81 72 63 52 41 30 K3",
    };

    [Theory]
    [MemberData(nameof(Hands))]
    public void The_meter_of_the_solver_split_reads_the_solver_value_and_no_gap(string hand)
    {
        var best = MbSolver.Arrange(L(hand));
        // Makes sure the sample hand holds no special type, so the solver's value is that of an
        // ordinary split.
        Assert.Equal(MbSpecialType.NONE, best.Special);
        var reading = new StrengthMeter().Read(best.Cards);
        Assert.Equal(best.ExpectedChi, reading.Current, 9);
        Assert.Equal(best.ExpectedChi, reading.Best, 9);
        Assert.Equal(0, reading.Gap, 9);
        Assert.False(reading.Fouled);
    }

    [Theory]
    [MemberData(nameof(Hands))]
    public void The_meter_of_any_split_matches_odds_counted_over_every_opponent_hand(string hand)
    {
        // Summing the characters gives a stable seed per hand; string hash codes differ between
        // runs in .NET.
        var rng = new Random(hand.Sum(ch => ch));
        var cards = L(hand);
        var meter = new StrengthMeter();
        var best = MbSolver.Arrange(cards).ExpectedChi;
        for (int k = 0; k < 200; k++)
        {
            // The span is a view of the list's own storage, so the shuffle reorders cards itself
            // and each pass reads a new split of the same hand.
            rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cards));
            var r = meter.Read(cards);
            // Best depends on which cards are held, not on their order, so it must stay equal
            // through all 200 shuffles.
            Assert.Equal(best, r.Best, 9);
            if (MbUtils.Failure(cards.ToList()))
            {
                Assert.True(r.Fouled);
                // A fouled split reads as the fixed penalty and skips the odds, since the
                // reference does not test for fouls.
                Assert.Equal(-MbChi.Foul, r.Current);
            }
            else
            {
                Assert.False(r.Fouled);
                // The solver keeps its odds in single precision.
                Assert.Equal(ReferenceOdds.ExpectedChi(cards), r.Current, 1e-5);
                Assert.True(r.Current <= best + 1e-9, S(cards));
            }
            // The gap is held at zero or above, so rounding that puts Current slightly over Best
            // does not give a negative gap.
            Assert.Equal(Math.Max(0, best - r.Current), r.Gap, 9);
        }
    }

    [Theory]
    [MemberData(nameof(Hands))]
    public void Each_hand_has_the_odds_counted_over_every_opponent_hand_at_its_position(string hand)
    {
        var cards = MbSolver.Arrange(L(hand)).Cards;
        var parts = new[] { cards.Take(5).ToList(), cards.Skip(5).Take(5).ToList(), cards.Skip(10).ToList() };
        for (int p = 0; p < 3; p++)
        {
            int s = MbEval.Strength(parts[p]);
            var (ev, win, lose) = MbSolver.HandOdds(p, s);
            var r = ReferenceOdds.Odds(p, s);
            // The solver keeps its odds in single precision.
            Assert.Equal(r.Ev, ev, 1e-5);
            Assert.Equal(r.Win, win, 1e-5);
            Assert.Equal(r.Lose, lose, 1e-5);
        }
        // Only positions 0 to 2 exist, and a five-card strength is refused at the three-card
        // position.
        Assert.Throws<ArgumentOutOfRangeException>(() => MbSolver.HandOdds(3, 0));
        Assert.Throws<ArgumentException>(() => MbSolver.HandOdds(2, MbEval.Strength(parts[0])));
    }

    [Fact]
    public void The_best_reading_is_the_highest_meter_over_every_split()
    {
        var rng = new Random(17);
        var deck = Enumerable.Range(0, 52).ToArray();
        for (int deal = 0; deal < 4; deal++)
        {
            rng.Shuffle(deck);
            var hand = deck[..13];
            double top = double.NegativeInfinity;
            var split = new int[13];
            // Walks all 1287 * 56 = 72,072 divisions of the hand and keeps the highest value,
            // which the meter's Best must equal.
            foreach (var (a, b, c) in AllSplits())
            {
                int n = 0;
                // Copies the cards of each mask in turn, so the order back, middle, front is what
                // gives a position its meaning. The masks do not overlap and n ends at 13.
                foreach (var mask in new[] { a, b, c })
                    for (int i = 0; i < 13; i++)
                        if ((mask >> i & 1) != 0) split[n++] = hand[i];
                top = Math.Max(top, MbSolver.ExpectedChi(split));
            }
            var cards = hand.Select(Card.FromIndex).ToList();
            // Deals with a special holding are passed over, so the comparison is made on ordinary
            // hands alone.
            if (MbSolver.SpecialOf(cards) != MbSpecialType.NONE) continue;
            Assert.Equal(top, new StrengthMeter().Read(cards).Best, 9);
        }
    }

    [Fact]
    public void The_meter_follows_a_new_deal_on_the_same_board()
    {
        // One meter reads both deals; if it kept the first deal's best value, the second check
        // would fail.
        var meter = new StrengthMeter();
        var first = MbSolver.Arrange(L("20 41 62 83 T0 Q1 A2 31 51 73 91 J2 23"));
        var second = MbSolver.Arrange(L("A0 A1 K2 K3 Q0 J1 92 83 70 61 52 43 20"));
        Assert.Equal(first.ExpectedChi, meter.Read(first.Cards).Best, 9);
        Assert.Equal(second.ExpectedChi, meter.Read(second.Cards).Best, 9);
    }

    [Fact]
    public void A_special_holding_is_reported_beside_the_ordinary_values()
    {
        // Six pairs and a single card.
        var cards = L("20 21 40 41 60 61 80 81 T0 T1 Q0 Q1 A3");
        // A special holding is named in the reading, while Best and Current still compare as
        // ordinary values.
        var r = new StrengthMeter().Read(cards);
        Assert.NotEqual(MbSpecialType.NONE, r.Special);
        Assert.True(r.Best >= r.Current);
    }

    [Fact]
    public void Bad_boards_are_refused()
    {
        var meter = new StrengthMeter();
        Assert.Throws<ArgumentException>(() => meter.Read(L("20 30 40")));
        // Thirteen cards with one of them twice must be refused, so counting the cards is not
        // enough.
        var dup = L("20 41 62 83 T0 Q1 A2 31 51 73 91 J2 23");
        dup[1] = dup[0];
        Assert.Throws<ArgumentException>(() => meter.Read(dup));
        // Card indices run from 0 to 51, which makes 52 the first invalid one.
        Assert.Throws<ArgumentException>(() => MbSolver.ExpectedChi(new int[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 52 }));
    }

    internal static IEnumerable<(int, int, int)> AllSplits()
    {
        // Each mask has one bit per card of the hand, and 1287 of the 8192 masks have exactly five
        // bits set.
        var fives = Enumerable.Range(0, 1 << 13).Where(m => System.Numerics.BitOperations.PopCount((uint)m) == 5).ToArray();
        // The third mask is what the first two leave of 0x1FFF, thirteen set bits: 0x001F and
        // 0x03E0 leave 0x1C00, the last three cards.
        foreach (var a in fives)
        foreach (var b in fives)
            if ((a & b) == 0) yield return (a, b, 0x1FFF ^ a ^ b);
    }
}

/// <summary>
/// The expected chi of a split counted afresh from every possible opponent hand at each position: a hand wins with
/// the probability of weaker hands and loses the chi of stronger ones; winning (losing) all three doubles the chi of
/// the three hands, with the positions taken as independent; aces count against an opponent's average share.
/// </summary>
internal static class ReferenceOdds
{
    /// <summary>
    /// Counting runs through 2,598,960 five-card or 22,100 three-card hands, so each table is built
    /// on first use and then shared by all tests.
    /// </summary>
    private static readonly Lazy<SortedDictionary<int, long>> Fives = new(() => Count(5));
    private static readonly Lazy<SortedDictionary<int, long>> Threes = new(() => Count(3));

    private static SortedDictionary<int, long> Count(int size)
    {
        var counts = new Dictionary<int, long>();
        var h = new int[size];
        // Each card index is higher than the one before it, so a combination is counted once and
        // not in every order. The array h is overwritten as the walk goes on, which is fine
        // because the strength is taken as soon as it is full.
        void Walk(int from, int depth)
        {
            if (depth == size)
            {
                int s = size == 5 ? MbEval.Strength5(h[0], h[1], h[2], h[3], h[4]) : MbEval.Strength3(h[0], h[1], h[2]);
                counts[s] = counts.GetValueOrDefault(s) + 1;
                return;
            }
            for (int c = from; c < 52; c++) { h[depth] = c; Walk(c + 1, depth + 1); }
        }
        Walk(0, 0);
        return new SortedDictionary<int, long>(counts);
    }

    /// <summary>
    /// Compares one hand with all hands of its size from the full deck; the player's own cards are
    /// not removed. Equal strengths count in the total but neither as won nor as lost. If 60 of 100
    /// hands are weaker, 30 are stronger at 2 chi each and the own hand is worth 1, Ev is 0.6 - 0.6
    /// = 0.
    /// </summary>
    internal static (double Ev, double Win, double Lose, double WinChi, double LoseChi) Odds(int part, int strength)
    {
        var d = part == 2 ? Threes.Value : Fives.Value;
        // The sums are doubles, so the divisions below keep their fractions.
        double total = d.Values.Sum(), below = 0, above = 0, aboveChi = 0;
        foreach (var (s, n) in d)
        {
            if (s < strength) below += n;
            else if (s > strength) { above += n; aboveChi += n * MbChi.Hand(part, MbEval.Category(s)); }
        }
        double chi = MbChi.Hand(part, MbEval.Category(strength));
        // LoseChi is the average over the stronger hands. The strongest hand has none, and the
        // test avoids 0 / 0, which would make the whole sum NaN.
        return (below / total * chi - aboveChi / total, below / total, above / total, chi, above > 0 ? aboveChi / above : 0);
    }

    /// <summary>
    /// Expects thirteen cards in back, middle, front order that are not fouled; callers check for a
    /// foul first.
    /// </summary>
    public static double ExpectedChi(IReadOnlyList<Card> c)
    {
        var o = new[]
        {
            Odds(0, MbEval.Strength(c.Take(5).ToList())),
            Odds(1, MbEval.Strength(c.Skip(5).Take(5).ToList())),
            Odds(2, MbEval.Strength(c.Skip(10).ToList())),
        };
        int aces = c.Count(x => x.Value == 12);
        // Ev already counts each hand's chi once, so adding the chi sum again, weighted by the
        // chance of winning or losing all three, doubles it. For aces, value 12, the rest are
        // shared among three: one ace gives 1 - 3/3 = 0, and none gives -4/3.
        return o.Sum(x => x.Ev)
            + o[0].Win * o[1].Win * o[2].Win * o.Sum(x => x.WinChi)
            - o[0].Lose * o[1].Lose * o[2].Lose * o.Sum(x => x.LoseChi)
            + aces - (4 - aces) / 3.0;
    }
}
