/*
 * Turns each UI item into raylib calls, with one matrix per item and a stack of clip rectangles.
 * SetWindow fixes the canvas-to-window mapping; BeginFrame, the draw and clip calls, and EndFrame
 * then make up a frame. DrawPanel, DrawPicture and DrawText share one pattern: Enter moves the
 * matrix to the item and returns its pixel scale, shapes are drawn in local units, and Leave
 * restores the matrix in a finally block, so early returns stay balanced. Clip rectangles do not
 * go through that matrix, as they are kept in window pixels. MeasureWidth reads only the fonts and
 * needs no frame.
 */
using System.Numerics;
using Quorvin.Ui;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UColor = Quorvin.Ui.Color;
using URect = Quorvin.Ui.Rect;

namespace Quorvin.Desktop.Gfx;

/// <summary>
/// Draws the UI tree with raylib. Each graphic is drawn in its own local frame: the canvas (Y up, 1920×1080) is
/// mapped to the window through the letterbox, then the node's world transform is applied on the matrix stack, so
/// rotation, scale and opacity inherited down the tree come for free. Text is measured with the same fonts it is
/// drawn with, so layout and pixels agree.
/// </summary>
public sealed class RaylibRenderer : IRenderer, ITextMeasurer
{
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Each rectangle is already cut down to the one beneath it, so the top entry alone is the clip
    /// in force.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    private Letterbox _box = Letterbox.For(Host.CanvasWidth, Host.CanvasHeight);

    /// <summary>
    /// Both arguments are borrowed: the renderer does not dispose them, so they must outlive it.
    /// </summary>
    public RaylibRenderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public Letterbox Box => _box;

    /// <summary>Called when the window size is known for the coming frame.</summary>
    public void SetWindow(int width, int height) => _box = Letterbox.For(Math.Max(1, width), Math.Max(1, height));

    public void BeginFrame(Host host) => _clips.Clear();

    public void EndFrame()
    {
        // A clip still open here would cut into whatever is drawn next, so scissor mode is ended
        // even if a push had no matching pop.
        if (_clips.Count > 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    // ---- text measuring (design units) ----
    private const float MeasureSize = 72;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var font = _fonts.Pick(MeasureSize, bold);
        // Measure at one atlas size and scale: widths stay identical whatever atlas draws the text.
        var w = Raylib.MeasureTextEx(font, text.ToString(), MeasureSize, FontSet.Spacing(MeasureSize)).X;
        // Spacing is proportional to the size, so the whole width scales linearly: 144 measured at
        // 72 gives 40 at font size 20.
        return w * fontSize / MeasureSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    // ---- frame of one item ----

    /// <summary>Pushes the item's transform: afterwards draw in local units with Y pointing down.</summary>
    private float Enter(in DrawItem item)
    {
        var w = item.World;
        // M31 and M32 are the translation part of the world matrix, so this is where the item's
        // local zero lands in the window.
        var origin = _box.CanvasToWindow(new Vector2(w.M31, w.M32));
        var sf = item.ScaleFactor;
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // The calls stack so that a vertex is scaled first, then rotated, then moved. In another
        // order the offset itself would be scaled or turned.
        Rlgl.Translatef(origin.X, origin.Y, 0);
        var rot = item.Rotation;
        // The angle is negated because the canvas has Y up and the window has Y down. Tiny angles
        // skip the call.
        if (MathF.Abs(rot) > 0.01f) Rlgl.Rotatef(-rot, 0, 0, 1);
        Rlgl.Scalef(sf.X * _box.Scale, sf.Y * _box.Scale, 1);
        // Window pixels per local unit along the larger axis, used to choose corner detail and
        // font atlas: factors 2 and 1 with a box scale of 0.5 give 1.
        return MathF.Max(sf.X, sf.Y) * _box.Scale;
    }

    private static void Leave()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    /// <summary>The local rectangle with Y pointing down.</summary>
    private static Rectangle Down(URect r) => new(r.X, -r.YMax, r.Width, r.Height);

    /// <summary>
    /// Opacity touches only the alpha: 200 at opacity 0.5 becomes 100. The clamp keeps the cast to
    /// byte from wrapping.
    /// </summary>
    private static RColor C(UColor c, float opacity) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * opacity), 0, 255));

    /// <summary>
    /// Corner detail follows the size on screen: a 20-pixel radius gets 10 segments, while 60
    /// pixels would give 30 and is held at 24.
    /// </summary>
    private static int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels / 2), 4, 24);

    private static float Roundness(Rectangle r, float radius)
    {
        // raylib wants the radius as a fraction of half the shorter side: radius 10 on a 100×40
        // rectangle gives 20 / 40 = 0.5. An empty rectangle returns 0 instead of dividing by zero.
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2 / m, 0, 1);
    }

    private static void RoundRect(Rectangle r, float radius, float pixelScale, RColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), Segments(radius * pixelScale), c);
    }

    public void DrawPanel(in DrawItem item, Panel panel)
    {
        var px = Enter(item);
        try
        {
            var r = Down(item.Rect);
            // Held to half the shorter side, beyond which opposite corners would overlap: 50 on a
            // 100×60 panel becomes 30.
            var radius = MathF.Min(panel.CornerRadius, MathF.Min(r.Width, r.Height) / 2);
            if (panel.ShadowColor.A > 0)
            {
                // A soft shadow: a few widening, fading layers under the shape.
                var off = new Vector2(panel.ShadowOffset.X, -panel.ShadowOffset.Y);
                const int layers = 5;
                for (var i = layers; i >= 1; i--)
                {
                    // The widest layer is drawn first: a blur of 20 grows the shape by 20, 16, 12,
                    // 8 and then 4, half on each side.
                    var grow = panel.ShadowBlur * i / layers;
                    var sr = new Rectangle(r.X + off.X - grow / 2, r.Y + off.Y - grow / 2, r.Width + grow, r.Height + grow);
                    // Each layer takes a sixth of the opacity. With an opaque shadow colour, the
                    // five overlapping layers add up to about 60% at the centre and thin out
                    // towards the edge.
                    RoundRect(sr, radius + grow / 2, px, C(panel.ShadowColor, item.Opacity / (layers + 1)));
                }
            }
            var top = C(panel.DrawColor, item.Opacity);
            if (panel.GradientBottom is { } gb)
            {
                // The state tint is multiplied in here for the bottom colour, while the top one
                // uses DrawColor as it stands.
                var bottom = C(gb.Multiply(panel.StateTint), item.Opacity);
                if (radius <= 0.5f) Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, top, bottom);
                else
                {
                    // Two solid rounded caps supply the corners and the gradient covers the space
                    // between their outer curves. With radius 10 and height 100 the caps span 0 to
                    // 20 and 80 to 100, and the gradient runs from 10 to 90 over their inner
                    // halves.
                    var cap = MathF.Min(radius * 2, r.Height / 2);
                    RoundRect(new Rectangle(r.X, r.Y, r.Width, cap), radius, px, top);
                    RoundRect(new Rectangle(r.X, r.Y + r.Height - cap, r.Width, cap), radius, px, bottom);
                    GradientRect(new Rectangle(r.X, r.Y + radius, r.Width, r.Height - 2 * radius), top, bottom);
                }
            }
            else RoundRect(r, radius, px, top);

            if (panel.BorderWidth > 0 && panel.BorderColor.A > 0)
            {
                var bc = C(panel.BorderColor, item.Opacity);
                if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(r, panel.BorderWidth, bc);
                else Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), Segments(radius * px), panel.BorderWidth, bc);
            }
        }
        finally { Leave(); }
    }

    /// <summary>A vertical gradient with float edges (raylib's own takes whole pixels, which jitters under scale).</summary>
    private static void GradientRect(Rectangle r, RColor top, RColor bottom)
    {
        if (r.Height <= 0) return;
        Rlgl.Begin(DrawMode.Quads);
        // A vertex takes the colour set last, so each colour call must come before its vertex. The
        // GPU blends between the corners.
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(r.X, r.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex2f(r.X, r.Y + r.Height);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex2f(r.X + r.Width, r.Y + r.Height);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex2f(r.X + r.Width, r.Y);
        Rlgl.End();
    }

    public void DrawPicture(in DrawItem item, Picture picture)
    {
        if (string.IsNullOrEmpty(picture.Sprite)) return;
        var tex = _textures.Get(picture.Sprite);
        var tint = C(picture.DrawColor, item.Opacity);
        // Leaving before Enter is fine for an invisible picture, since no matrix has been pushed
        // yet.
        if (tint.A == 0) return;
        var px = Enter(item);
        try
        {
            var r = Down(item.Rect);
            if (tex is not { } t)
            {
                // A card with no picture file still shows as a card.
                if (picture.Sprite.StartsWith("cards/", StringComparison.Ordinal))
                    Draw.PlaceholderCardLocal(_fonts, picture.Sprite["cards/".Length..], r, px, tint);
                return;
            }
            if (picture.PreserveAspect && t.Height > 0 && r.Height > 0)
            {
                // The picture is shrunk and centred on the axis with room to spare. A 200×100
                // texture in a 100×100 rectangle has ratio 2 against 1, so it becomes 100×50,
                // moved down by 25.
                var ta = (float)t.Width / t.Height;
                var ra = r.Width / r.Height;
                if (ta > ra) { var h = r.Width / ta; r = new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
                else { var w = r.Height * ta; r = new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
            }
            var src = new Rectangle(0, 0, t.Width, t.Height);
            if (picture.NineSlice && picture.FillMethod == FillMethod.None)
            {
                // The outer quarter on each side keeps its size and only the middle stretches: a
                // 64×64 texture has 16-pixel borders.
                var bx = t.Width / 4;
                var by = t.Height / 4;
                var info = new NPatchInfo { Source = src, Left = bx, Right = bx, Top = by, Bottom = by, Layout = NPatchLayout.NinePatch };
                Raylib.DrawTextureNPatch(t, info, r, Vector2.Zero, 0, tint);
                return;
            }
            // A full fill matches none of the partial cases below and is drawn as a whole picture.
            var fill = picture.FillMethod == FillMethod.None ? 1f : picture.FillAmount;
            if (fill <= 0) return;
            switch (picture.FillMethod)
            {
                case FillMethod.Horizontal when fill < 1:
                {
                    // Source and target are cut by the same share, so the picture is revealed and
                    // not squeezed: a quarter of a 200-pixel texture goes into a quarter of the
                    // rectangle. Reversed keeps the right-hand part.
                    var sw = t.Width * fill;
                    var dw = r.Width * fill;
                    if (picture.FillReversed) { src = new Rectangle(t.Width - sw, 0, sw, t.Height); r = new Rectangle(r.X + r.Width - dw, r.Y, dw, r.Height); }
                    else { src = new Rectangle(0, 0, sw, t.Height); r = new Rectangle(r.X, r.Y, dw, r.Height); }
                    break;
                }
                case FillMethod.Vertical when fill < 1:
                {
                    // Fills upward from the bottom edge.
                    var sh = t.Height * fill;
                    // With fill 0.25 an 80-unit-high rectangle keeps its lowest 20 units, starting
                    // 60 below its top.
                    var dh = r.Height * fill;
                    src = new Rectangle(0, t.Height - sh, t.Width, sh);
                    r = new Rectangle(r.X, r.Y + r.Height - dh, r.Width, dh);
                    break;
                }
                case FillMethod.Radial360 when fill < 1:
                    RadialFill(t, r, fill, picture.FillReversed, picture.FlipX, tint);
                    return;
            }
            if (picture.FlipX) src = new Rectangle(src.X + src.Width, src.Y, -src.Width, src.Height);
            Raylib.DrawTexturePro(t, src, r, Vector2.Zero, 0, tint);
        }
        finally { Leave(); }
    }

    /// <summary>A pie of the picture from twelve o'clock, clockwise (anticlockwise when reversed).</summary>
    private static void RadialFill(Texture2D t, Rectangle r, float fill, bool reversed, bool flipX, RColor tint)
    {
        const int steps = 72;
        // A full circle has 72 slices of 5 degrees. Rounding up keeps slices no wider than that:
        // fill 0.1 gives 8 slices of 4.5 degrees.
        var n = Math.Max(1, (int)MathF.Ceiling(steps * fill));
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Vector2 Edge(float a)
        {
            // Point on the rectangle's border in direction a (0 = up, clockwise).
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // sx and sy are the distances along d to the vertical and horizontal sides, and the
            // nearer one is where the ray leaves the rectangle. A direction component near zero
            // never reaches its side, so it gets a huge distance and no division. Straight up in a
            // 100×60 rectangle gives 30.
            var sx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : r.Width / 2 / MathF.Abs(d.X);
            var sy = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : r.Height / 2 / MathF.Abs(d.Y);
            return centre + d * MathF.Min(sx, sy);
        }
        Vector2 Uv(Vector2 p)
        {
            // Mirroring changes only the sampled column, so the sweep direction stays the same.
            var u = (p.X - r.X) / r.Width;
            return new Vector2(flipX ? 1 - u : u, (p.Y - r.Y) / r.Height);
        }
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // The sign sets the direction of the sweep: fill 0.25 runs to +90 degrees, or to -90 when
        // reversed.
        var total = fill * MathF.Tau * (reversed ? -1 : 1);
        for (var i = 0; i < n; i++)
        {
            var a0 = total * i / n;
            var a1 = total * (i + 1) / n;
            var p0 = Edge(a0);
            var p1 = Edge(a1);
            // Counter-clockwise winding on screen so the triangle is not culled.
            var (first, second) = reversed ? (p0, p1) : (p1, p0);
            var uc = Uv(centre); var u1 = Uv(first); var u2 = Uv(second);
            Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.TexCoord2f(u1.X, u1.Y); Rlgl.Vertex2f(first.X, first.Y);
            Rlgl.TexCoord2f(u2.X, u2.Y); Rlgl.Vertex2f(second.X, second.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(in DrawItem item, Text text, TextLayout layout)
    {
        if (layout.Lines.Count == 0) return;
        var px = Enter(item);
        try
        {
            var r = Down(item.Rect);
            var y0 = text.VAlign switch
            {
                VAlign.Top => r.Y,
                VAlign.Bottom => r.Y + r.Height - layout.Height,
                _ => r.Y + (r.Height - layout.Height) / 2,
            };
            foreach (var line in layout.Lines)
            {
                foreach (var span in line.Spans)
                {
                    var pos = new Vector2(r.X + line.X + span.X, y0 + line.Top + (line.Height - span.Size) / 2);
                    // The atlas is chosen by size on screen, but drawing below uses the local size
                    // because the matrix does the scaling. Size 40 at scale 0.5 covers 20 pixels
                    // and takes the 20 atlas.
                    var font = _fonts.Pick(span.Size * px, span.Bold);
                    var spacing = FontSet.Spacing(span.Size);
                    var colour = span.Color.Multiply(text.StateTint);
                    if (text.Shadow)
                    {
                        // The offset grows with the text, 3 units at size 50, and stays at 1.5 for
                        // sizes of 25 and below. The span's own alpha also fades the shadow.
                        var d = MathF.Max(1.5f, span.Size * 0.06f);
                        Raylib.DrawTextEx(font, span.Text, pos + new Vector2(d, d), span.Size, spacing, C(text.ShadowColor, item.Opacity * colour.Af));
                    }
                    if (text.Outline)
                    {
                        var d = MathF.Max(1.5f, span.Size * 0.06f);
                        var oc = C(text.OutlineColor, item.Opacity * colour.Af);
                        // Eight copies, 45 degrees apart, form a ring around the glyphs. The text
                        // itself must come last to cover their middle.
                        for (var k = 0; k < 8; k++)
                        {
                            var a = k * MathF.PI / 4;
                            Raylib.DrawTextEx(font, span.Text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, span.Size, spacing, oc);
                        }
                    }
                    Raylib.DrawTextEx(font, span.Text, pos, span.Size, spacing, C(colour, item.Opacity));
                }
            }
        }
        finally { Leave(); }
    }

    public void PushClip(URect canvasRect)
    {
        // With Y up, the top left corner is X with YMax, and the bottom right is XMax with Y.
        var a = _box.CanvasToWindow(new Vector2(canvasRect.X, canvasRect.YMax));
        var b = _box.CanvasToWindow(new Vector2(canvasRect.XMax, canvasRect.Y));
        var rect = new Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        // A nested clip may only narrow the outer one, otherwise a child could draw outside its
        // parent's clip.
        if (_clips.Count > 0) rect = Intersect(rect, _clips.Peek());
        _clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // raylib holds a single scissor rectangle, so the outer clip has to be set again after a
        // pop.
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Apply(Rectangle r)
    {
        // Edges round outwards so partly covered pixels are kept: x 10.4 with width 20.3 ends at
        // 30.7 and becomes 10 to 31, a width of 21.
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give a size of zero, not a negative one: 0 to 10 against 20
        // to 30 has x0 = 20 and x1 = 10.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
