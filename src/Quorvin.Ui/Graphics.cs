using System.Numerics;

namespace Quorvin.Ui;

/// <summary>Base of every drawn component. The renderer draws <see cref="DrawColor"/> (colour × state tint).</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplier set by interactive widgets (hover, pressed, disabled).</summary>
    public Color StateTint { get; set; } = Color.White;
    /// <summary>Whether the pointer stops on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    public override bool BlocksPointer => RaycastTarget;
    public Color DrawColor => Color.Multiply(StateTint);

    protected void CopyTo(Graphic g)
    {
        g.Color = Color;
        g.StateTint = StateTint;
        g.RaycastTarget = RaycastTarget;
        g.Enabled = Enabled;
    }
}

/// <summary>A code-drawn shape for backgrounds: filled rounded rectangle with optional border and soft shadow.</summary>
public sealed class Panel : Graphic
{
    public float CornerRadius { get; set; }
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }
    /// <summary>Colour of a soft drop shadow drawn below the shape; transparent = none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -6);
    public float ShadowBlur { get; set; } = 18;
    /// <summary>Optional vertical gradient: when set, the top edge uses <see cref="Graphic.Color"/> and the bottom this one.</summary>
    public Color? GradientBottom { get; set; }

    public override Component CloneFor(Node target)
    {
        var p = target.AddComponent<Panel>();
        CopyTo(p);
        p.CornerRadius = CornerRadius; p.BorderColor = BorderColor; p.BorderWidth = BorderWidth;
        p.ShadowColor = ShadowColor; p.ShadowOffset = ShadowOffset; p.ShadowBlur = ShadowBlur; p.GradientBottom = GradientBottom;
        return p;
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A sprite by name, tinted, optionally filled to a fraction or drawn nine-sliced.</summary>
public sealed class Picture : Graphic
{
    /// <summary>Sprite name resolved by the renderer; null draws nothing.</summary>
    public string? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>0..1, how much of the sprite shows when a fill method is set.</summary>
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    private float _fill = 1f;
    /// <summary>Horizontal: fill from the right instead of the left; radial: anticlockwise.</summary>
    public bool FillReversed { get; set; }
    /// <summary>Draw with a nine-slice border (the border sizes belong to the sprite, known by the renderer).</summary>
    public bool NineSlice { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Mirror horizontally.</summary>
    public bool FlipX { get; set; }

    public override Component CloneFor(Node target)
    {
        var p = target.AddComponent<Picture>();
        CopyTo(p);
        p.Sprite = Sprite; p.FillMethod = FillMethod; p.FillAmount = FillAmount; p.FillReversed = FillReversed;
        p.NineSlice = NineSlice; p.PreserveAspect = PreserveAspect; p.FlipX = FlipX;
        return p;
    }
}

/// <summary>Clips the drawing and the pointer hits of the node's children to its rectangle.</summary>
public sealed class Mask : Component
{
    public override Component CloneFor(Node target) => target.AddComponent<Mask>();
}

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>Measures text for layout; the desktop wires its font, tests use <see cref="FakeTextMeasurer"/>.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    float LineHeight(float fontSize);
}

/// <summary>Monospace-like measurer for headless runs: each text element is half the font size wide.</summary>
public sealed class FakeTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var n = 0;
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text.ToString());
        while (e.MoveNext()) n++;
        return n * fontSize * 0.5f;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;
}

/// <summary>A piece of text in one style.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, bool Italic, float? Size);

/// <summary>A positioned run inside a laid-out line (X from the line's left edge).</summary>
public readonly record struct TextSpan(string Text, Color Color, bool Bold, bool Italic, float Size, float X, float Width);

public sealed class TextLine
{
    public List<TextSpan> Spans { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    /// <summary>Offset of the line's left edge from the text rectangle's left edge after alignment.</summary>
    public float X { get; internal set; }
    /// <summary>Offset of the line's top from the text rectangle's top (downward, positive).</summary>
    public float Top { get; internal set; }
}

public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    public float Width { get; internal set; }
    public float Height { get; internal set; }
}

/// <summary>
/// Text label. With <see cref="RichText"/> on, "&lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt;", "&lt;b&gt;", "&lt;i&gt;" and
/// "&lt;size=N&gt;" tags style parts of the text; anything else stays literal.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private List<TextRun>? _runs;
    private TextLayout? _layout;
    private (string v, float w, float fs, bool wrap, bool rich, ITextMeasurer? m, HAlign h, Color c, bool b) _layoutKey;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value;
        set { value ??= ""; if (_value == value) return; _value = value; _runs = null; }
    }

    public float FontSize { get; set; } = 28;
    public HAlign Align { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }
    public bool RichText { get; set; } = true;
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 200);
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 140);
    /// <summary>When on, <see cref="FontSize"/> shrinks (down to <see cref="MinFontSize"/>) until the text fits.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 14;

    /// <summary>The styled runs of <see cref="Value"/>.</summary>
    public IReadOnlyList<TextRun> Runs => _runs ??= RichText ? RichTextParser.Parse(_value) : new List<TextRun> { new(_value, null, false, false, null) };

    /// <summary>Text without tags.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    /// <summary>Lines and spans for drawing, wrapped to the node width when <see cref="Wrap"/> is on.</summary>
    public TextLayout Layout(ITextMeasurer measurer)
    {
        var w = Node.RectSize.X;
        var key = (_value, w, FontSize, Wrap, RichText, measurer, Align, Color, Bold);
        if (_layout != null && _layoutKey == key) return _layout;
        var size = FontSize;
        var layout = TextLayouter.Build(Runs, measurer, size, Wrap ? w : float.PositiveInfinity, Color, Bold, Align, w);
        if (BestFit)
        {
            var h = Node.RectSize.Y;
            while (size > MinFontSize && (layout.Width > w + 0.5f || layout.Height > h + 0.5f))
            {
                size = MathF.Max(MinFontSize, size - 2);
                layout = TextLayouter.Build(Runs, measurer, size, Wrap ? w : float.PositiveInfinity, Color, Bold, Align, w);
            }
        }
        _layout = layout;
        _layoutKey = key;
        return layout;
    }

    /// <summary>Size the text needs unwrapped (or wrapped to <paramref name="maxWidth"/>).</summary>
    public Vector2 PreferredSize(ITextMeasurer measurer, float maxWidth = float.PositiveInfinity)
    {
        var l = TextLayouter.Build(Runs, measurer, FontSize, Wrap ? maxWidth : float.PositiveInfinity, Color, Bold, Align, 0);
        return new Vector2(l.Width, l.Height);
    }

    public override Component CloneFor(Node target)
    {
        var t = target.AddComponent<Text>();
        CopyTo(t);
        t.Value = Value; t.FontSize = FontSize; t.Align = Align; t.VAlign = VAlign; t.Wrap = Wrap; t.Bold = Bold;
        t.RichText = RichText; t.Outline = Outline; t.OutlineColor = OutlineColor; t.Shadow = Shadow; t.ShadowColor = ShadowColor;
        t.BestFit = BestFit; t.MinFontSize = MinFontSize;
        return t;
    }
}

public static class RichTextParser
{
    /// <summary>Splits tagged text into runs. Unknown or malformed tags are kept as literal text.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();
        var i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var arg, out var closing))
                    {
                        var ok = true;
                        switch (kind)
                        {
                            case "color" when !closing:
                                if (Color.TryParse(arg, out var col)) { Flush(); colors.Push(col); } else ok = false;
                                break;
                            case "color":
                                if (colors.Count > 0) { Flush(); colors.Pop(); } else ok = false;
                                break;
                            case "size" when !closing:
                                if (float.TryParse(arg, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) && sz > 0) { Flush(); sizes.Push(sz); } else ok = false;
                                break;
                            case "size":
                                if (sizes.Count > 0) { Flush(); sizes.Pop(); } else ok = false;
                                break;
                            case "b" when arg == null:
                                Flush(); bold += closing ? (bold > 0 ? -1 : 0) : 1;
                                break;
                            case "i" when arg == null:
                                Flush(); italic += closing ? (italic > 0 ? -1 : 0) : 1;
                                break;
                            default: ok = false; break;
                        }
                        if (ok) { i = close + 1; continue; }
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return runs;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, out string kind, out string? arg, out bool closing)
    {
        closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        arg = null;
        var eq = tag.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) { kind = ""; return false; }
            arg = tag[(eq + 1)..].Trim().Trim('"').ToString();
            tag = tag[..eq];
        }
        kind = tag.Trim().ToString().ToLowerInvariant();
        return kind.Length > 0;
    }
}

internal static class TextLayouter
{
    public static TextLayout Build(IReadOnlyList<TextRun> runs, ITextMeasurer m, float baseSize, float maxWidth, Color baseColor,
        bool baseBold, HAlign align, float boxWidth)
    {
        var layout = new TextLayout();
        var line = new TextLine();
        float x = 0;
        void NewLine()
        {
            FinishLine(line, m, baseSize);
            layout.Lines.Add(line);
            line = new TextLine();
            x = 0;
        }
        foreach (var r in runs)
        {
            var size = r.Size ?? baseSize;
            var bold = r.Bold || baseBold;
            var col = r.Color ?? baseColor;
            var segments = r.Text.Split('\n');
            for (var si = 0; si < segments.Length; si++)
            {
                if (si > 0) NewLine();
                var seg = segments[si];
                if (float.IsPositiveInfinity(maxWidth))
                {
                    if (seg.Length == 0) continue;
                    var w = m.MeasureWidth(seg, size, bold);
                    line.Spans.Add(new TextSpan(seg, col, bold, r.Italic, size, x, w));
                    x += w;
                    line.Width = x;
                    continue;
                }
                // Greedy word wrap; a word longer than the line is broken by characters.
                var pos = 0;
                while (pos < seg.Length)
                {
                    var next = NextBreak(seg, pos);
                    var word = seg[pos..next];
                    if (x > 0 && x + m.MeasureWidth(word, size, bold) > maxWidth)
                    {
                        NewLine();
                        word = word.TrimStart(' ');
                        pos = next - word.Length;
                        if (word.Length == 0) { pos = next; continue; }
                    }
                    if (word.Length > 1 && m.MeasureWidth(word, size, bold) > maxWidth - x)
                    {
                        // A word longer than a whole line is broken by characters.
                        var cut = word.Length;
                        while (cut > 1 && m.MeasureWidth(word.AsSpan(0, cut), size, bold) > maxWidth) cut--;
                        if (cut < word.Length && char.IsLowSurrogate(word[cut]) && cut > 1) cut--;
                        word = word[..cut];
                        next = pos + cut;
                    }
                    var w = m.MeasureWidth(word, size, bold);
                    Append(line, word, col, bold, r.Italic, size, x, w);
                    x += w;
                    line.Width = x;
                    pos = next;
                }
            }
        }
        FinishLine(line, m, baseSize);
        layout.Lines.Add(line);
        float top = 0, maxW = 0;
        foreach (var l in layout.Lines)
        {
            l.Top = top;
            top += l.Height;
            maxW = MathF.Max(maxW, l.Width);
        }
        layout.Width = maxW;
        layout.Height = top;
        foreach (var l in layout.Lines)
            l.X = align switch { HAlign.Left => 0, HAlign.Right => boxWidth - l.Width, _ => (boxWidth - l.Width) / 2 };
        return layout;
    }

    private static void Append(TextLine line, string word, Color col, bool bold, bool italic, float size, float x, float w)
    {
        if (word.Length == 0) return;
        if (line.Spans.Count > 0)
        {
            var last = line.Spans[^1];
            if (last.Color == col && last.Bold == bold && last.Italic == italic && last.Size == size && MathF.Abs(last.X + last.Width - x) < 0.01f)
            {
                line.Spans[^1] = last with { Text = last.Text + word, Width = last.Width + w };
                return;
            }
        }
        line.Spans.Add(new TextSpan(word, col, bold, italic, size, x, w));
    }

    private static int NextBreak(string s, int pos)
    {
        var i = pos;
        while (i < s.Length && s[i] == ' ') i++;
        while (i < s.Length && s[i] != ' ') i++;
        return i;
    }

    private static void FinishLine(TextLine line, ITextMeasurer m, float baseSize)
    {
        // Trailing spaces do not count toward alignment.
        while (line.Spans.Count > 0)
        {
            var last = line.Spans[^1];
            var trimmed = last.Text.TrimEnd(' ');
            if (trimmed.Length == last.Text.Length) break;
            if (trimmed.Length == 0) { line.Spans.RemoveAt(line.Spans.Count - 1); continue; }
            var w = m.MeasureWidth(trimmed, last.Size, last.Bold);
            line.Spans[^1] = last with { Text = trimmed, Width = w };
            break;
        }
        line.Width = line.Spans.Count == 0 ? 0 : line.Spans[^1].X + line.Spans[^1].Width;
        var h = m.LineHeight(baseSize);
        foreach (var s in line.Spans) h = MathF.Max(h, m.LineHeight(s.Size));
        line.Height = h;
    }
}
