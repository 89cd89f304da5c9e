/*
 * Puts the coaching features on show with a fixed player and prepared cards. Profile and settings
 * return early with a client holding only their own view; the other scenes share a table with
 * three bots. There, finish loads a settled deal from HistoryDemo after spoiling the player's
 * arrangement, while board and hint deliver a fixed hand as the server would. The hint cannot be
 * pressed during Build, so PressHint waits on the table's node until the coach has a reading.
 */
using Quorvin.Mb;
using Quorvin.Mb.Coach;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The coach in set situations without a server, for looking at it in the window ("--coach-demo board|hint|finish|
/// profile|settings"): the board with its strength meter, the same with a hint shown, the end-of-deal table with hindsight,
/// and the profile's chart of chi lost to arrangement.
/// </summary>
public static class CoachDemo
{
    public const string Board = "board";
    public const string Hint = "hint";
    public const string Finish = "finish";
    public const string Profile = "profile";
    public const string Settings = "settings";

    // A hand dealt in no particular order: a pair of kings, a pair of sevens, a pair of fours, a flush draw.
    private const string Dealt = "K0 41 73 A2 K3 20 71 92 Q0 40 J1 52 T0";

    /// <summary>
    /// Returns the table controller for board, hint, finish and unknown names, and otherwise the
    /// loaded view, which may be null.
    /// </summary>
    public static object? Build(Host host, string? scene)
    {
        var me = new Player { _id = 1, UserName = "tuan88", DisplayName = "Tuấn Anh", Zen = 12_450_000, Lv = 14, Exp = 3_200 };
        // Set before the scenes branch, so the signed-in player is the same in all of them.
        ClientScope.Current.Player = () => me;
        var session = new TableDemo.DemoSession();
        if (scene == Profile) return BuildProfile(host, session, me);
        if (scene == Settings)
        {
            var dialog = ClientUi.Create(host, new ViewTemplates().Register(Views.Setting, SettingController.Build), session);
            dialog.Views.Load(Views.Setting);
            return dialog.Views.Get<ViewController>(Views.Setting);
        }

        var templates = new ViewTemplates().Register(Views.Mb, MbController.Build);
        var ui = ClientUi.Create(host, templates, session);
        var room = new Room { Id = "1024", Owner = "tuan88", GameCount = 6, TimeToCountDown = host.Clock.Now };
        room.Config = new RoomConfig { Area = 1, Cost = 50_000, BotLevel = (int)BotStrength.Normal };
        string[] names = ["Tuấn Anh", "Bé Na (máy)", "Hùng Cường (máy)", "Lan Chi (máy)"];
        string[] users = ["tuan88", "bot#1", "bot#2", "bot#3"];
        for (int i = 0; i < 4; i++)
            room.Members[i] = new Member
            {
                UserName = users[i], Position = i,
                Details = new Player { _id = 10 + i, UserName = users[i], DisplayName = names[i], Zen = 8_000_000 + i * 1_100_000, IsBot = i > 0, Lv = 12 },
            };
        ui.Views.Load(Views.Mb, room, null);
        var t = ui.Views.Get<MbController>(Views.Mb)!;
        t.Header?.Load(me);

        if (scene == Finish)
        {
            // Deal uses the same four user names as the room above, so the results match the
            // seated players.
            var battle = HistoryDemo.Deal(7, 1);
            var mine = battle.AfterPlay["tuan88"];
            // Keeps the solver's arrangement aside, because mine.Cards is overwritten on each try
            // and every try must start from the same cards.
            var solved = mine.Cards.ToList();
            // A careless arrangement of the player's cards, the first that loses something to arrangement.
            for (int seed = 0; seed < 50; seed++)
            {
                mine.Cards = BotArranger.Arrange(solved, BotStrength.Beginner, new Random(seed)).ToList();
                // Hindsight reads the new cards through battle, since mine is the object stored
                // there. The search ends at the first Lost above 1; if none of the 50 seeds gets
                // there, the arrangement from seed 49 stays.
                if (Hindsight.Of(battle, "tuan88") is { Lost: > 1 }) break;
            }
            foreach (var (user, game) in battle.AfterPlay)
                if (user != "tuan88") game.BotLevel = (int)BotStrength.Normal;
            // Coins as the cards settle them.
            var seats = battle.AfterPlay.Values.Select(g => new HindsightSeat(g.Cards)).ToList();
            // Counts seats in step with the loop. The seats were built from the same dictionary,
            // whose entries have not been added to or removed since, so the k-th entry is the k-th
            // seat.
            int k = 0;
            foreach (var (user, game) in battle.AfterPlay)
            {
                // Replaces the total from Deal, which was worked out before the player's cards
                // were rearranged. At a cost of 50,000, a result of 3 chi becomes 150,000 coins.
                var coin = Hindsight.ChiOf(k++, seats, battle.area) * battle.Cost;
                battle.GameResults[user].TotalCoin = coin;
            }
            t.FinishGame.Load(battle);
            t.FinishGame.Show();
            return t;
        }

        // The first character is the rank, taken as its place in the string, and the second is the
        // suit digit: "K0" becomes Card(0, 11) and "20" becomes Card(0, 0).
        var cards = Dealt.Split(' ').Select(s => new Card(s[1] - '0', "23456789TJQKA".IndexOf(s[0]))).ToList();
        session.Deliver(Commands.ROOM_PLAY, new MbGame { UserName = "tuan88", Position = 0, Cards = cards, StartTime = host.Clock.Now });
        if (scene == Hint) t.Node.AddComponent<PressHint>().Table = t;
        return t;
    }

    /// <summary>Presses the hint button once the board is up.</summary>
    private sealed class PressHint : Component
    {
        /// <summary>
        /// Must be assigned right after AddComponent, because Update uses it without a null check.
        /// </summary>
        public MbController Table { get; set; } = null!;
        private bool _done;

        /// <summary>
        /// Tries again on each update until the board is shown and the coach has a reading, then
        /// presses once and stays idle.
        /// </summary>
        public override void Update(float dt)
        {
            if (_done || !Table.Board.Shown) return;
            var coach = Table.Board.Node.FindDeep("Coach")?.GetComponent<CoachPanel>();
            if (coach?.Reading is null) return;
            coach.ShowHint();
            _done = true;
        }
    }

    private static ViewController? BuildProfile(Host host, TableDemo.DemoSession session, Player me)
    {
        AppState.Player = me;
        var templates = new ViewTemplates().Register(Views.Profile, ProfileView.Build);
        var ui = ClientUi.Create(host, templates, session);
        ui.Views.Load(Views.Profile);
        var view = ui.Views.Get<ViewController>(Views.Profile);
        // Searches inactive nodes too, so the tab is found even while hidden. Its labels are
        // filled directly from the player.
        if (view?.Node.GetComponentInChildren<InfoTab>(true) is { } tab)
        {
            tab.mName.Value = me.DisplayName ?? "";
            tab.mId.Value = me._id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tab.mXu.Value = Utils.C(me.Zen);
            tab.mLevel.Value = me.Lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
            tab.mPoinVip.Value = "0";
            tab.avartar.Sprite = Avatar.Portrait(me);
        }
        var rng = new Random(11);
        // About 45% of deals lose nothing. The rest draw from a range that narrows: 1 to 11 at i =
        // 0, 1 to 3 at i = 99, as the upper bound is exclusive. ToList fixes the draws, so the
        // average below is taken over the same numbers that are sent.
        var lost = Enumerable.Range(0, 100).Select(i => (long)(rng.NextDouble() < 0.45 ? 0 : rng.Next(1, 4 + (100 - i) / 12))).ToList();
        session.Deliver(Commands.PLAYER_INFO_BATTLE, new SpecialRequestResult
        {
            ThanBinh = 2, TPS = 1, BatGa = 3, TQCG = 1, GameCount = 241,
            ArrangeLoss = lost, ArrangeLossAverage = lost.Average(),
        });
        return view;
    }
}
