/*
 * Drives whole rounds through FakeTable and checks the rules of play: starting, arranging,
 * declaring, leaving and returning, settlement, the pot, settings and the score sheet. A test
 * usually builds a Table, sends commands with Do, advances time with Run, and reads the recorded
 * envelopes, the room and the ledger. Dealing and arranging happen inside the commands, while a
 * window that runs out and the paced results need Run. Two small groups at the end check
 * Experience and Dealer by themselves, without a table.
 */
using System.Text.Json;
using Quorvin.Mb;
using Quorvin.Server.Game;
using static Quorvin.Server.Tests.Game.Hands;

namespace Quorvin.Server.Tests.Game;

public class RoundTests
{
    private const int Declare = Commands.ROOM_DECLARE_SPECIAL;

    /// <summary>
    /// Every recorded payload is a JsonElement, so the cast holds for any envelope sent with data;
    /// one sent without data would fail here.
    /// </summary>
    private static T Data<T>(FakeTable.Sent s) => ((JsonElement)s.Data!).Deserialize<T>(WireJson.Options)!;

    /// <summary>
    /// Humans take the first positions and bots the next ones; the room has four seats, so players
    /// and bots together must not exceed four. p0 sits first and owns the room. Every seat starts
    /// with the same balance.
    /// </summary>
    private static FakeTable Table(int players = 2, int area = 0, bool pot = false, bool calPoint = false, long balance = 1_000_000,
        Func<int, List<Card>[]>? deal = null, int bots = 0)
    {
        // Unless a test fixes the cards: a real shuffle, re-drawn while anyone holds a special hand, which would
        // count by itself in the low areas and change what the test's own steps mean.
        var options = new GameOptions { Deal = deal ?? OrdinaryDeal };
        var t = new FakeTable(area: area, pot: pot, calPoint: calPoint, options: options);
        for (int i = 0; i < players; i++) t.Seat("p" + i, i, balance);
        for (int i = 0; i < bots; i++) t.Seat("bot" + i, players + i, balance, bot: true);
        return t;
    }

    private static List<Card>[] OrdinaryDeal(int players)
    {
        while (true)
        {
            // A deal is thrown away whole if even one hand is special, which keeps the remaining
            // hands a proper shuffle of one deck.
            var hands = Dealer.Deal(players);
            if (hands.All(h => Dealer.Recognise(h) == MbSpecialType.NONE)) return hands;
        }
    }

    // A quads-heavy hand, a weak hand and a six-pairs hand (a special), all distinct.
    private static List<Card>[] Fixed(int n) => new[]
    {
        Of("7s 7c 7d 7h 2s | 8s 8c 8d 3s 3c | As Ac Ad"),
        Of("2h 4h 9h Jh Kh | Ts Jc Qd Kc Ah | Qs Qc 5d"),
        Of("5s 5c 5h Js Jd | 6s 6d Qh 9d 8h | Td 4c 2c"),
        Of("3d 3h 4d 4s 9s 9c Kd Ks 6h 6c Th Tc 2d"),
    }.Take(n).ToArray();

    [Fact]
    public void A_round_deals_privately_then_sends_every_result_step_on_its_pace()
    {
        var t = Table(players: 2, bots: 1);
        t.Guest("watcher");
        long total = t.Total;
        t.Do("p0", Commands.ROOM_PLAY);

        // The successful start is one envelope per person, never one to the whole table, since a
        // shared message would show everybody's cards.
        var plays = t.Of(Commands.ROOM_PLAY).ToList();
        Assert.All(plays, s => Assert.True(s.Success));
        // Each player is sent his own hand only, and the watcher no cards at all.
        foreach (var name in new[] { "p0", "p1", "bot0" })
        {
            var mine = plays.Where(s => s.To == name).Select(Data<MbGame>).Single();
            Assert.Equal(name, mine.UserName);
            Assert.Equal(13, mine.Cards.Count);
        }
        Assert.Empty(plays.Single(s => s.To == "watcher").Let(Data<MbGame>).Cards);
        Assert.DoesNotContain(plays, s => s.To is null);
        var dealt = plays.Where(s => s.To != "watcher").SelectMany(s => Data<MbGame>(s).Cards).Select(c => (c.Value, c.Type)).ToList();
        // Three hands of 13 make 39 cards; a card dealt twice would lower the distinct count.
        Assert.Equal(39, dealt.Distinct().Count());
        Assert.Equal((1, 1, true), (t.Room.State, t.Room.GameCount, t.Room.Playing));

        // A swap is applied and logged; both humans submit; the bot submits by itself.
        var before = t.Game.Current!.Player("p0")!.Cards.ToList();
        // The list taken just before is a copy, so it keeps the dealt order while this swap
        // exchanges the first and last cards of the live hand.
        t.Do("p0", Events.MB_SWAP, new { Source = 0, Target = 12 });
        t.Do("p0", Commands.ROOM_ON_SORT_UI);
        t.Do("p1", Commands.ROOM_ON_SORT_UI);
        // Nothing has advanced the clock since the deal, so this is also the moment the cards were
        // dealt.
        var start = t.UtcNow;
        t.Run();

        var sorts = t.Of(Commands.ROOM_ON_SORT_UI).Select(Data<SortResult>).ToList();
        Assert.Contains(sorts, s => s.UserName == "p0" && s.Done);
        Assert.Contains(sorts, s => s.UserName == "bot0" && s.Done);

        var steps = t.Of(Commands.ROOM_GAME_RESULT).ToList();
        // The result is sent nine times, numbered 0 to 8, each with the step the client should
        // show.
        Assert.Equal(Enumerable.Range(0, 9), steps.Select(s => Data<MbBattle>(s).CurrentResult));
        // The window closed when the last player (the bot, 6..20 s) submitted, well before 62 s.
        Assert.InRange((steps[0].At - start).TotalSeconds, 6, 20);
        var gaps = steps.Zip(steps.Skip(1), (a, b) => (b.At - a.At).TotalSeconds).ToArray();
        // The pauses add up to 34 seconds from the first step to the last.
        Assert.Equal([1, 3, 7, 7, 7, 3, 3, 3], gaps);

        var battle = Data<MbBattle>(steps[8]);
        Assert.Equal(["p0", "p1", "bot0"], battle.UserNames!.Split('|'));
        // AfterPlay holds the final order, so the former card 12 now comes first; BeforePlay keeps
        // the cards as dealt, together with the swap log that leads from one to the other.
        Assert.Equal(before[12].Value, battle.AfterPlay["p0"].Cards[0].Value);
        Assert.Equal(before[0].Value, battle.BeforePlay["p0"].Cards[0].Value);
        Assert.Equal(0, battle.BeforePlay["p0"].swapLogs[0].source);
        Assert.Equal(12, battle.BeforePlay["p0"].swapLogs[0].target);
        // The bot reached the solver's arrangement through ordinary swaps.
        var botDealt = battle.BeforePlay["bot0"].Cards;
        Assert.Equal(BotPlay.Arrange(botDealt).Cards.Select(c => (c.Value, c.Type)), battle.AfterPlay["bot0"].Cards.Select(c => (c.Value, c.Type)));
        // The bot's log must have exactly as many swaps as SwapsTo plans for the same two orders,
        // so a replay of its play stays complete.
        Assert.Equal(BotPlay.SwapsTo(botDealt, BotPlay.Arrange(botDealt).Cards).Count, battle.BeforePlay["bot0"].swapLogs.Count);
        // What some win others lose, so the results sum to zero; each player's result added to his
        // balance before the deal must also give his ledger balance now.
        Assert.Equal(0, battle.GameResults.Values.Sum(r => r.TotalCoin));
        Assert.Equal(total, t.Total);
        foreach (var (name, r) in battle.GameResults)
            Assert.Equal(battle.BeforePlay[name].Details!.Zen + r.TotalCoin, t.BalanceOf(name));

        // Step 8 + 5 s: back to waiting, the record stored, experience given.
        Assert.Equal((0, false, 1), (t.Room.State, t.Room.Playing, t.RoundsEnded));
        Assert.Null(t.Game.Current);
        var stored = t.Store.LastOf("p1")!;
        Assert.Equal(battle.UserNames, stored.Battle.UserNames);
        // A player who ends ahead gets 20 experience; one who loses or breaks even gets 10.
        Assert.All(battle.GameResults, kv => Assert.Equal(kv.Value.TotalCoin > 0 ? 20 : 10, t.Exp[kv.Key]));
    }

    [Fact]
    public void Nobody_submitting_closes_the_window_62_seconds_after_the_deal()
    {
        var t = Table();
        var start = t.UtcNow;
        t.Do("p0", Commands.ROOM_PLAY);
        // Stops a tenth of a second short of the limit with the clock left there, so the timer
        // that closes the window is still pending and no result may have been sent.
        t.Run(TimeSpan.FromSeconds(61.9));
        Assert.Empty(t.Of(Commands.ROOM_GAME_RESULT));
        t.Run();
        Assert.Equal(62, (t.Of(Commands.ROOM_GAME_RESULT).First().At - start).TotalSeconds);
    }

    [Fact]
    public void Reopening_the_board_takes_a_submission_back()
    {
        var t = Table();
        t.Do("p0", Commands.ROOM_PLAY);
        // The same command works as a switch for an ordinary hand: p0 submits, takes it back, and
        // p1 submits, which gives true, false, true.
        t.Do("p0", Commands.ROOM_ON_SORT_UI);
        t.Do("p0", Commands.ROOM_ON_SORT_UI);
        t.Do("p1", Commands.ROOM_ON_SORT_UI);
        Assert.Equal([true, false, true], t.Of(Commands.ROOM_ON_SORT_UI).Select(s => Data<SortResult>(s).Done));
        // Only p1 counts as done at this point, so the window stays open.
        Assert.Equal(RoundPhase.Arranging, t.Game.Current!.Phase);
        t.Do("p0", Commands.ROOM_ON_SORT_UI);
        // The last missing submission closes the window within the command itself; no timer has to
        // run first.
        Assert.Equal(RoundPhase.Results, t.Game.Current!.Phase);
    }

    /// <summary>
    /// The rows fail in turn on the caller not being the owner, on too few players, and on money:
    /// 20 stakes of 1000 are needed, and 19,999 is one short.
    /// </summary>
    [Theory]
    [InlineData("p1", 2, 1_000_000, GameTexts.NotOwner)]
    [InlineData("p0", 1, 1_000_000, GameTexts.NeedTwo)]
    [InlineData("p0", 2, 19_999, "P0 không đủ 20,000 Xu để bắt đầu ván!")]
    public void Start_is_refused_with_the_reason(string who, int players, long balance, string message)
    {
        var t = Table(players: players, balance: balance);
        t.Do(who, Commands.ROOM_PLAY);
        // A refusal is a single reply to the one who asked, and the room stays in state 0.
        var reply = Assert.Single(t.Of(Commands.ROOM_PLAY));
        Assert.Equal((who, false, message), (reply.To, reply.Success, reply.Message));
        Assert.Equal(0, t.Room.State);
    }

    [Fact]
    public void Start_during_a_round_and_bad_swaps_are_refused()
    {
        var t = Table();
        t.Do("p0", Commands.ROOM_PLAY);
        // Drops the messages of the successful start so that only the four refusals below remain,
        // in the order they were asked for.
        t.Outbox.Clear();
        t.Do("p0", Commands.ROOM_PLAY);
        // Positions run from 0 to 12, so 13 is the first one outside the hand.
        t.Do("p0", Events.MB_SWAP, new { Source = 0, Target = 13 });
        t.Do("p0", Events.MB_SWAP, "nonsense");
        t.Do("watcher", Events.MB_SWAP, new { Source = 0, Target = 1 });
        Assert.Equal([GameTexts.RoundRunning, GameTexts.BadSwap, GameTexts.BadSwap, GameTexts.NotArranging],
            t.Outbox.Select(s => s.Message));
        Assert.All(t.Outbox, s => Assert.False(s.Success));
        // A refused swap must leave no trace in the log, or the replay would no longer lead to the
        // final cards.
        Assert.Empty(t.Game.Current!.Player("p0")!.Swaps);
    }

    [Fact]
    public void In_the_top_area_a_special_hand_counts_only_when_declared()
    {
        var t = Table(players: 4, area: 2, deal: Fixed);
        t.Do("p0", Commands.ROOM_PLAY);
        // p3 is told of his special hand with the deal, although in this area it counts for
        // nothing until he declares it.
        Assert.Equal(MbSpecialType.LUC_PHE_BON, Data<MbGame>(t.Of(Commands.ROOM_PLAY).Single(s => s.To == "p3")).MauBinh);
        t.Do("p1", Declare);
        t.Do("p3", Declare);
        var replies = t.Of(Declare).ToList();
        // p1 has no special hand, so his declaration is answered with NONE; p3's is answered with
        // the type he holds.
        Assert.Equal([(int)MbSpecialType.NONE, (int)MbSpecialType.LUC_PHE_BON], replies.Select(r => ((JsonElement)r.Data!).GetInt32()));
        // A successful declaration also submits the hand, so p3 needs no separate submission.
        Assert.Contains(t.Of(Commands.ROOM_ON_SORT_UI), s => Data<SortResult>(s) is { UserName: "p3", Done: true });
        t.Run();
        var battle = Data<MbBattle>(t.Of(Commands.ROOM_GAME_RESULT).Last());
        Assert.Equal(MbSpecialType.LUC_PHE_BON, battle.AfterPlay["p3"].MauBinh);
        Assert.True(battle.AfterPlay["p3"].BaoBinh);
        Assert.Equal(1, battle.MBCount);
        // The special hand earns 18 stakes in all from the three opponents, 18 × 1000 = 18,000.
        Assert.Equal(18 * 1000, battle.GameResults["p3"].Bonus);
    }

    [Fact]
    public void In_the_lower_areas_a_special_hand_counts_by_itself_and_is_already_submitted()
    {
        var t = Table(players: 4, area: 0, deal: Fixed);
        t.Do("p0", Commands.ROOM_PLAY);
        // The hand is done straight after the deal, before any message from p3.
        Assert.True(t.Game.Current!.Player("p3")!.Done);
        // The client submits it again on its own; it stays submitted.
        t.Do("p3", Commands.ROOM_ON_SORT_UI);
        // For this hand the submission command does not act as a switch; if it did, the client's
        // automatic message would reopen the hand.
        Assert.True(t.Game.Current!.Player("p3")!.Done);
        t.Run();
        var battle = Data<MbBattle>(t.Of(Commands.ROOM_GAME_RESULT).Last());
        Assert.Equal(MbSpecialType.LUC_PHE_BON, battle.AfterPlay["p3"].MauBinh);
    }

    [Fact]
    public void A_player_who_leaves_gives_up_and_is_settled_as_fouled()
    {
        var t = Table(players: 3, deal: Fixed);
        t.Do("p0", Commands.ROOM_PLAY);
        // p2's cards as dealt are in valid order (full house, pair, high card), so the foul below
        // can only come from his leaving.
        FakeTable.Done(t.Game.MemberLeftAsync("p2"));
        t.Run();
        var battle = Data<MbBattle>(t.Of(Commands.ROOM_GAME_RESULT).Last());
        Assert.True(battle.AfterPlay["p2"].GiveUp);
        Assert.True(battle.AfterPlay["p2"].IsFailure);
        // Giving up costs 6 stakes to each opponent: two opponents make 12 × 1000.
        Assert.Equal(-12 * 1000, battle.GameResults["p2"].BonusFailure);
    }

    [Fact]
    public void A_round_left_with_one_player_goes_on_and_the_leaver_pays_as_fouled()
    {
        var t = Table(players: 2, pot: true, deal: Fixed);
        long total = t.Total;
        t.Do("p0", Commands.ROOM_PLAY);
        // Both players paid one stake of 1000 into the pot when the round started, not at
        // settlement, so p0 is already down to 999,000.
        Assert.Equal(2000, t.Room.Config!.ChickCoin);
        Assert.Equal(999_000, t.BalanceOf("p0"));
        // The payment reaches the players' own records (their headers) at once.
        Assert.Equal(["p0", "p1"], t.RecordsPushed);
        FakeTable.Done(t.Game.MemberLeftAsync("p1"));
        // The round is not dropped although only one player remains; otherwise leaving would be a
        // way out of paying.
        Assert.Empty(t.Of(Commands.ROOM_DROP_GAME));
        t.Do("p0", Commands.ROOM_ON_SORT_UI);
        t.Run();
        var battle = Data<MbBattle>(t.Of(Commands.ROOM_GAME_RESULT).Last());
        Assert.True(battle.AfterPlay["p1"].GiveUp);
        Assert.True(battle.AfterPlay["p1"].IsFailure);
        // With a single opponent the foul costs 6 stakes, half of what it costs against two.
        Assert.Equal(-6 * 1000, battle.GameResults["p1"].BonusFailure);
        // The total includes the pot account, so it holds wherever the pot's 2000 ended up.
        Assert.Equal(total, t.Total);
    }

    [Fact]
    public void A_failed_booking_drops_the_round_without_moving_money()
    {
        var t = Table();
        t.Do("p0", Commands.ROOM_PLAY);
        // Set only after the start, so that the deal goes through and the settlement is the
        // booking that fails.
        t.FailBooking = true;
        t.Run();
        Assert.Single(t.Of(Commands.ROOM_DROP_GAME));
        // Booking comes before the first result step, so players never see a result whose money
        // did not move.
        Assert.Empty(t.Of(Commands.ROOM_GAME_RESULT));
        Assert.Equal(1_000_000, t.BalanceOf("p0"));
        // A dropped round leaves no deal record, so history and statistics do not count it.
        Assert.Null(t.Store.LastOf("p0"));
    }

    [Fact]
    public void A_player_who_comes_back_gets_the_round_and_plays_on()
    {
        var t = Table(players: 3);
        t.Do("p0", Commands.ROOM_PLAY);
        t.Do("p1", Events.MB_SWAP, new { Source = 1, Target = 2 });
        FakeTable.Done(t.Game.MemberLeftAsync("p1"));
        // Returning while the window is still open withdraws the surrender: GaveUp is false again
        // below.
        t.Game.MemberReturned("p1");
        var info = Data<ReconnectRoomInfo>(t.Of(Commands.ROOM_RECONNECT).Single(s => s.To == "p1"));
        var mine = t.Game.Current!.Player("p1")!;
        // The cards sent back include the swap made before leaving, so the player continues from
        // his own arrangement and not from the deal.
        Assert.Equal(mine.Cards.Select(c => (c.Value, c.Type)), info.MySelf!.Cards.Select(c => (c.Value, c.Type)));
        // The start time may come off the wire as local time, hence the conversion before it is
        // compared with the game's UTC value.
        Assert.Equal(t.Game.Current.StartTime, info.MySelf.StartTime.ToUniversalTime());
        Assert.Equal(1, info.Room!.State);
        // No result exists while the cards are being arranged, so the reconnect message carries
        // none.
        Assert.Null(info.CurrentResult);
        Assert.False(mine.GaveUp);
    }

    [Fact]
    public void A_member_left_with_five_stakes_or_less_is_put_out_after_the_round()
    {
        // Quads takes 20 chi from the weak hand: 25,000 - 20,000 = 5,000 = 5 stakes.
        var t = Table(players: 2, balance: 25_000, deal: Fixed);
        t.Do("p0", Commands.ROOM_PLAY);
        t.Run();
        Assert.Equal(5000, t.BalanceOf("p1"));
        // The limit is inclusive: exactly five stakes is already too little to stay. Only p1 is
        // put out; the winner keeps his seat.
        Assert.Equal(["p1"], t.PutOutUsers);
    }

    [Fact]
    public void The_pot_is_fed_every_round_and_a_newcomer_pays_his_share_of_it()
    {
        // Skipping the first hand leaves out the quads, and taking two stops before the six pairs,
        // so nothing in this deal wins the pot.
        var t = Table(players: 2, pot: true, deal: n => Fixed(4).Skip(1).Take(n).ToArray());
        // Before any round has been fed, the requirement is one stake.
        Assert.Equal(1000, t.Game.PotRequirement);
        t.Do("p0", Commands.ROOM_PLAY);
        t.Run();
        // Nobody took it (no sập làng, no special): it stays and grows.
        Assert.Equal(2000, t.Room.Config!.ChickCoin);
        Assert.Equal(2000, t.Game.PotRequirement);
        t.Do("p2", Commands.ROOM_GET_CHICK_COIN_REQUIRE);
        Assert.Equal(2000, ((JsonElement)t.Of(Commands.ROOM_GET_CHICK_COIN_REQUIRE).Single().Data!).GetInt64());

        // p2 has no seat yet, so his balance is written straight into the ledger. 21,000 is
        // refused with a text; a null answer means that the entry was paid.
        t.Ledger[MoneyAccount.Player("p2")] = 21_000;
        Assert.Equal(GameTexts.CannotEnter, FakeTable.Done(t.Game.PayPotEntryAsync("p2")));
        t.Ledger[MoneyAccount.Player("p2")] = 100_000;
        // Taken after the ledger was edited by hand, since that edit creates money and would upset
        // the comparison.
        long total = t.Total;
        Assert.Null(FakeTable.Done(t.Game.PayPotEntryAsync("p2")));
        // One round has been fed, so the newcomer pays one stake: 100,000 becomes 99,000 and the
        // pot grows from 2000 to 3000. The requirement of 2000 is more than he actually pays in.
        Assert.Equal((3000L, 99_000L), (t.Room.Config.ChickCoin, t.BalanceOf("p2")));
        Assert.Equal(total, t.Total);
        Assert.Equal(3000, ((JsonElement)t.Of(Commands.ROOM_CHICK_COIN).Last().Data!).GetInt64());
    }

    [Fact]
    public void The_pot_goes_to_the_special_hand_at_step_seven()
    {
        var t = Table(players: 4, pot: true, deal: Fixed);
        t.Do("p0", Commands.ROOM_PLAY);
        t.Run();
        var share = Assert.Single(t.Of(Commands.ROOM_SHARE_CHICK));
        // Four stakes of 1000 go to p3 alone, announced once for the whole round.
        Assert.Equal("P3 đã ăn gà 4,000 Xu!", share.Message);
        var battle = Data<MbBattle>(t.Of(Commands.ROOM_GAME_RESULT).Last());
        Assert.True(battle.AnGa);
        Assert.Equal(4000, battle.ChickCoin);
        Assert.Equal(4000, battle.GameResults["p3"].BonusChickCoin);
        Assert.Equal(0, t.Room.Config!.ChickCoin);
        // The count of fed rounds restarts once the pot is taken, so a newcomer is not charged for
        // a pot that is gone; the room's figure and the ledger account both drop to 0.
        Assert.Equal(0, t.Game.RoundsFed);
        Assert.Equal(0, t.Ledger[MoneyAccount.Pot("7")]);
    }

    /// <summary>
    /// Each row gives the sender, the requested settings and the refusal text, or null where the
    /// change must succeed. A password of one character is refused and one of two accepted.
    /// </summary>
    public static TheoryData<string, object, string?> Settings => new()
    {
        { "p1", new { Cost = 10_000, Area = 0 }, GameTexts.SettingsOwnerOnly },
        { "p0", new { Cost = 50_000, Area = 0 }, GameTexts.OwnerCannotCoverStake },
        { "p0", new { Cost = 10_000, Area = 0, Password = "x" }, GameTexts.BadPassword },
        { "p0", new { Cost = 0, Area = 0 }, GameTexts.BadStake },
        // Stakes come from the area's list: 7,000 is none of area 0's, 50,000 belongs to area 1.
        { "p0", new { Cost = 7000, Area = 0 }, GameTexts.BadStake },
        { "p0", new { Cost = 10_000, Area = 0, CalPoint = true, Password = "ab" }, null },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Settings_follow_the_money_rules(string who, object config, string? refusal)
    {
        // Starts at a stake that no row asks for, so an unchanged 5000 proves that a refusal
        // altered nothing.
        var t = new FakeTable(cost: 5000);
        t.Seat("p0", 0, 1_000_000);
        t.Seat("p1", 1, 1_000_000);
        t.Do(who, Commands.ROOM_CHANGE_SETTING, config);
        var reply = Assert.Single(t.Of(Commands.ROOM_CHANGE_SETTING));
        Assert.Equal(refusal is null, reply.Success);
        if (refusal is not null)
        {
            Assert.Equal(refusal, reply.Message);
            Assert.Equal(5000, t.Room.Config!.Cost);
            return;
        }
        // An accepted change goes to the whole table. The request set only CalPoint, yet Approval
        // comes back true as well: the score table switches it on.
        Assert.Null(reply.To);
        Assert.Equal((10_000, true, true, "ab"), (t.Room.Config!.Cost, t.Room.Config.CalPoint, t.Room.Config.Approval, t.Room.Config.Password));
    }

    [Fact]
    public void A_pot_freezes_the_stake_and_the_pot_flag()
    {
        var t = Table(pot: true);
        // The pot is set directly, which spares playing 150 rounds of two stakes to fill it.
        t.Room.Config!.ChickCoin = 300_000;
        // The four requests differ from the current settings in the stake and the flag, the flag
        // alone, the stake alone, and neither. A repeated old value is no change, so the last one
        // succeeds and may still set a password.
        t.Do("p0", Commands.ROOM_CHANGE_SETTING, new { Cost = 2000, Area = 0, RaisingChick = false });
        t.Do("p0", Commands.ROOM_CHANGE_SETTING, new { Cost = 1000, Area = 0, RaisingChick = false });
        t.Do("p0", Commands.ROOM_CHANGE_SETTING, new { Cost = 2000, Area = 0, RaisingChick = true });
        t.Do("p0", Commands.ROOM_CHANGE_SETTING, new { Cost = 1000, Area = 0, RaisingChick = true, Password = "abc" });
        Assert.Equal([
            "Bàn có gà 300,000 Xu nên không thay đổi được mức cược và trạng thái nuôi gà !",
            "Bàn có gà 300,000 Xu nên không thay đổi được trạng thái nuôi gà !",
            "Bàn có gà 300,000 Xu nên không thay đổi được mức cược !",
            GameTexts.SettingsChanged], t.Of(Commands.ROOM_CHANGE_SETTING).Select(s => s.Message));
        Assert.Equal(300_000, t.Room.Config.ChickCoin);
    }

    [Fact]
    public void The_score_sheet_keeps_every_deal_until_the_owner_resets_it()
    {
        var t = Table(players: 2, calPoint: true, deal: Fixed);
        for (int i = 0; i < 2; i++)
        {
            t.Do("p0", Commands.ROOM_PLAY);
            t.Run();
        }
        // A newcomer gets a 0 for the deals he did not play, so the rows line up.
        t.Seat("p2", 2, 1_000_000);
        // Anyone at the table may read the sheet, while resetting it is the owner's right.
        t.Do("p1", Commands.ROOM_GET_SCORES);
        var sheet = Data<Dictionary<string, MbPointModel>>(t.Of(Commands.ROOM_GET_SCORES).Last());
        // Points are counted in stakes and keyed by deal from 0: the quads hand wins 20,000 at a
        // stake of 1000, which is 20 per deal.
        Assert.Equal(new Dictionary<int, long> { [0] = 20, [1] = 20 }, sheet["p0"].Points);
        Assert.Equal(new Dictionary<int, long> { [0] = -20, [1] = -20 }, sheet["p1"].Points);
        Assert.Equal(new Dictionary<int, long> { [0] = 0, [1] = 0 }, sheet["p2"].Points);
        // The member's own Score carries the running sum of his points, 20 + 20.
        Assert.Equal(40, t.Room.Members[0]!.Details!.Score);

        t.Do("p1", Commands.ROOM_RESET_SCORES);
        Assert.Equal(GameTexts.ScoresOwnerOnly, t.Of(Commands.ROOM_RESET_SCORES).Single().Message);
        t.Do("p0", Commands.ROOM_RESET_SCORES);
        Assert.True(t.Of(Commands.ROOM_RESET_SCORES).Last() is { Success: true, To: null });
        t.Do("p1", Commands.ROOM_GET_SCORES);
        // After a reset the players stay on the sheet with empty rows; they are not removed from
        // it.
        Assert.All(Data<Dictionary<string, MbPointModel>>(t.Of(Commands.ROOM_GET_SCORES).Last()).Values, m => Assert.Empty(m.Points));
    }
}

internal static class Pipe
{
    /// <summary>
    /// Lets a generic method such as Data be applied at the end of a query chain, so the call reads
    /// from left to right.
    /// </summary>
    public static TOut Let<TIn, TOut>(this TIn value, Func<TIn, TOut> f) => f(value);
}

public class ExperienceAndDealTests
{
    /// <summary>
    /// Level 1 takes 50 points: 40 + 10 reaches it exactly and leaves 0, while 45 + 20 leaves 15.
    /// One gain may pass several levels: 65 + 110 = 175 at level 2 pays 168 for two levels and
    /// leaves 7.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 20, 1, 20)]
    [InlineData(1, 40, 10, 2, 0)]
    [InlineData(1, 45, 20, 2, 15)]
    [InlineData(2, 65, 110, 4, 7)]
    public void Experience_raises_levels_and_keeps_the_remainder(int lv, long exp, long gained, int lvAfter, long expAfter) =>
        Assert.Equal((lvAfter, expAfter), Experience.Add(lv, exp, gained));

    [Fact]
    public void A_deal_gives_distinct_cards_from_one_deck()
    {
        var hands = Dealer.Deal(4);
        // Four hands of 13 use the whole deck, so 52 distinct indices show that no card is missing
        // or dealt twice.
        Assert.Equal(52, hands.SelectMany(h => h).Select(c => c.Index).Distinct().Count());
        Assert.All(hands, h => Assert.Equal(13, h.Count));
    }

    /// <summary>
    /// The last row has three triples and four single cards, one triple short, and must not count
    /// as special.
    /// </summary>
    [Theory]
    // Four groups of three: Bốn Sám, worth more than the six pairs the engine also sees in 4+3+3+3.
    [InlineData("2s 2c 2d 5s 5c 5d 9s 9c 9d Ks Kc Kd Ah", MbSpecialType.BON_SAM)]
    [InlineData("2s 2c 2d 2h 5c 5d 5h 9s 9c 9d Ks Kc Kd", MbSpecialType.BON_SAM)]
    [InlineData("2s 2c 3d 3h 5c 5d 9h 9s Tc Td Ks Kc Ad", MbSpecialType.LUC_PHE_BON)]
    [InlineData("2s 2c 2d 5s 5c 5d 9s 9c 9d Ks Qc Jd Ah", MbSpecialType.NONE)]
    public void Special_hands_include_four_triples(string cards, MbSpecialType expected) =>
        Assert.Equal(expected, Dealer.Recognise(Hands.Of(cards)));
}
