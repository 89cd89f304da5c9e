using System.Globalization;

namespace Quorvin.LoadTest;

/// <summary>CPU time, resident memory and threads of a process, read from /proc (Linux).</summary>
public sealed class ProcessProbe(int pid)
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    public int Pid { get; } = pid;

    public bool Exists => File.Exists($"/proc/{Pid}/stat");

    /// <summary>User plus system CPU time used so far.</summary>
    public TimeSpan CpuTime()
    {
        var stat = File.ReadAllText($"/proc/{Pid}/stat");
        // The command name is in parentheses and may hold spaces: fields are counted after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture), stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds((utime + stime) / TicksPerSecond);
    }

    /// <summary>A field of /proc/PID/status in kB (VmRSS, VmHWM) or as a count (Threads).</summary>
    public long Status(string field)
    {
        foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var v = line[(field.Length + 1)..].Trim().Split(' ')[0];
            return long.Parse(v, CultureInfo.InvariantCulture);
        }
        return -1;
    }

    public int OpenFiles() => Directory.Exists($"/proc/{Pid}/fd") ? Directory.GetFiles($"/proc/{Pid}/fd").Length : -1;
}
