using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The profile's chart of what arrangement cost: the average chi a deal lost to arrangement over the last deals
/// (by hindsight against the opponents' actual hands, worked out by the server from the stored deal records) and one
/// bar per deal, oldest on the left.
/// </summary>
public sealed class ArrangeLossChart : Component
{
    public const string Title = "Chi mất vì xếp bài";
    public const string Average = "Trung bình {0} chi mỗi ván ({1} ván gần nhất)";
    public const string Empty = "Chưa có ván nào để nhìn lại";
    public const float Width = 720, Height = 270, PlotH = 150, MaxBars = 100;
    public static readonly Color BarColor = Color.Hex(0xF2B134FF);
    public static readonly Color ZeroColor = Color.Hex(0x3DD68CFF);

    public Text LblAverage { get; private set; } = null!;
    public Node Plot { get; private set; } = null!;
    public Text LblMax { get; private set; } = null!;

    /// <summary>The figures shown, oldest first.</summary>
    public IReadOnlyList<long> Values { get; private set; } = [];

    public static ArrangeLossChart Build(Node parent)
    {
        var panel = Widgets.Panel(parent, "ArrangeLoss", Width, Height, Color.Hex(0x141C33E6), 22, shadow: false);
        panel.BorderColor = Color.Hex(0xF2B13455);
        var c = panel.Node.AddComponent<ArrangeLossChart>();
        var title = Widgets.Label(panel.Node, "Title", Title, 28, Theme.Accent, HAlign.Left, 400, 44);
        title.Bold = true;
        title.Node.Anchored(0, 1).At(20, -8);
        c.LblAverage = Widgets.Label(panel.Node, "lblAverage", Empty, 24, Theme.TextColor, HAlign.Left, 680, 40);
        c.LblAverage.BestFit = true;
        c.LblAverage.Node.Anchored(0, 1).At(20, -50);
        c.Plot = Widgets.Node(panel.Node, "Plot", Width - 80, PlotH);
        c.Plot.Anchored(0, 0).At(60, 16);
        var axis = Widgets.Panel(c.Plot, "Axis", Width - 80, 2, Color.Hex(0xFFFFFF40), 0, shadow: false);
        axis.BorderWidth = 0;
        axis.Node.Anchored(0.5f, 0).At(0, 0);
        c.LblMax = Widgets.Label(panel.Node, "lblMax", "", 20, Theme.TextMuted, HAlign.Right, 50, 30);
        c.LblMax.Node.Anchored(0, 0).At(6, 16 + PlotH - 30);
        return c;
    }

    /// <summary>Shows the figures of the last deals (oldest first) and their average.</summary>
    public void Load(IReadOnlyList<long> lost, double average)
    {
        Values = lost.Skip(Math.Max(0, lost.Count - (int)MaxBars)).ToList();
        foreach (var old in Plot.Children.Where(n => n.Name.StartsWith("Bar", StringComparison.Ordinal)).ToList()) old.Destroy();
        if (Values.Count == 0)
        {
            LblAverage.Value = Empty;
            LblMax.Value = "";
            return;
        }
        LblAverage.Value = string.Format(Average, average.ToString("0.00", CultureInfo.InvariantCulture),
            Values.Count.ToString(CultureInfo.InvariantCulture));
        long max = Math.Max(1, Values.Max());
        LblMax.Value = max.ToString(CultureInfo.InvariantCulture);
        float slot = Plot.Size.X / MaxBars;
        for (int i = 0; i < Values.Count; i++)
        {
            var v = Math.Max(0, Values[i]);
            var h = v == 0 ? 3 : Math.Max(4, (float)(v * (PlotH - 8) / max));
            var bar = Widgets.Panel(Plot, "Bar" + i, Math.Max(2, slot - 2), h, v == 0 ? ZeroColor : BarColor, 2, shadow: false);
            bar.BorderWidth = 0;
            bar.Node.Anchored(0, 0).At(i * slot + 1, 2);
        }
    }
}
