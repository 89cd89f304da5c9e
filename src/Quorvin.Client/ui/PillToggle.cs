using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// A rounded selectable tile: a framed background, an accent "Checkmark" layer shown while on, the caller's content
/// on top. Tab strips and list rows use it so they highlight the same way.
/// </summary>
public static class PillToggle
{
    public static Toggle Build(Node parent, string name, float w, float h, float radius, Action<Node> content)
    {
        var n = Widgets.Node(parent, name, w, h);
        var bg = n.AddComponent<Panel>();
        bg.Color = Theme.SurfaceAlt;
        bg.CornerRadius = radius;
        bg.BorderColor = Theme.Border;
        bg.BorderWidth = 2;
        var mark = Widgets.Panel(n, "Checkmark", w, h, Theme.Accent, radius, shadow: false);
        mark.RaycastTarget = false;
        mark.Node.Stretch();
        content(n);
        var t = n.AddComponent<Toggle>();
        t.Checkmark = mark.Node;
        return t;
    }
}
