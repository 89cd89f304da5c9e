/*
 * Collects server log entries in memory for tests: the loggers made by CreateLogger write to the
 * one queue of their LogSink, so entries of different categories share a single list in the order
 * they were queued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quorvin.Server.Tests.Support;

/// <summary>Keeps every log line of a server (level, text, exception) for tests that look at what was logged.</summary>
public sealed class LogSink : ILoggerProvider
{
    public sealed record Line(LogLevel Level, string Category, string Text, Exception? Error);

    private readonly ConcurrentQueue<Line> _lines = new();

    /// <summary>
    /// Each read copies the queue, so a list taken earlier does not grow; read again to see later
    /// entries.
    /// </summary>
    public IReadOnlyList<Line> Lines => _lines.ToList();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink._lines.Enqueue(new Line(logLevel, category, formatter(state, exception), exception));
    }
}
