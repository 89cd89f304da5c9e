namespace Quorvin.Mb.Coach;

/// <summary>How well a bot arranges. The numbers are what the room options carry.</summary>
public enum BotStrength
{
    /// <summary>Strongest back hand first, then a careless exchange or two.</summary>
    Beginner = 0,
    /// <summary>Strongest back hand first, then the exchanges a careful player finds one at a time.</summary>
    Normal = 1,
    /// <summary>The solver's best arrangement.</summary>
    Expert = 2,
}

/// <summary>Arranges a bot's 13 cards at one of the three strengths. Never fouls.</summary>
public static class BotArranger
{
    /// <summary>Most exchanges a normal bot looks for before it stops.</summary>
    public const int NormalSteps = 6;

    /// <summary>Chance of each of a beginner's two possible careless exchanges.</summary>
    public const double BeginnerSlip = 0.5;

    /// <summary>Vietnamese name of a strength, as the room options and the seats show it.</summary>
    public static string Text(BotStrength s) => s switch
    {
        BotStrength.Beginner => "Mới chơi",
        BotStrength.Expert => "Cao thủ",
        _ => "Thường",
    };

    /// <summary>A strength from the number the room options carry; anything unknown reads as expert.</summary>
    public static BotStrength FromCode(int code) =>
        Enum.IsDefined(typeof(BotStrength), code) ? (BotStrength)code : BotStrength.Expert;

    /// <summary>The bot's arrangement of <paramref name="cards"/>, the same cards in position order.</summary>
    public static IReadOnlyList<Card> Arrange(IReadOnlyList<Card> cards, BotStrength strength, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (strength == BotStrength.Expert) return MbSolver.Arrange(cards).Cards;
        Span<int> idx = stackalloc int[13];
        CoachCards.Indices(cards, idx);
        StrongestBackFirst(idx);
        if (strength == BotStrength.Normal)
        {
            for (int step = 0; step < NormalSteps && ExchangeHint.Best(idx) is { } ex; step++)
                (idx[ex.First], idx[ex.Second]) = (idx[ex.Second], idx[ex.First]);
        }
        else
        {
            for (int slip = 0; slip < 2; slip++)
            {
                if (random.NextDouble() >= BeginnerSlip) continue;
                int i = random.Next(10), j = random.Next(i < 5 ? 5 : 10, 13);
                (idx[i], idx[j]) = (idx[j], idx[i]);
                if (CoachCards.Fouls(idx)) (idx[i], idx[j]) = (idx[j], idx[i]);
            }
        }
        if (CoachCards.Fouls(idx)) return MbSolver.Arrange(cards).Cards;
        var result = new List<Card>(13);
        foreach (int i in idx) result.Add(Card.FromIndex(i));
        return result;
    }

    /// <summary>The plain heuristic: the strongest five cards at the back, the strongest five of the rest next.</summary>
    internal static void StrongestBackFirst(Span<int> idx)
    {
        Span<int> all = stackalloc int[13];
        idx.CopyTo(all);
        all.Sort((a, b) => b.CompareTo(a));
        int back = BestFive(all, 0x1FFF);
        int rest = 0x1FFF ^ back;
        int middle = BestFive(all, rest);
        int n = 0;
        foreach (int mask in (ReadOnlySpan<int>)[back, middle, rest ^ middle])
            for (int i = 0; i < 13; i++)
                if ((mask >> i & 1) != 0) idx[n++] = all[i];
    }

    private static int BestFive(ReadOnlySpan<int> all, int from)
    {
        int best = -1, bestMask = 0;
        Span<int> h = stackalloc int[5];
        for (int m = from; m != 0; m = (m - 1) & from)
        {
            if (System.Numerics.BitOperations.PopCount((uint)m) != 5) continue;
            int n = 0;
            for (int i = 0; i < 13; i++)
                if ((m >> i & 1) != 0) h[n++] = all[i];
            int s = MbEval.Strength5(h[0], h[1], h[2], h[3], h[4]);
            // Ties keep the first found; sub-masks run from the highest, so the higher cards win ties.
            if (s > best) { best = s; bestMask = m; }
        }
        return bestMask;
    }
}
