using Microsoft.Extensions.Logging;
using MsLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Quorvin.Desktop;

/// <summary>
/// Sends the embedded server's log into the client's one log (<see cref="Logged"/>), so both end up in the same
/// file under the data folder and the console stays quiet.
/// </summary>
public sealed class LoggedProvider : ILoggerProvider
{
    /// <summary>The embedded server's logging: its own lines from Information up, the framework's from Warning up.</summary>
    public static void Configure(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(MsLevel.Information);
        logging.AddFilter("Microsoft", MsLevel.Warning);
        logging.AddProvider(new LoggedProvider());
    }

    public ILogger CreateLogger(string categoryName) => new Logger(Short(categoryName));

    public void Dispose() { }

    private static string Short(string category) => category[(category.LastIndexOf('.') + 1)..];

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(MsLevel level) => level != MsLevel.None;

        public void Log<TState>(MsLevel level, EventId id, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(level)) return;
            var line = "[server " + category + "] " + formatter(state, exception) + (exception is null ? "" : Environment.NewLine + exception);
            Logged.Log(line, level switch
            {
                >= MsLevel.Error => Quorvin.LogLevel.Error,
                MsLevel.Warning => Quorvin.LogLevel.Warning,
                _ => Quorvin.LogLevel.Info,
            });
        }
    }
}
