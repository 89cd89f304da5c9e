/*
 * Pins down how MbUtils judges all thirteen cards: whether an arrangement fouls, and which special
 * holding the cards make. Card codes are a value followed by a suit digit, and L turns a line of
 * them into a list whose positions 0-4, 5-9 and 10-12 are the three hands. Failure and SpecialType
 * are also checked to leave the caller's list in its order. Most expectations are written out by
 * hand, while three straights are also built at random from a seeded generator.
 */
using Quorvin.Mb;
using static Quorvin.Shared.Tests.Rules.Cards;

namespace Quorvin.Shared.Tests.Rules;

public class FoulAndSpecialTests
{
    /// <summary>
    /// Jack high without a pair. Each row that uses it has a straight or better in the middle, so
    /// the outcome rests on the first two hands.
    /// </summary>
    private const string Weak3 = "70 91 J2";

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void Short_lists_are_refused_with_the_fixed_message(int count)
    {
        var cards = Enumerable.Range(0, count).Select(Card.FromIndex).ToList();
        // ThrowsAny accepts any exception type, so these checks settle the message and leave the
        // type open.
        Assert.Equal(MbUtils.LengthMessage, Assert.ThrowsAny<Exception>(() => MbUtils.Failure(cards)).Message);
        Assert.Equal(MbUtils.LengthMessage, Assert.ThrowsAny<Exception>(() => MbUtils.CardsInPart(cards, 0)).Message);
        // The checks above compare with the constant itself and would follow a change to it; the
        // literal holds the wording in place.
        Assert.Equal("MbUtils: Can't check failure because length cards not is 13", MbUtils.LengthMessage);
    }

    [Fact]
    public void CardsInPart_cuts_five_five_three_sharing_the_cards()
    {
        var cards = Enumerable.Range(0, 13).Select(Card.FromIndex).ToList();
        Assert.Equal(cards[..5], MbUtils.CardsInPart(cards, 0));
        Assert.Equal(cards[5..10], MbUtils.CardsInPart(cards, 1));
        var last = MbUtils.CardsInPart(cards, 2);
        Assert.Equal(3, last.Count);
        // Same compares references: the cut hands hold the caller's Card objects, not copies.
        Assert.Same(cards[10], last[0]);
        Assert.Same(cards[12], last[2]);
        MbUtils.Failure(cards); // exactly 13 is accepted
    }

    [Fact]
    public void Failure_leaves_the_arrangement_in_its_order()
    {
        // None of the three hands is sorted here, so a check that sorted the caller's list in
        // place would show up.
        var cards = L("K0 51 A2 53 50 T1 T2 30 33 21 81 92 43");
        var before = S(cards);
        MbUtils.Failure(cards);
        Assert.Equal(before, S(cards));
    }

    /// <summary>
    /// A foul means that a later hand is stronger than the one before it. Within a category the
    /// value groups are compared in turn: K K 9 7 3 against K K 10 ties on the kings, then 7 is
    /// below 8, so it fouls. With A 9 7 4 2 against K Q J 9 8 the ace decides at once, whatever
    /// follows.
    /// </summary>
    [Theory]
    // Low-ace straight against 2-to-6: values 0 and 10.
    [InlineData("A0 21 32 43 50", "22 33 40 51 62", Weak3, true)]
    [InlineData("22 33 40 51 62", "A0 21 32 43 50", Weak3, false)]
    // Flushes of one category: the highest card decides.
    [InlineData("A0 90 70 40 20", "K1 Q1 J1 91 81", Weak3, false)]
    [InlineData("K1 Q1 J1 91 81", "A0 90 70 40 20", Weak3, true)]
    // Pair of kings with 9,7,3 over pair of kings with 9 (or 10) in the last hand.
    [InlineData("A0 A1 A2 20 21", "K0 K1 92 73 30", "K2 K3 90", false)]
    [InlineData("A0 A1 A2 20 21", "K0 K1 92 73 30", "K2 K3 T0", true)]
    // Three of a kind in the last hand above the middle one.
    [InlineData("A0 A1 A2 A3 20", "50 51 52 73 30", "Q0 Q1 Q2", true)]
    [InlineData("A0 A1 A2 A3 20", "Q0 Q1 Q2 73 30", "50 51 52", false)]
    // A pair in the last hand under two pairs or better never fouls.
    [InlineData("A0 A1 A2 K3 K0", "30 31 50 51 20", "Q0 Q1 K2", false)]
    [InlineData("A0 A1 A2 K3 K0", "30 31 32 51 21", "A3 Q1 K2", false)]
    // Category order between the hands.
    [InlineData("30 31 50 51 20", "A0 A1 A2 K3 K0", Weak3, true)]
    [InlineData("A0 K1 Q2 J3 90", "20 31 52 73 93", "Q0 Q1 K2", true)]
    // Equal hands never foul.
    [InlineData("A0 K0 Q0 J0 90", "A1 K1 Q1 J1 91", "A2 K2 Q2", false)]
    // The low-ace straight flush reads its ace as 12 against a king-high straight flush.
    [InlineData("A0 20 30 40 50", "91 T1 J1 Q1 K1", Weak3, false)]
    [InlineData("91 T1 J1 Q1 K1", "A0 20 30 40 50", Weak3, true)]
    public void Failure_compares_hands_in_order(string hand0, string hand1, string hand2, bool fouls) =>
        Assert.Equal(fouls, MbUtils.Failure(L($"{hand0} {hand1} {hand2}")));

    /// <summary>
    /// Several rows meet more than one condition and so fix the precedence. The second has twelve
    /// cards in suits 0 and 1 but counts as the thirteen-card run. Four of a kind can stand for two
    /// pairs, as with the sixes in the second LUC_PHE_BON row. For BA_THUNG the suit counts must
    /// split into 5, 5 and 3: 10 + 3 and 8 + 5 do, 9 + 4 does not.
    /// </summary>
    [Theory]
    [InlineData("20 30 40 50 60 70 80 90 T0 J1 Q1 K1 A1", MbSpecialType.RONG_CUON)]
    [InlineData("20 32 40 50 60 70 80 90 T0 J1 Q1 K1 A1", MbSpecialType.SANH_RONG)]
    [InlineData("20 30 40 50 60 70 80 21 31 41 51 61 K1", MbSpecialType.DONG_MAU_1)]
    [InlineData("20 30 40 50 60 70 80 21 31 41 51 61 K2", MbSpecialType.DONG_MAU_2)]
    [InlineData("22 32 42 52 62 72 82 23 33 43 53 63 K0", MbSpecialType.DONG_MAU_2)]
    [InlineData("20 22 30 32 40 42 50 52 60 62 70 72 93", MbSpecialType.LUC_PHE_BON)]
    [InlineData("20 22 30 32 40 42 50 52 60 61 62 63 93", MbSpecialType.LUC_PHE_BON)]
    [InlineData("20 22 30 32 40 42 50 52 60 62 70 72 71", MbSpecialType.NAM_DOI_1SAM)]
    [InlineData("20 30 40 50 60 70 80 90 T0 J0 22 32 42", MbSpecialType.BA_THUNG)]
    [InlineData("20 30 40 50 60 70 80 90 22 32 42 52 62", MbSpecialType.BA_THUNG)]
    [InlineData("20 30 40 50 70 21 31 41 51 71 92 T2 J2", MbSpecialType.BA_THUNG)]
    [InlineData("20 30 40 50 60 70 80 90 T0 22 32 42 52", MbSpecialType.NONE)]
    [InlineData("20 31 42 53 60 22 33 40 51 62 70 81 92", MbSpecialType.BA_SANH)]
    [InlineData("A0 21 32 43 50 A2 23 30 41 52 63 70 81", MbSpecialType.BA_SANH)]
    [InlineData("20 31 42 53 60 22 33 40 51 62 80 91 J2", MbSpecialType.NONE)]
    [InlineData("20 31 42 53 60 22 33 40 51 62 Q0 K1 A2", MbSpecialType.BA_SANH)]
    [InlineData("20 31 42 53 60 22 33 40 51 62 K0 A1 23", MbSpecialType.NONE)]
    // 3-4-5-6-7, 7-8-9-10-J and 2-3-4: taking the lowest run first leaves 3, 4, 7 behind.
    [InlineData("20 31 32 43 41 52 63 70 72 81 92 T3 J0", MbSpecialType.BA_SANH)]
    [InlineData("20 31 32 43 41 52 63 70 72 81 92 T3 Q0", MbSpecialType.NONE)]
    // Four groups of three is only ever the server's verdict.
    [InlineData("20 21 22 50 51 53 80 82 83 J1 J2 J3 A0", MbSpecialType.NONE)]
    public void SpecialType_finds_the_strongest_holding(string cards, MbSpecialType expected)
    {
        var list = L(cards);
        // Kept as text, because a second reference to the list would change along with it.
        var before = S(list);
        Assert.Equal(expected, MbUtils.SpecialType(list));
        Assert.Equal(before, S(list));
    }

    /// <summary>
    /// Two holdings share the label "Lục Phé Bôn", so the text cannot be mapped back to a type.
    /// Numbers outside the enum give an empty text.
    /// </summary>
    [Theory]
    [InlineData(MbSpecialType.NONE, "")]
    [InlineData(MbSpecialType.RONG_CUON, "Rồng Cuốn")]
    [InlineData(MbSpecialType.SANH_RONG, "Sảnh Rồng")]
    [InlineData(MbSpecialType.DONG_MAU_1, "Đồng Màu 1")]
    [InlineData(MbSpecialType.DONG_MAU_2, "Đồng Màu 2")]
    [InlineData(MbSpecialType.NAM_DOI_1SAM, "Lục Phé Bôn")]
    [InlineData(MbSpecialType.LUC_PHE_BON, "Lục Phé Bôn")]
    [InlineData(MbSpecialType.BA_THUNG, "Ba Thùng")]
    [InlineData(MbSpecialType.BA_SANH, "Ba Sảnh")]
    [InlineData(MbSpecialType.BON_SAM, "Bốn Sám")]
    [InlineData((MbSpecialType)10, "")]
    [InlineData((MbSpecialType)(-1), "")]
    public void SpecialText_labels(MbSpecialType type, string text) => Assert.Equal(text, MbUtils.SpecialText(type));

    /// <summary>
    /// Twelve is a minimum, so thirteen cards of one colour satisfy both checks. Only suits are
    /// counted, which is why the rows can repeat a card.
    /// </summary>
    [Theory]
    [InlineData("20 20 20 20 20 20 20 20 20 20 20 20 22", false, true)]
    [InlineData("20 20 20 20 20 20 20 20 20 20 20 21 21", true, true)]
    [InlineData("20 20 20 20 20 20 20 20 20 20 20 22 23", false, false)]
    public void Colour_counts_put_suits_zero_and_one_together(string cards, bool thirteen, bool twelve)
    {
        Assert.Equal(thirteen, MbUtils.IsSameColor13(L(cards)));
        Assert.Equal(twelve, MbUtils.IsSameColor12(L(cards)));
    }

    [Fact]
    public void Every_holding_of_three_straights_is_recognised()
    {
        // The seed makes a failing holding reproducible.
        var rng = new Random(21);
        // Five-card runs start at -1 (A-2-3-4-5) up to 8; the three-card run has the ace only above the king.
        int[] Run(int length, int start) => Enumerable.Range(start, length).Select(v => v < 0 ? 12 : v).ToArray();
        int checkedHoldings = 0;
        for (int i = 0; i < 3000; i++)
        {
            // Start -1 yields 12, 0, 1, 2, 3 and start 8 yields 8 to 12; for three cards, start 10
            // gives Q K A.
            var values = Run(5, rng.Next(-1, 9)).Concat(Run(5, rng.Next(-1, 9))).Concat(Run(3, rng.Next(0, 11)));
            var used = new HashSet<int>();
            var cards = new List<Card>();
            foreach (int v in values)
            {
                // Runs may overlap in value, so a suit already dealt for this value is left out
                // and no card appears twice.
                var free = Enumerable.Range(0, 4).Where(t => !used.Contains(v * 4 + t)).ToArray();
                if (free.Length == 0)
                    break;
                int type = free[rng.Next(free.Length)];
                used.Add(v * 4 + type);
                cards.Add(new Card(type, v));
            }
            if (cards.Count != 13)
                continue;
            checkedHoldings++;
            // Asks for the straights directly, since SpecialType could name a stronger holding
            // when the suits happen to match.
            Assert.True(MbUtils.IsHasThreeSequences(cards), S(cards));
        }
        // Makes sure the loop really tested a large number of holdings.
        Assert.True(checkedHoldings > 1000);
    }
}
