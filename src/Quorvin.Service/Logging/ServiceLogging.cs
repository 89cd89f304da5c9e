using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using Quorvin.Service.Settings;

namespace Quorvin.Service.Logging;

/// <summary>
/// The service's log: one line per event on standard output, as text for a terminal or as one JSON object per
/// line (timestamp, level, category, message and each of its fields) for a log collector.
/// </summary>
public static class ServiceLogging
{
    public static void Configure(ILoggingBuilder logging, ServiceSettings settings)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(settings.LogLevel);
        // The framework's per-request chatter stays out unless asked for.
        logging.AddFilter("Microsoft", settings.LogLevel < LogLevel.Warning ? LogLevel.Warning : settings.LogLevel);
        logging.AddFilter("Microsoft.Hosting.Lifetime", settings.LogLevel);
        if (settings.LogFormat == LogFormat.Json)
            logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
            });
        else
            logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
                o.ColorBehavior = LoggerColorBehavior.Disabled;
            });
    }
}
