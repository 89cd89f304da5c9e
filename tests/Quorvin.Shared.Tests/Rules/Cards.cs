using Quorvin.Mb;

namespace Quorvin.Shared.Tests.Rules;

/// <summary>Short card notation for tests: rank letter (2..9, T, J, Q, K, A) followed by the suit digit 0..3.</summary>
internal static class Cards
{
    private const string Ranks = "23456789TJQKA";

    public static Card C(string token)
    {
        int value = Ranks.IndexOf(token[0]);
        if (value < 0 || token.Length != 2)
            throw new ArgumentException(token);
        return new Card(token[1] - '0', value);
    }

    public static List<Card> L(string cards) =>
        cards.Split(" ", StringSplitOptions.RemoveEmptyEntries).Select(C).ToList();

    public static string S(IEnumerable<Card> cards) => string.Join(" ", cards.Select(c => c.ToString()));
}
