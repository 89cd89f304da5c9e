namespace Quorvin;

/// <summary>Money and password rules of opening and creating tables.</summary>
public static class RoomRules
{
    /// <summary>Opening a listed table needs this many times its stake.</summary>
    public const long JoinFactor = 20;

    /// <summary>Creating (or fast-joining) a table needs this many times the stake.</summary>
    public const long CreateFactor = 50;

    public const int MinPassword = 2;
    public const int MaxPassword = 6;

    public const string JoinRefused = "Bạn không đủ điều kiện vào bàn !";
    public const string CreateRefused = "Bạn không đủ điều kiện tạo bàn !";
    public const string PasswordLength = "Mật khẩu từ 2 đến 6 ký tự";
    public const string PasswordEmpty = "Mật khẩu ko được để trống!";
    public const string NoTableFound = "Không tìm thấy bàn chơi phù hợp.";

    public static bool CanJoin(long zen, long cost) => zen >= JoinFactor * cost;

    public static bool CanCreate(long zen, long cost) => zen >= CreateFactor * cost;

    /// <summary>
    /// The settings of a quick seat in <paramref name="area"/>: its lowest stake and no options, so the server can
    /// seat the player at any open table of that stake or open one for him. The refusal text when he cannot even
    /// open a table of that stake, else null.
    /// </summary>
    public static string? QuickPlayConfig(int area, long zen, out RoomConfig config)
    {
        config = new RoomConfig { Area = area, Cost = AreaCoin.CointPrice(area)[0] };
        return CanJoin(zen, config.Cost) ? null : JoinRefused;
    }

    /// <summary>
    /// The settings of the create and quick-join forms, checked in order: money first, then the password length
    /// when the password toggle is on. Returns the refusal text, or null with <paramref name="config"/> set.
    /// </summary>
    public static string? BuildConfig(int area, int stakeIndex, long zen, bool chick, bool approval, bool calPoint,
        bool withPassword, string? password, out RoomConfig? config)
    {
        config = null;
        var prices = AreaCoin.CointPrice(area);
        var cost = prices[Math.Clamp(stakeIndex, 0, prices.Count - 1)];
        var built = new RoomConfig { Area = area, Cost = cost };
        if (!CanCreate(zen, cost)) return CreateRefused;
        built.RaisingChick = chick;
        built.Approval = approval;
        built.CalPoint = calPoint;
        if (withPassword)
        {
            var length = password?.Length ?? 0;
            if (length < MinPassword || length > MaxPassword) return PasswordLength;
            built.Password = password;
        }
        config = built;
        return null;
    }

    /// <summary>The message that asks whether to go back to the table the player already sits at.</summary>
    public static string ReturnQuestion(string? roomId) =>
        "Bạn đang chơi ở bàn " + roomId + ", bạn có muốn quay lại không ?";
}
