/*
 * Assembles the full-screen battle history and passes its opening on to the history tab. Build
 * creates the title bar and tab, then lets HistoryListView give the tab its dropdowns and list;
 * either Init overload afterwards calls InitData, which needs those widgets and requests the first
 * page.
 */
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

        // In the 900 high tab the header ends 166 below the top and the list starts at 180,
        // leaving a gap of 14.
        HistoryListView.Build(tabNode, tab, new HistoryListLayout(
            BarW: 1720, BarH: 100, BarY: 0, FieldH: 72,
            HeaderH: 56, HeaderY: -110,
            ListW: 1680, ListH: 720, ListY: 0));
        return root;
    }

    /// <summary>
    /// Null is fine here, as InitData does not read its argument.
    /// </summary>
    public override void Init() => Tab.InitData(null);

    public override void Init(object? data) => Tab.InitData(data);

    /// <summary>
    /// Nothing to register: the tab adds its own session listeners in InitData.
    /// </summary>
    public override void AddEventListeners() { }

    public override void RemoveEventListener() { }
}
