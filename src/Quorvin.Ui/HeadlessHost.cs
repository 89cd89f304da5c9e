using System.Numerics;

namespace Quorvin.Ui;

/// <summary>
/// A host for tests: a manual clock, frames stepped on demand, and pointer/keyboard helpers that go through the
/// real input routing (a click on a node covered by another one fails loudly).
/// </summary>
public sealed class HeadlessHost : Host
{
    public HeadlessHost(ManualClock? clock = null, ITextMeasurer? measurer = null) : base(clock ?? new ManualClock(), measurer)
    {
        ManualClock = (ManualClock)Clock;
        Error += e => Errors.Add(e);
    }

    public ManualClock ManualClock { get; }
    /// <summary>Exceptions raised by components during frames.</summary>
    public List<Exception> Errors { get; } = new();

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame of that length.</summary>
    public void Step(float seconds = 1f / 60)
    {
        ManualClock.Advance(seconds);
        Frame(seconds);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float frameSeconds = 1f / 60)
    {
        var left = seconds;
        while (left > 1e-6f)
        {
            var dt = MathF.Min(frameSeconds, left);
            Step(dt);
            left -= dt;
        }
    }

    /// <summary>The node at a path from the canvas root; throws with the available names when missing.</summary>
    public Node Find(string path)
    {
        var n = Root.Find(path);
        if (n != null) return n;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var cur = Root;
        foreach (var p in parts)
        {
            var next = cur.Find(p);
            if (next == null)
                throw new InvalidOperationException($"No node '{p}' under '{cur.Path}' (path '{path}'). Children: {string.Join(", ", cur.Children.Select(c => c.Name))}");
            cur = next;
        }
        return cur;
    }

    public bool IsShown(string path) => Root.Find(path)?.ActiveInHierarchy == true;

    /// <summary>Clicks the centre of the node at <paramref name="path"/>.</summary>
    public void Click(string path) => Click(Find(path));

    public void Click(Node node)
    {
        using var _ = Ambient?.Invoke();
        var p = Reach(node);
        Input.PointerMove(p);
        Input.PointerDown(p);
        Input.PointerUp(p);
    }

    /// <summary>Checks the node can be hit at its centre and returns that point.</summary>
    public Vector2 Reach(Node node)
    {
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"'{node.Path}' is not shown.");
        LayoutNow();
        var p = node.WorldCenter;
        var hit = Input.HitTest(p);
        for (var n = hit; n != null; n = n.Parent)
            if (n == node) return p;
        // A node that does not stop the pointer itself (a label) is reached through the ancestor that does.
        if (hit != null && !node.Components.Any(c => c.BlocksPointer && c.Enabled))
            for (var n = node.Parent; n != null; n = n.Parent)
                if (n == hit) return p;
        throw new InvalidOperationException($"'{node.Path}' cannot be reached at its centre: '{hit?.Path ?? "nothing"}' is hit there.");
    }

    /// <summary>Drags from the centre of one node to the centre of another in a few moves.</summary>
    public void Drag(Node from, Node to, int moves = 6)
    {
        var a = Reach(from);
        LayoutNow();
        var b = to.WorldCenter;
        DragPoints(a, b, moves);
    }

    public void Drag(string from, string to, int moves = 6) => Drag(Find(from), Find(to), moves);

    /// <summary>Presses at <paramref name="a"/>, moves to <paramref name="b"/> (one frame per move), releases.</summary>
    public void DragPoints(Vector2 a, Vector2 b, int moves = 6, float frameSeconds = 1f / 60)
    {
        using var _ = Ambient?.Invoke();
        Input.PointerMove(a);
        Input.PointerDown(a);
        for (var i = 1; i <= moves; i++)
        {
            Step(frameSeconds);
            Input.PointerMove(Vector2.Lerp(a, b, (float)i / moves));
        }
        Input.PointerUp(b);
    }

    /// <summary>Focuses the field at <paramref name="path"/> by clicking it and types <paramref name="text"/>.</summary>
    public void Type(string path, string text)
    {
        var node = Find(path);
        if (node.GetComponent<IFocusable>() == null) throw new InvalidOperationException($"'{path}' is not a text field.");
        Click(node);
        Type(text);
    }

    /// <summary>Types into whatever has the focus.</summary>
    public void Type(string text) => Invoke(() => Input.TextInput(text));

    /// <summary>Presses and releases a key while <paramref name="held"/> keys are held down.</summary>
    public void Press(Key key, params Key[] held)
    {
        using var _ = Ambient?.Invoke();
        foreach (var h in held) Input.KeyDown(h);
        Input.KeyDown(key);
        Input.KeyUp(key);
        foreach (var h in held) Input.KeyUp(h);
    }

    /// <summary>Text of the <see cref="Text"/> on the node at <paramref name="path"/>.</summary>
    public string TextAt(string path) =>
        Find(path).GetComponent<Text>()?.Value ?? throw new InvalidOperationException($"'{path}' has no text.");
}
