/*
 * Plays MbSolver against a simple rival that puts its strongest hands first, and requires the
 * solver to come out ahead in total chi. StrongestFirst searches the splits of thirteen cards as
 * bit masks, where bit i stands for cards[i], and Chi settles two finished arrangements hand by
 * hand. Special holdings are not paid here, so only the arranging is measured.
 */
using Quorvin.Mb;

namespace Quorvin.Shared.Tests.Rules;

/// <summary>The solver's arrangements, played against a plain strategy under the house settlement of the hands.</summary>
public class SolverPlayTests
{
    /// <summary>Strongest first: the strongest hand 0 that leaves an ordered arrangement, then the strongest hand 1.</summary>
    private static Card[] StrongestFirst(Card[] cards)
    {
        // Each subset is scored once and looked up by its mask afterwards; masks of other sizes
        // stay 0 and are not read.
        var strength = new int[1 << 13];
        for (int m = 0; m < 1 << 13; m++)
        {
            if (System.Numerics.BitOperations.PopCount((uint)m) is 5 or 3)
                strength[m] = Strength(cards, m);
        }
        (int, int, int) best = (-1, -1, -1);
        int bestA = 0, bestB = 0;
        for (int a = 0; a < 1 << 13; a++)
        {
            if (System.Numerics.BitOperations.PopCount((uint)a) != 5)
                continue;
            int s0 = strength[a];
            // Steps through the subsets of the cards outside a: filling a's bits with ones lets
            // the carry pass over them. With a = 0101, b runs 0, 2, 8, 10. After the last subset
            // the carry reaches bit 13 and ends the loop.
            for (int b = 0; b < 1 << 13; b = ((b | a) + 1) & ~a)
            {
                if (System.Numerics.BitOperations.PopCount((uint)b) != 5)
                    continue;
                int s1 = strength[b], s2 = strength[0x1FFF & ~a & ~b];
                // Tuples compare from left to right, so a later hand matters only when the earlier
                // ones tie.
                if (MbEval.Fouls(s0, s1, s2) || (s0, s1, s2).CompareTo(best) <= 0)
                    continue;
                best = (s0, s1, s2);
                (bestA, bestB) = (a, b);
            }
        }
        return [.. Pick(cards, bestA), .. Pick(cards, bestB), .. Pick(cards, 0x1FFF & ~bestA & ~bestB)];
    }

    private static IEnumerable<Card> Pick(Card[] cards, int mask) => Enumerable.Range(0, 13).Where(i => (mask >> i & 1) != 0).Select(i => cards[i]);

    private static int Strength(Card[] cards, int mask)
    {
        // Room for five indices, so the mask must have three or five bits set.
        Span<int> idx = stackalloc int[5];
        int n = 0;
        for (int i = 0; i < 13; i++)
        {
            if ((mask >> i & 1) != 0)
                idx[n++] = cards[i].Index;
        }
        return MbEval.Strength(idx[..n]);
    }

    private static int Strength(IReadOnlyList<Card> cards, int from, int n) =>
        MbEval.Strength(cards.Skip(from).Take(n).ToArray());

    /// <summary>Chi that arrangement x takes from y: each hand's value to its winner, doubled when one side wins all three.</summary>
    private static int Chi(IReadOnlyList<Card> x, IReadOnlyList<Card> y)
    {
        int total = 0, won = 0, lost = 0;
        (int From, int N)[] hands = [(0, 5), (5, 5), (10, 3)];
        for (int h = 0; h < 3; h++)
        {
            int sx = Strength(x, hands[h].From, hands[h].N), sy = Strength(y, hands[h].From, hands[h].N);
            if (sx > sy)
            {
                total += MbChi.Hand(h, MbEval.Category(sx));
                won++;
            }
            else if (sy > sx)
            {
                total -= MbChi.Hand(h, MbEval.Category(sy));
                lost++;
            }
        }
        // A tied hand counts for neither side and so prevents the doubling. A sweep worth 1 + 2 +
        // 3 pays 12.
        return won == 3 || lost == 3 ? 2 * total : total;
    }

    [Fact]
    public void The_solver_beats_strongest_first_over_many_deals()
    {
        var rng = new Random(99);
        var deck = Enumerable.Range(0, 52).Select(Card.FromIndex).ToArray();
        var deals = new List<(Card[], Card[])>();
        for (int i = 0; i < 300; i++)
        {
            rng.Shuffle(deck);
            deals.Add((deck[..13].ToArray(), deck[13..26].ToArray()));
        }
        long sum = 0;
        Parallel.ForEach(deals, d =>
        {
            // Each side plays both strategies in turn, so the cards' luck cancels out.
            var solverA = MbSolver.Arrange(d.Item1).Cards;
            var solverB = MbSolver.Arrange(d.Item2).Cards;
            var plainA = StrongestFirst(d.Item1);
            var plainB = StrongestFirst(d.Item2);
            // Deals are settled in parallel, so the shared total needs an atomic add.
            Interlocked.Add(ref sum, Chi(solverA, plainB) + Chi(solverB, plainA));
        });
        Assert.True(sum > 0, $"solver against strongest first over {deals.Count * 2} games: {sum} chi");
    }
}
