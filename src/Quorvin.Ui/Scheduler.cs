namespace Quorvin.Ui;

/// <summary>
/// Everything a UI defers, on one frame clock: work posted from any thread onto the UI thread, one-shot timers on
/// the device clock, delays on scaled time and the keyed timers of components. The host that runs it calls in at
/// fixed points of every frame: <see cref="BeginFrame"/> reads the clock once, then the due timers and delays run,
/// then (after the tweens) the posts, then each component's keyed timers at that component's update slot, so a
/// component that takes no updates (inactive or disabled) keeps its keyed timers waiting. Deadlines of one frame
/// are all compared with the time read at its start. Posting is thread-safe; everything else is UI-thread work.
/// </summary>
public sealed class Scheduler
{
    private readonly object _lock = new();
    private List<Action> _now = [];
    private List<Action> _nextFrame = [];
    private Scheduler? _forward;
    private readonly List<Timed> _timed = [];
    private readonly List<Timed> _due = [];
    private readonly HashSet<int> _cancelledWhileDue = [];
    private int _lastId;

    public Scheduler(IClock? clock = null) => Clock = clock ?? SystemClock.Instance;

    /// <summary>The device clock (the fake one in tests).</summary>
    public IClock Clock { get; }

    /// <summary>The device clock as read when the current frame began.</summary>
    public DateTime FrameNow { get; private set; }

    /// <summary>Scaled seconds (the host's time) when the current frame began.</summary>
    public double ScaledNow { get; private set; }

    /// <summary>Frames begun so far.</summary>
    public long Frames { get; private set; }

    /// <summary>A posted action, timer or delay that threw; the others still run.</summary>
    public event Action<Exception>? Error;

    /// <summary>Raised on the posting thread after every post (frame drivers wait on it).</summary>
    public event Action? Posted;

    // ---- posts (any thread) ----

    /// <summary>Runs <paramref name="action"/> on the UI thread in the coming frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Scheduler target;
        lock (_lock)
        {
            target = _forward ?? this;
            if (target == this)
            {
                _now.Add(action);
                Monitor.PulseAll(_lock);
            }
        }
        if (target != this)
        {
            target.Post(action);
            return;
        }
        Posted?.Invoke();
    }

    /// <summary>Runs <paramref name="action"/> in the frame after the coming one.</summary>
    public void PostNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Scheduler target;
        lock (_lock)
        {
            target = _forward ?? this;
            if (target == this) _nextFrame.Add(action);
        }
        if (target != this) target.PostNextFrame(action);
    }

    /// <summary>Posted actions not yet run.</summary>
    public int Pending
    {
        get { lock (_lock) return _now.Count + _nextFrame.Count; }
    }

    /// <summary>
    /// Runs what was posted before this call (work posted meanwhile waits for the next call); an action that throws
    /// is reported and the others still run. The host calls it once per frame. Returns the number run.
    /// </summary>
    public int RunPending()
    {
        List<Action> work;
        lock (_lock)
        {
            if (_now.Count == 0 && _nextFrame.Count == 0) return 0;
            work = _now;
            _now = _nextFrame;
            _nextFrame = [];
        }
        foreach (var action in work)
        {
            try { action(); }
            catch (Exception e) { Report(e); }
        }
        return work.Count;
    }

    /// <summary>
    /// Waits until something is posted or <paramref name="timeout"/> has passed; true when work is pending. For
    /// loops that pace frames of their own (tests' frame drivers) instead of sleeping.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_now.Count + _nextFrame.Count == 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
            return true;
        }
    }

    /// <summary>
    /// Runs posted work as it arrives until <paramref name="done"/> holds or <paramref name="timeout"/> has passed
    /// (for code with no frames of its own, and tests); returns <paramref name="done"/>'s last answer. It waits on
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
            // Re-check the condition now and then: it may turn true without a post.
            WaitForPost(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
    }

    /// <summary>
    /// From now on this scheduler's posts go to <paramref name="next"/>, and what is pending here moves there (a
    /// client whose work was queued before its UI host existed).
    /// </summary>
    public void HandOver(Scheduler next)
    {
        ArgumentNullException.ThrowIfNull(next);
        while (next._forward is { } further) next = further;
        if (next == this) return;
        // Both locks at once: a post racing the hand-over lands either here (and moves) or there, after what moves,
        // so every poster's order holds.
        lock (_lock)
        {
            lock (next._lock)
            {
                _forward = next;
                next._now.AddRange(_now);
                next._nextFrame.AddRange(_nextFrame);
                _now = [];
                _nextFrame = [];
                Monitor.PulseAll(next._lock);
            }
        }
        next._timed.AddRange(_timed);
        _timed.Clear();
        next.Posted?.Invoke();
    }

    // ---- timers and delays (UI thread) ----

    /// <summary>
    /// Calls <paramref name="action"/> in the first frame at least <paramref name="seconds"/> of device time from
    /// now, whatever the time scale; skipped when <paramref name="owner"/> is destroyed by then. Returns its id.
    /// </summary>
    public int After(double seconds, Action action, Node? owner = null) =>
        Add(new Timed(++_lastId, Clock.Now.AddSeconds(seconds), double.NaN, action, owner));

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="seconds"/> of scaled time (the host's time scale, the
    /// replay's speed) have passed; skipped when <paramref name="owner"/> is destroyed by then. Returns its id.
    /// </summary>
    public int Delay(double seconds, Action action, Node? owner = null) =>
        Add(new Timed(++_lastId, default, ScaledNow + Math.Max(0, seconds), action, owner));

    private int Add(Timed t)
    {
        ArgumentNullException.ThrowIfNull(t.Action);
        _timed.Add(t);
        return t.Id;
    }

    /// <summary>Forgets a timer or delay (also one due in the pass running now); nothing when it already ran.</summary>
    public void Cancel(int id)
    {
        _timed.RemoveAll(t => t.Id == id);
        if (_due.Count > 0) _cancelledWhileDue.Add(id);
    }

    /// <summary>Timers and delays waiting.</summary>
    public int Waiting => _timed.Count;

    /// <summary>A component's keyed timers, fired at its update slot (made on first use).</summary>
    public KeyedTimers TimersOf(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.Keyed ??= new KeyedTimers(this);
    }

    // ---- the host's frame ----

    /// <summary>Starts a frame: reads the device clock once and takes the host's scaled time.</summary>
    public void BeginFrame(double scaledTime)
    {
        Frames++;
        FrameNow = Clock.Now;
        ScaledNow = scaledTime;
    }

    /// <summary>Runs the timers and delays due at this frame's start, in the order they were added.</summary>
    public void RunTimers()
    {
        if (_timed.Count == 0) return;
        _due.Clear();
        foreach (var t in _timed)
            if (t.IsDue(FrameNow, ScaledNow)) _due.Add(t);
        if (_due.Count == 0) return;
        _timed.RemoveAll(t => t.IsDue(FrameNow, ScaledNow));
        try
        {
            foreach (var t in _due)
            {
                if (t.Owner is { IsDestroyed: true } || _cancelledWhileDue.Contains(t.Id)) continue;
                try { t.Action(); }
                catch (Exception e) { Report(e); }
            }
        }
        finally
        {
            _due.Clear();
            _cancelledWhileDue.Clear();
        }
    }

    internal void Report(Exception e)
    {
        if (Error is { } error) error(e);
        else Console.Error.WriteLine("[ui] " + e);
    }

    private readonly record struct Timed(int Id, DateTime At, double ScaledAt, Action Action, Node? Owner)
    {
        public bool IsDue(DateTime now, double scaledNow) => double.IsNaN(ScaledAt) ? At <= now : ScaledAt <= scaledNow;
    }
}

/// <summary>
/// One component's keyed one-shot timers: one timer per key, kept in the order added. The host fires the due ones
/// at the component's update slot (never while the component takes no updates); a timer added by a callback waits
/// for the next frame, and a callback that throws is dropped and ends that component's pass for the frame.
/// </summary>
public sealed class KeyedTimers
{
    private readonly OrderedDictionary<string, (DateTime At, Action CallBack)> _items = new();
    private readonly List<string> _keys = [];

    internal KeyedTimers(Scheduler scheduler) => Scheduler = scheduler;

    public Scheduler Scheduler { get; }

    /// <summary>Where a failing callback is reported (key, error); the scheduler's error when unset.</summary>
    public Action<string, Exception>? Failed { get; set; }

    public int Count => _items.Count;

    public bool Contains(string key) => _items.ContainsKey(key);

    /// <summary>The deadline of a pending key.</summary>
    public DateTime? DeadlineOf(string key) => _items.TryGetValue(key, out var t) ? t.At : null;

    /// <summary>Adds a timer due at <paramref name="at"/> on the device clock; false (nothing added) when the key is pending.</summary>
    public bool Add(string key, DateTime at, Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        if (_items.ContainsKey(key)) return false;
        _items.Add(key, (at, callBack));
        return true;
    }

    public bool Remove(string key) => _items.Remove(key);

    public void Clear() => _items.Clear();

    /// <summary>Fires the timers due at <paramref name="now"/>, each removed after its callback.</summary>
    internal void RunDue(DateTime now)
    {
        if (_items.Count == 0) return;
        _keys.Clear();
        _keys.AddRange(_items.Keys);
        foreach (var key in _keys)
        {
            if (!_items.TryGetValue(key, out var t) || t.At > now) continue;
            try
            {
                t.CallBack();
            }
            catch (Exception e)
            {
                _items.Remove(key);
                if (Failed is { } failed) failed(key, e);
                else Scheduler.Report(e);
                return;
            }
            _items.Remove(key);
        }
    }
}
