/*
 * Generates deals from a seed and feeds them to the replay player or the history list. Build picks
 * the screen, loads it on a client with a DemoSession and then delivers the pages a server would
 * have sent; loading comes first because Deliver only calls listeners that are already registered.
 * Deal makes the records for both screens: it shuffles, arranges, logs the exchanges and settles
 * the coins. The same seed yields the same dealt cards, which lets a row's id stand for its deal.
 */
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The history screen and the replay player with made-up deals and no server: for looking at them in the window
/// ("--history-demo list|replay").
/// </summary>
public static class HistoryDemo
{
    public const string List = "list";
    public const string Replay = "replay";

    /// <summary>
    /// The order is the seat order: the index becomes Position and selects the block of 13 cards,
    /// and the first entry also owns the deal.
    /// </summary>
    private static readonly (string User, string Name)[] Players =
        [("tuan88", "Tuấn Anh"), ("bot#1", "Bé Na"), ("bot#2", "Hùng Cường"), ("bot#3", "Lan Chi")];

    /// <summary>
    /// Any scene other than Replay, null included, opens the list.
    /// </summary>
    public static ViewController? Build(Host host, string? scene)
    {
        var session = new TableDemo.DemoSession();
        var templates = new ViewTemplates()
            .Register(LichSuScreen.Name, LichSuScreen.Build)
            .Register(Views.Replay, MbReplayController.Build);
        var ui = ClientUi.Create(host, templates, session);
        if (scene == Replay)
        {
            ui.Views.Load(Views.Replay, new LogBattle { _battle = Deal(7, 1), _username = "tuan88" }, null);
            var replay = ui.Views.Get<MbReplayController>(Views.Replay);
            if (replay is not null) replay.LocalUser = "tuan88";
            return replay;
        }
        ui.Views.Load(LichSuScreen.Name);
        var screen = ui.Views.Get<LichSuScreen>(LichSuScreen.Name)!;
        screen.Tab.UserName = () => "tuan88";
        // The rows built below carry their seed as Id, so "103" is parsed back to seed 103 and the
        // same cards are dealt again.
        screen.Tab.Replay = id => ui.Views.Load(Views.Replay, new LogBattle { _battle = Deal(int.Parse(id), 1), _username = "tuan88" }, null);
        var now = host.Clock.Now;
        var page = new S2CHistoryBattle { page = 0, pageSize = 10, totalPage = 3 };
        for (var i = 0; i < 10; i++)
        {
            var d = Deal(100 + i, i % 3);
            var g = new GameBattle
            {
                RoomId = d.RoomId, Cost = d.Cost, BeforePlay = d.BeforePlay, AfterPlay = d.AfterPlay, GameResults = d.GameResults,
                GameCount = d.GameCount, UserNames = d.UserNames, area = d.area, CurrentResult = 8,
            };
            g.Id = (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Rows run from newest to oldest: row 0 is 5 minutes old, row 9 is 37 * 9 + 5 = 338
            // minutes old.
            g.CreatedOn = now.AddMinutes(-37 * i - 5);
            var total = g.GameResults["tuan88"].TotalCoin;
            // The word carries the sign, so the amount is printed as an absolute value; a total of
            // zero reads as a win.
            g.Description = $"Bàn {g.RoomId}, {ReplayRules.AreaName(g.area)}, cược {Utils.C(g.Cost)}: {(total >= 0 ? "thắng" : "thua")} {Utils.C(Math.Abs(total))} Xu với Bé Na, Hùng Cường và Lan Chi";
            page.games.Add(g);
        }
        session.Deliver(Commands.NH_LICHSU_DAU, page);
        session.Deliver(Commands.NH_CHIAGA, new S2CHistoryBattle
        {
            totalPage = 1, pageSize = 10,
            games = [new GameBattle { Id = "pot", RoomId = "1024", CreatedOn = now.AddMinutes(-80), Description = "Ăn gà bàn 1024: +350,000 Xu", Coin = 350_000, CurrentCoin = 12_800_000 }],
        });
        return screen;
    }

    /// <summary>A four-player deal: shuffled hands, each arranged by the solver through recorded exchanges.</summary>
    public static MbBattle Deal(int seed, int area)
    {
        var random = new Random(seed);
        // OrderBy draws one key per card in deck order, so the seeded generator alone decides the
        // shuffle.
        var deck = Enumerable.Range(0, 52).Select(i => new Card(i % 4, i / 4)).OrderBy(_ => random.Next()).ToList();
        long cost = area switch { 0 => 5_000, 1 => 50_000, _ => 500_000 };
        var b = new MbBattle
        {
            RoomId = (1000 + seed).ToString(System.Globalization.CultureInfo.InvariantCulture), Owner = Players[0].User,
            Cost = cost, area = area, GameCount = seed % 9, UserNames = string.Join('|', Players.Select(p => p.User)),
        };
        var finals = new List<List<Card>>();
        for (var p = 0; p < Players.Length; p++)
        {
            var (user, name) = Players[p];
            var dealt = deck.Skip(13 * p).Take(13).ToList();
            var final = MbSolver.Arrange(dealt).Cards.ToList();
            var current = new List<Card>(dealt);
            var logs = new List<SwapLog>();
            // Works like a selection sort: before step i, positions 0 to i-1 already match the
            // final hand, so the wanted card can only lie further right. Playing the logged swaps
            // in order turns the dealt cards into the final ones, in at most 12 swaps. This needs
            // final to hold exactly the dealt cards; otherwise FindIndex gives -1 and the swap
            // throws.
            for (var i = 0; i < 13; i++)
            {
                if (current[i].Index == final[i].Index) continue;
                var j = current.FindIndex(i + 1, c => c.Index == final[i].Index);
                (current[i], current[j]) = (current[j], current[i]);
                logs.Add(new SwapLog { source = i, target = j });
            }
            var zen = 3_000_000L + 1_370_000L * p;
            b.BeforePlay[user] = new MbGame
            {
                UserName = user, Position = p, Cards = dealt, swapLogs = logs,
                Details = new Player { UserName = user, DisplayName = name, Zen = zen, Score = 3 - p },
            };
            // Gets its own Player, so adding the result to Zen below leaves the balance in
            // BeforePlay as it was.
            b.AfterPlay[user] = new MbGame
            {
                UserName = user, Position = p, Cards = final, swapLogs = logs,
                Details = new Player { UserName = user, DisplayName = name, Zen = zen, Score = 3 - p },
            };
            finals.Add(final);
        }
        // Settling needs a second pass, since a hand is compared with the final hands of the other
        // three players.
        for (var p = 0; p < Players.Length; p++)
        {
            var parts = new List<long> { 0, 0, 0 };
            for (var q = 0; q < Players.Length; q++)
            {
                if (q == p) continue;
                // Each opponent adds or takes one cost per hand, and a tie adds nothing. At cost
                // 50,000, beating two players and losing to one leaves +50,000 for that hand.
                for (var h = 0; h < 3; h++)
                    parts[h] += cost * Math.Sign(Strength(finals[p], h).CompareTo(Strength(finals[q], h)));
            }
            var user = Players[p].User;
            var total = parts.Sum();
            b.GameResults[user] = new MbResult { UserName = user, CoinPart = parts, TotalCoin = total };
            b.AfterPlay[user].Details!.Zen += total;
        }
        return b;
    }

    /// <summary>
    /// Hands over a copy, so the recorded final hand is not the list that CardsInPart works on.
    /// </summary>
    private static int Strength(List<Card> cards, int hand) => MbEval.Strength(MbUtils.CardsInPart(new List<Card>(cards), hand));
}
