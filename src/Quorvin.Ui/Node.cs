using System.Numerics;

namespace Quorvin.Ui;

/// <summary>
/// One element of the retained UI tree. Children draw in list order (the last child is on top). Geometry follows
/// the anchor/pivot model: the node's pivot sits at <see cref="Position"/> from the anchor point inside the parent's
/// rectangle; when <see cref="AnchorMin"/> and <see cref="AnchorMax"/> differ the node stretches with its parent
/// and <see cref="Size"/> is added to the stretched size. Y grows upward; rotation is in degrees, counter-clockwise.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal Host? OwnerHost; // set on the root only

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    /// <summary>Free text used to look a node up (for example "capture").</summary>
    public string? Tag { get; set; }

    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    public Node this[int index] => _children[index];

    public bool IsDestroyed { get; private set; }

    /// <summary>The host this node's tree is attached to, or null while detached.</summary>
    public Host? Host
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n.OwnerHost;
        }
    }

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    // ---- geometry ----
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor { get => AnchorMin; set { AnchorMin = value; AnchorMax = value; } }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    public float Rotation { get; set; }
    /// <summary>Multiplies the opacity of this node and everything under it.</summary>
    public float Opacity { get; set; } = 1f;

    public float X { get => Position.X; set => Position = new Vector2(value, Position.Y); }
    public float Y { get => Position.Y; set => Position = new Vector2(Position.X, value); }
    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>Fill the parent, with the given insets.</summary>
    public Node Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    private Rect ParentRect => Parent?.LocalRect ?? new Rect(0, 0, 0, 0);

    /// <summary>The node's actual size after stretching.</summary>
    public Vector2 RectSize
    {
        get
        {
            if (Parent == null) return Size;
            var p = ParentRect.Size;
            return Size + (AnchorMax - AnchorMin) * p;
        }
    }

    /// <summary>The node's rectangle in its own space, whose origin is the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = RectSize;
            return new Rect(-s.X * Pivot.X, -s.Y * Pivot.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's position in the parent's space (origin at the parent's pivot).</summary>
    public Vector2 PivotInParent
    {
        get
        {
            if (Parent == null) return Position;
            var pr = ParentRect;
            var a = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return pr.Min + pr.Size * a + Position;
        }
    }

    /// <summary>Transform from this node's space into its parent's space.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var m = Matrix3x2.CreateScale(Scale);
            if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
            m *= Matrix3x2.CreateTranslation(PivotInParent);
            return m;
        }
    }

    /// <summary>Transform from this node's space into canvas space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot's position in canvas space.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            if (Parent == null) { Position = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var local = Vector2.Transform(value, inv);
            Position += local - PivotInParent;
        }
    }

    public Vector2 WorldToLocal(Vector2 canvasPoint)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(canvasPoint, inv);
    }

    public Vector2 LocalToWorld(Vector2 localPoint) => Vector2.Transform(localPoint, WorldMatrix);

    /// <summary>Centre of the node's rectangle in canvas space.</summary>
    public Vector2 WorldCenter => LocalToWorld(LocalRect.Center);

    public bool ContainsWorldPoint(Vector2 canvasPoint) => LocalRect.Contains(WorldToLocal(canvasPoint));

    /// <summary>Product of the opacities from the root down to this node.</summary>
    public float EffectiveOpacity
    {
        get
        {
            float o = 1;
            for (var n = this; n != null; n = n.Parent) o *= n.Opacity;
            return o;
        }
    }

    // ---- activity ----
    public bool ActiveSelf => _activeSelf;

    /// <summary>When false, pointer hit tests skip this node and its subtree (it still draws).</summary>
    public bool ReceivesPointer { get; set; } = true;

    /// <summary>Active itself, all its ancestors active, and attached to a host's tree (a detached tree is not live).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            var n = this;
            while (true)
            {
                if (!n._activeSelf) return false;
                if (n.Parent == null) return n.OwnerHost != null && !IsDestroyed;
                n = n.Parent;
            }
        }
    }

    public Node SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return this;
        var before = ActiveInHierarchy;
        _activeSelf = active;
        var after = ActiveInHierarchy;
        if (before != after) PropagateActive(after);
        return this;
    }

    private void PropagateActive(bool nowActive)
    {
        // Children first when turning off and parents first when turning on, like a scene graph does.
        if (nowActive)
        {
            foreach (var c in _components.ToArray()) if (c.Enabled) c.InvokeEnable();
            foreach (var ch in _children.ToArray()) if (ch._activeSelf) ch.PropagateActive(true);
        }
        else
        {
            foreach (var ch in _children.ToArray()) if (ch._activeSelf) ch.PropagateActive(false);
            foreach (var c in _components.ToArray()) if (c.Enabled) c.InvokeDisable();
        }
    }

    // ---- children ----
    public Node AddChild(Node child, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDestroyed) throw new InvalidOperationException("Cannot attach a destroyed node.");
        for (var p = this; p != null; p = p.Parent)
            if (p == child) throw new InvalidOperationException("A node cannot become its own descendant.");
        var wasActive = child.ActiveInHierarchy;
        child.Parent?._children.Remove(child);
        child.Parent = this;
        if (index < 0 || index > _children.Count) _children.Add(child);
        else _children.Insert(index, child);
        var nowActive = child.ActiveInHierarchy;
        if (wasActive != nowActive) child.PropagateActive(nowActive);
        return child;
    }

    /// <summary>Creates a named child (on top of its siblings).</summary>
    public Node AddChild(string name) => AddChild(new Node(name));

    /// <summary>Detaches the node from its parent (it stays alive).</summary>
    public void Detach()
    {
        if (Parent == null) return;
        var wasActive = ActiveInHierarchy;
        Parent._children.Remove(this);
        Parent = null;
        if (wasActive != ActiveInHierarchy) PropagateActive(ActiveInHierarchy);
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Destroys this node, its components and all its descendants.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = null;
        DestroyTree(wasActive);
    }

    private void DestroyTree(bool wasActive)
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var ch = _children[i];
            ch.DestroyTree(wasActive && ch._activeSelf);
        }
        _children.Clear();
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            var c = _components[i];
            if (wasActive && c.Enabled) c.InvokeDisable();
            c.InvokeDestroy();
        }
        _components.Clear();
        IsDestroyed = true;
    }

    /// <summary>Destroys every child, from the last to the first.</summary>
    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) if (i < _children.Count) _children[i].Destroy();
    }

    // ---- lookup ----
    /// <summary>Finds a descendant by a path of child names ("a/b/c"); inactive nodes are included.</summary>
    public Node? Find(string path)
    {
        var n = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var ch in n._children) if (ch.Name == part) { next = ch; break; }
            if (next == null) return null;
            n = next;
        }
        return n;
    }

    /// <summary>The first descendant with that name, depth first.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var ch in _children)
        {
            if (ch.Name == name) return ch;
            var d = ch.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>The first node in this subtree (this node included) carrying the tag.</summary>
    public Node? FindWithTag(string tag, bool includeInactive = false)
    {
        if (!includeInactive && !_activeSelf) return null;
        if (Tag == tag) return this;
        foreach (var ch in _children)
        {
            var d = ch.FindWithTag(tag, includeInactive);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<Node> Descendants()
    {
        foreach (var ch in _children)
        {
            yield return ch;
            foreach (var d in ch.Descendants()) yield return d;
        }
    }

    /// <summary>Names from the root down to this node, joined with '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Parent == null ? Name : Parent.Path + "/" + Name;

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("The component already belongs to a node.");
        component.Node = this;
        _components.Add(component);
        component.InvokeAwake();
        if (ActiveInHierarchy && component.Enabled && !component.IsDestroyed) component.InvokeEnable();
        return component;
    }

    /// <summary>Returns the existing component of that type or adds one.</summary>
    public T Ensure<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var d = ch.GetComponentInChildren<T>(includeInactive);
            if (d != null) return d;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(Node n, List<T> list, bool inactive)
        {
            if (!inactive && !n._activeSelf) return;
            foreach (var c in n._components) if (c is T t) list.Add(t);
            foreach (var ch in n._children) Collect(ch, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void RemoveComponent(Component component)
    {
        if (component.Node != this) return;
        if (ActiveInHierarchy && component.Enabled) component.InvokeDisable();
        _components.Remove(component);
        component.InvokeDestroy();
    }

    public override string ToString() => Path;
}

public static class NodeCloner
{
    /// <summary>Deep copy of a node: geometry, flags and every component that knows how to copy itself.</summary>
    public static Node Clone(this Node source, Node? parent = null)
    {
        var n = new Node(source.Name)
        {
            Tag = source.Tag, AnchorMin = source.AnchorMin, AnchorMax = source.AnchorMax, Pivot = source.Pivot,
            Position = source.Position, Size = source.Size, Scale = source.Scale, Rotation = source.Rotation,
            Opacity = source.Opacity, ReceivesPointer = source.ReceivesPointer,
        };
        n.SetActive(source.ActiveSelf);
        foreach (var c in source.Components) c.CloneFor(n);
        foreach (var ch in source.Children) n.AddChild(ch.Clone());
        parent?.AddChild(n);
        return n;
    }
}
