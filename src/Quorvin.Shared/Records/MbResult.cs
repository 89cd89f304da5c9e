using System.Text.Json.Serialization;

namespace Quorvin.Mb;

/// <summary>One player's settlement in one deal; amounts in Xu.</summary>
public class MbResult : IJsonOnDeserialized
{
    public string? UserName { get; set; }
    /// <summary>Won (positive) or lost (negative) on hand 0, hand 1 and hand 2.</summary>
    public List<long> CoinPart { get; set; } = new();
    /// <summary>The all-hands step.</summary>
    public long Bonus { get; set; }
    /// <summary>Net result of the deal.</summary>
    public long TotalCoin { get; set; }
    /// <summary>The ace bonus step.</summary>
    public long BonusACard { get; set; }
    /// <summary>Due to fouled arrangements.</summary>
    public long BonusFailure { get; set; }
    /// <summary>Share of the chicken pot won.</summary>
    public long BonusChickCoin { get; set; }

    /// <summary>
    /// Points of the deal for the score sheet: hands, all-hands, aces and fouls (not the pot, not the total) over
    /// the stake, in exact decimal arithmetic, rounded up towards positive infinity.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The stake is 0.</exception>
    /// <exception cref="OverflowException">The points do not fit an int.</exception>
    public int Score(long cost)
    {
        if (cost == 0)
            throw new ArgumentOutOfRangeException(nameof(cost), cost, "The stake of a table is never 0.");
        decimal sum = 0;
        foreach (long part in CoinPart ?? [])
            sum += part;
        sum += Bonus;
        sum += BonusACard;
        sum += BonusFailure;
        return (int)Math.Ceiling(sum / cost);
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        CoinPart ??= new();
    }
}
