namespace Quorvin;

/// <summary>
/// Work handed back to the UI thread: background completions (downloads, sockets) post here, and the frame loop
/// runs what is pending once per frame. Work posted for the next frame waits one whole frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly Lock _lock = new();
    private readonly SemaphoreSlim _posted = new(0);
    private List<Action> _now = [];
    private List<Action> _nextFrame = [];

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock) _now.Add(action);
        _posted.Release();
    }

    /// <summary>
    /// Runs posted work as it arrives until <paramref name="done"/> holds or <paramref name="timeout"/> has passed
    /// (for loops with no frames of their own, and tests); returns <paramref name="done"/>'s last answer. It waits on
    /// the posts themselves, so a completion that needs a busy thread pool is awaited however long it takes.
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            RunPending();
            if (done()) return true;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return done();
            // Work posted for the next frame is already here: no wait for a post then.
            if (Pending == 0) _posted.Wait(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>Runs in the frame after the coming one.</summary>
    public void PostNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock) _nextFrame.Add(action);
    }

    public int Pending { get { lock (_lock) return _now.Count + _nextFrame.Count; } }

    /// <summary>Runs what was posted before this call; an action that throws is reported and the others still run.</summary>
    public void RunPending()
    {
        List<Action> work;
        lock (_lock)
        {
            work = _now;
            _now = _nextFrame;
            _nextFrame = [];
        }
        foreach (var a in work)
        {
            try { a(); }
            catch (Exception e) { Logged.Error("UI-thread task failed: " + e); }
        }
    }
}
