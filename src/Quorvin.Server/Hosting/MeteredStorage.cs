using System.Diagnostics;
using System.Reflection;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Hosting;

/// <summary>
/// Wraps any store and times each call into <see cref="ServerMetrics"/>; bookings are also counted as booked or
/// refused. A proxy rather than a hand-written decorator, so new store methods are timed without touching this.
/// </summary>
public class MeteredStorage : DispatchProxy
{
    private IGameStorage _inner = null!;
    private ServerMetrics _metrics = null!;

    public static IGameStorage Wrap(IGameStorage inner, ServerMetrics metrics)
    {
        var proxy = Create<IGameStorage, MeteredStorage>();
        var self = (MeteredStorage)(object)proxy;
        self._inner = inner;
        self._metrics = metrics;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var started = Stopwatch.GetTimestamp();
        var result = method.Invoke(_inner, BindingFlags.DoNotWrapExceptions, null, args, null);
        if (result is Task task && method.Name != nameof(IAsyncDisposable.DisposeAsync))
        {
            var name = method.Name;
            task.ContinueWith(t =>
            {
                _metrics.StoreCall(name, Stopwatch.GetElapsedTime(started));
                if (t.IsCompletedSuccessfully && t is Task<BookResult> booked) _metrics.MoneyBooked(booked.Result.Ok);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        return result;
    }
}
