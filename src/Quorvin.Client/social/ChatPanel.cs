using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The lobby / table chat panel's controls, built in code. The layer covers the screens (it sits above "UIRoot" and
/// below the dialogs and toasts); tapping outside the panel closes it.
/// </summary>
public sealed class ChatPanel
{
    public const float ViewportWidth = 744;
    public const float ViewportClosed = 465;
    public const float ViewportOpen = 333;
    public const int MaxLength = 200;

    public Node Layer { get; private init; } = null!;
    public Node Panel { get; private init; } = null!;
    public Toggle tgtChung { get; private init; } = null!;
    public Toggle tgtHethong { get; private init; } = null!;
    public Text ChannelLabel { get; private init; } = null!;
    public Button btnClose { get; private init; } = null!;
    public ChatListView Messages { get; private init; } = null!;
    public StickerElement Picker { get; private init; } = null!;
    public InputField Input { get; private init; } = null!;
    public Toggle icon { get; private init; } = null!;
    public Toggle emo { get; private init; } = null!;
    public Button btnSend { get; private init; } = null!;

    /// <summary>Builds the (hidden) layer under <paramref name="root"/>, just above <paramref name="below"/> when given.</summary>
    public static ChatPanel Build(Node root, Node? below)
    {
        var layer = new Node("Chat");
        if (below is not null && below.Parent == root) root.AddChild(layer, below.SiblingIndex + 1);
        else root.AddChild(layer);
        layer.Stretch();
        var backdrop = Widgets.Fill(layer, "_blank", Color.Hex(0x00000066));
        var closeOutside = backdrop.Node.AddComponent<Button>();

        var panel = Widgets.Panel(layer, "Panel", 800, 690, Color.Hex(0x141B30FF), 26);
        panel.BorderColor = Color.Hex(0xF2B13466);
        panel.BorderWidth = 3;
        panel.GradientBottom = Color.Hex(0x0B1020FF);
        panel.Node.Anchored(0, 0.5f).At(28, -40);
        panel.Node.AddComponent<Button>().HoverTint = Color.White; // the panel itself keeps taps from the backdrop
        var p = panel.Node;

        // Header: channel name, the two tabs, close.
        var header = Widgets.Node(p, "Header", 800, 96).Anchored(0.5f, 1);
        var title = Widgets.Label(header, "Title", "Kênh chung", 34, Theme.Accent, HAlign.Left, 300, 96);
        title.Bold = true;
        title.Node.Anchored(0, 0.5f).At(30, 0);
        var tabs = Widgets.Node(header, "Tabs", 380, 64).Anchored(1, 0.5f).At(-110, 0);
        var group = tabs.AddComponent<ToggleGroup>();
        var chung = Tab(tabs, "tgtChung", "Trò chuyện", 0, group);
        var system = Tab(tabs, "tgtHethong", "Hệ thống", 1, group);
        system.Checkmark!.SetActive(false);
        chung.SetIsOnWithoutNotify(true);
        var close = Widgets.Button(header, "btnClose", "✕", 72, 64, ButtonStyle.Ghost, 34);
        close.Node.Anchored(1, 0.5f).At(-24, 0);

        // Messages.
        var view = Widgets.Node(p, "Messages", ViewportWidth, ViewportClosed).Anchored(0.5f, 1).At(0, -104);
        var vbg = view.AddComponent<Panel>();
        vbg.Color = Color.Hex(0x00000040);
        vbg.CornerRadius = 16;
        view.AddComponent<Mask>();
        var list = view.AddComponent<ChatListView>();

        // Picker, above the input bar.
        var picker = StickerElement.Build(p, ViewportWidth);
        picker.Node.Anchored(0.5f, 0).At(0, 112);

        // Input bar.
        var bar = Widgets.Node(p, "Bar", 744, 84).Anchored(0.5f, 0).At(0, 18);
        var input = Widgets.Input(bar, "Input", "Nhập tin nhắn...", 440, 80, characterLimit: MaxLength, fontSize: 28);
        input.Node.Anchored(0, 0.5f);
        var iconToggle = PickerToggle(bar, "icon", "☺", 456);
        var emoToggle = PickerToggle(bar, "emo", ":)", 548);
        iconToggle.Checkmark!.SetActive(false);
        emoToggle.Checkmark!.SetActive(false);
        var send = Widgets.Button(bar, "btnSend", "Gửi", 104, 80, ButtonStyle.Accent, 30);
        send.Node.Anchored(1, 0.5f);

        layer.SetActive(false);
        var built = new ChatPanel
        {
            Layer = layer, Panel = p, tgtChung = chung, tgtHethong = system, ChannelLabel = title, btnClose = close,
            Messages = list, Picker = picker, Input = input, icon = iconToggle, emo = emoToggle, btnSend = send,
        };
        built.CloseOutside = closeOutside;
        return built;
    }

    public Button CloseOutside { get; private set; } = null!;

    private static Toggle Tab(Node parent, string name, string label, int index, ToggleGroup group)
    {
        var n = Widgets.Node(parent, name, 186, 60).Anchored(0, 0.5f).At(index * 194, 0);
        var bg = n.AddComponent<Panel>();
        bg.Color = Color.Hex(0xFFFFFF14);
        bg.CornerRadius = 30;
        var on = n.AddChild("On");
        on.Stretch();
        var onBg = on.AddComponent<Panel>();
        onBg.Color = Theme.Accent;
        onBg.CornerRadius = 30;
        onBg.RaycastTarget = false;
        var t = Widgets.Label(n, "Label", label, 26, Theme.TextColor, HAlign.Center, 186, 60);
        t.Bold = true;
        var tg = n.AddComponent<Toggle>();
        tg.Checkmark = on;
        tg.Group = group;
        return tg;
    }

    private static Toggle PickerToggle(Node parent, string name, string glyph, float x)
    {
        var n = Widgets.Node(parent, name, 84, 80).Anchored(0, 0.5f).At(x, 0);
        var bg = n.AddComponent<Panel>();
        bg.Color = Theme.Neutral;
        bg.CornerRadius = 22;
        var on = n.AddChild("On");
        on.Stretch();
        var onBg = on.AddComponent<Panel>();
        onBg.Color = Theme.AccentDark;
        onBg.CornerRadius = 22;
        onBg.RaycastTarget = false;
        var t = Widgets.Label(n, "Label", glyph, 40, Theme.TextColor, HAlign.Center, 84, 80);
        t.RichText = false;
        t.Bold = true;
        var tg = n.AddComponent<Toggle>();
        tg.Checkmark = on;
        return tg;
    }
}

/// <summary>
/// A vertical list of message rows of different heights, newest at the bottom. Rows are kept while the shown list
/// only grows, so a new line adds one row; any other change rebuilds them.
/// </summary>
public sealed class ChatListView : Component, IScrollHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    public const float Gap = 4;

    private readonly List<(Node Row, float Height)> _rows = new();
    private IReadOnlyList<S2CMessageChat>? _source;
    private float _offset;

    /// <summary>Draws one row for a line and returns its height.</summary>
    public Func<Node, S2CMessageChat, float>? RowBuilder { get; set; }

    public Node Content { get; private set; } = null!;
    public int ItemCount => _rows.Count;
    public float Offset => _offset;
    public float ContentHeight => _rows.Sum(r => r.Height + Gap);
    public float MaxOffset => MathF.Max(0, ContentHeight - Node.RectSize.Y);
    public IEnumerable<Node> Rows => _rows.Select(r => r.Row);

    protected override void Awake()
    {
        Content = Node.AddChild("Content");
        Content.Anchor = new Vector2(0.5f, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        Content.Size = new Vector2(ChatPanel.ViewportWidth, 0);
    }

    /// <summary>Empties the view.</summary>
    public void Clear()
    {
        Content.DestroyChildren();
        _rows.Clear();
        _source = null;
        SetOffset(0);
    }

    /// <summary>Shows <paramref name="lines"/>: new rows for new lines when the same list grew, otherwise a rebuild.</summary>
    public void Show(IReadOnlyList<S2CMessageChat> lines)
    {
        if (!ReferenceEquals(lines, _source) || lines.Count < _rows.Count) Clear();
        _source = lines;
        for (var i = _rows.Count; i < lines.Count; i++)
        {
            var row = Content.AddChild("row" + i);
            row.Anchor = new Vector2(0.5f, 1);
            row.Pivot = new Vector2(0.5f, 1);
            var h = RowBuilder?.Invoke(row, lines[i]) ?? 0;
            row.Size = new Vector2(ChatPanel.ViewportWidth, h);
            row.Position = new Vector2(0, -_rows.Sum(r => r.Height + Gap));
            _rows.Add((row, h));
        }
        Content.Size = new Vector2(ChatPanel.ViewportWidth, ContentHeight);
    }

    public void ScrollToEnd() => SetOffset(MaxOffset);

    private bool _atEnd = true;

    private void SetOffset(float v)
    {
        _offset = Math.Clamp(v, 0, MaxOffset);
        _atEnd = _offset >= MaxOffset - 1;
        if (Content is not null) Content.Position = new Vector2(0, _offset);
    }

    public override void Update(float dt)
    {
        // The viewport changes height while the picker opens or closes: the newest line stays in sight.
        if (_atEnd || _offset > MaxOffset) SetOffset(MaxOffset);
        else Content.Position = new Vector2(0, _offset);
    }

    public void OnScroll(PointerEvent e) => SetOffset(_offset - e.ScrollDelta.Y * 80);
    public void OnBeginDrag(PointerEvent e) { }
    public void OnDrag(PointerEvent e) => SetOffset(_offset + e.Delta.Y);
    public void OnEndDrag(PointerEvent e) { }
}

/// <summary>One message row: the sender's name, a text bubble or a sticker.</summary>
public sealed class MChatElementView : Component
{
    public const float TextMaxWidth = 520;
    public const float NameHeight = 32;

    public Text Username { get; private set; } = null!;
    public Text strMsg { get; private set; } = null!;
    public Picture Icon { get; private set; } = null!;
    public Panel background { get; private set; } = null!;
    public bool IsOwn { get; private set; }
    public bool IsSticker { get; private set; }

    /// <summary>Fills <paramref name="row"/> for <paramref name="line"/> and returns the row's height.</summary>
    public static float Build(Node row, S2CMessageChat line, bool own, ITextMeasurer measurer)
    {
        var v = row.AddComponent<MChatElementView>();
        v.IsOwn = own;
        var system = line.IsSystem();
        var text = line.Message ?? "";
        var sticker = ChatText.IsSticker(line.Message);
        v.IsSticker = sticker;
        var side = own ? 1f : 0f;
        var x = own ? -14f : 14f;

        var name = Widgets.Label(row, "Username", own ? "" : line.FromDetails?.DisplayName ?? "", 24,
            system ? Theme.Accent : Color.Hex(0x8FD3FFFF), HAlign.Left, 600, NameHeight);
        name.RichText = false;
        name.Bold = true;
        name.Node.Anchored(0, 1).At(22, 0);
        name.Node.SetActive(!own);
        v.Username = name;
        var top = own ? -4f : -NameHeight;

        var bubble = Widgets.Panel(row, "background", 100, 60, own ? Color.Hex(0xF2B134FF) : system ? Color.Hex(0x5A3C12F0) : Color.Hex(0x2C3A5EFF), 22, shadow: false);
        bubble.Node.Anchored(side, 1).At(x, top);
        bubble.RaycastTarget = false;
        v.background = bubble;
        var msg = Widgets.Label(bubble.Node, "strMsg", text, 28, own ? Theme.TextDark : Theme.TextColor, HAlign.Left, TextMaxWidth, 40);
        msg.RichText = false;
        msg.Wrap = true;
        v.strMsg = msg;

        var icon = Widgets.Picture(row, "Icon", null, 180, 180);
        icon.Node.Anchored(side, 1).At(x, top - 4);
        icon.RaycastTarget = false;
        v.Icon = icon;

        float textH;
        if (sticker)
        {
            bubble.Node.SetActive(false);
            icon.Sprite = ChatText.StickerSprite(text);
            StickerArt.Draw(icon.Node, text);
            textH = 0;
            return MathF.Max(textH + 20, 86) + 120 + (own ? 0 : NameHeight);
        }
        icon.Node.SetActive(false);
        var size = msg.PreferredSize(measurer, TextMaxWidth);
        textH = size.Y;
        msg.Node.Size = new Vector2(MathF.Min(TextMaxWidth, size.X + 2), textH);
        bubble.Node.Size = new Vector2(msg.Node.Size.X + 50, textH + 20);
        return MathF.Max(textH + 20, 86) + 10 + (own ? 0 : NameHeight - 20);
    }
}
