namespace Quorvin;

/// <summary>The three stake areas: names, stakes, stake texts, descriptions and entry rules.</summary>
public static class AreaCoin
{
    public const int AreaCount = 3;

    /// <summary>Area 1 is open from this level on, as its description says ("Cấp độ: 11 đến 15").</summary>
    public const int MinLevelArea1 = 11;

    /// <summary>Area 2 is open from this level on.</summary>
    public const int MinLevelArea2 = 16;

    /// <summary>Area 2 needs more Xu than this (exactly 50,000,000 passes).</summary>
    public const long MaxRefusedZenArea2 = 49_999_999;

    public const string LevelRefused = "Bạn phải đạt cấp độ 16 mới vào được khu vực này!";
    public const string MiddleLevelRefused = "Bạn phải đạt cấp độ 11 mới vào được khu vực này!";
    public const string ZenRefused = "Bạn phải có số Xu lớn hơn 50M mới vào được khu vực này!";

    private static readonly string[] Names = ["Bình Dân", "Trung Lưu", "Thượng Lưu"];

    private static readonly int[][] Prices =
    [
        [5000, 10000, 20000, 30000, 40000, 50000],
        // There is no 500,000 stake: the middle area jumps from 50K to 1M.
        [50000, 1000000, 2000000, 3000000, 5000000, 10000000],
        [10000000, 15000000, 20000000],
    ];

    private static readonly string[][] Displays =
    [
        ["5.000", "10.000", "20.000", "30.000", "40.000", "50.000"],
        ["50.000", "1.000.000", "2.000.000", "3.000.000", "5.000.000", "10.000.000"],
        ["10.000.000", "15.000.000", "20.000.000"],
    ];

    private static readonly string[] Descriptions =
    [
        "Mức cược 5K đến 50K - Hệ thống tự báo binh - Cấp độ: 1 đến 10",
        "Mức cược 50K đến 10M - Hệ thống tự báo binh - Cấp độ: 11 đến 15",
        "Mức cược 10M đến 20M - Người chơi tự báo binh - Cấp độ: 16+",
    ];

    private static readonly Dictionary<int, string> Short = new()
    {
        [5000] = "5K", [10000] = "10K", [20000] = "20K", [30000] = "30K", [40000] = "40K", [50000] = "50K",
        [1000000] = "1M", [2000000] = "2M", [3000000] = "3M", [5000000] = "5M", [10000000] = "10M",
        [15000000] = "15M", [20000000] = "20M",
    };

    public static bool IsArea(int area) => area is >= 0 and < AreaCount;

    /// <summary>The name shown at the table.</summary>
    public static string Name(int area) => Names[Clamp(area)];

    /// <summary>The stakes of an area, in order; the first is its default.</summary>
    public static IReadOnlyList<int> CointPrice(int area) => Prices[Clamp(area)];

    /// <summary>The stake texts of an area's selection lists.</summary>
    public static IReadOnlyList<string> DisplayPrice(int area) => Displays[Clamp(area)];

    public static string Description(int area) => Descriptions[Clamp(area)];

    public static int DefaultCost(int area) => Prices[Clamp(area)][0];

    /// <summary>The short stake label of a room cell; a stake outside the tables gives its plain number.</summary>
    public static string strConvertCoin(long cost) =>
        cost is >= int.MinValue and <= int.MaxValue && Short.TryGetValue((int)cost, out var s) ? s : Utils.C(cost);

    /// <summary>
    /// Why the player may not enter the area, or null when he may: the level its description names as the lowest
    /// (area 1 from 11, area 2 from 16), and in area 2 more than 50M Xu. The server holds the same rule.
    /// </summary>
    public static string? EntryRefusal(int area, Player? player)
    {
        var lv = player?.Lv ?? 0;
        if (area == 1) return lv < MinLevelArea1 ? MiddleLevelRefused : null;
        if (area != 2) return null;
        var zen = player?.Zen ?? 0;
        if (lv < MinLevelArea2) return LevelRefused;
        if (zen <= MaxRefusedZenArea2) return ZenRefused;
        return null;
    }

    private static int Clamp(int area) => area < 0 ? 0 : area >= AreaCount ? AreaCount - 1 : area;
}
