/*
 * Checks toggles and dropdowns the way a user works them, through clicks, wheel, keys and drags on
 * a HeadlessHost. Tests watch both the resulting state and the change events, since a value can be
 * right while its notifications are wrong. An open dropdown puts its list under a separate
 * DropdownList node, so options are reached by that path and not through the control.
 */
using Quorvin.Ui;

namespace Quorvin.Ui.Tests;

public class ChoiceWidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_one_on_unless_switching_off_is_allowed()
    {
        var host = new HeadlessHost();
        var group = host.Root.AddComponent<ToggleGroup>();
        var t = Enumerable.Range(0, 3).Select(i =>
        {
            var tg = Widgets.Toggle(host.Root, i.ToString(), "Khu " + i);
            // Spread 100 apart so that a click aimed at one toggle does not land on another.
            tg.Node.At(0, 200 - i * 100);
            tg.Group = group;
            return tg;
        }).ToArray();
        var changes = new List<string>();
        // A for loop has one variable for all its passes, so the handlers need this copy;
        // otherwise all three would log index 3.
        for (var i = 0; i < 3; i++) { var k = i; t[i].OnValueChanged += on => changes.Add($"{k}:{on}"); }
        host.Click("0");
        host.Click("2");
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        // The toggle that was on reports off before the new one reports on.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);
        // Clicking the toggle that is on must change nothing while the group requires one; once
        // switching off is allowed, the same click empties the group.
        host.Click("2");
        Assert.True(t[2].IsOn);
        Assert.True(t[2].Checkmark!.ActiveSelf);
        group.AllowSwitchOff = true;
        host.Click("2");
        Assert.Empty(group.ActiveToggles);
    }

    [Fact]
    public void A_dropdown_opens_its_list_on_top_and_a_choice_sets_the_value()
    {
        var host = new HeadlessHost();
        var d = Widgets.Dropdown(host.Root, "Stake", new[] { "1K", "5K", "10K" });
        var picked = new List<int>();
        d.OnValueChanged += picked.Add;
        Assert.Equal("1K", host.TextAt("Stake/Label"));
        host.Click("Stake");
        Assert.True(d.IsExpanded);
        host.Click("DropdownList/List/Content/Item 2");
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("10K", host.TextAt("Stake/Label"));
        Assert.Equal(new[] { 2 }, picked);
        host.Click("Stake");
        // A press outside the list closes it without a choice, so the log of picks stays at one
        // entry.
        host.Input.PointerDown(new(10, 10));
        host.Input.PointerUp(new(10, 10));
        Assert.False(d.IsExpanded);
        d.SetValueWithoutNotify(0);
        Assert.Equal(new[] { 2 }, picked);
        d.Value = 99; // clamped to the last option
        Assert.Equal(2, d.Value);
        // Assigning Value notifies, unlike the silent reset to 0 before it, and the handler
        // receives the clamped index.
        Assert.Equal(new[] { 2, 2 }, picked);
    }

    /// <summary>
    /// Takes the minimum and maximum of both transformed corners, so the rectangle stays valid even
    /// if a transform swaps them.
    /// </summary>
    private static Rect Bounds(Node n)
    {
        var a = n.LocalToWorld(n.LocalRect.Min);
        var b = n.LocalToWorld(n.LocalRect.Max);
        return Rect.FromMinMax(System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    /// <summary>A control near the top, the middle or the bottom of the canvas, with many options.</summary>
    public static TheoryData<float, bool> Places => new()
    {
        { 900, false },   // near the top: opens downward
        { 540, false },
        { 120, true },    // near the bottom: opens upward
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_long_list_fits_the_canvas_and_every_option_can_be_reached(float y, bool upward)
    {
        var host = new HeadlessHost();
        var years = Enumerable.Range(1945, 80).Select(v => v.ToString()).ToArray();
        var d = Widgets.Dropdown(host.Root, "Year", years);
        d.Node.Anchored(0.5f, 0).At(0, y);
        host.Step();
        host.Click("Year");
        var list = host.Find("DropdownList/List");
        host.LayoutNow();
        var box = Bounds(list);
        Assert.InRange(box.Y, Dropdown.EdgeMargin - 0.5f, Host.CanvasHeight);
        Assert.InRange(box.YMax, 0, Host.CanvasHeight - Dropdown.EdgeMargin + 0.5f);
        // Opening upwards means the list's lower edge is at or above the control's top; half a
        // unit allows for rounding.
        Assert.Equal(upward, box.Y >= Bounds(d.Node).YMax - 0.5f);

        // The wheel scrolls towards the later years; the last one can be reached and picked.
        var at = list.WorldCenter;
        host.Input.PointerMove(at);
        // The limit of 80 notches makes a list that never gets there fail at the click below
        // instead of looping forever.
        for (var i = 0; i < 80 && !host.IsShown("DropdownList/List/Content/Item 79"); i++)
        {
            host.Input.Wheel(new System.Numerics.Vector2(0, -1));
            host.Step();
        }
        host.Step(0.5f);
        host.Click("DropdownList/List/Content/Item 79");
        // Option 79 counts from 1945, giving 2024.
        Assert.Equal("2024", d.SelectedText);
    }

    /// <summary>
    /// Each run starts at option 10, so two steps down give 12, and a page down and up cancel out
    /// before one step up gives 9. Null stands for no pick: Escape must leave the value at 10 even
    /// though the highlight has moved.
    /// </summary>
    public static TheoryData<Key[], int?> KeyRuns => new()
    {
        { new[] { Key.Down, Key.Down, Key.Return }, 12 },
        { new[] { Key.End, Key.Return }, 79 },
        { new[] { Key.Home, Key.Down, Key.Return }, 1 },
        { new[] { Key.PageDown, Key.PageUp, Key.Up, Key.Return }, 9 },
        { new[] { Key.Down, Key.Escape }, null },
    };

    [Theory]
    [MemberData(nameof(KeyRuns))]
    public void Keys_move_through_an_open_list_and_pick_or_close(Key[] keys, int? picked)
    {
        var host = new HeadlessHost();
        var d = Widgets.Dropdown(host.Root, "Year", Enumerable.Range(1945, 80).Select(v => v.ToString()));
        d.SetValueWithoutNotify(10);
        host.Step();
        host.Click("Year");
        foreach (var k in keys)
        {
            host.Input.KeyDown(k);
            host.Step();
        }
        Assert.False(d.IsExpanded);
        Assert.Equal(picked ?? 10, d.Value);
        Assert.False(host.IsShown("DropdownList"));
    }

    [Fact]
    public void The_chosen_option_is_in_view_when_the_list_opens_and_a_drag_scrolls_it()
    {
        var host = new HeadlessHost();
        var d = Widgets.Dropdown(host.Root, "Year", Enumerable.Range(1945, 80).Select(v => v.ToString()));
        d.SetValueWithoutNotify(45);
        host.Step();
        host.Click("Year");
        host.Step();
        Assert.True(host.IsShown("DropdownList/List/Content/Item 45"));
        var list = host.Find("DropdownList/List");
        // Opening has already scrolled to option 45, so the drag is compared with this offset, not
        // with zero.
        var before = d.List!.Offset;
        var c = list.WorldCenter;
        host.DragPoints(c, c + new System.Numerics.Vector2(0, 300));
        host.Step(0.5f);
        Assert.True(d.List!.Offset > before, "dragging up shows later options");
        Assert.True(d.IsExpanded, "a drag is not a pick");
    }
}
