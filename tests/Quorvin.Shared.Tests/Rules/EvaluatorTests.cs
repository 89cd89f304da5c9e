/*
 * Checks the packed strengths of MbEval against the rules in MbUtils, which serve as the
 * reference. Hands of five and three cards are enumerated in full and compared with the key from
 * RulesKey, while pairs of hands and whole arrangements are sampled with seeded generators and
 * compared with the verdict of MbUtils.Failure. Cards travel as indices from 0 to 51, four to a
 * value, and become Card objects where the rules need them. The remaining tests cover refused
 * input and the chi values.
 */
using Quorvin.Mb;
using static Quorvin.Shared.Tests.Rules.Cards;

namespace Quorvin.Shared.Tests.Rules;

public class EvaluatorTests
{
    /// <summary>
    /// What the rules engine compares by, packed like a strength: category, then the straight value for a straight,
    /// else the value groups in <see cref="MbUtils.HightestValue"/> order.
    /// </summary>
    private static int RulesKey(List<Card> hand, int part)
    {
        // TypeOfPart sorts the list it is given, so it gets a copy and the caller's hand keeps its
        // order.
        var type = MbUtils.TypeOfPart(new List<Card>(hand), part);
        int low = 0;
        if (type == MbPartType.SANH)
        {
            low = MbUtils.ValueOfSanh(hand);
        }
        else
        {
            // HightestValue(hand, i) is the i-th of these groups, or 0 past the last.
            var groups = MbUtils.InitSetValue(hand);
            // Five slots of four bits are filled even when there are fewer groups, so the first
            // group lands in the same bits for every hand. For 9 9 5 5 K the groups 7, 3, 11 give
            // 0x73B00.
            for (int i = 0; i < 5; i++)
                low = low << 4 | (i < groups.Count ? groups[i].Value : 0);
        }
        return (int)type << MbEval.CategoryShift | low;
    }

    [Fact]
    public void Every_five_card_hand_gets_the_rules_category_and_order()
    {
        var bad = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Indexed by category number; slot 0 is expected to stay empty.
        var counts = new long[10];
        // The 1326 pairs a < b are the units of parallel work. The loops below continue upwards
        // from b, so each of the 2,598,960 hands is visited once.
        var firstTwo = (from a in Enumerable.Range(0, 52) from b in Enumerable.Range(a + 1, 51 - a) select (a, b)).ToArray();
        Parallel.ForEach(firstTwo, ab =>
        {
            var (a, b) = ab;
            // A tally per pair keeps the inner loops free of locking; it is merged into counts
            // once at the end.
            var local = new long[10];
            var hand = new List<Card>(5);
            for (int c = b + 1; c < 52; c++)
            for (int d = c + 1; d < 52; d++)
            for (int e = d + 1; e < 52; e++)
            {
                hand.Clear();
                hand.Add(Card.FromIndex(a));
                hand.Add(Card.FromIndex(b));
                hand.Add(Card.FromIndex(c));
                hand.Add(Card.FromIndex(d));
                hand.Add(Card.FromIndex(e));
                // The indices go in out of order on purpose: the strength must not depend on the
                // order of the cards.
                int s = MbEval.Strength5(e, c, a, d, b);
                local[(int)MbEval.Category(s)]++;
                // Alternating a % 2 runs the rules for both part 0 and part 1, which must classify
                // five cards alike.
                if (s != RulesKey(hand, a % 2) && bad.Count < 5)
                    bad.Add($"{S(hand)}: {s:X} vs {RulesKey(hand, 0):X}");
            }
            lock (counts)
            {
                for (int i = 0; i < 10; i++)
                    counts[i] += local[i];
            }
        });
        Assert.Empty(bad);
        // The category sizes of a full deck are a known fingerprint of a correct classifier.
        Assert.Equal([0, 1302540, 1098240, 123552, 54912, 10200, 5108, 3744, 624, 40], counts);
    }

    [Fact]
    public void Every_three_card_hand_gets_the_rules_category_and_order()
    {
        var hand = new List<Card>(3);
        for (int a = 0; a < 52; a++)
        for (int b = a + 1; b < 52; b++)
        for (int c = b + 1; c < 52; c++)
        {
            hand.Clear();
            hand.Add(Card.FromIndex(a));
            hand.Add(Card.FromIndex(b));
            hand.Add(Card.FromIndex(c));
            int s = MbEval.Strength3(c, a, b);
            Assert.True(s == RulesKey(hand, 2), $"{S(hand)}: {s:X} vs {RulesKey(hand, 2):X}");
        }
    }

    private static int[] Draw(Random rng, int n)
    {
        var deck = Enumerable.Range(0, 52).ToArray();
        rng.Shuffle(deck);
        return deck[..n];
    }

    private static List<Card> ToCards(IEnumerable<int> idx) => idx.Select(Card.FromIndex).ToList();

    /// <summary>Sign of the rules' comparison of two five-card hands, read off the foul check itself.</summary>
    private static int RulesCompare5(int[] x, int[] y)
    {
        // A five-high hand without a pair loses to any five cards, so the last hand cannot cause a
        // foul and the verdict depends on x and y alone.
        var weak = L("20 31 52");
        if (MbUtils.Failure([.. ToCards(x), .. ToCards(y), .. weak]))
            return -1;
        return MbUtils.Failure([.. ToCards(y), .. ToCards(x), .. weak]) ? 1 : 0;
    }

    [Fact]
    public void Comparing_strengths_agrees_with_the_foul_check_on_random_pairs()
    {
        // Pairs drawn at random and pairs of one category (where the value groups decide).
        var rng = new Random(7);
        var hands = Enumerable.Range(0, 60000).Select(_ => Draw(rng, 5)).ToArray();
        var byType = hands.GroupBy(h => MbEval.Category(MbEval.Strength(h))).ToDictionary(g => g.Key, g => g.ToArray());
        var pairs = new List<(int[], int[])>();
        for (int i = 0; i + 1 < hands.Length; i += 2)
            pairs.Add((hands[i], hands[i + 1]));
        // Rare categories hardly ever meet in random pairs, so neighbours within each category are
        // paired too, up to 10000 pairs per category.
        foreach (var group in byType.Values)
            for (int i = 0; i + 1 < group.Length && i < 20000; i += 2)
                pairs.Add((group[i], group[i + 1]));
        // Hands that share their values exercise equality.
        pairs.Add(([48, 44, 40, 36, 32], [49, 45, 41, 37, 33]));
        // A-2-3-4-5 in two suits: both straight flushes must compare as equal.
        pairs.Add(([48, 0, 4, 8, 12], [49, 1, 5, 9, 13]));

        Parallel.ForEach(pairs, p =>
        {
            int fast = Math.Sign(MbEval.Strength(p.Item1).CompareTo(MbEval.Strength(p.Item2)));
            Assert.Equal(RulesCompare5(p.Item1, p.Item2), fast);
        });
    }

    [Fact]
    public void Five_against_three_agrees_with_the_foul_check_of_the_last_two_hands()
    {
        var rng = new Random(11);
        // The highest straight flush in front cannot be beaten, so a foul can come only from the
        // other two hands.
        var top = L("A0 K0 Q0 J0 T0");
        var cases = new List<(int[], int[])>();
        for (int i = 0; i < 40000; i++)
        {
            // One draw of eight keeps the five and the three cards distinct from each other.
            var d = Draw(rng, 8);
            cases.Add((d[..5], d[5..]));
        }
        // Same-category cases where the groups decide: pairs and three of a kind.
        cases.Add(([44, 45, 28, 20, 4], [46, 47, 28])); // K K 9 7 3 over K K 9
        cases.Add(([44, 45, 28, 20, 4], [46, 47, 32])); // K K 9 7 3 under K K 10
        cases.Add(([12, 13, 14, 20, 4], [40, 41, 42]));
        cases.Add(([40, 41, 42, 20, 4], [12, 13, 14]));
        Parallel.ForEach(cases, p =>
        {
            bool rules = MbUtils.Failure([.. top, .. ToCards(p.Item1), .. ToCards(p.Item2)]);
            bool fast = MbEval.Compare5To3(MbEval.Strength(p.Item1), MbEval.Strength(p.Item2)) < 0;
            Assert.Equal(rules, fast);
        });
    }

    [Fact]
    public void Foul_check_through_the_evaluator_matches_the_rules_on_random_arrangements()
    {
        var rng = new Random(3);
        // Drawn into a list because sorted copies are appended below; that loop walks its own
        // snapshot, since a list may not grow while it is enumerated.
        var deals = Enumerable.Range(0, 30000).Select(_ => ToCards(Draw(rng, 13))).ToList();
        // Sorted deals are far more often in order than shuffled ones.
        foreach (var d in deals.Take(10000).ToList())
            deals.Add(d.OrderByDescending(c => c.Value).ToList());
        Parallel.ForEach(deals, d => Assert.Equal(MbUtils.Failure(d), MbEval.Fouls(d)));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void Hands_of_other_sizes_are_refused(int n) =>
        Assert.Throws<ArgumentException>(() => MbEval.Strength(ToCards(Enumerable.Range(0, n))));

    /// <summary>
    /// With cards numbered value * 4 + type, type 4 of value 0 would get number 4, the same as the
    /// second card here, so the type itself has to be checked.
    /// </summary>
    [Fact]
    public void Cards_outside_the_deck_are_refused() =>
        Assert.Throws<ArgumentException>(() => MbEval.Strength([new Card(4, 0), new Card(0, 1), new Card(0, 2)]));

    /// <summary>
    /// The same category pays by position: four of a kind is worth 4 in the first hand and 8 in the
    /// middle one.
    /// </summary>
    [Theory]
    [InlineData(0, MbPartType.TQ, 4)]
    [InlineData(0, MbPartType.TPS, 5)]
    [InlineData(0, MbPartType.CULU, 1)]
    [InlineData(1, MbPartType.CULU, 2)]
    [InlineData(1, MbPartType.TQ, 8)]
    [InlineData(1, MbPartType.TPS, 10)]
    [InlineData(1, MbPartType.THUNG, 1)]
    [InlineData(2, MbPartType.SAM, 3)]
    [InlineData(2, MbPartType.ZACH, 1)]
    [InlineData(0, MbPartType.SAM, 1)]
    public void Hand_values_in_chi(int part, MbPartType type, int chi) => Assert.Equal(chi, MbChi.Hand(part, type));
}
