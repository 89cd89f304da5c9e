using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The client's sticker set, drawn in code: a round badge with a face or symbol glyph of the game font. Every name
/// holds "icon_", which is what makes receivers draw the line as a sticker.
/// </summary>
public static class StickerArt
{
    public static readonly IReadOnlyList<(string Name, string Glyph, uint Color)> Set =
    [
        ("icon_vui", "😀", 0xFFD54AFF),
        ("icon_cuoi", "😂", 0xFFC93CFF),
        ("icon_yeu", "😍", 0xFF9EB5FF),
        ("icon_ngau", "😎", 0x7FD3FFFF),
        ("icon_hon", "😘", 0xFFB3C7FF),
        ("icon_le", "😜", 0xB8F07AFF),
        ("icon_buon", "😢", 0x9CC3F5FF),
        ("icon_khoc", "😭", 0x86A8E8FF),
        ("icon_gian", "😡", 0xFF7A5CFF),
        ("icon_so", "😱", 0xD7B8FFFF),
        ("icon_ngu", "😴", 0xC4CEDDFF),
        ("icon_ngac", "😲", 0xFFE08AFF),
        ("icon_tim", "❤", 0xFF5A6EFF),
        ("icon_sao", "★", 0xFFC23DFF),
        ("icon_hoa", "✿", 0xFF9AD5FF),
        ("icon_thang", "✌", 0x8EE3B0FF),
    ];

    public static bool Has(string name) => Set.Any(s => s.Name == name);

    /// <summary>Draws the sticker <paramref name="name"/> filling <paramref name="holder"/>; nothing for unknown names.</summary>
    public static void Draw(Node holder, string name)
    {
        holder.Find("Art")?.Destroy();
        var i = -1;
        for (var k = 0; k < Set.Count; k++) if (Set[k].Name == name) { i = k; break; }
        if (i < 0) return;
        var (_, glyph, color) = Set[i];
        var art = holder.AddChild("Art");
        art.Stretch();
        var size = MathF.Min(holder.RectSize.X, holder.RectSize.Y);
        if (size <= 0) size = 100;
        var disc = Widgets.Panel(art, "Disc", size * 0.92f, size * 0.92f, Color.Hex(color), size * 0.46f);
        disc.BorderColor = Color.White;
        disc.BorderWidth = MathF.Max(2, size * 0.04f);
        disc.RaycastTarget = false;
        var face = Widgets.Label(art, "Glyph", glyph, size * 0.62f, Color.Hex(0x3A2308FF), HAlign.Center, size, size);
        face.RichText = false;
        face.Node.At(0, -size * 0.02f);
    }
}

/// <summary>
/// The picker under a chat window: a page of stickers and a page of text emoticons. It grows to its open height
/// before showing the chosen page and shrinks away when closed. Every pick goes to <see cref="OnClick"/>.
/// </summary>
public sealed class StickerElement : Component
{
    public const float OpenHeight = 137;
    public const float Duration = 0.3f;

    /// <summary>The emoticons of the second page, sent as text.</summary>
    public static readonly IReadOnlyList<string> Emoticons =
        ["😊", "😁", "😉", "😅", "😏", "😐", "😒", "😔", "😞", "😳", "😷", "☺", "♥", "★", ":)", ":D", "<3", "^_^", "T_T", "-_-"];

    public Node stickers { get; set; } = null!;
    public Node emoticons { get; set; } = null!;

    /// <summary>Whoever subscribed receives each picked name or emoticon.</summary>
    public event Action<string>? OnClick;

    public bool IsOpen { get; private set; }

    /// <summary>Builds the picker under <paramref name="parent"/>: closed, with both pages filled.</summary>
    public static StickerElement Build(Node parent, float width)
    {
        var n = Widgets.Node(parent, "Picker", width, 0);
        var bg = n.AddComponent<Panel>();
        bg.Color = Color.Hex(0x0F1528FF);
        bg.CornerRadius = 16;
        bg.BorderColor = Theme.Border;
        bg.BorderWidth = 2;
        n.AddComponent<Mask>();
        var e = n.AddComponent<StickerElement>();

        var st = Widgets.ScrollList(n, "Stickers", width - 16, 121, 112, ScrollAxis.Horizontal, 8);
        st.Node.Anchored(0.5f, 0.5f);
        st.Elastic = false;
        st.Init(StickerArt.Set.Count, (list, i) =>
        {
            var row = list.NewRow("sticker", () => Cell(e, 112));
            var name = StickerArt.Set[i].Name;
            row.Name = name;
            row.GetComponent<PickCell>()!.Value = name;
            StickerArt.Draw(row.Find("Face")!, name);
            return row;
        });
        e.stickers = st.Node;

        var em = Widgets.ScrollList(n, "Emoticons", width - 16, 121, 100, ScrollAxis.Horizontal, 8);
        em.Node.Anchored(0.5f, 0.5f);
        em.Elastic = false;
        em.Init(Emoticons.Count, (list, i) =>
        {
            var row = list.NewRow("emo", () => Cell(e, 100));
            var text = Emoticons[i];
            row.Name = "emo" + i;
            row.GetComponent<PickCell>()!.Value = text;
            var face = row.Find("Face")!;
            face.Find("Art")?.Destroy();
            var label = Widgets.Label(face, "Art", text, text.Length <= 2 ? 64 : 36, Theme.Accent, HAlign.Center, 100, 100);
            label.RichText = false;
            label.Bold = true;
            return row;
        });
        e.emoticons = em.Node;
        st.Node.SetActive(false);
        em.Node.SetActive(false);
        n.SetActive(false);
        return e;
    }

    private static Node Cell(StickerElement owner, float size)
    {
        var cell = new Node("cell").Sized(size, size);
        var p = cell.AddComponent<Panel>();
        p.Color = Color.Hex(0xFFFFFF10);
        p.CornerRadius = 18;
        var face = cell.AddChild("Face");
        face.Stretch(8, 8, 8, 8);
        var pick = cell.AddComponent<PickCell>();
        pick.Owner = owner;
        return cell;
    }

    /// <summary>Opens a page (true = stickers, false = emoticons) or, with null, closes the picker.</summary>
    public void Show(bool? stickerPage, Node? viewport = null, float viewportOpen = 333, float viewportClosed = 465)
    {
        if (stickerPage is { } page)
        {
            IsOpen = true;
            Node.SetActive(true);
            stickers.SetActive(false);
            emoticons.SetActive(false);
            viewport?.TweenHeight(viewportOpen, Duration);
            Node.TweenHeight(OpenHeight, Duration).OnComplete(() =>
            {
                if (!IsOpen) return;
                stickers.SetActive(page);
                emoticons.SetActive(!page);
            });
        }
        else
        {
            IsOpen = false;
            stickers.SetActive(false);
            emoticons.SetActive(false);
            viewport?.TweenHeight(viewportClosed, Duration);
            Node.TweenHeight(0, Duration).OnComplete(() => { if (!IsOpen) Node.SetActive(false); });
        }
    }

    internal void Pick(string value) => OnClick?.Invoke(value);

    /// <summary>A picker cell: a tap reports its value.</summary>
    private sealed class PickCell : Component, IPointerClickHandler
    {
        public StickerElement? Owner;
        public string Value = "";
        public void OnPointerClick(PointerEvent e) => Owner?.Pick(Value);
    }
}
