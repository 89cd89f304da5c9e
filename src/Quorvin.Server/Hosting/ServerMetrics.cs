using System.Diagnostics.Metrics;

namespace Quorvin.Server.Hosting;

/// <summary>
/// The server's own meters (meter "Quorvin.Server"). They cost nothing until a listener subscribes; the service
/// exports them on "/metrics", the embedded server of the desktop never does.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Quorvin.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _rounds;
    private readonly Histogram<double> _ping;
    private readonly Counter<long> _money;
    private readonly Counter<long> _signInFailures;
    private readonly Histogram<double> _store;

    public ServerMetrics(IMeterFactory meters, ServerOptions options)
    {
        _meter = meters.Create(options.MeterName);
        _rounds = _meter.CreateCounter<long>("quorvin.rounds.settled", "{round}", "Rounds settled and booked");
        _ping = _meter.CreateHistogram<double>("quorvin.ping.latency", "s",
            "Round trip of the server's liveness probe to a session and back",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
        _money = _meter.CreateCounter<long>("quorvin.money.operations", "{operation}",
            "Ledger bookings; result=booked or refused (a wallet would go below zero)");
        _signInFailures = _meter.CreateCounter<long>("quorvin.signin.failures", "{failure}",
            "Refused sign-ins; reason=credentials, locked or banned");
        _store = _meter.CreateHistogram<double>("quorvin.store.latency", "s", "Duration of one store call; operation=method",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 1] });
    }

    /// <summary>
    /// Counters start at 0 for each known label, so a scrape shows them (and rates work) before the first event.
    /// Called once the host runs, when an exporter listens.
    /// </summary>
    public void Prime()
    {
        _rounds.Add(0);
        MoneyBooked(true, 0);
        MoneyBooked(false, 0);
        foreach (var reason in (string[])["credentials", "locked", "banned"]) SignInFailed(reason, 0);
    }

    /// <summary>Gauges read on every collection: live sessions and open tables.</summary>
    public void Observe(Func<int> sessions, Func<int> tables)
    {
        _meter.CreateObservableUpDownCounter("quorvin.sessions", sessions, "{session}", "Open WebSocket sessions");
        _meter.CreateObservableUpDownCounter("quorvin.tables", tables, "{table}", "Open tables");
    }

    public void RoundSettled() => _rounds.Add(1);

    public void PingAnswered(TimeSpan roundTrip) => _ping.Record(roundTrip.TotalSeconds);

    public void MoneyBooked(bool ok) => MoneyBooked(ok, 1);

    public void SignInFailed(string reason) => SignInFailed(reason, 1);

    private void MoneyBooked(bool ok, long n) => _money.Add(n, new KeyValuePair<string, object?>("result", ok ? "booked" : "refused"));

    private void SignInFailed(string reason, long n) => _signInFailures.Add(n, new KeyValuePair<string, object?>("reason", reason));

    public void StoreCall(string operation, TimeSpan took) =>
        _store.Record(took.TotalSeconds, new KeyValuePair<string, object?>("operation", operation));

    public void Dispose() => _meter.Dispose();
}
