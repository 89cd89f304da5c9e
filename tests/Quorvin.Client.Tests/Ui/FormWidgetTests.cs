/*
 * Drives form widgets through a HeadlessHost: key focus across input fields, a paged carousel,
 * drag and drop in a grid, and a few small widgets. The static builders Form, Carousel and Grid
 * make a fresh host and widget tree for each test, so no state passes between tests. A test then
 * sends keys, clicks or drags and, where movement takes time, runs frames before it reads the
 * result. Carousel and Grid run frames of their own before returning, so their tests start from a
 * widget that is already set up.
 */
using System.Numerics;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.ScreenManager;

public class InputFieldGroupTests
{
    /// <summary>
    /// The fields sit at y = 200, 50 and -100, and their order in the array is the order Tab
    /// follows. Attach ties the group to this host's input, so the keys the tests press reach it.
    /// </summary>
    private static (HeadlessHost host, InputField[] f, InputFieldGroup g) Form()
    {
        var host = new HeadlessHost();
        var f = new[] { "User", "Pass", "Again" }
            .Select((n, i) => Widgets.Input(host.Root, n, n).Node.At(0, 200 - i * 150).GetComponent<InputField>()!)
            .ToArray();
        var g = new InputFieldGroup(f).Attach(host.Input);
        return (host, f, g);
    }

    [Fact]
    public void Tab_moves_forward_and_stops_at_the_last_field()
    {
        var (host, f, g) = Form();
        g.active = 0;
        // Three presses for two possible moves: 0 to 1, 1 to 2, and the third must stay at 2
        // instead of wrapping to 0.
        host.Press(Key.Tab);
        host.Press(Key.Tab);
        host.Press(Key.Tab);
        Assert.Equal(2, g.active);
        Assert.True(f[2].IsFocused);
    }

    [Fact]
    public void Z_with_ctrl_or_tab_held_goes_back_and_stops_at_the_first()
    {
        var (host, f, g) = Form();
        g.active = 1;
        host.Press(Key.Z, Key.LeftCtrl);
        Assert.Equal(0, g.active);
        host.Press(Key.Z, Key.LeftCtrl);
        Assert.Equal(0, g.active);
        Assert.True(f[0].IsFocused);
        host.Press(Key.Z);
        Assert.Equal(0, g.active);
    }

    [Fact]
    public void Selecting_a_field_with_the_pointer_makes_tab_go_to_the_one_after_it()
    {
        var (host, f, g) = Form();
        g.active = 0;
        // The click on Pass must set the group's index to 1; had it stayed at 0, Tab would focus
        // field 1 instead of field 2.
        host.Click("Pass");
        host.Press(Key.Tab);
        Assert.True(f[2].IsFocused);
        g.ClearInput();
        Assert.All(f, x => Assert.Equal("", x.Text));
        Assert.Equal(3, g.lenght);
    }
}

public class PageViewTests
{
    /// <summary>
    /// Five pages of 800 units in a list 800 wide, so page n rests at offset n * 800. Each dot is
    /// named by its page index, which lets the tests reach it by path.
    /// </summary>
    private static (HeadlessHost host, PageView pv, Node dots) Carousel()
    {
        var host = new HeadlessHost();
        var list = Widgets.ScrollList(host.Root, "Pages", 800, 400, 800, ScrollAxis.Horizontal, 0);
        var dots = host.Root.AddChild("Dots").At(0, -300).Sized(400, 40);
        for (var i = 0; i < 5; i++)
        {
            var d = dots.AddChild(i.ToString()).Sized(40, 40).At(-160 + i * 80, 0);
            d.AddChild("dotSmall");
            d.AddChild("dotBig");
        }
        var pv = list.Node.AddComponent<PageView>();
        pv.mDotsRootObj = dots;
        pv.imgResources.AddRange(new[] { "p0", "p1", "p2", "p3", "p4" });
        // The dots and images are assigned after the component is added, so a frame has to run
        // before rows and dots can be checked.
        host.Step();
        return (host, pv, dots);
    }

    [Fact]
    public void The_dot_of_the_nearest_page_is_big()
    {
        var (host, pv, dots) = Carousel();
        Assert.True(dots.Find("0/dotBig")!.ActiveSelf);
        Assert.False(dots.Find("1/dotBig")!.ActiveSelf);
        Assert.Equal("p0", pv.List.GetShownRow(0)!.GetComponent<Picture>()!.Sprite);
    }

    [Fact]
    public void Clicking_the_fourth_dot_from_the_first_page_moves_one_page()
    {
        var (host, pv, dots) = Carousel();
        // Dot 3 is three pages away, yet the click moves a single page towards it: from page 0 to
        // page 1, offset 800. The 1.5 s lets the scroll finish.
        host.Click("Dots/3");
        host.Run(1.5f);
        Assert.Equal(1, pv.CurrentPage);
        Assert.Equal(800, pv.List.Offset, 1);
        Assert.True(dots.Find("1/dotBig")!.ActiveSelf);
    }

    [Theory]
    [InlineData(40f, 0)]     // too slow: back to the page it started from
    [InlineData(-300f, 1)]   // swiping left: next page
    [InlineData(300f, 0)]    // swiping right from the first page: stays on the first
    public void The_end_of_a_swipe_picks_the_page(float speed, int page)
    {
        var (host, pv, _) = Carousel();
        pv.List.Offset = 100; // dragged part of the way left
        // Offset 100 is nearer to page 0 than to page 1, so reaching page 1 at speed -300 shows
        // that the speed decides and not the nearest page.
        pv.EndSwipe(speed);
        host.Run(1.5f);
        Assert.Equal(page, pv.CurrentPage);
        Assert.Equal(page * 800, pv.List.Offset, 1);
    }
}

public class DragDropContainerTests
{
    /// <summary>
    /// Each item fills one cell, and its Drag child carries the part that the pointer moves, so
    /// after a drop both positions have to settle. The container is added once the items exist and
    /// gets 0.1 s of frames to work out its cells.
    /// </summary>
    private static (HeadlessHost host, DragDropContainer grid) Grid(int items)
    {
        var host = new HeadlessHost();
        var node = host.Root.AddChild("Grid").Anchored(0, 1).Sized(430, 600).At(100, -100);
        var layout = node.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(100, 100);
        layout.Spacing = new Vector2(10, 10);
        for (var i = 0; i < items; i++)
        {
            var item = node.AddChild("Item" + i);
            var part = item.AddChild("Drag").Stretch();
            part.AddComponent<Panel>();
            part.AddComponent<DragDrop>();
        }
        var grid = node.AddComponent<DragDropContainer>();
        host.Run(0.1f);
        return (host, grid);
    }

    [Fact]
    public void Columns_rows_and_cells_come_from_the_layout()
    {
        var (_, grid) = Grid(10);
        Assert.Equal(4, grid.Column); // (430 + 10) / (100 + 10)
        // Ten items at four per row need three rows, the last holding two.
        Assert.Equal(3, grid.Row);
        // Index 5 is row 1, column 1. Its centre is half a cell plus one step of 110 each way,
        // (160, -160), with y falling because cells are measured from the top-left pivot.
        Assert.Equal(new Vector2(50 + 110, -50 - 110), grid.DragDropObjectPosition[5]);
        Assert.Equal(new Vector2(0, 1), grid.Node.Pivot);
    }

    [Fact]
    public void Dropping_far_below_the_last_row_swaps_with_the_last_item()
    {
        var (host, grid) = Grid(10);
        var swaps = new List<(int, int)>();
        grid.Swapped += (a, b) => swaps.Add((a, b));
        var first = grid.DragDropObject[0];
        var from = first.Node.Find("Drag")!.WorldCenter;
        // The drop points past row 2, column 3, which would be index 2 * 4 + 3 = 11. There are
        // only ten items, so the swap must be with index 9.
        host.DragPoints(from, from + new Vector2(2000, -2000));
        Assert.Equal(new[] { (0, 9) }, swaps);
        Assert.Same(first, grid.DragDropObject[9]);
        Assert.Equal(9, first.ObjectOrder);
        Assert.Equal(0, grid.DragDropObject[0].ObjectOrder);
        Assert.Equal("Item9", grid.DragDropObject[0].Node.Name);
        // The array and ObjectOrder have already changed by now, while the nodes still need time
        // to reach their cells. Once they have, the layout must be enabled again and the sibling
        // order must agree with the new index.
        host.Run(0.5f);
        Assert.Equal(grid.DragDropObjectPosition[9], first.Node.Position);
        Assert.Equal(Vector2.Zero, first.Node.Find("Drag")!.Position);
        Assert.True(grid.Grid!.Enabled);
        Assert.Equal(9, first.Node.SiblingIndex);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(54, -54, 0)]      // just under half a cell: same cell
    [InlineData(56, 0, 1)]        // just over half a cell right: next column
    [InlineData(-500, 500, 0)]    // negative rows and columns are 0
    [InlineData(5000, 0, 3)]      // capped at the last column
    public void The_target_cell_is_rounded_from_the_drop_position(float dx, float dy, int expected)
    {
        var (_, grid) = Grid(10);
        // One cell step is 110 units: 54 / 110 is about 0.49 and rounds to 0, while 56 / 110 is
        // about 0.51 and rounds to 1.
        Assert.Equal(expected, grid.TargetIndex(grid.DragDropObjectPosition[0], new Vector2(dx, dy)));
    }
}

public class SmallWidgetTests
{
    [Fact]
    public void Scrolling_text_leaves_left_and_comes_back_from_the_right_edge()
    {
        var host = new HeadlessHost();
        var box = host.Root.AddChild("Box").Sized(400, 50);
        box.AddComponent<Mask>();
        var text = Widgets.Label(box, "T", "0123456789", 20, w: 100, h: 50).Node.Anchored(0, 0.5f); // 100 wide
        var mover = box.AddComponent<TextMoveExtension>();
        mover.txtRec = text;
        mover.speeds = 100;
        // Five frames of 0.1 s at 100 units a second carry the text from 0 to -50.
        host.Run(0.5f, 0.1f);
        Assert.Equal(-50, text.X, 2);
        // Moving on would give -110, but past -100 the 100-unit text has fully left the box, so it
        // starts again at X = 400, the box's width.
        host.Run(0.6f, 0.1f);
        Assert.Equal(400, text.X, 2);
    }

    [Fact]
    public void A_toggle_colours_its_text_and_an_unparsable_colour_changes_nothing()
    {
        var host = new HeadlessHost();
        var tg = Widgets.Toggle(host.Root, "T", "x");
        var label = tg.Node.Find("Label")!.GetComponent<Text>()!;
        var cs = label.Node.AddComponent<ColorSwitch>();
        cs.targets = label;
        cs.ColorOn = "#FFD700";
        cs.ColorOff = "not a colour";
        label.Color = Color.Black;
        // The toggle is off, so this frame meets the unparsable ColorOff, and the black set above
        // must survive it.
        host.Step();
        Assert.Equal(Color.Black, label.Color);
        tg.IsOn = true;
        Assert.Equal(Color.Parse("#FFD700"), label.Color);
        // Turning off meets the unparsable colour again, so the label keeps its gold instead of
        // going back to black.
        tg.IsOn = false;
        Assert.Equal(Color.Parse("#FFD700"), label.Color);
    }

    [Fact]
    public void Clicking_a_picture_reports_its_name_and_hover_reports_enter_and_exit()
    {
        var host = new HeadlessHost();
        var pic = Widgets.Picture(host.Root, "Sticker", "sticker_03", 100, 100);
        string? clicked = null;
        pic.Node.AddComponent<OnClickElement>().onClick = s => clicked = s;
        var log = new HoverLog();
        pic.Node.AddComponent<MouseHover>().target = log;
        host.Click("Sticker");
        Assert.Equal("sticker_03", clicked);
        // The click has already brought the pointer over the picture, which gives the enter line;
        // moving to (5, 5) leaves it and gives the exit line.
        host.Input.PointerMove(new Vector2(5, 5));
        Assert.Equal(new[] { "enter Sticker", "exit Sticker" }, log.Lines);
    }

    /// <summary>
    /// Keeps both kinds of hover call in one list, so the test checks their order as well as their
    /// number.
    /// </summary>
    private sealed class HoverLog : IMouseHoverTarget
    {
        public List<string> Lines { get; } = new();
        public void MousePoiterEvent(Node hovered) => Lines.Add("enter " + hovered.Name);
        public void MousePoiterExit(Node hovered) => Lines.Add("exit " + hovered.Name);
    }
}
