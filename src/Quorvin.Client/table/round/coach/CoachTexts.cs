using System.Globalization;

namespace Quorvin.View;

/// <summary>The coach's texts on screen.</summary>
public static class CoachTexts
{
    public const string Strength = "Sức mạnh";
    public const string AtBest = "Đã là cách xếp tốt nhất";
    public const string BehindBest = "Kém cách tốt nhất {0} chi";
    public const string Fouled = "Binh lủng: thua {0} chi mỗi nhà";
    public const string HintButton = "Gợi ý";
    public const string HintFound = "Đổi 2 lá sáng màu: thêm {0} chi";
    public const string HintNone = "Không có cách đổi nào tốt hơn";
    public const string SpecialHeld = "Có {0}: {1} chi";
    public const string Setting = "Trợ giúp xếp bài";
    public const string SettingHint = "Sức mạnh bài và nút gợi ý khi xếp bài";
    public const string RoomOption = "Cho phép trợ giúp xếp bài";
    public const string BotCaption = "Máy chơi";
    /// <summary>Beside a hand label: its expected chi and its chance to win, in percent.</summary>
    public const string HandLine = "{0} chi · thắng {1}%";

    /// <summary>Chi with its sign and two decimals: "+1.85", "-0.40", "0.00".</summary>
    public static string Chi(double chi) =>
        Math.Abs(chi) < 0.005 ? "0.00" : chi.ToString("+0.00;-0.00", CultureInfo.InvariantCulture);

    /// <summary>Whole chi with its sign: "+12", "-3", "0".</summary>
    public static string Chi(long chi) => chi > 0 ? "+" + chi : chi.ToString(CultureInfo.InvariantCulture);

    /// <summary>Unsigned, two decimals: "0.55".</summary>
    public static string Amount(double chi) => Math.Abs(chi).ToString("0.00", CultureInfo.InvariantCulture);
}
