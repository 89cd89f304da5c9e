/*
 * Lays out the search bar, column titles and scrolling list under a tab node and connects them to
 * a LichsuTab. Build hands the three dropdowns and the list to the tab, so it must run before the
 * tab's InitData, which fills the dropdowns. Afterwards the search button and drag events call
 * into the tab, which draws the rows itself.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Sizes of the history list body; the profile tab draws it a little tighter than the full screen.</summary>
public readonly record struct HistoryListLayout(
    float BarW, float BarH, float BarY, float FieldH,
    float HeaderH, float HeaderY,
    float ListW, float ListH, float ListY);

/// <summary>
/// The body of a battle history list: the day/month/year search bar, the column header and the scrolling list,
/// wired to a <see cref="LichsuTab"/>. Used by the history screen and the profile's history tab.
/// </summary>
public static class HistoryListView
{
    /// <summary>
    /// BarY and HeaderY are offsets from the top edge, negative going down, while ListY is measured
    /// from the bottom edge.
    /// </summary>
    public static void Build(Node tabNode, LichsuTab tab, HistoryListLayout l)
    {
        var searchBar = Widgets.Panel(tabNode, "SearchBar", l.BarW, l.BarH, Theme.Surface, 24, shadow: false);
        searchBar.Node.Anchored(0.5f, 1).At(0, l.BarY);
        var caption = Widgets.Label(searchBar.Node, "Caption", "Ngày", 30, Theme.TextMuted, HAlign.Left, 100, 60);
        caption.Node.Anchored(0, 0.5f).At(24, 0);
        tab.tgDay = Widgets.Dropdown(searchBar.Node, "tgDay", [], 150, l.FieldH);
        tab.tgDay.Node.Anchored(0, 0.5f).At(120, 0);
        var m = Widgets.Label(searchBar.Node, "MonthCaption", "Tháng", 30, Theme.TextMuted, HAlign.Left, 110, 60);
        m.Node.Anchored(0, 0.5f).At(300, 0);
        tab.drThang = Widgets.Dropdown(searchBar.Node, "drThang", [], 150, l.FieldH);
        tab.drThang.Node.Anchored(0, 0.5f).At(410, 0);
        var y = Widgets.Label(searchBar.Node, "YearCaption", "Năm", 30, Theme.TextMuted, HAlign.Left, 90, 60);
        y.Node.Anchored(0, 0.5f).At(590, 0);
        tab.drNam = Widgets.Dropdown(searchBar.Node, "drNam", [], 190, l.FieldH);
        tab.drNam.Node.Anchored(0, 0.5f).At(680, 0);
        var search = Widgets.Button(searchBar.Node, "btnSearch", "Tìm kiếm", 220, l.FieldH, ButtonStyle.Accent, 30);
        search.Node.Anchored(0, 0.5f).At(910, 0);
        search.OnClick += tab.Search;

        var header = Widgets.Node(tabNode, "Header", 1640, l.HeaderH);
        header.Anchored(0.5f, 1).At(0, l.HeaderY);
        // Each entry holds the title, its index in LichsuTab.Columns and its width. The widths
        // repeat those of the cells in ItemHistoryBattleUI.Build, so change both together. Column
        // 1 runs from 260 to 960, just short of column 2 at 990.
        foreach (var (text, i, w) in new[] { ("Thời gian", 0, 220f), ("Mô tả", 1, 700f), ("Kết quả", 2, 210f), ("Số dư", 3, 230f), ("Xem lại", 4, 170f) })
        {
            var h = Widgets.Label(header, "H" + i, text, 28, Theme.TextMuted, i == 1 ? HAlign.Left : HAlign.Center, w, l.HeaderH);
            h.Bold = true;
            h.Node.Anchored(0, 0.5f).At(LichsuTab.Columns[i], 0);
        }

        var listBg = Widgets.Panel(tabNode, "ListBg", l.ListW, l.ListH, Color.Hex(0x0B1122B3), 24, shadow: false);
        listBg.Node.Anchored(0.5f, 0).At(0, l.ListY);
        var list = Widgets.ScrollList(listBg.Node, "List", l.ListW - 20, l.ListH - 20, ItemHistoryBattleUI.Height, spacing: 10);
        // With ListW 1680 the list is 1660 wide, and 10 of padding on each side leaves 1640, the
        // width of a row.
        list.Padding = new Insets(10, 10, 10, 10);
        // Scrolling that is not a drag is ignored, so only a pull by the player can bring up the
        // load-more tip.
        list.Scrolled += _ => { if (list.IsDragging) tab.OnDragging(); };
        list.DragEnded += _ => tab.OnDragEnd();
        tab.List = list;
    }
}
