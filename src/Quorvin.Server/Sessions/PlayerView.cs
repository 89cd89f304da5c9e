using Quorvin.Server.Storage;

namespace Quorvin.Server.Sessions;

/// <summary>The wire <see cref="Player"/> of a stored account. The password hash never leaves the server.</summary>
public static class PlayerView
{
    public static Player From(AccountRow a) => new()
    {
        _id = (int)a.Id,
        UserName = a.UserName,
        Password = null,
        Mobile = null,
        DisplayName = a.DisplayName,
        Avatar = a.Avatar,
        Email = null,
        Birthday = a.Birthday,
        Lv = a.Lv,
        VipLevel = a.VipLevel,
        VipPoint = a.VipPoint,
        Zen = a.Zen,
        Gold = a.Gold,
        Exp = a.Exp,
        Vay = a.Vay,
        FirstCharge = a.FirstCharge,
        IsBot = a.IsBot,
        IsBaned = a.IsBaned,
        IsMod = a.IsMod,
        AllowInvitePlay = a.AllowInvitePlay,
        FreeChargingCount = a.FreeChargingCount,
        Source = a.Source,
        LastIp = a.LastIp,
    };

    /// <summary>The player's own record: his phone and e-mail are his to see.</summary>
    public static Player Own(AccountRow a)
    {
        var p = From(a);
        p.Mobile = a.Mobile;
        p.Email = a.Email;
        return p;
    }
}
