using Quorvin.Mb;
using Quorvin.Mb.Coach;
using Quorvin.Server.Game;
using Xunit.Abstractions;
using static Quorvin.Server.Tests.Game.Hands;

namespace Quorvin.Server.Tests.Game;

public class BotStrengthTests(ITestOutputHelper output)
{
    private static readonly BotStrength[] All = [BotStrength.Beginner, BotStrength.Normal, BotStrength.Expert];

    [Theory]
    [InlineData(BotStrength.Beginner)]
    [InlineData(BotStrength.Normal)]
    [InlineData(BotStrength.Expert)]
    public void Bots_never_foul_and_keep_their_cards(BotStrength strength)
    {
        var rng = new Random(7 + (int)strength);
        var deck = Deck();
        for (int k = 0; k < 1500; k++)
        {
            rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deck));
            var cards = deck.Take(13).ToList();
            var arranged = BotArranger.Arrange(cards, strength, rng);
            Assert.False(MbEval.Fouls(arranged), string.Join(" ", arranged));
            Assert.Equal(cards.Select(c => c.Index).Order(), arranged.Select(c => c.Index).Order());
        }
    }

    /// <summary>
    /// Each deal's first hand is arranged at all three strengths against the same three opponents (normal bots), and
    /// each version is settled: the differences between strengths are then measured on the very same cards.
    /// </summary>
    [Fact]
    public void Stronger_bots_win_more_chi_over_many_deals()
    {
        const int deals = 3000;
        var chi = new double[3, deals];
        // Deals are independent (each its own seeded shuffle and choices), so they are played on all cores.
        Parallel.For(0, deals, d =>
        {
            var rng = new Random(2027 + d);
            var deck = Deck();
            rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deck));
            var hands = Enumerable.Range(0, 4).Select(p => deck.Skip(p * 13).Take(13).ToList()).ToArray();
            var others = hands[1..].Select((h, i) => new DealHand("o" + i, i + 1,
                BotArranger.Arrange(h, BotStrength.Normal, rng), MbSolver.SpecialOf(h), false, false, long.MaxValue / 8)).ToList();
            foreach (var s in All)
            {
                var me = new DealHand("me", 0, BotArranger.Arrange(hands[0], s, rng), MbSolver.SpecialOf(hands[0]), false, false, long.MaxValue / 8);
                chi[(int)s, d] = Settlement.Settle(new Deal(1, 0, [me, .. others])).Players[0].CardTotal;
            }
        });
        foreach (var s in All)
            output.WriteLine($"{s}: mean {Mean(chi, (int)s, -1):F3} chi a deal");
        foreach (var (hi, lo) in new[] { (BotStrength.Expert, BotStrength.Normal), (BotStrength.Normal, BotStrength.Beginner) })
        {
            var diff = Enumerable.Range(0, deals).Select(d => chi[(int)hi, d] - chi[(int)lo, d]).ToArray();
            double mean = diff.Average();
            double se = Math.Sqrt(diff.Sum(x => (x - mean) * (x - mean)) / (deals - 1) / deals);
            output.WriteLine($"{hi} - {lo}: {mean:F3} chi a deal, standard error {se:F3}, z = {mean / se:F1}");
            // Four standard errors: a wrong order passes by chance far less than once in ten thousand runs.
            Assert.True(mean > 4 * se, $"{hi} - {lo}: {mean:F3} ± {se:F3}");
        }
    }

    private static double Mean(double[,] chi, int s, int _) =>
        Enumerable.Range(0, chi.GetLength(1)).Average(d => chi[s, d]);

    [Theory]
    [InlineData(0, BotStrength.Beginner)]
    [InlineData(1, BotStrength.Normal)]
    [InlineData(2, BotStrength.Expert)]
    [InlineData(7, BotStrength.Expert)]
    [InlineData(-1, BotStrength.Expert)]
    public void Room_option_codes_read_as_strengths(int code, BotStrength expected) =>
        Assert.Equal(expected, BotArranger.FromCode(code));
}

public class BotDelayTests
{
    [Theory]
    [InlineData(6, 20)]
    [InlineData(0, 0)]
    [InlineData(10, 5)]   // a range given backwards reads as a single time
    public void Arranging_times_stay_human_like_and_follow_the_strength(double min, double max)
    {
        var b = BotPlay.Delay(BotStrength.Beginner, min, max);
        var n = BotPlay.Delay(BotStrength.Normal, min, max);
        var e = BotPlay.Delay(BotStrength.Expert, min, max);
        foreach (var (lo, hi) in new[] { b, n, e })
        {
            Assert.InRange(lo, min, hi);
            Assert.InRange(hi, lo, Math.Max(min, max) * 1.3);
        }
        Assert.Equal((min, Math.Max(min, max)), n);
        Assert.True(b.Min >= n.Min && b.Max >= n.Max);
        Assert.True(e.Min <= n.Min && e.Max <= n.Max);
        // Inside the default arranging window of 62 s.
        Assert.True(BotPlay.Delay(BotStrength.Beginner, 6, 20).Max < 62);
    }
}
