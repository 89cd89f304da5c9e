using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvin.Mb;

/// <summary>An arrangement chosen by <see cref="MbSolver"/>.</summary>
/// <param name="Cards">The thirteen cards in position order: 0..4 hand 0, 5..9 hand 1, 10..12 hand 2.</param>
/// <param name="Special">The special holding of the cards, <see cref="MbSpecialType.NONE"/> for none.</param>
/// <param name="ExpectedChi">Expected chi of the deal against one random opponent.</param>
public sealed record MbArrangement(IReadOnlyList<Card> Cards, MbSpecialType Special, double ExpectedChi);

/// <summary>
/// Auto-arrange: tries every 5-5-3 split of thirteen cards and keeps the one that does not foul and has the highest
/// expected chi against one random opponent. The opponent's hand at each position is taken to be any hand of that
/// size, all equally likely; the three positions are taken as independent for the all-hands bonus.
/// </summary>
public static class MbSolver
{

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
        // The same odds indexed by the evaluator's id of a hand: no dictionary in the search. Three-card tables
        // keep the odds and the class of each id; five-card tables all a hand's facts in one place, read at once.
        public Odds[] ById = [];
        public int[] ClassById = [];
        public FiveOdds[] FiveById = [];
    }

    /// <summary>
    /// A five-card hand's odds in the first and the middle position, and the strongest three-card class that may
    /// stand behind a middle hand no stronger than it (-1 for none).
    /// </summary>
    private struct FiveOdds
    {
        public Odds First;
        public Odds Middle;
        public int BackCap;
    }

    // Local masks over the thirteen positions of the sorted input, and the splits (shared with the coach's hindsight).
    private static readonly ushort[] Masks5 = MbSplits.Masks5;
    private static readonly ushort[] Masks3 = MbSplits.Masks3;
    private static readonly uint[] Splits = MbSplits.Splits;

    private static readonly Lazy<Table> Five = new(() => BuildTable(5, [0, 1]));
    private static readonly Lazy<Table> Three = new(() => BuildTable(3, [2]));

    [ThreadStatic] private static Odds[]? _p0, _p1, _p2;
    [ThreadStatic] private static int[]? _cap0, _backClass;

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

        var cap0 = _cap0 ??= new int[Masks5.Length];
        var backClass = _backClass ??= new int[three.ByPosition[0].Length];
        var fiveById = five.FiveById;
        for (int m = 0; m < Masks5.Length; m++)
        {
            int mask = Masks5[m];
            int a = Next(ref mask), b = Next(ref mask), c = Next(ref mask), d = Next(ref mask), e = Next(ref mask);
            int id = MbEval.Id5(idx[a], idx[b], idx[c], idx[d], idx[e]);
            ref readonly var f = ref fiveById[id];
            p0[m] = f.First;
            p1[m] = f.Middle;
            cap0[m] = f.BackCap;
        }
        var three0 = three.ById;
        Array.Fill(backClass, -1);
        for (int m = 0; m < Masks3.Length; m++)
        {
            int mask = Masks3[m];
            int a = Next(ref mask), b = Next(ref mask), c = Next(ref mask);
            int id = MbEval.Id3(idx[a], idx[b], idx[c]);
            p2[m] = three0[id];
            backClass[three.ClassById[id]] = 0;
        }
        // backClass[k]: the strongest class up to k that three cards of this deal make, or -1.
        for (int k = 0, held = -1; k < backClass.Length; k++)
        {
            if (backClass[k] == 0)
                held = k;
            backClass[k] = held;
        }

        var (bestA, bestB, bestC, best) = Search(p0, p1, p2, cap0, backClass, three.ByPosition[0]);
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

    /// <summary>
    /// Expected chi against one random opponent of the arrangement whose 13 deck indices (<see cref="Card.Index"/>)
    /// are given in position order, counted as an ordinary arrangement (a special holding is not counted): the value
    /// <see cref="Arrange"/> gives the same split, the aces term included. A fouled arrangement pays
    /// <see cref="MbChi.Foul"/>.
    /// </summary>
    public static double ExpectedChi(ReadOnlySpan<int> positions)
    {
        if (positions.Length != 13)
            throw new ArgumentException($"An arrangement holds 13 cards, got {positions.Length}.", nameof(positions));
        ulong seen = 0;
        int aces = 0;
        foreach (int i in positions)
        {
            if ((uint)i > 51)
                throw new ArgumentException($"Deck index {i} is not in the deck.", nameof(positions));
            if ((seen & 1UL << i) != 0)
                throw new ArgumentException($"Deck index {i} appears more than once.", nameof(positions));
            seen |= 1UL << i;
            if (i >> 2 == 12)
                aces++;
        }
        // The evaluator's ids index both the strengths and the odds tables: no dictionary look-up per call.
        int id0 = MbEval.Id5(positions[0], positions[1], positions[2], positions[3], positions[4]);
        int id1 = MbEval.Id5(positions[5], positions[6], positions[7], positions[8], positions[9]);
        int id2 = MbEval.Id3(positions[10], positions[11], positions[12]);
        if (MbEval.Fouls(MbEval.StrengthOfId5(id0), MbEval.StrengthOfId5(id1), MbEval.StrengthOfId3(id2)))
            return -MbChi.Foul;
        var five = Five.Value;
        var three = Three.Value;
        ref readonly var h0 = ref five.FiveById[id0].First;
        ref readonly var h1 = ref five.FiveById[id1].Middle;
        ref readonly var h2 = ref three.ById[id2];
        // The same float expression as the search, so that equal splits get equal values.
        float ev = h0.Ev + h1.Ev + h2.Ev
            + h0.Win * h1.Win * h2.Win * (h0.WinChi + h1.WinChi + h2.WinChi)
            - h0.Lose * h1.Lose * h2.Lose * (h0.LoseChi + h1.LoseChi + h2.LoseChi);
        return ev + aces - (4 - aces) / 3.0;
    }

    /// <summary>
    /// One hand's odds at position <paramref name="part"/> (0, 1 or 2) against the hand a random opponent holds there:
    /// its expected chi (the all-three bonus and the aces left out), its chance to win and its chance to lose.
    /// <paramref name="strength"/> is an <see cref="MbEval"/> strength of a hand of that position's size.
    /// </summary>
    public static (double ExpectedChi, double Win, double Lose) HandOdds(int part, int strength)
    {
        if ((uint)part > 2)
            throw new ArgumentOutOfRangeException(nameof(part), part, "A hand is at position 0, 1 or 2.");
        var table = part == 2 ? Three.Value : Five.Value;
        if (!table.Class.TryGetValue(strength, out int k))
            throw new ArgumentException($"No hand of position {part} has strength {strength}.", nameof(strength));
        ref readonly var o = ref table.ByPosition[part == 2 ? 0 : part][k];
        return (o.Ev, o.Win, o.Lose);
    }

    /// <summary>
    /// The first split, in the order of <see cref="Splits"/>, with the highest expected chi. A hand 0 is passed over
    /// when a bound on every split it heads falls short of a value some split is known to reach. A position's odds
    /// only grow with strength (chance to win, chi won, expected chi), the middle hand is never stronger than hand
    /// 0 and the last never stronger than the middle: so hand 0's own odds at the middle position bound the middle
    /// hand's, and the odds of the strongest three cards of the deal that may stand behind it bound the last's.
    /// Each bound term is at least its counterpart and float rounding keeps that order, so nothing passed over could
    /// have been chosen and the choice is the one the full scan makes.
    /// </summary>
    private static (int A, int B, int C, double Ev) Search(Odds[] p0, Odds[] p1, Odds[] p2, int[] cap0, int[] backClass, Odds[] back)
    {
        var bound = _bound ??= new float[Masks5.Length];
        // The few hands 0 with the highest bounds, strongest first.
        Span<int> leaders = stackalloc int[Leaders];
        int led = 0;
        for (int a = 0; a < Masks5.Length; a++)
        {
            int cap = cap0[a];
            int k = cap < 0 ? -1 : backClass[cap];
            if (k < 0)
            {
                bound[a] = float.NegativeInfinity;
                continue;
            }
            ref readonly var h0 = ref p0[a];
            ref readonly var h1 = ref p1[a];
            ref readonly var h2 = ref back[k];
            float b = h0.Ev + h1.Ev + h2.Ev + h0.Win * h1.Win * h2.Win * (h0.WinChi + h1.WinChi + h2.WinChi);
            bound[a] = b;
            if (led < Leaders || b > bound[leaders[led - 1]])
            {
                int at = led < Leaders ? led++ : Leaders - 1;
                while (at > 0 && bound[leaders[at - 1]] < b)
                {
                    leaders[at] = leaders[at - 1];
                    at--;
                }
                leaders[at] = a;
            }
        }
        // A value that is reached: the best split under the most promising hands 0.
        float floor = float.NegativeInfinity;
        int dummyB = -1, dummyC = -1;
        for (int i = 0; i < led; i++)
            Scan(p0, p1, p2, leaders[i], ref floor, ref dummyB, ref dummyC);

        // The scan in the full order; the best found so far also rules out any hand 0 bounded below it.
        float best = float.NegativeInfinity;
        int bestA = -1, bestB = -1, bestC = -1;
        for (int a = 0; a < Masks5.Length; a++)
        {
            if (bound[a] < floor || bound[a] < best)
                continue;
            if (Scan(p0, p1, p2, a, ref best, ref bestB, ref bestC))
                bestA = a;
        }
        if (bestA < 0)
            throw new InvalidOperationException("No arrangement of these cards keeps the hands in order.");
        return (bestA, bestB, bestC, best);
    }

    [ThreadStatic] private static float[]? _bound;
    private const int Leaders = 8;

    /// <summary>The 56 splits under hand 0 <paramref name="a"/>; true when one of them beat <paramref name="best"/>.</summary>
    private static bool Scan(Odds[] p0, Odds[] p1, Odds[] p2, int a, ref float best, ref int bestB, ref int bestC)
    {
        bool found = false;
        var splits = Splits;
        ref readonly var h0 = ref p0[a];
        int sA = h0.Strength;
        int row = a * 56;
        for (int j = 0; j < 56; j++)
        {
            uint split = splits[row + j];
            ref readonly var h1 = ref p1[split & 0xFFFF];
            ref readonly var h2 = ref p2[split >> 16];
            // Every split is valued and the order checked with it: one rarely taken branch instead of two that
            // the processor cannot guess.
            bool ordered = (sA >= h1.Strength) & ((h1.Strength >> 8) >= (h2.Strength >> 8));
            float ev = h0.Ev + h1.Ev + h2.Ev
                + h0.Win * h1.Win * h2.Win * (h0.WinChi + h1.WinChi + h2.WinChi)
                - h0.Lose * h1.Lose * h2.Lose * (h0.LoseChi + h1.LoseChi + h2.LoseChi);
            if (ordered & (ev > best))
            {
                best = ev;
                bestB = (int)(split & 0xFFFF);
                bestC = (int)(split >> 16);
                found = true;
            }
        }
        return found;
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
                CollectionsMarshal.GetValueRefOrAddDefault(counts, MbEval.Strength5(a, b, c, d, e), out _)++;
        }
        else
        {
            for (int a = 0; a < 52; a++)
            for (int b = a + 1; b < 52; b++)
            for (int c = b + 1; c < 52; c++)
                CollectionsMarshal.GetValueRefOrAddDefault(counts, MbEval.Strength3(a, b, c), out _)++;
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
                double chi = MbChi.Hand(part, MbEval.Category(s));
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
        if (size == 3)
        {
            table.ClassById = new int[MbEval.Ids3];
            table.ById = new Odds[MbEval.Ids3];
            for (int id = 0; id < MbEval.Ids3; id++)
            {
                if (table.Class.TryGetValue(MbEval.StrengthOfId3(id), out int k))
                {
                    table.ClassById[id] = k;
                    table.ById[id] = table.ByPosition[0][k];
                }
            }
        }
        else
        {
            // The three-card strengths in order, to find the strongest one a middle hand may stand before.
            var backs = Three.Value.ByPosition[0].Select(o => o.Strength >> 8).ToArray();
            table.FiveById = new FiveOdds[MbEval.Ids5];
            for (int id = 0; id < MbEval.Ids5; id++)
            {
                if (!table.Class.TryGetValue(MbEval.StrengthOfId5(id), out int k))
                    continue;
                int top = MbEval.StrengthOfId5(id) >> 8;
                int lo = 0, hi = backs.Length; // ends at the first back stronger than top
                while (lo < hi)
                {
                    int mid = (lo + hi) >> 1;
                    if (backs[mid] <= top) lo = mid + 1; else hi = mid;
                }
                table.FiveById[id] = new FiveOdds { First = table.ByPosition[0][k], Middle = table.ByPosition[1][k], BackCap = lo - 1 };
            }
        }
        return table;
    }
}
