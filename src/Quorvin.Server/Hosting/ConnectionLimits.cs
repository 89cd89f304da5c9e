using System.Globalization;

namespace Quorvin.Server.Hosting;

/// <summary>
/// How many connections the process may hold, worked out once at start from its open-file limit: every socket
/// is a file, and a process that runs out of files fails in places that cannot recover (new threads, timers,
/// the store). Sessions stop well below the limit and are refused cleanly past it; Kestrel's own cap sits between
/// the two, so that refused attempts, HTTP calls and the store still find files.
/// </summary>
public sealed record ConnectionLimits(int? FileLimit, int? MaxSessions, int? MaxConnections)
{
    /// <summary>The limits for <paramref name="options"/>: its own values where set, else from the file limit.</summary>
    public static ConnectionLimits For(ServerOptions options, int? fileLimit)
    {
        int? sessions = options.MaxSessions, connections = null;
        if (fileLimit is { } files)
        {
            // Room for the runtime, the store, logs and the refusals themselves.
            int reserve = Math.Max(64, files / 20);
            sessions ??= Math.Max(1, files - reserve);
            connections = Math.Max(sessions.Value + 1, files - reserve / 4);
            connections = Math.Min(connections.Value, Math.Max(sessions.Value + 1, files - 16));
        }
        return new ConnectionLimits(fileLimit, sessions, connections);
    }

    /// <summary>The soft open-file limit of this process (Linux "/proc/self/limits"), or null where unknown.</summary>
    public static int? ReadFileLimit(string path = "/proc/self/limits")
    {
        try
        {
            if (!File.Exists(path)) return null;
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return int.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
