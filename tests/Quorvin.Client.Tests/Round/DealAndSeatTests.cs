/*
 * Checks how cards are dealt to four seats and how those seats then play out the result of a
 * round, all on simulated time. SeatRig mounts the seats and the dealer at a table of "me", "b",
 * "c" and "d". DealTests start the dealer once and move the host's clock to chosen moments to see
 * which cards are in flight, landed or hidden. SeatTests first bring the seats to a dealt state,
 * then feed them a battle step by step, running the clock in between where a timer must fire.
 */
using Quorvin.Mb;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Round;

/// <summary>Four seat views and a dealer on a headless host.</summary>
public sealed class SeatRig
{
    public readonly HeadlessHost Host = new();
    public readonly FakeTable Table = FakeTable.With("b", "c", "d");
    /// <summary>
    /// Index i here matches Room.Members[i], so emptying a member slot empties the seat of the same
    /// number.
    /// </summary>
    public readonly List<MbPlayer> Seats = new();
    public readonly Devise Dealer;

    public SeatRig()
    {
        for (var i = 0; i < 4; i++)
        {
            var box = Widgets.Node(Host.Root, "Seat" + i, 480, 330, -600 + i * 400, 200);
            Seats.Add(MbPlayer.Build(box, i, Table));
        }
        Dealer = Devise.Build(Host.Root);
        // The drop flag is on the table and is not an argument of OnDevise, so the dealer needs
        // this link to notice it.
        Dealer.Parent = Table;
        Host.Step(0.01f);
    }

    /// <summary>
    /// Each player gets one MbGame stored under both AfterPlay and BeforePlay, so a flag set
    /// through one dictionary shows in the other. The given result object is stored too, after its
    /// name is filled in. A repeated user name would overwrite the earlier entry.
    /// </summary>
    public static MbBattle Battle(params (string User, string Cards, bool Fouled, MbSpecialType Special, MbResult Result)[] players)
    {
        var b = new MbBattle { Cost = 1000 };
        foreach (var p in players)
        {
            var g = Cards.Game(p.User, p.Cards, p.Special, p.Fouled);
            b.AfterPlay[p.User] = g;
            b.BeforePlay[p.User] = g;
            p.Result.UserName = p.User;
            b.GameResults[p.User] = p.Result;
        }
        return b;
    }

    /// <summary>
    /// The total is stored as given and not summed from the parts: FourPlayers gives "b" a total of
    /// -1000 with parts that add up to -500.
    /// </summary>
    public static MbResult R(long total, params long[] parts) => new() { TotalCoin = total, CoinPart = parts.ToList() };

    /// <summary>
    /// CurrentResult is set before any seat is called, so the battle and the argument agree on the
    /// step. No time passes here; timers started by a step need Host.Run.
    /// </summary>
    public void Step(MbBattle b, int step)
    {
        b.CurrentResult = step;
        foreach (var s in Seats) s.BattleHandle(b, step);
    }
}

public sealed class DealTests
{
    private readonly SeatRig _rig = new();

    [Fact]
    public void Thirteen_rounds_of_cards_land_on_every_occupied_seat_by_two_point_two_seconds()
    {
        _rig.Table.Room.Members[3] = null;
        _rig.Table.Room.State = 1;
        var game = Cards.Game("me", Cards.Ordinary);
        foreach (var s in _rig.Seats) s.Init();
        _rig.Dealer.OnDevise(_rig.Seats, game, _rig.Table.Room);

        // Step 4 leaves at 0.75 s and step 5 at 0.9 s, so steps are 0.15 s apart and step 0 leaves
        // at 0.15 s. At 0.16 s just that step is in the air, one card for each of the three
        // occupied seats.
        _rig.Host.Run(0.16f);
        Assert.Equal(3, _rig.Dealer.InFlight);
        _rig.Host.Run(1.0f);
        Assert.True(_rig.Seats[0].Cards[0].Visible);
        // At 1.16 s the last launch was step 6, at 1.05 s. Step 12 leaves at 1.95 s and has landed
        // by the final check at 2.26 s.
        Assert.False(_rig.Seats[0].Cards[12].Visible);
        _rig.Host.Run(1.1f);

        for (var i = 0; i < 13; i++)
        {
            Assert.Equal(RoundArt.Face(game.Cards[i]), _rig.Seats[0].Cards[i].mImg.Sprite);
            Assert.True(_rig.Seats[1].Cards[i].Visible);
            // The cards of another player land as backs: visible but not open.
            Assert.False(_rig.Seats[1].Cards[i].IsOpen);
            Assert.False(_rig.Seats[3].Cards[i].Visible);
        }
        Assert.Equal(0, _rig.Dealer.InFlight);
        Assert.False(_rig.Dealer.Deck.ActiveSelf);
    }

    [Fact]
    public void A_deal_dropped_after_step_five_lands_that_step_hidden_and_launches_no_more()
    {
        _rig.Table.Room.State = 1;
        _rig.Dealer.OnDevise(_rig.Seats, Cards.Game("me", Cards.Ordinary), _rig.Table.Room);
        // step 4 leaves at 0.75 s; the drop comes before step 5 (0.9 s) launches
        _rig.Host.Run(0.8f);
        _rig.Table.isDrop = true;
        _rig.Table.Room.State = 0;
        // The clock now stands at 1.07 s. Step 6 was due at 1.05 s, so exactly four cards in
        // flight shows that step 5 still left and step 6 did not.
        _rig.Host.Run(0.27f);
        Assert.Equal(4, _rig.Dealer.InFlight); // step 5's cards, one per seat
        _rig.Host.Run(2f);

        Assert.True(_rig.Seats[0].Cards[2].Visible);
        // Hiding starts at index 3, not 5: step 2 left at 0.45 s and landed before the drop at 0.8
        // s, while steps 3 and 4 were still flying and landed after it.
        for (var i = 3; i < 13; i++) Assert.False(_rig.Seats[1].Cards[i].Visible);
        Assert.False(_rig.Dealer.HasTimer("Devise_6"));
        Assert.Equal(0, _rig.Dealer.InFlight);
    }

    [Fact]
    public void A_guest_watching_gets_only_card_backs()
    {
        // "guest" is not among the members, so seat 0 belongs to somebody else for this viewer and
        // must not show faces. The empty game has none to give.
        _rig.Table.MyName = "guest";
        _rig.Table.Room.State = 1;
        _rig.Dealer.OnDevise(_rig.Seats, new MbGame(), _rig.Table.Room);
        _rig.Host.Run(2.3f);
        Assert.All(_rig.Seats[0].Cards, c => Assert.False(c.IsOpen));
        Assert.All(_rig.Seats[0].Cards, c => Assert.True(c.Visible));
    }
}

public sealed class SeatTests
{
    private readonly SeatRig _rig = new();

    /// <summary>
    /// The fouls are flags passed in, not worked out from the cards. The totals 2000, -1000, 0 and
    /// -1000 give one winner, two losers and a draw for "c".
    /// </summary>
    private MbBattle FourPlayers(bool bFouled, bool cFouled, bool dFouled) => SeatRig.Battle(
        ("me", Cards.Ordinary, false, MbSpecialType.NONE, SeatRig.R(2000, 1000, -1500, 2500)),
        ("b", Cards.Other1, bFouled, MbSpecialType.NONE, SeatRig.R(-1000, -1000, 1500, 0)),
        ("c", Cards.Other2, cFouled, MbSpecialType.NONE, SeatRig.R(0, 0, 0, 0)),
        ("d", Cards.Other3, dFouled, MbSpecialType.NONE, SeatRig.R(-1000, 0, 0, -2500)));

    /// <summary>
    /// Brings the seats to the end of arranging. They are initialised and loaded in state 1, then
    /// state 2 is set before any battle step. Only seat 0 gets faces, so a face seen later on
    /// another seat must have come from the battle.
    /// </summary>
    private void Dealt()
    {
        _rig.Table.Room.State = 1;
        foreach (var s in _rig.Seats)
        {
            s.Init();
            s.Load(s.Member);
        }
        var mine = Cards.Parse(Cards.Ordinary);
        for (var i = 0; i < 13; i++) _rig.Seats[0].Redraw(i, mine[i]);
        _rig.Table.Room.State = 2;
    }

    [Fact]
    public void Three_fouls_of_four_turn_every_seat_up_at_the_preparation()
    {
        Dealt();
        var b = FourPlayers(true, true, true);
        _rig.Step(b, 0);
        // With a single foul nothing turns up until step 1, as the next test shows; three fouls
        // open all seats at step 0, including the local one, which did not foul.
        foreach (var s in _rig.Seats) Assert.True(s._isShowAllCard, "seat " + s.Idx);
        Assert.Equal(RoundArt.Face(b.AfterPlay["c"].Cards[0]), _rig.Seats[2].Cards[0].mImg.Sprite);
        Assert.True(_rig.Seats[1].ImgFailure.Node.ActiveSelf);
        Assert.False(_rig.Seats[0].ImgFailure.Node.ActiveSelf);
    }

    [Fact]
    public void A_fouled_seat_turns_up_at_the_declarations_and_is_not_compared()
    {
        Dealt();
        var b = FourPlayers(true, false, false);
        _rig.Step(b, 0);
        Assert.False(_rig.Seats[1]._isShowAllCard);
        _rig.Step(b, 1);
        Assert.True(_rig.Seats[1]._isShowAllCard);
        Assert.True(_rig.Seats[1].ImgFailure.Node.ActiveSelf);
        Assert.True(_rig.Seats[1].Cards[7].IsOpen);

        // Step 2 starts the comparison of hand 0. The missing timer shows that the fouled seat
        // sits it out while seat 2 takes part.
        _rig.Step(b, 2);
        Assert.False(_rig.Seats[1].Parts[0].HasTimer(MbPart.Step1));
        Assert.True(_rig.Seats[2].Parts[0].HasTimer(MbPart.Step1));
    }

    [Fact]
    public void A_hand_is_revealed_with_its_badge_and_coin_on_the_four_hand_timers()
    {
        Dealt();
        var b = FourPlayers(false, false, false);
        _rig.Step(b, 0);
        _rig.Step(b, 1);
        _rig.Step(b, 2);
        var other = _rig.Seats[1].Parts[0];
        // Times since step 2: still closed at 1.05 s, revealed with its badge at 2.05 s, coin
        // showing at 4.05 s, and coin and badge gone with the cards dimmed at 6.05 s.
        _rig.Host.Run(1.05f);
        Assert.False(other.Cards[0].IsOpen);
        _rig.Host.Run(1f);
        // Either an open card or an assigned face passes, so the check does not depend on the
        // turning having finished.
        Assert.True(other.Cards[0].IsOpen || other.Cards[0].Card is not null);
        Assert.False(other.Cards[0].IsDimmed);
        Assert.True(other.TypeOfPart.Node.ActiveSelf);
        // The first five cards of "b" hold three eights, hence the SAM badge for hand 0.
        Assert.Equal(BundleManager.MbTypeOfPart(MbPartType.SAM, 0), other.TypeOfPart.Sprite);
        _rig.Host.Run(2f);
        Assert.True(other.Money.Node.ActiveSelf);
        _rig.Host.Run(2f);
        Assert.False(other.Money.Node.ActiveSelf);
        Assert.False(other.TypeOfPart.Node.ActiveSelf);
        Assert.True(other.Cards[0].IsDimmed);
    }

    /// <summary>
    /// Zero belongs with the gains: it gets a plus sign and yellow. The last argument checks that
    /// ColorOf agrees with the colour written into the text.
    /// </summary>
    [Theory]
    [InlineData(-1500L, "<color=#FFFFFFFF>- 1,500</color>", "#FFFFFFFF")]
    [InlineData(2000L, "<color=#FFE100FF>+ 2,000</color>", "#FFE100FF")]
    [InlineData(0L, "<color=#FFE100FF>+ 0</color>", "#FFE100FF")]
    public void Coin_texts_are_white_for_losses_and_yellow_otherwise(long coin, string text, string colour)
    {
        Assert.Equal(text, CoinText.Format(coin));
        Assert.True(Color.TryParse(colour, out var c));
        Assert.Equal(c, CoinText.ColorOf(coin));
    }

    [Fact]
    public void The_final_result_shows_win_loss_and_a_draw_without_text()
    {
        Dealt();
        var b = FourPlayers(false, false, false);
        // All steps run with no time between them, so the final panels must appear even though
        // earlier timers have not played out.
        for (var step = 0; step <= 8; step++) _rig.Step(b, step);
        _rig.Host.Run(0.3f);
        Assert.True(_rig.Seats[0].objWin.Node.ActiveSelf);
        Assert.True(_rig.Seats[0].objWin.Lable.Node.ActiveSelf);
        Assert.True(_rig.Seats[1].objLose.Node.ActiveSelf);
        Assert.True(_rig.Seats[2].objPeace.Node.ActiveSelf);
        Assert.False(_rig.Seats[2].objPeace.Lable.Node.ActiveSelf);
        Assert.All(_rig.Table.Room.Members, m => Assert.False(m!.IsPlay));
        _rig.Host.Run(2.1f);
        Assert.False(_rig.Seats[0].objWin.Node.ActiveSelf);
    }

    [Fact]
    public void A_score_table_adds_the_rounded_up_points_of_the_deal()
    {
        Dealt();
        _rig.Table.Room.Config.CalPoint = true;
        var b = FourPlayers(false, false, false);
        // The total is the parts plus the bonus: 1000 + 1000 - 500 + 1000 = 2500. At a cost of
        // 1000 that is 2.5 points, which round up to the 3 expected below.
        b.GameResults["me"] = new MbResult { UserName = "me", CoinPart = [1000, 1000, -500], Bonus = 1000, TotalCoin = 2500 };
        var before = _rig.Table.Room.Members[0]!.Details.Score;
        _rig.Step(b, 0);
        _rig.Step(b, 8);
        Assert.Equal(before + 3, _rig.Table.Room.Members[0]!.Details.Score);
    }

    [Fact]
    public void All_hands_and_aces_show_their_coins_beside_the_hands_each_in_its_own_step()
    {
        Dealt();
        var b = FourPlayers(false, false, false);
        // The two amounts differ so that the label shows which step wrote it: Bonus in step 5,
        // BonusACard in step 6.
        b.GameResults["me"].Bonus = 3000;
        b.GameResults["me"].BonusACard = 2000;
        b.AnSapLang = "me";
        b.AfterPlay["d"].IsLose3Part = true;
        b.GameResults["d"].Bonus = -3000;
        _rig.Step(b, 0);
        _rig.Step(b, 5);
        Assert.Equal(CoinText.Format(3000), _rig.Seats[0].StepMoney.Value);
        Assert.True(_rig.Seats[0].StepMoney.Node.ActiveSelf);
        Assert.Equal(RoundArt.More(11), _rig.Seats[0].objFailure.Picture.Sprite);
        Assert.True(_rig.Seats[0].objFailure.Picture.Enabled);
        Assert.Equal(RoundArt.More(6), _rig.Seats[3].objFailure.Picture.Sprite);
        Assert.True(_rig.Seats[3].objFailure.Picture.Enabled);
        Assert.False(_rig.Seats[2].objFailure.Node.ActiveSelf);
        _rig.Step(b, 6);
        Assert.Equal(CoinText.Format(2000), _rig.Seats[0].StepMoney.Value);
        // the all-hands amount of a seat without aces does not linger into the aces step
        Assert.False(_rig.Seats[3].StepMoney.Node.ActiveSelf);
    }

    [Fact]
    public void Arranging_badges_never_show_on_the_local_seat_or_an_empty_one()
    {
        _rig.Table.Room.Members[3] = null;
        _rig.Seats[0].Sorting(true);
        // False does not remove the badge, it selects the other picture.
        _rig.Seats[1].Sorting(false);
        _rig.Seats[2].Sorting(true);
        _rig.Seats[3].Sorting(true);
        Assert.False(_rig.Seats[0].ImgSorting.Node.ActiveSelf);
        Assert.Equal(RoundArt.More(3), _rig.Seats[1].ImgSorting.Sprite);
        Assert.Equal(RoundArt.More(4), _rig.Seats[2].ImgSorting.Sprite);
        Assert.False(_rig.Seats[3].ImgSorting.Node.ActiveSelf);
    }

    [Fact]
    public void The_ring_is_a_fraction_of_forty_five_seconds()
    {
        var ring = MbImgTimer.Build(_rig.Host.Root);
        // 30 of 45 seconds fill 2/3 of the ring, and 15 seconds later 1/3 is left. The second
        // check is looser because time advances in 0.05 s slices.
        ring.Active(30);
        Assert.Equal(2f / 3, ring.Image.FillAmount, 3);
        _rig.Host.Run(15f, 0.05f);
        Assert.Equal(1f / 3, ring.Image.FillAmount, 2);
        ring.Hide();
        Assert.Equal(45, ring.duration);
    }
}
