using Quorvin.View;

namespace Quorvin.Desktop;

/// <summary>Chooses what the window opens on.</summary>
public static class Scenes
{
    public static IDesktopScene Start(DesktopApp app, DesktopOptions options)
    {
        if (!options.Widgets && !options.Showcase)
        {
            var (choice, error) = ServerChoice.From(options);
            if (choice is null) throw new ArgumentException(error);
            return GameScene.Start(app, options, choice);
        }
        var scene = new UiScene(app);
        if (options.Widgets) WidgetGallery.Build(scene.Host.Root);
        else Showcase.Build(scene.Host.Root);
        return scene;
    }
}
