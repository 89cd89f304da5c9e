using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.Ui.Tests;

/// <summary>The window draws a frame only when its fingerprint changed: every visible change must change it.</summary>
public class FrameFingerprintTests
{
    private static (HeadlessHost host, Node box, Text label, Picture pic) Scene()
    {
        var host = new HeadlessHost();
        var box = host.Root.AddChild("box");
        box.Size = new Vector2(200, 100);
        box.AddComponent<Panel>().Color = new Color(10, 20, 30);
        var label = box.AddChild("label").AddComponent<Text>();
        label.Value = "Chào";
        var pic = box.AddChild("pic").AddComponent<Picture>();
        pic.Sprite = "ui/a";
        host.Step();
        return (host, box, label, pic);
    }

    public static TheoryData<string, Action<Node, Text, Picture>> Changes => new()
    {
        { "moved", (b, _, _) => b.Position += new Vector2(1, 0) },
        { "rotated", (b, _, _) => b.Rotation = 3 },
        { "faded", (b, _, _) => b.Opacity = 0.5f },
        { "hidden", (b, _, _) => b.Find("label")!.SetActive(false) },
        { "text", (_, t, _) => t.Value = "Chào bạn" },
        { "text colour", (_, t, _) => t.Color = new Color(255, 0, 0) },
        { "panel colour", (b, _, _) => b.GetComponent<Panel>()!.Color = new Color(11, 20, 30) },
        { "hover tint", (b, _, _) => b.GetComponent<Panel>()!.StateTint = new Color(200, 200, 200) },
        { "sprite", (_, _, p) => p.Sprite = "ui/b" },
        { "fill", (_, _, p) => { p.FillMethod = FillMethod.Horizontal; p.FillAmount = 0.5f; } },
        { "resized", (b, _, _) => b.Size = new Vector2(201, 100) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_visible_change_changes_the_fingerprint_and_nothing_else_does(string change, Action<Node, Text, Picture> apply)
    {
        var (host, box, label, pic) = Scene();
        var print = new FrameFingerprint();
        var before = print.Of(host);
        host.Step();
        Assert.Equal(before, print.Of(host));   // an idle frame looks the same

        apply(box, label, pic);
        host.Step();
        Assert.True(before != print.Of(host), change);
    }

    [Fact]
    public void A_running_tween_changes_every_frame_until_it_ends()
    {
        var (host, box, _, _) = Scene();
        var print = new FrameFingerprint();
        box.TweenMove(new Vector2(300, 0), 0.5f);
        var prints = new List<long>();
        for (var i = 0; i < 10; i++)
        {
            host.Step(0.1f);
            prints.Add(print.Of(host));
        }
        Assert.Equal(5, prints.Take(5).Distinct().Count());
        Assert.Single(prints.Skip(5).Distinct());
    }

    [Fact]
    public void State_outside_the_tree_is_part_of_the_fingerprint()
    {
        var (host, _, _, _) = Scene();
        var textures = 3;
        var print = new FrameFingerprint { Outside = () => textures };
        var before = print.Of(host);
        textures++;
        Assert.NotEqual(before, print.Of(host));
    }
}

/// <summary>The window's redraw decision walks the tree once a frame, and twice only when drawing loaded textures.</summary>
public class RedrawTrackerTests
{
    [Fact]
    public void A_frame_is_walked_once_and_again_only_when_drawing_changed_the_outside_state()
    {
        var host = new HeadlessHost();
        var label = host.Root.AddChild("label").AddComponent<Text>();
        label.Value = "Chào";
        long textures = 0;
        var redraw = new RedrawTracker(() => textures);

        Assert.True(redraw.Changed(host));          // nothing drawn yet
        redraw.Drawn(host);
        Assert.Equal(1, redraw.Walks);

        Assert.False(redraw.Changed(host));         // an idle frame: no drawing
        label.Value = "Chào bạn";
        Assert.True(redraw.Changed(host));
        redraw.Drawn(host);
        Assert.Equal(3, redraw.Walks);

        // Drawing loads a texture: the picture drawn is walked again, so the next idle frame needs no drawing.
        label.Value = "Xin chào";
        Assert.True(redraw.Changed(host));
        textures++;
        redraw.Drawn(host);
        Assert.Equal(5, redraw.Walks);
        Assert.False(redraw.Changed(host));

        // A drawing the window asked for on its own (a periodic redraw) after an unchanged frame needs no walk either.
        redraw.Drawn(host);
        Assert.Equal(6, redraw.Walks);
        // Drawn without a walk after the update: the picture is walked for itself.
        redraw.Drawn(host);
        Assert.Equal(7, redraw.Walks);
        Assert.False(redraw.Changed(host));
    }
}
