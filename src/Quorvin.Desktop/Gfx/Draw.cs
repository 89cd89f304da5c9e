using System.Numerics;
using Raylib_cs;

namespace Quorvin.Desktop.Gfx;

/// <summary>Drawing helpers in design units: everything goes through the letterbox transform.</summary>
public static class Draw
{
    public static Color Rgba(uint rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static Color Fade(Color c, float opacity) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * opacity, 0, 255));

    /// <summary>A card by picture name: its texture when there is one, else the face drawn in code.</summary>
    public static void Card(DesktopFrame f, string cid, Vector2 centre, Vector2 size, float rotationDeg, float opacity)
    {
        if (f.Textures.Get("cards/" + cid) is not { } tex)
        {
            PlaceholderCard(f, cid, centre, size, rotationDeg, opacity);
            return;
        }
        var box = f.Letterbox;
        var s = size * box.Scale;
        var c = box.ToScreen(centre);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(c.X, c.Y, s.X, s.Y),
            s / 2, rotationDeg, Fade(Color.White, opacity));
    }

    /// <summary>A card face drawn in code, for card names that have no picture file yet.</summary>
    public static void PlaceholderCard(DesktopFrame f, string cid, Vector2 centre, Vector2 size, float rotationDeg, float opacity)
    {
        var box = f.Letterbox;
        var s = size * box.Scale;
        var c = box.ToScreen(centre);
        var back = cid == "back";
        // Rounded rectangles cannot rotate in raylib: draw in a rotated frame through the matrix stack.
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.X, c.Y, 0);
        Rlgl.Rotatef(rotationDeg, 0, 0, 1);
        var rect = new Rectangle(-s.X / 2, -s.Y / 2, s.X, s.Y);
        Raylib.DrawRectangleRounded(rect, 0.12f, 8, Fade(back ? new Color(150, 24, 36, 255) : Color.White, opacity));
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.12f, 8, MathF.Max(1, 2 * box.Scale), Fade(new Color(40, 40, 40, 255), opacity));
        if (!back && ParseCid(cid) is var (value, suit))
        {
            var red = suit >= 2;
            var ink = Fade(red ? new Color(200, 20, 30, 255) : new Color(20, 20, 24, 255), opacity);
            var label = RankText(value) + SuitText(suit);
            var fs = s.Y * 0.2f;
            Raylib.DrawTextEx(f.Fonts.Pick(fs, true), label, new Vector2(-s.X / 2 + s.X * 0.08f, -s.Y / 2 + s.Y * 0.05f), fs, FontSet.Spacing(fs), ink);
            var big = s.Y * 0.42f;
            var pip = SuitText(suit);
            var m = Raylib.MeasureTextEx(f.Fonts.Pick(big, false), pip, big, 0);
            Raylib.DrawTextEx(f.Fonts.Pick(big, false), pip, new Vector2(-m.X / 2, -m.Y / 2 + s.Y * 0.06f), big, 0, ink);
        }
        Rlgl.PopMatrix();
    }

    /// <summary>"normal_{value}_{suit}" → (value, suit); null for any other name.</summary>
    public static (int Value, int Suit)? ParseCid(string cid)
    {
        var p = cid.Split('_');
        if (p.Length == 3 && p[0] == "normal" && int.TryParse(p[1], out var v) && int.TryParse(p[2], out var t)
            && v is >= 0 and <= 12 && t is >= 0 and <= 3)
            return (v, t);
        return null;
    }

    public static string RankText(int value) => value switch
    {
        <= 8 => (value + 2).ToString(System.Globalization.CultureInfo.InvariantCulture),
        9 => "J",
        10 => "Q",
        11 => "K",
        _ => "A",
    };

    // Suits 0 and 1 share one colour, 2 and 3 the other: spades, clubs black; diamonds, hearts red.
    public static string SuitText(int suit) => suit switch { 0 => "♠", 1 => "♣", 2 => "♦", _ => "♥" };
}
