namespace Quorvin.Desktop;

/// <summary>
/// Waits out the rest of a frame in short sleeps, taking the window's input after each one. The window reports
/// button and key state, not events: a tap that goes down and up between two looks is never seen, so the looks
/// must come much more often than frames (a touchpad tap often lasts less than one 24 fps frame).
/// </summary>
public sealed class FramePacer(Func<double> seconds, Action<TimeSpan> sleep)
{
    /// <summary>Longest sleep between two looks at the input.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(DesktopApp.InputPollMilliseconds);

    /// <summary>Sleeps until <paramref name="deadline"/> (seconds on the pacer's clock), calling <paramref name="poll"/> after every sleep.</summary>
    public void WaitUntil(double deadline, Action poll, Func<bool>? stop = null)
    {
        while (stop is null || !stop())
        {
            var left = deadline - seconds();
            // Under half a millisecond left: not worth a sleep the system cannot make that short anyway.
            if (left < 0.0005) return;
            sleep(TimeSpan.FromSeconds(Math.Min(PollInterval.TotalSeconds, left)));
            poll();
        }
    }
}
