namespace Quorvin.Mb;

/// <summary>What settlement pays, in chi (one chi is the table's stake), as the house rules fix it.</summary>
public static class MbChi
{
    /// <summary>A fouled (or given-up) player pays this to each ordinary player.</summary>
    public const int Foul = 6;

    /// <summary>
    /// Chi the winner of hand <paramref name="part"/> takes with a hand of category <paramref name="type"/>:
    /// 1, or in hand 0 four of a kind 4 and straight flush 5; in hand 1 full house 2, four of a kind 8, straight
    /// flush 10; in hand 2 three of a kind 3.
    /// </summary>
    public static int Hand(int part, MbPartType type) => (part, type) switch
    {
        (0, MbPartType.TQ) => 4,
        (0, MbPartType.TPS) => 5,
        (1, MbPartType.CULU) => 2,
        (1, MbPartType.TQ) => 8,
        (1, MbPartType.TPS) => 10,
        (2, MbPartType.SAM) => 3,
        _ => 1,
    };

    /// <summary>Value of a special holding: what it takes from an ordinary player; 0 for none.</summary>
    public static int Special(MbSpecialType type) => type switch
    {
        MbSpecialType.RONG_CUON => 48,
        MbSpecialType.SANH_RONG => 36,
        MbSpecialType.DONG_MAU_1 => 30,
        MbSpecialType.BON_SAM => 12,
        MbSpecialType.DONG_MAU_2 => 10,
        MbSpecialType.NAM_DOI_1SAM => 8,
        MbSpecialType.LUC_PHE_BON => 6,
        MbSpecialType.BA_THUNG => 6,
        MbSpecialType.BA_SANH => 6,
        _ => 0,
    };
}
