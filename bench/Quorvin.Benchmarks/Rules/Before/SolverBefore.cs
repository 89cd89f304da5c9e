using System.Numerics;
using System.Runtime.InteropServices;

using Quorvin.Mb;

namespace Quorvin.Benchmarks.Rules.Before;

/// <summary>
/// The auto-arrange as it stood before the look-up evaluator and the bounded search, kept to measure against.
/// Auto-arrange: tries every 5-5-3 split of thirteen cards and keeps the one that does not foul and has the highest
/// expected chi against one random opponent. The opponent's hand at each position is taken to be any hand of that
/// size, all equally likely; the three positions are taken as independent for the all-hands bonus.
/// </summary>
public static class SolverBefore
{
    private const int Full = 0x1FFF;

    /// <summary>Per-hand odds at one position: strength, expected chi, chances to win and lose, chi won and lost.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Odds
    {
        public int Strength;
        public float Ev;
        public float Win;
        public float Lose;
        public float WinChi;
        public float LoseChi;
    }

    /// <summary>Distribution of all hands of one size, by strength class, with the chi of each position.</summary>
    private sealed class Table
    {
        public readonly Dictionary<int, int> Class = new();
        public Odds[][] ByPosition = [];
    }

    // Local masks over the thirteen positions of the sorted input.
    private static readonly ushort[] Masks5 = Subsets(5);
    private static readonly ushort[] Masks3 = Subsets(3);
    private static readonly ushort[] Index3 = IndexOf(Masks3);
    // For each hand-0 mask: its 56 hand-1 choices, each as (index of the hand-1 mask, index of the hand-2 mask).
    private static readonly uint[] Splits = BuildSplits();

    private static readonly Lazy<Table> Five = new(() => BuildTable(5, [0, 1]));
    private static readonly Lazy<Table> Three = new(() => BuildTable(3, [2]));

    [ThreadStatic] private static Odds[]? _p0, _p1, _p2;

    /// <summary>
    /// The best arrangement of <paramref name="cards"/> (13 distinct cards of the deck) and its special holding.
    /// Deterministic: the same cards, in any order, give the same result.
    /// </summary>
    public static MbArrangement Arrange(IReadOnlyList<Card> cards)
    {
        var sorted = Validate(cards);
        var five = Five.Value;
        var three = Three.Value;
        var p0 = _p0 ??= new Odds[Masks5.Length];
        var p1 = _p1 ??= new Odds[Masks5.Length];
        var p2 = _p2 ??= new Odds[Masks3.Length];
        Span<int> idx = stackalloc int[13];
        for (int i = 0; i < 13; i++)
            idx[i] = sorted[i].Index;

        for (int m = 0; m < Masks5.Length; m++)
        {
            int mask = Masks5[m];
            int a = Next(ref mask), b = Next(ref mask), c = Next(ref mask), d = Next(ref mask), e = Next(ref mask);
            int s = EvalBefore.Strength5(idx[a], idx[b], idx[c], idx[d], idx[e]);
            int k = five.Class[s];
            p0[m] = five.ByPosition[0][k];
            p1[m] = five.ByPosition[1][k];
        }
        for (int m = 0; m < Masks3.Length; m++)
        {
            int mask = Masks3[m];
            int a = Next(ref mask), b = Next(ref mask), c = Next(ref mask);
            int s = EvalBefore.Strength3(idx[a], idx[b], idx[c]);
            p2[m] = three.ByPosition[0][three.Class[s]];
        }

        var (bestA, bestB, bestC, best) = Search(p0, p1, p2);
        var special = SpecialOf(sorted);
        int aces = sorted.Count(c => c.Value == 12);
        double expected = special != MbSpecialType.NONE
            ? MbChi.Special(special)
            // The aces bonus does not depend on the arrangement; the opponent holds (4 - aces) / 3 aces on average.
            : best + aces - (4 - aces) / 3.0;

        var result = new List<Card>(13);
        AddHand(result, sorted, Masks5[bestA]);
        AddHand(result, sorted, Masks5[bestB]);
        AddHand(result, sorted, Masks3[bestC]);
        return new MbArrangement(result, special, expected);
    }

    private static (int A, int B, int C, double Ev) Search(Odds[] p0, Odds[] p1, Odds[] p2)
    {
        float best = float.NegativeInfinity;
        int bestA = -1, bestB = -1, bestC = -1;
        var splits = Splits;
        for (int a = 0; a < Masks5.Length; a++)
        {
            ref readonly var h0 = ref p0[a];
            int sA = h0.Strength;
            int row = a * 56;
            for (int j = 0; j < 56; j++)
            {
                uint split = splits[row + j];
                ref readonly var h1 = ref p1[split & 0xFFFF];
                if (sA < h1.Strength)
                    continue;
                ref readonly var h2 = ref p2[split >> 16];
                if ((h1.Strength >> 8) < (h2.Strength >> 8))
                    continue;
                float ev = h0.Ev + h1.Ev + h2.Ev
                    + h0.Win * h1.Win * h2.Win * (h0.WinChi + h1.WinChi + h2.WinChi)
                    - h0.Lose * h1.Lose * h2.Lose * (h0.LoseChi + h1.LoseChi + h2.LoseChi);
                if (ev > best)
                {
                    best = ev;
                    bestA = a;
                    bestB = (int)(split & 0xFFFF);
                    bestC = (int)(split >> 16);
                }
            }
        }
        if (bestA < 0)
            throw new InvalidOperationException("No arrangement of these cards keeps the hands in order.");
        return (bestA, bestB, bestC, best);
    }

    /// <summary>
    /// The special holding as the house recognises it: <see cref="MbUtils.SpecialType"/>, else
    /// <see cref="MbSpecialType.BON_SAM"/> for four value groups of three or more cards.
    /// </summary>
    public static MbSpecialType SpecialOf(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var list = cards.ToList();
        var special = MbUtils.SpecialType(list);
        if (special == MbSpecialType.NONE && list.Count == 13 && list.GroupBy(c => c.Value).Count(g => g.Count() >= 3) >= 4)
            return MbSpecialType.BON_SAM;
        return special;
    }

    private static List<Card> Validate(IReadOnlyList<Card> cards)
    {
        if (cards is null)
            throw new ArgumentNullException(nameof(cards), "Auto-arrange needs 13 cards, got none.");
        if (cards.Count != 13)
            throw new ArgumentException($"Auto-arrange needs exactly 13 cards, got {cards.Count}.", nameof(cards));
        ulong seen = 0;
        foreach (var c in cards)
        {
            if (c is null)
                throw new ArgumentException("Auto-arrange got a missing card.", nameof(cards));
            if (!c.IsValid)
                throw new ArgumentException($"Card of suit {c.Type} and value {c.Value} is not in the deck.", nameof(cards));
            ulong bit = 1UL << c.Index;
            if ((seen & bit) != 0)
                throw new ArgumentException($"Card {c} appears more than once.", nameof(cards));
            seen |= bit;
        }
        // Highest card first, so that every hand comes out in descending order.
        var sorted = cards.ToList();
        sorted.Sort((x, y) => y.Index.CompareTo(x.Index));
        return sorted;
    }

    private static void AddHand(List<Card> into, List<Card> sorted, int mask)
    {
        while (mask != 0)
            into.Add(sorted[Next(ref mask)]);
    }

    private static int Next(ref int mask)
    {
        int i = BitOperations.TrailingZeroCount(mask);
        mask &= mask - 1;
        return i;
    }

    private static ushort[] Subsets(int size)
    {
        var r = new List<ushort>();
        for (int m = 0; m <= Full; m++)
        {
            if (BitOperations.PopCount((uint)m) == size)
                r.Add((ushort)m);
        }
        return r.ToArray();
    }

    private static ushort[] IndexOf(ushort[] masks)
    {
        var r = new ushort[Full + 1];
        for (int i = 0; i < masks.Length; i++)
            r[masks[i]] = (ushort)i;
        return r;
    }

    private static uint[] BuildSplits()
    {
        var index5 = IndexOf(Masks5);
        var r = new uint[Masks5.Length * 56];
        int n = 0;
        foreach (int a in Masks5)
        {
            int rest = Full ^ a;
            foreach (int b in Masks5)
            {
                if ((b & ~rest) != 0)
                    continue;
                r[n++] = index5[b] | (uint)Index3[rest ^ b] << 16;
            }
        }
        return r;
    }

    /// <summary>Enumerates every hand of <paramref name="size"/> cards once and turns the counts into odds.</summary>
    private static Table BuildTable(int size, int[] positions)
    {
        var counts = new Dictionary<int, long>();
        if (size == 5)
        {
            for (int a = 0; a < 52; a++)
            for (int b = a + 1; b < 52; b++)
            for (int c = b + 1; c < 52; c++)
            for (int d = c + 1; d < 52; d++)
            for (int e = d + 1; e < 52; e++)
                CollectionsMarshal.GetValueRefOrAddDefault(counts, EvalBefore.Strength5(a, b, c, d, e), out _)++;
        }
        else
        {
            for (int a = 0; a < 52; a++)
            for (int b = a + 1; b < 52; b++)
            for (int c = b + 1; c < 52; c++)
                CollectionsMarshal.GetValueRefOrAddDefault(counts, EvalBefore.Strength3(a, b, c), out _)++;
        }

        var strengths = counts.Keys.Order().ToArray();
        double total = counts.Values.Sum();
        var table = new Table();
        for (int k = 0; k < strengths.Length; k++)
            table.Class[strengths[k]] = k;
        table.Class.TrimExcess();
        table.ByPosition = new Odds[positions.Length][];
        for (int p = 0; p < positions.Length; p++)
        {
            int part = positions[p];
            var odds = new Odds[strengths.Length];
            // Walk from the strongest class down, keeping the count and chi of everything stronger.
            double above = 0, aboveChi = 0;
            for (int k = strengths.Length - 1; k >= 0; k--)
            {
                int s = strengths[k];
                double n = counts[s];
                double below = total - above - n;
                double chi = MbChi.Hand(part, EvalBefore.Category(s));
                double win = below / total, lose = above / total;
                odds[k] = new Odds
                {
                    Strength = s,
                    Ev = (float)(win * chi - aboveChi / total),
                    Win = (float)win,
                    Lose = (float)lose,
                    WinChi = (float)chi,
                    LoseChi = above > 0 ? (float)(aboveChi / above) : 0f,
                };
                above += n;
                aboveChi += n * chi;
            }
            table.ByPosition[p] = odds;
        }
        return table;
    }
}
