/*
 * Checks what MbSolver.Arrange promises its callers: bad input is refused with a reason, and a
 * valid deal comes back as the same cards in an order that does not foul. Further tests look at
 * where strong combinations end up, how special holdings are reported and whether ExpectedChi
 * follows the quality of the cards. MbUtils serves as the independent judge of the result.
 */
using Quorvin.Mb;
using static Quorvin.Shared.Tests.Rules.Cards;

namespace Quorvin.Shared.Tests.Rules;

public class SolverTests
{
    /// <summary>
    /// Each row pairs the cards with a fragment of the expected message. The last one has the right
    /// count but repeats K0, so it gets past a check of the length alone.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "", "got 0" },
        { "20 30 40 50 60 70 80 90 T0 J0 Q0 K0", "got 12" },
        { "20 30 40 50 60 70 80 90 T0 J0 Q0 K0 A0 21", "got 14" },
        { "20 30 40 50 60 70 80 90 T0 J0 Q0 K0 K0", "more than once" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Anything_but_thirteen_distinct_cards_is_refused_with_the_reason(string cards, string reason)
    {
        var ex = Assert.Throws<ArgumentException>(() => MbSolver.Arrange(L(cards)));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Cards_outside_the_deck_and_missing_cards_are_refused()
    {
        var cards = L("20 30 40 50 60 70 80 90 T0 J0 Q0 K0 A0");
        // The same slot is overwritten each time, so only one card is wrong at once. Type 5 of
        // value 1 would be numbered 9 like a real card, while value 13 would start at 52, past the
        // deck.
        cards[3] = new Card(5, 1);
        Assert.Contains("not in the deck", Assert.Throws<ArgumentException>(() => MbSolver.Arrange(cards)).Message, StringComparison.Ordinal);
        cards[3] = new Card(0, 13);
        Assert.Throws<ArgumentException>(() => MbSolver.Arrange(cards));
        cards[3] = null!;
        Assert.Throws<ArgumentException>(() => MbSolver.Arrange(cards));
        // ThrowsAny also accepts subclasses such as ArgumentNullException, which Throws would
        // reject.
        Assert.ThrowsAny<ArgumentException>(() => MbSolver.Arrange(null!));
    }

    [Fact]
    public void Random_deals_come_out_in_order_with_the_same_cards_whatever_their_order()
    {
        var rng = new Random(5);
        var deck = Enumerable.Range(0, 52).Select(Card.FromIndex).ToArray();
        for (int i = 0; i < 1500; i++)
        {
            rng.Shuffle(deck);
            var cards = deck[..13].ToList();
            var r = MbSolver.Arrange(cards);
            Assert.False(MbUtils.Failure(r.Cards.ToList()), S(r.Cards));
            Assert.Equal(cards.OrderBy(c => c.Index), r.Cards.OrderBy(c => c.Index)); // the very same objects
            Assert.InRange(r.ExpectedChi, -30, 50);
            for (int k = 1; k < 13; k++)
            {
                // Positions 5 and 10 start a new hand, so the descending order is not required
                // across them.
                if (k is not (5 or 10))
                    Assert.True(r.Cards[k - 1].Index > r.Cards[k].Index, $"each hand highest card first: {S(r.Cards)}");
            }
            if (i % 50 == 0)
            {
                // The same cards in reverse must give the same arrangement and exactly the same
                // double, so ties may not depend on input order.
                var again = MbSolver.Arrange(cards.AsEnumerable().Reverse().ToList());
                Assert.Equal(S(r.Cards), S(again.Cards));
                Assert.Equal(r.ExpectedChi, again.ExpectedChi);
            }
        }
    }

    [Theory]
    // Four of a kind pays 8 in the middle hand, the straight flush keeps the first hand above it.
    [InlineData("A0 K0 Q0 J0 T0 20 21 22 23 51 62 73 91", MbPartType.TPS, MbPartType.TQ, MbPartType.MAU)]
    // Two full houses: the higher first, and a pair of aces beats using them as kickers.
    [InlineData("K0 K1 K2 90 91 Q0 Q1 Q2 50 51 A0 A1 32", MbPartType.CULU, MbPartType.CULU, MbPartType.ZACH)]
    // Three of a kind goes last behind a flush and a straight: it pays 3 there.
    [InlineData("20 50 70 90 K0 31 42 53 61 73 Q1 Q2 Q3", MbPartType.THUNG, MbPartType.SANH, MbPartType.SAM)]
    public void Strong_combinations_go_where_they_pay(string cards, MbPartType h0, MbPartType h1, MbPartType h2)
    {
        var r = MbSolver.Arrange(L(cards));
        var list = r.Cards.ToList();
        // TypeOfPart sorts what it receives; each range is a new list, so the arrangement keeps
        // its order.
        Assert.Equal((h0, h1, h2), (MbUtils.TypeOfPart(list[..5], 0), MbUtils.TypeOfPart(list[5..10], 1), MbUtils.TypeOfPart(list[10..], 2)));
    }

    /// <summary>
    /// For these holdings ExpectedChi is the plain value of the holding. BON_SAM is reported here
    /// although MbUtils.SpecialType gives NONE for the same cards, and the odd card may be the
    /// fourth of a value.
    /// </summary>
    [Theory]
    [InlineData("20 22 30 32 40 42 50 52 60 62 70 72 93", MbSpecialType.LUC_PHE_BON, 6)]
    [InlineData("20 32 40 50 60 70 80 90 T0 J1 Q1 K1 A1", MbSpecialType.SANH_RONG, 36)]
    [InlineData("20 21 22 50 51 53 80 82 83 J1 J2 J3 A0", MbSpecialType.BON_SAM, 12)]
    [InlineData("20 21 22 23 50 51 53 80 82 83 J1 J2 J3", MbSpecialType.BON_SAM, 12)]
    public void Special_holdings_are_reported_with_their_value(string cards, MbSpecialType special, double chi)
    {
        var r = MbSolver.Arrange(L(cards));
        Assert.Equal(special, r.Special);
        Assert.Equal(chi, r.ExpectedChi);
        Assert.False(MbUtils.Failure(r.Cards.ToList()));
    }

    [Fact]
    public void Better_cards_expect_more()
    {
        var strong = MbSolver.Arrange(L("A0 A1 A2 K0 K1 K2 Q0 Q1 J2 J3 92 83 71"));
        var weak = MbSolver.Arrange(L("20 31 42 63 71 82 J3 21 32 43 61 92 T3"));
        Assert.True(strong.ExpectedChi > 3, $"{strong.ExpectedChi}");
        Assert.True(strong.ExpectedChi > weak.ExpectedChi + 1, $"{strong.ExpectedChi} vs {weak.ExpectedChi}");
        // A special holding would report its own value as ExpectedChi, and the comparison above
        // would no longer be about the hands.
        Assert.Equal(MbSpecialType.NONE, strong.Special);
    }
}
