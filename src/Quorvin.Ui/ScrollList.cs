using System.Numerics;

namespace Quorvin.Ui;

public enum ScrollAxis { Vertical, Horizontal }

/// <summary>
/// A recycling list: only rows in view exist. The builder is asked for row <c>i</c> when it comes into view and
/// gets rows from <see cref="NewRow"/>, which reuses rows that went out of view (per template key). Rows are
/// <see cref="ItemExtent"/> long along the axis. Supports dragging with inertia, the wheel, page snapping and
/// pulling past the end to load more.
/// </summary>
public sealed class ScrollList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    private readonly SortedDictionary<int, Node?> _shown = new();
    private readonly Dictionary<string, Stack<Node>> _pool = new();
    private readonly List<int> _tmp = new();
    private Func<ScrollList, int, Node?>? _builder;
    private float _offset;
    private float _velocity;
    private bool _dragging;
    private int? _snapTarget;
    private int _nearest = -1;
    private bool _dirty = true;

    public ScrollAxis Axis { get; set; } = ScrollAxis.Vertical;
    public float ItemExtent { get; set; } = 100;
    public float Spacing { get; set; }
    public Insets Padding { get; set; }
    public bool Elastic { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float WheelStep { get; set; } = 80;

    /// <summary>Snap to whole items after a drag.</summary>
    public bool Snap { get; set; }
    /// <summary>Release speed (units/s) below which a drag snaps at once instead of coasting first.</summary>
    public float SnapVelocityThreshold { get; set; } = 99999;
    /// <summary>Overscroll past the end (units) that asks for more rows when the drag ends.</summary>
    public float LoadMoreDistance { get; set; } = 90;

    public event Action? PullToLoadMore;
    public event Action? PullToRefresh;
    /// <summary>The item nearest to the start edge changed (page indicator).</summary>
    public event Action<int>? NearestIndexChanged;
    /// <summary>A drag ended (after snapping was decided); handlers may call <see cref="SnapTo"/> to override.</summary>
    public event Action<PointerEvent>? DragEnded;
    public event Action<float>? Scrolled;

    public Node Content { get; private set; } = null!;
    public int ItemCount { get; private set; }
    public bool IsDragging => _dragging;
    public float Velocity => _velocity;
    public int? SnapTarget => _snapTarget;
    public int NearestIndex => _nearest;

    /// <summary>Scroll distance from the start; 0 shows row 0 at the top (or left).</summary>
    public float Offset
    {
        get => _offset;
        set { _offset = value; _dirty = true; ApplyOffset(); }
    }

    public float ViewportLength => Axis == ScrollAxis.Vertical ? Node.RectSize.Y : Node.RectSize.X;
    private float PadStart => Axis == ScrollAxis.Vertical ? Padding.Top : Padding.Left;
    private float PadEnd => Axis == ScrollAxis.Vertical ? Padding.Bottom : Padding.Right;
    public float ContentLength => PadStart + PadEnd + (ItemCount == 0 ? 0 : ItemCount * ItemExtent + (ItemCount - 1) * Spacing);
    public float MaxOffset => MathF.Max(0, ContentLength - ViewportLength);
    public float Stride => ItemExtent + Spacing;

    protected override void Awake()
    {
        Node.Ensure<Mask>();
        if (Node.GetComponent<Graphic>() == null) Node.AddComponent<Panel>().Color = Color.Clear;
        Content = Node.Find("Content") ?? Node.AddChild("Content");
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(0, 1);
        Content.Pivot = new Vector2(0, 1);
    }

    /// <summary>Sets the builder and the row count and shows the first rows.</summary>
    public void Init(int count, Func<ScrollList, int, Node?> builder)
    {
        _builder = builder;
        SetItemCount(count, resetPosition: true);
    }

    /// <summary>Changes the row count; visible rows are rebuilt.</summary>
    public void SetItemCount(int count, bool resetPosition = false)
    {
        ItemCount = Math.Max(0, count);
        if (resetPosition) { _offset = 0; _velocity = 0; _snapTarget = null; }
        RecycleAll();
        Refresh();
    }

    /// <summary>Rebuilds every visible row (for example after the data changed).</summary>
    public void RefreshAllShown()
    {
        RecycleAll();
        Refresh();
    }

    /// <summary>Rebuilds one row if it is visible.</summary>
    public void RefreshItem(int index)
    {
        if (!_shown.TryGetValue(index, out var row)) return;
        if (row != null) Recycle(row);
        _shown.Remove(index);
        Refresh();
    }

    /// <summary>A row for the builder: reused when one with the same key is idle, else made by <paramref name="create"/>.</summary>
    public Node NewRow(string key, Func<Node> create)
    {
        Node row;
        if (_pool.TryGetValue(key, out var stack) && stack.Count > 0) row = stack.Pop();
        else
        {
            row = create();
            row.Ensure<PooledRow>().Key = key;
        }
        if (row.Parent != Content) Content.AddChild(row);
        row.SetActive(true);
        return row;
    }

    public IEnumerable<(int Index, Node Row)> ShownRows
    {
        get { foreach (var (i, r) in _shown) if (r != null) yield return (i, r); }
    }

    public Node? GetShownRow(int index) => _shown.TryGetValue(index, out var r) ? r : null;

    /// <summary>Number of rows created so far (visible and idle).</summary>
    public int CreatedRowCount => Content.ChildCount;

    public float OffsetOf(int index) => Math.Clamp(index * Stride, 0, MaxOffset);

    /// <summary>Scrolls so that row <paramref name="index"/> is at the start edge.</summary>
    public void ScrollTo(int index, bool animate = false)
    {
        index = Math.Clamp(index, 0, Math.Max(0, ItemCount - 1));
        _velocity = 0;
        if (animate) { _snapTarget = index; return; }
        _snapTarget = null;
        Offset = OffsetOf(index);
        Refresh();
    }

    /// <summary>Glides to row <paramref name="index"/>.</summary>
    public void SnapTo(int index) => ScrollTo(index, animate: true);
    public void ClearSnapTarget() => _snapTarget = null;

    private void RecycleAll()
    {
        foreach (var (_, r) in _shown) if (r != null) Recycle(r);
        _shown.Clear();
        _dirty = true;
    }

    private void Recycle(Node row)
    {
        if (row.IsDestroyed) return;
        var key = row.GetComponent<PooledRow>()?.Key;
        if (key == null) { row.Destroy(); return; }
        row.SetActive(false);
        if (!_pool.TryGetValue(key, out var s)) _pool[key] = s = new Stack<Node>();
        if (!s.Contains(row)) s.Push(row);
    }

    private void ApplyOffset()
    {
        if (Content == null) return;
        var vertical = Axis == ScrollAxis.Vertical;
        var size = Node.RectSize;
        Content.Size = vertical ? new Vector2(size.X, ContentLength) : new Vector2(ContentLength, size.Y);
        Content.Position = vertical ? new Vector2(0, _offset) : new Vector2(-_offset, 0);
    }

    /// <summary>Brings the visible rows up to date (called every frame; call it after changes to see them at once).</summary>
    public void Refresh()
    {
        ApplyOffset();
        var first = 0;
        var last = -1;
        if (ItemCount > 0 && _builder != null)
        {
            var view = ViewportLength;
            first = Math.Max(0, (int)MathF.Floor((_offset - PadStart) / Stride));
            last = Math.Min(ItemCount - 1, (int)MathF.Floor((_offset + view - PadStart) / Stride));
        }
        _tmp.Clear();
        foreach (var i in _shown.Keys) if (i < first || i > last) _tmp.Add(i);
        foreach (var i in _tmp)
        {
            if (_shown[i] is { } r) Recycle(r);
            _shown.Remove(i);
        }
        for (var i = first; i <= last; i++)
        {
            if (_shown.ContainsKey(i)) continue;
            var row = _builder!(this, i);
            _shown[i] = row;
            if (row == null) continue;
            if (row.Parent != Content) Content.AddChild(row);
            row.SetActive(true);
            Place(row, i);
        }
        foreach (var (i, r) in _shown) if (r != null) Place(r, i);
        _dirty = false;
        var nearest = ItemCount == 0 ? -1 : Math.Clamp((int)MathF.Round(_offset / Stride), 0, ItemCount - 1);
        if (nearest != _nearest)
        {
            _nearest = nearest;
            if (nearest >= 0) NearestIndexChanged?.Invoke(nearest);
        }
    }

    private void Place(Node row, int i)
    {
        var start = PadStart + i * Stride;
        if (Axis == ScrollAxis.Vertical)
        {
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.Size = new Vector2(-(Padding.Left + Padding.Right), ItemExtent);
            row.Position = new Vector2((Padding.Left - Padding.Right) / 2, -start);
        }
        else
        {
            row.AnchorMin = new Vector2(0, 0);
            row.AnchorMax = new Vector2(0, 1);
            row.Pivot = new Vector2(0, 0.5f);
            row.Size = new Vector2(ItemExtent, -(Padding.Top + Padding.Bottom));
            row.Position = new Vector2(start, (Padding.Bottom - Padding.Top) / 2);
        }
    }

    // ---- input ----
    private float Along(Vector2 v) => Axis == ScrollAxis.Vertical ? v.Y : -v.X;

    public void OnPointerDown(PointerEvent e)
    {
        _velocity = 0;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
        _snapTarget = null;
    }

    public void OnDrag(PointerEvent e)
    {
        var d = Along(e.Delta);
        if (Elastic && (_offset < 0 || _offset > MaxOffset)) d *= 0.5f;
        else if (!Elastic) { Offset = Math.Clamp(_offset + d, 0, MaxOffset); Scrolled?.Invoke(_offset); return; }
        Offset = _offset + d;
        Scrolled?.Invoke(_offset);
    }

    public void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        _velocity = Inertia ? Along(e.Velocity) : 0;
        if (_offset > MaxOffset + LoadMoreDistance) PullToLoadMore?.Invoke();
        else if (_offset < -LoadMoreDistance) PullToRefresh?.Invoke();
        if (Snap && MathF.Abs(_velocity) < SnapVelocityThreshold)
        {
            _velocity = 0;
            _snapTarget = Math.Clamp((int)MathF.Round(Math.Clamp(_offset, 0, MaxOffset) / Stride), 0, Math.Max(0, ItemCount - 1));
        }
        DragEnded?.Invoke(e);
    }

    public void OnScroll(PointerEvent e)
    {
        _snapTarget = null;
        _velocity = 0;
        var d = Axis == ScrollAxis.Vertical ? -e.ScrollDelta.Y : -(e.ScrollDelta.X != 0 ? e.ScrollDelta.X : e.ScrollDelta.Y);
        Offset = Math.Clamp(_offset + d * WheelStep, 0, MaxOffset);
        if (Snap) _snapTarget = Math.Clamp((int)MathF.Round(_offset / Stride), 0, Math.Max(0, ItemCount - 1));
        Scrolled?.Invoke(_offset);
    }

    public override void Update(float dt)
    {
        var udt = Host?.UnscaledDeltaTime ?? dt;
        if (!_dragging && udt > 0)
        {
            if (_snapTarget is { } target)
            {
                var goal = OffsetOf(target);
                var k = 1 - MathF.Exp(-udt * 14);
                var next = _offset + (goal - _offset) * k;
                if (MathF.Abs(goal - next) < 0.5f) { next = goal; _snapTarget = null; }
                Offset = next;
            }
            else if (_offset < 0 || _offset > MaxOffset)
            {
                var bound = _offset < 0 ? 0 : MaxOffset;
                _velocity = 0;
                var next = _offset + (bound - _offset) * (1 - MathF.Exp(-udt * 12));
                if (MathF.Abs(bound - next) < 0.5f) next = bound;
                Offset = next;
            }
            else if (_velocity != 0)
            {
                Offset = _offset + _velocity * udt;
                _velocity *= MathF.Pow(DecelerationRate, udt);
                if (!Elastic) _offset = Math.Clamp(_offset, 0, MaxOffset);
                if (MathF.Abs(_velocity) < 5)
                {
                    _velocity = 0;
                    if (Snap) _snapTarget = Math.Clamp((int)MathF.Round(Math.Clamp(_offset, 0, MaxOffset) / Stride), 0, Math.Max(0, ItemCount - 1));
                }
                else if (Snap && MathF.Abs(_velocity) < SnapVelocityThreshold)
                {
                    _velocity = 0;
                    _snapTarget = Math.Clamp((int)MathF.Round(Math.Clamp(_offset, 0, MaxOffset) / Stride), 0, Math.Max(0, ItemCount - 1));
                }
            }
        }
        if (_dirty) Refresh();
    }

    private sealed class PooledRow : Component
    {
        public string Key = "";
    }
}
