/*
 * Checks how Settlement.Settle turns a deal into chi per player, money moves and the state of the
 * pot. P builds one player's DealHand from a fixed card string, and Settle wraps the players in a
 * Deal at a stake of 100. Fixed deals pin down exact components, flags, pot takers, capped
 * payments and rake. A seeded random run then replays the returned moves on its own set of
 * accounts and checks that money is conserved. Expected figures are written in chi and multiplied
 * by Cost before they are compared.
 */
using Quorvin.Mb;
using Quorvin.Server.Game;
using static Quorvin.Server.Tests.Game.Hands;

namespace Quorvin.Server.Tests.Game;

public class SettlementTests
{
    /// <summary>
    /// Price of one chi in Xu, so an expected total of 20 chi means 2000 Xu.
    /// </summary>
    private const long Cost = 100;
    /// <summary>
    /// Equals 10,000 chi, far above the largest loss in the table (46 chi), so the cap on what a
    /// loser can pay stays out of play unless a test passes a smaller balance.
    /// </summary>
    private const long Rich = 1_000_000;

    // Fixed arrangements (all cards of one deal distinct).
    // Flush / pair / ace high; against the next one it wins hands 0 and 2 and loses hand 1.
    private const string Flush = "2h 5h 7h 9h Jh | 3s 3c 8d Td Qs | Ac 4d 6s";
    /// <summary>
    /// The two pair in the middle beats the threes of Flush, while the straight and the king high
    /// lose. It holds no ace against the one in Flush, which gives the single ace chi of the first
    /// deal.
    /// </summary>
    private const string Straight = "4s 5s 6c 7d 8h | 9s 9c Ks Kc 2d | Kd 2c 4c";
    // Four of a kind / full house / trips: takes 4 + 2 + 3 chi from anyone it beats.
    private const string Quads = "7s 7c 7d 7h 2s | 8s 8c 8d 3s 3c | As Ac Ad";
    /// <summary>
    /// Flush / straight / pair of queens, with one ace. It loses every hand to Quads but wins every
    /// hand against Weak2, so a three-player deal has a clear winner, middle and loser.
    /// </summary>
    private const string Weak1 = "2h 4h 9h Jh Kh | Ts Jc Qd Kc Ah | Qs Qc 5d";
    /// <summary>
    /// Two pair / pair of sixes / jack high, without an ace.
    /// </summary>
    private const string Weak2 = "5s 5c 9c 9d 4c | 6s 6c Tc 2c 3h | Jd Td 6d";
    // Hands that foul (hand 0 weaker than hand 1) and an ordinary hand without aces, all distinct.
    private const string FoulA = "2s 4c 6d 8h Ts | Ks Kc 3d 5h 7c | 9s Jd Qh";
    /// <summary>
    /// Holds two aces, yet the fouled deals expect 0 in the ace column, so these strings also show
    /// that aces are not counted against a fouled player.
    /// </summary>
    private const string FoulC = "Ad Ah 2d 3h 4s | 5s 5d 6s 6c 9d | 7d 8d Td";
    /// <summary>
    /// Keeps the required order (two pair, pair, queen high), so it does not foul.
    /// </summary>
    private const string Plain = "Kd Kh 2h 2c 3c | 4d 4h 8c 9c Jc | Qs Js 7h";

    /// <summary>
    /// The defaults describe an ordinary, rich player who did not give up and paid nothing into the
    /// pot; a test names only what differs. Seat matters beyond identity, because it decides ties
    /// and leftover Xu.
    /// </summary>
    private static DealHand P(string name, int seat, string cards, MbSpecialType special = MbSpecialType.NONE,
        bool declared = false, bool gaveUp = false, long balance = Rich, long potPaid = 0) =>
        new(name, seat, Of(cards), special, declared, gaveUp, balance, potPaid);

    /// <summary>
    /// Leaves the rake at its default; the tests that charge one build the Deal themselves.
    /// </summary>
    private static SettlementOutcome Settle(int area, long pot, params DealHand[] players) =>
        Settlement.Settle(new Deal(Cost, area, players, pot));

    /// <summary>Expected components of one player, in chi.</summary>
    public sealed record Expect(string Name, long H0, long H1, long H2, long Bonus, long Aces, long Foul, long Total);

    /// <summary>
    /// Each row lists the players and the expected chi in the order hand 0, hand 1, hand 2, bonus,
    /// aces, foul, total. In the three-player sweep, a takes 9 for the hands, 9 for the doubling,
    /// 18 for taking that pair total again and 2 for aces from b, which is 38. From c it takes 39,
    /// as there are 3 aces between them, and 38 + 39 = 77. The extra round leaves the aces out.
    /// </summary>
    public static TheoryData<string, DealHand[], Expect[]> Deals => new()
    {
        {
            "ordinary hands compared one by one, plus aces",
            [P("a", 0, Flush), P("b", 1, Straight)],
            [new("a", 1, -1, 1, 0, 1, 0, 2), new("b", -1, 1, -1, 0, -1, 0, -2)]
        },
        {
            "all three hands won doubles the hands; big hands pay their value",
            [P("a", 0, Quads), P("b", 1, Weak1)],
            [new("a", 4, 2, 3, 9, 2, 0, 20), new("b", -4, -2, -3, -9, -2, 0, -20)]
        },
        {
            "sập làng: the pair totals are taken once more from every player",
            [P("a", 0, Quads), P("b", 1, Weak1), P("c", 2, Weak2)],
            [new("a", 8, 4, 6, 54, 5, 0, 77), new("b", -3, -1, -2, -24, -1, 0, -31), new("c", -5, -3, -4, -30, -4, 0, -46)]
        },
        {
            "fouled players pay 6 to each ordinary player and nothing to each other",
            [P("a", 0, FoulA), P("b", 1, Plain), P("c", 2, FoulC)],
            [new("a", 0, 0, 0, 0, 0, -6, -6), new("b", 0, 0, 0, 0, 0, 12, 12), new("c", 0, 0, 0, 0, 0, -6, -6)]
        },
        {
            "a special hand beats ordinary and fouled hands by its value",
            [P("a", 0, FoulA, MbSpecialType.BA_THUNG), P("b", 1, Plain), P("c", 2, FoulC)],
            [new("a", 0, 0, 0, 12, 0, 0, 12), new("b", 0, 0, 0, -6, 0, 6, 0), new("c", 0, 0, 0, -6, 0, -6, -12)]
        },
        {
            "a stronger special beats a weaker one by the difference",
            [P("a", 0, Quads, MbSpecialType.SANH_RONG), P("b", 1, Weak1, MbSpecialType.DONG_MAU_2), P("c", 2, Weak2)],
            [new("a", 0, 0, 0, 62, 0, 0, 62), new("b", 0, 0, 0, -16, 0, 0, -16), new("c", 0, 0, 0, -46, 0, 0, -46)]
        },
        {
            "specials of equal value settle at 0 between them",
            [P("a", 0, Weak1, MbSpecialType.LUC_PHE_BON), P("b", 1, Weak2, MbSpecialType.BA_SANH)],
            [new("a", 0, 0, 0, 0, 0, 0, 0), new("b", 0, 0, 0, 0, 0, 0, 0)]
        },
        {
            "in the top area an undeclared special hand plays as ordinary",
            [P("a", 0, Quads, MbSpecialType.BON_SAM), P("b", 1, Weak1)],
            [new("a", 4, 2, 3, 9, 2, 0, 20), new("b", -4, -2, -3, -9, -2, 0, -20)]
        },
        {
            "a player who gave up is fouled, even with a special hand",
            [P("a", 0, Quads, MbSpecialType.BON_SAM, gaveUp: true), P("b", 1, Weak1)],
            [new("a", 0, 0, 0, 0, 0, -6, -6), new("b", 0, 0, 0, 0, 0, 6, 6)]
        },
    };

    [Theory]
    [MemberData(nameof(Deals))]
    public void Deal_settles_as_the_house_rules_say(string why, DealHand[] players, Expect[] expected)
    {
        // The area is chosen by the wording of the row's label: only a label containing "top area"
        // plays in area 2, where a special hand must be declared to count. Rewording that label
        // changes what is tested.
        int area = why.Contains("top area") ? 2 : 0;
        var outcome = Settle(area, 0, players);
        foreach (var e in expected)
        {
            var r = outcome[e.Name];
            Assert.True(new[] { e.H0, e.H1, e.H2 }.Select(x => x * Cost).SequenceEqual(r.CoinPart), $"{why}: {e.Name} CoinPart {string.Join(",", r.CoinPart)}");
            // The total is compared on its own as well, so a settlement with correct parts but a
            // wrong sum still fails.
            Assert.Equal((e.Bonus * Cost, e.Aces * Cost, e.Foul * Cost, e.Total * Cost),
                (r.Bonus, r.BonusACard, r.BonusFailure, r.TotalCoin));
        }
    }

    [Fact]
    public void Flags_and_counts_follow_the_deal()
    {
        // a beats both others on all three hands and is the sweeper, while c, beaten by everyone,
        // is named as the swept player. b is marked as having lost three parts because of a alone,
        // although it beat c.
        var sap = Settle(0, 0, P("a", 0, Quads), P("b", 1, Weak1), P("c", 2, Weak2));
        Assert.Equal(("a", "c", true, true, 0, 0), (sap.AnSapLang, sap.ThuaSapLang, sap.Sap, sap.At, sap.LungCount, sap.MBCount));
        Assert.Equal([false, true, true], sap.Players.Select(p => p.Lose3Part));

        // Two players: all hands won is not sập làng.
        var two = Settle(0, 0, P("a", 0, Quads), P("b", 1, Weak1));
        Assert.Null(two.AnSapLang);
        Assert.Null(two.ThuaSapLang);

        var fouls = Settle(0, 0, P("a", 0, FoulA), P("b", 1, Plain), P("c", 2, FoulC));
        Assert.Equal((false, false, 2, 0), (fouls.Sap, fouls.At, fouls.LungCount, fouls.MBCount));

        // Taking the difference rule with the table's totals of 62, -16 and -46, the two specials
        // are worth 36 and 10: a takes 26 from b and 36 from c, and b takes 10 from c.
        var specials = Settle(0, 0, P("a", 0, Quads, MbSpecialType.SANH_RONG), P("b", 1, Weak1, MbSpecialType.DONG_MAU_2), P("c", 2, Weak2));
        Assert.Equal((true, 2, 0), (specials.Sap, specials.MBCount, specials.LungCount));

        // Same area as the undeclared case in the table, but with the declaration the special
        // counts and earns 12 chi from the single opponent.
        var declared = Settle(2, 0, P("a", 0, Quads, MbSpecialType.BON_SAM, declared: true), P("b", 1, Weak1));
        Assert.Equal(MbSpecialType.BON_SAM, declared["a"].Special);
        Assert.Equal(12 * Cost, declared["a"].Bonus);
    }

    [Theory]
    // Pot taken by the sập làng winner.
    [InlineData("sap", "a")]
    // The strongest special hand takes it.
    [InlineData("special", "b")]
    // Equal specials: the lowest seat.
    [InlineData("tie", "a")]
    // Nobody qualifies: the pot stays.
    [InlineData("none", null)]
    public void Chicken_pot_goes_to_the_right_player_or_stays(string kind, string? taker)
    {
        // In the tie case the seat 2 player is listed first, so picking the first entry of the
        // list instead of the lowest seat would name c and fail.
        DealHand[] players = kind switch
        {
            "sap" => [P("a", 0, Quads, potPaid: Cost), P("b", 1, Weak1, potPaid: Cost), P("c", 2, Weak2, potPaid: Cost)],
            "special" => [P("a", 0, Weak1, MbSpecialType.BA_SANH, potPaid: Cost), P("b", 1, Weak2, MbSpecialType.DONG_MAU_1, potPaid: Cost), P("c", 2, Quads, potPaid: Cost)],
            "tie" => [P("c", 2, Weak1, MbSpecialType.BA_THUNG, potPaid: Cost), P("a", 0, Weak2, MbSpecialType.BA_SANH, potPaid: Cost), P("b", 1, Quads, potPaid: Cost)],
            _ => [P("a", 0, Flush, potPaid: Cost), P("b", 1, Straight, potPaid: Cost)],
        };
        // The pot passed in already contains the players' payments, so the taker receives all 700
        // Xu and nothing is added for PotPaid.
        long pot = 7 * Cost;
        var o = Settle(0, pot, players);
        Assert.Equal(taker, o.PotTaker);
        Assert.Equal(taker != null, o.AnGa);
        Assert.Equal(taker != null ? 0 : pot, o.PotAfter);
        // Sums the card money from the moves instead of the components, then adds the share and
        // subtracts the 100 paid in. A taker with no card money would therefore end at 700 - 100 =
        // 600.
        foreach (var p in o.Players)
        {
            long share = p.UserName == taker ? pot : 0;
            Assert.Equal(share, p.BonusChickCoin);
            // TotalCoin is the whole change of the balance: the pot payment and the pot share included.
            long cards = o.Moves.Where(m => m.Reason == "deal").Sum(m =>
                m.To == MoneyAccount.Player(p.UserName) ? m.Amount : m.From == MoneyAccount.Player(p.UserName) ? -m.Amount : 0);
            Assert.Equal(cards + share - Cost, p.TotalCoin);
        }
        // The pot is paid out in a single move, or in none when nobody takes it.
        Assert.Equal(taker == null ? 0 : 1, o.Moves.Count(m => m.From.Kind == MoneyAccountKind.Pot));
    }

    [Fact]
    public void A_loser_never_pays_more_than_his_balance_and_winners_are_cut_in_proportion()
    {
        // c owes a 39 chi and b 7 chi (4600 Xu) but holds 1000.
        var o = Settle(0, 0, P("a", 0, Quads), P("b", 1, Weak1), P("c", 2, Weak2, balance: 1000));
        // Adds up every move between two players, so the check does not depend on how many moves
        // carry the debt.
        long Paid(string from, string to) => o.Moves.Where(m => m.From == MoneyAccount.Player(from) && m.To == MoneyAccount.Player(to)).Sum(m => m.Amount);
        // 3900 * 1000 / 4600 = 847.8 and 700 * 1000 / 4600 = 152.2; the one Xu left goes to the lowest seat.
        Assert.Equal(848, Paid("c", "a"));
        Assert.Equal(152, Paid("c", "b"));
        Assert.Equal(-1000, o["c"].TotalCoin);
        // b still pays its full 38 chi; only the part owed by c is cut. b then gets 152 back from
        // c, which gives -3648 in the next check.
        Assert.Equal(3800 + 848, o["a"].TotalCoin);
        Assert.Equal(-3800 + 152, o["b"].TotalCoin);
        // The components keep what the cards say.
        Assert.Equal(-46 * Cost, o["c"].CoinPart.Sum() + o["c"].Bonus + o["c"].BonusACard);
        Assert.Equal(0, o.Players.Sum(p => p.TotalCoin));
    }

    [Fact]
    public void A_player_with_nothing_left_pays_nothing()
    {
        // The winner's total is 0 too: winnings are what losers really pay, not what the cards
        // say, and no move of zero is recorded.
        var o = Settle(0, 0, P("a", 0, Quads), P("b", 1, Weak1, balance: 0));
        Assert.Empty(o.Moves);
        Assert.All(o.Players, p => Assert.Equal(0, p.TotalCoin));
    }

    [Fact]
    public void Rake_goes_to_the_house_from_the_winnings()
    {
        // The hand is worth 20 chi, or 2000 Xu, and 5 percent of that is 100. The winner pays it
        // in a separate move to the house, so the loser's total is unchanged.
        var o = Settlement.Settle(new Deal(Cost, 0, [P("a", 0, Quads), P("b", 1, Weak1)], 0, RakePercent: 5));
        Assert.Equal(2000 - 100, o["a"].TotalCoin);
        Assert.Equal(-2000, o["b"].TotalCoin);
        Assert.Contains(o.Moves, m => m.To == MoneyAccount.House && m.Amount == 100 && m.From == MoneyAccount.Player("a"));
    }

    [Fact]
    public void Random_deals_are_zero_sum_and_never_leave_a_balance_negative()
    {
        // The fixed seed makes the rounds repeatable, so the round number in a failure message can
        // be reached again.
        var rng = new Random(12345);
        var specials = Enum.GetValues<MbSpecialType>();
        for (int round = 0; round < 3000; round++)
        {
            var deck = Deck();
            rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(deck));
            int n = rng.Next(2, 5);
            long cost = new[] { 100L, 1000, 5000, 50_000 }[rng.Next(4)];
            bool potTable = rng.Next(2) == 0;
            var accounts = new Dictionary<MoneyAccount, long> { [MoneyAccount.House] = 0, [MoneyAccount.Pot("pot")] = potTable ? rng.Next(0, 20) * cost : 0 };
            var hands = new List<DealHand>();
            // Picks two to four distinct seats in random order, so the player list is usually not
            // sorted by seat.
            foreach (int seat in Enumerable.Range(0, 4).OrderBy(_ => rng.Next()).Take(n))
            {
                var name = "p" + seat;
                // Mostly rich players, sometimes nearly broke ones.
                long balance = rng.Next(4) == 0 ? rng.Next(0, 30) * cost + rng.Next(0, 1000) : rng.Next(20, 400) * cost;
                // The payment is limited to what the player holds and is moved into the pot before
                // settling, so the Deal sees the reduced balance and the increased pot.
                long potPaid = potTable ? Math.Min(cost, balance) : 0;
                balance -= potPaid;
                accounts[MoneyAccount.Pot("pot")] += potPaid;
                accounts[MoneyAccount.Player(name)] = balance;
                var special = rng.Next(6) == 0 ? specials[rng.Next(specials.Length)] : MbSpecialType.NONE;
                // Each seat takes its own block of 13 cards, which keeps the hands disjoint. The
                // special type is drawn without looking at the cards, since settlement takes it as
                // given.
                hands.Add(new DealHand(name, seat, deck.GetRange(seat * 13, 13), special, rng.Next(2) == 0, rng.Next(10) == 0, balance, potPaid));
            }
            // Taken after the pot payments and covering players, pot and house, so this sum must
            // be the same once the moves are applied.
            long before = accounts.Values.Sum();
            var o = Settlement.Settle(new Deal(cost, rng.Next(3), hands, accounts[MoneyAccount.Pot("pot")], RakePercent: rng.Next(3) == 0 ? 5 : 0));

            foreach (var m in o.Moves)
            {
                Assert.True(m.Amount > 0);
                accounts[m.From] -= m.Amount;
                accounts[m.To] += m.Amount;
            }
            Assert.Equal(before, accounts.Values.Sum());
            // Checked after all moves, so a player may pass on money won in the same deal without
            // the order of moves mattering.
            Assert.All(accounts, kv => Assert.True(kv.Value >= 0, $"round {round}: {kv.Key} at {kv.Value}"));
            foreach (var p in o.Players)
            {
                var h = hands.Single(x => x.UserName == p.UserName);
                // The balance handed to the Deal had the pot payment removed while TotalCoin
                // includes it as a loss, so it is added back here to avoid counting it twice.
                Assert.Equal(h.Balance + h.PotPaid + p.TotalCoin, accounts[MoneyAccount.Player(p.UserName)]);
            }
            // What the cards say is zero-sum component by component.
            for (int part = 0; part < 3; part++) Assert.Equal(0, o.Players.Sum(p => p.CoinPart[part]));
            Assert.Equal(0, o.Players.Sum(p => p.Bonus));
            Assert.Equal(0, o.Players.Sum(p => p.BonusACard));
            Assert.Equal(0, o.Players.Sum(p => p.BonusFailure));
            Assert.Equal(o.PotAfter, accounts[MoneyAccount.Pot("pot")]);
        }
    }
}
