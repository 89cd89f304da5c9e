using System.Collections.Concurrent;

namespace Quorvin;

/// <summary>
/// Hands work from background machinery (socket reads, HTTP replies) to the UI thread: anything may post, and the
/// frame loop runs what was posted by calling <see cref="Pump"/> once per frame.
/// </summary>
public sealed class UiDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs the work posted before this call; work posted meanwhile waits for the next frame.</summary>
    /// <returns>The number of items run.</returns>
    public int Pump()
    {
        var n = _queue.Count;
        var ran = 0;
        while (ran < n && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                // One failing callback must not stall the frame loop or the items queued behind it.
                CoreLog.Error("UI callback failed: " + e);
            }
        }
        return ran;
    }
}

/// <summary>Diagnostics of the core and network code: the client's one log (<see cref="Logged"/>).</summary>
public static class CoreLog
{
    public static void Error(string line) => Logged.Log(line, LogLevel.Error);
    public static void Info(string line) => Logged.Log(line, LogLevel.Info);
}
