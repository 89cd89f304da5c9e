/*
 * Drives the ranking board and the event screen through a started client and reads the resulting
 * widgets. A test signs in, opens the screen by a menu click or by loading it directly, pushes the
 * server's reply and then checks lists, labels, overlay, toast or dialog. Both classes keep a
 * ClientFixture of their own; xUnit creates a new instance for each test case, so no state passes
 * between cases and Dispose ends the client each time. The screens are looked up through the
 * fixture on each access, so they have to be loaded before a test touches them.
 */
using System.Text.Json;
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Rankings;

public sealed class RankingsTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private BangVangController Board => F.Screen<BangVangController>(BangVangController.Name);

    /// <summary>A board as the server writes it: an object keyed by id, in rank order, or "[]" when empty.</summary>
    private static object BoardOf(int count, string me, Func<int, RankModel>? make = null)
    {
        if (count == 0) return new { list = Array.Empty<object>(), me };
        // Nothing is removed from this dictionary, so it is written out in insertion order. For i
        // = 0, 1, 2 the keys are 900, 893, 886, which come back as the players' _id in that order.
        var list = new Dictionary<string, RankModel>();
        // Keys deliberately out of numeric order: the order received is the ranking.
        for (var i = 0; i < count; i++)
            list[(900 - i * 7).ToString()] = make?.Invoke(i) ?? new RankModel { DisplayName = "P" + i, Zen = 1_000_000 - i, Lv = 20 - i, Exp = 100 + i, Value = 30 - i };
        return new { list, me };
    }

    /// <summary>
    /// Takes the player's route: sign in, click the menu button, check that one request went out
    /// and the overlay is up, then answer it. Boards left null default to 7, 2 and 0 players, so a
    /// test passes just the one it is about.
    /// </summary>
    private void Open(object? xu = null, object? lv = null, object? dh = null)
    {
        F.SignInToLobby();
        F.Host.Click(F.Host.Find("UIRoot/UILobby/Menu/btnBangVang"));
        Assert.Equal(BangVangController.Name, F.Top);
        Assert.Single(F.SentOf(Commands.BANGVANG_ALL));
        Assert.True(F.Views.loadding.Node.ActiveSelf);
        // One reply carries all three boards, which is why the tab tests click a tab without
        // pushing anything more.
        F.Push(Commands.BANGVANG_ALL, new { Xu = xu ?? BoardOf(7, "Bạn đang xếp hạng 3"), Lv = lv ?? BoardOf(2, "Hạng Lv"), DH = dh ?? BoardOf(0, "Chưa có") });
        F.Host.Step();
    }

    /// <summary>
    /// Flattens the visible rows into rank order: rows sorted by index, then the children named "0"
    /// up to PerLine - 1 within each. Unused slots are included, so 7 players give 10 entries, and
    /// with the list at its top entry n is the player of rank n + 1.
    /// </summary>
    private List<(int Line, RankingItem Item)> Shown() =>
        Board.List.ShownRows.OrderBy(r => r.Index)
            .SelectMany(r => Enumerable.Range(0, BangVangController.PerLine)
                .Select(s => (r.Index, r.Row.Find(s.ToString())!.GetComponent<RankingItem>()!)))
            .ToList();

    [Fact]
    public void Seven_players_make_two_lines_and_only_the_first_three_are_highlighted()
    {
        Open();
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        Assert.Equal(2, Board.List.ItemCount);
        var items = Shown();
        Assert.Equal(10, items.Count);
        // Two lines of five slots hold seven players, so slots 7 to 9 exist but must be inactive.
        Assert.Equal(7, items.Count(x => x.Item.Node.ActiveSelf));
        Assert.False(items[7].Item.Node.ActiveSelf);
        // Index 2 is rank 3, the last with the top frame; index 3 is the first plain one. Checking
        // both sides pins the boundary.
        Assert.Equal(RankingItem.FrameTop, items[2].Item.FrameName);
        Assert.Equal(RankingItem.FramePlain, items[3].Item.FrameName);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7"], items.Take(7).Select(x => x.Item.txtRank.Value));
        Assert.Equal("P0", items[0].Item.txtName.Value);
        Assert.Equal("1,000,000", items[0].Item.txtValue.Value);
        Assert.Equal("badges/icon-xu", items[0].Item.imgIcon.Sprite);
        Assert.Equal("Bạn đang xếp hạng 3", Board.txtMe.Value);
        Assert.Equal(BangVangController.NoticeXu, Board.txtNotice.Value);
        Assert.Equal(["900", "893", "886"], Board.Players.Take(3).Select(p => p._id));
    }

    /// <summary>
    /// The level tab puts the level in the main text and the experience in the second. The
    /// experience is expected without digit grouping, unlike the amount on the first tab, which
    /// reads 1,000,000.
    /// </summary>
    [Fact]
    public void The_level_board_shows_the_level_and_the_experience_on_a_second_line()
    {
        Open(lv: BoardOf(1, "me", _ => new RankModel { DisplayName = "Lão", Lv = 12, Exp = 123456 }));
        F.Host.Click(F.Host.Find("UIRoot/UIBangVang/Tabs/tgCcapdo"));
        Assert.Equal(BangVangController.NoticeLv, Board.txtNotice.Value);
        var first = Shown()[0].Item;
        Assert.Equal("Cấp độ 12", first.txtValue.Value);
        Assert.Equal("123456", first.txtValue2.Value);
        Assert.True(first.txtValue2.Node.ActiveSelf);
        Assert.Equal("me", Board.txtMe.Value);
        Assert.Equal(1, Board.List.ItemCount);
    }

    /// <summary>
    /// The standing text travels beside the list in the reply, so it must appear even when there
    /// are no players to show.
    /// </summary>
    [Fact]
    public void An_empty_special_hand_board_shows_no_players_but_its_standing()
    {
        Open(dh: BoardOf(0, "Bạn chưa có tên trong bảng xếp hạng"));
        F.Host.Click(F.Host.Find("UIRoot/UIBangVang/Tabs/tgThanBinh"));
        Assert.Empty(Board.Players);
        Assert.Equal(0, Board.List.ItemCount);
        Assert.Equal("Bạn chưa có tên trong bảng xếp hạng", Board.txtMe.Value);
        Assert.Equal(BangVangController.NoticeDh, Board.txtNotice.Value);
    }

    /// <summary>
    /// This tab takes its number from Value and leaves the second text inactive, so a slot that can
    /// show two texts shows one here.
    /// </summary>
    [Fact]
    public void The_special_hand_board_counts_declarations()
    {
        Open(dh: BoardOf(1, "x", _ => new RankModel { DisplayName = "Thần", Value = 9 }));
        F.Host.Click(F.Host.Find("UIRoot/UIBangVang/Tabs/tgThanBinh"));
        Assert.Equal("9 lần", Shown()[0].Item.txtValue.Value);
        Assert.False(Shown()[0].Item.txtValue2.Node.ActiveSelf);
    }

    [Fact]
    public void Choosing_the_tab_already_shown_changes_nothing()
    {
        Open();
        var before = Board.Players;
        // A value the screen would not write itself: if the tab were rebuilt, the marker would be
        // overwritten. The same list reference shows that the players were not built again either.
        Board.txtMe.Value = "marker";
        Board.SwitchTab(Board.Tabs[0]);
        Assert.Same(before, Board.Players);
        Assert.Equal("marker", Board.txtMe.Value);
    }

    /// <summary>
    /// With no data and success false, the message goes to the toast, the overlay still has to
    /// close, and the player list must be empty rather than null.
    /// </summary>
    [Fact]
    public void A_failed_reply_is_toasted_and_the_board_stays_empty()
    {
        F.SignInToLobby();
        F.Views.Load(BangVangController.Name);
        F.Push(Commands.BANGVANG_ALL, null, success: false, message: "Bảng xếp hạng đang cập nhật");
        Assert.Equal("Bảng xếp hạng đang cập nhật", F.LastToast);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        Assert.Empty(Board.Players);
    }

    /// <summary>
    /// An empty array, a string holding "[]" and null all count as no players. In the last case key
    /// 5 precedes key 2, so sorting by key would fail the check; the keys become the players' _id.
    /// </summary>
    [Theory]
    [InlineData("[]", 0)]
    [InlineData("\"[]\"", 0)]
    [InlineData("null", 0)]
    [InlineData("{\"5\":{\"DisplayName\":\"A\"},\"2\":{\"DisplayName\":\"B\"}}", 2)]
    public void Boards_are_read_from_an_object_in_order_or_an_empty_array(string list, int count)
    {
        var board = WireJson.Deserialize<RandObject>("{\"list\":" + list + "}");
        var players = BangVangController.Build(board);
        Assert.Equal(count, players.Count);
        if (count == 2) Assert.Equal(["5", "2"], players.Select(p => p._id));
    }

    [Theory]
    [InlineData("{\"5\":3}")]          // an entry that is not a record
    [InlineData("[{\"DisplayName\":\"A\"}]")] // a board as a list without keys
    [InlineData("7")]
    public void A_board_that_does_not_fit_is_dropped_like_a_refusal(string list)
    {
        F.SignInToLobby();
        F.Views.Load(BangVangController.Name);
        // Raw JSON is pushed because RankModel objects could not express these misshapen lists.
        // Clone gives an element that does not depend on the lifetime of its JsonDocument.
        F.Push(Commands.BANGVANG_ALL, JsonDocument.Parse("{\"Xu\":{\"list\":" + list + ",\"me\":\"x\"}}").RootElement.Clone());
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        Assert.Empty(Board.Players);
        // The reply is not kept even in part: data stays null, besides the closed overlay and the
        // empty list.
        Assert.Null(Board.data);
    }

    /// <summary>
    /// The count rounds up: 5 players fill one line, a sixth starts a second, 20 fill exactly four,
    /// and none need no line.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(20, 4)]
    public void Lines_hold_five_players(int players, int lines) => Assert.Equal(lines, BangVangController.LineCount(players));
}

public sealed class EventsTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private SukienController Events => F.Screen<SukienController>(SukienController.Name);

    /// <summary>
    /// Only the second event has an image address, and the banner image is checked after that event
    /// has been selected.
    /// </summary>
    private static List<S2CEvent> Sample() =>
    [
        new() { _id = "a", Name = "Đua top", url = "https://example.org/a", ImageUrl = "" },
        new() { _id = "b", Name = "Săn thần binh", url = "https://example.org/b", ImageUrl = "https://example.org/b.png" },
    ];

    [Fact]
    public void The_first_event_is_selected_and_another_row_moves_the_selection_and_the_banner()
    {
        var opener = new RecordingUrlOpener();
        // Replaces the platform's opener before the banner is clicked, so that the address asked
        // for can be read from the recorder.
        ClientScope.Current.Platform.UrlOpener = opener;
        F.SignInToLobby();
        F.Host.Click(F.Host.Find("UIRoot/UILobby/Menu/btnSuKien"));
        Assert.Single(F.SentOf(Commands.SUKIEN_INFO));
        F.Push(Commands.SUKIEN_INFO, Sample());
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        Assert.Equal("a", Events.currentEvent!._id);
        Assert.True(Events.events[0].isActive);
        Assert.Equal("Đua top", Events.BannerTitle.Value);
        var rows = Events.Rows.Children.Select(n => n.GetComponent<Toggle>()!).ToList();
        Assert.True(rows[0].IsOn);
        Assert.False(rows[1].IsOn);

        // Row names count from zero, so this is the second event. The selection is exclusive: the
        // first event's flag must drop as the second's rises.
        F.Host.Click(F.Host.Find("UIRoot/UISuKien/Side/Rows/1"));
        Assert.Equal("b", Events.currentEvent!._id);
        Assert.False(Events.events[0].isActive);
        Assert.True(Events.events[1].isActive);
        Assert.True(Events.Banner.Node.ActiveSelf);

        F.Host.Click(F.Host.Find("UIRoot/UISuKien/BannerFrame"));
        Assert.Equal(["https://example.org/b"], opener.Opened);
    }

    /// <summary>
    /// Address and whether it should reach the browser. Null, empty and a javascript: address must
    /// all lead to the detail dialog; the https one opens.
    /// </summary>
    public static TheoryData<string?, bool> Pages => new()
    {
        { null, false },
        { "", false },
        { "javascript:alert(1)", false },
        { "https://example.org/a", true },
    };

    /// <summary>
    /// A banner click has one of two outcomes, and both are checked in every case: either the
    /// address is opened and no dialog shows, or nothing is opened and the dialog does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public void The_banner_opens_the_events_page_or_else_its_detail(string? url, bool opensBrowser)
    {
        var opener = new RecordingUrlOpener();
        ClientScope.Current.Platform.UrlOpener = opener;
        F.SignInToLobby();
        F.Views.Load(SukienController.Name);
        var ev = new S2CEvent
        {
            _id = "a", Name = "Đua top", url = url, ImageUrl = "",
            Start_At = new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc), End_At = new DateTime(2026, 3, 4, 0, 0, 0, DateTimeKind.Utc),
        };
        F.Push(Commands.SUKIEN_INFO, new List<S2CEvent> { ev });
        F.Host.Click(F.Host.Find("UIRoot/UISuKien/BannerFrame"));
        Assert.Equal(opensBrowser ? [url!] : [], opener.Opened);
        Assert.Equal(!opensBrowser, F.Views.confirm.IsShowing);
        if (!opensBrowser) Assert.Equal("Đua top\n02/01/2026 - 04/03/2026", F.Views.confirm.Message.Value);
    }

    /// <summary>
    /// Unlike the ranking board, this screen must not toast the server's message; it closes the
    /// overlay and keeps an empty event list.
    /// </summary>
    [Fact]
    public void A_failed_reply_only_hides_the_overlay()
    {
        F.SignInToLobby();
        F.Views.Load(SukienController.Name);
        F.Push(Commands.SUKIEN_INFO, null, success: false, message: "x");
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        Assert.Empty(Events.events);
        Assert.NotEqual("x", F.LastToast);
    }
}
