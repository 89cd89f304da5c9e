using Quorvin.Ui;

namespace Quorvin;

/// <summary>
/// Borrows the control tagged "capture" onto a panel while the panel shows, and puts it back in the same place
/// (same parent, same position among its siblings) afterwards. A grid layout on the former parent is switched off
/// while the control is away, so the remaining controls do not shift.
/// </summary>
public sealed class CaptureBorrow
{
    public const string Tag = "capture";

    /// <summary>The control's former parent while borrowed (null = nothing remembered).</summary>
    public Node? Target { get; private set; }
    /// <summary>The control's former position among its parent's children; -1 = nothing remembered.</summary>
    public int Index { get; private set; } = -1;
    public Node? Control { get; private set; }
    private System.Numerics.Vector2 _localPosition;

    public bool IsBorrowed => Target != null;

    /// <summary>Moves the tagged control onto <paramref name="onto"/>; false when there is none.</summary>
    public bool Borrow(Node onto)
    {
        if (IsBorrowed) return true;
        var control = onto.Root.FindWithTag(Tag);
        if (control == null || control.Parent == null) return false;
        for (var p = control.Parent; p != null; p = p.Parent)
            if (p == onto) return false; // already ours
        Target = control.Parent;
        Index = control.SiblingIndex;
        Control = control;
        _localPosition = control.Position;
        if (Target.GetComponent<GridLayout>() is { } grid) grid.Enabled = false;
        var world = control.WorldPosition;
        onto.AddChild(control);
        control.WorldPosition = world;
        return true;
    }

    /// <summary>Puts the control back where it was.</summary>
    public void Return()
    {
        if (Target == null) return;
        var control = Control;
        if (control is { IsDestroyed: false } && !Target.IsDestroyed)
        {
            Target.AddChild(control, Index);
            control.Position = _localPosition;
        }
        if (!Target.IsDestroyed && Target.GetComponent<GridLayout>() is { } grid) grid.Enabled = true;
        Target = null;
        Control = null;
        Index = -1;
    }
}
