using System.Text.Json.Serialization;

namespace Quorvin.Mb;

/// <summary>
/// One playing card as the server sends it. <see cref="Type"/> is the suit 0..3 (suits 0 and 1 share a colour,
/// 2 and 3 the other); <see cref="Value"/> the rank 0..12 from the two up to the ace.
/// </summary>
public class Card
{
    public int Type { get; set; }

    public int Value { get; set; }

    public string? ClientId { get; set; }

    public Card()
    {
    }

    /// <summary>A card of suit <paramref name="type"/> and rank <paramref name="value"/> (same order as the keys).</summary>
    public Card(int type, int value, string? clientId = null)
    {
        Type = type;
        Value = value;
        ClientId = clientId;
    }

    /// <summary>Name of the card's picture: the server's own name when it sent one, else "normal_{Value}_{Type}".</summary>
    [JsonIgnore]
    public string CId => string.IsNullOrEmpty(ClientId) ? $"normal_{Value}_{Type}" : ClientId;

    /// <summary>Index 0..51 in a full deck (rank-major), as the fast evaluator and the solver use it.</summary>
    [JsonIgnore]
    public int Index => Value * 4 + Type;

    /// <summary>The card with deck index <paramref name="index"/> (0..51).</summary>
    public static Card FromIndex(int index)
    {
        if ((uint)index > 51)
            throw new ArgumentOutOfRangeException(nameof(index), index, "A deck index lies between 0 and 51.");
        return new Card(index & 3, index >> 2);
    }

    /// <summary>True when the suit and rank are within the deck.</summary>
    [JsonIgnore]
    public bool IsValid => (uint)Type <= 3 && (uint)Value <= 12;

    public override string ToString() => $"{"23456789TJQKA"[Math.Clamp(Value, 0, 12)]}{Type}";
}

/// <summary>One group of cards sharing a value (or, in the suit grouping, a suit) with its size.</summary>
public class CounterCard : Card
{
    public int Count { get; set; }

    public CounterCard()
    {
    }

    public CounterCard(int type, int value, int count) : base(type, value)
    {
        Count = count;
    }

    public override string ToString() => $"{base.ToString()}x{Count}";
}
