/*
 * Checks the parts of the table one at a time: the countdown clock, the seat avatars, the member
 * panels, and how a room with dropped members or an odd number of seats is taken in. The clock
 * runs on a bare headless host; the other tests open a whole table through TableFixture, with
 * rooms built by the statically imported Rooms methods. Room changes are either fed as server
 * messages or written straight into the room, in which case a host step lets the widgets pick them
 * up.
 */
using Quorvin.Ui;
using Quorvin.View;
using static Quorvin.Tests.Table.Rooms;

namespace Quorvin.Tests.Table;

public class ClockTests
{
    /// <summary>
    /// The component is added without a screen template, so its label has to be attached by hand
    /// before Init.
    /// </summary>
    private static (HeadlessHost Host, EClock Clock) Make()
    {
        var host = new HeadlessHost();
        var node = Widgets.Node(host.Root, "Clock", 100, 100);
        var clock = node.AddComponent<EClock>();
        clock.Label = Widgets.Label(node, "Label", "", 30);
        return (host, clock);
    }

    /// <summary>
    /// Eight seconds is already under the ten second limit, so the urgent clip and the shaking
    /// start at once. The label drops the fraction: 7.9 seconds left reads 7. The extra two seconds
    /// at the end show that the action is not called again.
    /// </summary>
    [Fact]
    public void A_clock_of_8_seconds_is_urgent_at_once_and_calls_its_action_once_at_zero()
    {
        var (host, clock) = Make();
        var calls = 0;
        clock.Init(8, () => calls++);
        host.Step(0.1f);
        Assert.Equal(EClock.UrgentClip, clock.PlayingClip);
        Assert.NotNull(clock.Shake);
        Assert.Equal("7", clock.Label.Value);

        host.Run(9, 0.1f);
        Assert.Equal(1, calls);
        Assert.Equal("0", clock.Label.Value);
        Assert.False(clock.Running);
        host.Run(2, 0.1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// After 19 of 30 seconds 11 are left and the normal tick still plays; 1.2 seconds more leave
    /// 9.8, which is under the limit.
    /// </summary>
    [Fact]
    public void A_long_clock_ticks_normally_until_ten_seconds_are_left()
    {
        var (host, clock) = Make();
        clock.Init(30, null);
        host.Run(19, 0.1f);
        Assert.Equal(EClock.TickClip, clock.PlayingClip);
        Assert.Null(clock.Shake);
        host.Run(1.2f, 0.1f);
        Assert.Equal(EClock.UrgentClip, clock.PlayingClip);
    }

    /// <summary>
    /// The five seconds after the reset go well past the point where the three second clock would
    /// have called its action.
    /// </summary>
    [Fact]
    public void Reset_forgets_the_pending_action_and_hides_the_clock()
    {
        var (host, clock) = Make();
        var calls = 0;
        clock.Init(3, () => calls++);
        host.Run(1, 0.1f);
        clock.Reset();
        host.Run(5, 0.1f);
        Assert.Equal(0, calls);
        Assert.False(clock.Node.ActiveSelf);
        Assert.Equal("0", clock.Label.Value);
    }
}

public class AvatarTests
{
    /// <summary>
    /// The state belongs to an empty seat's invitation, so a request must not disturb the picture,
    /// name or balance of a seated player.
    /// </summary>
    [Fact]
    public void SetState_on_a_seat_showing_a_player_changes_nothing()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("me", 0), ("b", 1)));
        var a = t.Seats[1].Avatar;
        var before = (a.State, a.Image.Sprite);
        a.SetState(MbPlayerState.JOIN_REQUEST);
        Assert.Equal(before, (a.State, a.Image.Sprite));
        Assert.Equal("Người b", a.LblName.Value);
        Assert.Equal("10,000,000", a.LblXu.Value);
    }

    /// <summary>
    /// The avatar follows the room's state on the next step, without a message. The round blocks
    /// the empty seat 2, while the occupied seat 0 can still be clicked.
    /// </summary>
    [Fact]
    public void Empty_seats_cannot_be_taken_while_a_round_runs_or_a_request_is_pending()
    {
        using var f = new TableFixture("me");
        var room = Make("a", 10_000, ("a", 0), ("b", 1)).Guest("me");
        var t = f.Open(room);
        f.Host.Step(0.05f);
        Assert.True(t.Seats[2].Avatar.Clickable);
        t.Room.State = 1;
        f.Host.Step(0.05f);
        Assert.False(t.Seats[2].Avatar.Clickable);
        Assert.True(t.Seats[0].Avatar.Clickable);
    }

    /// <summary>
    /// The name is cut to 20 characters in all. Seat 2 is empty, so its info block stays hidden
    /// even with scores turned on.
    /// </summary>
    [Fact]
    public void Long_names_are_shortened_and_the_score_block_follows_the_score_table()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        room.Members[1]!.Details.DisplayName = "Một cái tên rất là dài quá đi thôi";
        room.Config.CalPoint = true;
        var t = f.Open(room);
        Assert.Equal(20, t.Seats[1].Avatar.LblName.Value.Length);
        Assert.True(t.Seats[1].Avatar.ScoreBlock.ActiveSelf);
        Assert.False(t.Seats[2].Avatar.Info.ActiveSelf);
    }

    /// <summary>
    /// The owner sits at seat 1 here, so the crown has to follow the room's Owner and not the local
    /// player's seat.
    /// </summary>
    [Fact]
    public void The_owner_wears_the_crown()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("b", 10_000, ("me", 0), ("b", 1)));
        Assert.True(t.Seats[1].Avatar.Node.Find("Owner")!.ActiveSelf);
        Assert.False(t.Seats[0].Avatar.Node.Find("Owner")!.ActiveSelf);
    }
}

public class MemberPanelTests
{
    /// <summary>
    /// While hidden the panel keeps no rows, so the join of "h" reaches it through the room's lists
    /// when it opens: seated members first, then guests. A guest who leaves has his row hidden, not
    /// removed; closing the panel destroys the rows.
    /// </summary>
    [Fact]
    public void A_hidden_guests_panel_ignores_joins_and_is_rebuilt_from_the_room_when_shown()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("a", 10_000, ("a", 0), ("b", 1)).Guest("me").Guest("g"));
        f.Feed(Commands.ROOM_JOIN, M("h", -1));
        Assert.Empty(t.MembersForGuest.Rows.Children);

        t.OnShowMember();
        Assert.True(t.MembersForGuest.Node.ActiveSelf);
        Assert.Equal(new[] { "a", "b", "g", "h" }, t.MembersForGuest.Rows.Children.Select(c => c.Name));
        Assert.Equal(TableMember.Watching, t.MembersForGuest.RowOf("h")!.LblState.Value);

        f.Feed(Commands.ROOM_OUT, M("g", -1));
        Assert.False(t.MembersForGuest.RowOf("g")!.Node.ActiveSelf);
        t.MembersForGuest.Hide();
        // Destroyed rows may still be among the children, so they are left out of the check.
        Assert.DoesNotContain(t.MembersForGuest.Rows.Children, c => !c.IsDestroyed);
    }

    /// <summary>
    /// "g" starts as a guest and then joins at seat 2, so his existing row must change to playing.
    /// Single also fails if the kick is sent twice.
    /// </summary>
    [Fact]
    public void The_members_panel_lists_everybody_but_the_local_player_and_follows_changes_while_open()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("me", 0), ("b", 1)).Guest("g"));
        t.OnShowMember();
        Assert.Equal(new[] { "b", "g" }, t.Members.Rows.Children.Select(c => c.Name));
        f.Feed(Commands.ROOM_JOIN, M("g", 2));
        Assert.Equal(TableMember.Playing, t.Members.RowOf("g")!.LblState.Value);
        f.Host.Click("UIRoot/UIMb/Panels/Members/background/Rows/g/btnKick");
        Assert.Equal("{\"accept\":true,\"username\":\"g\"}", Assert.Single(f.Sent(Commands.ROOM_VOTE_KICK)));
    }
}

public class DisconnectedListTests
{
    /// <summary>
    /// View seats are turned so that the local player is at 0: (0 - 1 + 4) % 4 = 3 for "c". State 1
    /// with Playing set is what makes the dropped list count.
    /// </summary>
    [Fact]
    public void Members_who_dropped_out_of_the_round_show_on_their_seats_with_the_left_mark()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 1), ("b", 2));
        room.State = 1;
        room.Playing = true;
        room.DisconnectedList.Add(M("c", 0));
        var t = f.Open(room);
        // Seated at 1: server seat 0 is view index 3.
        Assert.Equal("c", t.Room.Members[3]!.UserName);
        Assert.Equal(-1, t.Room.Members[3]!.State);
        Assert.True(t.Seats[3].IsOut);
        Assert.True(f.Ui.Views.loadding.IsShowing);
    }

    /// <summary>
    /// State is 2, but Playing is not set, so the table treats the room as waiting: it goes to
    /// state 0 and the dropped member gets no seat.
    /// </summary>
    [Fact]
    public void A_table_opened_without_a_round_forgets_the_dropped_list()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 1), ("b", 2));
        room.State = 2;
        room.DisconnectedList.Add(M("c", 0));
        var t = f.Open(room);
        Assert.Equal(0, t.Room.State);
        Assert.Empty(t.Room.DisconnectedList);
        Assert.Null(t.Room.Members[3]);
    }
}

public class MalformedRoomTests
{
    /// <summary>
    /// Too few seats are filled up to four and surplus ones are cut, while "b" keeps his place at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void A_room_with_another_number_of_seats_is_shown_on_four(int count)
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        // For 2 this keeps two seats and adds none; for 6 it keeps four and adds two empty ones.
        // Max holds the count at zero or more, as Repeat throws on a negative one.
        room.Members = room.Members.Take(Math.Min(count, 4)).Concat(Enumerable.Repeat<Member?>(null, Math.Max(0, count - 4))).ToList();
        var t = f.Open(room);
        Assert.Equal(4, t.Room.Members.Count);
        Assert.Equal("b", t.Room.Members[1]!.UserName);
    }
}
