using System.Diagnostics;
using Quorvin.Desktop.Audio;
using Quorvin.Desktop.Gfx;
using Raylib_cs;

namespace Quorvin.Desktop;

/// <summary>What the window shows: stepped and drawn once per frame.</summary>
public interface IDesktopScene
{
    void Frame(DesktopFrame frame);
}

/// <summary>
/// A scene that tells whether its next frame differs from the one on screen, so the window draws only then. Input is
/// taken after every poll of the window's events, also between frames, so a press shorter than a frame still counts.
/// </summary>
public interface IRedrawingScene : IDesktopScene
{
    /// <summary>Takes the input the window has just polled.</summary>
    void PollInput();
    /// <summary>Steps the scene by one frame without drawing; true when the picture changed.</summary>
    bool Advance(DesktopFrame frame);
    /// <summary>Draws the frame last stepped.</summary>
    void Draw();
}

/// <summary>One frame's inputs and drawing services.</summary>
public sealed class DesktopFrame
{
    public required float DeltaSeconds { get; init; }
    public required int WindowWidth { get; init; }
    public required int WindowHeight { get; init; }
}

/// <summary>
/// The window: resizable, up to 24 frames per second, the 1920×1080 design canvas letterboxed inside it. Installs the
/// desktop platform adapters, runs the scene, and takes the timed screenshot when one was asked for. A frame is drawn
/// only when the scene's picture changed (or every <see cref="RedrawSeconds"/> to repair an uncovered window);
/// between frames the loop sleeps, waking every <see cref="InputPollMilliseconds"/> to take input.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    public const string Title = "Quorvin — Mậu Binh";
    public const int FramesPerSecond = 24;
    public const double RedrawSeconds = 2;
    public const int InputPollMilliseconds = 4;
    private static readonly Color Bars = new(8, 10, 12, 255);

    private readonly DesktopOptions _options;
    private IAudio? _audio;

    public DesktopApp(DesktopOptions options) => _options = options;

    public FontSet Fonts { get; private set; } = null!;
    public TextureCache Textures { get; private set; } = null!;
    public RaylibScreenCapture Capture { get; } = new();

    private static volatile bool _quitRequested;
    private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = [];

    /// <summary>
    /// True once the window was closed or the process was asked to stop (Ctrl+C, SIGTERM, SIGQUIT): the frame loop
    /// then ends and everything, the embedded server included, shuts down in order.
    /// </summary>
    public static bool ShouldClose => _quitRequested || Raylib.WindowShouldClose();

    /// <summary>Opens the window and installs the adapters that need it (audio, capture).</summary>
    public void Open()
    {
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT,
                     System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGQUIT })
            _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;   // the frame loop ends the process itself, after a clean shutdown
                _quitRequested = true;
            }));
        InstallPlatform(_options);
        // raylib's own notices (font atlas, audio device) go to the console only when asked for.
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException(string.Format(DisplayCheck.CannotOpen, Environment.GetEnvironmentVariable("DISPLAY")));
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetTargetFPS(FramesPerSecond);
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts = FontSet.Load(Platform.Assets);
        Textures = new TextureCache(Platform.Assets);
        _audio = RaylibAudio.Open(Platform.Assets);
        ClientScope.Current.Platform.Audio = _audio;
        ClientScope.Current.Platform.Screen = Capture;
        ClientScope.Current.Platform.PictureRegistry = Textures;
        SoundManager.Reset();
    }

    /// <summary>The adapters that need no window: files, keyring, assets, downloads, links.</summary>
    public static void InstallPlatform(DesktopOptions options)
    {
        var folders = AppFolders.Resolve(options.DataDir);
        Logged.ToFile(new LogFile(LogFile.PathIn(folders.Data)), echo: options.Verbose);
        // Files an earlier version kept in the config folder move to their standard place (never overwriting).
        if (options.DataDir is null)
            foreach (var line in OldPlaceMove.Run(AppFolders.OldPlace(), folders)) Logged.Log(line, LogLevel.Info);
        Directory.CreateDirectory(folders.Config);
        Directory.CreateDirectory(folders.Data);
        ClientScope.Current.Platform.Preferences = new FilePreferences(folders.PreferencesFile);
        // An explicit data folder keeps everything inside it (tests, portable installs): no keyring then.
        ClientScope.Current.Platform.Credentials = CredentialStores.Create(folders.Config, allowKeyring: options.DataDir is null);
        ClientScope.Current.Platform.Assets = DirectoryAssetFolder.Locate();
        ClientScope.Current.Platform.Pictures = new HttpPictureDownloader();
        ClientScope.Current.Platform.UrlOpener = new SystemUrlOpener();
        ClientScope.Current.Platform.Clipboard = new Input.RaylibClipboard();
        ClientScope.Current.Platform.Clock = SystemDeviceClock.Instance;
        ClientScope.Current.Platform.Gallery = Gallery.FolderGallery.Default(folders);
    }

    /// <summary>Runs until the window closes (or the screenshot is taken). Returns the process exit code.</summary>
    public int Run(IDesktopScene scene)
    {
        // This loop paces itself: raylib's own frame wait would leave no room to poll input between frames.
        Raylib.SetTargetFPS(0);
        var redrawing = scene as IRedrawingScene;
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(() => clock.Elapsed.TotalSeconds, Thread.Sleep);
        const double period = 1.0 / FramesPerSecond;
        var last = 0.0;
        var lastDrawn = double.NegativeInfinity;
        bool focused = Raylib.IsWindowFocused();
        while (!ShouldClose)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Clamp(now - last, 0, 0.25);
            last = now;
            _audio?.Update();
            var refocused = false;
            if ((bool)Raylib.IsWindowFocused() != focused)
            {
                focused = !focused;
                refocused = true;
                ClientScope.Current.Platform.RaiseApplicationFocus(focused);
            }

            var frame = new DesktopFrame { DeltaSeconds = dt, WindowWidth = Raylib.GetScreenWidth(), WindowHeight = Raylib.GetScreenHeight() };
            var shotDue = _options.ScreenshotPath is not null && now >= _options.ScreenshotAfterSeconds;
            var draw = true;
            if (redrawing is not null)
            {
                var changed = redrawing.Advance(frame);
                draw = changed || refocused || shotDue || ScreenshotHandler.HasPending || Raylib.IsWindowResized()
                       || now - lastDrawn >= RedrawSeconds;
            }

            if (draw)
            {
                lastDrawn = now;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Bars);
                if (redrawing is not null) redrawing.Draw();
                else scene.Frame(frame);

                if (ScreenshotHandler.HasPending)
                {
                    // The capture reads the frame just drawn, before it is presented.
                    Rlgl.DrawRenderBatchActive();
                    ScreenshotHandler.instance.OnPostRender();
                }

                if (_options.ScreenshotPath is { } shot && shotDue)
                {
                    Rlgl.DrawRenderBatchActive();
                    var ok = Capture.SavePng(shot);
                    Raylib.EndDrawing();
                    Console.WriteLine(ok ? $"Screenshot saved: {shot}" : "Screenshot failed");
                    return ok ? 0 : 3;
                }
                Raylib.EndDrawing();   // presents, then polls the window's events
            }
            else Raylib.PollInputEvents();
            redrawing?.PollInput();

            // Sleep until the next frame, taking input every few milliseconds meanwhile.
            pacer.WaitUntil(now + period, () =>
            {
                Raylib.PollInputEvents();
                redrawing?.PollInput();
            }, () => ShouldClose);
        }
        return 0;
    }

    public void Dispose()
    {
        foreach (var r in _signals) r.Dispose();
        _signals.Clear();
        Textures?.Dispose();
        Fonts?.Dispose();
        (_audio as IDisposable)?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
