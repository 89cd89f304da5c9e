/*
 * Plays several headless clients against one in-memory server to check how a seat is requested,
 * how a guest is voted out and how ownership moves on. Each test starts a TableWorld, signs its
 * peers in, lets one of them create the table and the others enter it. Actions and checks that
 * depend on who is looking run inside Do, which makes that peer's scope current. RunUntil then
 * ticks all peers until a condition holds, so what one peer does is checked on another only after
 * such a wait.
 */
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Table;

/// <summary>Peers in scopes of their own: these run beside the other tests.</summary>
public sealed class TableMembershipEndToEndTests
{
    [Fact]
    public async Task A_guest_asks_for_a_seat_at_an_approval_table_and_the_owner_accepts()
    {
        await using var world = await TableWorld.StartAsync();
        var owner = await world.JoinAsync("owner01");
        var guest = await world.JoinAsync("guest01");
        var room = world.CreateTable(owner, new RoomConfig { Area = 0, Cost = 5_000, Approval = true });

        var seen = world.Enter(guest, room.Id!);
        // The room as it came back on entering must not list the guest yet. Members can contain
        // null entries, hence the null-conditional access.
        Assert.DoesNotContain(seen.Members, m => m?.UserName == "guest01");
        guest.Do(g => Assert.False(g.Table!.IsMember()));

        guest.Do(g => g.Host.Click("UIRoot/UIMb/Seats/1/Avatar/Image"));
        // The click only files a request: it has to travel through the server before the owner's
        // list and seat 1 can show it.
        world.RunUntil(() => owner.Table!.JoinGameRequests.Count == 1, "the owner to see the request");
        Assert.Equal(MbPlayerState.JOIN_REQUEST, owner.Table!.Seats[1].State);

        owner.Do(o =>
        {
            o.Host.Click("UIRoot/UIMb/Seats/1/Avatar/Image");
            o.Host.Click("UIRoot/UIMb/Panels/JoinRequests/background/Rows/guest01/btnAccept");
        });
        // Conditions read room data only: the roles need the peer's own context (Do).
        world.RunUntil(() => guest.Table!.Room.FindMember("guest01") is not null && owner.Table!.Room.FindMember("guest01") is not null,
            "the guest seated on both screens");

        // Each screen counts seats from its own viewer. The guest finds himself at index 0 here,
        // while the owner finds the same player at an index above 0.
        guest.Do(g =>
        {
            Assert.True(g.Table!.IsMember());
            Assert.Equal("guest01", g.Table.Room.Members[0]!.UserName);
            Assert.Equal(0, g.Table.Seats[0].Idx);
            Assert.False(g.Table.IsAlreadyRequest);
        });
        var seat = owner.Table!.IdxView("guest01");
        Assert.True(seat > 0);
        Assert.Equal("guest01", owner.Table.Seats[seat].Avatar.Player?.UserName);
        Assert.Empty(owner.Table.JoinGameRequests);
    }

    [Fact]
    public async Task Two_seated_players_vote_a_guest_out()
    {
        await using var world = await TableWorld.StartAsync();
        var a = await world.JoinAsync("alice01");
        var b = await world.JoinAsync("bobby01");
        var c = await world.JoinAsync("carol01");
        var room = world.CreateTable(a, new RoomConfig { Area = 0, Cost = 5_000 });
        world.Enter(b, room.Id!);
        world.RunUntil(() => a.Table!.Room.FindMember("bobby01") is not null, "bob seated");
        b.Do(p => Assert.True(p.Table!.IsMember()));
        world.Enter(c, room.Id!);
        world.RunUntil(() => a.Table!.Room.Guests.Any(g => g.UserName == "carol01") || a.Table.Room.FindMember("carol01") is not null,
            "carol at the table");
        // A third player may be seated straight away; stand her up so she is the guest to vote on.
        if (a.Table!.Room.FindMember("carol01") is not null)
        {
            c.Do(p => p.Table!.Member2Guest());
            // Leaving the seat and joining the guests may reach alice in separate envelopes: wait for both.
            world.RunUntil(() => a.Table!.Room.FindMember("carol01") is null && a.Table.Room.Guests.Any(g => g.UserName == "carol01"),
                "carol standing up among the guests");
        }

        // Read the target only after the wait above: First throws when carol is not among the
        // guests yet.
        var target = a.Table!.Room.Guests.First(g => g.UserName == "carol01");
        a.Do(p => p.Table!.Kick(target));
        world.RunUntil(() => b.Confirming, "bob asked to vote");
        b.Answer(true);

        // Carol's screen and alice's guest list are updated over different sockets, so each gets
        // its own wait.
        world.RunUntil(() => !c.TableOpen, "carol's table closed");
        world.RunUntil(() => !a.Table!.Room.Guests.Any(g => g.UserName == "carol01"), "carol gone from alice's table");
        Assert.True(a.TableOpen);
        Assert.True(b.TableOpen);
    }

    [Fact]
    public async Task The_seat_passes_to_the_next_owner_when_the_owner_leaves()
    {
        await using var world = await TableWorld.StartAsync();
        var a = await world.JoinAsync("alice02");
        var b = await world.JoinAsync("bobby02");
        var room = world.CreateTable(a, new RoomConfig { Area = 0, Cost = 5_000 });
        world.Enter(b, room.Id!);
        world.RunUntil(() => a.Table!.SeatedCount == 2, "two seated");
        b.Do(p => Assert.False(p.Table!.Wait.StartButton.Node.ActiveSelf));

        // Leave only raises a question. Answer clicks a button in that dialog, so the dialog has
        // to be showing before it is called.
        a.Do(p => p.Table!.Leave());
        world.RunUntil(() => a.Confirming, "the leave question");
        a.Answer(true);

        world.RunUntil(() => b.Table!.Room.Owner == "bobby02" && b.Table.SeatedCount == 1, "bob owning the table");
        Assert.False(a.TableOpen);
        // Bob now has the owner's mark on his own seat 0, but the waiting panel stays hidden
        // because he sits alone.
        b.Do(p =>
        {
            Assert.True(p.Table!.IsOwner());
            Assert.True(p.Table.Seats[0].Avatar.Node.Find("Owner")!.ActiveSelf);
            Assert.False(p.Table.Wait.Node.ActiveSelf);
        });
    }
}
