using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.Desktop.Tests;

/// <summary>
/// The window only reports whether a button is down when asked, like raylib's state polling. The pacer must ask
/// often enough between frames that a tap shorter than a frame still becomes a click.
/// </summary>
public class FramePacerTests
{
    /// <summary>A mouse whose left button is down during the given spans of seconds.</summary>
    private sealed class SampledMouse((double From, double To)[] downSpans)
    {
        private bool _was;
        public bool IsDownAt(double t) => downSpans.Any(s => t >= s.From && t < s.To);

        /// <summary>Feeds the router the edges seen since the last look, as the desktop input adapter does.</summary>
        public void Look(double t, InputRouter input, Vector2 at)
        {
            var now = IsDownAt(t);
            if (now && !_was) input.PointerDown(at);
            if (!now && _was) input.PointerUp(at);
            _was = now;
        }
    }

    public static TheoryData<double, double, int> Taps => new()
    {
        // down at, up at (seconds), clicks expected; frames start every 1/24 s
        { 0.010, 0.015, 1 },    // a 5 ms tap well inside one frame
        { 0.040, 0.047, 1 },    // a tap across a frame boundary
        { 0.100, 0.250, 1 },    // an ordinary click over several frames
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_shorter_than_a_frame_becomes_a_click(double down, double up, int clicks)
    {
        var host = new HeadlessHost();
        var button = Widgets.Button(host.Root, "ok", "OK");
        host.Step();
        var at = host.Reach(button.Node);
        var seen = 0;
        button.OnClick += () => seen++;

        var time = 0.0;
        var mouse = new SampledMouse([(down, up)]);
        var pacer = new FramePacer(() => time, span => time += span.TotalSeconds);
        const double period = 1.0 / DesktopApp.FramesPerSecond;
        for (var frame = 0; frame < 10; frame++)
        {
            var start = frame * period;
            time = Math.Max(time, start);
            mouse.Look(time, host.Input, at);
            host.Frame((float)period);
            pacer.WaitUntil(start + period, () => mouse.Look(time, host.Input, at));
        }

        Assert.Equal(clicks, seen);
        Assert.True(pacer.PollInterval.TotalSeconds < up - down, "the input is looked at more often than the shortest tap");
    }

    [Fact]
    public void Waiting_stops_at_the_deadline_or_when_asked_to()
    {
        var time = 0.0;
        var looks = new List<double>();
        var pacer = new FramePacer(() => time, span => time += span.TotalSeconds);
        pacer.WaitUntil(0.041, () => looks.Add(time));
        Assert.InRange(time, 0.041 - 0.0005, 0.041 + 1e-9);
        Assert.All(looks.Zip(looks.Skip(1)), p => Assert.True(p.Second - p.First <= pacer.PollInterval.TotalSeconds + 1e-9));

        var stopped = 0.0;
        time = 0;
        pacer.WaitUntil(10, () => { }, () => time >= 0.02);
        stopped = time;
        Assert.InRange(stopped, 0.02, 0.02 + pacer.PollInterval.TotalSeconds);
    }
}
