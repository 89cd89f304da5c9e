using System.Numerics;
using System.Runtime.CompilerServices;

using Quorvin.Mb;

namespace Quorvin.Benchmarks.Rules.Before;

/// <summary>
/// The evaluator as it stood before the direct look-up, kept to measure against.
/// Fast hand evaluator for the server, the solver and the bots. Maps a five- or three-card hand to one integer
/// strength whose order is the order the foul check compares by: category first, then the value groups (largest
/// group first, then kickers high to low, the ace reading 12), straights by <see cref="MbUtils.ValueOfSanh"/>.
/// Equal strengths are equal hands.
/// <para>Layout: category in bits 20..23; below it five 4-bit group values (bits 16..19 the first group), or for
/// a straight the straight value. Cards are deck indices 0..51 (<see cref="Card.Index"/>) and must be distinct.</para>
/// </summary>
public static class EvalBefore
{
    public const int CategoryShift = 20;

    // Indexed by a 13-bit value mask of distinct values; the upper half for hands of one suit.
    private static readonly int[] Unique = new int[2 * 8192];
    private static readonly int[] Top = new int[8192];
    // Category by (groups of four, of three, of two) counted as fours * 9 + threes * 3 + twos.
    private static readonly byte[] Kinds = new byte[27];

    static EvalBefore()
    {
        for (int m = 1; m < 8192; m++)
        {
            int code = 0, n = 0;
            for (int v = 12; v >= 0; v--)
            {
                if ((m >> v & 1) != 0 && n < 5)
                {
                    code = code << 4 | v;
                    n++;
                }
            }
            Top[m] = code;
            int groups = code << 4 * (5 - n);
            int straight = StraightValue(m);
            Unique[m] = straight >= 0 ? Make(MbPartType.SANH, straight) : Make(MbPartType.MAU, groups);
            Unique[8192 | m] = straight >= 0 ? Make(MbPartType.TPS, groups) : Make(MbPartType.THUNG, groups);
        }
        for (int q = 0; q < 3; q++)
        for (int t = 0; t < 3; t++)
        for (int p = 0; p < 3; p++)
        {
            var kind = q > 0 ? MbPartType.TQ
                : t > 0 && p > 0 ? MbPartType.CULU
                : t > 0 ? MbPartType.SAM
                : p > 1 ? MbPartType.THU
                : p > 0 ? MbPartType.ZACH
                : MbPartType.MAU;
            Kinds[q * 9 + t * 3 + p] = (byte)kind;
        }
    }

    /// <summary>The straight value of five distinct values, or -1 when they do not form a run.</summary>
    private static int StraightValue(int mask)
    {
        if (BitOperations.PopCount((uint)mask) != 5)
            return -1;
        if (mask == 0b1_0000_0000_1111)
            return 0; // A-2-3-4-5
        int low = BitOperations.TrailingZeroCount(mask);
        if (mask >> low != 0b11111)
            return -1;
        return 5 * low + 10;
    }

    private static int Make(MbPartType type, int low) => (int)type << CategoryShift | low;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hi(int mask) => 31 - BitOperations.LeadingZeroCount((uint)mask);

    /// <summary>Category of a strength.</summary>
    public static MbPartType Category(int strength) => (MbPartType)(strength >> CategoryShift);

    /// <summary>Strength of the five-card hand of deck indices <paramref name="a"/>..<paramref name="e"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Strength5(int a, int b, int c, int d, int e)
    {
        int s1 = 0, s2 = 0, s3 = 0, s4 = 0;
        Add(a, ref s1, ref s2, ref s3, ref s4);
        Add(b, ref s1, ref s2, ref s3, ref s4);
        Add(c, ref s1, ref s2, ref s3, ref s4);
        Add(d, ref s1, ref s2, ref s3, ref s4);
        Add(e, ref s1, ref s2, ref s3, ref s4);
        // Five distinct values: one table look-up (straights and flushes included).
        int flush = (((a ^ b) | (a ^ c) | (a ^ d) | (a ^ e)) & 3) == 0 ? 8192 : 0;
        int distinct = Unique[flush | s1];
        // Repeated values: groups of four, three, two and one, each high to low, packed without branches.
        int t = s3 & ~s4, p = s2 & ~s3, o = s1 & ~s2;
        int nq = BitOperations.PopCount((uint)s4), nt = BitOperations.PopCount((uint)t);
        int np = BitOperations.PopCount((uint)p), no = BitOperations.PopCount((uint)o);
        int code = Top[s4];
        code = code << 4 * nt | Top[t];
        code = code << 4 * np | Top[p];
        code = code << 4 * no | Top[o];
        code <<= 4 * (5 - nq - nt - np - no);
        int paired = Kinds[nq * 9 + nt * 3 + np] << CategoryShift | code;
        return s2 == 0 ? distinct : paired;
    }

    /// <summary>Strength of the three-card hand of deck indices <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Strength3(int a, int b, int c)
    {
        int s1 = 0, s2 = 0, s3 = 0, s4 = 0;
        Add(a, ref s1, ref s2, ref s3, ref s4);
        Add(b, ref s1, ref s2, ref s3, ref s4);
        Add(c, ref s1, ref s2, ref s3, ref s4);
        if (s2 == 0)
            return 1 << CategoryShift | Top[s1] << 8;
        if (s3 == 0)
            return 2 << CategoryShift | Hi(s2) << 16 | Hi(s1 & ~s2) << 12;
        return 4 << CategoryShift | Hi(s3) << 16;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Add(int card, ref int s1, ref int s2, ref int s3, ref int s4)
    {
        int r = 1 << (card >> 2);
        s4 |= s3 & r;
        s3 |= s2 & r;
        s2 |= s1 & r;
        s1 |= r;
    }

    /// <summary>Strength of a hand of 5 or 3 deck indices; other sizes are refused.</summary>
    public static int Strength(ReadOnlySpan<int> cards) => cards.Length switch
    {
        5 => Strength5(cards[0], cards[1], cards[2], cards[3], cards[4]),
        3 => Strength3(cards[0], cards[1], cards[2]),
        _ => throw new ArgumentException($"A hand holds 5 or 3 cards, not {cards.Length}.", nameof(cards)),
    };

    /// <summary>Strength of a hand of 5 or 3 cards; other sizes and cards outside the deck are refused.</summary>
    public static int Strength(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        Span<int> idx = stackalloc int[5];
        if (cards.Count is not (5 or 3))
            throw new ArgumentException($"A hand holds 5 or 3 cards, not {cards.Count}.", nameof(cards));
        for (int i = 0; i < cards.Count; i++)
        {
            var c = cards[i] ?? throw new ArgumentException("A hand holds no missing card.", nameof(cards));
            if (!c.IsValid)
                throw new ArgumentException($"Card {c.Type}/{c.Value} is not in the deck.", nameof(cards));
            idx[i] = c.Index;
        }
        return Strength(idx[..cards.Count]);
    }

    /// <summary>
    /// Compares a five-card strength with a three-card strength the way the foul check compares the second hand
    /// with the last: category, then the three highest value groups. Negative when the five-card hand is weaker.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Compare5To3(int strength5, int strength3) => (strength5 >> 8).CompareTo(strength3 >> 8);

    /// <summary>True when hands of these strengths, in positions 0, 1 and 2, foul.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Fouls(int s0, int s1, int s2) => s0 < s1 || (s1 >> 8) < (s2 >> 8);

    /// <summary>Foul check of a thirteen-card arrangement through the evaluator (same verdict as <see cref="MbUtils.Failure"/>).</summary>
    public static bool Fouls(IReadOnlyList<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count != 13)
            throw new ArgumentException("An arrangement holds 13 cards.", nameof(cards));
        return Fouls(Strength(Slice(cards, 0, 5)), Strength(Slice(cards, 5, 5)), Strength(Slice(cards, 10, 3)));
    }

    private static Card[] Slice(IReadOnlyList<Card> cards, int from, int n)
    {
        var r = new Card[n];
        for (int i = 0; i < n; i++)
            r[i] = cards[from + i];
        return r;
    }

    /// <summary>Chi the winner of hand <paramref name="part"/> takes with a hand of category <paramref name="type"/> (see <see cref="MbChi.Hand"/>).</summary>
    public static int HandChi(int part, MbPartType type) => MbChi.Hand(part, type);
}
