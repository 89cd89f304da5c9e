/*
 * Runs the history tab in a headless UI with a recorded session, from the first load to closing.
 * The constructor loads the screen, which at once sends the request for page 0; each test then
 * supplies the answers itself. A first page, of the full list or of a searched day, loads in two
 * steps: the NH_LICHSU_DAU reply triggers the NH_CHIAGA request, and the reply to that completes
 * it. Later pages, reached by pulling the list, need just the first of these replies. Searches and
 * the full list are kept apart, and replays are collected in a list instead of being played.
 */
using System.Numerics;
using Quorvin.Mb;
using Quorvin.Tests.ScreenManager;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.History;

public sealed class HistoryTabTests : IDisposable
{
    private readonly ClientUi _ui;
    private readonly RecordingSession _session;
    private readonly List<string> _replays = new();

    /// <summary>
    /// The table view is registered as a probe, enough for the replay test to have a table to
    /// leave.
    /// </summary>
    public HistoryTabTests()
    {
        (_ui, _session) = TestUi.Make((LichSuScreen.Name, LichSuScreen.Build), (Quorvin.Views.Mb, ProbeScreen.Template(ViewType.Single)));
        _ui.Views.Load(LichSuScreen.Name);
        // Set after Load, because Tab finds the screen through the view manager. The name decides
        // whose result and balance the rows show, so it must match the player in the pages built
        // below.
        Tab.UserName = () => "alice";
        Tab.Replay = _replays.Add;
    }

    public void Dispose() => _ui.Dispose();

    private HeadlessHost Host => _ui.Headless;
    private LichsuTab Tab => _ui.Views.Get<LichSuScreen>(LichSuScreen.Name)!.Tab;
    /// <summary>
    /// Bodies as JSON text in sending order, so a test can compare whole requests and take the
    /// latest with [^1].
    /// </summary>
    private List<string> Sent(int code) => _session.Sent.Where(s => s.Code == code).Select(s => Utils.ToJson(s.Data!)).ToList();

    /// <summary>
    /// Runs one frame after the message, so the list has reacted before the next check.
    /// </summary>
    private void Deliver(int code, object? data, bool success = true)
    {
        _session.Deliver(new SocketMsg { Command = code, Data = data, Success = success });
        Host.Step();
    }

    private static readonly DateTime T0 = new(2024, 12, 31, 20, 0, 0);

    /// <summary>
    /// Entries are one hour apart and go on across pages: entry i of page p lies p * 10 + i hours
    /// before T0. Pages are thus in newest-first order, and page 1 starts 10 hours back. Each deal
    /// gives alice 10,000 + 1,500 = 11,500.
    /// </summary>
    private static S2CHistoryBattle Page(int page, int total, int count = 10) => new()
    {
        page = page, totalPage = total, pageSize = 10,
        games = Enumerable.Range(0, count).Select(i =>
        {
            var g = new GameBattle { Id = $"d{page}_{i}", CreatedOn = T0.AddHours(-(page * 10 + i)), Description = "Ván " + i };
            g.BeforePlay["alice"] = new MbGame { UserName = "alice", Details = new Player { Zen = 10_000 } };
            g.GameResults["alice"] = new MbResult { TotalCoin = 1_500 };
            return g;
        }).ToList(),
    };

    /// <summary>
    /// An empty call is a valid answer: it ends the first load without adding rows.
    /// </summary>
    private static S2CHistoryBattle Pot(params GameBattle[] entries) => new() { games = entries.ToList(), totalPage = 1, pageSize = 10 };

    private ItemHistoryBattleUI Row(int i) => Tab.List.GetShownRow(i)!.GetComponent<ItemHistoryBattleUI>()!;

    /// <summary>Pulls the list up by <paramref name="distance"/> and lets go.</summary>
    private void Pull(float distance = 1400)
    {
        var list = Tab.List.Node;
        var a = list.WorldCenter - new Vector2(700, 0);
        // A positive Y moves the pointer up, which draws later rows into view; the extra step lets
        // the tab react to the release.
        Host.DragPoints(a, a + new Vector2(0, distance), 20);
        Host.Step();
    }

    private void OpenWithFirstPage(int total)
    {
        // Both replies are needed, in this order. The run afterwards gives the list time to settle
        // before a test pulls it.
        Deliver(Commands.NH_LICHSU_DAU, Page(0, total));
        Deliver(Commands.NH_CHIAGA, Pot());
        Host.Run(1f);
    }

    [Fact]
    public void OpeningLoadsTheFirstPageThenMergesThePotEntries()
    {
        // The request was already sent by the constructor's Load. The pot request must wait until
        // this page is answered, and the overlay stays up through both steps.
        Assert.Equal(["""{"Page":0,"PageSize":10}"""], Sent(Commands.NH_LICHSU_DAU));
        Assert.True(_ui.Views.loadding.IsShowing);
        Assert.Empty(Sent(Commands.NH_CHIAGA));

        Deliver(Commands.NH_LICHSU_DAU, Page(0, 1));
        Assert.Equal(["""{"Page":0,"PageSize":10}"""], Sent(Commands.NH_CHIAGA));
        Assert.True(_ui.Views.loadding.IsShowing);

        // Five minutes after T0, so it sorts above all the deals: 10 deals + 1 entry = 11 rows,
        // with this one at index 0.
        var pot = new GameBattle { Id = "pot", CreatedOn = T0.AddMinutes(5), Coin = 500, CurrentCoin = 9_000, Description = "Ăn gà" };
        Deliver(Commands.NH_CHIAGA, Pot(pot));
        Assert.False(_ui.Views.loadding.IsShowing);
        Assert.Equal(11, Tab.List.ItemCount);

        var first = Row(0);
        Assert.Equal("pot", first.datas!.Id);
        Assert.Equal("+500", first.ketqua.Value);
        Assert.Equal("+9,000", first.sodu.Value);
        // A coin entry has no deal behind it, so its row offers no replay, unlike the deal in the
        // next row.
        Assert.False(first.ReplayButton!.ActiveSelf);

        var deal = Row(1);
        Assert.Equal("31/12/2024\n20:00", deal.Date.Value);
        Assert.Equal("+1,500", deal.ketqua.Value);
        Assert.Equal("+11,500", deal.sodu.Value);
        Assert.True(deal.ReplayButton!.ActiveSelf);
    }

    [Fact]
    public void PullsLoadTheFollowingPagesUntilTheLast()
    {
        OpenWithFirstPage(total: 3);
        Pull();
        // Letting go past the end sends the request for page 1 and shows the tip row until the
        // answer comes.
        Assert.Equal(LoadingTipStatus.WaitLoad, Tab.mLoadingTipStatus);
        Assert.Equal(TipText, Tab.TipRow?.Find("Text")?.GetComponent<Text>()?.Value);
        Assert.Equal("""{"Page":1,"PageSize":10}""", Sent(Commands.NH_LICHSU_DAU)[^1]);
        Deliver(Commands.NH_LICHSU_DAU, Page(1, 3));
        Assert.Equal(LoadingTipStatus.None, Tab.mLoadingTipStatus);
        // The new page is appended to the old one: 10 + 10. No pot reply is needed this time.
        Assert.Equal(20, Tab.List.ItemCount);
        Host.Run(1f);

        // With 20 rows the end lies further away, so the drag has to be longer than the first one.
        Pull(2600);
        Assert.Equal("""{"Page":2,"PageSize":10}""", Sent(Commands.NH_LICHSU_DAU)[^1]);
        Deliver(Commands.NH_LICHSU_DAU, Page(2, 3));
        Assert.Equal(30, Tab.List.ItemCount);
        Assert.Equal(2, Tab.Shown.page);
        Host.Run(1f);

        var sent = _session.Sent.Count;
        // Pages count from 0, so page 2 is the last of 3. The pull must send nothing and leave no
        // tip row behind.
        Pull(3800);
        Assert.Equal(sent, _session.Sent.Count);
        Assert.Equal(LoadingTipStatus.None, Tab.mLoadingTipStatus);
        Assert.Equal(30, Tab.List.ItemCount);
        Assert.Null(Tab.TipRow);
    }

    private const string TipText = LichsuTab.TipLoading;

    [Fact]
    public void ShortPullDoesNotLoad()
    {
        OpenWithFirstPage(total: 3);
        var sent = _session.Sent.Count;
        // The drag of 300 is too short to trigger loading, so no request goes out and the status
        // stays None.
        Pull(300);
        Assert.Equal(sent, _session.Sent.Count);
        Assert.Equal(LoadingTipStatus.None, Tab.mLoadingTipStatus);
    }

    [Fact]
    public void SearchingAFutureDayIsRefusedAndTodayIsSent()
    {
        OpenWithFirstPage(total: 1);
        // Taken from the host's clock, not from a fixed date, so the test holds on any day.
        var now = Host.Clock.Now;
        var tomorrow = now.Date.AddDays(1);
        Tab.Select(tomorrow.Day, tomorrow.Month, tomorrow.Year);
        var sent = _session.Sent.Count;
        Host.Click("UIRoot/UILichSu/Tab/SearchBar/btnSearch");
        Assert.Equal(HistoryRules.MsgFutureSearch, _ui.Toasts.curentmsg);
        // The refusal comes before any request, and isSearch stays false, so the full list remains
        // the one in use.
        Assert.Equal(sent, _session.Sent.Count);
        Assert.False(Tab.isSearch);

        Tab.Select(now.Day, now.Month, now.Year);
        Host.Click("UIRoot/UILichSu/Tab/SearchBar/btnSearch");
        // A day search is the ordinary page request with Year, Month and Day added after the
        // paging keys.
        var day = $$"""{"Page":0,"PageSize":10,"Year":{{now.Year}},"Month":{{now.Month}},"Day":{{now.Day}}}""";
        Assert.Equal(day, Sent(Commands.NH_LICHSU_DAU)[^1]);
        Assert.True(Tab.isSearch);

        Deliver(Commands.NH_LICHSU_DAU, Page(0, 2, 3));
        // The pot request repeats the searched day. The 3 results become the shown list, while the
        // 10 rows of the full list are kept untouched.
        Assert.Equal(day, Sent(Commands.NH_CHIAGA)[^1]);
        Assert.Equal(3, Tab.Shown.games.Count);
        Assert.Equal(10, Tab.all.games.Count);
    }

    [Fact]
    public void LoadingMoreOfASearchedDayAsksForThatDayAgain()
    {
        OpenWithFirstPage(total: 1);
        var now = Host.Clock.Now;
        // No Select call is needed, since the selectors start on today.
        Host.Click("UIRoot/UILichSu/Tab/SearchBar/btnSearch");
        Deliver(Commands.NH_LICHSU_DAU, Page(0, 2));
        Deliver(Commands.NH_CHIAGA, Pot());
        Host.Run(1f);
        Pull();
        Assert.Equal($$"""{"Page":1,"PageSize":10,"Year":{{now.Year}},"Month":{{now.Month}},"Day":{{now.Day}}}""", Sent(Commands.NH_LICHSU_DAU)[^1]);
        Deliver(Commands.NH_LICHSU_DAU, Page(1, 2));
        // The next page joins the search list, 10 + 10, and the full list keeps its own 10.
        Assert.Equal(20, Tab.search.games.Count);
        Assert.Equal(10, Tab.all.games.Count);
    }

    [Fact]
    public void DaySelectorStartsOnTodayAndFollowsTheMonth()
    {
        var now = Host.Clock.Now;
        Assert.Equal((now.Day, now.Month, now.Year), (Tab.SelectedDay, Tab.SelectedMonth, Tab.SelectedYear));
        Tab.Select(31, 1, 2024);
        // The selector values are indexes from 0, so month 1 is February. The chosen 31st does not
        // exist there and falls back to the 29th, the last day in 2024.
        Tab.drThang.Value = 1;
        Assert.Equal(29, Tab.DayCount);
        Assert.Equal(29, Tab.SelectedDay);
        // The year index counts from FirstYear. Moving to 2023 drops 29 February, and month index
        // 3 below is April with 30 days.
        Tab.drNam.Value = 2023 - HistoryRules.FirstYear;
        Assert.Equal(28, Tab.DayCount);
        Tab.drThang.Value = 3;
        Assert.Equal(30, Tab.DayCount);
    }

    [Fact]
    public void RowButtonsPlayTheDealAndShowTheWholeDescription()
    {
        var page = Page(0, 1, 2);
        page.games[0].Description = new string('m', 70);
        Deliver(Commands.NH_LICHSU_DAU, page);
        // Three days older than the deals, so it sorts last and becomes row 2, after two deals.
        Deliver(Commands.NH_CHIAGA, Pot(new GameBattle { Id = "pot", CreatedOn = T0.AddDays(-3), Description = "gà" }));
        Assert.Equal(new string('m', 62) + "...", Row(0).decretion.Value);

        Host.Click(Row(0).ReplayButton!);
        // The replay is requested by the deal's Id; d0_0 is entry 0 of page 0.
        Assert.Equal(["d0_0"], _replays);

        Host.Click(Row(0).Node.Find("btnDescription")!);
        Assert.True(_ui.Views.battleServices.Node.ActiveSelf);
        Assert.Equal(new string('m', 70), _ui.Views.battleServices.Label.Value);

        // Hidden by hand so that the next check can tell whether the calls on row 2 open it again.
        _ui.Views.battleServices.Node.SetActive(false);
        // Row 2 is a coin entry with a short description, so neither call may do anything: no
        // panel, and no second replay.
        Row(2).ReviewString();
        Row(2).previewData();
        Assert.False(_ui.Views.battleServices.Node.ActiveSelf);
        Assert.Equal(["d0_0"], _replays);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReplayFromAShownTableAsksAndLeavesTheTableFirst(bool confirm)
    {
        // The table is loaded over the history screen, whose tab is still reachable through the
        // view manager.
        _ui.Views.Load(Quorvin.Views.Mb);
        Tab.PlayDeal("d9");
        Assert.True(_ui.Views.confirm.IsShowing);
        Assert.Equal(UIFinishGame.ReplayQuestion, _ui.Views.confirm.Message.Value);
        Host.Click(confirm ? "Overlay/Confirm/Panel/btnOk" : "Overlay/Confirm/Panel/btnCancel");
        // Agreeing sends ROOM_LEAVE once, starts the replay and brings the history screen back.
        // Cancelling sends nothing and leaves the table as the current view.
        Assert.Equal(confirm ? ["d9"] : [], _replays);
        Assert.Equal(confirm ? 1 : 0, _session.Sent.Count(s => s.Code == Commands.ROOM_LEAVE));
        Assert.Equal(confirm ? LichSuScreen.Name : Quorvin.Views.Mb, _ui.Views.Current?.VName);
    }

    [Fact]
    public void ClosingRemovesTheListeners()
    {
        // Exactly one listener while the screen is open. Both commands must drop to 0 after
        // closing, or a closed tab would go on handling replies.
        Assert.Equal(1, _session.Count(Commands.NH_LICHSU_DAU));
        OpenWithFirstPage(total: 1);
        Host.Click("UIRoot/UILichSu/TopBar/btnBack");
        Host.Step();
        Assert.Equal(0, _session.Count(Commands.NH_LICHSU_DAU));
        Assert.Equal(0, _session.Count(Commands.NH_CHIAGA));
    }

    [Fact]
    public void RefusedPageHidesTheOverlayAndKeepsTheList()
    {
        Deliver(Commands.NH_LICHSU_DAU, null, success: false);
        Assert.False(_ui.Views.loadding.IsShowing);
        // Without a first page there is nothing to merge into, so the second step is not started;
        // the overlay must still go, or the screen would stay covered.
        Assert.Empty(Sent(Commands.NH_CHIAGA));
        Assert.Empty(Tab.all.games);
    }
}
