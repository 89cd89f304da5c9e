/*
 * Shows the bank part of the profile, one of four panels at a time. InitData opens the tab, and
 * after that each sub-tab toggle calls Apply, which swaps the panels and reports a background
 * through callback. Toggles, Panels, ToggleNames and the labels in Build share one index order, so
 * a new sub-tab needs an entry at the same position in each.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The bank tab of the own profile: four sub-tabs (transaction history, loan, gift, safe box), one panel each.
/// Each panel talks to the server only while it is shown.
/// </summary>
public sealed class BankTab : Component, IProfileViewTab
{
    public const string HistoryPicture = "bank/bg-history";
    public const string BankPicture = "bank/bg-bank";
    public static readonly string[] ToggleNames = ["tgtLichSu", "tgtVayXu", "tgtTangXu", "txtKetSat"];

    public Action<string?>? callback { get; set; }
    public List<Toggle> Toggles { get; } = [];
    public List<Node> Panels { get; } = [];
    public LichSuController LichSu { get; set; } = null!;
    public VayxuController VayXu { get; set; } = null!;
    public TangXuController TangXu { get; set; } = null!;
    public KetSatController KetSat { get; set; } = null!;

    private bool _shownOnce;

    public void InitData(object? data)
    {
        // Opening reports several backgrounds in a row, and the last one counts. With the loan
        // toggle on, the calls are bank, history and then bank from Apply.
        callback?.Invoke(BankPicture);
        Show();
    }

    public void Hide() => Node.SetActive(false);

    private void Show()
    {
        Node.SetActive(true);
        callback?.Invoke(HistoryPicture);
        if (!_shownOnce)
        {
            _shownOnce = true;
            // Set silently, since the toggle's handler would run Apply a second time.
            Toggles[0].SetIsOnWithoutNotify(true);
            Apply(0, true);
            return;
        }
        // On reopening, the sub-tab left on is shown again; FindIndex gives -1 when none is on,
        // which falls back to the history.
        var on = Toggles.FindIndex(t => t.IsOn);
        Apply(on < 0 ? 0 : on, true);
    }

    /// <summary>A sub-tab toggle changed: its panel follows, and the profile gets the matching background.</summary>
    public void Apply(int index, bool on)
    {
        // The other panels are hidden before the chosen one appears. Switching off hides just its
        // own panel and leaves the background alone.
        if (on)
            for (var i = 0; i < Panels.Count; i++)
                if (i != index) Panels[i].SetActive(false);
        Panels[index].SetActive(on);
        if (on) callback?.Invoke(index == 0 ? HistoryPicture : BankPicture);
    }

    public static BankTab Build(Node content, float w, float h)
    {
        var root = Widgets.Node(content, "Bank", w, h);
        var tab = root.AddComponent<BankTab>();
        var strip = Widgets.Node(root, "SubTabs", w - 80, 80);
        strip.Anchored(0.5f, 1).At(0, -20);
        var group = strip.AddComponent<ToggleGroup>();
        string[] labels = ["Lịch sử", "Vay Xu", "Tặng Xu", "Két sắt"];
        // At a height of 800 the panels get 660: the strip uses 20 to 100 from the top, then come
        // a gap of 20, the panels and a margin of 20.
        var panelH = h - 140;
        var area = Widgets.Node(root, "Panels", w - 60, panelH);
        area.Anchored(0.5f, 0).At(0, 20);
        tab.LichSu = LichSuController.Build(area, w - 60, panelH);
        tab.VayXu = VayxuController.Build(area, w - 60, panelH);
        tab.TangXu = TangXuController.Build(area, w - 60, panelH);
        tab.KetSat = KetSatController.Build(area, w - 60, panelH);
        tab.Panels.AddRange([tab.LichSu.Node, tab.VayXu.Node, tab.TangXu.Node, tab.KetSat.Node]);
        for (var i = 0; i < ToggleNames.Length; i++)
        {
            // The handlers need this copy; they would all share i, which is 4 once the loop has
            // ended.
            var index = i;
            var t = Widgets.Toggle(strip, ToggleNames[i], labels[i], 300, 72, false);
            t.Node.Anchored(0, 0.5f).At(i * 330, 0);
            t.Group = group;
            t.OnValueChanged += on => tab.Apply(index, on);
            tab.Toggles.Add(t);
        }
        root.SetActive(false);
        return tab;
    }
}
