/*
 * Tests how a table handles people: seats, joining and leaving, the wait for a start, kicks, seat
 * requests, rearrangements and reconnecting. A test builds a room with Rooms.Make, opens it on a
 * TableFixture, plays the server with Feed or the player with clicks, then checks the room, the
 * seats and the sent commands. Seats are seen from the player: a server position becomes (position
 * - own position + 4) % 4, so the player sits at index 0. A guest has position -1 and sees the
 * server's order.
 */
using Quorvin.Mb;
using Quorvin.View;
using static Quorvin.Tests.Table.Rooms;

namespace Quorvin.Tests.Table;

public class SeatRotationTests
{
    [Fact]
    public void Seated_at_server_position_two_sees_position_zero_at_index_two_and_three_at_index_one()
    {
        using var f = new TableFixture("me");
        // The player sits at 2, so position 3 shows at (3 - 2 + 4) % 4 = 1 and position 0 at (0 -
        // 2 + 4) % 4 = 2.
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
        // Without a seat nothing is rotated: b at server position 2 stays at index 2, and the free
        // seat 1 shows the picture inviting the guest to play.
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

public class JoinAndLeaveTests
{
    [Fact]
    public void A_member_leaving_a_waiting_table_of_two_empties_the_seat_stops_the_wait_and_asks_the_pot_again()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        // With the pot flag on, a change of members makes the table ask for the required pot
        // amount again.
        room.Config.RaisingChick = true;
        var t = f.Open(room);
        Assert.True(t.Wait.IsRunning);
        Assert.True(t.Seats[0].Avatar.RingShown);
        // Forgets what opening the table sent, so the count of 1 below belongs to the leaving
        // alone.
        f.ClearSent();

        f.Feed(Commands.ROOM_OUT, M("b", 1));

        Assert.Null(t.Room.Members[1]);
        Assert.Null(t.Seats[1].Avatar.Player);
        // One player is left, too few for a deal, so the start wait is taken down.
        Assert.False(t.Wait.Node.ActiveSelf);
        Assert.Equal(MbPlayerState.NONE_PLAYER, t.Seats[1].State);
        Assert.Equal(1, f.SentCount(Commands.ROOM_GET_CHICK_COIN_REQUIRE));
    }

    [Fact]
    public void Leaving_while_arranging_keeps_the_seat_marked_and_coming_back_clears_the_mark()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1), ("c", 2));
        // State 1 together with Playing means the hands are being arranged, so the seat must be
        // kept for the round.
        room.State = 1;
        room.Playing = true;
        var t = f.Open(room);

        f.Feed(Commands.ROOM_OUT, M("b", 1));
        Assert.Equal("b", t.Room.Members[1]!.UserName);
        // The member stays in the list with State -1; removing him would lose a player who is
        // still in the deal.
        Assert.Equal(-1, t.Room.Members[1]!.State);
        Assert.True(t.Seats[1].IsOut);

        // The join finds the kept seat, clears the mark and sets State back to 1.
        f.Feed(Commands.ROOM_JOIN, M("b", 1));
        Assert.False(t.Seats[1].IsOut);
        Assert.Equal(1, t.Room.Members[1]!.State);
    }

    [Fact]
    public void A_guest_entering_is_listed_and_a_player_sitting_down_is_placed_at_his_view_index()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("a", 1), ("me", 2)));
        // Position -1 means without a seat, so this player is listed among the guests.
        f.Feed(Commands.ROOM_JOIN, M("g", -1));
        Assert.Contains(t.Room.Guests, g => g.UserName == "g");

        // The same player now comes with a seat: he must leave the guest list, or he would be
        // listed twice.
        f.Feed(Commands.ROOM_JOIN, M("g", 0));
        Assert.DoesNotContain(t.Room.Guests, g => g.UserName == "g");
        // Server seat 0 seen from seat 2 is view index 2.
        Assert.Equal("g", t.Room.Members[2]!.UserName);
        Assert.Equal("Người g", t.Seats[2].Avatar.LblName.Value);
    }

    [Fact]
    public void Another_member_back_clears_the_mark_only_while_players_are_arranging()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        // State 2 is past the arranging, so the first message leaves the seat marked; after the
        // state is set to 1 the same message clears it.
        room.State = 2;
        room.Playing = true;
        var t = f.Open(room);
        f.Feed(Commands.ROOM_OTHER_RECONNECT, M("b", 1));
        Assert.True(t.Seats[1].IsOut);
        t.Room.State = 1;
        f.Feed(Commands.ROOM_OTHER_RECONNECT, M("b", 1));
        Assert.False(t.Seats[1].IsOut);
        // A reconnect sets State to 0, unlike the join while arranging, which sets 1.
        Assert.Equal(0, t.Room.Members[1]!.State);
    }
}

/// <summary>
/// Covers the 45-second wait in which the table's owner should start a deal. The owner sees a start
/// button and is put out when time runs out; others merely watch the clock. A table opened late
/// shows the remaining time.
/// </summary>
public class StartWaitTests
{
    [Fact]
    public void The_owner_who_never_starts_is_put_out_after_45_seconds()
    {
        using var f = new TableFixture("me");
        f.Open(Make("me", 10_000, ("me", 0), ("b", 1)));
        // Opening a table with two players as its owner announces the wait to the server once.
        Assert.Equal(1, f.SentCount(Commands.ROOM_WAIT_START));

        // 44 s is just short of the limit and 2 s more is just past it, so the test pins the 45 s
        // without resting on the exact frame.
        f.Host.Run(44, 0.1f);
        Assert.True(f.TableOpen);
        f.Host.Run(2, 0.1f);

        Assert.Equal(1, f.SentCount(Commands.ROOM_LEAVE));
        Assert.False(f.TableOpen);
        Assert.True(f.Toasted(MbController.TxtIdleKick));
    }

    [Fact]
    public void Another_member_only_sees_the_clock_run_out()
    {
        using var f = new TableFixture("me");
        // Here b owns the table, so the ring runs on seat 1 and the local player gets no start
        // button.
        var t = f.Open(Make("b", 10_000, ("me", 0), ("b", 1)));
        Assert.False(t.Wait.StartButton.Node.ActiveSelf);
        Assert.True(t.Seats[1].Avatar.RingShown);

        // The limit has passed, but the clock just disappears; leaving is the owner's penalty
        // alone.
        f.Host.Run(46, 0.1f);

        Assert.Equal(0, f.SentCount(Commands.ROOM_LEAVE));
        Assert.True(f.TableOpen);
        Assert.False(t.Wait.Node.ActiveSelf);
    }

    [Fact]
    public void Pressing_start_stops_the_wait_and_asks_for_a_deal()
    {
        using var f = new TableFixture("me");
        f.Open(Make("me", 10_000, ("me", 0), ("b", 1)));
        f.Host.Click("UIRoot/UIMb/Wait/Button");
        Assert.Equal(1, f.SentCount(Commands.ROOM_PLAY));
        // Runs beyond the 45 s to show that a pressed start really cancels the idle penalty.
        f.Host.Run(50, 0.1f);
        Assert.True(f.TableOpen);
    }

    [Fact]
    public void A_guest_opening_the_table_sees_what_is_left_of_the_start_wait()
    {
        using var f = new TableFixture("me");
        var room = Make("a", 10_000, ("a", 0), ("b", 1)).Guest("me");
        // The wait began 15 s ago, so 45 - 15 = 30 s must be left on both the clock and the
        // owner's ring.
        room.TimeToCountDown = f.Host.Clock.Now.AddSeconds(-15);
        var t = f.Open(room);
        Assert.True(t.Wait.IsRunning);
        Assert.False(t.Wait.StartButton.Node.ActiveSelf);
        Assert.Equal(30, t.Wait.Clock.Duration);
        Assert.Equal(30, t.Seats[0].Avatar.RingDuration, 1);
    }
}

public class KickTests
{
    [Fact]
    public void With_two_seated_players_a_seated_target_is_refused_but_a_guest_can_be_voted_out()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("me", 0), ("b", 1)).Guest("g"));

        // The two-player rule looks at the seated players; the guest does not raise the count to
        // three.
        t.Kick(t.Room.Members[1]!);
        Assert.True(f.Toasted(MbController.TxtNoKickTwo));
        Assert.Equal(0, f.SentCount(Commands.ROOM_VOTE_KICK));

        // The guest holds no seat, so the vote is sent straight away with the caller's own yes.
        t.Kick(t.Room.Guests[0]);
        Assert.Equal("{\"accept\":true,\"username\":\"g\"}", Assert.Single(f.Sent(Commands.ROOM_VOTE_KICK)));
    }

    [Fact]
    public void No_kick_during_a_round()
    {
        using var f = new TableFixture("me");
        // Three players are seated so that the two-player rule cannot be what refuses the kick.
        var room = Make("me", 10_000, ("me", 0), ("b", 1), ("c", 2));
        room.State = 1;
        room.Playing = true;
        var t = f.Open(room);
        t.Kick(t.Room.Members[1]!);
        Assert.True(f.Toasted(MbController.TxtNoKickInRound));
        Assert.Equal(0, f.SentCount(Commands.ROOM_VOTE_KICK));
    }

    [Theory]
    [InlineData(25, true)]   // Silver
    [InlineData(35, false)]  // Gold
    [InlineData(45, false)]  // Diamond
    [InlineData(0, true)]
    public void Gold_and_diamond_members_cannot_be_kicked_from_the_panel(int vipLevel, bool kickable)
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1), ("c", 2));
        // Three are seated here as well, which leaves the VIP level as the thing that decides the
        // button.
        room.Members[1]!.Details.VipLevel = vipLevel;
        var t = f.Open(room);
        t.OnShowMember();
        var row = t.Members.RowOf("b")!;
        Assert.Equal(kickable, row.BtnKick.Interactable);
        Assert.Equal(TableMember.Playing, row.LblState.Value);
    }

    [Fact]
    public void A_vote_is_asked_and_answered_and_the_target_leaves_when_kicked()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("a", 10_000, ("me", 0), ("a", 1), ("c", 2)));
        // The message text of the vote becomes the question in the confirm dialog.
        f.Feed(Commands.ROOM_VOTE_KICK, M("c", 2), true, "Đá c ra khỏi bàn?");
        Assert.True(f.Confirm.IsShowing);
        // A no is sent too: the server receives accept false and not silence.
        f.Answer(false);
        Assert.Equal("{\"accept\":false,\"username\":\"c\"}", Assert.Single(f.Sent(Commands.ROOM_VOTE_KICK)));

        // The local player sits at 0, so server position 2 is also index 2.
        f.Feed(Commands.ROOM_KICK, M("c", 2), true, "c bị đá");
        Assert.Null(t.Room.Members[2]);

        // The same command naming the local player closes the whole table and shows the server's
        // text.
        f.Feed(Commands.ROOM_KICK, M("me", 0), true, "Bạn bị đá khỏi bàn");
        Assert.False(f.TableOpen);
        Assert.True(f.Toasted("Bạn bị đá khỏi bàn"));
    }
}

public class RearrangementTests
{
    /// <summary>
    /// The player moves from 0 to 1 and b from 1 to 3, so b's view index changes from 1 to (3 - 1)
    /// % 4 = 2.
    /// </summary>
    private static List<Member> Moved() => new() { M("me", 1), M("b", 3) };

    [Fact]
    public void A_rearrangement_during_a_round_waits_for_the_end_of_the_round()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        room.State = 1;
        room.Playing = true;
        var t = f.Open(room);

        f.Feed(Commands.ROOM_CHANGE_MEMBERS_POSITION, Moved());
        // The message is only stored: moving seats now would shift the members under a round in
        // play, so the old order stays and no room information is requested.
        Assert.NotNull(t.msgOnChangePosition);
        Assert.Equal("b", t.Room.Members[1]!.UserName);
        Assert.Equal(0, f.SentCount(Commands.ROOM_INFO));

        // The round has to be over before the stored change is applied.
        t.Room.State = 0;
        t.ApplyPendingChangePosition();
        Assert.Null(t.msgOnChangePosition);
        // Seated at 1 now: b at server 3 is view index 2.
        Assert.Equal(1, t.CurrentPos);
        Assert.Equal("me", t.Room.Members[0]!.UserName);
        Assert.Equal("b", t.Room.Members[2]!.UserName);
        // After moving the seats the table asks for the full room by its id, sent as a JSON
        // string.
        Assert.Equal("\"42\"", Assert.Single(f.Sent(Commands.ROOM_INFO)));
    }

    [Fact]
    public void A_dropped_round_forgets_the_rearrangement()
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        room.State = 1;
        room.Playing = true;
        var t = f.Open(room);
        f.Feed(Commands.ROOM_CHANGE_MEMBERS_POSITION, Moved());
        // Once forgotten, the apply call that follows has nothing to do and b stays at index 1.
        t.ForgetChangePosition();
        t.ApplyPendingChangePosition();
        Assert.Equal("b", t.Room.Members[1]!.UserName);
    }

    [Fact]
    public void Room_information_reloads_the_seats_and_the_owner()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("me", 0), ("b", 1)));
        // Both seats and the owner differ from the open room: the player now sits at 3, so b at 0
        // becomes index (0 - 3 + 4) % 4 = 1.
        var fresh = Make("b", 10_000, ("b", 0), ("me", 3));
        fresh.GameCount = 7;
        f.Feed(Commands.ROOM_INFO, fresh);
        Assert.Equal(3, t.CurrentPos);
        Assert.Equal("me", t.Room.Members[0]!.UserName);
        Assert.Equal("b", t.Room.Members[1]!.UserName);
        Assert.Equal("b", t.Room.Owner);
        Assert.Equal(7, t.Room.GameCount);
        // The start wait follows the new owner, so the ring moves to b's seat.
        Assert.True(t.Seats[1].Avatar.RingShown);
    }
}

/// <summary>
/// Covers coming back in the middle of a round. Opening a table in play shows the loading overlay;
/// the reconnect reply then brings the hand and its start time, and the server's time is asked for
/// to work out what is left of the arranging window.
/// </summary>
public class ReconnectTests
{
    private static ReconnectRoomInfo Info(Room room, DateTime start) => new()
    {
        Room = room,
        MySelf = new Quorvin.Mb.MbGame { UserName = "me", StartTime = start, Cards = Cards() },
    };

    /// <summary>
    /// Builds 13 distinct cards, values 12 down to 0 with the types cycling through 0 to 3.
    /// </summary>
    private static List<Card> Cards() =>
        Enumerable.Range(0, 13).Select(i => new Card { Value = 12 - i, Type = i % 4 }).ToList();

    private static Room Playing()
    {
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        room.State = 1;
        room.Playing = true;
        return room;
    }

    /// <summary>
    /// A deal started 10 s ago leaves 64 - 10 = 54 s. After 70 s the window is over; -1 is this
    /// test's own mark for that and not a value of the table.
    /// </summary>
    [Theory]
    [InlineData(10, 54)]
    [InlineData(70, -1)]
    public void The_arranging_window_reopens_with_the_time_left_of_64_seconds(int secondsAgo, int expectedLeft)
    {
        using var f = new TableFixture("me");
        var t = f.Open(Playing());
        Assert.True(f.Ui.Views.loadding.IsShowing);
        var now = f.Host.Clock.Now;

        f.Feed(Commands.ROOM_RECONNECT, Info(Playing(), now.AddSeconds(-secondsAgo)));
        // The time left cannot be known from the reply alone, so the server's clock is asked for
        // first.
        Assert.Equal(1, f.SentCount(Commands.DATETIME_SERVER));
        // The server's time equals the local clock here, so the difference kept in TimeLech must
        // be about 0.
        f.Feed(Commands.DATETIME_SERVER, now.ToString("O"));

        Assert.False(f.Ui.Views.loadding.IsShowing);
        Assert.Equal(0, t.TimeLech, 1);
        // For an expired window EndAt is left unset and not put in the past.
        if (expectedLeft < 0) Assert.Equal(default, t.EndAt);
        else Assert.Equal(expectedLeft, (t.EndAt - now).TotalSeconds, 0.5);
    }
}

public class SeatRequestTests
{
    [Fact]
    public void At_a_pot_table_a_guest_is_asked_the_pot_first_without_the_money_rule()
    {
        // 1,000 is far below 20 stakes of 10,000, so the empty toast list proves that the money
        // rule was not applied.
        using var f = new TableFixture("me", zen: 1_000);
        var room = Make("a", 10_000, ("a", 0), ("b", 1)).Guest("me");
        room.Config.RaisingChick = true;
        room.Config.ChickCoin = 40_000;
        var t = f.Open(room);

        t.AvatarClick(t.Seats[2]);

        Assert.Equal(1, f.SentCount(Commands.ROOM_GET_CHICK_COIN_REQUIRE));
        // The chosen seat is remembered while the table waits for the pot amount.
        Assert.True(t.isWaitConfirm);
        Assert.Equal(2, t.currentIdxRequest);
        Assert.Empty(f.Toasts());
    }

    /// <summary>
    /// With a stake of 10,000 the limits are 20 × 10,000 = 200,000 and, with the flag, 21 × 10,000
    /// = 210,000. Each limit is tried exactly and one coin below it.
    /// </summary>
    [Theory]
    [InlineData(false, 200_000, null)]          // 20 × stake is enough without the pot flag
    [InlineData(false, 199_999, "refused")]
    [InlineData(true, 210_000, null)]           // the pot flag adds one stake
    [InlineData(true, 209_999, "refused")]
    public void A_guest_needs_20_stakes_plus_one_with_the_pot_flag(bool raising, long zen, string? outcome)
    {
        using var f = new TableFixture("me", zen);
        var room = Make("a", 10_000, ("a", 0)).Guest("me");
        room.Config.RaisingChick = raising;
        var t = f.Open(room);
        t.AvatarClick(t.Seats[3]);
        // Without approval the seat is taken directly, and the guest's view index 3 is also the
        // server position that is sent.
        if (outcome is null) Assert.Equal("3", Assert.Single(f.Sent(Commands.ROOM_JOIN_RESPONSE)));
        else
        {
            Assert.True(f.Toasted(MbController.TxtNotEnough));
            Assert.Equal(0, f.SentCount(Commands.ROOM_JOIN_RESPONSE));
        }
    }

    [Fact]
    public void A_guest_at_an_approval_table_asks_and_is_seated_by_the_answer()
    {
        using var guest = new TableFixture("me");
        var room = Make("a", 10_000, ("a", 0)).Guest("me");
        room.Config.Approval = true;
        var t = guest.Open(room);
        Assert.Equal(Avatar.ImgXinChoi, t.Seats[1].Avatar.Image.Sprite);
        // With approval on, the tap sends a request and takes no seat; the flag then keeps the
        // guest from asking twice.
        t.AvatarClick(t.Seats[1]);
        Assert.Equal(1, guest.SentCount(Commands.ROOM_JOIN_REQUEST));
        Assert.True(t.IsAlreadyRequest);
        // Clickability is refreshed by a frame, so one has to pass before it is read.
        guest.Host.Step(0.05f);
        Assert.False(t.Seats[1].Avatar.Clickable);

        var seated = Make("a", 10_000, ("a", 0), ("me", 1));
        seated.Config.Approval = true;
        // The answer carries the whole room with the guest in it. He is now at position 1, so the
        // view turns and he appears at index 0.
        guest.Feed(Commands.ROOM_JOIN_RESPONSE, seated);
        Assert.True(t.IsMember());
        Assert.Equal(1, t.CurrentPos);
        Assert.Equal("me", t.Room.Members[0]!.UserName);
        Assert.False(t.IsAlreadyRequest);
    }

    [Fact]
    public void The_seated_owner_lists_a_request_once_and_accepting_removes_its_row_before_answering()
    {
        using var owner = new TableFixture("a");
        var ownerRoom = Make("a", 10_000, ("a", 0)).Guest("me");
        ownerRoom.Config.Approval = true;
        var o = owner.Open(ownerRoom);
        owner.Feed(Commands.ROOM_JOIN_REQUEST, M("me", -1));
        // The same player's request arrives twice on purpose; list and panel must both keep a
        // single entry.
        owner.Feed(Commands.ROOM_JOIN_REQUEST, M("me", -1));
        Assert.Single(o.JoinGameRequests);
        Assert.Single(o.JoinRequests.Rows.Children);
        // One request marks one empty seat, and the next one keeps its ordinary state.
        Assert.Equal(MbPlayerState.JOIN_REQUEST, o.Seats[1].State);
        Assert.Equal(Avatar.ImgChoChoi, o.Seats[1].Avatar.Image.Sprite);
        Assert.Equal(MbPlayerState.NONE_PLAYER, o.Seats[2].State);

        o.AvatarClick(o.Seats[1]);
        Assert.True(o.JoinRequests.Node.ActiveSelf);
        owner.Host.Click("UIRoot/UIMb/Panels/JoinRequests/background/Rows/me/btnAccept");
        // A destroyed row may still be among the children, so those are left out of the check.
        Assert.DoesNotContain(o.JoinRequests.Rows.Children, c => !c.IsDestroyed);
        Assert.Equal("{\"accept\":true,\"username\":\"me\"}", Assert.Single(owner.Sent(Commands.ROOM_REPLY_JOIN_REQUEST)));
        // With no request left, the marked seat returns to the ordinary empty state.
        Assert.Equal(MbPlayerState.NONE_PLAYER, o.Seats[1].State);
    }

    [Fact]
    public void A_withdrawn_request_frees_the_guest_to_ask_again()
    {
        using var f = new TableFixture("me");
        var room = Make("a", 10_000, ("a", 0)).Guest("me");
        room.Config.Approval = true;
        var t = f.Open(room);
        t.AvatarClick(t.Seats[1]);
        // The message names the guest himself, which ends his pending request and makes the empty
        // seat clickable again after a frame.
        f.Feed(Commands.ROOM_DENIED_TO_PLAY, M("me", -1));
        Assert.False(t.IsAlreadyRequest);
        f.Host.Step(0.05f);
        Assert.True(t.Seats[1].Avatar.Clickable);
    }

    [Fact]
    public void A_member_tapping_an_empty_seat_asks_for_the_invite_list_and_invites_once()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("me", 0), ("b", 1)));
        // A seated player's tap on an empty seat means inviting, so it asks for candidates and
        // does not request a seat.
        t.AvatarClick(t.Seats[2]);
        Assert.Equal(1, f.SentCount(Commands.ROOM_INVITES));
        f.Feed(Commands.ROOM_INVITES, new List<Member> { M("x", -1), M("y", -1) });
        Assert.True(t.Invites.Node.ActiveSelf);
        f.Host.Click("UIRoot/UIMb/Panels/Invites/background/Rows/x/btnInvite");
        // The second click must do nothing: the label already reads as invited and one command is
        // sent.
        f.Host.Click("UIRoot/UIMb/Panels/Invites/background/Rows/x/btnInvite");
        Assert.Equal("\"x\"", Assert.Single(f.Sent(Commands.ROOM_INVITE2)));
        Assert.Equal(MInvites.Invited, f.Host.TextAt("UIRoot/UIMb/Panels/Invites/background/Rows/x/btnInvite/Label"));
    }
}

/// <summary>
/// Panels without rows have to explain themselves with a note. Each test opens the panel once empty
/// and once filled, then runs a frame before reading whether the note is shown.
/// </summary>
public class EmptyPanelTests
{
    private static bool NoteShown(TableFixture f, string panel) => f.Host.IsShown($"UIRoot/UIMb/Panels/{panel}/background/EmptyNote");

    [Fact]
    public void The_members_panel_says_so_when_nobody_else_is_at_the_table_and_not_otherwise()
    {
        using var f = new TableFixture("me");
        // The player himself does not count as a member to list, so a table with him alone is an
        // empty panel.
        var t = f.Open(Make("me", 10_000, ("me", 0)));
        t.OnShowMember();
        f.Host.Step();
        Assert.True(NoteShown(f, "Members"));
        Assert.Equal(TableUi.NoOtherMember, f.Host.TextAt("UIRoot/UIMb/Panels/Members/background/EmptyNote"));

        using var g = new TableFixture("me");
        var t2 = g.Open(Make("me", 10_000, ("me", 0), ("b", 1)));
        t2.OnShowMember();
        g.Host.Step();
        Assert.False(NoteShown(g, "Members"));
    }

    public static TheoryData<int, bool> InviteLists => new() { { 0, true }, { 2, false } };

    [Theory]
    [MemberData(nameof(InviteLists))]
    public void The_invite_panel_says_so_when_nobody_can_be_invited(int candidates, bool note)
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("me", 0), ("b", 1)));
        t.AvatarClick(t.Seats[2]);
        // For 0 candidates the server's reply is an empty list, not null, and the panel must open
        // all the same.
        f.Feed(Commands.ROOM_INVITES, Enumerable.Range(0, candidates).Select(i => M("x" + i, -1)).ToList());
        f.Host.Step();
        Assert.True(t.Invites.Node.ActiveSelf);
        Assert.Equal(note, NoteShown(f, "Invites"));
    }
}

public class LeaveTests
{
    /// <summary>
    /// State alone picks the question: leaving during a round gets a text of its own.
    /// </summary>
    [Theory]
    [InlineData(0, MbController.TxtAskLeave)]
    [InlineData(1, MbController.TxtAskLeaveInRound)]
    public void A_member_is_asked_before_leaving(int state, string question)
    {
        using var f = new TableFixture("me");
        var room = Make("me", 10_000, ("me", 0), ("b", 1));
        room.State = state;
        room.Playing = state > 0;
        var t = f.Open(room);
        t.Leave();
        Assert.Equal(question, f.Confirm.Message.Value);
        // Nothing is sent until the question is answered with yes.
        f.Answer(true);
        Assert.Equal(1, f.SentCount(Commands.ROOM_LEAVE));
        Assert.False(f.TableOpen);
    }

    [Fact]
    public void The_owner_standing_up_among_bots_leaves_them_seated_and_no_countdown_on_the_felt()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("me", 10_000, ("me", 0), ("bot1", 1), ("bot2", 2), ("bot3", 3)));
        Assert.True(t.Wait.IsRunning);
        Assert.True(t.Seats[0].Avatar.RingShown);
        // Standing up is a request; the view changes when the server's ROOM_TO_GUEST reply is fed
        // below.
        t.Member2Guest();
        // The server keeps the bots and the table has no owner while its only player watches.
        var watched = Make("me", 10_000, ("bot1", 1), ("bot2", 2), ("bot3", 3)).Guest("me");
        watched.Owner = null;
        watched.TimeToCountDown = f.Host.Clock.Now.AddSeconds(-10);   // the owner's wait the server last started
        f.Feed(Commands.ROOM_TO_GUEST, watched);
        Assert.False(t.IsMember());
        Assert.Equal(3, t.Room.Members.Count(m => m is not null));
        // The room carries a start time 10 s old, which would leave 35 s, but without an owner
        // there is nobody to wait for, so neither clock nor ring may appear.
        Assert.False(t.Wait.Node.ActiveSelf);
        Assert.All(t.Seats, s => Assert.False(s.Avatar.RingShown));
        // Longer than the 45 s limit: the former owner must not be put out by a wait left running.
        f.Host.Run(60f, 0.5f);
        Assert.Equal(0, f.SentCount(Commands.ROOM_LEAVE));
        Assert.True(f.TableOpen);
    }

    [Fact]
    public void The_players_own_seat_shows_the_balance_his_new_record_carries()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("a", 10_000, ("a", 0), ("me", 1)));
        t.OwnRecordChanged(new Player { UserName = "me", Zen = 4_321_000 });
        Assert.Equal(4_321_000, t.Room.FindMember("me")!.Details.Zen);
        // The record updates both the member's details and the label on his seat, found through
        // his view index.
        Assert.Equal(Utils.C(4_321_000), t.Seats[t.IdxView("me")].Avatar.LblXu.Value);
        // someone else's record changes nothing
        t.OwnRecordChanged(new Player { UserName = "a", Zen = 1 });
        Assert.NotEqual(1, t.Room.FindMember("a")!.Details.Zen);
    }

    [Fact]
    public void A_guest_leaves_at_once_and_standing_up_reopens_as_guest()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("a", 10_000, ("a", 0), ("me", 1)));
        t.Member2Guest();
        Assert.Equal(1, f.SentCount(Commands.ROOM_TO_GUEST));
        f.Feed(Commands.ROOM_TO_GUEST, Make("a", 10_000, ("a", 0)).Guest("me"));
        Assert.False(t.IsMember());
        Assert.Equal(-1, t.CurrentPos);
        // The player is already a guest, so this second call sends nothing and the count stays at
        // 1.
        t.Member2Guest();
        Assert.Equal(1, f.SentCount(Commands.ROOM_TO_GUEST));
        // A guest has no stake in a round and is not asked; the leave goes out straight away.
        t.Leave();
        Assert.False(f.Confirm.IsShowing);
        Assert.Equal(1, f.SentCount(Commands.ROOM_LEAVE));
    }

    [Fact]
    public void A_deleted_room_closes_the_table_with_its_id()
    {
        using var f = new TableFixture("me");
        f.Open(Make("a", 10_000, ("a", 0)).Guest("me"));
        // The command has no data, so the id in the toast must come from the open room.
        f.Feed(Commands.ROOM_DELETE, null);
        Assert.False(f.TableOpen);
        Assert.True(f.Toasted("Bàn 42 đã bị xóa do tất cả thành viên đều rời bàn."));
    }

    [Fact]
    public void The_new_owner_of_a_score_table_is_asked_about_a_reset()
    {
        using var f = new TableFixture("me");
        var room = Make("a", 10_000, ("a", 0), ("me", 1), ("c", 2));
        room.Config.CalPoint = true;
        room.Config.Approval = true;
        var t = f.Open(room);
        // The message makes the local player the owner, so he gets both the start button and, at a
        // table that keeps scores, the question about a reset.
        f.Feed(Commands.ROOM_CHANGE_OWNER, M("me", 1));
        Assert.True(t.IsOwner());
        Assert.Equal(MbController.TxtAskResetOwner, f.Confirm.Message.Value);
        Assert.True(t.Wait.StartButton.Node.ActiveSelf);
        f.Answer(true);
        Assert.Equal(1, f.SentCount(Commands.ROOM_RESET_SCORES));
        // The local scores are zero right after the answer, without a reply from the server.
        Assert.All(t.Room.Members.Where(m => m is not null), m => Assert.Equal(0, m!.Details.Score));
    }
}

/// <summary>
/// A closed table stays in the view cache and can still be reached by messages. It has to ignore a
/// deleted room, or it would close whatever screen the player has moved on to.
/// </summary>
public class ClosedTableTests
{
    [Fact]
    public void A_closed_table_left_in_the_cache_does_not_close_other_screens_when_a_room_is_deleted()
    {
        using var f = new TableFixture("me");
        var t = f.Open(Make("a", 10_000, ("a", 0)).Guest("me"));
        t.Leave();
        Assert.False(f.TableOpen);
        // Loads the room through the view cache after the first close, so closing is also tested
        // on a table that was opened again.
        f.Ui.Views.Load(Views.Mb, Make("a", 10_000, ("a", 0)).Guest("me"), null);
        Assert.True(f.TableOpen);
        t.Close();
        Assert.False(t.IsOpen);
        f.Feed(Commands.ROOM_DELETE, null);
        // The toast belongs to the handling of a deleted room, so its absence shows that the
        // closed table did not react.
        Assert.False(f.Toasted("Bàn 42 đã bị xóa do tất cả thành viên đều rời bàn."));
    }
}
