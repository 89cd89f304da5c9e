/*
 * Drives the UI runtime without a window: a HeadlessHost owns the node tree, and time passes only
 * when a test calls Step or Run, so animation, layout, drawing and input can be checked at known
 * moments. Tests build nodes under host.Root, advance frames or send pointer events, then read
 * positions, opacity, logs or counters. Where a position depends on layout, LayoutNow has to run
 * before it is read. Each test gets its own host, so tweens, time scale and input state do not
 * carry over. Small factories prepare the scroll list and the drag board, and RecordingRenderer
 * stands in for real drawing.
 */
using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.Ui.Tests;

public class TweenTests
{
    /// <summary>
    /// Half a second of real time is multiplied by the scale. Against a one-second linear move to
    /// 100 that gives 0, 50 or the full 100, and only the last case reaches the end and runs the
    /// callback.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 50f)]
    [InlineData(2f, 100f)]
    public void Tweens_follow_the_time_scale(float scale, float expectedX)
    {
        var host = new HeadlessHost { TimeScale = scale };
        var n = host.Root.AddChild("n");
        var done = false;
        n.TweenMoveX(100, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        host.Run(0.5f, 0.05f);
        Assert.Equal(expectedX, n.X, 2);
        Assert.Equal(scale >= 2, done);
    }

    [Fact]
    public void Unscaled_tweens_ignore_a_paused_game()
    {
        var host = new HeadlessHost { TimeScale = 0 };
        var n = host.Root.AddChild("n");
        // With the time scale at 0 an ordinary tween would stand still; SetUnscaled makes this one
        // count real time, so 0.6 s covers its 0.5 s.
        n.TweenFade(0, 0.5f).SetUnscaled();
        host.Run(0.6f);
        Assert.Equal(0, n.Opacity, 3);
    }

    [Fact]
    public void A_delayed_relative_move_starts_from_where_the_node_stands_when_it_starts()
    {
        var host = new HeadlessHost();
        var n = host.Root.AddChild("n");
        // The start point must be read when the delay ends, not when the tween is created. Y is 10
        // by then, so the move ends at 10 + 72 = 82; an early reading would end at 72.
        n.TweenMoveBy(new Vector2(0, 72), 0.1f).SetDelay(0.5f);
        host.Run(0.25f);
        n.Y = 10; // moved by something else before the tween starts
        host.Run(0.5f);
        Assert.Equal(82, n.Y, 3);
    }

    [Fact]
    public void A_sequence_runs_appended_steps_in_turn_and_joined_ones_together()
    {
        var host = new HeadlessHost();
        var n = host.Root.AddChild("n");
        var log = new List<string>();
        var seq = host.Tweens.Sequence();
        // Resulting timeline: pause from 0 to 0.1 s, move and fade together from 0.1 to 0.3,
        // callback at 0.3, vertical move from 0.3 to 0.5. Join shares the start of the step before
        // it and adds no time of its own here.
        seq.AppendInterval(0.1f)
           .Append(n.TweenMoveX(100, 0.2f).SetEase(Ease.Linear))
           .Join(n.TweenFade(0, 0.2f).SetEase(Ease.Linear))
           .AppendCallback(() => log.Add("moved"))
           .Append(n.TweenMoveY(50, 0.2f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        // 0.2 s is halfway through the joined pair, hence X 50 and opacity 0.5, with the callback
        // still waiting.
        host.Run(0.2f, 0.01f);
        Assert.Equal(50, n.X, 1);
        Assert.Equal(0.5f, n.Opacity, 1);
        Assert.Empty(log);
        // The clock now stands at 0.32 s, just past the callback but well before the end.
        host.Run(0.12f, 0.01f);
        Assert.Equal(new[] { "moved" }, log);
        // 0.52 s lies past the end at 0.5, so the completion handler has run, and the finished
        // sequence must have left the host's tween list.
        host.Run(0.2f, 0.01f);
        Assert.Equal(50, n.Y, 2);
        Assert.Equal(new[] { "moved", "done" }, log);
        Assert.Equal(0, host.Tweens.Count);
    }

    [Fact]
    public void Killing_stops_without_completion_and_a_destroyed_node_kills_its_tweens()
    {
        var host = new HeadlessHost();
        var n = host.Root.AddChild("n");
        var completed = 0;
        var t = n.TweenMoveX(100, 1).OnComplete(() => completed++);
        host.Run(0.5f);
        // Killed halfway: the following full second would have finished the move, so a zero count
        // shows that a plain Kill skips the completion handler.
        t.Kill();
        host.Run(1f);
        Assert.Equal(0, completed);
        var m = host.Root.AddChild("m");
        m.TweenScale(3, 1).OnComplete(() => completed++);
        // Destroying the node must drop its tween as well. The 1.5 s run is longer than the tween,
        // so a survivor would raise the count.
        m.Destroy();
        host.Run(1.5f);
        Assert.Equal(0, completed);
        Assert.Equal(0, host.Tweens.Count);
        // With complete set, the end value is applied inside the call itself; no frame is run
        // before X is read.
        n.TweenMoveX(7, 1).Kill(complete: true);
        Assert.Equal(7, n.X);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_and_returns_home()
    {
        var host = new HeadlessHost();
        var n = host.Root.AddChild("n").At(10, 20);
        n.TweenShake(1f, strength: 30, vibrato: 10, randomness: 90, fadeOut: true);
        var maxEarly = 0f;
        var maxLate = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.Step(1f / 60);
            var d = Vector2.Distance(n.Position, new Vector2(10, 20));
            // The extra 0.01 absorbs float rounding at full strength.
            Assert.True(d <= 30.01f);
            // The first 20 frames are compared with the last 14; those between are left out, so
            // the fade is judged on clearly separate stretches.
            if (i < 20) maxEarly = MathF.Max(maxEarly, d); else if (i > 45) maxLate = MathF.Max(maxLate, d);
        }
        Assert.True(maxEarly > 15);
        Assert.True(maxLate < maxEarly);
        // Sixty float steps of 1/60 can add up to slightly less than one second. One more step
        // makes sure the shake has ended before the exact comparison with the home position.
        host.Step(0.05f);
        Assert.Equal(new Vector2(10, 20), n.Position);
    }

    [Fact]
    public void Loops_with_yoyo_come_back()
    {
        var host = new HeadlessHost();
        var n = host.Root.AddChild("n");
        // Two loops with yoyo mean one leg out and one leg back, 0.5 s each, so X is 10 after the
        // first run and 0 after the second. The second run is 0.05 s longer to get past rounding.
        n.TweenMoveX(10, 0.5f).SetEase(Ease.Linear).SetLoops(2, yoyo: true);
        host.Run(0.5f, 0.05f);
        Assert.Equal(10, n.X, 2);
        host.Run(0.55f, 0.05f);
        Assert.Equal(0, n.X, 2);
    }
}

public class HostFrameTests
{
    /// <summary>
    /// Counts the calls the host makes, so a test can tell per-frame updates, fixed steps and the
    /// single start apart.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Updates, Fixed, Starts;
        protected override void Start() => Starts++;
        public override void Update(float dt) => Updates++;
        public override void FixedUpdate(float dt) => Fixed++;
    }

    [Fact]
    public void Fixed_steps_accumulate_scaled_time_and_inactive_nodes_get_no_updates()
    {
        var host = new HeadlessHost();
        var c = host.Root.AddChild("c").AddComponent<Counter>();
        // Twenty-four frames make one second. About 50 fixed steps in that time means 0.02 s each;
        // the range admits 49 because the summed float time can fall just short of the last step.
        host.Run(1f, 1f / 24);
        Assert.Equal(24, c.Updates);
        Assert.InRange(c.Fixed, 49, 50);
        Assert.Equal(1, c.Starts);
        c.Node.SetActive(false);
        host.Run(0.5f);
        Assert.Equal(24, c.Updates);
        // Scaled time is stopped before the node becomes active again, so only the time scale can
        // hold the fixed steps back from here on.
        host.TimeScale = 0;
        c.Node.SetActive(true);
        // Taken as a snapshot because the earlier count may be either 49 or 50.
        var f = c.Fixed;
        host.Run(0.5f);
        Assert.Equal(f, c.Fixed);
    }

    [Fact]
    public void A_failing_component_is_reported_and_the_others_still_update()
    {
        var host = new HeadlessHost();
        // The throwing component sits ahead of the counter among the children. An exception that
        // ended the update pass there would leave the counter at 0.
        host.Root.AddChild("bad").AddComponent<Boom>();
        var c = host.Root.AddChild("c").AddComponent<Counter>();
        host.Step();
        Assert.Single(host.Errors);
        Assert.Equal(1, c.Updates);
    }

    private sealed class Boom : Component
    {
        public override void Update(float dt) => throw new InvalidOperationException("x");
    }

    [Fact]
    public void Anchors_pivots_and_stretching_place_nodes_on_the_canvas()
    {
        var host = new HeadlessHost();
        // Canvas Y grows upwards. Anchoring to the top left puts the panel's own top-left corner
        // at (100, 1080 - 50), and its bottom edge at 1030 - 200 = 830.
        var panel = host.Root.AddChild("p").Anchored(0, 1).Sized(400, 200).At(100, -50);
        Assert.Equal(new Vector2(100, 1030), panel.WorldPosition);
        // The four insets are left, right, top and bottom: width 400 - 10 - 20 = 370, height 200 -
        // 30 - 40 = 130.
        var child = panel.AddChild("c").Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(370, 130), child.RectSize);
        Assert.Equal(new Vector2(100 + 10 + 185, 1030 - 200 + 40 + 65), child.WorldCenter);
        // Scaling works around the panel's pivot, its top-left corner. The child's centre lies 195
        // right of it and 95 below, and both distances double.
        panel.Scale = new Vector2(2, 2);
        Assert.Equal(new Vector2(100 + 2 * 195, 1030 - 2 * 95), child.WorldCenter);
        // A 1280 by 1024 window scales the canvas by 2/3 to 1280 by 720, leaving bars of 152 above
        // and below. Window Y grows downwards, so the canvas origin, at the bottom left, lands at
        // 1024 - 152 = 872.
        var l = Letterbox.For(1280, 1024);
        Assert.Equal(new Vector2(0, 1024 - (1024 - 720) / 2f), l.CanvasToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(960, 540), l.WindowToCanvas(new Vector2(640, 512)));
    }

    /// <summary>
    /// The visible block is 100 wide and 20 + 10 + 20 = 50 tall in a 400 by 300 box with padding
    /// 10. Centred, that gives (150, 125); at the lower right, 400 - 10 - 100 = 290 and 300 - 10 -
    /// 50 = 240. Counting the hidden child of height 500 would break these numbers.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 10, 10)]
    [InlineData(Alignment.MiddleCenter, 150, 125)]
    [InlineData(Alignment.LowerRight, 290, 240)]
    public void Layout_groups_align_their_block_and_skip_inactive_children(Alignment align, float left, float top)
    {
        var host = new HeadlessHost();
        var box = host.Root.AddChild("Box").Sized(400, 300);
        var v = box.AddComponent<VerticalLayout>();
        v.Padding = Insets.All(10);
        v.Spacing = 10;
        v.ChildAlignment = align;
        var a = box.AddChild("a").Sized(100, 20);
        box.AddChild("hidden").Sized(100, 500).SetActive(false);
        var b = box.AddChild("b").Sized(100, 20);
        host.LayoutNow();
        // top-left corner of each child measured from the box's top-left, downward
        Vector2 Corner(Node n) => new(n.LocalToWorld(n.LocalRect.Min).X - box.LocalToWorld(box.LocalRect.Min).X,
            box.LocalToWorld(box.LocalRect.Max).Y - n.LocalToWorld(n.LocalRect.Max).Y);
        Assert.Equal(new Vector2(left, top), Corner(a));
        Assert.Equal(new Vector2(left, top + 30), Corner(b));
        // A disabled layout must leave positions set by hand alone, even when a layout pass is
        // run.
        v.Enabled = false;
        a.Position = new Vector2(3, 3);
        host.LayoutNow();
        Assert.Equal(new Vector2(3, 3), a.Position);
    }

    [Fact]
    public void The_renderer_sees_every_visible_graphic_in_draw_order_with_opacity()
    {
        var host = new HeadlessHost();
        var a = Widgets.Panel(host.Root, "A", 10, 10).Node;
        var b = Widgets.Label(host.Root, "B", "x").Node;
        b.Opacity = 0.5f;
        Widgets.Panel(host.Root, "Hidden", 10, 10).Node.SetActive(false);
        var rec = new RecordingRenderer();
        host.Renderer = rec;
        host.Step();
        // Siblings are drawn in child order, so a later one lies on top; the inactive panel yields
        // no call at all.
        Assert.Equal(new[] { "Panel A", "Text B" }, rec.Calls.Select(c => c.what));
        Assert.Equal(0.5f, rec.Calls[1].opacity);
        a.SetAsLastSibling();
        // The recorder collects calls across frames, so the first frame has to be cleared before
        // the second is compared.
        rec.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "Text B", "Panel A" }, rec.Calls.Select(c => c.what));
    }
}

/// <summary>
/// Notes the kind, node name and opacity of each graphic in the order drawn. Frame and clip calls
/// are accepted but not recorded.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    public List<(string what, float opacity)> Calls { get; } = new();
    public void BeginFrame(Host host) { }
    public void DrawPanel(in DrawItem item, Panel panel) => Calls.Add(("Panel " + item.Node.Name, item.Opacity));
    public void DrawPicture(in DrawItem item, Picture picture) => Calls.Add(("Picture " + item.Node.Name, item.Opacity));
    public void DrawText(in DrawItem item, Text text, TextLayout layout) => Calls.Add(("Text " + item.Node.Name, item.Opacity));
    public void PushClip(Rect canvasRect) { }
    public void PopClip() { }
    public void EndFrame() { }
}

public class ScrollListTests
{
    /// <summary>
    /// Builds a list with a 500-high view and 100-high rows. The built list logs each index for
    /// which the builder made a row, so tests can see what was rebuilt and clear the log between
    /// steps.
    /// </summary>
    private static (HeadlessHost host, ScrollList list, List<int> built) List(int count)
    {
        var host = new HeadlessHost();
        var list = Widgets.ScrollList(host.Root, "L", 400, 500, 100, spacing: 0);
        var built = new List<int>();
        list.Init(count, (l, i) =>
        {
            if (i == 3) return null; // a row the builder leaves out
            built.Add(i);
            // The inner factory runs only when no old row can be reused. Anything that depends on
            // the index must therefore be set after this call, or a reused row would keep its
            // former label.
            var row = l.NewRow("row", () =>
            {
                var r = new Node("row");
                r.AddComponent<Panel>();
                Widgets.Label(r, "Label", "");
                return r;
            });
            row.Find("Label")!.GetComponent<Text>()!.Value = "Row " + i;
            return row;
        });
        return (host, list, built);
    }

    [Fact]
    public void Only_rows_in_view_exist_and_scrolling_reuses_them()
    {
        var (host, list, built) = List(1000);
        Assert.Equal(new[] { 0, 1, 2, 4, 5 }, built); // 500 / 100 = rows 0..5, row 3 left out
        // 5000 / 100 makes row 50 the first in view, and row 55 just touches the lower edge at
        // 5500.
        list.Offset = 5000;
        list.Refresh();
        Assert.Equal(new[] { 50, 51, 52, 53, 54, 55 }, list.ShownRows.Select(r => r.Index));
        // Five rows were built before scrolling and six after it, so at most 7 created rows proves
        // that old ones were reused.
        Assert.True(list.CreatedRowCount <= 7);
        Assert.Equal("Row 52", list.GetShownRow(52)!.Find("Label")!.GetComponent<Text>()!.Value);
        host.LayoutNow();
        // In the list's local space the top edge is at 250, and the centre of a 100-high row lies
        // 50 below it: 200.
        Assert.Equal(200, list.Node.WorldToLocal(list.GetShownRow(50)!.WorldCenter).Y, 2);
    }

    [Fact]
    public void Changing_the_count_and_refreshing_one_row_rebuild_only_what_is_visible()
    {
        var (_, list, built) = List(2);
        Assert.Equal(new[] { 0, 1 }, built);
        built.Clear();
        // A new count rebuilds every row in view, including 0 and 1, which were already there.
        list.SetItemCount(5);
        Assert.Equal(new[] { 0, 1, 2, 4 }, built);
        built.Clear();
        list.RefreshItem(1);
        // Index 40 is beyond the five items and must be ignored without building anything.
        list.RefreshItem(40);
        Assert.Equal(new[] { 1 }, built);
    }

    [Fact]
    public void Dragging_scrolls_and_pulling_past_the_end_asks_for_more()
    {
        var (host, list, _) = List(8); // content 800, view 500: max offset 300
        var more = 0;
        list.PullToLoadMore += () => more++;
        var c = list.Node.WorldCenter;
        // Dragging up by 200 raises the offset. The range is loose because the exact distance also
        // depends on how the list treats the start and end of a drag.
        host.DragPoints(c, c + new Vector2(0, 200), moves: 10);
        Assert.InRange(list.Offset, 150, 300);
        Assert.Equal(0, more);
        // At most 150 of scrolling is left, so 500 pulls well past the end; the request must still
        // come once, not on each of the ten moves.
        host.DragPoints(c, c + new Vector2(0, 500), moves: 10);
        Assert.Equal(1, more);
        // Gives the list time to spring back into its valid range.
        host.Run(2f);
        Assert.InRange(list.Offset, 0, list.MaxOffset);
    }

    [Fact]
    public void Snapping_settles_on_a_whole_item_after_a_drag()
    {
        var host = new HeadlessHost();
        var list = Widgets.ScrollList(host.Root, "P", 600, 300, 600, ScrollAxis.Horizontal, spacing: 0);
        list.Snap = true;
        var pages = new List<int>();
        list.NearestIndexChanged += pages.Add;
        list.Init(5, (l, i) => l.NewRow("p", () => { var r = new Node("page"); r.AddComponent<Panel>(); return r; }));
        var c = list.Node.WorldCenter;
        // Items are as wide as the view, so 400 of 600 is two thirds of a page and page 1 is the
        // nearest one to settle on.
        host.DragPoints(c, c - new Vector2(400, 0), moves: 8);
        host.Run(1.5f);
        Assert.Equal(600, list.Offset, 1);
        // Only the last report counts, since others may come while the list is moving.
        Assert.Equal(1, pages[^1]);
    }

    [Fact]
    public void Buttons_inside_rows_still_click_when_not_dragged()
    {
        var host = new HeadlessHost();
        var list = Widgets.ScrollList(host.Root, "L", 400, 300, 100);
        var clicked = -1;
        list.Init(10, (l, i) =>
        {
            var row = l.NewRow("b", () => Widgets.Button(new Node("tmp"), "Btn", "x", 400, 100).Node);
            var b = row.GetComponent<Button>()!;
            // A reused row may still carry the handler of its earlier index, which would fire
            // together with the new one.
            b.RemoveAllListeners();
            b.OnClick += () => clicked = i;
            return row;
        });
        host.Click(list.GetShownRow(1)!);
        Assert.Equal(1, clicked);
    }
}

public class DragCellTests
{
    /// <summary>
    /// Makes a row of cells named by index, each filled by an item whose sprite carries the same
    /// number, so a test can tell which item sits where after a drop. Layout runs before returning
    /// because the tests take pointer positions from the cell centres.
    /// </summary>
    private static (HeadlessHost host, DragCell[] cells, Node layer) Board(int n)
    {
        var host = new HeadlessHost();
        var board = host.Root.AddChild("Board").Sized(1400, 200);
        board.AddComponent<HorizontalLayout>().Spacing = 10;
        var layer = host.Root.AddChild("DragLayer");
        var cells = new DragCell[n];
        for (var i = 0; i < n; i++)
        {
            var cell = board.AddChild(i.ToString()).Sized(100, 150);
            cell.AddComponent<Panel>().Color = Color.Clear;
            cells[i] = cell.AddComponent<DragCell>();
            var item = cell.AddChild("Image").Stretch();
            item.AddComponent<Picture>().Sprite = "card" + i;
            item.AddComponent<DragItem>().DragLayer = layer;
        }
        host.LayoutNow();
        return (host, cells, layer);
    }

    [Fact]
    public void Dropping_one_cells_item_on_another_exchanges_them_and_reports_both_cells()
    {
        var (host, cells, layer) = Board(13);
        var reports = new List<(string, string)>();
        // Listening on all cells shows that an exchange is raised once in total, not once by each
        // of the two cells involved.
        foreach (var c in cells) c.Exchanged += (s, t) => reports.Add((s.Node.Name, t.Node.Name));
        var started = 0;
        cells[3].Item!.DragStarted += _ => started++;
        var from = cells[3].Item!.Node;
        var a = from.WorldCenter;
        var b = cells[11].Node.WorldCenter;
        host.Input.PointerMove(a);
        host.Input.PointerDown(a);
        // A single move to the midpoint is enough to start the drag; the button is still down, so
        // the item can be checked in transit.
        host.Input.PointerMove(Vector2.Lerp(a, b, 0.5f));
        Assert.Single(layer.Children); // the dragged image travels on the drag layer
        Assert.Equal(1, started);
        host.Input.PointerMove(b);
        host.Input.PointerUp(b);
        Assert.Equal(new[] { ("3", "11") }, reports);
        // The items change places rather than the cells, so each cell's Item now leads to the
        // other's sprite.
        Assert.Equal("card3", cells[11].Item!.Node.GetComponent<Picture>()!.Sprite);
        Assert.Equal("card11", cells[3].Item!.Node.GetComponent<Picture>()!.Sprite);
        Assert.Empty(layer.Children);
        Assert.Equal(1, cells[11].Item!.Node.Opacity);
    }

    [Fact]
    public void Dropping_on_its_own_cell_or_outside_changes_nothing()
    {
        var (host, cells, _) = Board(3);
        var reports = 0;
        foreach (var c in cells) c.Exchanged += (_, _) => reports++;
        var p = cells[0].Node.WorldCenter;
        // Cells are 150 high, so 40 above the centre is still inside the same cell. The second
        // drop ends in a far corner of the canvas, away from the cells.
        host.DragPoints(p, p + new Vector2(0, 40));
        host.DragPoints(p, new Vector2(1800, 1000));
        Assert.Equal(0, reports);
        Assert.Equal("card0", cells[0].Item!.Node.GetComponent<Picture>()!.Sprite);
    }
}
