using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// One row of the history: date and time, the shortened description (tap for the whole text), the result, the
/// balance after the deal and, for deal records, the replay button "btn_search".
/// </summary>
public sealed class ItemHistoryBattleUI : Component
{
    public const string RowKey = "entry";
    public const float Height = 112;

    public Text Date { get; private set; } = null!;
    public Text decretion { get; private set; } = null!;
    public Text ketqua { get; private set; } = null!;
    public Text sodu { get; private set; } = null!;
    public GameBattle? datas { get; private set; }
    public int Index { get; private set; }
    /// <summary>The tab the row belongs to (the signed-in player, the replay).</summary>
    public LichsuTab? Tab { get; set; }

    public Node? ReplayButton => Node.Find("btn_search");

    public static Node Build(LichsuTab tab)
    {
        var n = new Node("Item");
        n.Size = new System.Numerics.Vector2(1640, Height);
        var bg = n.AddComponent<Panel>();
        bg.Color = Color.Hex(0xFFFFFF12);
        bg.CornerRadius = 16;
        var row = n.AddComponent<ItemHistoryBattleUI>();
        row.Tab = tab;
        row.Date = Widgets.Label(n, "Date", "", 26, Theme.TextColor, HAlign.Center, 220, 90);
        row.Date.Node.Anchored(0, 0.5f).At(LichsuTab.Columns[0], 0);
        var desc = Widgets.Node(n, "btnDescription", 700, 90);
        desc.Anchored(0, 0.5f).At(LichsuTab.Columns[1], 0);
        desc.AddComponent<Button>().OnClick += row.ReviewString;
        row.decretion = Widgets.Label(desc, "Text", "", 26, Theme.TextColor, HAlign.Left, 700, 90);
        row.decretion.Wrap = true;
        row.decretion.Node.Stretch();
        row.ketqua = Widgets.Label(n, "ketqua", "", 30, Theme.Accent, HAlign.Center, 210, 60);
        row.ketqua.Bold = true;
        row.ketqua.Node.Anchored(0, 0.5f).At(LichsuTab.Columns[2], 0);
        row.sodu = Widgets.Label(n, "sodu", "", 28, Theme.TextColor, HAlign.Center, 230, 60);
        row.sodu.Node.Anchored(0, 0.5f).At(LichsuTab.Columns[3], 0);
        var replay = Widgets.Button(n, "btn_search", "Xem lại", 170, 72, ButtonStyle.Primary, 26);
        replay.Node.Anchored(0, 0.5f).At(LichsuTab.Columns[4], 0);
        replay.OnClick += row.previewData;
        return n;
    }

    public void SetItemData(GameBattle data, int index, string? userName)
    {
        datas = data;
        Index = index;
        Date.Value = HistoryRules.DateText(data.CreatedOn);
        decretion.Value = HistoryRules.ShortDescription(data.Description);
        var result = HistoryRules.Result(data, userName);
        ketqua.Value = HistoryRules.ResultText(data, userName);
        ketqua.Color = result >= 0 ? Theme.Accent : Color.White;
        sodu.Value = HistoryRules.BalanceText(data, userName);
        ReplayButton?.SetActive(data.isLogHistory);
    }

    /// <summary>The replay button: downloads and plays the deal, asking first when a table is open.</summary>
    public void previewData()
    {
        if (datas is not { isLogHistory: true, Id: { } id }) return;
        Tab?.PlayDeal(id);
    }

    /// <summary>The description button: the whole description of a deal record.</summary>
    public void ReviewString()
    {
        if (datas is not { isLogHistory: true } d) return;
        ViewManager.Instance.InfoBattleShow(d.Description ?? "");
    }
}
