/*
 * Turns a player's flat VIP level into a tier, and Score adds the level within that tier and a
 * borrowing limit of points times a tier factor. A null player counts as level 0 with no points.
 */
namespace Quorvin;

public enum VIPType
{
    NONE = 0,
    DONG = 1,
    BAC = 2,
    VANG = 3,
    KIMCUONG = 4,
}

/// <summary>A player's VIP tier, level within it and borrowing limit.</summary>
public sealed class VIPScore
{
    public VIPType viptype { get; set; }
    public int VipLevel { get; set; }
    public int XuCoTheVay { get; set; }
}

public static class VipConst
{
    public static VIPType VIP(Player? player) => Tier(player?.VipLevel ?? 0);

    /// <summary>
    /// Arms are tried in order, so each upper bound is inclusive: 20 is DONG, 21 is BAC. Zero and
    /// negative levels give NONE.
    /// </summary>
    public static VIPType Tier(int vipLevel) => vipLevel switch
    {
        <= 10 => VIPType.NONE,
        <= 20 => VIPType.DONG,
        <= 30 => VIPType.BAC,
        <= 40 => VIPType.VANG,
        _ => VIPType.KIMCUONG,
    };

    public static VIPScore Score(Player? player)
    {
        var level = player?.VipLevel ?? 0;
        var points = (long)(player?.VipPoint ?? 0);
        // The subtracted offsets must match Tier's bounds. Level 25 with 1,000 points gives BAC,
        // level 5, limit 150,000,000.
        var (type, within, factor) = Tier(level) switch
        {
            VIPType.DONG => (VIPType.DONG, level - 10, 100_000L),
            VIPType.BAC => (VIPType.BAC, level - 20, 150_000L),
            VIPType.VANG => (VIPType.VANG, level - 30, 200_000L),
            VIPType.KIMCUONG => (VIPType.KIMCUONG, 1, 250_000L),
            _ => (VIPType.NONE, 0, 0L),
        };
        // Large point counts would wrap a 32-bit limit negative; the limit saturates instead.
        var limit = Math.Clamp(points * factor, int.MinValue, int.MaxValue);
        return new VIPScore { viptype = type, VipLevel = within, XuCoTheVay = (int)limit };
    }
}
