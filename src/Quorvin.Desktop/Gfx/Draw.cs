using System.Numerics;
using Raylib_cs;

namespace Quorvin.Desktop.Gfx;

/// <summary>Drawing helpers shared by the renderer.</summary>
public static class Draw
{
    /// <summary>
    /// A card face drawn in code, in the current local frame (Y down), for card names with no picture file:
    /// a white card with the rank and suit, or a red back.
    /// </summary>
    public static void PlaceholderCardLocal(FontSet fonts, string cid, Rectangle r, float pixelScale, Color tint)
    {
        var back = cid == "back";
        var roundness = 0.24f;
        Raylib.DrawRectangleRounded(r, roundness, 8, Mul(back ? new Color(150, 24, 36, 255) : Color.White, tint));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, 2, Mul(new Color(40, 40, 40, 255), tint));
        if (back || ParseCid(cid) is not var (value, suit)) return;
        var ink = Mul(suit >= 2 ? new Color(200, 20, 30, 255) : new Color(20, 20, 24, 255), tint);
        var label = RankText(value) + SuitText(suit);
        var fs = r.Height * 0.2f;
        Raylib.DrawTextEx(fonts.Pick(fs * pixelScale, true), label, new Vector2(r.X + r.Width * 0.08f, r.Y + r.Height * 0.05f), fs, FontSet.Spacing(fs), ink);
        var big = r.Height * 0.42f;
        var pip = SuitText(suit);
        var font = fonts.Pick(big * pixelScale, false);
        var m = Raylib.MeasureTextEx(font, pip, big, 0);
        Raylib.DrawTextEx(font, pip, new Vector2(r.X + (r.Width - m.X) / 2, r.Y + (r.Height - m.Y) / 2 + r.Height * 0.06f), big, 0, ink);
    }

    private static Color Mul(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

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
