namespace Quorvin.Desktop;

/// <summary>Chooses what the window opens on.</summary>
public static class Scenes
{
    public static IDesktopScene Start(DesktopApp app, DesktopOptions options) => new ShowcaseScene();
}
