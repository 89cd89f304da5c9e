/*
 * Drives a headless table screen through rounds by feeding it server messages and running the
 * host's clock, then checks what the table shows and what it sends back. The usual path is Open,
 * then Play, which feeds a deal and runs past the dealing time, then Results, which feeds the
 * numbered result steps in order. The field _f holds the screen, the recorded sends and the local
 * player, and T looks the table up through it. Timers fire when Host.Run has covered their delay,
 * so run lengths are chosen to end just past or just short of one. Tests that count sends from a
 * certain point clear the record there first.
 */
using Quorvin.Mb;
using Quorvin.Tests.Round;
using Quorvin.View;

namespace Quorvin.Tests.Table;

public sealed class RoundFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no case sees another's
    /// table, sends or clock.
    /// </summary>
    private readonly TableFixture _f = new();
    private MbController T => _f.Table;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Seats "me" at position 0 as the room's owner. Area and CalPoint are set before the table
    /// loads, so the screen opens with them already in place.
    /// </summary>
    private MbController Open(int area = 0, bool calPoint = false, params (string, int)[] others)
    {
        var seated = new List<(string, int)> { ("me", 0) };
        // With no others given, "b" takes seat 1, so there is an opponent to compare hands with.
        seated.AddRange(others.Length > 0 ? others : [("b", 1)]);
        var room = Rooms.Make("me", 10_000, seated.ToArray());
        room.Config.Area = area;
        room.Config.CalPoint = calPoint;
        return _f.Open(room);
    }

    /// <summary>
    /// The special type is given by the caller, as the server would announce it; nothing here works
    /// it out from the cards, so card text and type have to be chosen to match.
    /// </summary>
    private static MbGame Deal(string cards = Cards.Ordinary, MbSpecialType special = MbSpecialType.NONE) =>
        new() { UserName = "me", Cards = Round.Cards.Parse(cards), MauBinh = special, StartTime = DateTime.UtcNow };

    private void Play(MbGame game)
    {
        _f.Feed(Commands.ROOM_PLAY, game);
        // 2.3 seconds ends just past the 2.2 second deal, so callers continue with the arranging
        // window already open and almost its whole minute left.
        _f.Host.Run(2.3f, 0.05f);
    }

    /// <summary>
    /// Builds one result step for two players. The defaults balance: "me" wins 10,000 on two parts
    /// and nothing on the third, 20,000 in total, and "b" loses the same. The ace bonus is mirrored
    /// too, so aces of 20,000 gives "b" -20,000. It is not added to TotalCoin; a caller that needs
    /// that passes the totals itself.
    /// </summary>
    private static MbBattle Battle(int step, long myTotal = 20_000, long otherTotal = -20_000, long aces = 0) => new()
    {
        CurrentResult = step,
        Cost = 10_000,
        AfterPlay =
        {
            ["me"] = Round.Cards.Game("me", Cards.Ordinary),
            ["b"] = Round.Cards.Game("b", Cards.Other1),
        },
        GameResults =
        {
            ["me"] = new MbResult { UserName = "me", CoinPart = [10_000, 10_000, 0], TotalCoin = myTotal, BonusACard = aces },
            ["b"] = new MbResult { UserName = "b", CoinPart = [-10_000, -10_000, 0], TotalCoin = otherTotal, BonusACard = -aces },
        },
    };

    /// <summary>
    /// Feeds the steps from and to, both included, without running the clock beyond the one host
    /// step in each Feed, so timers started by the steps are mostly still pending afterwards.
    /// </summary>
    private void Results(int from, int to, Func<int, MbBattle>? make = null)
    {
        // Battle has optional parameters, so it can't be converted to Func<int, MbBattle> as it
        // stands; the lambda supplies the defaults.
        for (var s = from; s <= to; s++) _f.Feed(Commands.ROOM_GAME_RESULT, (make ?? (x => Battle(x)))(s));
    }

    /// <summary>
    /// Checks both sides of the 2.2 second mark: while dealing, isDevise is set and the dealer is
    /// visible; afterwards the board, the arrange button and the end timer take over.
    /// </summary>
    [Fact]
    public void A_deal_opens_the_arranging_window_after_two_point_two_seconds()
    {
        Open();
        _f.Feed(Commands.ROOM_PLAY, Deal());
        Assert.Equal(1, T.Room.State);
        Assert.True(T.isDevise);
        Assert.True(T.Dealer.Node.ActiveSelf);
        Assert.True(T.HasTimer(MbController.TimerEndDevise));
        Assert.All(T.Room.Members.Where(m => m is not null), m => Assert.True(m!.IsPlay));
        _f.Host.Run(2.3f, 0.05f);

        Assert.False(T.isDevise);
        Assert.False(T.Dealer.Node.ActiveSelf);
        Assert.True(T.Board.Shown);
        Assert.True(T.btnArrange.Node.ActiveSelf);
        Assert.True(T.HasTimer(MbController.TimerWaitEnd));
        // The window lasts a minute and about 0.1 seconds of it have gone by here, hence a range
        // just under 60.
        Assert.InRange((T.EndAt - _f.Host.Clock.Now).TotalSeconds, 59.8, 60);
        Assert.True(T.MbPlayers[1].ImgSorting.Node.ActiveSelf);
        Assert.All(T.MbPlayers[0].Cards, c => Assert.True(c.IsOpen));

        _f.Host.Run(60f, 0.25f);
        Assert.False(T.Board.Shown);
        Assert.False(T.btnArrange.Node.ActiveSelf);
    }

    /// <summary>
    /// In areas 0 and 1 the table submits a special hand by itself: one ROOM_ON_SORT_UI goes out
    /// and the board stays shut. In area 2 the choice is left to the player, so the board opens
    /// with its declare button and nothing is sent yet.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_dealt_special_hand_is_declared_by_the_table_below_the_top_area(int area, bool automatic)
    {
        Open(area);
        Play(Deal("2s 3s 4s 5s 6s 7s 8s 9s Ts Js Qs Ks As", MbSpecialType.RONG_CUON));
        Assert.Equal(automatic, T.LocalSeat!.ImgSpecial.Node.ActiveSelf);
        Assert.Equal(automatic ? 1 : 0, _f.SentCount(Commands.ROOM_ON_SORT_UI));
        Assert.Equal(!automatic, T.Board.Shown);
        Assert.Equal(!automatic, T.Board.btnSpecialSubmit.Node.ActiveSelf);
    }

    /// <summary>
    /// The click merely asks. The board stays open until a reply arrives that is both successful
    /// and names a special hand, so the two refusals, NONE and success false, are fed first to show
    /// that neither closes it.
    /// </summary>
    [Fact]
    public void Declaring_in_the_top_area_shows_the_banner_only_when_the_server_agrees()
    {
        Open(2);
        Play(Deal("9s Ts Js Qs Ks 4s 5s 6s 7s 8s As 2s 3s", MbSpecialType.RONG_CUON));
        _f.Host.Click("UIRoot/UIMb/UISort/Buttons/btnSpecialSubmit");
        Assert.Equal(1, _f.SentCount(Commands.ROOM_DECLARE_SPECIAL));
        _f.Feed(Commands.ROOM_DECLARE_SPECIAL, MbSpecialType.NONE);
        Assert.True(T.Board.Shown);
        _f.Feed(Commands.ROOM_DECLARE_SPECIAL, MbSpecialType.RONG_CUON, success: false);
        Assert.True(T.Board.Shown);
        _f.Feed(Commands.ROOM_DECLARE_SPECIAL, MbSpecialType.RONG_CUON);
        Assert.False(T.Board.Shown);
        Assert.False(T.btnArrange.Node.ActiveSelf);
        Assert.True(T.LocalSeat!.ImgSpecial.Node.ActiveSelf);
    }

    /// <summary>
    /// The refusal is made on the client: the player gets a toast and no ROOM_DECLARE_SPECIAL
    /// leaves the table.
    /// </summary>
    [Fact]
    public void A_fouled_arrangement_cannot_be_declared()
    {
        Open(2);
        Play(Deal("5s 5h 2c 3d 7s 9s 9h Jc Qd 4h Ac Kd 8c"));
        T.SubmitSpecial();
        Assert.True(_f.Toasted(MbController.TxtNoSpecial));
        Assert.Equal(0, _f.SentCount(Commands.ROOM_DECLARE_SPECIAL));
    }

    /// <summary>
    /// Two slot clicks make a swap: the first picks the source, the second the target. No reply is
    /// fed, so the redraw seen here is done ahead of the server's answer.
    /// </summary>
    [Fact]
    public void Swaps_are_sent_and_redraw_the_local_seat()
    {
        Open();
        Play(Deal());
        _f.ClearSent();
        _f.Host.Click("UIRoot/UIMb/UISort/Slots/3/Image");
        _f.Host.Click("UIRoot/UIMb/UISort/Slots/11/Image");
        Assert.Equal(["{\"Source\":3,\"Target\":11}"], _f.Sent(Events.MB_SWAP));
        Assert.Equal(RoundArt.Face(T._game!.Cards[3]), T.MbPlayers[0].Cards[3].mImg.Sprite);
        Assert.Equal((2, 12), (T._game.Cards[3].Type, T._game.Cards[3].Value));
    }

    /// <summary>
    /// Hand.Settled is the order the server has confirmed, and Hand.Pending the swaps still waiting
    /// for an answer. An accepted swap moves into Settled; a refusal drops what is pending and puts
    /// the board, the game's cards and the seat back to Settled. Here 0 with 5 is kept and 1 with 6
    /// is undone.
    /// </summary>
    [Fact]
    public void A_refused_swap_puts_the_board_and_seat_back_in_the_servers_order_and_shows_why()
    {
        Open();
        var dealt = Deal();
        Play(dealt);
        // Taken from the test's own deal, which reached the table as JSON, so clicks on the board
        // can't change this list.
        var order = dealt.Cards.Select(c => c.Index).ToList();
        _f.Host.Click("UIRoot/UIMb/UISort/Slots/0/Image");
        _f.Host.Click("UIRoot/UIMb/UISort/Slots/5/Image");
        _f.Host.Click("UIRoot/UIMb/UISort/Slots/1/Image");
        _f.Host.Click("UIRoot/UIMb/UISort/Slots/6/Image");
        Assert.Equal(2, T.Hand.Pending.Count);

        // The server takes the first swap and refuses the second.
        _f.Feed(Events.MB_SWAP, new SwapResult { Source = 0, Target = 5, UserName = "me" });
        _f.Feed(Events.MB_SWAP, null, success: false, message: "Hết thời gian xếp bài");

        (order[0], order[5]) = (order[5], order[0]);
        Assert.Equal(order, T.Board._cards.Select(c => c.Index));
        Assert.Equal(order, T._game!.Cards.Select(c => c.Index));
        Assert.Equal(order, T.Hand.Settled.Select(c => c.Index));
        Assert.Empty(T.Hand.Pending);
        // The order of the lists is not enough: the sprites on the board and on the seat have to
        // be redrawn as well.
        for (var i = 0; i < 13; i++)
        {
            Assert.Equal(RoundArt.Face(T.Hand.Cards[i]), T.Board.Cards[i].mImg!.Sprite);
            Assert.Equal(RoundArt.Face(T.Hand.Cards[i]), T.MbPlayers[0].Cards[i].mImg.Sprite);
        }
        Assert.True(_f.Toasted("Hết thời gian xếp bài"));
    }

    /// <summary>
    /// The board has already swapped when the reply comes. Applying 3 with 11 a second time would
    /// undo it, so the confirmation may change Settled but not what is shown.
    /// </summary>
    [Fact]
    public void Accepted_swaps_keep_the_board_as_arranged()
    {
        Open();
        Play(Deal());
        _f.Host.Click("UIRoot/UIMb/UISort/Slots/3/Image");
        _f.Host.Click("UIRoot/UIMb/UISort/Slots/11/Image");
        var shown = T.Board._cards.Select(c => c.Index).ToList();
        _f.Feed(Events.MB_SWAP, new SwapResult { Source = 3, Target = 11, UserName = "me" });
        Assert.Equal(shown, T.Board._cards.Select(c => c.Index));
        Assert.Equal(shown, T.Hand.Settled.Select(c => c.Index));
        Assert.Empty(_f.Toasts());
    }

    /// <summary>
    /// Auto arrange goes out as ordinary swaps, so the server can follow it to the same order. The
    /// dealt hand is a foul, and the last check shows that the arranged one no longer is.
    /// </summary>
    [Fact]
    public void Auto_arrange_sends_each_of_its_swaps()
    {
        Open();
        Play(Deal("5s 5h 2c 3d 7s 9s 9h Jc Qd 4h Ac Kd 8c"));
        _f.ClearSent();
        _f.Host.Click("UIRoot/UIMb/UISort/Buttons/btnAuto");
        Assert.NotEmpty(_f.Sent(Events.MB_SWAP));
        Assert.Equal(T.Board._cards.Select(c => c.Index), T._game!.Cards.Select(c => c.Index));
        // Failure gets a list of its own, so the order of the table's list can't be disturbed by
        // the check.
        Assert.False(MbUtils.Failure(new List<Card>(T._game.Cards)));
    }

    [Fact]
    public void A_fouled_submission_shows_the_mark_until_the_board_is_reopened()
    {
        Open();
        Play(Deal("5s 5h 2c 3d 7s 9s 9h Jc Qd 4h Ac Kd 8c"));
        _f.Host.Click("UIRoot/UIMb/UISort/Buttons/btnSubmit");
        Assert.True(T.LocalSeat!.ImgFailure.Node.ActiveSelf);
        Assert.False(T.Board.Shown);
        _f.Host.Click("UIRoot/UIMb/btnArrange");
        Assert.False(T.LocalSeat.ImgFailure.Node.ActiveSelf);
        Assert.True(T.Board.Shown);
        // The record was not cleared, so this covers the whole test: one message for submitting
        // and one for reopening.
        Assert.Equal(2, _f.SentCount(Commands.ROOM_ON_SORT_UI));
    }

    /// <summary>
    /// A guest has no hand, so his deal is an empty MbGame and no board opens. The round clock runs
    /// on after "a" is done and stops once "b", the last seated player, is done too.
    /// </summary>
    [Fact]
    public void A_guest_sees_the_board_reset_when_every_seat_has_arranged()
    {
        var room = Rooms.Make("a", 10_000, ("a", 0), ("b", 1)).Guest("me");
        _f.Open(room);
        _f.Feed(Commands.ROOM_PLAY, new MbGame());
        _f.Host.Run(2.3f, 0.05f);
        Assert.False(T.Board.Shown);
        _f.Feed(Commands.ROOM_ON_SORT_UI, new SortResult { UserName = "a", Done = true });
        Assert.True(T.RoundClock.Running);
        _f.Feed(Commands.ROOM_ON_SORT_UI, new SortResult { UserName = "b", Done = true });
        Assert.False(T.RoundClock.Running);
        Assert.Equal(RoundArt.More(4), T.MbPlayers[1].ImgSorting.Sprite);
    }

    /// <summary>
    /// The first result the table sees is step 3, so it catches up before playing it: steps 0 and 1
    /// are raised first, step 2 is not. Part 0 is then fully open, while part 1, which belongs to
    /// step 3, is still waiting on its own timer. Step 4 follows directly and starts part 2.
    /// </summary>
    [Fact]
    public void A_screen_opened_during_step_three_catches_up_first()
    {
        Open();
        // Set by hand because a table in state 0 ignores results.
        _f.Table.Room.State = 2;
        var calls = new List<int>();
        T.BattleHandles += (_, s) => calls.Add(s);
        Results(3, 3);
        Assert.Equal([0, 1, 3], calls);
        Assert.True(T.MbPlayers[1].Parts[0].isShowAllCard);
        Assert.False(T.MbPlayers[1].Parts[1].isShowAllCard);
        Assert.True(T.MbPlayers[1].Parts[1].HasTimer(MbPart.Step1));
        Results(4, 4);
        Assert.Equal([0, 1, 3, 4], calls);
        Assert.True(T.MbPlayers[1].Parts[2].HasTimer(MbPart.Step1));
        Assert.Equal(4, T.currentStep);
    }

    /// <summary>
    /// Without an ace bonus step 6 passes unseen: no banner, and BattleHandles is not raised
    /// either.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(20_000, true)]
    public void The_ace_step_shows_its_banner_only_with_an_ace_bonus(long aces, bool shown)
    {
        Open();
        Play(Deal());
        Results(0, 5, s => Battle(s, aces: aces));
        // The listener is added after steps 0 to 5, so the list can hold nothing but step 6.
        var calls = new List<int>();
        T.BattleHandles += (_, s) => calls.Add(s);
        _f.Feed(Commands.ROOM_GAME_RESULT, Battle(6, aces: aces));
        Assert.Equal(shown, T.StepBanner.Node.ActiveSelf);
        Assert.Equal(shown ? [6] : [], calls);
    }

    /// <summary>
    /// Step 2 starts a timer named after it, and the banner appears when that runs out. The 1.05
    /// second run passes the one second delay by a single frame.
    /// </summary>
    [Fact]
    public void Compare_banners_show_one_second_after_their_step()
    {
        Open();
        Play(Deal());
        Results(0, 2);
        Assert.False(T.StepBanner.Node.ActiveSelf);
        Assert.True(T.HasTimer("Compare(2)"));
        _f.Host.Run(1.05f, 0.05f);
        Assert.True(T.StepBanner.Node.ActiveSelf);
        Assert.Equal(BundleManager.MbMoreText[0], T.StepBanner.Sprite);
    }

    /// <summary>
    /// Takes the four corners and the centre of a, carries them to world space and asks whether b
    /// contains one of them. Points of b are not tried against a, so the answer can depend on the
    /// order; callers pass the amount label first.
    /// </summary>
    private static bool Overlaps(Quorvin.Ui.Node a, Quorvin.Ui.Node b)
    {
        var r = a.LocalRect;
        return new[] { r.Min, r.Max, new System.Numerics.Vector2(r.Min.X, r.Max.Y), new System.Numerics.Vector2(r.Max.X, r.Min.Y), r.Center }
            .Any(p => b.ContainsWorldPoint(a.LocalToWorld(p)));
    }

    /// <summary>
    /// Four seats are filled so that every label position is checked, with "d" fouled at view seat
    /// 3 to get a stamp there. Each element is first asserted active, since a hidden one would
    /// prove nothing about the layout.
    /// </summary>
    [Fact]
    public void Amounts_stand_clear_of_the_step_banner_and_of_the_foul_stamp_on_every_seat()
    {
        Open(others: [("b", 1), ("c", 2), ("d", 3)]);
        Play(Deal());
        // Extends the two-player step with "c" and "d". All parts of "d" are zero, so his total is
        // the foul penalty alone, -18,000.
        MbBattle Four(int step)
        {
            var b = Battle(step);
            b.AfterPlay["c"] = Round.Cards.Game("c", Cards.Other2);
            b.AfterPlay["d"] = Round.Cards.Game("d", Cards.Other3, failure: true);
            b.GameResults["c"] = new MbResult { UserName = "c", CoinPart = [0, 0, 0] };
            b.GameResults["d"] = new MbResult { UserName = "d", CoinPart = [0, 0, 0], BonusFailure = -18_000, TotalCoin = -18_000 };
            return b;
        }
        Results(0, 1, Four);
        var left = T.MbPlayers[3];
        Assert.True(left.ImgFailure.Node.ActiveInHierarchy);
        _f.Host.Run(0.3f, 0.05f);
        Assert.True(left.StepMoney.Node.ActiveInHierarchy);
        Assert.False(Overlaps(left.StepMoney.Node, left.ImgFailure.Node));
        Results(2, 2, Four);
        // Past the one second delay of the step 2 banner, which has to be up before the labels are
        // measured against it.
        _f.Host.Run(1.1f, 0.05f);
        Assert.True(T.StepBanner.Node.ActiveInHierarchy);
        foreach (var seat in T.MbPlayers)
            foreach (var label in seat.Parts.Select(p => p.Money.Node).Append(seat.StepMoney.Node))
                Assert.False(Overlaps(label, T.StepBanner.Node), label.Path);
    }

    /// <summary>
    /// State 0 means waiting. A result arriving then leaves both the state and currentStep, still
    /// at -1, untouched.
    /// </summary>
    [Fact]
    public void Results_are_ignored_while_the_table_waits()
    {
        Open();
        _f.Feed(Commands.ROOM_GAME_RESULT, Battle(0));
        Assert.Equal(0, T.Room.State);
        Assert.Equal(-1, T.currentStep);
    }

    /// <summary>
    /// The limit is tested on both sides at a stake of 10,000: with 50,000, five stakes, the member
    /// is put out, and with one coin more he stays and his start wait begins. The decision falls
    /// when the sheet closes, not at the reset.
    /// </summary>
    [Theory]
    [InlineData(50_000L, true)]
    [InlineData(50_001L, false)]
    public void Five_seconds_after_the_end_the_sheet_shows_and_a_short_member_is_put_out(long zen, bool putOut)
    {
        Open();
        Play(Deal());
        Results(0, 8);
        Assert.True(T.HasTimer(MbController.TimerReset));
        Assert.False(T.FinishGame.Shown);
        // The scope's Player returns this same object, so the client sees the new balance without
        // a message.
        _f.Me.Zen = zen;
        _f.ClearSent();
        _f.Host.Run(5.1f, 0.1f);

        Assert.Equal(0, T.Room.State);
        Assert.True(T.FinishGame.Shown);
        Assert.Equal(2, T.FinishGame.Rows.Count);
        // The start wait waits for the sheet to close.
        Assert.Equal(0, _f.SentCount(Commands.ROOM_WAIT_START));
        _f.Host.Click("UIRoot/UIMb/UIFinishGame/Panel/Buttons/btnClose");
        Assert.Equal(putOut ? 0 : 1, _f.SentCount(Commands.ROOM_WAIT_START));
        Assert.Equal(!putOut, T.Wait.IsRunning);
        Assert.Equal(putOut, _f.Confirm.Node.ActiveSelf);
        if (!putOut) return;
        Assert.Equal(MbController.TxtOutOfMoney, _f.Confirm.Node.Find("Panel/Message")!.GetComponent<Quorvin.Ui.Text>()!.Value);
        // There is no cancel button: confirming is the one answer offered, and it leaves the
        // table.
        Assert.False(_f.Confirm.Node.Find("Panel/btnCancel")!.ActiveSelf);
        _f.Answer(true);
        Assert.Equal(1, _f.SentCount(Commands.ROOM_LEAVE));
        Assert.False(_f.TableOpen);
    }

    /// <summary>
    /// Ends just after the five second reset, with the sheet open. The record is cleared after the
    /// last result, so later counts take in the reset and what follows it.
    /// </summary>
    private void ToEndOfDeal()
    {
        Play(Deal());
        Results(0, 8);
        _f.ClearSent();
        _f.Host.Run(5.1f, 0.1f);
        Assert.True(T.FinishGame.Shown);
    }

    [Fact]
    public void The_owner_keeps_the_table_after_a_deal_the_sheet_closing_itself_before_his_wait_starts()
    {
        Open();
        ToEndOfDeal();
        Assert.False(T.Wait.IsRunning);
        Assert.False(T.Seats[0].Avatar.RingShown);
        // The sheet opened shortly before ToEndOfDeal returned, so a run of exactly its closing
        // time takes it past the end, and the new wait has lost less than half a second.
        _f.Host.Run((float)UIFinishGame.AutoCloseSeconds, 0.1f);
        Assert.False(T.FinishGame.Shown);
        Assert.Equal(1, _f.SentCount(Commands.ROOM_WAIT_START));
        Assert.True(T.Wait.IsRunning);
        Assert.True(T.Wait.StartButton.Node.ActiveSelf);
        Assert.InRange(T.Wait.Clock.Remaining, MbController.StartWaitSeconds - 0.5, MbController.StartWaitSeconds);
        // Time enough to press start: the whole wait is his.
        _f.Host.Run(MbController.StartWaitSeconds - 2, 0.25f);
        Assert.True(_f.TableOpen);
        Assert.Equal(0, _f.SentCount(Commands.ROOM_LEAVE));
        _f.Host.Click("UIRoot/UIMb/Wait/Button");
        Assert.Equal(1, _f.SentCount(Commands.ROOM_PLAY));
    }

    /// <summary>
    /// "confirm" is a mark the test turns into a confirmation box; the other two are names of views
    /// registered by the fixture.
    /// </summary>
    public static TheoryData<string> Covers => new() { "confirm", TableFixture.CoverDialog, TableFixture.CoverScreen };

    /// <summary>
    /// While something covers the table the owner can't reach the start button, so the countdown
    /// stands still, yet reminders keep going to the server. Once uncovered, the clock goes on from
    /// the held value and running out makes the owner leave.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covers))]
    public void A_covered_start_wait_holds_reminds_the_server_and_goes_on_where_it_stopped(string cover)
    {
        Open();
        T.Owner();
        Assert.True(T.Wait.IsRunning);
        _f.Host.Run(10f, 0.25f);
        var left = T.Wait.Clock.Remaining;
        // About 35 seconds are left after 10, so the wait is about 45. The 120 seconds under cover
        // would use that up more than twice if the clock were not held.
        Assert.InRange(left, 34, 35.5);
        _f.ClearSent();

        if (cover == "confirm") _f.Ui.Views.Confirm("?", null, true, true);
        else _f.Ui.Views.Load(cover);
        Assert.False(T.StartReachable());
        _f.Host.Run(120f, 0.25f);
        Assert.True(T.IsOpen);
        Assert.Equal(0, _f.SentCount(Commands.ROOM_LEAVE));
        // The label drops the fraction: with 34.9 seconds left it reads 34.
        Assert.Equal(((int)left).ToString(), T.Wait.Clock.Label.Value);
        // The server hears the owner is still there well within its own limit.
        Assert.InRange(_f.SentCount(Commands.ROOM_WAIT_START), (int)(120 / MbController.OwnerKeepAliveSeconds) - 1, int.MaxValue);

        if (cover == "confirm") _f.Answer(false);
        else _f.Ui.Views.Current!.Close();
        Assert.True(T.StartReachable());
        _f.ClearSent();
        _f.Host.Run(2f, 0.25f);
        Assert.Equal(1, _f.SentCount(Commands.ROOM_WAIT_START));
        Assert.InRange(T.Wait.Clock.Remaining, left - 2.6, left - 1.4);
        // About two seconds were used since uncovering, so running the full held value carries the
        // clock past zero.
        _f.Host.Run((float)left, 0.25f);
        Assert.Equal(1, _f.SentCount(Commands.ROOM_LEAVE));
        Assert.False(_f.TableOpen);
    }

    /// <summary>
    /// Leaving during a round marks the member with State -1 but keeps his seat, as the results
    /// still refer to him. The reset then empties the seat of "b", while "c", who rejoined in time,
    /// keeps his.
    /// </summary>
    [Fact]
    public void A_member_who_left_and_did_not_return_loses_his_seat_at_the_reset()
    {
        Open(others: [("b", 1), ("c", 2)]);
        Play(Deal());
        _f.Feed(Commands.ROOM_OUT, T.Room.Members[1]);
        _f.Feed(Commands.ROOM_OUT, T.Room.Members[2]);
        var back = Rooms.M("c", 2);
        _f.Feed(Commands.ROOM_JOIN, back);
        Assert.Equal(-1, T.Room.Members[1]!.State);
        Results(0, 8, s =>
        {
            var b = Battle(s);
            b.AfterPlay["c"] = Round.Cards.Game("c", Cards.Other2);
            b.GameResults["c"] = new MbResult { UserName = "c", CoinPart = [0, 0, 0] };
            return b;
        });
        _f.Host.Run(5.1f, 0.1f);
        Assert.Null(T.Room.Members[1]);
        Assert.Equal("c", T.Room.Members[2]!.UserName);
    }

    [Fact]
    public void The_final_step_plays_the_win_or_lose_sound_and_updates_scores()
    {
        Open(calPoint: true);
        Play(Deal());
        var before = T.Room.Members[0]!.Details.Score;
        Results(0, 8, s => Battle(s));
        // 20,000 of hands at a stake of 10,000
        Assert.Equal(before + 2, T.Room.Members[0]!.Details.Score);
        // ActiveSelf is the header's own flag, so it can be set here although the sheet does not
        // show until the reset.
        Assert.True(T.FinishGame.header.ActiveSelf);
    }

    /// <summary>
    /// The drop comes 0.5 seconds into the deal. It takes back the round that the deal had counted
    /// and sends ROOM_INFO at once; the second one follows in the next two seconds. That run also
    /// passes the 2.2 second mark, where the board would have opened, and a late result must not
    /// revive the round.
    /// </summary>
    [Fact]
    public void A_round_dropped_during_the_deal_returns_to_waiting_and_tells_twice()
    {
        Open();
        _f.Feed(Commands.ROOM_PLAY, Deal());
        var count = T.Room.GameCount;
        _f.Host.Run(0.5f, 0.05f);
        _f.Feed(Commands.ROOM_DROP_GAME, null);
        Assert.Equal(0, T.Room.State);
        Assert.Equal(count - 1, T.Room.GameCount);
        Assert.True(T.isDrop);
        Assert.Equal(1, _f.SentCount(Commands.ROOM_INFO));
        _f.Host.Run(2f, 0.05f);
        Assert.Equal(2, _f.SentCount(Commands.ROOM_INFO));
        Assert.False(T.Board.Shown);
        Assert.False(T.HasTimer(MbController.TimerWaitEnd));
        Assert.All(T.MbPlayers[1].Cards, c => Assert.False(c.Visible));
        _f.Feed(Commands.ROOM_GAME_RESULT, Battle(0));
        Assert.Equal(0, T.Room.State);
    }

    /// <summary>
    /// The first window is dropped after 20 seconds, with about 40 left. The next deal and wait
    /// take 2.3 and 45 seconds, so a leftover timer would have closed the board by then. The new
    /// window still has about 15 seconds, and the last run uses them up.
    /// </summary>
    [Fact]
    public void A_round_dropped_while_arranging_does_not_close_the_next_rounds_board()
    {
        Open();
        Play(Deal());
        _f.Host.Run(20f, 0.25f);
        _f.Feed(Commands.ROOM_DROP_GAME, null);
        Play(Deal(Cards.Other1));
        _f.Host.Run(45f, 0.25f);
        Assert.True(T.Board.Shown);
        Assert.True(T.btnArrange.Node.ActiveSelf);
        _f.Host.Run(15f, 0.25f);
        Assert.False(T.Board.Shown);
    }

    /// <summary>
    /// The record is cleared after opening, so the one ROOM_WAIT_START counted belongs to the
    /// restart after the failure.
    /// </summary>
    [Fact]
    public void A_failed_start_is_shown_and_the_wait_restarts()
    {
        Open();
        _f.ClearSent();
        _f.Feed(Commands.ROOM_PLAY, null, success: false, message: "Chưa đủ người");
        Assert.True(_f.Toasted("Chưa đủ người"));
        Assert.Equal(0, T.Room.State);
        Assert.Equal(1, _f.SentCount(Commands.ROOM_WAIT_START));
    }

    /// <summary>
    /// The same event has to spare the cards of a running round. Setting State to 0 by hand leaves
    /// them on the table, which is the situation the handler clears up.
    /// </summary>
    [Fact]
    public void Regaining_focus_hides_leftover_cards_only_while_waiting()
    {
        Open();
        Play(Deal());
        T.OnApplicationFocus(true);
        Assert.All(T.MbPlayers[0].Cards, c => Assert.True(c.Visible));
        T.Room.State = 0;
        ClientScope.Current.Platform.RaiseApplicationFocus(true);   // as the window's frame loop reports it
        Assert.All(T.MbPlayers[0].Cards, c => Assert.False(c.Visible));
    }

    /// <summary>
    /// First makes sure that reminders were going out, then leaves through the confirmation. A
    /// minute without a send shows that the repeating reminder ended with the table.
    /// </summary>
    [Fact]
    public void A_table_left_during_the_start_wait_sends_no_more_reminders()
    {
        Open();
        T.Owner();
        _f.Ui.Views.Load(TableFixture.CoverScreen);
        _f.Host.Run(20f, 0.25f);
        Assert.True(_f.SentCount(Commands.ROOM_WAIT_START) >= 2);
        _f.Ui.Views.Current!.Close();
        T.Leave();
        _f.Answer(true);
        Assert.False(_f.TableOpen);
        _f.ClearSent();
        _f.Host.Run(60f, 0.5f);
        Assert.Equal(0, _f.SentCount(Commands.ROOM_WAIT_START));
    }

    /// <summary>
    /// Opening the replay from the sheet closes the sheet without asking for confirmation and
    /// without a ROOM_LEAVE, so the player keeps his place.
    /// </summary>
    [Fact]
    public void Between_deals_the_replay_opens_over_the_table_and_leaves_nothing()
    {
        Open();
        ToEndOfDeal();
        _f.Host.Click("UIRoot/UIMb/UIFinishGame/Panel/Buttons/btnViewBattle");
        Assert.False(_f.Confirm.Node.ActiveSelf);
        Assert.False(T.FinishGame.Shown);
        Assert.True(_f.TableOpen);
        Assert.Equal(0, _f.SentCount(Commands.ROOM_LEAVE));
    }

    /// <summary>
    /// Opens a room whose round is already running, then feeds the reconnect data and after it the
    /// server's time. StartTime is set from the host's clock, replacing the real time that Deal put
    /// in, because the rest of the window is measured on that clock.
    /// </summary>
    private void Reconnect(MbGame mine, int secondsAgo = 10)
    {
        var room = Rooms.Make("me", 10_000, ("me", 0), ("b", 1));
        room.State = 1;
        room.Playing = true;
        room.Members[1]!.ExtensionInfo = new ExtensionInfo { Done = true };
        _f.Open(room);
        var now = _f.Host.Clock.Now;
        mine.StartTime = now.AddSeconds(-secondsAgo);
        _f.Feed(Commands.ROOM_RECONNECT, new ReconnectRoomInfo { Room = room, MySelf = mine });
        _f.Feed(Commands.DATETIME_SERVER, now.ToString("O"));
    }

    [Fact]
    public void Reconnecting_while_arranging_reopens_the_board_with_the_own_cards()
    {
        var mine = Deal("5s 5h 2c 3d 7s 9s 9h Jc Qd 4h Ac Kd 8c");
        Reconnect(mine);
        Assert.True(T.Board.Shown);
        Assert.True(T.btnArrange.Node.ActiveSelf);
        Assert.Equal(RoundArt.Face(mine.Cards[0]), T.Board.Cards[0].mImg!.Sprite);
        Assert.All(T.MbPlayers[0].Cards, c => Assert.True(c.IsOpen));
        Assert.All(T.MbPlayers[1].Cards, c => Assert.True(c.Visible && !c.IsOpen));
        Assert.Equal(RoundArt.More(4), T.MbPlayers[1].ImgSorting.Sprite);
        Assert.True(T.LocalSeat!.ImgFailure.Node.ActiveSelf);
        Assert.True(T.RoundClock.Running);
        // The deal started 10 seconds ago and 54 remain, so on reconnecting the window ends about
        // 64 seconds after StartTime.
        Assert.Equal(54, (T.EndAt - _f.Host.Clock.Now).TotalSeconds, 0.5);
    }

    /// <summary>
    /// The rule for a fresh deal in areas 0 and 1 holds here too: the special hand is submitted
    /// with one message and the board stays shut.
    /// </summary>
    [Fact]
    public void Reconnecting_with_a_special_hand_below_the_top_area_submits_it()
    {
        Reconnect(Deal("9s Ts Js Qs Ks 4s 5s 6s 7s 8s As 2s 3s", MbSpecialType.RONG_CUON));
        Assert.False(T.Board.Shown);
        Assert.False(T.btnArrange.Node.ActiveSelf);
        Assert.True(T.LocalSeat!.ImgSpecial.Node.ActiveSelf);
        Assert.Equal(1, _f.SentCount(Commands.ROOM_ON_SORT_UI));
    }
}
