namespace Quorvin;

/// <summary>The account record. Keys that are only carried are passed through untouched.</summary>
public sealed class Player
{
    public int _id { get; set; }
    public string? UserName { get; set; }
    /// <summary>MD5 hex of the account password as the server holds it; the client never fills it.</summary>
    public string? Password { get; set; }
    public string? Mobile { get; set; }
    public string? DisplayName { get; set; }
    public string? Avatar { get; set; }
    public string? Email { get; set; }
    public string? Birthday { get; set; }
    public int Lv { get; set; }
    public int VipLevel { get; set; }
    public int VipPoint { get; set; }
    public int SafeId { get; set; }
    public long Zen { get; set; }
    public long Gold { get; set; }
    public long Exp { get; set; }
    public long Vay { get; set; }
    public bool FirstCharge { get; set; }
    public bool IsBot { get; set; }
    public bool IsBaned { get; set; }
    public bool IsMod { get; set; }
    public bool AllowInvitePlay { get; set; }
    public int FreeChargingCount { get; set; }
    public int Playing { get; set; }
    public string? Source { get; set; }
    public string? GamePlaying { get; set; }
    public string? LastIp { get; set; }
    public int Score { get; set; }
    /// <summary>0 none, 1 friends, 2 our request pending, 3 their request awaits our answer.</summary>
    public int IsFriend { get; set; }
    /// <summary>
    /// <see cref="Quorvin.Sex.Male"/> (0) or <see cref="Quorvin.Sex.Female"/> (1), as chosen with the character: the
    /// portrait of a player without a picture. Written after the other keys; a reader without it ignores it.
    /// </summary>
    public int Sex { get; set; }

    /// <summary>A player whose user name contains the display name has not created a character yet.</summary>
    public bool NeedsCharacter() =>
        UserName is not null && DisplayName is not null && UserName.Contains(DisplayName, StringComparison.Ordinal);
}

/// <summary>The character's sex as the character form sends it.</summary>
public static class Sex
{
    public const int Male = 0;
    public const int Female = 1;
}

/// <summary>Sender details inside chat messages; the name "System" marks system messages.</summary>
public sealed class ShortDetailsPlayer
{
    public string? DisplayName { get; set; }
    public int Id { get; set; }
    public string? Avatar { get; set; }
}

/// <summary>Per-round flags of a table member.</summary>
public sealed class ExtensionInfo
{
    public bool ChickAccumulate { get; set; }
    public bool Done { get; set; }
}
