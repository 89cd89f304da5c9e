using Quorvin.View;

namespace Quorvin.Desktop;

/// <summary>Chooses what the window opens on.</summary>
public static class Scenes
{
    public static IDesktopScene Start(DesktopApp app, DesktopOptions options)
    {
        var scene = new UiScene(app);
        if (options.Widgets) WidgetGallery.Build(scene.Host.Root);
        // Until the sign-in screen exists the showcase is the start screen.
        else Showcase.Build(scene.Host.Root);
        return scene;
    }
}
