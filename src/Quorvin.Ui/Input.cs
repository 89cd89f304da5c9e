using System.Numerics;

namespace Quorvin.Ui;

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum Key
{
    None, Tab, Return, KeypadEnter, Escape, Backspace, Delete, Insert, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Space, LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>One pointer event, in canvas coordinates (Y up).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous pointer event, canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    public PointerButton Button { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The node that was hit when the pointer went down.</summary>
    public Node? PressNode { get; internal set; }
    /// <summary>The top-most node under the pointer now.</summary>
    public Node? HitNode { get; internal set; }
    /// <summary>The component receiving a drag, while one runs.</summary>
    public Component? DragSource { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>Pointer velocity in canvas units per second (smoothed), useful for flings and page snaps.</summary>
    public Vector2 Velocity { get; internal set; }
}

public interface IPointerDownHandler : IPointerTarget { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler : IPointerTarget { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler : IPointerTarget { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler : IPointerTarget { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler : IPointerTarget { void OnPointerExit(PointerEvent e); }
public interface IBeginDragHandler : IPointerTarget { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler : IPointerTarget { void OnDrag(PointerEvent e); }
public interface IEndDragHandler : IPointerTarget { void OnEndDrag(PointerEvent e); }
public interface IDropHandler : IPointerTarget { void OnDrop(PointerEvent e); }
public interface IScrollHandler : IPointerTarget { void OnScroll(PointerEvent e); }

/// <summary>A component that can hold the keyboard focus.</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();
    /// <summary>A key went down while focused; return true when consumed.</summary>
    bool OnKeyDown(Key key, InputRouter input);
    void OnTextInput(string text);
}

/// <summary>
/// Routes platform input into the tree: pointer events go to the top-most node under the pointer and bubble up to
/// the first ancestor that handles them; keys and typed text go to the focused component.
/// </summary>
public sealed class InputRouter
{
    private readonly Host _host;
    private readonly HashSet<Key> _held = new();
    private readonly List<Component> _hovered = new();
    private readonly List<Component> _newHover = new();
    private readonly PointerEvent _ev = new();
    private Node? _pressNode;
    private IPointerDownHandler? _downTarget;
    private IPointerClickHandler? _clickTarget;
    private Component? _dragTarget;
    private bool _pressed;
    private bool _dragging;
    private Vector2 _last;
    private double _lastTime;

    internal InputRouter(Host host) => _host = host;

    /// <summary>Movement (canvas units) after which a press becomes a drag instead of a click.</summary>
    public float DragThreshold { get; set; } = 10f;
    public Vector2 PointerPosition => _last;
    public bool IsPointerDown => _pressed;
    public bool IsDragging => _dragging;
    public IFocusable? Focused { get; private set; }

    /// <summary>Every key press, after the focused component had its chance (fires also when nothing is focused).</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>Whether the focused component used the key now being raised through <see cref="KeyPressed"/>.</summary>
    public bool KeyConsumed { get; private set; }

    /// <summary>Raised on every pointer release (used by controls that clean up after drags).</summary>
    public event Action<PointerButton>? PointerReleased;

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool Shift => IsHeld(Key.LeftShift) || IsHeld(Key.RightShift);
    public bool Ctrl => IsHeld(Key.LeftCtrl) || IsHeld(Key.RightCtrl);

    public void SetFocus(IFocusable? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    // ---- hit testing ----
    /// <summary>The top-most node under a canvas point that blocks the pointer, or null.</summary>
    public Node? HitTest(Vector2 p) => HitTest(_host.Root, p, System.Numerics.Matrix3x2.Identity, true);

    private static Node? HitTest(Node n, Vector2 p, Matrix3x2 parentWorld, bool isRoot)
    {
        if (!n.ActiveSelf || !n.ReceivesPointer) return null;
        var world = isRoot ? n.LocalMatrix : n.LocalMatrix * parentWorld;
        Matrix3x2.Invert(world, out var inv);
        var inside = n.LocalRect.Contains(Vector2.Transform(p, inv));
        if (!inside && n.GetComponent<Mask>() is { Enabled: true }) return null;
        var kids = n.Children;
        for (var i = kids.Count - 1; i >= 0; i--)
        {
            var r = HitTest(kids[i], p, world, false);
            if (r != null) return r;
        }
        if (!inside) return null;
        foreach (var c in n.Components)
            if (c.BlocksPointer && c.Enabled) return n;
        return null;
    }

    private static T? Bubble<T>(Node? from) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    private void Fill(Vector2 p, Node? hit)
    {
        var now = _host.Clock.Seconds;
        var dt = now - _lastTime;
        var delta = p - _last;
        if (dt > 1e-6) _ev.Velocity = Vector2.Lerp(_ev.Velocity, delta / (float)dt, 0.6f);
        _lastTime = now;
        _ev.Delta = delta;
        _ev.Position = p;
        _ev.HitNode = hit;
        _last = p;
    }

    // ---- pointer entry points (canvas coordinates) ----
    public void PointerMove(Vector2 p)
    {
        var hit = HitTest(p);
        Fill(p, hit);
        UpdateHover(hit);
        if (!_pressed) return;
        if (!_dragging && _dragTarget != null && Vector2.Distance(p, _ev.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _ev.IsDragging = true;
            _ev.DragSource = _dragTarget;
            (_dragTarget as IBeginDragHandler)?.OnBeginDrag(_ev);
        }
        if (_dragging && _dragTarget is IDragHandler d && !_dragTarget.IsDestroyed) d.OnDrag(_ev);
    }

    public void PointerDown(Vector2 p, PointerButton button = PointerButton.Left)
    {
        var hit = HitTest(p);
        Fill(p, hit);
        _ev.Velocity = Vector2.Zero;
        UpdateHover(hit);
        _pressed = true;
        _dragging = false;
        _ev.IsDragging = false;
        _ev.DragSource = null;
        _ev.Button = button;
        _ev.PressPosition = p;
        _ev.PressNode = hit;
        _pressNode = hit;
        var focus = Bubble<IFocusable>(hit);
        SetFocus(focus);
        _downTarget = Bubble<IPointerDownHandler>(hit);
        _clickTarget = Bubble<IPointerClickHandler>(hit);
        _dragTarget = Bubble<IDragHandler>(hit) as Component ?? Bubble<IBeginDragHandler>(hit) as Component;
        _downTarget?.OnPointerDown(_ev);
    }

    public void PointerUp(Vector2 p, PointerButton button = PointerButton.Left)
    {
        if (!_pressed) { PointerReleased?.Invoke(button); return; }
        var hit = HitTest(p);
        Fill(p, hit);
        _ev.Button = button;
        _pressed = false;
        Bubble<IPointerUpHandler>(_pressNode)?.OnPointerUp(_ev);
        if (_dragging)
        {
            var drop = Bubble<IDropHandler>(hit);
            if (drop != null && !ReferenceEquals(drop, _dragTarget)) drop.OnDrop(_ev);
            if (_dragTarget is IEndDragHandler end && !_dragTarget.IsDestroyed) end.OnEndDrag(_ev);
        }
        else if (_clickTarget != null && ReferenceEquals(Bubble<IPointerClickHandler>(hit), _clickTarget)
                 && _clickTarget is Component { IsActiveAndEnabled: true })
        {
            _clickTarget.OnPointerClick(_ev);
        }
        _dragging = false;
        _ev.IsDragging = false;
        _ev.DragSource = null;
        _dragTarget = null;
        _downTarget = null;
        _clickTarget = null;
        _pressNode = null;
        PointerReleased?.Invoke(button);
    }

    public void Wheel(Vector2 delta)
    {
        var hit = HitTest(_last);
        _ev.ScrollDelta = delta;
        _ev.HitNode = hit;
        Bubble<IScrollHandler>(hit)?.OnScroll(_ev);
    }

    private void UpdateHover(Node? hit)
    {
        _newHover.Clear();
        for (var n = hit; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is IPointerEnterHandler or IPointerExitHandler && c.IsActiveAndEnabled) _newHover.Add(c);
        foreach (var old in _hovered)
            if (!_newHover.Contains(old) && old is IPointerExitHandler ex && !old.IsDestroyed) ex.OnPointerExit(_ev);
        foreach (var nw in _newHover)
            if (!_hovered.Contains(nw) && nw is IPointerEnterHandler en) en.OnPointerEnter(_ev);
        _hovered.Clear();
        _hovered.AddRange(_newHover);
    }

    /// <summary>True when the component is currently under the pointer (itself or through a child).</summary>
    public bool IsHovered(Component c) => _hovered.Contains(c);

    // ---- keyboard ----
    public void KeyDown(Key key)
    {
        _held.Add(key);
        if (Focused is Component { IsActiveAndEnabled: false }) SetFocus(null);
        KeyConsumed = Focused?.OnKeyDown(key, this) == true;
        KeyPressed?.Invoke(key);
        KeyConsumed = false;
    }

    public void KeyUp(Key key) => _held.Remove(key);

    /// <summary>Typed text (any Unicode, already composed by the platform).</summary>
    public void TextInput(string text)
    {
        if (Focused is Component { IsActiveAndEnabled: false }) SetFocus(null);
        Focused?.OnTextInput(text);
    }

    /// <summary>Forget pointer and key state (window lost focus).</summary>
    public void Reset()
    {
        _held.Clear();
        _pressed = false;
        _dragging = false;
        _dragTarget = null;
        _downTarget = null;
        _clickTarget = null;
    }
}
