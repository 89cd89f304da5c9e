namespace Quorvin.Mb.Coach;

/// <summary>One exchange of two board positions (0..12) and the expected chi it adds.</summary>
public readonly record struct Exchange(int First, int Second, double Gain);

/// <summary>
/// The hint of the board: of every exchange of two cards in different hands (an exchange within a hand changes
/// nothing), the one that raises the expected chi most. It is only shown, never played.
/// </summary>
public static class ExchangeHint
{
    /// <summary>Below this a gain is rounding, not an improvement.</summary>
    public const double MinGain = 1e-6;

    /// <summary>The best single exchange of <paramref name="arrangement"/>, or null when none raises the expected chi.</summary>
    public static Exchange? Best(IReadOnlyList<Card> arrangement)
    {
        Span<int> idx = stackalloc int[13];
        CoachCards.Indices(arrangement, idx);
        return Best(idx);
    }

    /// <summary>The same on 13 deck indices in position order; the span is left as it was.</summary>
    public static Exchange? Best(Span<int> idx)
    {
        double now = MbSolver.ExpectedChi(idx);
        double bestGain = MinGain;
        int first = -1, second = -1;
        for (int i = 0; i < 10; i++)
        {
            // Positions of the hands after position i's own.
            for (int j = i < 5 ? 5 : 10; j < 13; j++)
            {
                (idx[i], idx[j]) = (idx[j], idx[i]);
                double gain = MbSolver.ExpectedChi(idx) - now;
                (idx[i], idx[j]) = (idx[j], idx[i]);
                if (gain > bestGain)
                {
                    bestGain = gain;
                    first = i;
                    second = j;
                }
            }
        }
        return first < 0 ? null : new Exchange(first, second, bestGain);
    }
}
