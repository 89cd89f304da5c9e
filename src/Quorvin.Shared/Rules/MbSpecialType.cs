namespace Quorvin.Mb;

/// <summary>Thirteen-card holdings that win outright. <see cref="BON_SAM"/> is only ever received from the server.</summary>
public enum MbSpecialType
{
    NONE = 0,
    /// <summary>Dragon straight, all thirteen cards of one colour.</summary>
    RONG_CUON = 8,
    /// <summary>Dragon straight: one card of each value.</summary>
    SANH_RONG = 7,
    /// <summary>All thirteen cards of one colour.</summary>
    DONG_MAU_1 = 6,
    /// <summary>Twelve cards of one colour and one of the other.</summary>
    DONG_MAU_2 = 5,
    /// <summary>Six pairs with a three of a kind among the value groups.</summary>
    NAM_DOI_1SAM = 4,
    /// <summary>Six pairs.</summary>
    LUC_PHE_BON = 3,
    /// <summary>Three flushes (5 + 5 + 3 cards of one suit each).</summary>
    BA_THUNG = 2,
    /// <summary>Three straights (5 + 5 + 3 consecutive values).</summary>
    BA_SANH = 1,
    /// <summary>Four groups of three or more of a kind.</summary>
    BON_SAM = 9,
}
