/*
 * Holds the immutable value types for colour, rectangle and padding that the UI code passes
 * around. Colours enter as packed numbers through Hex or as text through TryParse, on which Parse
 * is built, and derived colours are new values. Being record structs, they compare and hash by
 * content, which layout caching and frame hashing rely on.
 */
using System.Globalization;
using System.Numerics;

namespace Quorvin.Ui;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Neutral for Multiply, since R * 255 / 255 gives R back; this makes it the "no tint" value.
    /// </summary>
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public float Af => A / 255f;

    /// <summary>
    /// Replaces the alpha, whereas Fade scales the present one: with A = 200, WithAlpha(0.5f) gives
    /// 128 and Fade(0.5f) gives 100.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>Component-wise product, as used for tints and fades.</summary>
    public Color Multiply(Color o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public Color Fade(float opacity) => this with { A = ToByte(A / 255f * opacity) };

    /// <summary>
    /// Keep t within 0 to 1, because the results are cast to bytes without clamping.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Returns false on anything else.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        // Failure leaves transparent black in the out value.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            if (!Hex1(s[0], out var r) || !Hex1(s[1], out var g) || !Hex1(s[2], out var b)) return false;
            // Multiplying by 17 doubles the digit: 8 becomes 136, which is 0x88.
            color = new Color((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
            return true;
        }
        if (s.Length != 6 && s.Length != 8) return false;
        // This style admits hex digits only, so signs and inner spaces fail.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        color = s.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"Not a colour: '{text}'");

    /// <summary>
    /// Alpha is always expected: 0xF2B134 would be read as R = 0 and A = 0x34.
    /// </summary>
    public static Color Hex(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private static bool Hex1(char c, out int v)
    {
        v = c switch { >= '0' and <= '9' => c - '0', >= 'a' and <= 'f' => c - 'a' + 10, >= 'A' and <= 'F' => c - 'A' + 10, _ => -1 };
        return v >= 0;
    }

    /// <summary>
    /// Always writes eight digits, which TryParse reads back to the same colour.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}

/// <summary>An axis-aligned rectangle; Y grows upward like the rest of the canvas.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// All edges count as inside, so rectangles that touch both contain a point on their shared
    /// edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Without overlap the size clamps to 0: spans 0..10 and 20..30 give X = 20, width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Expects min not to exceed max on either axis; otherwise the size comes out negative.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>Padding inside a container (left, right, top, bottom).</summary>
public readonly record struct Insets(float Left, float Right, float Top, float Bottom)
{
    public static Insets All(float v) => new(v, v, v, v);
    public static readonly Insets Zero = new(0, 0, 0, 0);
}
