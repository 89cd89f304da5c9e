using Quorvin.Server.Storage;

namespace Quorvin.Server.Sessions;

/// <summary>
/// The wire <see cref="Player"/> of a stored account. Other players (room lists, members, profiles, invitations,
/// results, replays) get <see cref="From"/>: only what a table or a profile shows. The owner gets
/// <see cref="Own"/>, which adds his private fields. The password hash never leaves the server.
/// </summary>
public static class PlayerView
{
    public static Player From(AccountRow a) => new()
    {
        _id = (int)a.Id,
        UserName = a.UserName,
        DisplayName = a.DisplayName,
        Avatar = a.Avatar,
        Sex = a.Sex,
        Lv = a.Lv,
        VipLevel = a.VipLevel,
        Zen = a.Zen,
        Gold = a.Gold,
        Exp = a.Exp,
        IsBot = a.IsBot,
        IsMod = a.IsMod,
    };

    /// <summary>The player's own record: his contact data, debt, VIP points, claims and the rest are his to see.</summary>
    public static Player Own(AccountRow a)
    {
        var p = From(a);
        p.Mobile = a.Mobile;
        p.Email = a.Email;
        p.Birthday = a.Birthday;
        p.VipPoint = a.VipPoint;
        p.Vay = a.Vay;
        p.FirstCharge = a.FirstCharge;
        p.IsBaned = a.IsBaned;
        p.AllowInvitePlay = a.AllowInvitePlay;
        p.FreeChargingCount = a.FreeChargingCount;
        p.Source = a.Source;
        p.LastIp = a.LastIp;
        return p;
    }

    /// <summary>
    /// A record about another player as it may be shown to anybody: the public fields of <paramref name="p"/>
    /// only (records stored before this rule, in replays, carry more).
    /// </summary>
    public static Player? Public(Player? p) => p is null ? null : new Player
    {
        _id = p._id,
        UserName = p.UserName,
        DisplayName = p.DisplayName,
        Avatar = p.Avatar,
        Sex = p.Sex,
        Lv = p.Lv,
        VipLevel = p.VipLevel,
        Zen = p.Zen,
        Gold = p.Gold,
        Exp = p.Exp,
        IsBot = p.IsBot,
        IsMod = p.IsMod,
        Score = p.Score,
    };
}
