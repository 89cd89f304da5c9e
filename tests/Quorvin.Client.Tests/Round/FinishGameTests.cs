/*
 * Covers the sheet shown at the end of a deal: its result rows, closing by hand or by countdown,
 * opening the replay, the capture button and sharing a replay link. Each test gets a full headless
 * client with the sheet mounted under UIRoot, and buttons are pressed by node path, so renaming a
 * node breaks the click. The fake table records which replay call was made and for whom, which is
 * how the tests tell a replay during a round from one between deals.
 */
using Quorvin.Mb;
using Quorvin.View;

namespace Quorvin.Tests.Round;

public sealed class FinishGameTests : IDisposable
{
    private readonly ClientUi _ui = ClientUi.CreateHeadless();
    private readonly FakeTable _table = FakeTable.With("b");
    private readonly UIFinishGame _sheet;

    public FinishGameTests()
    {
        // The owner is somebody other than the local player, so that opening the owner's deal can
        // be told from opening one's own.
        _table.Room.Owner = "b";
        _sheet = UIFinishGame.Build(_ui.Headless.Root.Find("UIRoot")!, _table);
        _ui.Headless.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds a fresh battle on each call. The chicken bonus is kept apart from the 2,500 total,
    /// and it is what the icon on the first row reflects.
    /// </summary>
    private static MbBattle Battle()
    {
        var b = SeatRig.Battle(
            ("me", Cards.Ordinary, false, MbSpecialType.NONE, SeatRig.R(2_500, 1_000, 1_000, 500)),
            ("b", Cards.Other1, false, MbSpecialType.LUC_PHE_BON, SeatRig.R(-2_500, -1_000, -1_000, -500)));
        b.GameResults["me"].BonusChickCoin = 4_000;
        return b;
    }

    [Fact]
    public void A_score_table_gets_score_rows_with_colours_by_result()
    {
        _table.Room.Config.CalPoint = true;
        _sheet.Load(Battle());
        Assert.True(_sheet.header.ActiveSelf);
        Assert.False(_sheet.headerNoneScore.ActiveSelf);
        var rows = _sheet.Rows;
        Assert.Equal(2, rows.Count);
        Assert.IsNotType<FinishRowNoneScore>(rows[0]);
        // 2,500 at a cost of 1,000 is 2.5 points, shown rounded up as 3.
        Assert.Equal("<color=#e74910>3</color>", rows[0].lblScore!.Value);
        Assert.Equal("<color=#e74910>+ 2,500</color>", rows[0].lblCoin.Value);
        Assert.Equal("<color=#9a6329>- 2,500</color>", rows[1].lblCoin.Value);
        Assert.True(rows[0].iconChicken.ActiveSelf);
        Assert.False(rows[1].iconChicken.ActiveSelf);
        Assert.False(rows[0].lblSpecial.Node.ActiveSelf);
        Assert.Equal("<color=#9a6329>" + MbUtils.SpecialText(MbSpecialType.LUC_PHE_BON) + "</color>", rows[1].lblSpecial.Value);
        Assert.Equal(RoundArt.Face(Battle().AfterPlay["me"].Cards[12]), rows[0].Cards[12].Sprite);
    }

    [Fact]
    public void Without_points_the_rows_have_no_score_and_the_special_text_no_colour()
    {
        _sheet.Load(Battle());
        Assert.False(_sheet.header.ActiveSelf);
        Assert.True(_sheet.headerNoneScore.ActiveSelf);
        // IsType demands the exact class, and lblScore is null in this kind of row, so code that
        // walks the rows must check it before use.
        var row = Assert.IsType<FinishRowNoneScore>(_sheet.Rows[1]);
        Assert.Null(row.lblScore);
        Assert.Equal("<color=#8C5118FF>- 2,500</color>", row.lblCoin.Value);
        Assert.Equal(MbUtils.SpecialText(MbSpecialType.LUC_PHE_BON), row.lblSpecial.Value);
        // reloading replaces the rows
        _sheet.Load(Battle());
        Assert.Equal(2, _sheet.Rows.Count);
    }

    /// <summary>
    /// The action is used up by the first Hide. Hiding a hidden sheet or showing it again does not
    /// bring it back; it has to be assigned anew for each showing.
    /// </summary>
    [Fact]
    public void The_close_action_runs_once()
    {
        var runs = 0;
        _sheet.OnClose = () => runs++;
        _sheet.Show();
        _sheet.Hide();
        _sheet.Hide();
        _sheet.Show();
        _sheet.Hide();
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData(true, "me")]
    [InlineData(false, "b")]
    public void During_a_round_the_replay_asks_first_and_opens_the_players_own_deal_or_the_owners(bool member, string expected)
    {
        // Emptying seat 0 makes IsMember false, and the replay then falls back on the owner's
        // deal.
        if (!member) _table.Room.Members[0] = null;
        _table.Room.State = 2;
        _sheet.Show();
        _ui.Headless.Click("UIRoot/UIFinishGame/Panel/Buttons/btnViewBattle");
        Assert.Equal(UIFinishGame.ReplayQuestion, _ui.Views.confirm.Node.Find("Panel/Message")!.GetComponent<Quorvin.Ui.Text>()!.Value);
        // The answer goes through LeaveToLastDeal, which leaves the table; ViewLastDeal must stay
        // unused during a round.
        _ui.Headless.Click("Overlay/Confirm/Panel/btnOk");
        Assert.Equal([expected], _table.LastDeals);
        Assert.Empty(_table.ViewedDeals);
    }

    [Theory]
    [InlineData(true, "me")]
    [InlineData(false, "b")]
    public void Between_deals_the_replay_opens_over_the_table_without_a_question(bool member, string expected)
    {
        if (!member) _table.Room.Members[0] = null;
        var closed = 0;
        _sheet.OnClose = () => closed++;
        // The room keeps its initial state here, so the click asks nothing, goes through
        // ViewLastDeal and closes the sheet, running the close action once.
        _sheet.Show(autoClose: true);
        _ui.Headless.Click("UIRoot/UIFinishGame/Panel/Buttons/btnViewBattle");
        Assert.False(_ui.Views.confirm.IsShowing);
        Assert.Equal([expected], _table.ViewedDeals);
        Assert.Empty(_table.LastDeals);
        Assert.False(_sheet.Shown);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Between_deals_the_sheet_counts_down_on_its_close_button_and_closes_itself()
    {
        var closed = 0;
        _sheet.OnClose = () => closed++;
        _sheet.Show(autoClose: true);
        var label = _sheet.btnClose.Node.Find("Label")!.GetComponent<Quorvin.Ui.Text>()!;
        Assert.Equal("Đóng (8)", label.Value);
        // After 3.05 of the 8 seconds 4.95 remain, and the label rounds up to 5.
        _ui.Headless.Run(3.05f, 0.05f);
        Assert.Equal("Đóng (5)", label.Value);
        Assert.True(_sheet.Shown);
        // Together with the 3.05 seconds already run this ends 0.05 s past the limit, just enough
        // for the sheet to close itself.
        _ui.Headless.Run((float)UIFinishGame.AutoCloseSeconds - 3f, 0.05f);
        Assert.False(_sheet.Shown);
        Assert.Equal(1, closed);
        Assert.Equal(UIFinishGame.CloseLabel, label.Value);
        // shown without the countdown (the replay's sheet) it stays up
        _sheet.Show();
        _ui.Headless.Run((float)UIFinishGame.AutoCloseSeconds + 1, 0.25f);
        Assert.True(_sheet.Shown);
    }

    [Fact]
    public void The_capture_button_sits_above_the_sheet_while_it_shows_and_goes_back_after()
    {
        var root = _ui.Headless.Root.Find("UIRoot")!;
        var capture = CaptureButton.Create(root).Node;
        // Puts the sheet on top of its siblings, so the button could not be reached if Show left
        // it under UIRoot.
        _sheet.Node.SetAsLastSibling();
        _sheet.Show(autoClose: true);
        Assert.Same(_sheet.Node, capture.Parent);
        _ui.Headless.Reach(capture);   // throws when anything covers it
        _sheet.Hide();
        Assert.Same(root, capture.Parent);
    }

    [Fact]
    public void Sharing_copies_the_replay_link_and_says_so()
    {
        _sheet.Show();
        _ui.Headless.Click("UIRoot/UIFinishGame/Panel/Buttons/btnShare");
        Assert.Equal(UIFinishGame.SharedText, _ui.Toasts.curentmsg);
        // "me" is seated in this test, so the link names the local player; "b" would be the
        // owner's name for a mere viewer.
        var user = _table.IsMember() ? _table.MyName : "b";
        var link = _ui.Scope.Platform.Clipboard.GetText();
        Assert.NotNull(link);
        Assert.Equal(ReplayLink.ForLastDeal(user), link);
        // The launch link names the player whose last deal it opens.
        Assert.Equal(user, Uri.UnescapeDataString(link[(link.IndexOf('=') + 1)..]));
    }

    /// <summary>
    /// Blank names and names with a hyphen give null rather than a link or an exception, so callers
    /// must handle null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("an-ha")]
    public void A_name_the_link_cannot_carry_gives_no_link(string name) => Assert.Null(ReplayLink.ForLastDeal(name));

    [Fact]
    public void Without_a_clipboard_sharing_keeps_the_old_notice()
    {
        // The clipboard is replaced before the click. Its refusal to take the text is what leads
        // to ShareText instead of SharedText.
        _ui.Scope.Platform.Clipboard = new NoClipboard();
        _sheet.Show();
        _ui.Headless.Click("UIRoot/UIFinishGame/Panel/Buttons/btnShare");
        Assert.Equal(UIFinishGame.ShareText, _ui.Toasts.curentmsg);
    }

    /// <summary>
    /// Acts as a platform that cannot copy: SetText reports failure and GetText has nothing to
    /// return.
    /// </summary>
    private sealed class NoClipboard : IClipboard
    {
        public bool SetText(string text) => false;
        public string? GetText() => null;
    }
}
