using BenchmarkDotNet.Attributes;
using Quorvin.Mb;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Benchmarks.History;

/// <summary>
/// Frame cost of the replay screen over one whole playback at the window's 24 frames a second: the face-up deal,
/// every recorded exchange slid into place, the settlement steps, the end-of-deal table and the question, each
/// frame with update, layout and a tree walk into a counting renderer. Every operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class ReplayFrameBenchmarks
{
    private const float Dt = 1f / 24;

    private ClientUi _ui = null!;
    private MbReplayController _replay = null!;
    private Renderer _renderer = null!;

    private sealed class Session : IViewSession
    {
        public void Send(int code, object? data) { }
        public void AddListener(int code, Action<SocketMsg> l) { }
        public void RemoveListener(int code) { }
        public void RemoveListener(int code, Action<SocketMsg> l) { }
    }

    private sealed class Renderer : IRenderer
    {
        public int Calls;
        public void BeginFrame(Host host) => Calls = 0;
        public void DrawPanel(in DrawItem item, Panel panel) => Calls++;
        public void DrawPicture(in DrawItem item, Picture picture) => Calls++;
        public void DrawText(in DrawItem item, Text text, TextLayout layout) => Calls++;
        public void PushClip(Rect canvasRect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }

    private const int Frames = 960;

    [GlobalSetup]
    public void Setup()
    {
        _ui = ClientUi.CreateHeadless(new ViewTemplates().Register(Views.Replay, MbReplayController.Build), new Session());
        _renderer = new Renderer();
        _ui.Headless.Renderer = _renderer;
        _ui.Views.Load(Views.Replay, new LogBattle { _battle = HistoryDemo.Deal(7, 1), _username = "tuan88" }, null);
        _replay = _ui.Views.Get<MbReplayController>(Views.Replay)!;
    }

    [GlobalCleanup]
    public void Cleanup() => _ui.Dispose();

    /// <summary>Forty seconds of playback (a whole deal is a little over thirty), watching again at each question; the figure is per frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int PlaybackFrame()
    {
        for (var i = 0; i < Frames; i++)
        {
            if (_ui.Views.confirm.IsShowing) _ui.Views.confirm.Ok.Press();
            _ui.Headless.Step(Dt);
        }
        return _renderer.Calls + (_replay.isShowing ? 1 : 0);
    }
}
