namespace Quorvin.Mb;

/// <summary>Category of a five- or three-card hand; the number is its strength (higher is stronger).</summary>
public enum MbPartType
{
    /// <summary>High card.</summary>
    MAU = 1,
    /// <summary>One pair.</summary>
    ZACH = 2,
    /// <summary>Two pairs.</summary>
    THU = 3,
    /// <summary>Three of a kind.</summary>
    SAM = 4,
    /// <summary>Straight (five-card hands only).</summary>
    SANH = 5,
    /// <summary>Flush (five-card hands only).</summary>
    THUNG = 6,
    /// <summary>Full house.</summary>
    CULU = 7,
    /// <summary>Four of a kind.</summary>
    TQ = 8,
    /// <summary>Straight flush.</summary>
    TPS = 9,
}
