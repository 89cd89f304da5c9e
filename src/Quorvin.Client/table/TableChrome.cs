using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The pieces a live table and a replay draw alike: the shaded top bar, the table facts panel (table, area, stake,
/// round) and the chicken pot block. Callers add their own buttons and keep their own node names for the pot.
/// </summary>
public static class TableChrome
{
    /// <summary>The transparent top bar, darker at its top edge.</summary>
    public static Node ShadedBar(Node root)
    {
        var bar = Widgets.Node(root, "TopBar", 1920, 120);
        bar.Anchored(0.5f, 1);
        var shade = bar.AddComponent<Panel>();
        shade.Color = Color.Hex(0x00000066);
        shade.GradientBottom = Color.Hex(0x00000000);
        return bar;
    }

    /// <summary>The "Info" panel in the bar with its four value labels: table id, area, stake, round count.</summary>
    public static (Node Panel, Text Id, Text Area, Text Cost, Text Count) InfoPanel(Node bar)
    {
        var info = Widgets.Panel(bar, "Info", 620, 84, Color.Hex(0x0B1122B3), 42, shadow: false);
        info.BorderColor = Theme.Accent.WithAlpha(0.45f);
        info.BorderWidth = 2;
        info.Node.Anchored(0.5f, 1).At(-40, -16);
        return (info.Node, InfoField(info.Node, "Id", "Bàn", 0), InfoField(info.Node, "Area", "Khu", 1),
            InfoField(info.Node, "Cost", "Cược", 2), InfoField(info.Node, "Count", "Ván", 3));
    }

    private static Text InfoField(Node panel, string name, string caption, int i)
    {
        var cell = Widgets.Node(panel, name, 150, 84);
        cell.Anchored(0, 0.5f).At(10 + i * 152, 0);
        var cap = Widgets.Label(cell, "Caption", caption, 20, Theme.TextMuted, HAlign.Center, 150, 30);
        cap.Node.Anchored(0.5f, 1).At(0, -6);
        var v = Widgets.Label(cell, "Value", "", 28, Theme.Accent, HAlign.Center, 146, 40);
        v.Bold = true;
        v.BestFit = true;
        v.Node.Anchored(0.5f, 0).At(0, 8);
        return v;
    }

    /// <summary>The chicken pot block at the top left, hidden until a pot is shown.</summary>
    public static (Node Block, Text Amount) ChickenBlock(Node root, string name, string amountName)
    {
        var block = Widgets.Panel(root, name, 300, 76, Color.Hex(0x0B1122B3), 38, shadow: false);
        block.BorderColor = Theme.Accent.WithAlpha(0.45f);
        block.BorderWidth = 2;
        block.Node.Anchored(0, 1).At(24, -140);
        var icon = Widgets.Picture(block.Node, "Icon", RoundArt.Chicken, 64, 64);
        icon.PreserveAspect = true;
        icon.Node.Anchored(0, 0.5f).At(8, 0);
        var cap = Widgets.Label(block.Node, "Caption", "Gà", 20, Theme.TextMuted, HAlign.Left, 200, 28);
        cap.Node.Anchored(0, 1).At(84, -6);
        var lbl = Widgets.Label(block.Node, amountName, "0", 30, Theme.Accent, HAlign.Left, 200, 40);
        lbl.Bold = true;
        lbl.Node.Anchored(0, 0).At(84, 6);
        block.Node.SetActive(false);
        return (block.Node, lbl);
    }
}
