namespace Quorvin.Server.Accounts;

/// <summary>
/// Attempts are counted per key (an account name, an address) before the slow password check runs, so parallel
/// guesses cannot all slip in before the first failure is recorded. At most <c>limit</c> attempts within
/// <c>window</c> may be checked or in flight; a failure that reaches the limit refuses the key for <c>lockout</c>.
/// An attempt that turns out right is taken back (<see cref="Release"/>), or clears the key's settled failures
/// (<see cref="Succeed"/>); the other attempts still in flight stay counted until they end.
/// </summary>
public sealed class SignInThrottle(TimeProvider time, int limit, TimeSpan window, TimeSpan lockout)
{
    private sealed class State
    {
        public Queue<DateTimeOffset> Attempts = new();
        /// <summary>Attempts begun and not ended yet: a success of one of them must not forget the others.</summary>
        public int InFlight;
        public DateTimeOffset LockedUntil;
    }

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public bool IsLocked(string key)
    {
        lock (_gate) return _states.TryGetValue(key, out var s) && s.LockedUntil > time.GetUtcNow();
    }

    /// <summary>
    /// Counts one attempt on every key, or on none: false when any key is locked or has used up its attempts.
    /// </summary>
    public bool TryBegin(params string[] keys)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (_states.Count > MaxKeys) Prune(now);
            foreach (var key in keys)
            {
                if (!_states.TryGetValue(key, out var s)) continue;
                if (s.LockedUntil > now) return false;
                while (s.Attempts.Count > 0 && s.Attempts.Peek() <= now - window) s.Attempts.Dequeue();
                if (s.Attempts.Count >= limit) return false;
            }
            foreach (var key in keys)
            {
                if (!_states.TryGetValue(key, out var s)) _states[key] = s = new State();
                s.Attempts.Enqueue(now);
                s.InFlight++;
            }
            return true;
        }
    }

    private const int MaxKeys = 100_000;

    /// <summary>A flood of made-up names must not grow the table without end: keys with nothing recent go.</summary>
    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, s) in _states.ToList())
            if (s.LockedUntil <= now && s.InFlight == 0 && (s.Attempts.Count == 0 || s.Attempts.Last() <= now - window)) _states.Remove(key);
    }

    /// <summary>An attempt counted by <see cref="TryBegin"/> failed: it stays counted, and reaching the limit locks the key.</summary>
    public void FailBegun(string key) => Record(key, begun: true);

    /// <summary>A failure on a key that counts failures only (no <see cref="TryBegin"/>): reaching the limit locks it.</summary>
    public void Fail(string key) => Record(key, begun: false);

    private void Record(string key, bool begun)
    {
        var now = time.GetUtcNow();
        var enqueue = !begun;
        lock (_gate)
        {
            if (!_states.TryGetValue(key, out var s)) _states[key] = s = new State();
            if (begun) Ended(s);
            while (s.Attempts.Count > 0 && s.Attempts.Peek() <= now - window) s.Attempts.Dequeue();
            if (enqueue || s.Attempts.Count == 0) s.Attempts.Enqueue(now);
            if (s.Attempts.Count >= limit)
            {
                s.LockedUntil = now + lockout;
                s.Attempts.Clear();
            }
        }
    }

    /// <summary>The attempt was not a failure: it no longer counts (the key's other attempts do).</summary>
    public void Release(string key)
    {
        lock (_gate)
        {
            if (!_states.TryGetValue(key, out var s)) return;
            Ended(s);
            if (s.Attempts.Count > 0) s.Attempts.Dequeue();
        }
    }

    private static void Ended(State s)
    {
        if (s.InFlight > 0) s.InFlight--;
    }

    /// <summary>
    /// The right password: the key's failures are forgotten (unless it is locked), but guesses still being checked
    /// keep their places, so a burst that holds the right password gets no fresh allowance beside them.
    /// </summary>
    public void Succeed(string key)
    {
        lock (_gate)
        {
            if (!_states.TryGetValue(key, out var s)) return;
            Ended(s);
            if (s.LockedUntil > time.GetUtcNow()) return;
            if (s.InFlight == 0) { _states.Remove(key); return; }
            // The newest places stand for the ones in flight (they leave the window last).
            s.Attempts = new Queue<DateTimeOffset>(s.Attempts.Skip(Math.Max(0, s.Attempts.Count - s.InFlight)));
        }
    }
}
