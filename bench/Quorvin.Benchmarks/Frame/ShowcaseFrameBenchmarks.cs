using BenchmarkDotNet.Attributes;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Benchmarks.Frame;

/// <summary>
/// One frame of the showcase screen (all cards, labels, header, toast, dialog): update, layout and a tree walk
/// into a renderer that only records the draw calls, as the window's renderer receives them.
/// </summary>
[MemoryDiagnoser]
public class ShowcaseFrameBenchmarks
{
    private Host _host = null!;
    private RecordingRenderer _renderer = null!;

    private sealed class RecordingRenderer : IRenderer
    {
        public int Panels, Pictures, Texts, Clips;
        public void BeginFrame(Host host) { Panels = Pictures = Texts = Clips = 0; }
        public void DrawPanel(in DrawItem item, Panel panel) => Panels++;
        public void DrawPicture(in DrawItem item, Picture picture) => Pictures++;
        public void DrawText(in DrawItem item, Text text, TextLayout layout) => Texts += layout.Lines.Count;
        public void PushClip(Rect canvasRect) => Clips++;
        public void PopClip() { }
        public void EndFrame() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _renderer = new RecordingRenderer();
        _host = new Host(new ManualClock()) { Renderer = _renderer };
        Showcase.Build(_host.Root);
        _host.Frame(1f / 24);
    }

    [Benchmark]
    public int Frame()
    {
        _host.Frame(1f / 24);
        return _renderer.Panels + _renderer.Pictures + _renderer.Texts;
    }
}
