/*
 * Pins how a room behaves on the wire and at the table: its default JSON, its recovery from null
 * lists, deep copying, and the seat arithmetic that puts the viewer first. Rooms and members are
 * built directly or parsed from literal JSON, then passed to Utils, SeatRules or
 * InviteCommandModel. The rotation tests rely on SortMembers changing the list it is given and
 * returning a number, 0 when the list ends up as it was.
 */
namespace Quorvin.Tests.Net;

public class RoomTests
{
    /// <summary>
    /// Sets the name on both the member and its details, because rotation depends on the details
    /// name as well; one test below splits the two on purpose.
    /// </summary>
    private static Member M(string name, int pos) =>
        new() { UserName = name, Position = pos, Details = new Player { UserName = name } };

    [Fact]
    public void New_room_has_four_empty_seats_and_writes_every_key()
    {
        var room = new Room { Id = "New" };
        Assert.Equal(4, room.Members.Count);
        Assert.All(room.Members, Assert.Null);
        var json = Utils.ToJson(room);
        // The start and the end of the text are pinned, including defaults such as BotLevel 2; the
        // keys between them are not.
        Assert.StartsWith("""{"Config":{"Cost":0,"RaisingChick":false,"Lock":false,"Approval":false,"CalPoint":false,"Password":null,"Area":0,"ChickCoin":0,"BotLevel":2,"Coach":null},"Members":[null,null,null,null],"Owner":null,"Id":"New",""", json);
        Assert.EndsWith("\"Playing\":false}", json);
    }

    [Fact]
    public void Received_room_with_null_lists_is_usable()
    {
        // Explicit nulls must not replace the default config, seats and lists. The unknown key
        // "members2" has to be skipped without an error.
        var room = Utils.ToObject<Room>("""{"config":null,"members":null,"guests":null,"askingPlay":null,"disconnectedList":null,"members2":1}""")!;
        Assert.NotNull(room.Config);
        Assert.Equal(4, room.Members.Count);
        Assert.Empty(room.Guests);
        Assert.Empty(room.AskingPlay);
        Assert.Empty(room.DisconnectedList);
        var member = Utils.ToObject<Member>("""{"UserName":"a","Details":null,"ExtensionInfo":null}""")!;
        Assert.NotNull(member.Details);
        Assert.False(member.Extension().Done);
        Assert.NotNull(member.ExtensionInfo);
    }

    [Fact]
    public void Room_copy_is_deep()
    {
        var room = new Room { Id = "12", Owner = "a" };
        room.Members[1] = M("a", 1);
        var copy = Utils.Copy(room)!;
        // A shallow copy would share the Details object, and the original would then show 99 as
        // well.
        copy.Members[1]!.Details.Zen = 99;
        Assert.Equal(0, room.Members[1]!.Details.Zen);
        Assert.Equal("a", copy.FindMember("a")!.UserName);
        // Names are matched with case, so "A" does not find "a".
        Assert.Null(copy.FindMember("A"));
    }

    /// <summary>
    /// The last amount is 2^32, whose low 32 bits are all zero; narrowing it to int would wrongly
    /// report no pot.
    /// </summary>
    [Theory]
    [InlineData(-5L, false)]
    [InlineData(0L, false)]
    [InlineData(1L, true)]
    [InlineData(4_294_967_296L, true)]
    public void Chicken_pot_exists_for_positive_amounts(long coin, bool expected)
    {
        Assert.Equal(expected, new RoomConfig { ChickCoin = coin }.HasChickPot());
    }

    /// <summary>
    /// The seated rows follow (position - currentPos + 4) % 4, so position 1 seen from 2 gives 3.
    /// With currentPos -1 the position comes back unchanged, even with a delta of 2.
    /// </summary>
    [Theory]
    // seated at server position 2
    [InlineData(0, 2, 0, 2)]
    [InlineData(3, 2, 0, 1)]
    [InlineData(2, 2, 0, 0)]
    [InlineData(1, 2, 0, 3)]
    // not seated
    [InlineData(3, -1, 0, 3)]
    [InlineData(1, -1, 2, 1)]
    public void View_index_follows_the_seat_rule(int position, int currentPos, int delta, int expected)
    {
        Assert.Equal(expected, SeatRules.ViewIndex(position, currentPos, delta));
    }

    [Fact]
    public void Rotation_brings_the_viewer_to_entry_zero_in_place()
    {
        var members = new List<Member?> { M("a", 0), null, M("me", 2), M("d", 3) };
        // A second reference to the same list shows that the rotation happens in place and not in
        // a new list.
        var holder = members;
        Assert.Equal(2, SeatRules.SortMembers(members, "me"));
        Assert.Equal(["me", "d", "a", null], holder.Select(m => m?.UserName));
        // With the viewer already at entry zero, a second call turns nothing and returns 0.
        Assert.Equal(0, SeatRules.SortMembers(members, "me"));
        Assert.Equal("me", members[0]!.UserName);
    }

    [Fact]
    public void Rotation_leaves_the_list_alone_without_a_seated_viewer()
    {
        var members = new List<Member?> { null, M("a", 1), null, null };
        Assert.Equal(0, SeatRules.SortMembers(members, "me"));
        Assert.Equal("a", members[1]!.UserName);
        var empty = Room.EmptySeats();
        Assert.Equal(0, SeatRules.SortMembers(empty, "me"));
    }

    [Fact]
    public void Rotation_stops_when_the_details_name_never_matches()
    {
        // The member is found by UserName, but the details name never equals "me". A loop that
        // turned the list until the details matched would not end, so the call must give up with
        // "a" still first.
        var odd = new Member { UserName = "me", Position = 1, Details = new Player { UserName = "other" } };
        var members = new List<Member?> { M("a", 0), odd, null, null };
        Assert.Equal(0, SeatRules.SortMembers(members, "me"));
        Assert.Equal("a", members[0]!.UserName);
    }

    [Fact]
    public void Invitation_takes_message_and_room_from_a_successful_envelope()
    {
        var msg = SocketMsg.Parse("""{"Command":20018,"Success":true,"Message":"Mời bạn vào bàn","Data":{"Id":"42"}}""");
        var model = InviteCommandModel.From(msg)!;
        Assert.Equal("Mời bạn vào bàn", model.Msg);
        Assert.Equal("42", model.Room!.Id);
        // An unsuccessful envelope gives null instead of an empty model.
        Assert.Null(InviteCommandModel.From(new SocketMsg { Success = false }));
    }
}
