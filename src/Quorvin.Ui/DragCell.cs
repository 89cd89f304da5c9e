using System.Numerics;

namespace Quorvin.Ui;

/// <summary>
/// A slot that holds one <see cref="DragItem"/> (its child). Dropping another cell's item on it exchanges the two
/// items and raises <see cref="Exchanged"/> on this (the target) cell with (source cell, target cell).
/// </summary>
public sealed class DragCell : Component, IDropHandler
{
    public bool AcceptsDrop { get; set; } = true;

    /// <summary>(source, target): the item dragged from source now sits in target and the other way round.</summary>
    public event Action<DragCell, DragCell>? Exchanged;

    public DragItem? Item
    {
        get
        {
            foreach (var c in Node.Children)
                if (c.GetComponent<DragItem>() is { } item) return item;
            return null;
        }
    }

    public void OnDrop(PointerEvent e)
    {
        if (!AcceptsDrop || e.DragSource is not DragItem item || item.Cell is not { } source || source == this) return;
        Exchange(source, this);
    }

    /// <summary>Moves each cell's item into the other cell (either may be empty) and reports both.</summary>
    public static void Exchange(DragCell source, DragCell target)
    {
        var a = source.Item;
        var b = target.Item;
        var aIndex = a?.Node.SiblingIndex ?? 0;
        var bIndex = b?.Node.SiblingIndex ?? 0;
        var aPos = a?.Node.Position ?? Vector2.Zero;
        var bPos = b?.Node.Position ?? Vector2.Zero;
        if (a != null) { target.Node.AddChild(a.Node, bIndex); a.Node.Position = b != null ? bPos : aPos; }
        if (b != null) { source.Node.AddChild(b.Node, aIndex); b.Node.Position = a != null ? aPos : bPos; }
        target.Exchanged?.Invoke(source, target);
    }
}

/// <summary>
/// The draggable content of a <see cref="DragCell"/>. While dragged, a copy of it follows the pointer on
/// <see cref="DragLayer"/> (or the canvas root) and the original dims; the copy is removed when the drag ends.
/// </summary>
public sealed class DragItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Node? _ghost;
    private float _savedOpacity = 1;

    public bool Draggable { get; set; } = true;
    public Node? DragLayer { get; set; }
    /// <summary>Free flag for tap-to-select behaviour of the owner.</summary>
    public bool Selected { get; set; }
    public bool IsDragging { get; private set; }
    public float DimWhileDragging { get; set; } = 0.35f;
    public Node? Ghost => _ghost;

    public DragCell? Cell => Node.Parent?.GetComponent<DragCell>();

    public event Action<DragItem>? DragStarted;
    public event Action<DragItem>? DragFinished;

    public void OnBeginDrag(PointerEvent e)
    {
        if (!Draggable || Host is not { } host) return;
        ResetDrag();
        IsDragging = true;
        var layer = DragLayer ?? host.Root;
        var world = Node.WorldPosition;
        _ghost = Node.Clone();
        _ghost.Name = Node.Name;
        foreach (var c in _ghost.GetComponentsInChildren<DragItem>(true)) c.DestroySelf();
        _ghost.ReceivesPointer = false;
        _ghost.Anchor = new Vector2(0.5f, 0.5f);
        _ghost.Size = Node.RectSize;
        _ghost.Opacity = 1;
        layer.AddChild(_ghost);
        _ghost.WorldPosition = world;
        _savedOpacity = Node.Opacity;
        Node.Opacity = _savedOpacity * DimWhileDragging;
        DragStarted?.Invoke(this);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsDragging || _ghost == null || _ghost.IsDestroyed) return;
        _ghost.WorldPosition += e.Delta;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!IsDragging) return;
        ResetDrag();
        DragFinished?.Invoke(this);
    }

    /// <summary>Drops the drag copy and restores the item.</summary>
    public void ResetDrag()
    {
        if (_ghost is { IsDestroyed: false }) _ghost.Destroy();
        _ghost = null;
        if (IsDragging) Node.Opacity = _savedOpacity;
        IsDragging = false;
    }

    protected override void OnDisable() => ResetDrag();
}
