using System.Numerics;

namespace Quorvin.Ui;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>Clickable area. Tints its target graphic by state; <see cref="OnClick"/> fires on a press and release over it.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public event Action? OnClick;

    public bool Interactable { get => _interactable; set { _interactable = value; if (!value) IsPressed = false; ApplyTint(); } }
    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public ButtonState State => !Interactable ? ButtonState.Disabled : IsPressed ? ButtonState.Pressed : IsHovered ? ButtonState.Hover : ButtonState.Normal;

    /// <summary>The graphic tinted by state; defaults to the first graphic on the node.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(235, 240, 255);
    public Color PressedTint { get; set; } = new(190, 190, 200);
    public Color DisabledTint { get; set; } = new(150, 150, 150, 190);

    protected override void Awake() => TargetGraphic ??= Node.GetComponent<Graphic>();
    protected override void OnEnable() => ApplyTint();
    protected override void OnDisable() { IsHovered = false; IsPressed = false; ApplyTint(); }

    public void RemoveAllListeners() => OnClick = null;
    public bool HasListeners => OnClick != null;

    /// <summary>Runs the click as if pressed (only when interactable and active).</summary>
    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick?.Invoke();
    }

    public void OnPointerDown(PointerEvent e) { if (Interactable) { IsPressed = true; ApplyTint(); } }
    public void OnPointerUp(PointerEvent e) { IsPressed = false; ApplyTint(); }
    public void OnPointerClick(PointerEvent e) => Press();
    public void OnPointerEnter(PointerEvent e) { IsHovered = true; ApplyTint(); }
    public void OnPointerExit(PointerEvent e) { IsHovered = false; IsPressed = false; ApplyTint(); }

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = State switch
        {
            ButtonState.Hover => HoverTint, ButtonState.Pressed => PressedTint, ButtonState.Disabled => DisabledTint, _ => NormalTint,
        };
    }
}

/// <summary>On/off switch; inside a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? OnValueChanged;
    public bool Interactable { get; set; } = true;
    /// <summary>Shown while on (for example a check mark).</summary>
    public Node? Checkmark { get; set; }
    /// <summary>Shown while off (optional).</summary>
    public Node? OffGraphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);
    public void RemoveAllListeners() => OnValueChanged = null;

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { Refresh(); return; }
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && notify && !g.Switching) { Refresh(); return; }
        _isOn = value;
        Refresh();
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged?.Invoke(value);
    }

    protected override void Awake() => Refresh();
    protected override void OnDestroy() => _group?.Unregister(this);

    private void Refresh()
    {
        Checkmark?.SetActive(_isOn);
        OffGraphic?.SetActive(!_isOn);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        IsOn = !IsOn;
    }
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    internal bool Switching;

    public IReadOnlyList<Toggle> Toggles => _toggles;
    public IEnumerable<Toggle> ActiveToggles => _toggles.Where(t => t.IsOn);
    public Toggle? FirstActive => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t) => t.IsOn && _toggles.Count(x => x.IsOn) == 1;

    internal void NotifyOn(Toggle on)
    {
        Switching = true;
        try { foreach (var t in _toggles.ToArray()) if (t != on && t.IsOn) t.IsOn = false; }
        finally { Switching = false; }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        Switching = true;
        try { foreach (var t in _toggles.ToArray()) if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        finally { Switching = false; }
    }
}

/// <summary>
/// A drop-down choice. Clicking opens a list of the options on top of everything (node "DropdownList" under the
/// canvas root; its list "List" holds rows "Item 0", "Item 1", … under "List/Content"); choosing one sets
/// <see cref="Value"/> and closes the list. The list always fits the canvas: it opens below the control, or above
/// when there is more room there, and scrolls (wheel, drag, Up/Down/PageUp/PageDown/Home/End) when the options
/// do not fit; Return picks the highlighted option and Esc closes the list without a change.
/// </summary>
public sealed class Dropdown : Component, IPointerClickHandler
{
    /// <summary>Gap kept between an open list and the canvas edges.</summary>
    public const float EdgeMargin = 8;
    private const float ListPadding = 6;

    private int _value;
    private Node? _popup;
    private ScrollList? _scroll;
    private int _highlight;

    public event Action<int>? OnValueChanged;
    public List<string> Options { get; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>Shows the chosen option; defaults to a child named "Label".</summary>
    public Text? Caption { get; set; }
    public float ItemHeight { get; set; } = 64;
    public float FontSize { get; set; } = 28;
    public bool IsExpanded => _popup is { IsDestroyed: false };
    /// <summary>The open list's scroller (null when closed).</summary>
    public ScrollList? List => IsExpanded ? _scroll : null;
    /// <summary>The option the keys move over while the list is open.</summary>
    public int Highlighted => _highlight;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void SetValueWithoutNotify(int v) => Set(v, false);
    public void RemoveAllListeners() => OnValueChanged = null;

    public void ClearOptions() { Options.Clear(); _value = 0; RefreshCaption(); }
    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options); RefreshCaption(); }

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshCaption();
        if (changed && notify) OnValueChanged?.Invoke(v);
    }

    protected override void Awake() => Caption ??= Node.Find("Label")?.GetComponent<Text>();
    protected override void OnDisable() => Hide();
    protected override void OnDestroy() => Hide();

    public void RefreshCaption()
    {
        if (Caption != null) Caption.Value = SelectedText ?? "";
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list below (or above) the control, the chosen option in view.</summary>
    public void Show()
    {
        Hide();
        var host = Node.Host;
        if (host == null) return;
        var root = host.Root;
        _popup = root.AddChild("DropdownList");
        _popup.Stretch();
        var blocker = _popup.AddChild("Blocker");
        blocker.Stretch();
        blocker.AddComponent<Panel>().Color = new Color(0, 0, 0, 1);
        blocker.AddComponent<Button>().OnClick += Hide;

        host.LayoutNow();
        var w = Node.RectSize.X;
        var full = ItemHeight * Options.Count + 2 * ListPadding;
        var bottom = Node.LocalToWorld(new Vector2(Node.LocalRect.X, Node.LocalRect.Y));
        var top = Node.LocalToWorld(new Vector2(Node.LocalRect.X, Node.LocalRect.YMax));
        var roomBelow = bottom.Y - 4 - EdgeMargin;
        var roomAbove = host.Root.RectSize.Y - top.Y - 4 - EdgeMargin;
        var downward = full <= roomBelow || roomBelow >= roomAbove;
        var h = MathF.Min(full, MathF.Max(ItemHeight + 2 * ListPadding, downward ? roomBelow : roomAbove));

        var list = _popup.AddChild("List");
        list.Anchor = Vector2.Zero;
        list.Pivot = downward ? new Vector2(0, 1) : Vector2.Zero;
        var x = Math.Clamp(bottom.X, EdgeMargin, MathF.Max(EdgeMargin, host.Root.RectSize.X - w - EdgeMargin));
        list.Position = downward ? new Vector2(x, bottom.Y - 4) : new Vector2(x, top.Y + 4);
        list.Size = new Vector2(w, h);
        var bg = list.AddComponent<Panel>();
        bg.Color = Theme.Surface; bg.CornerRadius = 14; bg.BorderColor = Theme.Border; bg.BorderWidth = 2; bg.ShadowColor = Theme.Shadow;
        _scroll = list.AddComponent<ScrollList>();
        _scroll.ItemExtent = ItemHeight;
        _scroll.WheelStep = ItemHeight * 2;
        _scroll.Padding = new Insets(ListPadding, ListPadding, ListPadding, ListPadding);
        _highlight = _value;
        _scroll.Init(Options.Count, (s, i) => Row(s, i, w));
        list.AddComponent<DropdownKeys>().Owner = this;
        host.Input.SetFocus(list.GetComponent<DropdownKeys>());
        Reveal(_value, centre: true);
        host.LayoutNow();
    }

    private Node Row(ScrollList s, int i, float w)
    {
        var row = s.NewRow("item", () =>
        {
            var item = new Node("Item");
            item.Size = new Vector2(w - 2 * ListPadding, ItemHeight);
            var p = item.AddComponent<Panel>();
            p.CornerRadius = 10;
            var label = item.AddChild("Label");
            label.Stretch(16, 16);
            var t = label.AddComponent<Text>();
            t.FontSize = FontSize; t.Align = HAlign.Left; t.Color = Theme.TextColor; t.RichText = false;
            var b = item.AddComponent<Button>();
            b.HoverTint = new Color(220, 230, 255);
            b.OnClick += () =>
            {
                var idx = item.GetComponent<DropdownRow>()!.Index;
                Hide();
                Value = idx;
            };
            item.AddComponent<DropdownRow>();
            return item;
        });
        row.Name = $"Item {i}";
        row.GetComponent<DropdownRow>()!.Index = i;
        row.GetComponent<Panel>()!.Color = i == _highlight ? Theme.Accent.WithAlpha(0.35f)
            : i == _value ? Theme.Accent.WithAlpha(0.18f) : Color.Clear;
        row.Find("Label")!.GetComponent<Text>()!.Value = Options[i];
        return row;
    }

    /// <summary>Scrolls so that option <paramref name="index"/> shows (in the middle when <paramref name="centre"/>).</summary>
    private void Reveal(int index, bool centre = false)
    {
        if (_scroll is null) return;
        var view = _scroll.ViewportLength - 2 * ListPadding;
        var start = index * ItemHeight;
        var offset = _scroll.Offset;
        if (centre) offset = start - (view - ItemHeight) / 2;
        else if (start < offset) offset = start;
        else if (start + ItemHeight > offset + view) offset = start + ItemHeight - view;
        _scroll.Offset = Math.Clamp(offset, 0, _scroll.MaxOffset);
        _scroll.RefreshAllShown();
    }

    /// <summary>Moves the highlight while the list is open (keys).</summary>
    internal void MoveHighlight(int to)
    {
        if (Options.Count == 0) return;
        _highlight = Math.Clamp(to, 0, Options.Count - 1);
        Reveal(_highlight);
    }

    internal int PageSize => Math.Max(1, (int)((_scroll?.ViewportLength ?? ItemHeight) / ItemHeight) - 1);

    internal void PickHighlighted()
    {
        var idx = _highlight;
        Hide();
        Value = idx;
    }

    public void Hide()
    {
        var popup = _popup;
        _popup = null;
        _scroll = null;
        if (popup is { IsDestroyed: false }) popup.Destroy();
    }
}

/// <summary>The index an open drop-down's (recycled) row stands for.</summary>
internal sealed class DropdownRow : Component
{
    public int Index { get; set; }
}

/// <summary>The keys of an open drop-down list (it holds the focus while open).</summary>
internal sealed class DropdownKeys : Component, IFocusable
{
    public Dropdown Owner { get; set; } = null!;

    public void OnFocus() { }
    public void OnBlur() { }
    public void OnTextInput(string text) { }

    public bool OnKeyDown(Key key, InputRouter input)
    {
        switch (key)
        {
            case Key.Up: Owner.MoveHighlight(Owner.Highlighted - 1); return true;
            case Key.Down: Owner.MoveHighlight(Owner.Highlighted + 1); return true;
            case Key.PageUp: Owner.MoveHighlight(Owner.Highlighted - Owner.PageSize); return true;
            case Key.PageDown: Owner.MoveHighlight(Owner.Highlighted + Owner.PageSize); return true;
            case Key.Home: Owner.MoveHighlight(0); return true;
            case Key.End: Owner.MoveHighlight(Owner.Options.Count - 1); return true;
            case Key.Return or Key.KeypadEnter or Key.Space: Owner.PickHighlighted(); return true;
            case Key.Escape: Owner.Hide(); return true;
            default: return false;
        }
    }
}

/// <summary>
/// A line shown in place of a list while the list shows nothing (no rows, or every row hidden), so an empty panel
/// says why it is empty instead of staying blank. Checks each frame; <see cref="Refresh"/> checks at once.
/// </summary>
public sealed class EmptyState : Component
{
    /// <summary>The list whose rows are watched.</summary>
    public Node? Rows { get; set; }
    /// <summary>Decides instead of the rows when set (a list that is only "empty" after an answer came, say).</summary>
    public Func<bool>? EmptyWhen { get; set; }
    public Text? Note { get; set; }

    public bool IsEmpty => EmptyWhen is { } when ? when() : Rows is null || !Rows.Children.Any(c => c.ActiveSelf);

    /// <summary>Puts a muted, centred note over <paramref name="area"/> that shows while <paramref name="rows"/> is empty.</summary>
    public static EmptyState Attach(Node area, Node? rows, string text, Func<bool>? emptyWhen = null)
    {
        var label = Widgets.Label(area, "EmptyNote", text, Theme.FontBody, Theme.TextMuted, HAlign.Center, 600, 60);
        label.Node.Stretch(24, 24, 0, 0);
        label.Wrap = true;
        label.RaycastTarget = false;
        var e = area.AddComponent<EmptyState>();
        e.Rows = rows;
        e.EmptyWhen = emptyWhen;
        e.Note = label;
        e.Refresh();
        return e;
    }

    public void Refresh() => Note?.Node.SetActive(IsEmpty);

    public override void Update(float dt) => Refresh();
}
