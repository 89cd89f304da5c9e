using Quorvin.Mb;
using Quorvin.Server.Game;
using static Quorvin.Server.Tests.Game.Hands;

namespace Quorvin.Server.Tests.Game;

/// <summary>What is left in a chicken pot when its table closes goes back to those who fed it.</summary>
public class PotReturnTests
{
    // Ordinary hands: p0 wins the first two hands, p1 the last; p2 fouls. Nobody takes the pot.
    private static List<Card>[] Ordinary(int n) => new[]
    {
        Of("2h 5h 7h 9h Jh | 3c 3d 8s 8d Ks | Ac Qd 4s"),
        Of("Ts Tc Td 4c 6d | Kh Kc 9c Jd Qc | 5s 5c 2c"),
        Of("3s 4d 6s 7d 9s | 2s 4h 6h 7s Js | As Ad Ah"),
    }.Take(n).ToArray();

    private static FakeTable Table()
    {
        var t = new FakeTable(pot: true, options: new GameOptions { Deal = Ordinary });
        t.Seat("p0", 0, 1_000_000);
        t.Seat("p1", 1, 1_000_000);
        return t;
    }

    [Fact]
    public void Each_payer_gets_back_what_he_paid_since_the_pot_was_last_taken()
    {
        var t = Table();
        for (int r = 0; r < 2; r++)
        {
            t.Do("p0", Commands.ROOM_PLAY);
            t.Run();
        }
        Assert.False(Data<MbBattle>(t.Of(Commands.ROOM_GAME_RESULT).Last()).AnGa);
        // A newcomer pays the rounds he missed into the pot when he sits down.
        t.Ledger[MoneyAccount.Player("p2")] = 1_000_000;
        Assert.Null(FakeTable.Done(t.Game.PayPotEntryAsync("p2")));
        t.Seat("p2", 2, t.BalanceOf("p2"));
        // The third round is dropped while the cards are arranged: its payments come straight back.
        t.Do("p0", Commands.ROOM_PLAY);
        Assert.Equal(9000, t.Room.Config!.ChickCoin);
        var before = new[] { "p0", "p1", "p2" }.ToDictionary(u => u, t.BalanceOf);
        var total = t.Total;

        FakeTable.Done(t.Game.CloseAsync());

        Assert.Equal(0, t.Ledger[MoneyAccount.Pot("7")]);
        Assert.Equal(0, t.Room.Config.ChickCoin);
        Assert.Equal(total, t.Total);
        Assert.Equal(before["p0"] + 3000, t.BalanceOf("p0"));
        Assert.Equal(before["p1"] + 3000, t.BalanceOf("p1"));
        Assert.Equal(before["p2"] + 3000, t.BalanceOf("p2"));
        Assert.Empty(t.Game.PotShares);
    }

    [Fact]
    public void A_pot_that_was_taken_leaves_nothing_to_return()
    {
        var t = new FakeTable(pot: true, options: new GameOptions
        {
            // p1 holds six pairs and takes the pot.
            Deal = _ => [Of("2h 5h 7h 9h Jh | 3c 3d 8s 8d Ks | Ac Qd 4s"), Of("Ts Tc 4c 4d 6d 6h | Kh Kc 9c 9d Qc Qh 2c")],
        });
        t.Seat("p0", 0, 1_000_000);
        t.Seat("p1", 1, 1_000_000);
        t.Do("p0", Commands.ROOM_PLAY);
        t.Run();
        Assert.True(Data<MbBattle>(t.Of(Commands.ROOM_GAME_RESULT).Last()).AnGa);
        var after = (t.BalanceOf("p0"), t.BalanceOf("p1"));

        FakeTable.Done(t.Game.CloseAsync());

        Assert.Equal(after, (t.BalanceOf("p0"), t.BalanceOf("p1")));
        Assert.Empty(t.Game.PotShares);
    }

    private static T Data<T>(FakeTable.Sent s) => System.Text.Json.JsonSerializer.Deserialize<T>((System.Text.Json.JsonElement)s.Data!, WireJson.Options)!;
}
