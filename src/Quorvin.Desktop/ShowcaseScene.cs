/*
 * Draws a fixed picture anew on each frame, keeping no state: a gradient, the fan of cards, the
 * back and a line of text, laid out on a 1920 by 1080 area that the letterbox maps to the window.
 */
using System.Numerics;
using Quorvin.Desktop.Gfx;
using Raylib_cs;

namespace Quorvin.Desktop;

/// <summary>A look at the art: all 52 cards fanned, the back, and some Vietnamese text.</summary>
public sealed class ShowcaseScene : IDesktopScene
{
    public void Frame(DesktopFrame f)
    {
        var b = f.Letterbox;
        Raylib.DrawRectangleGradientV((int)b.OffsetX, (int)b.OffsetY, (int)(1920 * b.Scale), (int)(1080 * b.Scale),
            new Color(20, 110, 60, 255), new Color(8, 60, 32, 255));
        for (var i = 0; i < 52; i++)
        {
            // Card 14, for example, gets value 1 and suit 1.
            var value = i % 13;
            var suit = i / 13;
            // Dividing by 51 makes the fan run from exactly -60 to 60 degrees. Card 0 lands near
            // (354, 650), on a circle of radius 700 around (960, 1000).
            var angle = -60f + 120f * i / 51f;
            var rad = angle * MathF.PI / 180f;
            var centre = new Vector2(960 + MathF.Sin(rad) * 700, 1000 - MathF.Cos(rad) * 700);
            Draw.Card(f, $"normal_{value}_{suit}", centre, new Vector2(120, 168), angle, 1);
        }
        Draw.Card(f, "back", new Vector2(960, 760), new Vector2(160, 224), 0, 1);
        var text = "Mậu Binh — Thùng Phá Sảnh, Tứ Quý, Cù Lũ, Sảnh Rồng ♠♥♦♣";
        var size = 56 * b.Scale;
        Raylib.DrawTextEx(f.Fonts.Pick(size, true), text, b.ToScreen(new Vector2(120, 60)), size, FontSet.Spacing(size), Color.White);
    }
}
