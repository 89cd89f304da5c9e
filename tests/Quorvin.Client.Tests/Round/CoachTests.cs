/*
 * Exercises three pieces of advice UI against the solver without a display: the coach beside the
 * arranging board, the hindsight block on the end-of-deal sheet and the chart of arranging losses.
 * The coach tests change cards through the board or the fake table's hand, step the host one short
 * frame, then read what the panel shows. The hindsight tests load a whole battle into the sheet
 * and compare its block with a direct call to Hindsight.Of. The chart needs only a bare host.
 * Expected texts are built from the same format constants the views use, so rewording a constant
 * breaks nothing here.
 */
using Quorvin.Mb;
using Quorvin.Mb.Coach;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Round;

public sealed class CoachPanelTests : IDisposable
{
    private readonly ClientScope _scope = ClientScope.Open();
    private readonly HeadlessHost _host = new();
    private readonly FakeTable _table = FakeTable.With("b");
    private readonly UISort _board;
    private readonly CoachPanel _coach;

    public CoachPanelTests()
    {
        _board = UISort.Build(_host.Root, _table);
        _coach = _board.Node.Find("Coach")!.GetComponent<CoachPanel>()!;
        // The deadline lies 60 seconds ahead of the host's own clock, far beyond the hundredths of
        // a second these tests step.
        _table.EndAt = _host.Clock.Now.AddSeconds(60);
    }

    public void Dispose() => _scope.Dispose();

    // Hand 0 a pair of fives, hand 1 a pair of nines: fouled as dealt.
    private const string Fouled = "5s 5h 2c 3d 7s 9s 9h Jc Qd 4h Ac Kd 8c";

    /// <summary>
    /// The area and the cards must be in place before Initialize and Show. The game receives the
    /// hand's own card list, which MbHand keeps as one instance across loads, so later exchanges
    /// can be checked through _table.Hand.Cards. The closing step gives the panel a frame to
    /// produce its first Reading.
    /// </summary>
    private void Load(string cards, int area = 0)
    {
        _table.Room.Config.Area = area;
        _table.Hand.Load(Cards.Parse(cards));
        _board.Initialize(new MbGame { Cards = _table.Hand.Cards });
        _board.Show();
        _host.Step(0.01f);
    }

    /// <summary>
    /// Scores the cards in their present order, independently of the panel. Order matters because
    /// positions 0-4, 5-9 and 10-12 form the three hands.
    /// </summary>
    private static double Solver(IEnumerable<Card> cards) => MbSolver.ExpectedChi(cards.Select(c => c.Index).ToArray());

    [Fact]
    public void The_meter_follows_every_exchange_in_the_frame_it_is_made()
    {
        Load(Cards.Ordinary);
        var best = MbSolver.Arrange(Cards.Parse(Cards.Ordinary));
        Assert.Equal(Solver(_table.Hand.Cards), _coach.Reading!.Value.Current, 9);
        Assert.Equal(best.ExpectedChi, _coach.Reading!.Value.Best, 9);

        // The exchanges add up. After (0, 12) hand 0 is a pair of threes under two pairs, and
        // after (3, 7) it is still under a pair of nines, so both boards are fouled. After (10, 5)
        // the hands are a pair of threes, ace-king high and ace-nine high, which is legal.
        foreach (var (s, t) in new[] { (0, 12), (3, 7), (10, 5) })
        {
            _board.Swap(s, t);
            _host.Step(0.01f);
            var r = _coach.Reading!.Value;
            Assert.Equal(Solver(_table.Hand.Cards), r.Current, 9);
            Assert.Equal(CoachTexts.Chi(r.Current) + " chi", _coach.LblValue.Value);
            // A fouled board is checked only for its total; the odds of the single hands are
            // compared on legal boards, here after the last exchange.
            if (r.Fouled) continue;
            var hands = new[] { _table.Hand.Cards.Take(5).ToList(), _table.Hand.Cards.Skip(5).Take(5).ToList(), _table.Hand.Cards.Skip(10).ToList() };
            for (int h = 0; h < 3; h++)
            {
                var (ev, win, _) = MbSolver.HandOdds(h, MbEval.Strength(hands[h]));
                Assert.Equal(string.Format(CoachTexts.HandLine, CoachTexts.Chi(ev), Math.Round(win * 100)), _coach.HandLines[h].Value);
            }
        }
    }

    [Fact]
    public void A_fouled_board_reads_the_foul_and_the_best_split_reads_at_best()
    {
        Load(Fouled);
        Assert.True(_coach.Reading!.Value.Fouled);
        Assert.Equal(string.Format(CoachTexts.Fouled, MbChi.Foul), _coach.LblGap.Value);

        _board.AutoArrange();
        // AutoArrange changes the cards, but the reading is only checked after a frame has passed.
        _host.Step(0.01f);
        Assert.False(_coach.Reading!.Value.Fouled);
        Assert.Equal(CoachTexts.AtBest, _coach.LblGap.Value);
    }

    [Fact]
    public void The_hint_lights_the_best_exchange_plays_nothing_and_goes_with_the_next_exchange()
    {
        Load(Fouled);
        // ToList takes a snapshot. A lazy query would read the live list later and compare the
        // hand with itself.
        var before = _table.Hand.Cards.Select(c => c.Index).ToList();
        _coach.ShowHint();
        // No step comes first: ShowHint must set the hint, its marks and the label within the
        // call.
        var hint = _coach.Hint!.Value;
        Assert.Equal(ExchangeHint.Best(_table.Hand.Cards), hint);
        Assert.True(_coach.HintMarks[hint.First].ActiveSelf);
        Assert.True(_coach.HintMarks[hint.Second].ActiveSelf);
        Assert.Equal(2, _coach.HintMarks.Count(m => m.ActiveSelf));
        Assert.Equal(string.Format(CoachTexts.HintFound, CoachTexts.Amount(hint.Gain)), _coach.LblGap.Value);
        // A frame without an exchange must leave the hint standing and the cards untouched, and
        // nothing may have been sent to the table.
        _host.Step(0.01f);
        Assert.Equal(before, _table.Hand.Cards.Select(c => c.Index));
        Assert.Empty(_table.Swaps);
        Assert.NotNull(_coach.Hint);

        _board.Swap(hint.First, hint.Second);
        _host.Step(0.01f);
        Assert.Null(_coach.Hint);
        Assert.DoesNotContain(_coach.HintMarks, m => m.ActiveSelf);
        // One exchange is enough to mend this deal. Swapping positions 6 and 10, for example,
        // leaves a pair of fives, ace high and king high, in falling order.
        Assert.False(_coach.Reading!.Value.Fouled);
    }

    [Fact]
    public void On_the_best_split_the_hint_says_there_is_nothing_better()
    {
        Load(Cards.Ordinary);
        _board.AutoArrange();
        _host.Step(0.01f);
        _coach.ShowHint();
        Assert.Null(_coach.Hint);
        Assert.Equal(CoachTexts.HintNone, _coach.LblGap.Value);
    }

    /// <summary>
    /// A null offer falls back on the area: shown in 0 and 1, hidden in 2. An explicit offer
    /// overrides that either way, and the player's own setting can still hide the coach where the
    /// table allows it.
    /// </summary>
    [Theory]
    [InlineData(0, null, true, true)]
    [InlineData(1, null, true, true)]
    [InlineData(2, null, true, false)]   // high stakes: off unless the owner offers it
    [InlineData(2, true, true, true)]
    [InlineData(0, false, true, false)]  // the owner turned it off
    [InlineData(0, null, false, false)]  // the player turned it off
    public void The_coach_shows_where_the_table_offers_it_and_the_player_wants_it(int area, bool? offered, bool wanted, bool shown)
    {
        CoachSettings.CoachOption = wanted;
        _table.Room.Config.Coach = offered;
        Load(Cards.Ordinary, area);
        _host.Step(0.01f);
        Assert.Equal(shown, _coach.Body.ActiveSelf);
    }
}

public sealed class HindsightBlockTests : IDisposable
{
    private readonly ClientUi _ui = ClientUi.CreateHeadless();
    private readonly FakeTable _table = FakeTable.With("b", "c");
    private readonly UIFinishGame _sheet;

    public HindsightBlockTests()
    {
        _sheet = UIFinishGame.Build(_ui.Headless.Root.Find("UIRoot")!, _table);
        _ui.Headless.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The three hands come from one deck with no card repeated; keep that when changing them. The
    /// results hold only user names, so a positive Lost cannot come from recorded coins.
    /// </summary>
    private static MbBattle Battle()
    {
        var b = new MbBattle { area = 0, Cost = 1000 };
        // "me" plays his cards as dealt (fouled); the others are arranged by the solver.
        b.AfterPlay["me"] = Cards.Game("me", "5s 5h 2c 3d 7s 9s 9h Jc Qd 4h Ac Kd 8c");
        b.AfterPlay["b"] = Cards.Game("b", string.Join(' ', MbSolver.Arrange(Cards.Parse("2s 3s 4s 6s 6d 9d Tc Td Kc 7h Ah Ad 3h")).Cards.Select(Name)));
        b.AfterPlay["c"] = Cards.Game("c", string.Join(' ', MbSolver.Arrange(Cards.Parse("2h 4c 4d 6c 6h 7c 7d 8s Js Qs Ks As 2d")).Cards.Select(Name)));
        foreach (var u in b.AfterPlay.Keys) b.GameResults[u] = new MbResult { UserName = u };
        return b;
    }

    /// <summary>
    /// Inverse of Cards.One, so solver output can go back through Cards.Game as text: Value 11 with
    /// Type 1 gives "Kc".
    /// </summary>
    private static string Name(Card c) => "23456789TJQKA"[c.Value] + "scdh"[c.Type].ToString();

    [Fact]
    public void The_end_of_deal_table_shows_hindsight_for_the_local_player()
    {
        var battle = Battle();
        _sheet.Load(battle);
        _sheet.Show();
        _ui.Headless.Step();
        // The expected figures come from the same calculation the block should use, so this test
        // covers what is displayed; Lost above zero only makes sure there is something to tell.
        var h = Hindsight.Of(battle, "me")!;
        var block = _sheet.Hindsight!;
        Assert.Equal((h.Won, h.Best), (block.Result!.Won, block.Result.Best));
        Assert.True(h.Lost > 0);
        Assert.Equal(string.Format(HindsightBlock.Line, CoachTexts.Chi(h.Won), CoachTexts.Chi(h.Best)), block.LblLine.Value);
        Assert.Equal(string.Format(HindsightBlock.Lost, h.Lost), block.LblLost.Value);
        Assert.Equal(h.BestCards.Select(RoundArt.Face), block.Cards.Select(p => p.Sprite));
    }

    [Fact]
    public void A_special_holding_left_undeclared_at_high_stakes_is_told_to_be_declared()
    {
        var battle = Battle();
        battle.area = 2;
        // Six pairs and a card: a special holding worth more than any split against these hands.
        battle.AfterPlay["me"] = Cards.Game("me", "5s 5h 9s 9h Qd Qh 8c 8d Kd Kh Jc Jd 3d");
        // The special type stands only in BeforePlay. AfterPlay holds the same cards with NONE,
        // which is what makes the holding undeclared.
        battle.BeforePlay["me"] = Cards.Game("me", "5s 5h 9s 9h Qd Qh 8c 8d Kd Kh Jc Jd 3d", MbSpecialType.LUC_PHE_BON);
        _sheet.Load(battle);
        _sheet.Show();
        _ui.Headless.Step();
        var h = _sheet.Hindsight!.Result!;
        Assert.True(h.BestDeclares);
        Assert.Equal(MbChi.Special(MbSpecialType.LUC_PHE_BON) * 2, h.Best);
        Assert.Equal(HindsightBlock.Declare, _sheet.Hindsight.LblBest.Value);
    }

    [Fact]
    public void A_viewer_without_a_hand_in_the_deal_gets_no_hindsight()
    {
        _sheet.ViewerName = () => "watcher";
        _sheet.Load(Battle());
        _sheet.Show();
        _ui.Headless.Step();
        Assert.Null(_sheet.Hindsight!.Result);
        Assert.False(_sheet.Hindsight.Node.Find("Body")!.ActiveSelf);

        // The battle is not loaded again: the block has to ask ViewerName anew on a later frame
        // and find that "b" has a hand.
        _sheet.ViewerName = () => "b";
        _ui.Headless.Step();
        Assert.NotNull(_sheet.Hindsight.Result);
    }
}

public sealed class ArrangeLossChartTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void The_chart_draws_one_bar_per_deal_scaled_to_the_worst_and_the_average()
    {
        var chart = ArrangeLossChart.Build(_host.Root);
        // The average is the true one for these deals: (0 + 4 + 2 + 8) / 4 = 3.5.
        chart.Load([0, 4, 2, 8], 3.5);
        _host.Step(0.01f);
        Assert.Equal(string.Format(ArrangeLossChart.Average, "3.50", "4"), chart.LblAverage.Value);
        var bars = chart.Plot.Children.Where(n => n.Name.StartsWith("Bar", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, bars.Count);
        // Heights follow the losses 8 > 4 > 2 > 0. The deal that lost nothing still counts among
        // the four bars.
        Assert.True(bars[3].Size.Y > bars[1].Size.Y && bars[1].Size.Y > bars[2].Size.Y && bars[2].Size.Y > bars[0].Size.Y);
        Assert.Equal(ArrangeLossChart.PlotH - 8, bars[3].Size.Y, 3);
        Assert.Equal("8", chart.LblMax.Value);

        // A new load replaces the bars; no deals leaves the empty text.
        chart.Load([], 0);
        // No frame runs after the second Load, so the old bars must be gone when it returns.
        Assert.DoesNotContain(chart.Plot.Children, n => n.Name.StartsWith("Bar", StringComparison.Ordinal));
        Assert.Equal(ArrangeLossChart.Empty, chart.LblAverage.Value);
    }
}
