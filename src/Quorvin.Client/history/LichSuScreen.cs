using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The history screen "UILichSu" opened from the lobby: a title bar, the day search and the history list of
/// <see cref="LichsuTab"/>. It is destroyed when closed, which removes the tab's listeners.
/// </summary>
public sealed class LichSuScreen : ViewController
{
    public const string Name = "UILichSu";

    public LichsuTab Tab { get; private set; } = null!;

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        root.Stretch();
        var c = root.AddComponent<LichSuScreen>();
        c.VType = ViewType.Single;
        c.AllowDestroy = true;

        var bg = Widgets.Fill(root, "Bg", Color.Hex(0x101830FF));
        bg.GradientBottom = Color.Hex(0x0A2A22FF);

        var bar = Widgets.Node(root, "TopBar", 1920, 120);
        bar.Anchored(0.5f, 1);
        var back = Widgets.Button(bar, "btnBack", "Quay lại", 220, 80, ButtonStyle.Neutral);
        back.Node.Anchored(0, 1).At(30, -20);
        back.OnClick += c.Close;
        var title = Widgets.Label(bar, "Title", "Lịch sử đấu", 52, Theme.Accent, HAlign.Center, 800, 80);
        title.Bold = true;
        title.Outline = true;
        title.Node.Anchored(0.5f, 1).At(0, -20);

        var tabNode = Widgets.Node(root, "Tab", 1720, 900);
        tabNode.Anchored(0.5f, 0).At(0, 30);
        var tab = tabNode.AddComponent<LichsuTab>();
        c.Tab = tab;

        var searchBar = Widgets.Panel(tabNode, "SearchBar", 1720, 100, Theme.Surface, 24, shadow: false);
        searchBar.Node.Anchored(0.5f, 1).At(0, 0);
        var caption = Widgets.Label(searchBar.Node, "Caption", "Ngày", 30, Theme.TextMuted, HAlign.Left, 100, 60);
        caption.Node.Anchored(0, 0.5f).At(24, 0);
        tab.tgDay = Widgets.Dropdown(searchBar.Node, "tgDay", [], 150, 72);
        tab.tgDay.Node.Anchored(0, 0.5f).At(120, 0);
        var m = Widgets.Label(searchBar.Node, "MonthCaption", "Tháng", 30, Theme.TextMuted, HAlign.Left, 110, 60);
        m.Node.Anchored(0, 0.5f).At(300, 0);
        tab.drThang = Widgets.Dropdown(searchBar.Node, "drThang", [], 150, 72);
        tab.drThang.Node.Anchored(0, 0.5f).At(410, 0);
        var y = Widgets.Label(searchBar.Node, "YearCaption", "Năm", 30, Theme.TextMuted, HAlign.Left, 90, 60);
        y.Node.Anchored(0, 0.5f).At(590, 0);
        tab.drNam = Widgets.Dropdown(searchBar.Node, "drNam", [], 190, 72);
        tab.drNam.Node.Anchored(0, 0.5f).At(680, 0);
        var search = Widgets.Button(searchBar.Node, "btnSearch", "Tìm kiếm", 220, 72, ButtonStyle.Accent, 30);
        search.Node.Anchored(0, 0.5f).At(910, 0);
        search.OnClick += tab.Search;

        var header = Widgets.Node(tabNode, "Header", 1640, 56);
        header.Anchored(0.5f, 1).At(0, -110);
        foreach (var (text, i, w) in new[] { ("Thời gian", 0, 220f), ("Mô tả", 1, 700f), ("Kết quả", 2, 210f), ("Số dư", 3, 230f), ("Xem lại", 4, 170f) })
        {
            var h = Widgets.Label(header, "H" + i, text, 28, Theme.TextMuted, i == 1 ? HAlign.Left : HAlign.Center, w, 56);
            h.Bold = true;
            h.Node.Anchored(0, 0.5f).At(LichsuTab.Columns[i], 0);
        }

        var listBg = Widgets.Panel(tabNode, "ListBg", 1680, 720, Color.Hex(0x0B1122B3), 24, shadow: false);
        listBg.Node.Anchored(0.5f, 0).At(0, 0);
        var list = Widgets.ScrollList(listBg.Node, "List", 1660, 700, ItemHistoryBattleUI.Height, spacing: 10);
        list.Padding = new Insets(10, 10, 10, 10);
        list.Scrolled += _ => { if (list.IsDragging) tab.OnDragging(); };
        list.DragEnded += _ => tab.OnDragEnd();
        tab.List = list;
        return root;
    }

    public override void Init() => Tab.InitData(null);

    public override void Init(object? data) => Tab.InitData(data);

    public override void AddEventListeners() { }

    public override void RemoveEventListener() { }
}
