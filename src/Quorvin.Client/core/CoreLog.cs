namespace Quorvin;

/// <summary>Diagnostics of the core and network code: the client's one log (<see cref="Logged"/>).</summary>
public static class CoreLog
{
    public static void Error(string line) => Logged.Log(line, LogLevel.Error);
    public static void Info(string line) => Logged.Log(line, LogLevel.Info);
}
