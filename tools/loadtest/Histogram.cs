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
