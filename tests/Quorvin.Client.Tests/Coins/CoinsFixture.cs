using Quorvin.Tests.Lobby;

namespace Quorvin.Tests.Coins;

/// <summary>The whole client signed in as a VIP player (tier "BAC", 40 points) with helpers for the coin screens.</summary>
public static class CoinsFixture
{
    public const string AccountPassword = "secret99";

    public static Player Vip(long zen = 1_000_000, long vay = 0, int vipLevel = 25, int points = 40) => new()
    {
        _id = 7, UserName = "alice01", DisplayName = "Alice", Zen = zen, Vay = vay, Lv = 3, VipLevel = vipLevel,
        VipPoint = points, Password = Utils.Md5Sum(AccountPassword),
    };

    /// <summary>Opens the table with a round running and the local player seated, under whatever is on top.</summary>
    public static void SeatInRunningRound(this ClientFixture f)
    {
        var room = new Room { Id = "r1", Playing = true, State = 1, Owner = "alice01" };
        room.Members[0] = new Member { UserName = "alice01", Position = 0, Details = new Player { UserName = "alice01" } };
        f.Views.Load(Quorvin.Views.Mb, room, null);
        f.Host.Step();
    }

    public static Quorvin.Ui.Text TextAt(this ClientFixture f, string path) =>
        f.Host.Find(path).GetComponent<Quorvin.Ui.Text>()!;
}
