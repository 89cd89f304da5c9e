namespace Quorvin.Server.Lobby;

/// <summary>The three stake areas: their stakes and who may sit there.</summary>
public static class Areas
{
    public const int Count = 3;

    private static readonly int[][] Stakes =
    [
        [5000, 10000, 20000, 30000, 40000, 50000],
        [50000, 1000000, 2000000, 3000000, 5000000, 10000000],
        [10000000, 15000000, 20000000],
    ];

    /// <summary>The middle area is open from this level on, as its description says ("Cấp độ: 11 đến 15").</summary>
    public const int MiddleAreaLevel = 11;
    public const int HighAreaLevel = 16;
    public const long HighAreaCoins = 50_000_000;

    public static bool IsArea(int area) => area is >= 0 and < Count;

    public static IReadOnlyList<int> StakesOf(int area) => Stakes[area];

    public static bool IsStake(int area, int cost) => IsArea(area) && Stakes[area].Contains(cost);

    /// <summary>The refusal text for entering <paramref name="area"/>, or null.</summary>
    public static string? EntryRefusal(int area, int lv, long zen)
    {
        if (area == 1) return lv < MiddleAreaLevel ? "Bạn phải đạt cấp độ 11 mới vào được khu vực này!" : null;
        if (area != 2) return null;
        if (lv < HighAreaLevel) return "Bạn phải đạt cấp độ 16 mới vào được khu vực này!";
        if (zen < HighAreaCoins) return "Bạn phải có số Xu lớn hơn 50M mới vào được khu vực này!";
        return null;
    }
}
