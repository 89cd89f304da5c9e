using System.Diagnostics;
using Quorvin.Ui;

namespace Quorvin.EndToEnd.Tests.Support;

/// <summary>
/// Paces headless clients against a server that runs on real time. The clients' fake clocks may run at most
/// <see cref="Speed"/> times as fast as real time, in frames of at most <see cref="MaxFrame"/> (a stall of the
/// machine is not made up afterwards), which is the pace the servers' scaled timings in these tests assume.
/// Between frames the driver waits for the next envelope or reply posted to any of the clients, so the frame that
/// handles it follows at once, or for the next frame's time when nothing arrives.
/// </summary>
public sealed class FramePace
{
    /// <summary>Client seconds per real second, at most.</summary>
    public const double Speed = 10;
    public const float MaxFrame = 0.05f;

    private readonly Stopwatch _real = Stopwatch.StartNew();
    private readonly AutoResetEvent _posted = new(false);
    private double _client;

    /// <summary>Wakes the driver whenever something is posted to <paramref name="scheduler"/>.</summary>
    public void Watch(Scheduler scheduler) => scheduler.Posted += () => _posted.Set();

    /// <summary>The length of the next frame: the client time real time allows, at most <see cref="MaxFrame"/>.</summary>
    public float NextFrame()
    {
        var allowed = _real.Elapsed.TotalSeconds * Speed;
        if (allowed - _client > MaxFrame) _client = allowed - MaxFrame;
        var dt = (float)Math.Max(0, allowed - _client);
        _client += dt;
        return dt;
    }

    /// <summary>Waits until a full frame's time has come, or something was posted.</summary>
    public void Wait()
    {
        var due = (_client + MaxFrame) / Speed - _real.Elapsed.TotalSeconds;
        if (due > 0) _posted.WaitOne(TimeSpan.FromSeconds(due));
    }
}
