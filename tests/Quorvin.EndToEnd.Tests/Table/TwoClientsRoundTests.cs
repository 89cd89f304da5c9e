using Quorvin.EndToEnd.Tests.Support;
using Quorvin.Mb;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Table;

/// <summary>Two clients in one process, each in its own scope, play a round at one table of the in-process server.</summary>
public sealed class TwoClientsRoundTests
{
    [Fact]
    public async Task Two_clients_in_one_process_play_a_round_at_one_table_and_each_sees_its_own_hand()
    {
        await using var world = await TableWorld.StartAsync(o =>
        {
            // A quarter of the server's delays: a 15 s arranging window even on a loaded machine.
            o.TimeScale = 0.25;
            o.OwnerIdleLimit = TimeSpan.FromMinutes(10);
            o.Game = new Quorvin.Server.Game.GameOptions { Deal = InProcessGame.OrdinaryDeal };
        });
        var a = await world.JoinAsync("pairone01");
        var b = await world.JoinAsync("pairtwo01");
        var room = world.CreateTable(a, new RoomConfig { Area = 0, Cost = 5_000 });
        world.Enter(b, room.Id!);
        world.RunUntil(() => a.Table!.Room.FindMember("pairtwo01") is not null && b.Table!.Room.FindMember("pairtwo01") is not null,
            "both seated");
        b.Do(p => Assert.True(p.Table!.IsMember()));
        world.RunUntil(() => a.Table!.Wait.StartButton.Node.ActiveInHierarchy, "the owner's start button");

        a.Do(p => p.Host.Click("UIRoot/UIMb/Wait/Button"));
        world.RunUntil(() => a.Table!.Board.Shown && b.Table!.Board.Shown, "both arranging boards");

        // Each client holds its own deal and its own screens: no card is on both boards.
        var handA = a.Table!.Hand.Cards.Select(c => c.Index).ToList();
        var handB = b.Table!.Hand.Cards.Select(c => c.Index).ToList();
        Assert.Equal(13, handA.Count);
        Assert.Empty(handA.Intersect(handB));

        // One player swaps by hand, the other lets the board arrange; each swap is settled by the server.
        a.Do(p => p.Host.Click("UIRoot/UIMb/UISort/Slots/0/Image"));
        a.Do(p => p.Host.Click("UIRoot/UIMb/UISort/Slots/12/Image"));
        b.Do(p => p.Host.Click("UIRoot/UIMb/UISort/Buttons/btnAuto"));
        world.RunUntil(() => a.Table!.Hand.Pending.Count == 0 && b.Table!.Hand.Pending.Count == 0, "the server's answers to the swaps");
        var arrangedA = a.Table!.Hand.Cards.Select(c => c.Index).ToList();
        var arrangedB = b.Table!.Hand.Cards.Select(c => c.Index).ToList();
        a.Do(p => p.Host.Click("UIRoot/UIMb/UISort/Buttons/btnSubmit"));
        b.Do(p => p.Host.Click("UIRoot/UIMb/UISort/Buttons/btnSubmit"));

        world.RunUntil(() => a.Table!.currentStep == 8 && b.Table!.currentStep == 8, "the last result step on both", 60);
        var seenByA = a.Table!._battle!;
        var seenByB = b.Table!._battle!;
        Assert.Equal(arrangedA, seenByA.AfterPlay["pairone01"].Cards.Select(c => c.Index));
        Assert.Equal(arrangedB, seenByB.AfterPlay["pairtwo01"].Cards.Select(c => c.Index));
        foreach (var user in new[] { "pairone01", "pairtwo01" })
            Assert.Equal(seenByA.GameResults[user].TotalCoin, seenByB.GameResults[user].TotalCoin);
        Assert.Same(a.Ui.Views, a.Table.Manager);
        Assert.Same(b.Ui.Views, b.Table.Manager);
    }
}
