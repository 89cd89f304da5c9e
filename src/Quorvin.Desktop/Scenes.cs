/*
 * Picks the first scene from the options. With no demo option set it starts the game against the
 * chosen server; otherwise it creates an empty UiScene and lets one builder fill its host.
 */
using Quorvin.View;

namespace Quorvin.Desktop;

/// <summary>Chooses what the window opens on.</summary>
public static class Scenes
{
    public static IDesktopScene Start(DesktopApp app, DesktopOptions options)
    {
        // These conditions must match the branches below: a demo key missing here would start the
        // game, and one missing there would show the Showcase.
        if (!options.Widgets && !options.Showcase && !options.Extra.ContainsKey("--table-demo")
            && !options.Extra.ContainsKey("--chat-demo") && !options.Extra.ContainsKey("--history-demo")
            && !options.Extra.ContainsKey("--social-demo") && !options.Extra.ContainsKey("--coach-demo"))
        {
            var (choice, error) = ServerChoice.From(options);
            if (choice is null) throw new ArgumentException(error);
            return GameScene.Start(app, options, choice);
        }
        var scene = new UiScene(app);
        // The first match wins, so Widgets combined with "--chat-demo" shows only the gallery.
        if (options.Widgets) WidgetGallery.Build(scene.Host.Root);
        else if (options.Extra.TryGetValue("--table-demo", out var table)) TableDemo.Build(scene.Host, table);
        else if (options.Extra.TryGetValue("--chat-demo", out var chat)) ChatDemo.Build(scene.Host, chat);
        else if (options.Extra.TryGetValue("--history-demo", out var history)) HistoryDemo.Build(scene.Host, history);
        else if (options.Extra.TryGetValue("--social-demo", out var social)) SocialDemo.Build(scene.Host, social);
        else if (options.Extra.TryGetValue("--coach-demo", out var coach)) CoachDemo.Build(scene.Host, coach);
        else Showcase.Build(scene.Host.Root);
        return scene;
    }
}
