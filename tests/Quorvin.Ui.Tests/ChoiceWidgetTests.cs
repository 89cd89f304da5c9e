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
            tg.Node.At(0, 200 - i * 100);
            tg.Group = group;
            return tg;
        }).ToArray();
        var changes = new List<string>();
        for (var i = 0; i < 3; i++) { var k = i; t[i].OnValueChanged += on => changes.Add($"{k}:{on}"); }
        host.Click("0");
        host.Click("2");
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);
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
        host.Click("DropdownList/List/Item 2");
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("10K", host.TextAt("Stake/Label"));
        Assert.Equal(new[] { 2 }, picked);
        host.Click("Stake");
        host.Input.PointerDown(new(10, 10));
        host.Input.PointerUp(new(10, 10));
        Assert.False(d.IsExpanded);
        d.SetValueWithoutNotify(0);
        Assert.Equal(new[] { 2 }, picked);
        d.Value = 99; // clamped to the last option
        Assert.Equal(2, d.Value);
        Assert.Equal(new[] { 2, 2 }, picked);
    }
}
