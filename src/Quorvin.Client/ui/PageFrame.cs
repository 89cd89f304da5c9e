using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The frame every full-page screen shares: the lobby background and the top bar with the back button and the
/// title. Node names stay fixed ("Background", "TopBar", "TopBar/btnBack", "TopBar/Title") so screens and tests
/// find them the same way on every page.
/// </summary>
public static class PageFrame
{
    /// <summary>The lobby picture stretched over the whole page.</summary>
    public static Picture Background(Node root)
    {
        var bg = Widgets.Picture(root, "Background", "ui/bg-lobby", 1920, 1080);
        bg.Node.Stretch();
        return bg;
    }

    /// <summary>The bar across the top: "Quay lại" on the left calls <paramref name="onBack"/>, the title centred.</summary>
    public static Node TopBar(Node root, string title, Action onBack, float titleSize = 54)
    {
        var bar = Widgets.Panel(root, "TopBar", 1920, 120, Color.Hex(0x0B0F1FD0), 0, shadow: false);
        bar.BorderWidth = 0;
        bar.Node.Anchored(0.5f, 1);
        var back = Widgets.Button(bar.Node, "btnBack", "Quay lại", 220, 80, ButtonStyle.Neutral);
        back.Node.Anchored(0, 0.5f).At(30, 0);
        back.OnClick += onBack;
        var text = Widgets.Label(bar.Node, "Title", title, titleSize, Theme.Accent, HAlign.Center, 800, 80);
        text.Bold = true;
        text.Outline = true;
        return bar.Node;
    }

    /// <summary>The dark framed card that holds a page's content, gold-edged; the caller places it.</summary>
    public static Panel Card(Node root, string name, float w, float h)
    {
        var card = Widgets.Panel(root, name, w, h, Color.Hex(0x0B1122D9), 30);
        card.BorderColor = Color.Hex(0xF2B13466);
        return card;
    }

    /// <summary>Background and top bar together, for pages with nothing between them.</summary>
    public static Node Build(Node root, string title, Action onBack, float titleSize = 54)
    {
        Background(root);
        return TopBar(root, title, onBack, titleSize);
    }
}
