using Quorvin.Desktop.Gfx;
using Quorvin.Desktop.Input;
using Quorvin.Ui;

namespace Quorvin.Desktop;

/// <summary>
/// Runs a UI host in the window: input in, one host frame (update, then drawing through raylib) out. The frame's
/// fingerprint tells the window whether the picture changed since it was last drawn (<see cref="RedrawTracker"/>).
/// </summary>
public sealed class UiScene : IRedrawingScene
{
    private readonly RaylibInput _input = new();

    public UiScene(DesktopApp app, Host? host = null)
    {
        Renderer = new RaylibRenderer(app.Fonts, app.Textures);
        Host = host ?? new Host(SystemClock.Instance, Renderer);
        Host.Measurer = Renderer;
        Host.Error += e => Logged.Error("[ui] " + e);
        // Drawing is asked for separately (Draw), after the frame's fingerprint decided it is needed.
        Host.Renderer = null;
        _redraw = new RedrawTracker(() => HashCode.Combine(Renderer.Box, app.Textures.Count));
    }

    private readonly RedrawTracker _redraw;

    public Host Host { get; }
    public RaylibRenderer Renderer { get; }

    public void Frame(DesktopFrame frame)
    {
        PollInput();
        Advance(frame);
        Draw();
    }

    public void PollInput() => _input.Poll(Host, Renderer.Box);

    public bool Advance(DesktopFrame frame)
    {
        Renderer.SetWindow(frame.WindowWidth, frame.WindowHeight);
        Host.Frame(frame.DeltaSeconds);
        return _redraw.Changed(Host);
    }

    public void Draw()
    {
        Host.Render(Renderer);
        _redraw.Drawn(Host);
    }
}
