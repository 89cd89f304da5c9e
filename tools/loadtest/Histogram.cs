namespace Quorvin.LoadTest;

/// <summary>Round trips in 10 µs steps up to 10 s (longer ones count as 10 s); safe to record from any thread.</summary>
public sealed class Histogram
{
    private const double StepMs = 0.01;
    private readonly long[] _counts = new long[1_000_001];
    private long _total;
    private long _maxTicks;

    public long Count => Interlocked.Read(ref _total);

    public void Record(TimeSpan t)
    {
        long i = Math.Min(_counts.Length - 1, (long)(t.TotalMilliseconds / StepMs));
        Interlocked.Increment(ref _counts[i]);
        Interlocked.Increment(ref _total);
        long ticks = t.Ticks, seen;
        while (ticks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, ticks, seen) != seen) { }
    }

    public double MaxMs => TimeSpan.FromTicks(Interlocked.Read(ref _maxTicks)).TotalMilliseconds;

    /// <summary>The buckets that hold round trips, as (bucket, count) pairs: what a report carries for merging.</summary>
    public List<long[]> Export()
    {
        var list = new List<long[]>();
        for (int i = 0; i < _counts.Length; i++)
            if (Interlocked.Read(ref _counts[i]) is var n and > 0) list.Add([i, n]);
        return list;
    }

    /// <summary>Adds the buckets of another run's report (see <see cref="Export"/>) and its longest round trip.</summary>
    public void Import(IEnumerable<long[]> buckets, double maxMs)
    {
        foreach (var b in buckets)
        {
            Interlocked.Add(ref _counts[Math.Clamp(b[0], 0, _counts.Length - 1)], b[1]);
            Interlocked.Add(ref _total, b[1]);
        }
        long ticks = TimeSpan.FromMilliseconds(maxMs).Ticks, seen;
        while (ticks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, ticks, seen) != seen) { }
    }

    /// <summary>The round trip below which a share <paramref name="q"/> of the recorded ones lie, in ms.</summary>
    public double Percentile(double q)
    {
        long total = Count;
        if (total == 0) return double.NaN;
        long rank = (long)Math.Ceiling(q * total), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return (i + 1) * StepMs;
        }
        return MaxMs;
    }
}
