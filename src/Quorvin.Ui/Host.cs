using System.Diagnostics;
using System.Numerics;

namespace Quorvin.Ui;

/// <summary>The device clock: wall time for keyed timers, plus a monotonic seconds counter.</summary>
public interface IClock
{
    DateTime Now { get; }
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double Seconds { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    public DateTime Now => DateTime.UtcNow;
    public double Seconds => Watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to (tests).</summary>
public sealed class ManualClock : IClock
{
    private double _seconds;
    private readonly DateTime _origin;
    public ManualClock(DateTime? origin = null) => _origin = origin ?? new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public DateTime Now => _origin.AddSeconds(_seconds);
    public double Seconds => _seconds;
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        _seconds += seconds;
    }
}

/// <summary>Where the renderer puts one drawn component: its local rectangle and the transform to canvas space.</summary>
public readonly struct DrawItem
{
    public DrawItem(Node node, Matrix3x2 world, Rect rect, float opacity)
    {
        Node = node; World = world; Rect = rect; Opacity = opacity;
    }

    public Node Node { get; }
    /// <summary>Local (pivot-origin, Y up) to canvas (Y up).</summary>
    public Matrix3x2 World { get; }
    public Rect Rect { get; }
    /// <summary>Product of the opacities down the tree; multiply colours' alpha by it.</summary>
    public float Opacity { get; }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation => MathF.Atan2(World.M12, World.M11) * 180f / MathF.PI;
    public Vector2 ScaleFactor => new(MathF.Sqrt(World.M11 * World.M11 + World.M12 * World.M12), MathF.Sqrt(World.M21 * World.M21 + World.M22 * World.M22));
    public bool IsAxisAligned => MathF.Abs(World.M12) < 1e-4f && MathF.Abs(World.M21) < 1e-4f;

    /// <summary>Axis-aligned bounds in canvas space.</summary>
    public Rect Bounds
    {
        get
        {
            var a = Vector2.Transform(Rect.Min, World);
            var b = Vector2.Transform(Rect.Max, World);
            var c = Vector2.Transform(new Vector2(Rect.X, Rect.YMax), World);
            var d = Vector2.Transform(new Vector2(Rect.XMax, Rect.Y), World);
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.FromMinMax(min, max);
        }
    }
}

/// <summary>Draws the tree. The host walks the tree in draw order and calls these for each visible graphic.</summary>
public interface IRenderer
{
    void BeginFrame(Host host);
    void DrawPanel(in DrawItem item, Panel panel);
    void DrawPicture(in DrawItem item, Picture picture);
    void DrawText(in DrawItem item, Text text, TextLayout layout);
    /// <summary>Clip following draws to a canvas rectangle (intersected with the current clip).</summary>
    void PushClip(Rect canvasRect);
    void PopClip();
    void EndFrame();
}

/// <summary>Maps the 1920×1080 design canvas onto a window of any size, keeping the aspect (letterbox).</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float WindowWidth, float WindowHeight)
{
    public static Letterbox For(float windowWidth, float windowHeight, float canvasWidth = Host.CanvasWidth, float canvasHeight = Host.CanvasHeight)
    {
        var s = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new Letterbox(s, (windowWidth - canvasWidth * s) / 2, (windowHeight - canvasHeight * s) / 2, windowWidth, windowHeight);
    }

    /// <summary>Window pixels (Y down) to canvas units (Y up).</summary>
    public Vector2 WindowToCanvas(Vector2 px) => new((px.X - OffsetX) / Scale, Host.CanvasHeight - (px.Y - OffsetY) / Scale);

    /// <summary>Canvas units (Y up) to window pixels (Y down).</summary>
    public Vector2 CanvasToWindow(Vector2 p) => new(OffsetX + p.X * Scale, OffsetY + (Host.CanvasHeight - p.Y) * Scale);
}

/// <summary>
/// Runs the UI: one <see cref="Frame(float)"/> = the scheduler's due timers and delays, tweens, the work posted
/// from other threads, per-frame updates (each component's keyed timers at its slot), fixed steps of
/// <see cref="FixedStep"/> seconds (accumulated), layout, then drawing through the <see cref="Renderer"/>.
/// </summary>
public class Host
{
    public const float CanvasWidth = 1920;
    public const float CanvasHeight = 1080;
    public const float FixedStep = 0.02f;

    private readonly List<Component> _updateBuffer = new(512);
    private readonly List<LayoutGroup> _layoutBuffer = new(64);
    private float _fixedAccumulator;
    private double _lastFrameSeconds = double.NaN;
    private float _timeScale = 1f;

    public Host(IClock? clock = null, ITextMeasurer? measurer = null)
    {
        Clock = clock ?? SystemClock.Instance;
        Measurer = measurer ?? new FakeTextMeasurer();
        Root = new Node("Canvas") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(CanvasWidth, CanvasHeight) };
        Root.OwnerHost = this;
        Input = new InputRouter(this);
        Tweens = new TweenRunner(this);
        Scheduler = new Scheduler(Clock);
        Scheduler.Error += ReportError;
    }

    public Node Root { get; }
    public IClock Clock { get; }
    public ITextMeasurer Measurer { get; set; }
    public InputRouter Input { get; }
    public TweenRunner Tweens { get; }
    /// <summary>The deferred work of this UI (posts from other threads, timers, delays) on this host's clock.</summary>
    public Scheduler Scheduler { get; }
    public IRenderer? Renderer { get; set; }
    /// <summary>Copy and paste for text fields; null = none.</summary>
    public IClipboard? Clipboard { get; set; }
    /// <summary>
    /// Entered around every frame and every routed input (and <see cref="Invoke"/>): the application that owns
    /// this host makes its own context current there, so code run by the host sees the host's client.
    /// </summary>
    public Func<IDisposable?>? Ambient { get; set; }

    /// <summary>Runs <paramref name="action"/> as the host runs its frames (inside <see cref="Ambient"/>).</summary>
    public void Invoke(Action action)
    {
        using var _ = Ambient?.Invoke();
        action();
    }

    /// <summary>Seed source for shakes and other randomised effects.</summary>
    public Random Random { get; set; } = new(12345);

    /// <summary>Global speed of animations and scaled time (0 pauses them); device-clock timers ignore it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the host started.</summary>
    public double Time { get; private set; }
    public long FrameCount { get; private set; }
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Errors raised by components; the frame goes on with the next component.</summary>
    public event Action<Exception>? Error;

    internal void ReportError(Exception e)
    {
        if (Error != null) Error(e);
        else Console.Error.WriteLine("[ui] " + e);
    }

    /// <summary>Runs one frame whose length is measured on the clock (capped at 0.25 s).</summary>
    public void Frame()
    {
        var now = Clock.Seconds;
        var dt = double.IsNaN(_lastFrameSeconds) ? 0 : Math.Min(0.25, now - _lastFrameSeconds);
        _lastFrameSeconds = now;
        Frame((float)dt);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> seconds.</summary>
    public void Frame(float unscaledDt)
    {
        using var ambient = Ambient?.Invoke();
        _lastFrameSeconds = Clock.Seconds;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        Time += DeltaTime;
        FrameCount++;

        Scheduler.BeginFrame(Time);
        Scheduler.RunTimers();
        Tweens.Update(DeltaTime, UnscaledDeltaTime);
        // Sockets, HTTP replies and downloads land here, after the tweens and before the screens' updates.
        Scheduler.RunPending();
        RunUpdates(DeltaTime);

        _fixedAccumulator += DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= FixedStep && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FixedStep;
            steps++;
            RunFixed();
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0;

        LayoutNow();
        if (Renderer != null) Render(Renderer);
    }

    private void Collect(Node n)
    {
        if (!n.ActiveSelf) return;
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++) if (comps[i].Enabled) _updateBuffer.Add(comps[i]);
        var kids = n.Children;
        for (var i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    private void RunUpdates(float dt)
    {
        _updateBuffer.Clear();
        Collect(Root);
        var now = Scheduler.FrameNow;
        foreach (var c in _updateBuffer)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (!c.Started) c.InvokeStart();
                if (!c.IsActiveAndEnabled) continue;
                // A component's keyed timers fire in its own slot, just before its update: they wait while it takes none.
                c.Keyed?.RunDue(now);
                c.Update(dt);
            }
            catch (Exception e) { ReportError(e); }
        }
        _updateBuffer.Clear();
    }

    private void RunFixed()
    {
        _updateBuffer.Clear();
        Collect(Root);
        foreach (var c in _updateBuffer)
        {
            if (!c.IsActiveAndEnabled || !c.Started) continue;
            try { c.FixedUpdate(FixedStep); }
            catch (Exception e) { ReportError(e); }
        }
        _updateBuffer.Clear();
    }

    /// <summary>Applies every enabled layout group, parents before children.</summary>
    public void LayoutNow()
    {
        _layoutBuffer.Clear();
        CollectLayouts(Root);
        foreach (var g in _layoutBuffer)
        {
            try { g.Apply(); }
            catch (Exception e) { ReportError(e); }
        }
        _layoutBuffer.Clear();
    }

    private void CollectLayouts(Node n)
    {
        if (!n.ActiveSelf) return;
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++) if (comps[i] is LayoutGroup { Enabled: true } g) _layoutBuffer.Add(g);
        var kids = n.Children;
        for (var i = 0; i < kids.Count; i++) CollectLayouts(kids[i]);
    }

    /// <summary>Walks the tree in draw order and hands every visible graphic to the renderer.</summary>
    public void Render(IRenderer renderer)
    {
        renderer.BeginFrame(this);
        Walk(renderer, Root, Matrix3x2.Identity, 1f, true);
        renderer.EndFrame();
    }

    private void Walk(IRenderer r, Node n, Matrix3x2 parentWorld, float parentOpacity, bool isRoot)
    {
        if (!n.ActiveSelf) return;
        var opacity = parentOpacity * n.Opacity;
        if (opacity <= 0.001f) return;
        var world = isRoot ? n.LocalMatrix : n.LocalMatrix * parentWorld;
        var rect = n.LocalRect;
        var item = new DrawItem(n, world, rect, opacity);
        var comps = n.Components;
        var clipped = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Panel p: r.DrawPanel(item, p); break;
                case Picture p: r.DrawPicture(item, p); break;
                case Text t: r.DrawText(item, t, t.Layout(Measurer)); break;
                case Mask when !clipped: clipped = true; break;
            }
        }
        var kids = n.Children;
        if (kids.Count == 0) return;
        if (clipped) r.PushClip(item.Bounds);
        for (var i = 0; i < kids.Count; i++) Walk(r, kids[i], world, opacity, false);
        if (clipped) r.PopClip();
    }
}
