using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorvin.Server.Lobby;
using Quorvin.Server.Sessions;

namespace Quorvin.Server.Hosting;

/// <summary>
/// Stopping the host drains the server: no new sessions, each table closes as soon as its round is over, and a
/// round still running when the time is up is dropped, which refunds what its players paid into it. It runs when
/// the host starts stopping, before any service stops: the web server would otherwise wait for the open sessions
/// first (until the shutdown time is up, cutting them), and a cluster node's silo would leave before its tables'
/// players on other nodes heard the end of their rounds.
/// </summary>
public sealed class SessionDrain(SessionHub hub, LobbyService lobby, ServerOptions options, ILogger<SessionDrain> log)
    : IHostedLifecycleService
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(200);
    private int _started;

    public Task StartAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StartingAsync(CancellationToken ct) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken ct) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken ct) => DrainAsync(options.DrainTimeout ?? TimeSpan.Zero, ct);

    public Task StopAsync(CancellationToken ct) => DrainAsync(options.DrainTimeout ?? TimeSpan.Zero, ct);

    public Task StoppedAsync(CancellationToken ct) => Task.CompletedTask;

    /// <summary>Returns once every table is closed; tables still playing after <paramref name="limit"/> are dropped.</summary>
    public async Task DrainAsync(TimeSpan limit, CancellationToken ct = default)
    {
        // The host stops once on the signal and once more when the handle is disposed: drain only the first time.
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        hub.Accepting = false;
        var time = options.Time;
        var deadline = time.GetUtcNow() + limit;
        log.LogInformation("Draining: {Tables} tables, {Sessions} sessions, {Seconds} s to finish rounds",
            lobby.Tables.Count, hub.Count, limit.TotalSeconds);
        while (lobby.Tables.Count > 0 && time.GetUtcNow() < deadline && !ct.IsCancellationRequested)
        {
            foreach (var table in lobby.Tables.ToList()) await CloseIfIdleAsync(table);
            if (lobby.Tables.Count == 0) break;
            try { await Task.Delay(Poll, time, ct); }
            catch (OperationCanceledException) { break; }
        }
        var dropped = lobby.Tables.Count;
        await lobby.CloseAllAsync();
        log.LogInformation("Drained: {Dropped} rounds dropped with refunds", dropped);
        foreach (var s in hub.All.ToList()) s.Close();
    }

    private static async Task CloseIfIdleAsync(Tables.TableActor table)
    {
        try
        {
            // On the table's own loop, so no round can start between the check and the close.
            await table.Ask(() =>
            {
                if (table.IsPlaying) return false;
                table.Close(notify: true);
                return true;
            });
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile.
        }
    }
}
