using System.Security.Cryptography;
using Quorvin.Mb;

namespace Quorvin.Server.Game;

/// <summary>Shuffles with a cryptographic source and recognises special hands (the shared engine plus Bốn Sám).</summary>
public static class Dealer
{
    public static List<Card> NewDeck()
    {
        var deck = new List<Card>(52);
        for (int v = 0; v < 13; v++)
        for (int t = 0; t < 4; t++)
            deck.Add(new Card { Value = v, Type = t });
        return deck;
    }

    /// <summary>Thirteen fresh cards for each of <paramref name="players"/> hands, from one shuffled deck.</summary>
    public static List<Card>[] Deal(int players)
    {
        if (players is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(players));
        var deck = NewDeck().ToArray();
        RandomNumberGenerator.Shuffle<Card>(deck);
        var hands = new List<Card>[players];
        for (int i = 0; i < players; i++) hands[i] = deck.Skip(13 * i).Take(13).ToList();
        return hands;
    }

    /// <summary>Four groups of three or more cards of one value.</summary>
    public static bool IsBonSam(IReadOnlyList<Card> cards)
    {
        Span<int> counts = stackalloc int[13];
        foreach (var c in cards) counts[c.Value]++;
        int groups = 0;
        foreach (var n in counts) if (n >= 3) groups++;
        return groups >= 4;
    }

    /// <summary>The special hand of 13 cards; where two apply, the one worth more.</summary>
    public static MbSpecialType Recognise(IReadOnlyList<Card> cards)
    {
        var type = MbUtils.SpecialType(cards.ToList());
        if (IsBonSam(cards) && Settlement.SpecialValue(MbSpecialType.BON_SAM) > Settlement.SpecialValue(type))
            type = MbSpecialType.BON_SAM;
        return type;
    }
}
