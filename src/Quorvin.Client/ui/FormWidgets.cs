using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Put on an input field: raises <see cref="onFocus"/> whenever the field takes the focus.</summary>
public sealed class UIInputSellectEventHandle : Component
{
    private InputField? _field;
    public event Action<InputField>? onFocus;

    protected override void Awake()
    {
        _field = Node.GetComponent<InputField>();
        if (_field != null) _field.OnSelect += Raise;
    }

    private void Raise(InputField f) => onFocus?.Invoke(f);

    protected override void OnDestroy()
    {
        if (_field != null) _field.OnSelect -= Raise;
    }
}

/// <summary>
/// Keyboard navigation across a form's fields: Tab goes to the next field, Z with Tab or left Ctrl held goes back;
/// the focus stops at the first and last fields. Selecting a field with the pointer moves the position too.
/// </summary>
public sealed class InputFieldGroup : IDisposable
{
    private readonly InputField[] _groups;
    private InputRouter? _input;
    private int _active;

    public InputFieldGroup(params InputField[] fields)
    {
        _groups = fields;
        for (var i = 0; i < fields.Length; i++)
        {
            var index = i;
            var handle = fields[i].Node.GetComponent<UIInputSellectEventHandle>() ?? fields[i].Node.AddComponent<UIInputSellectEventHandle>();
            handle.onFocus += _ => _active = index;
        }
    }

    public IReadOnlyList<InputField> groups => _groups;
    public int lenght => _groups.Length;

    public int active
    {
        get => _active;
        set
        {
            if (_groups.Length == 0) return;
            _active = Math.Clamp(value, 0, _groups.Length - 1);
            _groups[_active].Focus();
        }
    }

    public void ClearInput()
    {
        foreach (var f in _groups) f.Text = "";
    }

    /// <summary>Listens to the host's keys while any of the fields is shown.</summary>
    public InputFieldGroup Attach(InputRouter input)
    {
        Dispose();
        _input = input;
        input.KeyPressed += OnKey;
        return this;
    }

    private void OnKey(Key key)
    {
        if (_input == null || !_groups.Any(g => g.Node.ActiveInHierarchy)) return;
        HandleKey(key, _input);
    }

    /// <summary>Applies the navigation rule to one key press.</summary>
    public void HandleKey(Key key, InputRouter input)
    {
        if (key == Key.Tab)
        {
            if (_active < _groups.Length - 1) active = _active + 1;
        }
        else if (key == Key.Z && (input.IsHeld(Key.Tab) || input.IsHeld(Key.LeftCtrl)))
        {
            if (_active > 0) active = _active - 1;
        }
    }

    public void Dispose()
    {
        if (_input != null) _input.KeyPressed -= OnKey;
        _input = null;
    }
}

/// <summary>One dot of the carousel indicator.</summary>
public sealed class DotElem
{
    public Node mDotElemRoot = null!;
    public Node? mDotSmall;
    public Node? mDotBig;
}

/// <summary>
/// A paged picture carousel on a horizontal snapping <see cref="ScrollList"/> on the same node, with one dot per
/// page under <see cref="mDotsRootObj"/> (children with "dotSmall" and "dotBig").
/// </summary>
public sealed class PageView : Component
{
    public int mPageCount { get; set; } = 5;
    public Node? mDotsRootObj { get; set; }
    public List<DotElem> mDotElemList { get; } = new();
    public List<string?> imgResources { get; } = new();
    /// <summary>Builds one page's node; the default is a full-size picture.</summary>
    public Func<Node>? PageTemplate { get; set; }
    public ScrollList List { get; private set; } = null!;
    /// <summary>The page the carousel stands on.</summary>
    public int CurrentPage { get; private set; }

    protected override void Start()
    {
        List = Node.GetComponent<ScrollList>() ?? throw new InvalidOperationException("PageView needs a ScrollList on its node.");
        List.Axis = ScrollAxis.Horizontal;
        List.Snap = true;
        List.SnapVelocityThreshold = 99999;
        List.Spacing = 0;
        List.ItemExtent = Node.RectSize.X;
        mDotElemList.Clear();
        if (mDotsRootObj != null)
        {
            for (var i = 0; i < mDotsRootObj.ChildCount; i++)
            {
                var root = mDotsRootObj[i];
                var index = i;
                mDotElemList.Add(new DotElem { mDotElemRoot = root, mDotSmall = root.Find("dotSmall"), mDotBig = root.Find("dotBig") });
                if (root.GetComponent<Graphic>() == null) root.AddComponent<Panel>().Color = Color.Clear;
                root.Ensure<Button>().OnClick += () => OnDotClicked(index);
            }
        }
        List.NearestIndexChanged += ShowDot;
        List.DragEnded += OnEndDrag;
        List.Init(mPageCount, BuildPage);
        ShowDot(0);
    }

    private Node BuildPage(ScrollList list, int p)
    {
        var page = list.NewRow("page", PageTemplate ?? (() =>
        {
            var n = new Node("Page");
            n.AddComponent<Picture>();
            return n;
        }));
        var sprite = p < imgResources.Count ? imgResources[p] : null;
        foreach (var pic in page.GetComponentsInChildren<Picture>(true)) pic.Sprite = sprite;
        return page;
    }

    private void ShowDot(int page)
    {
        for (var i = 0; i < mDotElemList.Count; i++)
        {
            mDotElemList[i].mDotBig?.SetActive(i == page);
            mDotElemList[i].mDotSmall?.SetActive(i != page);
        }
    }

    /// <summary>Moves one page toward the clicked dot.</summary>
    public void OnDotClicked(int index)
    {
        if (index == CurrentPage || index < 0 || index >= mPageCount) return;
        MoveTo(index > CurrentPage ? CurrentPage + 1 : CurrentPage - 1);
    }

    private void MoveTo(int page)
    {
        CurrentPage = Math.Clamp(page, 0, mPageCount - 1);
        List.SnapTo(CurrentPage);
    }

    private void OnEndDrag(PointerEvent e) => EndSwipe(e.Velocity.X);

    /// <summary>Decides the page after a swipe of horizontal speed <paramref name="speedX"/> (positive = to the right).</summary>
    public void EndSwipe(float speedX)
    {
        if (List.GetShownRow(CurrentPage) == null) List.ClearSnapTarget();
        if (MathF.Abs(speedX) < 50)
        {
            MoveTo(CurrentPage);
            return;
        }
        var swipeRight = speedX > 0;
        var cornerX = CurrentPage * List.Stride - List.Offset; // the page's left edge in the viewport
        if (cornerX > 0) MoveTo(swipeRight ? CurrentPage - 1 : CurrentPage);
        else if (cornerX < 0) MoveTo(swipeRight ? CurrentPage : CurrentPage + 1);
        else MoveTo(swipeRight ? CurrentPage - 1 : CurrentPage + 1);
    }
}

public enum GridType { Static = 0, Dynamic = 1 }

/// <summary>One item of a <see cref="DragDropContainer"/>.</summary>
public sealed class DragDropObject : Component
{
    public int ObjectOrder { get; set; }
}

/// <summary>
/// A drag-to-swap grid: items (children with <see cref="DragDropObject"/>) sit in cells computed from the grid
/// layout's cell size and spacing; dropping an item on another cell swaps the two and glides both into place.
/// </summary>
public sealed class DragDropContainer : Component
{
    private bool _setUp;

    public DragDropObject[] DragDropObject { get; private set; } = Array.Empty<DragDropObject>();
    public Vector2[] DragDropObjectPosition { get; private set; } = Array.Empty<Vector2>();
    public int Column { get; private set; }
    public int Row { get; private set; }
    public GridType Type { get; set; } = GridType.Static;
    public float AutoMoveSpeed { get; set; } = 0.2f;
    public GridLayout? Grid { get; private set; }

    /// <summary>(source index, target index) after a swap.</summary>
    public event Action<int, int>? Swapped;

    public override void FixedUpdate(float dt)
    {
        if (!_setUp && Type == GridType.Static) SetUp();
    }

    /// <summary>Collects the items and computes the cells (done after the first fixed step for static grids).</summary>
    public void SetUp()
    {
        _setUp = true;
        Grid = Node.GetComponent<GridLayout>();
        var cell = Grid?.CellSize ?? new Vector2(100, 100);
        var sp = Grid?.Spacing ?? Vector2.Zero;
        var items = Node.Children.Select(c => c.Ensure<DragDropObject>()).ToArray();
        for (var i = 0; i < items.Length; i++) items[i].ObjectOrder = i;
        DragDropObject = items;
        Column = Math.Max(1, (int)(Node.RectSize.X + sp.X) / Math.Max(1, (int)(cell.X + sp.X)));
        Row = (items.Length + Column - 1) / Column;
        DragDropObjectPosition = new Vector2[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            int c = i % Column, r = i / Column;
            DragDropObjectPosition[i] = new Vector2(cell.X * 0.5f + (cell.X + sp.X) * c, -cell.Y * 0.5f - (cell.Y + sp.Y) * r);
        }
        foreach (var item in items)
        {
            var drag = item.Node.GetComponentInChildren<DragDrop>(true);
            if (drag != null) { drag.Container = this; drag.Item = item; }
        }
        Node.Pivot = new Vector2(0, 1);
    }

    /// <summary>The cell index for a drop at (item position + drop offset).</summary>
    public int TargetIndex(Vector2 itemPosition, Vector2 dropOffset)
    {
        var cell = Grid?.CellSize ?? new Vector2(100, 100);
        var sp = Grid?.Spacing ?? Vector2.Zero;
        var rowF = (sp.Y - (itemPosition.Y + dropOffset.Y) + cell.Y * 0.5f) / (cell.Y + sp.Y) - 1;
        var colF = (sp.X + (itemPosition.X + dropOffset.X) + cell.X * 0.5f) / (cell.X + sp.X) - 1;
        var row = rowF < 0 ? 0 : Math.Min((int)MathF.Floor(rowF + 0.5f), Math.Max(0, Row - 1));
        var col = colF < 0 ? 0 : Math.Min((int)MathF.Floor(colF + 0.5f), Math.Max(0, Column - 1));
        return Math.Min(col + row * Column, DragDropObject.Length - 1);
    }

    internal void BeginDrag(DragDropObject item)
    {
        if (Grid != null) Grid.Enabled = false;
        item.Node.SetAsLastSibling();
    }

    internal void EndDrag(DragDropObject item, DragDrop part, Vector2 dropOffset)
    {
        var from = item.ObjectOrder;
        var to = TargetIndex(item.Node.Position, dropOffset);
        var other = DragDropObject[to];
        item.ObjectOrder = to;
        other.ObjectOrder = from;
        DragDropObject[to] = item;
        DragDropObject[from] = other;
        PlaceAt(item, to, animate: true);
        if (other != item) PlaceAt(other, from, animate: true);
        foreach (var o in DragDropObject) o.Node.SetSiblingIndex(o.ObjectOrder);
        part.ResetPlace();
        if (Host is { } host) host.Scheduler.After(AutoMoveSpeed, () => { if (Grid != null) Grid.Enabled = true; }, Node);
        if (from != to) Swapped?.Invoke(from, to);
    }

    private void PlaceAt(DragDropObject o, int index, bool animate)
    {
        o.Node.Anchor = new Vector2(0, 1);
        if (animate && Host != null) o.Node.TweenMove(DragDropObjectPosition[index], AutoMoveSpeed).SetUnscaled();
        else o.Node.Position = DragDropObjectPosition[index];
    }
}

/// <summary>The draggable part inside a <see cref="DragDropObject"/>: follows the pointer and reports the drop.</summary>
public sealed class DragDrop : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _initial, _start, _pointerStart;

    public DragDropContainer? Container { get; internal set; }
    public DragDropObject? Item { get; internal set; }
    public int StartIndex { get; private set; } = -1;
    public int TargetIndex { get; private set; } = -1;

    protected override void Awake() => _initial = Node.Position;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Container == null || Item == null) return;
        StartIndex = Item.ObjectOrder;
        Container.BeginDrag(Item);
        _start = Node.Position;
        _pointerStart = e.Position;
    }

    public void OnDrag(PointerEvent e)
    {
        if (Container == null) return;
        Node.Position = _start + (e.Position - _pointerStart);
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (Container == null || Item == null) return;
        Container.EndDrag(Item, this, Node.Position - _initial);
        TargetIndex = Item.ObjectOrder;
    }

    internal void ResetPlace() => Node.Position = _initial;
}

/// <summary>Scrolls a text leftward forever: once it has left its container it comes back from the right edge.</summary>
public sealed class TextMoveExtension : Component
{
    public Node? txtRec { get; set; }
    public float speeds { get; set; } = 120;

    public override void Update(float dt)
    {
        if (txtRec == null) return;
        var width = txtRec.RectSize.X;
        if (txtRec.GetComponent<Text>() is { } t && Host != null) width = MathF.Max(width, t.PreferredSize(Host.Measurer).X);
        if (txtRec.X > -width) txtRec.X -= speeds * (Host?.UnscaledDeltaTime ?? dt);
        else txtRec.X = txtRec.Parent?.RectSize.X ?? 0;
    }
}

/// <summary>Colours a text by a toggle's state (HTML colour strings; an unparsable one changes nothing).</summary>
public sealed class ColorSwitch : Component
{
    private Toggle? _toggle;
    public string? ColorOn { get; set; }
    public string? ColorOff { get; set; }
    public Text? targets { get; set; }

    protected override void Start()
    {
        _toggle = Node.GetComponentInParent<Toggle>();
        if (_toggle == null) return;
        _toggle.OnValueChanged += Apply;
        Apply(_toggle.IsOn);
    }

    public void Apply(bool on)
    {
        if (targets != null && Color.TryParse(on ? ColorOn : ColorOff, out var c)) targets.Color = c;
    }

    protected override void OnDestroy()
    {
        if (_toggle != null) _toggle.OnValueChanged -= Apply;
    }
}

/// <summary>Receives pointer enter/exit reports from <see cref="MouseHover"/>.</summary>
public interface IMouseHoverTarget
{
    void MousePoiterEvent(Node hovered);
    void MousePoiterExit(Node hovered);
}

/// <summary>Tells <see cref="target"/> when the pointer enters or leaves this element.</summary>
public sealed class MouseHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    public IMouseHoverTarget? target { get; set; }
    public override bool BlocksPointer => false;
    public void OnPointerEnter(PointerEvent e) => target?.MousePoiterEvent(Node);
    public void OnPointerExit(PointerEvent e) => target?.MousePoiterExit(Node);
}

/// <summary>A click on an element with a picture reports the picture's name.</summary>
public sealed class OnClickElement : Component, IPointerClickHandler
{
    public Action<string>? onClick { get; set; }

    public void OnPointerClick(PointerEvent e)
    {
        var pic = Node.GetComponent<Picture>();
        if (pic?.Sprite != null) onClick?.Invoke(pic.Sprite);
    }
}
