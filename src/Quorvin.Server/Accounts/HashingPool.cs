using System.Collections.Concurrent;

namespace Quorvin.Server.Accounts;

/// <summary>Raised when the password hashing queue is full: the request gets a "server busy" refusal.</summary>
public sealed class HashingBusyException() : Exception(AccountTexts.Busy);

/// <summary>
/// Password hashing on a few threads of its own with a bounded queue. PBKDF2 with hundreds of thousands of
/// iterations is CPU work; on the request threads a burst of sign-ups would stall every session's traffic. Here a
/// burst only waits in (or is refused by) this queue, and the rest of the server keeps its threads.
/// </summary>
public sealed class HashingPool : IDisposable
{
    private readonly BlockingCollection<Action> _queue;
    private readonly Thread[] _workers;

    public HashingPool(int workers, int queueLimit)
    {
        _queue = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), Math.Max(1, queueLimit));
        _workers = Enumerable.Range(0, Math.Max(1, workers)).Select(i => new Thread(Work)
        {
            IsBackground = true,
            Name = "password-hashing-" + i,
        }).ToArray();
        foreach (var t in _workers) t.Start();
    }

    /// <summary>Queues <paramref name="work"/>; throws <see cref="HashingBusyException"/> at once when the queue is full.</summary>
    public Task<T> RunAsync<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }
        bool queued;
        try { queued = _queue.TryAdd(Run); }
        catch (InvalidOperationException) { queued = false; } // shutting down
        if (!queued) throw new HashingBusyException();
        return done.Task;
    }

    private void Work()
    {
        try
        {
            foreach (var item in _queue.GetConsumingEnumerable()) item();
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => _queue.CompleteAdding();
}

/// <summary>The server's password operations, all run on its <see cref="HashingPool"/>.</summary>
public sealed class Passwords(HashingPool pool, int iterations)
{
    private readonly PasswordHasher _hasher = new(iterations);
    private readonly Lazy<string> _dummy = new(() => new PasswordHasher(iterations).Hash(Guid.NewGuid().ToString("N")));

    public int Iterations => _hasher.Iterations;

    public Task<string> HashAsync(string password) => pool.RunAsync(() => _hasher.Hash(password));

    public Task<bool> VerifyAsync(string password, string stored) => pool.RunAsync(() => PasswordHasher.Verify(password, stored));

    /// <summary>
    /// The same work as a real check, against a hash nobody knows: a sign-in with an unknown name takes as long as
    /// one with a wrong password, so timing does not tell which names exist.
    /// </summary>
    public Task<bool> VerifyNobodyAsync(string password) => pool.RunAsync(() => PasswordHasher.Verify(password, _dummy.Value) && false);
}
