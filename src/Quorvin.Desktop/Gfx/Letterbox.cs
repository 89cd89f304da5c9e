/*
 * Maps points between the window and a fixed 1920×1080 canvas: Fit works out the scale and
 * margins, and the other methods apply them.
 */
using System.Numerics;

namespace Quorvin.Desktop.Gfx;

/// <summary>The design canvas scaled uniformly into the window and centred, with bars on the free sides.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float DesignWidth = 1920, DesignHeight = 1080;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        // Clamping to 1 keeps Scale above zero, which ToDesign divides by.
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        // The smaller ratio wins so the whole canvas fits: a 1920×1200 window gives scale 1 and
        // 60-pixel bars above and below.
        var scale = MathF.Min(w / DesignWidth, h / DesignHeight);
        return new Letterbox(scale, (w - DesignWidth * scale) / 2f, (h - DesignHeight * scale) / 2f);
    }

    public Vector2 ToScreen(Vector2 design) => new(OffsetX + design.X * Scale, OffsetY + design.Y * Scale);

    public Vector2 ToDesign(Vector2 screen) => new((screen.X - OffsetX) / Scale, (screen.Y - OffsetY) / Scale);

    public bool Contains(Vector2 screen)
    {
        var d = ToDesign(screen);
        return d.X >= 0 && d.Y >= 0 && d.X < DesignWidth && d.Y < DesignHeight;
    }
}
