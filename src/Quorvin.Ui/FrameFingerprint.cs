using System.Numerics;

namespace Quorvin.Ui;

/// <summary>
/// A renderer that draws nothing and instead folds every draw call (where, how big, how opaque, which colours,
/// sprite, text) into one number. Two frames with the same number look the same, so the window can skip drawing a
/// frame whose number did not change: an idle screen then costs almost nothing, while anything that moves, fades,
/// blinks or changes its text still shows on the next frame.
/// </summary>
public sealed class FrameFingerprint : IRenderer
{
    private HashCode _hash;

    /// <summary>The number of the frame last walked.</summary>
    public long Value { get; private set; }

    /// <summary>Extra state outside the tree that changes the picture (window size, textures loaded so far).</summary>
    public Func<long>? Outside { get; set; }

    /// <summary>Walks <paramref name="host"/>'s tree and returns the frame's number.</summary>
    public long Of(Host host)
    {
        host.Render(this);
        return Value;
    }

    public void BeginFrame(Host host)
    {
        _hash = new HashCode();
        if (Outside is { } outside) _hash.Add(outside());
    }

    public void EndFrame() => Value = _hash.ToHashCode();

    private void Item(in DrawItem item, int kind)
    {
        _hash.Add(kind);
        var w = item.World;
        _hash.Add(w.M11); _hash.Add(w.M12); _hash.Add(w.M21); _hash.Add(w.M22); _hash.Add(w.M31); _hash.Add(w.M32);
        _hash.Add(item.Rect);
        _hash.Add(item.Opacity);
    }

    public void DrawPanel(in DrawItem item, Panel panel)
    {
        Item(item, 1);
        _hash.Add(panel.DrawColor);
        _hash.Add(panel.CornerRadius);
        _hash.Add(panel.BorderColor);
        _hash.Add(panel.BorderWidth);
        _hash.Add(panel.ShadowColor);
        _hash.Add(panel.ShadowOffset);
        _hash.Add(panel.ShadowBlur);
        _hash.Add(panel.GradientBottom);
    }

    public void DrawPicture(in DrawItem item, Picture picture)
    {
        Item(item, 2);
        _hash.Add(picture.DrawColor);
        _hash.Add(picture.Sprite);
        _hash.Add(picture.FillMethod);
        _hash.Add(picture.FillAmount);
        _hash.Add(picture.FillReversed);
        _hash.Add(picture.NineSlice);
        _hash.Add(picture.PreserveAspect);
        _hash.Add(picture.FlipX);
    }

    public void DrawText(in DrawItem item, Text text, TextLayout layout)
    {
        Item(item, 3);
        _hash.Add(text.DrawColor);
        _hash.Add(text.Value);
        _hash.Add(text.FontSize);
        _hash.Add(text.Align);
        _hash.Add(text.VAlign);
        _hash.Add(text.Outline);
        _hash.Add(text.OutlineColor);
        _hash.Add(text.Shadow);
        _hash.Add(text.ShadowColor);
        _hash.Add(layout.Lines.Count);
        foreach (var line in layout.Lines) _hash.Add(new Vector2(line.X, line.Top));
    }

    public void PushClip(Rect canvasRect)
    {
        _hash.Add(4);
        _hash.Add(canvasRect);
    }

    public void PopClip() => _hash.Add(5);
}
