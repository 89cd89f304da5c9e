using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvin.Mb;

/// <summary>
/// Fast hand evaluator for the server, the solver and the bots. Maps a five- or three-card hand to one integer
/// strength whose order is the order the foul check compares by: category first, then the value groups (largest
/// group first, then kickers high to low, the ace reading 12), straights by <see cref="MbUtils.ValueOfSanh"/>.
/// Equal strengths are equal hands.
/// <para>Layout: category in bits 20..23; below it five 4-bit group values (bits 16..19 the first group), or for
/// a straight the straight value. Cards are deck indices 0..51 (<see cref="Card.Index"/>) and must be distinct.</para>
/// </summary>
public static class MbEval
{
    public const int CategoryShift = 20;

    // Indexed by a 13-bit value mask of distinct values; the upper half for hands of one suit.
    private static readonly int[] Unique = new int[2 * 8192];
    private static readonly int[] Top = new int[8192];
    // Category by (groups of four, of three, of two) counted as fours * 9 + threes * 3 + twos.
    private static readonly byte[] Kinds = new byte[27];

    // The direct look-up. Each card adds a key of three fields, so the sum of a hand's keys says at once:
    // bits 0..15 one 4-bit counter per suit (a counter reaches 5 only in a flush), bits 16..31 the sum of the
    // value bits (the value mask when the values are distinct, as they are in a flush), bits 32..63 the count of
    // each value in base 5 (a count never exceeds 4, so the sum names the multiset of values exactly).
    private static readonly ulong[] Keys = new ulong[64];
    private const uint SuitCarry = 0x3333, SuitFive = 0x8888;

    // Strength by id: ids below FlushBase are slots of the perfect hash of the value multisets, ids from FlushBase
    // on are FlushBase plus the value mask of a one-suit hand.
    internal const int FlushBase = 8192;
    internal const int Ids5 = FlushBase + 8192;
    internal const int Ids3 = 1024;
    private static readonly int[] ById5 = new int[Ids5];
    private static readonly int[] ById3 = new int[Ids3];
    // The perfect hashes of the value multisets. Static readonly, so the compiled code holds them as constants.
    private const int SlotBits5 = 13, BucketBits5 = 11, SlotBits3 = 10, BucketBits3 = 8;
    private static readonly uint SlotMul5, BucketMul5, SlotMul3, BucketMul3;
    private static readonly ushort[] Displace5, Displace3;

    static MbEval()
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

        uint pow = 1;
        for (int v = 0; v < 13; v++, pow *= 5)
        {
            for (int suit = 0; suit < 4; suit++)
                Keys[v * 4 + suit] = (ulong)pow << 32 | 1UL << 16 + v | 1UL << 4 * suit;
        }
        // Every multiset of values a hand can hold, with the strength of one hand of those values in mixed suits.
        var five = new List<(uint Key, int Strength)>(6175);
        var three = new List<(uint Key, int Strength)>(455);
        Span<int> hand = stackalloc int[5];
        Multisets(5, 0, 0, hand, (h, key) => five.Add((key, Reference5(h[0], h[1], h[2], h[3], h[4]))));
        Multisets(3, 0, 0, hand, (h, key) => three.Add((key, Reference3(h[0], h[1], h[2]))));
        (SlotMul5, BucketMul5, Displace5) = PerfectHash.Build(five, SlotBits5, BucketBits5, ById5);
        (SlotMul3, BucketMul3, Displace3) = PerfectHash.Build(three, SlotBits3, BucketBits3, ById3);
        for (int m = 0; m < 8192; m++)
        {
            if (BitOperations.PopCount((uint)m) == 5)
                ById5[FlushBase + m] = Unique[8192 | m];
        }
    }

    private delegate void HandSink(ReadOnlySpan<int> hand, uint key);

    /// <summary>Calls <paramref name="sink"/> once per multiset of <paramref name="size"/> values (at most four alike).</summary>
    private static void Multisets(int size, int at, int from, Span<int> hand, HandSink sink)
    {
        if (at == size)
        {
            uint key = 0;
            for (int i = 0; i < size; i++)
                key += (uint)(Keys[hand[i]] >> 32);
            sink(hand[..size], key);
            return;
        }
        for (int v = from; v < 13; v++)
        {
            int same = 0;
            for (int i = 0; i < at; i++)
                same += hand[i] >> 2 == v ? 1 : 0;
            if (same == 4)
                continue;
            // Only the values count here; the first card in suit 3 and the second in suit 0 or 1 keep the hand
            // from reading as one suit.
            hand[at] = v * 4 + (at == 0 ? 3 : same);
            Multisets(size, at + 1, v, hand, sink);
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
    public static int Strength5(int a, int b, int c, int d, int e) => Read(ById5, Id5(a, b, c, d, e));

    /// <summary>
    /// Strength of the three-card hand of deck indices <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>.
    /// Three cards are few enough that reckoning beats the look-up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Strength3(int a, int b, int c) => Reference3(a, b, c);

    /// <summary>
    /// A small number naming the strength of a five-card hand, below <see cref="Ids5"/>: equal hands get the same
    /// id. The solver indexes its odds by it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Id5(int a, int b, int c, int d, int e)
    {
        ulong sum = Read(Keys, a & 63) + Read(Keys, b & 63) + Read(Keys, c & 63) + Read(Keys, d & 63) + Read(Keys, e & 63);
        if ((((uint)sum + SuitCarry) & SuitFive) != 0)
            return FlushBase + (int)(sum >> 16 & 0x1FFF);
        uint key = (uint)(sum >> 32);
        return (int)(key * SlotMul5 >> 32 - SlotBits5) ^ Read(Displace5, (int)(key * BucketMul5 >> 32 - BucketBits5));
    }

    /// <summary>The same for a three-card hand, below <see cref="Ids3"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Id3(int a, int b, int c)
    {
        uint key = (uint)(Read(Keys, a & 63) + Read(Keys, b & 63) + Read(Keys, c & 63) >> 32);
        return (int)(key * SlotMul3 >> 32 - SlotBits3) ^ Read(Displace3, (int)(key * BucketMul3 >> 32 - BucketBits3));
    }

    // Every index read through here is in range by construction (a mask, a shift, or a slot below the table's
    // size), so the bounds check is left out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Read<T>(T[] table, int index) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), (nint)(uint)index);

    /// <summary>Strength of five-card id <paramref name="id"/>; 0 for an id no hand has.</summary>
    internal static int StrengthOfId5(int id) => ById5[id];

    /// <summary>Strength of three-card id <paramref name="id"/>; 0 for an id no hand has.</summary>
    internal static int StrengthOfId3(int id) => ById3[id];

    // The evaluation the look-up tables are filled from: value masks of the cards seen once, twice, three and
    // four times.
    private static int Reference5(int a, int b, int c, int d, int e)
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
        // Repeated values: groups of four, three, two and one, each high to low.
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Reference3(int a, int b, int c)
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

    /// <summary>
    /// Builds a perfect hash of a fixed set of keys (hash and displace): the high bits of one multiplication pick
    /// a bucket, the bucket's displacement moves the high bits of a second multiplication to a slot no other key of
    /// the set takes.
    /// </summary>
    private static class PerfectHash
    {
        /// <summary>Finds multipliers and displacements for <paramref name="keys"/> and fills <paramref name="values"/> by slot.</summary>
        public static (uint SlotMul, uint BucketMul, ushort[] Displace) Build(List<(uint Key, int Strength)> keys, int slotBits, int bucketBits, int[] values)
        {
            var rng = new Random(20240613);
            for (int attempt = 0; attempt < 1000; attempt++)
            {
                uint bucketMul = (uint)rng.Next() << 1 | 1, slotMul = (uint)rng.Next() << 1 | 1;
                var displace = new ushort[1 << bucketBits];
                if (TryPlace(keys, slotMul, slotBits, bucketMul, bucketBits, displace, values))
                    return (slotMul, bucketMul, displace);
            }
            throw new InvalidOperationException("No perfect hash found for the hand keys.");
        }

        private static bool TryPlace(List<(uint Key, int Strength)> keys, uint slotMul, int slotBits, uint bucketMul, int bucketBits,
            ushort[] displace, int[] values)
        {
            var buckets = new List<(uint Key, int Strength)>[1 << bucketBits];
            foreach (var k in keys)
                (buckets[k.Key * bucketMul >> 32 - bucketBits] ??= new()).Add(k);
            var taken = new bool[1 << slotBits];
            var slots = new List<int>(8);
            // Fullest buckets first, while there is still room.
            foreach (int b in Enumerable.Range(0, buckets.Length).Where(b => buckets[b] != null).OrderByDescending(b => buckets[b].Count).ThenBy(b => b))
            {
                bool placed = false;
                for (int d = 0; d < taken.Length && !placed; d++)
                {
                    slots.Clear();
                    foreach (var k in buckets[b])
                    {
                        int slot = (int)(k.Key * slotMul >> 32 - slotBits) ^ d;
                        if (taken[slot] || slots.Contains(slot))
                            break;
                        slots.Add(slot);
                    }
                    if (slots.Count != buckets[b].Count)
                        continue;
                    displace[b] = (ushort)d;
                    for (int i = 0; i < slots.Count; i++)
                    {
                        taken[slots[i]] = true;
                        values[slots[i]] = buckets[b][i].Strength;
                    }
                    placed = true;
                }
                if (!placed)
                {
                    Array.Clear(values);
                    return false;
                }
            }
            return true;
        }
    }
}
