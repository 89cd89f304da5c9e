namespace Quorvin;

public enum LogLevel
{
    Info = 0,
    Error = 1,
    Warning = 2,
}

/// <summary>A structured diagnostic record (only <see cref="Message"/> and <see cref="Level"/> are written).</summary>
public sealed class ClientLog
{
    public string? Message { get; set; }
    public LogLevel Level { get; set; }
    public DateTime CreatedAt { get; set; } = DateTime.Now;
    public string? CreatedBy { get; set; }
    public string? Source { get; set; }
    public string? EvtOrUrl { get; set; }
    public string? Response { get; set; }
    public string? Platform { get; set; }
}

/// <summary>
/// The diagnostic log front, the one logger of the client: every line goes to the platform log (a file under the
/// data folder once <see cref="ToFile"/> was called, nowhere before) and, only when asked, to standard error too.
/// Nothing is sent anywhere or shown to the player. Tests can capture the lines of their own code.
/// </summary>
public static class Logged
{
    // Follows the capturing code's flow (awaits included), so parallel tests each see their own lines.
    private static readonly AsyncLocal<List<(string Message, LogLevel Level)>?> Captured = new();

    /// <summary>Where lines go (the platform log). Until a file is chosen, nowhere: the console stays quiet.</summary>
    public static Action<LogLevel, string> Writer { get; set; } = (_, _) => { };

    /// <summary>The file lines are written to, once chosen.</summary>
    public static LogFile? File { get; private set; }

    /// <summary>Sends every line to <paramref name="file"/>, and to standard error as well when <paramref name="echo"/>.</summary>
    public static void ToFile(LogFile file, bool echo)
    {
        File = file;
        Writer = echo
            ? (level, line) => { file.Write(level, line); Console.Error.WriteLine(LogFile.Format(DateTime.UtcNow, level, line)); }
            : file.Write;
    }

    public static void Info(string msg) => Log(msg, LogLevel.Info);
    public static void Warning(string msg) => Log(msg, LogLevel.Warning);
    public static void Error(string msg) => Log(msg, LogLevel.Error);

    public static void Log(string? msg, LogLevel level)
    {
        if (level is not (LogLevel.Info or LogLevel.Error or LogLevel.Warning)) return;
        msg ??= "";
        if (Captured.Value is { } capture)
        {
            lock (capture) capture.Add((msg, level));
            return;
        }
        try { Writer(level, msg); }
        catch { /* a failing log must not take the caller down */ }
    }

    public static void Log(ClientLog? record)
    {
        if (record == null) return;
        Log(record.Message, record.Level);
    }

    /// <summary>Traffic hook of the session client; writes nothing.</summary>
    public static void NetworkLog(int command, string? message, bool clientSendServer) { }

    /// <summary>Collects the log lines of the calling code and what it awaits (instead of writing them) until disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<(string Message, LogLevel Level)>? _previous;
        public List<(string Message, LogLevel Level)> Lines { get; } = new();

        internal LogCapture()
        {
            _previous = Captured.Value;
            Captured.Value = Lines;
        }

        public bool Contains(string message, LogLevel? level = null) =>
            Lines.Any(l => l.Message == message && (level == null || l.Level == level));

        public void Dispose() => Captured.Value = _previous;
    }
}
