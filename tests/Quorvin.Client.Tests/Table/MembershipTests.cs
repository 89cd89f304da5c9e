using Quorvin.View;
using static Quorvin.Tests.Table.Rooms;

namespace Quorvin.Tests.Table;

public class SeatRotationTests
{
    [Fact]
    public void Seated_at_server_position_two_sees_position_zero_at_index_two_and_three_at_index_one()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("a", 10_000, ("a", 0), ("b", 1), ("me", 2), ("d", 3)));

        Assert.Equal(2, t.CurrentPos);
        Assert.Equal(2, t.Delta);
        Assert.Equal(new[] { "me", "d", "a", "b" }, t.Room.Members.Select(m => m!.UserName));
        Assert.Equal(2, t.ViewIndex(0));
        Assert.Equal(1, t.ViewIndex(3));
        // Every seat shows the member at its index.
        for (var i = 0; i < 4; i++) Assert.Equal(t.Room.Members[i]!.Details.DisplayName, t.Seats[i].Avatar.LblName.Value);
    }

    [Fact]
    public void A_guest_sees_the_server_order_and_offers_the_empty_seats()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("a", 10_000, ("a", 0), ("b", 2)).Guest("me"));

        Assert.Equal(-1, t.CurrentPos);
        Assert.Equal("a", t.Room.Members[0]!.UserName);
        Assert.Equal("b", t.Room.Members[2]!.UserName);
        Assert.Equal(MbPlayerState.NONE_GUEST, t.Seats[1].State);
        Assert.Equal(Avatar.ImgVaoChoi, t.Seats[1].Avatar.Image.Sprite);
        Assert.False(t.IsMember());
        Assert.True(t.IsGuest("me"));
    }
}
