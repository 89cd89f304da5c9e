using Quorvin.Mb;
using Quorvin.Mb.Coach;
using Quorvin.Server.Game;
using static Quorvin.Server.Tests.Game.Hands;

namespace Quorvin.Server.Tests.Game;

/// <summary>Hindsight checked against the house settlement itself: every split of the player's cards is settled.</summary>
public class HindsightTests
{
    private const long Cost = 10;

    public sealed record Table(string Name, int Area, HindsightSeat[] Seats);

    private static HindsightSeat S(string cards, MbSpecialType special = MbSpecialType.NONE, bool declared = false, bool gaveUp = false) =>
        new(Of(cards), special, declared, gaveUp);

    private const string Strong = "Ks Kh Kd Kc 2s | As Ah Ad 3s 3h | Qs Qh Jc";
    private const string SixPairs = "2s 2c 4s 4c 6s 6c | 8s 8c Ts Tc | Qs Qc Ah";

    /// <summary>A deal whose first hands are fixed and whose others come from the rest of the deck, shuffled.</summary>
    private static HindsightSeat[] DealWith(Random rng, int players, Func<int, List<Card>, IReadOnlyList<Card>> arrange,
        params (int Seat, string Cards, MbSpecialType Special)[] fixedHands)
    {
        var deck = Deck();
        foreach (var f in fixedHands)
            deck.RemoveAll(c => Of(f.Cards).Any(x => x.Index == c.Index));
        rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deck));
        var seats = new HindsightSeat[players];
        int next = 0;
        for (int p = 0; p < players; p++)
        {
            var f = fixedHands.FirstOrDefault(x => x.Seat == p);
            if (f.Cards is not null)
            {
                seats[p] = new HindsightSeat(Of(f.Cards), f.Special);
                continue;
            }
            var cards = deck.Skip(next).Take(13).ToList();
            next += 13;
            seats[p] = new HindsightSeat(arrange(p, cards), MbSolver.SpecialOf(cards));
        }
        return seats;
    }

    public static IEnumerable<object[]> Deals()
    {
        var rng = new Random(41);
        IReadOnlyList<Card> Beginner(int _, List<Card> c) => BotArranger.Arrange(c, BotStrength.Beginner, rng);
        IReadOnlyList<Card> Solver(int _, List<Card> c) => MbSolver.Arrange(c).Cards;
        // Strong cards against careless arrangements: the best response may sweep the whole table.
        yield return [new Table("strong cards", 0, DealWith(rng, 4, Beginner, (0, Strong, MbSpecialType.NONE)))];
        yield return [new Table("strong cards, three players", 0, DealWith(rng, 3, Beginner, (0, Strong, MbSpecialType.NONE)))];
        // Another player holds the strong cards and may sweep the others: losing all three to him costs more.
        yield return [new Table("against strong cards", 0, DealWith(rng, 4, Beginner, (1, Strong, MbSpecialType.NONE)))];
        // A special opponent takes his value, a fouled one (cards as dealt) pays, whatever the split.
        yield return [new Table("special and fouled opponents", 1, DealWith(rng, 4,
            (p, c) => p == 2 ? c.OrderBy(x => x.Index).ToList() : Solver(p, c), (1, SixPairs, MbSpecialType.LUC_PHE_BON)))];
        // High stakes: the player's own special holding may be declared or played as an ordinary arrangement.
        var declared = DealWith(rng, 3, Solver, (0, SixPairs, MbSpecialType.LUC_PHE_BON));
        yield return [new Table("special holding, not declared", 2, declared)];
        yield return [new Table("special holding, declared", 2,
            [declared[0] with { Declared = true }, declared[1], declared[2]])];
        // Random deals with solver, careless and as-dealt arrangements, one player having left.
        for (int d = 0; d < 5; d++)
        {
            var seats = DealWith(rng, 4, (p, c) => ((p + d) % 3) switch
            {
                0 => Solver(p, c),
                1 => Beginner(p, c),
                _ => (IReadOnlyList<Card>)c,
            });
            if (d == 4) seats[0] = seats[0] with { GaveUp = true };
            yield return [new Table("random deal " + d, d % 3, seats)];
        }
    }

    private static long SettledChi(Table t, IReadOnlyList<Card> mine, bool declared)
    {
        var players = t.Seats.Select((s, i) => new DealHand("p" + i, i, i == 0 ? mine : s.Cards, s.Special,
            i == 0 ? declared : s.Declared, i == 0 && mine == t.Seats[0].Cards && s.GaveUp, 1_000_000_000)).ToList();
        return Settlement.Settle(new Deal(Cost, t.Area, players)).Players[0].CardTotal / Cost;
    }

    [Theory]
    [MemberData(nameof(Deals))]
    public void Hindsight_is_the_best_response_found_by_settling_every_split(Table t)
    {
        var me = t.Seats[0];
        var h = Hindsight.Of(me, t.Seats[1..], t.Area);
        Assert.Equal(SettledChi(t, me.Cards, me.Declared), h.Won);

        // Every one of the 72,072 splits is settled; they are independent, so they are settled on all cores.
        var sorted = me.Cards.ToArray();
        long best = AllSplits(sorted).AsParallel().Max(split => SettledChi(t, split, declared: false));
        if (me.Special != MbSpecialType.NONE)
            best = Math.Max(best, SettledChi(t, me.Cards, declared: true));
        if (me.GaveUp) best = Math.Max(best, h.Won);
        Assert.Equal(best, h.Best);
        Assert.Equal(h.Best, SettledChi(t, h.BestCards, h.BestDeclares));
        Assert.Equal(Math.Max(0, h.Best - h.Won), h.Lost);
    }

    [Fact]
    public void Hindsight_reads_a_settled_battle_and_skips_players_without_a_hand()
    {
        var battle = new MbBattle { area = 0 };
        battle.AfterPlay["me"] = new MbGame { UserName = "me", Cards = Of("2s 4c 6d 8h Ts | 3s 5c 7d 9h Js | 2c 4d 6h") };
        battle.AfterPlay["bot#1"] = new MbGame { UserName = "bot#1", Cards = Of("Ks Kh Kd Kc 2h | As Ah Ad 3h 3d | Qs Qh Jc") };
        var h = Hindsight.Of(battle, "me")!;
        Assert.True(h.Won < 0);
        Assert.True(h.Best >= h.Won);
        Assert.Null(Hindsight.Of(battle, "nobody"));
        Assert.Null(Hindsight.Of(new MbBattle(), "me"));
        battle.AfterPlay["me"].Cards.RemoveAt(0);
        Assert.Null(Hindsight.Of(battle, "me"));
    }

    private static IEnumerable<List<Card>> AllSplits(Card[] c)
    {
        var fives = Enumerable.Range(0, 1 << 13).Where(m => System.Numerics.BitOperations.PopCount((uint)m) == 5).ToArray();
        foreach (var a in fives)
        foreach (var b in fives)
        {
            if ((a & b) != 0) continue;
            var r = new List<Card>(13);
            foreach (var m in new[] { a, b, 0x1FFF ^ a ^ b })
                for (int i = 0; i < 13; i++)
                    if ((m >> i & 1) != 0) r.Add(c[i]);
            yield return r;
        }
    }
}
