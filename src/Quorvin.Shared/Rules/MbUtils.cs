namespace Quorvin.Mb;

/// <summary>
/// The rules engine: hand categories, groupings, straights, special holdings and the foul check. Stateless; only
/// <see cref="TypeOfPart"/> touches its argument (it sorts it).
/// </summary>
public static partial class MbUtils
{
    public const string LengthMessage = "MbUtils: Can't check failure because length cards not is 13";

    /// <summary>Lower value first; equal values: higher suit first.</summary>
    internal static readonly Comparison<Card> Ascending = (x, y) =>
        x.Value != y.Value ? x.Value.CompareTo(y.Value) : y.Type.CompareTo(x.Type);

    /// <summary>Higher value first; equal values: higher suit first.</summary>
    internal static readonly Comparison<Card> Descending = (x, y) =>
        x.Value != y.Value ? y.Value.CompareTo(x.Value) : y.Type.CompareTo(x.Type);

    /// <summary>
    /// Category of a five-card hand (part 0 or 1) or of the three-card hand (part 2, which knows no straights or
    /// flushes). Sorts <paramref name="cards"/> in place in ascending order.
    /// </summary>
    public static MbPartType TypeOfPart(List<Card> cards, int part)
    {
        ArgumentNullException.ThrowIfNull(cards);
        bool three = part == 2;
        cards.Sort(Ascending);
        var types = InitSetType(cards);
        var values = InitSetValue(cards);
        bool run = IsConsecutiveSeq(cards);

        if (!three && run && types.Count == 1)
            return MbPartType.TPS;
        if (values.Count == 2)
        {
            if (values[0].Count == 4 || values[1].Count == 4)
                return MbPartType.TQ;
            if (!three)
                return MbPartType.CULU;
        }
        if (!three)
        {
            if (types.Count == 1)
                return MbPartType.THUNG;
            if (run)
                return MbPartType.SANH;
        }
        int pairs = 0;
        foreach (var g in values)
        {
            if (g.Count > 2)
                return MbPartType.SAM;
            if (g.Count == 2)
                pairs++;
        }
        if (pairs > 1)
            return MbPartType.THU;
        return pairs == 1 ? MbPartType.ZACH : MbPartType.MAU;
    }

    /// <summary>Vietnamese label of a hand category.</summary>
    public static string TypeOfPartText(MbPartType partType) => partType switch
    {
        MbPartType.ZACH => "Đôi",
        MbPartType.THU => "Thú",
        MbPartType.SAM => "Sám",
        MbPartType.SANH => "Sảnh",
        MbPartType.THUNG => "Thùng",
        MbPartType.CULU => "Cù Lũ",
        MbPartType.TQ => "Tứ Qúy",
        MbPartType.TPS => "Thùng Phá Sảnh",
        _ => "Mậu Thầu",
    };

    /// <summary>
    /// One group per distinct value, largest group first and, among equal sizes, highest value first. Each group
    /// carries the highest suit of its cards. The input is left as it is.
    /// </summary>
    public static List<CounterCard> InitSetValue(List<Card> cardsInput)
    {
        ArgumentNullException.ThrowIfNull(cardsInput);
        var copy = new List<Card>(cardsInput);
        copy.Sort(Descending);
        var groups = new List<CounterCard>(copy.Count);
        foreach (var c in copy)
        {
            var g = groups.Find(x => x.Value == c.Value);
            if (g != null)
            {
                g.Count++;
                g.Type = Math.Max(g.Type, c.Type);
            }
            else
            {
                groups.Add(new CounterCard(c.Type, c.Value, 1));
            }
        }
        return groups.OrderByDescending(g => g.Count).ThenByDescending(g => g.Value).ToList();
    }

    /// <summary>
    /// One group per suit present, largest group first and, among equal sizes, highest suit first. Each group keeps
    /// the value of the highest card of its suit. The input is left as it is.
    /// </summary>
    public static List<CounterCard> InitSetType(List<Card> cardsInput)
    {
        ArgumentNullException.ThrowIfNull(cardsInput);
        var copy = new List<Card>(cardsInput);
        copy.Sort(Descending);
        var groups = new List<CounterCard>(4);
        foreach (var c in copy)
        {
            var g = groups.Find(x => x.Type == c.Type);
            if (g != null)
                g.Count++;
            else
                groups.Add(new CounterCard(c.Type, c.Value, 1));
        }
        return groups.OrderByDescending(g => g.Count).ThenByDescending(g => g.Type).ToList();
    }

    /// <summary>
    /// True when cards already sorted by ascending value form a run; 2,3,4,5,A (the ace played low) counts too.
    /// A repeated value always breaks a run.
    /// </summary>
    public static bool IsConsecutiveSeq(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (Neighbours(cards, cards.Count))
            return true;
        if (cards.Count > 0 && cards[0].Value == 0 && cards.Exists(c => c.Value == 12))
            return Neighbours(cards, cards.Count - 1);
        return false;
    }

    private static bool Neighbours(List<Card> cards, int n)
    {
        for (int i = 0; i + 1 < n; i++)
        {
            if (cards[i + 1].Value != cards[i].Value + 1)
                return false;
        }
        return true;
    }

    /// <summary>Strength of a straight: 0 when it holds both an ace and a two (A-2-3-4-5), else the sum of values.</summary>
    public static int ValueOfSanh(List<Card> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        bool ace = false, two = false;
        int sum = 0;
        foreach (var c in list)
        {
            ace |= c.Value == 12;
            two |= c.Value == 0;
            sum += c.Value;
        }
        return ace && two ? 0 : sum;
    }

    /// <summary>
    /// Value of the <paramref name="start"/>-th group of <see cref="InitSetValue"/>, or 0 past the last group.
    /// The ace always reads 12 here.
    /// </summary>
    public static int HightestValue(List<Card> cards, int start)
    {
        var groups = InitSetValue(cards);
        return start >= 0 && start < groups.Count ? groups[start].Value : 0;
    }
}
