using Quorvin.Mb;

namespace Quorvin.Server.Tests.Game;

/// <summary>Writes cards the way players say them: "As Kd 7h | ... | ..." (rank then suit s, c, d, h).</summary>
internal static class Hands
{
    private const string Ranks = "23456789TJQKA";
    private const string Suits = "scdh";

    public static Card C(string text) => new() { Value = Ranks.IndexOf(char.ToUpperInvariant(text[0])), Type = Suits.IndexOf(char.ToLowerInvariant(text[1])) };

    /// <summary>Thirteen cards in arrangement order; the bars between the hands are optional.</summary>
    public static List<Card> Of(string text)
    {
        var cards = text.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries).Select(C).ToList();
        if (cards.Count != 13) throw new ArgumentException($"expected 13 cards in '{text}'");
        return cards;
    }

    public static List<Card> Deck()
    {
        var deck = new List<Card>(52);
        for (int v = 0; v < 13; v++)
        for (int t = 0; t < 4; t++)
            deck.Add(new Card { Value = v, Type = t });
        return deck;
    }
}
