/*
 * Computes positions and sizes for child nodes in a row, a column or a grid, and can size a node
 * to its text. In the arranging groups, Apply collects the participating children, adds up their
 * extent, turns the leftover space into an offset through AlignX and AlignY, and hands each child
 * to Place. Place overwrites the child's anchors, size and position, so manual values are lost on
 * each run. FitToText uses the shared padding but changes its own node instead of the children.
 */
using System.Numerics;

namespace Quorvin.Ui;

/// <summary>Per-child layout options.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Layout groups leave this child where it is.</summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// NodeCloner.Clone calls this for each component; an option added to this class must be copied
    /// here, or clones lose it.
    /// </summary>
    public override Component CloneFor(Node target)
    {
        var e = target.AddComponent<LayoutElement>();
        e.IgnoreLayout = IgnoreLayout;
        return e;
    }
}

/// <summary>
/// The order matters: AlignX takes the value modulo 3 as the column and AlignY divides by 3 for the
/// row. LowerCenter is 7, giving column 1 and row 2.
/// </summary>
public enum Alignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Arranges the active children of its node; switched off (Enabled = false) it leaves them where they are.</summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// Reused by each LaidOutChildren call to avoid a new list, so a returned list is valid until
    /// the next call.
    /// </summary>
    private readonly List<Node> _buf = new();
    public Insets Padding { get; set; }
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    public abstract void Apply();

    /// <summary>
    /// Tests the child's own active flag, not its ancestors, so a group inside a hidden panel can
    /// still be arranged.
    /// </summary>
    protected List<Node> LaidOutChildren()
    {
        _buf.Clear();
        foreach (var c in Node.Children)
            if (c.ActiveSelf && c.GetComponent<LayoutElement>() is not { IgnoreLayout: true }) _buf.Add(c);
        return _buf;
    }

    /// <summary>
    /// The free space is negative when the content is too large. Centring then overflows equally on
    /// both sides: -20 gives an offset of -10.
    /// </summary>
    protected float AlignX(float free) => ((int)ChildAlignment % 3) switch { 0 => 0, 1 => free / 2, _ => free };
    protected float AlignY(float free) => ((int)ChildAlignment / 3) switch { 0 => 0, 1 => free / 2, _ => free };

    /// <summary>Places a child so that its rectangle's top-left corner sits at (left, top) measured from the parent's top-left (top downward).</summary>
    protected static void Place(Node child, float left, float top, Vector2 size)
    {
        // Both anchors go to the parent's top-left corner, which ends any stretching and makes
        // Size the real size.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.Size = size;
        // Y grows upward, so distances down from the top become negative. For left 10, top 20,
        // size 100 by 40 and a centred pivot the position is (60, -40).
        child.Position = new Vector2(left + size.X * child.Pivot.X, -top - size.Y * (1 - child.Pivot.Y));
    }
}

public sealed class HorizontalLayout : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Stretch children to the inner height.</summary>
    public bool ControlChildHeight { get; set; }

    public override void Apply()
    {
        var kids = LaidOutChildren();
        var inner = Node.RectSize - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
        float total = 0;
        foreach (var k in kids) total += k.RectSize.X;
        // Gaps lie between children, so there is one fewer than children, and none for an empty
        // group. Three children 50 wide with spacing 10 take 170.
        total += Spacing * Math.Max(0, kids.Count - 1);
        var x = Padding.Left + AlignX(inner.X - total);
        foreach (var k in kids)
        {
            // The size is read before Place changes the anchors, so a stretched child keeps its
            // current extent as a fixed size.
            var s = k.RectSize;
            if (ControlChildHeight) s.Y = inner.Y;
            Place(k, x, Padding.Top + AlignY(inner.Y - s.Y), s);
            x += s.X + Spacing;
        }
    }
}

public sealed class VerticalLayout : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Stretch children to the inner width.</summary>
    public bool ControlChildWidth { get; set; }

    /// <summary>
    /// Same scheme as the horizontal layout with the axes swapped; y counts downward from the top,
    /// as Place expects.
    /// </summary>
    public override void Apply()
    {
        var kids = LaidOutChildren();
        var inner = Node.RectSize - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
        float total = 0;
        foreach (var k in kids) total += k.RectSize.Y;
        total += Spacing * Math.Max(0, kids.Count - 1);
        var y = Padding.Top + AlignY(inner.Y - total);
        foreach (var k in kids)
        {
            var s = k.RectSize;
            // A child stretched to the inner width leaves no free space, so the horizontal
            // alignment has no effect on it.
            if (ControlChildWidth) s.X = inner.X;
            Place(k, Padding.Left + AlignX(inner.X - s.X), y, s);
            y += s.Y + Spacing;
        }
    }
}

/// <summary>Cells of <see cref="CellSize"/> filled row by row from the top-left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Fixed number of columns; 0 = as many as fit the width.</summary>
    public int Columns { get; set; }

    public int ColumnCount
    {
        get
        {
            if (Columns > 0) return Columns;
            var w = Node.RectSize.X - Padding.Left - Padding.Right;
            // The last column needs no gap after it, so one spacing is added to the width before
            // dividing: 320 wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The minimum
            // of 1 keeps Apply from dividing by zero.
            return Math.Max(1, (int)((w + Spacing.X) / (CellSize.X + Spacing.X)));
        }
    }

    public override void Apply()
    {
        var kids = LaidOutChildren();
        var cols = ColumnCount;
        // Rounds up so that a partly filled row counts: 7 children in 3 columns need 3 rows.
        var rows = (kids.Count + cols - 1) / cols;
        var inner = Node.RectSize - new Vector2(Padding.Left + Padding.Right, Padding.Top + Padding.Bottom);
        // With fewer children than columns, just the occupied columns are aligned as a block. A
        // short last row still starts at the block's left edge.
        var usedCols = Math.Min(cols, kids.Count);
        var blockW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        var x0 = Padding.Left + AlignX(inner.X - blockW);
        var y0 = Padding.Top + AlignY(inner.Y - blockH);
        for (var i = 0; i < kids.Count; i++)
        {
            // Fills rows first: with 3 columns, index 4 lands in column 1 of row 1, both counted
            // from 0.
            int c = i % cols, r = i / cols;
            Place(kids[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

/// <summary>Resizes its node around a text child (toasts, badges): width = text width + padding, within limits.</summary>
public sealed class FitToText : LayoutGroup
{
    /// <summary>
    /// When null, Apply takes the first Text found in the active part of the node's subtree.
    /// </summary>
    public Text? Target { get; set; }
    public float MinWidth { get; set; }
    public float MaxWidth { get; set; } = float.PositiveInfinity;
    public bool FitHeight { get; set; }

    public override void Apply()
    {
        var t = Target ?? Node.GetComponentInChildren<Text>();
        if (t == null || Node.Host is not { } host) return;
        // The padding is taken off the limit because it is added back to the result: a maximum of
        // 200 with 10 on each side leaves 180 for the text.
        var pref = t.PreferredSize(host.Measurer, MaxWidth - Padding.Left - Padding.Right);
        // Math.Clamp throws if MinWidth is greater than MaxWidth.
        var w = Math.Clamp(pref.X + Padding.Left + Padding.Right, MinWidth, MaxWidth);
        var h = FitHeight ? pref.Y + Padding.Top + Padding.Bottom : Node.Height;
        Node.Size = new Vector2(w, h);
    }
}
