using Quorvin.Desktop.Gfx;
using Quorvin.Desktop.Input;
using Quorvin.Ui;

namespace Quorvin.Desktop;

/// <summary>Runs a UI host in the window: input in, one host frame (update + draw through raylib) out.</summary>
public sealed class UiScene : IDesktopScene
{
    private readonly RaylibInput _input = new();

    public UiScene(DesktopApp app, Host? host = null)
    {
        Renderer = new RaylibRenderer(app.Fonts, app.Textures);
        Host = host ?? new Host(SystemClock.Instance, Renderer);
        Host.Measurer = Renderer;
        Host.Renderer = Renderer;
    }

    public Host Host { get; }
    public RaylibRenderer Renderer { get; }

    public void Frame(DesktopFrame frame)
    {
        Renderer.SetWindow(frame.WindowWidth, frame.WindowHeight);
        _input.Poll(Host, Renderer.Box);
        Host.Frame(frame.DeltaSeconds);
    }
}
