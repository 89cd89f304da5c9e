/*
 * Pins down how MbUtils reads a single hand: its category, its groups by value or suit, and the
 * numbers that rank hands within a category. Values run from 0 for a two to 12 for an ace, so the
 * low-ace straight needs special treatment in several of these methods. The evaluator tests take
 * TypeOfPart, ValueOfSanh and InitSetValue as their reference, so the expectations here are
 * written out by hand.
 */
using Quorvin.Mb;
using static Quorvin.Shared.Tests.Rules.Cards;

namespace Quorvin.Shared.Tests.Rules;

public class HandCategoryTests
{
    /// <summary>
    /// Part 2 knows only three of a kind, a pair or nothing: 7 8 9 of one suit is still MAU there.
    /// The ace ends a run at either side but never sits inside one, so K A 2 3 4 is MAU.
    /// </summary>
    [Theory]
    [InlineData("20 31 42 53 A0", 0, MbPartType.SANH)]
    [InlineData("22 32 42 52 A2", 1, MbPartType.TPS)]
    [InlineData("T0 J1 Q2 K3 A0", 0, MbPartType.SANH)]
    [InlineData("T1 J1 Q1 K1 A1", 1, MbPartType.TPS)]
    [InlineData("J0 Q1 K2 A3 20", 0, MbPartType.MAU)]
    [InlineData("K0 A1 21 32 43", 0, MbPartType.MAU)]
    [InlineData("80 81 82 83 30", 0, MbPartType.TQ)]
    [InlineData("80 81 82 30 31", 0, MbPartType.CULU)]
    [InlineData("80 81 30 31 K2", 1, MbPartType.THU)]
    [InlineData("80 81 30 K1 A2", 1, MbPartType.ZACH)]
    [InlineData("80 81 82 K1 A2", 0, MbPartType.SAM)]
    [InlineData("20 50 90 J0 K0", 0, MbPartType.THUNG)]
    [InlineData("20 51 92 J3 K0", 1, MbPartType.MAU)]
    [InlineData("Q0 Q1 Q2", 2, MbPartType.SAM)]
    [InlineData("70 81 92", 2, MbPartType.MAU)]
    [InlineData("20 70 K0", 2, MbPartType.MAU)]
    [InlineData("70 80 90", 2, MbPartType.MAU)]
    [InlineData("A0 A1 51", 2, MbPartType.ZACH)]
    [InlineData("Q0 K1 A2", 2, MbPartType.MAU)]
    public void TypeOfPart_classifies(string hand, int part, MbPartType expected)
    {
        Assert.Equal(expected, MbUtils.TypeOfPart(L(hand), part));
    }

    [Fact]
    public void TypeOfPart_sorts_the_given_list_ascending_with_higher_suit_first_on_ties()
    {
        // The sort happens in the caller's list, so pass a copy where the order matters.
        var hand = L("K0 51 A2 53 50");
        MbUtils.TypeOfPart(hand, 0);
        Assert.Equal("53 51 50 K0 A2", S(hand));
    }

    /// <summary>
    /// Numbers outside the enum fall back to the label of the lowest category.
    /// </summary>
    [Theory]
    [InlineData(MbPartType.MAU, "Mậu Thầu")]
    [InlineData(MbPartType.ZACH, "Đôi")]
    [InlineData(MbPartType.THU, "Thú")]
    [InlineData(MbPartType.SAM, "Sám")]
    [InlineData(MbPartType.SANH, "Sảnh")]
    [InlineData(MbPartType.THUNG, "Thùng")]
    [InlineData(MbPartType.CULU, "Cù Lũ")]
    [InlineData(MbPartType.TQ, "Tứ Qúy")]
    [InlineData(MbPartType.TPS, "Thùng Phá Sảnh")]
    [InlineData((MbPartType)0, "Mậu Thầu")]
    [InlineData((MbPartType)10, "Mậu Thầu")]
    [InlineData((MbPartType)(-3), "Mậu Thầu")]
    public void TypeOfPartText_labels(MbPartType type, string text) => Assert.Equal(text, MbUtils.TypeOfPartText(type));

    [Fact]
    public void InitSetValue_orders_by_size_then_value_and_keeps_the_highest_suit()
    {
        // Size outranks value, so the pair of fives comes before the lone king. The nines report
        // suit 3, the higher of 0 and 3.
        var input = L("90 52 K1 93 50");
        var before = S(input);
        var groups = MbUtils.InitSetValue(input);
        Assert.Equal(before, S(input));
        Assert.Equal([(7, 3, 2), (3, 2, 2), (11, 1, 1)], groups.Select(g => (g.Value, g.Type, g.Count)));
    }

    [Fact]
    public void InitSetType_orders_by_size_then_suit_and_keeps_the_highest_value_of_the_suit()
    {
        // Suits 2 and 0 hold two cards each and the higher suit leads. Among the single cards suit
        // 3 precedes suit 1, although its three is lower than the ace.
        var groups = MbUtils.InitSetType(L("90 52 K2 33 20 A1"));
        Assert.Equal([(2, 11, 2), (0, 7, 2), (3, 1, 1), (1, 12, 1)], groups.Select(g => (g.Type, g.Value, g.Count)));
    }

    [Theory]
    [InlineData("20 31 42 53 A0", true)]
    [InlineData("T0 J1 Q2 K3 A0", true)]
    [InlineData("20 31 42 53 K0", false)]
    [InlineData("20 30 31 42 53", false)]
    [InlineData("20 31 42 A1 A0", false)]
    [InlineData("70 81 92", true)]
    [InlineData("20 31 A2", true)]
    [InlineData("30 41 A2", false)]
    public void IsConsecutiveSeq_accepts_runs_and_the_low_ace(string sortedHand, bool run)
    {
        var hand = L(sortedHand);
        // IsConsecutiveSeq expects ascending values, so the list is sorted first, in the same
        // order TypeOfPart produces. An ace is then last, even in A 2 3.
        hand.Sort((x, y) => x.Value != y.Value ? x.Value - y.Value : y.Type - x.Type);
        Assert.Equal(run, MbUtils.IsConsecutiveSeq(hand));
    }

    /// <summary>
    /// The result is the sum of the values, except that the low-ace straight gives 0. Its plain sum
    /// of 18 would place it above 3-4-5-6-7, which has 15.
    /// </summary>
    [Theory]
    [InlineData("20 31 42 53 A0", 0)]
    [InlineData("20 31 42 53 60", 10)]
    [InlineData("30 41 52 63 70", 15)]
    [InlineData("T0 J1 Q2 K3 A0", 50)]
    public void ValueOfSanh_puts_the_low_ace_straight_below_all(string hand, int value) =>
        Assert.Equal(value, MbUtils.ValueOfSanh(L(hand)));

    /// <summary>
    /// A start past the last group gives 0, which is also the value of a two, so 0 alone does not
    /// tell the two apart.
    /// </summary>
    [Theory]
    [InlineData("90 91 50 51 K2", 0, 7)]
    [InlineData("90 91 50 51 K2", 1, 3)]
    [InlineData("90 91 50 51 K2", 2, 11)]
    [InlineData("90 91 50 51 K2", 3, 0)]
    [InlineData("20 31 42 53 A0", 0, 12)]
    [InlineData("20 31 42 53 A0", 4, 0)]
    public void HightestValue_reads_groups_in_order(string hand, int start, int value) =>
        Assert.Equal(value, MbUtils.HightestValue(L(hand), start));

    /// <summary>
    /// The fallback name uses the numeric value, so normal_10_3 is a queen. A ClientId that is
    /// neither null nor empty wins.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 2, "normal_0_2")]
    [InlineData("", 0, 2, "normal_0_2")]
    [InlineData(null, 10, 3, "normal_10_3")]
    [InlineData("joker_red", 10, 3, "joker_red")]
    public void CId_names_the_picture(string? clientId, int value, int type, string name) =>
        Assert.Equal(name, new Card { ClientId = clientId, Value = value, Type = type }.CId);
}
