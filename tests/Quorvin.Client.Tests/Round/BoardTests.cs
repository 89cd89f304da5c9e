/*
 * Runs the card-sorting board on a headless host against a fake table that records swaps and
 * button presses. The constructor builds the board and sets a deadline; Load then deals the cards,
 * shows the board and steps the host, after which a test taps, drags or swaps and reads the board
 * or the table's records. Slots 0 to 4 form hand 0, slots 5 to 9 hand 1 and slots 10 to 12 hand 2,
 * and an earlier hand must not be weaker than the next.
 */
using Quorvin.Mb;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Round;

public sealed class BoardTests
{
    private readonly HeadlessHost _host = new();
    private readonly FakeTable _table = FakeTable.With("b");
    private readonly UISort _board;

    public BoardTests()
    {
        _board = UISort.Build(_host.Root, _table);
        // Measured on the host's clock, not real time. A deadline already reached hides the board,
        // so tests start with 60 seconds left.
        _table.EndAt = _host.Clock.Now.AddSeconds(60);
    }

    /// <summary>
    /// The area is set first, so it is in place when Initialize and Show run.
    /// </summary>
    private void Load(string cards, int area = 0)
    {
        _table.Room.Config.Area = area;
        _board.Initialize(new MbGame { Cards = Cards.Parse(cards) });
        _board.Show();
        _host.Step(0.01f);
    }

    private string Path(int slot) => $"UISort/Slots/{slot}/Image";

    /// <summary>
    /// The text drops the fraction, but the shake goes by the exact time: 10.4 and 10.0 both read
    /// "10", yet only 10.0 shakes. Past the deadline the text stays at "0" instead of going
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(10.4, "10", false, true)]
    [InlineData(10.0, "10", true, true)]
    [InlineData(0.0, "0", true, false)]
    [InlineData(-3.0, "0", true, false)]
    [InlineData(11.9, "11", false, true)]
    public void Countdown_shows_whole_seconds_shakes_from_ten_and_hides_at_zero(double left, string text, bool shakes, bool shown)
    {
        Load(Cards.Ordinary);
        _table.EndAt = _host.Clock.Now.AddSeconds(left);
        // A frame of zero length lets the board update without using up any of the time left.
        _host.Frame(0);
        Assert.Equal(text, _board.lblTime.Value);
        Assert.Equal(shakes, _board.shark is not null);
        Assert.Equal(shown, _board.Shown);
        Assert.Empty(_table.Swaps);
    }

    [Fact]
    public void Pairs_out_of_order_mark_the_first_hand_and_foul_until_exchanged()
    {
        // hand 0 pair of fives, hand 1 pair of nines, hand 2 no pair
        Load("5s 5h 2c 3d 7s 9s 9h Jc Qd 4h Ac Kd 8c");
        Assert.True(_board.States[0].IsWeaker);
        Assert.False(_board.States[1].IsWeaker);
        Assert.True(_board.failure.ActiveSelf);
        Assert.Equal("Đôi", _board.Lables[0].Value);

        // These two swaps bring the nines into hand 0 and the fives into hand 1, which puts the
        // pairs in order. Slot 0 then shows the nine of spades.
        _board.Swap(0, 5);
        _board.Swap(1, 6);
        Assert.False(_board.States[0].IsWeaker);
        Assert.False(_board.failure.ActiveSelf);
        Assert.Equal([(0, 5), (1, 6)], _table.Swaps);
        Assert.Equal("cards/normal_7_0", _board.Cards[0].mImg!.Sprite);
    }

    /// <summary>
    /// The ace counts low in A-2-3-4-5, so that straight loses to 2-3-4-5-6: it is marked when in
    /// front and not when behind.
    /// </summary>
    [Theory]
    [InlineData("Ac 2d 3h 4s 5c 2s 3c 4d 5h 6s Kd Qh 9c", true)]
    [InlineData("2s 3c 4d 5h 6s Ac 2d 3h 4s 5c Kd Qh 9c", false)]
    public void Straights_compare_by_their_value(string cards, bool weaker)
    {
        Load(cards);
        Assert.Equal(weaker, _board.States[0].IsWeaker);
    }

    /// <summary>
    /// Hand 1 is a heart flush and hand 2 three sevens, so hand 1 is in order. Hand 2 has no hand
    /// after it to be weaker than.
    /// </summary>
    [Fact]
    public void Last_hand_always_in_order_and_a_flush_over_three_of_a_kind_is_not_marked()
    {
        Load("Ks Kh Kd Kc 2s 3h 5h 8h Jh Ah 7c 7d 7s");
        Assert.False(_board.States[1].IsWeaker);
        Assert.False(_board.States[2].IsWeaker);
        Assert.Equal("Sám", _board.Lables[2].Value);
    }

    /// <summary>
    /// The first tap marks a slot and holds it in item1. Tapping it again clears it; tapping
    /// another slot swaps the two and clears it as well.
    /// </summary>
    [Fact]
    public void Tapping_one_card_twice_exchanges_nothing_and_two_cards_exchange()
    {
        Load(Cards.Ordinary);
        _host.Click(Path(3));
        Assert.True(_host.IsShown("UISort/Slots/3/Mark"));
        _host.Click(Path(3));
        Assert.False(_host.IsShown("UISort/Slots/3/Mark"));
        Assert.Empty(_table.Swaps);

        _host.Click(Path(3));
        _host.Click(Path(11));
        Assert.Equal([(3, 11)], _table.Swaps);
        Assert.Null(_board.item1);
        Assert.False(_host.IsShown("UISort/Slots/3/Mark"));
    }

    [Fact]
    public void A_drag_cancels_a_tap_selection_and_drops_exchange_the_two_slots()
    {
        Load(Cards.Ordinary);
        // Taken before the drag, so the same card object can be looked for in slot 12 afterwards.
        var moved = _board._cards[2];
        _host.Click(Path(3));
        _host.Drag(Path(2), Path(12));
        Assert.False(_host.IsShown("UISort/Slots/3/Mark"));
        Assert.Null(_board.item1);
        Assert.Equal([(2, 12)], _table.Swaps);
        Assert.Same(moved, _board._cards[12]);
        Assert.Equal(RoundArt.Face(moved), _board.Cards[12].mImg!.Sprite);
        _host.Step(0.02f);
        Assert.Equal(0, _board.dragCanvas.ChildCount);

        // the next tap starts a new selection
        _host.Click(Path(5));
        Assert.True(_host.IsShown("UISort/Slots/5/Mark"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_declare_button_is_offered_in_the_top_area_only(int area, bool shown)
    {
        Load(Cards.Ordinary, area);
        Assert.Equal(shown, _board.btnSpecialSubmit.Node.ActiveSelf);
    }

    [Fact]
    public void Board_buttons_reach_the_table()
    {
        // Area 2 is needed here because the declare button is inactive in the other areas.
        Load(Cards.Ordinary, 2);
        _host.Click("UISort/Buttons/btnSubmit");
        _host.Click("UISort/Buttons/btnSpecialSubmit");
        Assert.Equal(1, _table.Submits);
        Assert.Equal(1, _table.Specials);
    }

    [Fact]
    public void Auto_arrange_plays_the_solver_arrangement_as_swaps()
    {
        Load("5s 5h 2c 3d 7s 9s 9h Jc Qd 4h Ac Kd 8c");
        // Worked out before the click, since the click rearranges _cards. The deal is one that
        // starts as a foul, so the solver has something to move.
        var expected = MbSolver.Arrange(_board._cards).Cards.Select(c => c.Index).ToList();
        _host.Click("UISort/Buttons/btnAuto");
        Assert.Equal(expected, _board._cards.Select(c => c.Index));
        Assert.NotEmpty(_table.Swaps);
        Assert.False(_board.failure.ActiveSelf);
        for (var i = 0; i < 13; i++) Assert.Equal(RoundArt.Face(_board._cards[i]), _board.Cards[i].mImg!.Sprite);
    }

    [Fact]
    public void Swaps_to_reach_an_order_replay_to_it()
    {
        var current = Cards.Parse(Cards.Ordinary);
        var target = current.AsEnumerable().Reverse().ToList();
        var work = current.ToList();
        // Each pair refers to positions as the earlier swaps left them, so they must be replayed
        // in order. Working on a copy keeps current intact for the last check.
        foreach (var (s, t) in UISort.SwapsTo(current, target)) (work[s], work[t]) = (work[t], work[s]);
        Assert.Equal(target, work);
        Assert.Empty(UISort.SwapsTo(current, current));
    }

    [Fact]
    public void Initialize_without_a_game_keeps_the_board_and_stops_the_shake()
    {
        Load(Cards.Ordinary);
        // Five seconds is inside the ten-second range, so the next frame starts the shake that a
        // new game must then end.
        _table.EndAt = _host.Clock.Now.AddSeconds(5);
        _host.Frame(0);
        Assert.NotNull(_board.shark);
        var before = _board._cards;
        // Null must leave the very same card list in place, not an equal copy or an empty one.
        _board.Initialize(null);
        Assert.Same(before, _board._cards);
        _board.Initialize(new MbGame { Cards = Cards.Parse(Cards.Other1) });
        Assert.Null(_board.shark);
    }
}
