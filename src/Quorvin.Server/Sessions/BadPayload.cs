using System.Text.Json;

namespace Quorvin.Server.Sessions;

/// <summary>Errors that mean "the payload had the wrong shape": answered with a failed reply, never logged as faults.</summary>
public static class BadPayload
{
    public static bool Is(Exception e) => e is JsonException or InvalidOperationException or FormatException
        or InvalidCastException or ArgumentException or OverflowException or NotSupportedException;
}

/// <summary>
/// Lets at most <c>burst</c> log lines through per <c>every</c>: a peer that repeats a bad request cannot flood
/// the log. Thread-safe.
/// </summary>
public sealed class LogRate(TimeSpan every, int burst)
{
    private readonly object _gate = new();
    private long _windowStart = Environment.TickCount64;
    private int _used;
    private int _suppressed;

    /// <summary>True when a line may be written now.</summary>
    public bool Allow() => Allow(out _);

    /// <summary>As <see cref="Allow()"/>; <paramref name="suppressed"/> is how many lines were held back before this one.</summary>
    public bool Allow(out int suppressed)
    {
        lock (_gate)
        {
            var now = Environment.TickCount64;
            if (now - _windowStart >= (long)every.TotalMilliseconds)
            {
                _windowStart = now;
                _used = 0;
            }
            if (_used < burst)
            {
                _used++;
                suppressed = _suppressed;
                _suppressed = 0;
                return true;
            }
            _suppressed++;
            suppressed = 0;
            return false;
        }
    }
}
