using Quorvin.Ui;

namespace Quorvin;

/// <summary>Container-emptying helpers.</summary>
public static class UIExtension
{
    /// <summary>Destroys every child, from the last to the first.</summary>
    public static void Clear(this Node? node)
    {
        if (node == null) return;
        for (var i = node.ChildCount - 1; i >= 0; i--)
            if (i < node.ChildCount) node[i].Destroy();
    }

    /// <summary>Destroys every child.</summary>
    public static void Empty(this Node? node) => node.Clear();
}
