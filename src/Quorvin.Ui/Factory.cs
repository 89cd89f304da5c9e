/*
 * Builds the styled nodes that screens are made of, all drawing on one palette and one set of
 * sizes. A builder in Widgets adds a child to the given parent, attaches components, fills them
 * from Theme and returns the main component, or the bare node in the case of Node. The larger
 * widgets get their sized root from Node and their text from Label, then adjust the result with
 * the chaining helpers in NodeGeometry. Ui only forwards to Widgets. Nothing is held here between
 * calls except the read-only theme values.
 */
using System.Numerics;

namespace Quorvin.Ui;

/// <summary>The house palette and sizes: dark surfaces over the felt, gold accents, readable type on 1920×1080.</summary>
public static class Theme
{
    /// <summary>
    /// Values are packed as 0xRRGGBBAA, so the last two digits are the alpha and FF is opaque.
    /// </summary>
    public static readonly Color Felt = Color.Hex(0x0E5A3AFF);
    public static readonly Color FeltDark = Color.Hex(0x083822FF);
    // Opaque: a dialog or a drop-down list must not let the screen under it bleed through.
    public static readonly Color Surface = Color.Hex(0x1C2540FF);
    public static readonly Color SurfaceAlt = Color.Hex(0x273252FF);
    /// <summary>
    /// White at alpha 0x26, which is 38 of 255 or about 15%, so the line lightens whatever colour
    /// lies beneath it.
    /// </summary>
    public static readonly Color Border = Color.Hex(0xFFFFFF26);
    public static readonly Color Accent = Color.Hex(0xF2B134FF);
    public static readonly Color AccentDark = Color.Hex(0xC98A12FF);
    public static readonly Color Primary = Color.Hex(0x2F9E6BFF);
    public static readonly Color Danger = Color.Hex(0xD9484DFF);
    public static readonly Color Neutral = Color.Hex(0x4A5575FF);
    public static readonly Color TextColor = Color.Hex(0xF4F6FBFF);
    public static readonly Color TextMuted = Color.Hex(0xA9B4C9FF);
    public static readonly Color TextDark = Color.Hex(0x1A1A1AFF);
    /// <summary>
    /// Alpha 0xE6 is 230 of 255, about 90%, so a little of the surface behind a field shows
    /// through.
    /// </summary>
    public static readonly Color InputBg = Color.Hex(0x0F1528E6);
    public static readonly Color Shadow = Color.Hex(0x00000073);
    /// <summary>
    /// Black at alpha 0x8C, 140 of 255, which leaves the covered screen visible at about 45%
    /// strength.
    /// </summary>
    public static readonly Color Backdrop = Color.Hex(0x0000008C);

    /// <summary>
    /// The sizes are const because the builders use them as default parameter values, which must be
    /// compile-time constants. The colours cannot be, so builders take a null colour and replace it
    /// inside.
    /// </summary>
    public const float Radius = 18;
    public const float FontBody = 30;
    public const float FontTitle = 44;
    public const float FontSmall = 24;
}

/// <summary>
/// StyleColor maps each style to a fill, and Button adds the exceptions: Accent gets dark text,
/// while Ghost gets a border and no shadow.
/// </summary>
public enum ButtonStyle { Primary, Accent, Neutral, Danger, Ghost }

/// <summary>Fluent geometry helpers for building screens.</summary>
public static class NodeGeometry
{
    /// <summary>
    /// Changes the node in place and returns the same instance, so calls can be chained.
    /// </summary>
    public static Node At(this Node n, float x, float y) { n.Position = new Vector2(x, y); return n; }
    public static Node Sized(this Node n, float w, float h) { n.Size = new Vector2(w, h); return n; }
    /// <summary>Anchor and pivot at the same relative point of the parent (for example (0, 1) = top-left corner).</summary>
    public static Node Anchored(this Node n, float ax, float ay) { n.Anchor = new Vector2(ax, ay); n.Pivot = new Vector2(ax, ay); return n; }
    public static Node Tagged(this Node n, string tag) { n.Tag = tag; return n; }
    /// <summary>
    /// Deactivates the node itself, so it must be activated again before it can show.
    /// </summary>
    public static Node Hidden(this Node n) { n.SetActive(false); return n; }
}

/// <summary>
/// Builders for styled widgets. Each creates a named child of <paramref name="parent"/> and returns the main
/// component; its node is <c>component.Node</c>. Positions are from the parent's centre unless re-anchored.
/// </summary>
public static class Widgets
{
    /// <summary>
    /// Position is set last from x and y. Builders that call this without them leave the child at
    /// (0, 0), and the caller places it afterwards.
    /// </summary>
    public static Node Node(Node parent, string name, float w, float h, float x = 0, float y = 0)
    {
        var n = parent.AddChild(name);
        n.Size = new Vector2(w, h);
        n.Position = new Vector2(x, y);
        return n;
    }

    /// <summary>A rounded panel with a soft shadow.</summary>
    public static Panel Panel(Node parent, string name, float w, float h, Color? color = null, float radius = Theme.Radius, bool shadow = true)
    {
        var n = Node(parent, name, w, h);
        var p = n.AddComponent<Panel>();
        // A colour cannot be a default parameter value, so null stands for the theme surface.
        p.Color = color ?? Theme.Surface;
        p.CornerRadius = radius;
        p.BorderColor = Theme.Border;
        p.BorderWidth = 2;
        // Without this the shadow colour keeps its transparent default, which means no shadow is
        // drawn.
        if (shadow) p.ShadowColor = Theme.Shadow;
        return p;
    }

    /// <summary>A full-size node stretched over its parent with a fill colour.</summary>
    public static Panel Fill(Node parent, string name, Color color)
    {
        var n = parent.AddChild(name);
        // The size follows from the parent here, so no width or height is passed. Corners stay
        // square because the radius is left at 0.
        n.Stretch();
        var p = n.AddComponent<Panel>();
        p.Color = color;
        return p;
    }

    /// <summary>The dimmed backdrop "_blank" of a dialog (a screen controller makes it close the dialog when tapped).</summary>
    public static Panel Backdrop(Node screen) => Fill(screen, "_blank", Theme.Backdrop);

    public static Text Label(Node parent, string name, string text, float fontSize = Theme.FontBody, Color? color = null,
        HAlign align = HAlign.Center, float w = 600, float h = 60)
    {
        // Text turns off its own RaycastTarget when constructed, so a label placed on a button or
        // row does not stop the pointer before it reaches the widget beneath.
        var n = Node(parent, name, w, h);
        var t = n.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Theme.TextColor;
        t.Align = align;
        return t;
    }

    /// <summary>
    /// A null sprite is allowed and draws nothing, so a picture can be built first and given its
    /// sprite later. Unlike a label, it stops the pointer by default.
    /// </summary>
    public static Picture Picture(Node parent, string name, string? sprite, float w, float h)
    {
        var n = Node(parent, name, w, h);
        var p = n.AddComponent<Picture>();
        p.Sprite = sprite;
        return p;
    }

    /// <summary>
    /// Ghost has a fully transparent fill and depends on the border that Button adds. Primary has
    /// no arm of its own and is reached through the fallback, as is any undefined enum value.
    /// </summary>
    public static Color StyleColor(ButtonStyle s) => s switch
    {
        ButtonStyle.Accent => Theme.Accent,
        ButtonStyle.Neutral => Theme.Neutral,
        ButtonStyle.Danger => Theme.Danger,
        ButtonStyle.Ghost => Color.Clear,
        _ => Theme.Primary,
    };

    /// <summary>A rounded button with a centred "Label" child.</summary>
    public static Button Button(Node parent, string name, string label, float w = 280, float h = 84,
        ButtonStyle style = ButtonStyle.Primary, float fontSize = Theme.FontBody)
    {
        var n = Node(parent, name, w, h);
        var bg = n.AddComponent<Panel>();
        bg.Color = StyleColor(style);
        // The radius is capped at half the height so that the corners cannot overlap: h = 84 gives
        // 22, while h = 30 gives 15, a full pill shape.
        bg.CornerRadius = MathF.Min(h / 2, 22);
        // A shadow would show through the transparent fill of a ghost button, so that style gets
        // none.
        bg.ShadowColor = style == ButtonStyle.Ghost ? Color.Clear : Theme.Shadow;
        bg.ShadowOffset = new Vector2(0, -4);
        bg.ShadowBlur = 10;
        if (style == ButtonStyle.Ghost) { bg.BorderColor = Theme.Border; bg.BorderWidth = 2; }
        var b = n.AddComponent<Button>();
        // The label is 16 narrower than the button, leaving 8 free on each side: a 280 wide button
        // has a 264 wide label.
        var t = Label(n, "Label", label, fontSize, style == ButtonStyle.Accent ? Theme.TextDark : Theme.TextColor, HAlign.Center, w - 16, h);
        t.Bold = true;
        // A long caption shrinks in steps of 2 from fontSize down to the text's minimum, 14 by
        // default, instead of running past the button.
        t.BestFit = true;
        return b;
    }

    /// <summary>A check box with a "Checkmark" child and a "Label" to its right.</summary>
    public static Toggle Toggle(Node parent, string name, string label, float w = 360, float h = 64, bool isOn = false)
    {
        var n = Node(parent, name, w, h);
        // The panel is invisible but keeps RaycastTarget on, so the pointer stops on the whole row
        // and not just on the box.
        n.AddComponent<Panel>().Color = Color.Clear;
        var box = n.AddChild("Background");
        // The box is square and sits at the left edge, centred vertically: h = 64 gives 52 by 52.
        box.Anchored(0, 0.5f).Sized(h - 12, h - 12);
        var bp = box.AddComponent<Panel>();
        bp.Color = Theme.InputBg; bp.CornerRadius = 10; bp.BorderColor = Theme.Accent; bp.BorderWidth = 3;
        var mark = box.AddChild("Checkmark");
        // An inset of 10 on each side leaves a 32 by 32 mark inside the default 52 box.
        mark.Stretch(10, 10, 10, 10);
        var mp = mark.AddComponent<Panel>();
        mp.Color = Theme.Accent; mp.CornerRadius = 6; mp.RaycastTarget = false;
        // With the defaults the label is 360 - 64 = 296 wide and anchored right, so it starts at
        // 64, which is 12 past the end of the box.
        var t = Label(n, "Label", label, Theme.FontBody, Theme.TextColor, HAlign.Left, w - h, h);
        t.Node.Anchored(1, 0.5f);
        var tg = n.AddComponent<Toggle>();
        // The mark is assigned before the starting state, so the toggle already knows its mark
        // when the state is set.
        tg.Checkmark = mark;
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    /// <summary>A text field with "Text", "Placeholder", "Caret" and "Selection" children.</summary>
    public static InputField Input(Node parent, string name, string placeholder, float w = 640, float h = 84,
        ContentType contentType = ContentType.Standard, int characterLimit = 0, float fontSize = Theme.FontBody)
    {
        var n = Node(parent, name, w, h);
        var bg = n.AddComponent<Panel>();
        bg.Color = Theme.InputBg; bg.CornerRadius = 14; bg.BorderColor = Theme.Border; bg.BorderWidth = 2;
        // Clips children to the field, so text longer than the box does not spill over its
        // neighbours.
        n.AddComponent<Mask>();
        var sel = n.AddChild("Selection");
        var sp = sel.AddComponent<Panel>();
        sp.Color = Theme.Accent.WithAlpha(0.35f); sp.RaycastTarget = false;
        // Selection and caret both start inactive, so a new field shows neither.
        sel.SetActive(false);
        var ph = Label(n, "Placeholder", placeholder, fontSize, Theme.TextMuted, HAlign.Left);
        // Placeholder and text share the same insets, so typed text begins exactly where the hint
        // did.
        ph.Node.Stretch(24, 24, 6, 6);
        // Tags in the hint are shown literally instead of being parsed as styling.
        ph.RichText = false;
        var txt = Label(n, "Text", "", fontSize, Theme.TextColor, HAlign.Left);
        txt.Node.Stretch(24, 24, 6, 6);
        var caret = n.AddChild("Caret");
        var cp = caret.AddComponent<Panel>();
        cp.Color = Theme.Accent; cp.RaycastTarget = false;
        caret.SetActive(false);
        var f = n.AddComponent<InputField>();
        f.ContentType = contentType;
        f.CharacterLimit = characterLimit;
        return f;
    }

    /// <summary>A drop-down with a "Label" caption and an arrow.</summary>
    public static Dropdown Dropdown(Node parent, string name, IEnumerable<string> options, float w = 420, float h = 76)
    {
        var n = Node(parent, name, w, h);
        var bg = n.AddComponent<Panel>();
        bg.Color = Theme.InputBg; bg.CornerRadius = 14; bg.BorderColor = Theme.Border; bg.BorderWidth = 2;
        var cap = Label(n, "Label", "", Theme.FontBody, Theme.TextColor, HAlign.Left);
        // The 60 inset keeps the caption clear of the arrow, which takes 48 plus its offset of 8,
        // or 56 from the right edge.
        cap.Node.Stretch(22, 60, 4, 4);
        var arrow = Label(n, "Arrow", "▼", Theme.FontSmall, Theme.Accent, HAlign.Center, 48, h);
        arrow.Node.Anchored(1, 0.5f).At(-8, 0);
        var d = n.AddComponent<Dropdown>();
        // Options are added last, once the caption and arrow children exist.
        d.AddOptions(options);
        return d;
    }

    /// <summary>A recycling list over a rounded panel; fill it with <see cref="Quorvin.Widgets.ScrollList.Init"/>.</summary>
    public static ScrollList ScrollList(Node parent, string name, float w, float h, float itemExtent,
        ScrollAxis axis = ScrollAxis.Vertical, float spacing = 8)
    {
        var n = Node(parent, name, w, h);
        var bg = n.AddComponent<Panel>();
        // Clear fill, no border and no shadow mean the panel draws nothing, yet it still stops the
        // pointer in the gaps between items.
        bg.Color = Color.Clear;
        var s = n.AddComponent<ScrollList>();
        // Axis, extent and spacing are all in place before the caller gets the list and fills it.
        s.Axis = axis;
        s.ItemExtent = itemExtent;
        s.Spacing = spacing;
        return s;
    }
}

/// <summary>
/// Same builders as <see cref="Widgets"/> under their first name. Inside the <c>Quorvin</c> namespaces the name
/// <c>Ui</c> means the namespace, so client code should use <see cref="Widgets"/>.
/// </summary>
public static class Ui
{
    /// <summary>
    /// Default arguments are compiled into the caller, so the defaults repeated in these forwarders
    /// must be kept equal to those in Widgets, or the two entry points will build different
    /// widgets.
    /// </summary>
    public static Node Node(Node parent, string name, float w, float h, float x = 0, float y = 0) => Widgets.Node(parent, name, w, h, x, y);
    public static Panel Panel(Node parent, string name, float w, float h, Color? color = null, float radius = Theme.Radius, bool shadow = true) => Widgets.Panel(parent, name, w, h, color, radius, shadow);
    public static Panel Fill(Node parent, string name, Color color) => Widgets.Fill(parent, name, color);
    public static Panel Backdrop(Node screen) => Widgets.Backdrop(screen);
    public static Text Label(Node parent, string name, string text, float fontSize = Theme.FontBody, Color? color = null, HAlign align = HAlign.Center, float w = 600, float h = 60) => Widgets.Label(parent, name, text, fontSize, color, align, w, h);
    public static Picture Picture(Node parent, string name, string? sprite, float w, float h) => Widgets.Picture(parent, name, sprite, w, h);
    public static Button Button(Node parent, string name, string label, float w = 280, float h = 84, ButtonStyle style = ButtonStyle.Primary, float fontSize = Theme.FontBody) => Widgets.Button(parent, name, label, w, h, style, fontSize);
    public static Toggle Toggle(Node parent, string name, string label, float w = 360, float h = 64, bool isOn = false) => Widgets.Toggle(parent, name, label, w, h, isOn);
    public static InputField Input(Node parent, string name, string placeholder, float w = 640, float h = 84, ContentType contentType = ContentType.Standard, int characterLimit = 0, float fontSize = Theme.FontBody) => Widgets.Input(parent, name, placeholder, w, h, contentType, characterLimit, fontSize);
    public static Dropdown Dropdown(Node parent, string name, IEnumerable<string> options, float w = 420, float h = 76) => Widgets.Dropdown(parent, name, options, w, h);
    public static ScrollList ScrollList(Node parent, string name, float w, float h, float itemExtent, ScrollAxis axis = ScrollAxis.Vertical, float spacing = 8) => Widgets.ScrollList(parent, name, w, h, itemExtent, axis, spacing);
}
