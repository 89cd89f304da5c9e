using System.Collections.Concurrent;

namespace Quorvin.Server.Accounts;

/// <summary>
/// Failed sign-ins are counted per key (an account name, an address). After <c>limit</c> failures within
/// <c>window</c> the key is refused for <c>lockout</c>; a success clears the account's count.
/// </summary>
public sealed class SignInThrottle(TimeProvider time, int limit, TimeSpan window, TimeSpan lockout)
{
    private sealed class State
    {
        public readonly Queue<DateTimeOffset> Failures = new();
        public DateTimeOffset LockedUntil;
    }

    private readonly ConcurrentDictionary<string, State> _states = new();

    public bool IsLocked(string key)
    {
        if (!_states.TryGetValue(key, out var s)) return false;
        lock (s) return s.LockedUntil > time.GetUtcNow();
    }

    public void Fail(string key)
    {
        var s = _states.GetOrAdd(key, _ => new State());
        var now = time.GetUtcNow();
        lock (s)
        {
            while (s.Failures.Count > 0 && s.Failures.Peek() <= now - window) s.Failures.Dequeue();
            s.Failures.Enqueue(now);
            if (s.Failures.Count >= limit)
            {
                s.LockedUntil = now + lockout;
                s.Failures.Clear();
            }
        }
    }

    public void Succeed(string key) => _states.TryRemove(key, out _);
}
