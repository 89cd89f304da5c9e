using System.Globalization;

namespace Quorvin;

/// <summary>
/// The client's log on disk: one line per entry (UTC time, level, message) appended to a file under the data
/// folder. When the file passes <see cref="MaxBytes"/> it is kept once as "NAME.1" and a new one is started, so the
/// log never grows without bound. Safe to call from any thread; a failing disk never fails the caller.
/// </summary>
public sealed class LogFile
{
    private readonly object _gate = new();

    public LogFile(string path, long maxBytes = 4 * 1024 * 1024)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
    }

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>The log file under a data folder.</summary>
    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, "logs", "quorvin.log");

    /// <summary>The text of one entry as written (multi-line messages are indented under their first line).</summary>
    public static string Format(DateTime utc, LogLevel level, string message) =>
        utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + Name(level) + " "
        + message.Replace("\r", "").Replace("\n", "\n    ");

    public static string Name(LogLevel level) => level switch
    {
        LogLevel.Error => "ERROR",
        LogLevel.Warning => "WARN ",
        _ => "INFO ",
    };

    public void Write(LogLevel level, string message)
    {
        var line = Format(DateTime.UtcNow, level, message) + Environment.NewLine;
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                var info = new FileInfo(Path);
                if (info.Exists && info.Length + line.Length > MaxBytes)
                    File.Move(Path, Path + ".1", overwrite: true);
                File.AppendAllText(Path, line);
            }
            catch (IOException) { /* the log is best effort */ }
            catch (UnauthorizedAccessException) { }
        }
    }
}
