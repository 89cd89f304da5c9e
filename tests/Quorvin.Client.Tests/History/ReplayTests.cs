/*
 * Plays recorded deals on the replay screen and checks what it shows at given moments.
 * ReplayFixture owns a headless UI with just that screen, builds the deals, opens them and moves
 * the clock on; ReplayTests opens a deal, runs to a time and looks at cards, coins, finished
 * exchanges and the list of steps shown. The moments chosen lie a little before or after an event
 * in the playback's timetable, so a change to a delay in the screen means working these times out
 * again.
 */
using Quorvin.Mb;
using Quorvin.Tests.Round;
using Quorvin.Tests.ScreenManager;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.History;

/// <summary>A replay screen on a headless host whose clock the test steps.</summary>
public sealed class ReplayFixture : IDisposable
{
    public ClientUi Ui { get; }
    public HeadlessHost Host => Ui.Headless;
    public MbReplayController Replay { get; private set; } = null!;
    /// <summary>
    /// Seconds run through RunTo since the fixture was made. Opening another deal does not reset
    /// it, so tests that restart add their times to the moment of the restart.
    /// </summary>
    public float Time { get; private set; }

    public ReplayFixture()
    {
        (Ui, _) = TestUi.Make((Quorvin.Views.Replay, MbReplayController.Build));
    }

    /// <summary>
    /// LocalUser is set once the screen has loaded. A second call while the screen is open gives
    /// the same controller with the new deal, not a second screen.
    /// </summary>
    public MbReplayController Open(MbBattle battle, string? watched = "me", string? local = "me")
    {
        Ui.Views.Load(Quorvin.Views.Replay, new LogBattle { _battle = battle, _username = watched }, null);
        Replay = Ui.Views.Get<MbReplayController>(Quorvin.Views.Replay)!;
        Replay.LocalUser = local;
        return Replay;
    }

    /// <summary>Runs until <paramref name="t"/> seconds after the screen opened.</summary>
    public void RunTo(float t)
    {
        // The target is an absolute time and only the difference is played, in frames of 0.05 s,
        // so a test must call with rising times. These are host seconds, not stretched or
        // shortened by the playing speed.
        if (t > Time) Host.Run(t - Time, 0.05f);
        Time = t;
    }

    public string LastToast => Ui.Toasts.curentmsg;
    public EConfirm Confirm => Ui.Views.confirm;

    public void Dispose() => Ui.Dispose();

    // ---- deals ----

    /// <summary>Applies exchanges to a copy of <paramref name="cards"/>.</summary>
    public static List<Card> Swapped(List<Card> cards, IEnumerable<SwapLog> logs)
    {
        // Works on a copy, because Deal still needs the final hand unchanged after deriving the
        // dealt one from it.
        var c = new List<Card>(cards);
        foreach (var l in logs) (c[l.source], c[l.target]) = (c[l.target], c[l.source]);
        return c;
    }

    /// <summary>
    /// Three exchanges, played one after another at one second each at factor 1; the times in the
    /// tests below are built on this count.
    /// </summary>
    public static readonly SwapLog[] MySwaps = [new() { source = 0, target = 12 }, new() { source = 3, target = 7 }, new() { source = 5, target = 6 }];

    /// <summary>
    /// Four players recorded at positions me 2, p1 3, p2 0, p3 1. "me" made three exchanges; the others none.
    /// </summary>
    public static MbBattle Deal(Action<MbBattle>? tweak = null)
    {
        // GameCount 6 is shown on the screen as game 7.
        var b = new MbBattle { RoomId = "42", Cost = 1000, area = 1, GameCount = 6, UserNames = "me|p1|p2|p3" };
        var hands = new[] { ("me", 2, Cards.Ordinary), ("p1", 3, Cards.Other1), ("p2", 0, Cards.Other2), ("p3", 1, Cards.Other3) };
        // The four totals add up to zero. Added to the 50,000 each player starts with, they give
        // the 53,000 and 49,000 expected at the end.
        var totals = new long[] { 3000, -1000, -1000, -1000 };
        for (var i = 0; i < hands.Length; i++)
        {
            var (name, pos, text) = hands[i];
            var final = Cards.Parse(text);
            var logs = name == "me" ? MySwaps.ToList() : new List<SwapLog>();
            // The dealt hand is the final one with the exchanges undone (each exchange is its own inverse).
            var dealt = Swapped(final, Enumerable.Reverse(logs));
            // Zen is the balance before the deal; the AfterPlay record carries the one after it,
            // so the tests can tell which of the two a seat is showing.
            var details = new Player { UserName = name, DisplayName = name.ToUpperInvariant(), Zen = 50_000 };
            b.BeforePlay[name] = new MbGame { UserName = name, Position = pos, Cards = dealt, Details = details, swapLogs = logs };
            b.AfterPlay[name] = new MbGame
            {
                UserName = name, Position = pos, Cards = final, swapLogs = logs,
                Details = new Player { UserName = name, DisplayName = name.ToUpperInvariant(), Zen = 50_000 + totals[i] },
            };
            b.GameResults[name] = new MbResult { UserName = name, CoinPart = [totals[i] / 3, totals[i] / 3, totals[i] / 3], TotalCoin = totals[i] };
        }
        // Runs last, so a test can change the hands and results that are already filled in.
        tweak?.Invoke(b);
        return b;
    }
}

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own host and a
    /// clock starting at zero.
    /// </summary>
    private readonly ReplayFixture F = new();

    public void Dispose() => F.Dispose();

    private static string Face(Card c) => RoundArt.Face(c);

    /// <summary>
    /// A card without a picture counts as an empty string, so it shows up as a mismatch and not as
    /// a null.
    /// </summary>
    private static List<string> Sprites(PlayerReplay seat) => seat.Cards.Select(c => c.mImg.Sprite ?? "").ToList();

    // With factor 1: deal at 1 s, exchanges from 5 s (three of them: 8 s), step 0 at 10 s, then 3.5 s apart.
    [Fact]
    public void DealIsPlayedBackFromTheWatchedSeat()
    {
        var deal = ReplayFixture.Deal();
        var r = F.Open(deal);

        // With "me" at position 2 the recorded order 2, 3, 0, 1 becomes seats 0 to 3, which is
        // also the order of the names in Deal.
        Assert.Equal(["me", "p1", "p2", "p3"], r.room.Members.Select(m => m!.UserName));
        Assert.Equal("42", r.lbTabble.Value);
        Assert.Equal("Trung lưu", r.lbArea.Value);
        Assert.Equal("1000", r.lblCuoc.Value);
        Assert.Equal("7", r.lblVan.Value);
        Assert.Equal("ME", r.lstPlayer[0].avReplay.lblName.Value);
        Assert.Equal("50,000", r.lstPlayer[2].avReplay.Coint.Value);

        // Between the deal at 1 s and the first exchange at 5 s, so the seats must still show the
        // hands as dealt.
        F.RunTo(3.5f);
        for (var s = 0; s < 4; s++)
        {
            var name = r.room.Members[s]!.UserName!;
            var seat = r.lstPlayer[s];
            Assert.All(seat.Cards, c => Assert.True(c.Visible && !c.IsDimmed));
            Assert.Equal(deal.BeforePlay[name].Cards.Select(Face), Sprites(seat));
        }

        F.RunTo(5.2f);
        Assert.False(r.CompleteSwapCard["me"]);
        // Players without exchanges count as finished as soon as this phase starts; "me" needs
        // until 8 s.
        Assert.True(r.CompleteSwapCard["p1"] && r.CompleteSwapCard["p2"] && r.CompleteSwapCard["p3"]);
        F.RunTo(8.3f);
        Assert.True(r.CompleteSwapCard["me"]);
        // The exchanges leave the seat showing the final arrangement, each card back in its own place.
        Assert.Equal(deal.AfterPlay["me"].Cards.Select(Face), Sprites(r.lstPlayer[0]));
        Assert.Empty(r.ShownSteps);

        F.RunTo(10.2f);
        Assert.Equal([0], r.ShownSteps);
        // Four gaps of 3.5 s after step 0 put step 8 at 10 + 14 = 24 s. The steps between fall at
        // 13.5, 17 and 20.5 s.
        F.RunTo(24.2f);
        Assert.Equal([0, 2, 3, 4, 8], r.ShownSteps);
        // Playback counts as over once the last step has been shown, and the seats then carry the
        // new balances, while the results window is still to come.
        Assert.False(r.isShowing);
        Assert.Equal("53,000", r.lstPlayer[0].avReplay.Coint.Value);
        Assert.Equal("49,000", r.lstPlayer[1].avReplay.Coint.Value);
        Assert.False(r.UIFinishGame.Shown);

        F.RunTo(26.3f);
        Assert.True(r.UIFinishGame.Shown);
        Assert.Equal(4, r.UIFinishGame.Rows.Count);

        // By now the results window has closed by itself and the question whether to watch again
        // has taken its place.
        F.RunTo(29.3f);
        Assert.False(r.UIFinishGame.Shown);
        Assert.True(F.Confirm.IsShowing);
        Assert.Equal(ReplayRules.MsgAgain, F.Confirm.Message.Value);
    }

    [Theory]
    [InlineData(1f, 7.8f, 8.2f)]
    [InlineData(2f, 6.3f, 6.7f)]
    public void ExchangesFollowThePlayingSpeed(float factor, float notYet, float done)
    {
        var r = F.Open(ReplayFixture.Deal());
        while (r.timeScale < factor) r.SpeedBattle(true);
        // The factor acts through the host's time scale. The exchanges still start at 5 s, but
        // three of them take 3 / 2 = 1.5 s at factor 2 and end at 6.5 s, between the two times in
        // the second row.
        Assert.Equal(factor, F.Host.TimeScale);
        F.RunTo(notYet);
        Assert.False(r.CompleteSwapCard["me"]);
        F.RunTo(done);
        Assert.True(r.CompleteSwapCard["me"]);
    }

    [Fact]
    public void PauseFreezesTheExchangesButNotTheNamedTimers()
    {
        var r = F.Open(ReplayFixture.Deal());
        F.RunTo(5.2f);
        // StopBattle is a toggle: this call stops the time scale at 0, the next one brings it back
        // to 1.
        r.StopBattle();
        Assert.Equal(0, F.Host.TimeScale);
        F.RunTo(12f);
        Assert.False(r.CompleteSwapCard["me"]);
        // Without the pause step 0 would have come at 10 s; it is held back while the exchanges
        // are unfinished.
        Assert.Empty(r.ShownSteps);
        r.StopBattle();
        Assert.Equal(1, F.Host.TimeScale);
        // About 0.2 s of the 3 s were played before the pause, so the remaining 2.8 s from 12 s
        // end near 14.8 s.
        F.RunTo(15.1f);
        Assert.True(r.CompleteSwapCard["me"]);
    }

    [Theory]
    [InlineData(true, 8, 2f)]
    [InlineData(false, 8, 0.5f)]
    public void SpeedStaysWithinItsBoundsAndSaysSo(bool faster, int presses, float end)
    {
        var r = F.Open(ReplayFixture.Deal());
        // From 1 it takes four presses to reach 2 and two to reach 0.5; the rest press against the
        // bound, and the toast still names the bound.
        for (var i = 0; i < presses; i++) r.SpeedBattle(faster);
        Assert.Equal(end, r.timeScale);
        Assert.Equal(end, F.Host.TimeScale);
        Assert.Equal(ReplayRules.SpeedText(end), F.LastToast);
    }

    [Fact]
    public void WatchAgainIsRefusedWhilePlayingAndRestartsAfterTheQuestion()
    {
        var r = F.Open(ReplayFixture.Deal());
        F.RunTo(2f);
        r.ReplayView();
        Assert.Equal(ReplayRules.MsgRunning, F.LastToast);

        F.RunTo(9f);
        // The exchanges were done at 8 s, and the steps after them keep their times at the slower
        // speed, so the question is still up at 29.3 s.
        r.SpeedBattle(false);
        F.RunTo(29.3f);
        Assert.True(F.Confirm.IsShowing);
        // The slower speed chosen at 9 s is gone by the time the question is asked.
        Assert.Equal(1, F.Host.TimeScale);
        F.Host.Click("Overlay/Confirm/Panel/btnOk");
        Assert.True(r.isShowing);
        Assert.Empty(r.ShownSteps);
        Assert.All(r.lstPlayer.SelectMany(p => p.Cards), c => Assert.False(c.Visible));

        // The second playback runs the same course from the restart.
        var restart = F.Time;
        F.RunTo(restart + 3.5f);
        // Deal builds the same hands on each call, so a fresh one serves as the expected value.
        Assert.Equal(ReplayFixture.Deal().BeforePlay["me"].Cards.Select(Face), Sprites(r.lstPlayer[0]));
        F.RunTo(restart + 24.2f);
        Assert.Equal([0, 2, 3, 4, 8], r.ShownSteps);
    }

    [Fact]
    public void DecliningToWatchAgainClosesTheScreen()
    {
        F.Open(ReplayFixture.Deal());
        F.RunTo(29.3f);
        F.Host.Click("Overlay/Confirm/Panel/btnCancel");
        Assert.Null(F.Ui.Views.Current);
    }

    /// <summary>
    /// The time scale belongs to the host and outlives the screen, so a speed or pause left behind
    /// would act on whatever comes next. Both ways out are tried: the screen's own Exit at a raised
    /// speed, and CloseAll during a pause.
    /// </summary>
    [Fact]
    public void LeavingOrClosingRestoresNormalSpeed()
    {
        var r = F.Open(ReplayFixture.Deal());
        r.SpeedBattle(true);
        r.Exit();
        Assert.Equal(1, F.Host.TimeScale);
        Assert.Null(F.Ui.Views.Current);

        r = F.Open(ReplayFixture.Deal());
        r.StopBattle();
        F.Ui.Views.CloseAll();
        F.Host.Step();
        Assert.Equal(1, F.Host.TimeScale);
    }

    [Fact]
    public void DeclarationsTurnFouledAndGivenUpHandsFaceUp()
    {
        // One foul among four players is enough to bring in step 1 but not to cut the deal short,
        // so step 2 follows at 17 s.
        var deal = ReplayFixture.Deal(b =>
        {
            b.LungCount = 1;
            b.AfterPlay["p1"].IsFailure = true;
            b.AfterPlay["p2"].GiveUp = true;
        });
        var r = F.Open(deal);
        F.RunTo(10.2f);
        Assert.Equal([0], r.ShownSteps);
        F.RunTo(13.7f);
        Assert.Equal([0, 1], r.ShownSteps);
        // Seats 1 and 2 are p1 and p2, as the table is turned to "me".
        var fouled = r.lstPlayer[1].Seat;
        var gaveUp = r.lstPlayer[2].Seat;
        Assert.True(fouled.ImgFailure.Node.ActiveSelf);
        Assert.True(fouled._isShowAllCard);
        Assert.True(gaveUp.ImgGiveUp.Node.ActiveSelf);
        Assert.True(gaveUp._isShowAllCard);
        Assert.False(r.lstPlayer[3].Seat._isShowAllCard);

        // Hand 0 of the watched seat: badge at 2 s, coin text at 4 s; the fouled seat is not compared.
        F.RunTo(17.2f + 2.2f);
        Assert.Equal([0, 1, 2], r.ShownSteps);
        Assert.True(r.lstPlayer[0].Seat.Parts[0].TypeOfPart.Node.ActiveSelf);
        Assert.False(r.lstPlayer[0].Seat.Parts[0].Money.Node.ActiveSelf);
        Assert.False(fouled.Parts[0].TypeOfPart.Node.ActiveSelf);
        F.RunTo(17.2f + 4.2f);
        Assert.True(r.lstPlayer[0].Seat.Parts[0].Money.Node.ActiveSelf);
        // The share of one hand is a third of the total: 3000 / 3 = 1000.
        Assert.Contains("+ 1,000", r.lstPlayer[0].Seat.Parts[0].Money.Value);
    }

    [Fact]
    public void AllButOneFouledGoesFromDeclarationsToTheEnd()
    {
        var deal = ReplayFixture.Deal(b =>
        {
            b.LungCount = 3;
            foreach (var n in new[] { "p1", "p2", "p3" }) b.AfterPlay[n].IsFailure = true;
        });
        var r = F.Open(deal);
        // Three of four are out, so the end replaces step 2 at 10 + 2 × 3.5 = 17 s.
        F.RunTo(17.2f);
        Assert.Equal([0, 1, 8], r.ShownSteps);
    }

    [Fact]
    public void ChickenPotShowsItsAmount()
    {
        var r = F.Open(ReplayFixture.Deal(b => b.ChickCoin = 12_000));
        Assert.True(r.Chicken.ActiveSelf);
        Assert.Equal("12,000", r.ChickenAmount.Value);
        // Opened over the first deal on the same screen, so this also checks that the pot of the
        // earlier deal is hidden again.
        r = F.Open(ReplayFixture.Deal());
        Assert.False(r.Chicken.ActiveSelf);
    }

    [Fact]
    public void AnotherDealOpenedOnTopStartsAFreshPlayback()
    {
        var r = F.Open(ReplayFixture.Deal());
        F.RunTo(12f);
        // The first playback is left with its next step due at 13.5 s. Were it to go on beside the
        // new one, step 2 would turn up in the list read at 22.2 s.
        Assert.Equal([0], r.ShownSteps);
        F.Open(ReplayFixture.Deal(b => b.RoomId = "43"));
        Assert.Same(r, F.Replay);
        Assert.Equal("43", r.lbTabble.Value);
        Assert.Empty(r.ShownSteps);
        F.RunTo(12f + 10.2f);
        Assert.Equal([0], r.ShownSteps);
        F.RunTo(12f + 24.2f);
        Assert.Equal([0, 2, 3, 4, 8], r.ShownSteps);
    }

    [Fact]
    public void EmptyEntriesOfADownloadedRecordDoNotStopThePlayback()
    {
        // Sent through the wire format and back, so the record has the shape of a downloaded one
        // before the null entries are put in.
        var json = WireJson.Serialize(ReplayFixture.Deal());
        var deal = WireJson.Deserialize<MbBattle>(json)!;
        deal.AfterPlay["ghost"] = null!;
        deal.GameResults["ghost"] = null!;
        // The null sits between two real exchanges, so those after it must still be played.
        deal.AfterPlay["me"].swapLogs.Insert(1, null!);
        var r = F.Open(deal);
        F.RunTo(24.2f);
        Assert.Equal([0, 2, 3, 4, 8], r.ShownSteps);
        Assert.Empty(F.Host.Errors);
    }

    [Fact]
    public void DealWithoutHandsIsRefused()
    {
        // Loaded directly and not through Open, which would go on to use the screen. The toast is
        // there at once; the closing is checked after a frame has run.
        F.Ui.Views.Load(Quorvin.Views.Replay, new LogBattle { _battle = new MbBattle(), _username = "me" }, null);
        Assert.Equal(ReplayRules.MsgNoDeal, F.LastToast);
        F.Host.Step();
        Assert.Null(F.Ui.Views.Current);
    }
}
