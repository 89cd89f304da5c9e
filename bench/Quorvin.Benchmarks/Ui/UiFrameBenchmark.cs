/*
 * Times one frame of the UI engine on a tree that setup builds once. Setup fills a headless host
 * with panels, buttons and cards and gives it a counting renderer; each timed call then steps that
 * same host, so tween state carries on from frame to frame. The renderer draws nothing and only
 * tallies what it is handed.
 */
using BenchmarkDotNet.Attributes;
using Quorvin.Ui;

namespace Quorvin.Benchmarks.Ui;

/// <summary>One headless frame (timers, tweens, updates, fixed steps, layout, a renderer walking the tree) of a
/// screen-sized tree of 516 nodes with 60 running tweens.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private HeadlessHost _host = null!;
    private CountingRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _renderer = new CountingRenderer();
        _host.Renderer = _renderer;
        var root = _host.Root;
        Widgets.Fill(root, "Felt", Theme.Felt);
        var tweens = 0;
        for (var p = 0; p < 20; p++)
        {
            // Five columns by four rows: p = 7 is column 2 of row 1, so its panel sits at (0,
            // 100).
            var panel = Widgets.Panel(root, "Panel" + p, 360, 560).Node.At(-800 + (p % 5) * 400, 300 - (p / 5) * 200);
            var list = panel.AddComponent<VerticalLayout>();
            list.Spacing = 4;
            for (var r = 0; r < 11; r++)
            {
                var b = Widgets.Button(panel, "Row" + r, $"<color=#FFD700>{r}</color> Bàn {p * 11 + r}", 340, 44);
                // Even rows 0 to 10 give six tweens a panel, so the first ten panels use up the
                // 60.
                if (tweens < 60 && r % 2 == 0)
                {
                    b.Node.TweenScale(1.05f, 0.6f).SetLoops(-1, yoyo: true);
                    tweens++;
                }
            }
            Widgets.Picture(panel, "Icon", "icon", 48, 48);
            Widgets.Label(panel, "Title", "Khu vực " + p, 30);
        }
        for (var i = 0; i < 13; i++) Widgets.Picture(root, "Card" + i, "card" + i, 120, 170).Node.At(-600 + i * 90, -400);
        _host.Step();
        NodeCount = root.Descendants().Count() + 1;
    }

    public int NodeCount { get; private set; }

    [Benchmark]
    public int Frame()
    {
        _host.Step(1f / 60);
        // BeginFrame zeroes the tally, so this is the count of one frame; returning it gives
        // BenchmarkDotNet a result to consume.
        return _renderer.Calls;
    }

    private sealed class CountingRenderer : IRenderer
    {
        public int Calls;
        public void BeginFrame(Host host) => Calls = 0;
        public void DrawPanel(in DrawItem item, Panel panel) => Calls++;
        public void DrawPicture(in DrawItem item, Picture picture) => Calls++;
        /// <summary>
        /// Text counts once per laid-out line, so a label that wraps onto two lines adds 2.
        /// </summary>
        public void DrawText(in DrawItem item, Text text, TextLayout layout) => Calls += layout.Lines.Count;
        public void PushClip(Rect canvasRect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }
}
