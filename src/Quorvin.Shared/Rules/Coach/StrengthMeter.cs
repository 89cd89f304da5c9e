namespace Quorvin.Mb.Coach;

/// <summary>What the strength meter shows for one arrangement, in chi against one random opponent.</summary>
/// <param name="Current">Expected chi of the arrangement as it stands (a fouled one pays the foul).</param>
/// <param name="Best">Expected chi of the best split of the same cards.</param>
/// <param name="Fouled">The arrangement as it stands fouls.</param>
/// <param name="Special">The special holding of the cards, <see cref="MbSpecialType.NONE"/> for none.</param>
public readonly record struct MeterReading(double Current, double Best, bool Fouled, MbSpecialType Special)
{
    /// <summary>How much the best split is worth more than the current one (never negative).</summary>
    public double Gap => Math.Max(0, Best - Current);
}

/// <summary>
/// The strength meter of the board. The best split of a set of cards does not change while they are exchanged, so it
/// is solved once per set of cards; every later reading only values the current split (a few table look-ups).
/// </summary>
public sealed class StrengthMeter
{
    private ulong _cardSet;
    private double _best;
    private MbSpecialType _special;

    /// <summary>Reads the meter for <paramref name="arrangement"/>: 13 distinct cards in position order.</summary>
    public MeterReading Read(IReadOnlyList<Card> arrangement)
    {
        Span<int> idx = stackalloc int[13];
        ulong set = CoachCards.Indices(arrangement, idx);
        if (set != _cardSet)
        {
            var best = MbSolver.Arrange(arrangement);
            Span<int> bestIdx = stackalloc int[13];
            CoachCards.Indices(best.Cards, bestIdx);
            _best = MbSolver.ExpectedChi(bestIdx);
            _special = best.Special;
            _cardSet = set;
        }
        double current = MbSolver.ExpectedChi(idx);
        return new MeterReading(current, _best, CoachCards.Fouls(idx), _special);
    }
}

/// <summary>Card list helpers of the coach.</summary>
internal static class CoachCards
{
    /// <summary>Writes the deck indices of 13 cards into <paramref name="into"/> and returns their set as a bit mask.</summary>
    public static ulong Indices(IReadOnlyList<Card> cards, Span<int> into)
    {
        ArgumentNullException.ThrowIfNull(cards);
        if (cards.Count != 13)
            throw new ArgumentException($"An arrangement holds 13 cards, got {cards.Count}.", nameof(cards));
        ulong set = 0;
        for (int i = 0; i < 13; i++)
        {
            var c = cards[i];
            if (c is null || !c.IsValid)
                throw new ArgumentException("An arrangement holds 13 cards of the deck.", nameof(cards));
            into[i] = c.Index;
            set |= 1UL << c.Index;
        }
        return set;
    }

    public static bool Fouls(ReadOnlySpan<int> idx) => MbEval.Fouls(
        MbEval.Strength5(idx[0], idx[1], idx[2], idx[3], idx[4]),
        MbEval.Strength5(idx[5], idx[6], idx[7], idx[8], idx[9]),
        MbEval.Strength3(idx[10], idx[11], idx[12]));

    /// <summary>Hand (0, 1 or 2) of a position 0..12.</summary>
    public static int HandOf(int position) => position < 5 ? 0 : position < 10 ? 1 : 2;
}
