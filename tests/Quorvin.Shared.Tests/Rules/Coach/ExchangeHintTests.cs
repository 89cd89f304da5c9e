/*
 * Checks the coach's exchange hint against brute force. Exhaustive values each swap of two
 * positions with the solver, and ExchangeHint.Best must report the same gain, or null when no swap
 * improves the board. Boards supplies seeded random deals and one nearly solved split, and the
 * remaining tests cover a solved board and a fouled one. Positions 0-4 are the back hand, 5-9 the
 * middle and 10-12 the front.
 */
using Quorvin.Mb;
using Quorvin.Mb.Coach;
using static Quorvin.Shared.Tests.Rules.Cards;

namespace Quorvin.Shared.Tests.Rules.Coach;

public class ExchangeHintTests
{
    /// <summary>Every exchange of two positions, tried on the card list itself and valued by the solver.</summary>
    private static (int I, int J, double Gain) Exhaustive(List<Card> cards)
    {
        double now = Value(cards);
        (int, int, double) best = (-1, -1, 0);
        // Tries all 13 * 12 / 2 = 78 pairs. The margin of 1e-9 keeps rounding noise from counting
        // as a gain, so index -1 survives when no swap helps.
        for (int i = 0; i < 13; i++)
        for (int j = i + 1; j < 13; j++)
        {
            var t = cards.ToList();
            (t[i], t[j]) = (t[j], t[i]);
            double g = Value(t) - now;
            if (g > best.Item3 + 1e-9) best = (i, j, g);
        }
        return best;
    }

    private static double Value(List<Card> cards) => MbSolver.ExpectedChi(cards.Select(c => c.Index).ToArray());

    public static IEnumerable<object[]> Boards()
    {
        // The fixed seed gives the same boards on each run, so a failing case can be repeated.
        var rng = new Random(23);
        var deck = Enumerable.Range(0, 52).Select(Card.FromIndex).ToArray();
        for (int k = 0; k < 30; k++)
        {
            rng.Shuffle(deck);
            yield return [S(deck[..13])];
        }
        // A nearly solved board: the solver's split with its back and middle hands' top cards exchanged.
        var solved = MbSolver.Arrange(L("A0 A1 K2 K3 Q0 J1 92 83 70 61 52 43 20")).Cards.ToList();
        (solved[0], solved[5]) = (solved[5], solved[0]);
        yield return [S(solved)];
    }

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_hint_is_the_best_single_exchange_found_by_trying_them_all(string board)
    {
        var cards = L(board);
        var (i, j, gain) = Exhaustive(cards);
        var hint = ExchangeHint.Best(cards);
        if (i < 0)
        {
            Assert.Null(hint);
            return;
        }
        Assert.NotNull(hint);
        var h = hint.Value;
        // The gain is compared rather than the positions, because two different swaps may be worth
        // the same.
        Assert.Equal(gain, h.Gain, 9);
        // Maps each position to its hand, 0, 1 or 2. A swap inside one hand leaves that hand's
        // cards the same and cannot be a useful hint.
        Assert.NotEqual(h.First < 5 ? 0 : h.First < 10 ? 1 : 2, h.Second < 5 ? 0 : h.Second < 10 ? 1 : 2);
        var played = cards.ToList();
        (played[h.First], played[h.Second]) = (played[h.Second], played[h.First]);
        // Plays the hint on a copy, so the reported gain is confirmed by valuing the resulting
        // board.
        Assert.Equal(Value(cards) + h.Gain, Value(played), 9);
        Assert.Equal(board, S(cards)); // only shown, never played
    }

    [Theory]
    [MemberData(nameof(StrengthMeterTests.Hands), MemberType = typeof(StrengthMeterTests))]
    public void The_solver_split_has_no_hint(string hand)
    {
        // The solver's split is already the best one, so no single exchange can raise its value.
        Assert.Null(ExchangeHint.Best(MbSolver.Arrange(L(hand)).Cards));
    }

    [Fact]
    public void A_fouled_board_is_hinted_out_of_the_foul()
    {
        // Back hand high card, middle hand a pair: fouled; moving one of the nines back fixes it.
        var cards = L("A0 K1 Q2 J3 82 90 91 40 31 22 50 61 73");
        Assert.True(MbUtils.Failure(cards.ToList()));
        var h = ExchangeHint.Best(cards)!.Value;
        var played = cards.ToList();
        (played[h.First], played[h.Second]) = (played[h.Second], played[h.First]);
        Assert.False(MbUtils.Failure(played));
        // With a foul valued at -MbChi.Foul, a gain above Foul - 3 means the repaired board is
        // worth more than -3.
        Assert.True(h.Gain > MbChi.Foul - 3);
    }
}
