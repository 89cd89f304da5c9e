namespace Quorvin.Mb;

public static partial class MbUtils
{
    /// <summary>
    /// The cards of hand <paramref name="part"/> of a thirteen-card arrangement: positions 0..4, 5..9 or 10..12.
    /// The cards themselves are shared, not copied.
    /// </summary>
    public static List<Card> CardsInPart(List<Card> cards, int part)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count < 13)
            throw new ArgumentException(LengthMessage);
        if ((uint)part > 2)
            throw new ArgumentOutOfRangeException(nameof(part), part, "A hand index lies between 0 and 2.");
        int from = 5 * part, to = Math.Min(12, 5 * part + 4);
        return cards.GetRange(from, to - from + 1);
    }

    /// <summary>True when the arrangement fouls: a hand is weaker than the hand after it. Leaves the list as it is.</summary>
    public static bool Failure(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count < 13)
            throw new ArgumentException(LengthMessage);
        var h0 = CardsInPart(cards, 0);
        var h1 = CardsInPart(cards, 1);
        var h2 = CardsInPart(cards, 2);
        var a = TypeOfPart(h0, 0);
        var b = TypeOfPart(h1, 1);
        var c = TypeOfPart(h2, 2);

        if (b < c || a < b)
            return true;
        if (a == b)
        {
            if (a == MbPartType.SANH)
                return ValueOfSanh(h0) < ValueOfSanh(h1);
            for (int i = 0; i < 5; i++)
            {
                int x = HightestValue(h0, i), y = HightestValue(h1, i);
                if (x == y)
                    continue;
                if (x < y)
                    return true;
                break;
            }
        }
        if (b == c)
        {
            for (int i = 0; i < 3; i++)
            {
                int x = HightestValue(h1, i), y = HightestValue(h2, i);
                if (x != y)
                    return x < y;
            }
        }
        return false;
    }

    /// <summary>The special holding of thirteen cards, tested strongest first. Never <see cref="MbSpecialType.BON_SAM"/>.</summary>
    public static MbSpecialType SpecialType(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var copy = new List<Card>(cards);
        if (IsSanhRong(copy))
            return IsSameColor13(copy) ? MbSpecialType.RONG_CUON : MbSpecialType.SANH_RONG;
        if (IsSameColor13(copy))
            return MbSpecialType.DONG_MAU_1;
        if (IsSameColor12(copy))
            return MbSpecialType.DONG_MAU_2;
        if (IsSixCouple(copy))
            return IsFiveCoupleOneLeash(copy) ? MbSpecialType.NAM_DOI_1SAM : MbSpecialType.LUC_PHE_BON;
        if (IsHasThreeTuple(copy))
            return MbSpecialType.BA_THUNG;
        if (IsHasThreeSequences(copy))
            return MbSpecialType.BA_SANH;
        return MbSpecialType.NONE;
    }

    /// <summary>Vietnamese label of a special holding; empty for none or an unknown value.</summary>
    public static string SpecialText(MbSpecialType gameMauBinh) => gameMauBinh switch
    {
        MbSpecialType.RONG_CUON => "Rồng Cuốn",
        MbSpecialType.SANH_RONG => "Sảnh Rồng",
        MbSpecialType.DONG_MAU_1 => "Đồng Màu 1",
        MbSpecialType.DONG_MAU_2 => "Đồng Màu 2",
        MbSpecialType.NAM_DOI_1SAM => "Lục Phé Bôn",
        MbSpecialType.LUC_PHE_BON => "Lục Phé Bôn",
        MbSpecialType.BA_THUNG => "Ba Thùng",
        MbSpecialType.BA_SANH => "Ba Sảnh",
        MbSpecialType.BON_SAM => "Bốn Sám",
        _ => "",
    };

    /// <summary>Dragon straight: sorted ascending, every neighbour is exactly one value higher.</summary>
    public static bool IsSanhRong(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var copy = new List<Card>(cards);
        copy.Sort(Ascending);
        return Neighbours(copy, copy.Count);
    }

    public static bool IsSameColor13(List<Card> cards)
    {
        var (first, second) = Colours(cards);
        return first == 13 || second == 13;
    }

    public static bool IsSameColor12(List<Card> cards)
    {
        var (first, second) = Colours(cards);
        return first >= 12 || second >= 12;
    }

    private static (int First, int Second) Colours(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        int first = 0, second = 0;
        foreach (var c in cards)
        {
            if (c.Type is 0 or 1)
                first++;
            else if (c.Type is 2 or 3)
                second++;
        }
        return (first, second);
    }

    /// <summary>Six pairs: over the value groups, the sum of ⌊size / 2⌋ is exactly 6.</summary>
    public static bool IsSixCouple(List<Card> cards) => PairUnits(InitSetValue(cards)) == 6;

    /// <summary>Six pairs (as <see cref="IsSixCouple"/>) with at least one group of exactly three cards.</summary>
    public static bool IsFiveCoupleOneLeash(List<Card> cards)
    {
        var groups = InitSetValue(cards);
        return PairUnits(groups) == 6 && groups.Exists(g => g.Count == 3);
    }

    private static int PairUnits(List<CounterCard> groups)
    {
        int n = 0;
        foreach (var g in groups)
            n += g.Count / 2;
        return n;
    }

    /// <summary>Three flushes: the suits split 8 + 5, 10 + 3 or 5 + 5 + 3.</summary>
    public static bool IsHasThreeTuple(List<Card> cards)
    {
        var suits = InitSetType(cards);
        switch (suits.Count)
        {
            case 2:
                int d = Math.Abs(suits[0].Count - suits[1].Count);
                return d == 3 || d == 7;
            case 3:
                int fives = suits.Count(g => g.Count == 5);
                int threes = suits.Count(g => g.Count == 3);
                return fives == 2 && threes == 1;
            default:
                return false;
        }
    }

    /// <summary>
    /// Three straights (5 + 5 + 3 consecutive values), found greedily: first with the ace high only, then once more
    /// taking A-2-3-4-5 straights out first.
    /// </summary>
    public static bool IsHasThreeSequences(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var work = new List<Card>(cards);
        work.Sort(Ascending);
        if (ScanStraights(work) >= 3)
            return true;

        work = new List<Card>(cards);
        if (work.Exists(c => c.Value == 0))
        {
            int count = 0;
            int[] wheel = [0, 1, 2, 3, 12];
            while (Array.TrueForAll(wheel, v => work.Exists(c => c.Value == v)))
            {
                foreach (int v in wheel)
                    work.RemoveAt(work.FindIndex(c => c.Value == v));
                count++;
            }
            if (count + ScanStraights(work) >= 3)
                return true;
        }
        return HasThreeRuns(cards);
    }

    /// <summary>
    /// Exact test behind the two greedy passes, which miss splits such as 3-4-5-6-7, 7-8-9-10-J and 2-3-4: any two
    /// five-card runs (A-2-3-4-5 included) whose removal leaves three consecutive values (the ace only above the king).
    /// </summary>
    private static bool HasThreeRuns(List<Card> cards)
    {
        if (cards.Count != 13)
            return false;
        Span<int> counts = stackalloc int[13];
        foreach (var c in cards)
        {
            if ((uint)c.Value > 12)
                return false;
            counts[c.Value]++;
        }
        // Five-card runs start at -1 (the ace played low) up to 8 (10-J-Q-K-A).
        for (int x = -1; x <= 8; x++)
        {
            if (!TakeRun(counts, x))
                continue;
            for (int y = x; y <= 8; y++)
            {
                if (!TakeRun(counts, y))
                    continue;
                // Three cards are left; they are a run when three consecutive values hold one each.
                for (int z = 0; z <= 10; z++)
                {
                    if (counts[z] == 1 && counts[z + 1] == 1 && counts[z + 2] == 1)
                        return true;
                }
                PutRun(counts, y);
            }
            PutRun(counts, x);
        }
        return false;
    }

    private static int RunValue(int start, int k) => start + k < 0 ? 12 : start + k;

    private static bool TakeRun(Span<int> counts, int start)
    {
        for (int k = 0; k < 5; k++)
        {
            if (counts[RunValue(start, k)] == 0)
                return false;
        }
        for (int k = 0; k < 5; k++)
            counts[RunValue(start, k)]--;
        return true;
    }

    private static void PutRun(Span<int> counts, int start)
    {
        for (int k = 0; k < 5; k++)
            counts[RunValue(start, k)]++;
    }

    /// <summary>
    /// Takes five-card straights out of <paramref name="work"/> from its first card on, restarting after each,
    /// then counts three consecutive leftover values as one more. Returns how many were counted.
    /// </summary>
    private static int ScanStraights(List<Card> work)
    {
        int count = 0;
        int i = 0;
        while (i < work.Count)
        {
            int v = work[i].Value;
            bool all = true;
            for (int k = 1; k <= 4 && all; k++)
                all = work.Exists(c => c.Value == v + k);
            if (!all)
            {
                i++;
                continue;
            }
            for (int k = 0; k <= 4; k++)
                work.RemoveAt(work.FindIndex(c => c.Value == v + k));
            count++;
            i = 0;
        }
        if (work.Count == 3)
        {
            var vs = work.Select(c => c.Value).Order().ToArray();
            if (vs[1] == vs[0] + 1 && vs[2] == vs[1] + 1)
                count++;
        }
        return count;
    }
}
