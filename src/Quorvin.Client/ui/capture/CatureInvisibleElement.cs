using Quorvin.Ui;

namespace Quorvin;

/// <summary>
/// Put on a panel that covers the screen: while the panel shows, the control tagged "capture" lives on it so the
/// player can still photograph the screen; <see cref="OnHide"/> gives it back and hides the panel.
/// </summary>
public sealed class CatureInvisibleElement : Component
{
    private readonly CaptureBorrow _borrow = new();

    public CaptureBorrow Borrow => _borrow;

    protected override void OnEnable() => _borrow.Borrow(Node);

    /// <summary>Returns the control to its place and deactivates the panel.</summary>
    public void OnHide()
    {
        _borrow.Return();
        Node.SetActive(false);
    }

    // A panel destroyed while holding the control must not take it along.
    protected override void OnDestroy() => _borrow.Return();
}
