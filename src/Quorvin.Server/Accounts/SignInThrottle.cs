namespace Quorvin.Server.Accounts;

/// <summary>
/// Attempts are counted per key (an account name, an address) before the slow password check runs, so parallel
/// guesses cannot all slip in before the first failure is recorded. At most <c>limit</c> attempts within
/// <c>window</c> may be checked or in flight; a failure that reaches the limit refuses the key for <c>lockout</c>.
/// An attempt that turns out right is taken back (<see cref="Release"/>), or clears the key (<see cref="Succeed"/>).
/// </summary>
public sealed class SignInThrottle(TimeProvider time, int limit, TimeSpan window, TimeSpan lockout)
{
    private sealed class State
    {
        public readonly Queue<DateTimeOffset> Attempts = new();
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
            }
            return true;
        }
    }

    private const int MaxKeys = 100_000;

    /// <summary>A flood of made-up names must not grow the table without end: keys with nothing recent go.</summary>
    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, s) in _states.ToList())
            if (s.LockedUntil <= now && (s.Attempts.Count == 0 || s.Attempts.Last() <= now - window)) _states.Remove(key);
    }

    /// <summary>An attempt counted by <see cref="TryBegin"/> failed: it stays counted, and reaching the limit locks the key.</summary>
    public void FailBegun(string key) => Record(key, enqueue: false);

    /// <summary>A failure on a key that counts failures only (no <see cref="TryBegin"/>): reaching the limit locks it.</summary>
    public void Fail(string key) => Record(key, enqueue: true);

    private void Record(string key, bool enqueue)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            if (!_states.TryGetValue(key, out var s)) _states[key] = s = new State();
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
            if (_states.TryGetValue(key, out var s) && s.Attempts.Count > 0) s.Attempts.Dequeue();
        }
    }

    /// <summary>The right password: the key starts again from nothing (unless it is locked).</summary>
    public void Succeed(string key)
    {
        lock (_gate)
        {
            if (_states.TryGetValue(key, out var s) && s.LockedUntil <= time.GetUtcNow()) _states.Remove(key);
        }
    }
}
