using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using System.Globalization;
using Microsoft.Data.Sqlite;
using static Quorvin.Server.Storage.StoreQueries;

namespace Quorvin.Server.Storage;

/// <summary>
/// The SQLite store (WAL journal). SQLite has one writer, so every write goes through one queue served by a thread
/// of its own on one connection: the writer takes whatever is queued (up to <see cref="BatchLimit"/> jobs), runs
/// each job inside a savepoint of one transaction (a job that fails or asks for a rollback undoes only its own
/// rows) and commits once for the batch; a job's caller hears of it only after that commit. The batch's
/// transaction and savepoints are plain SQL, so single statements written without a transaction object join it
/// too; only the migrations run by themselves. Reads of a file store run on reader connections of their own (WAL
/// lets them read the last commit while the writer writes). An in-memory store has a single connection, so its
/// reads queue with the writes. Every statement is parameterised.
/// </summary>
public sealed class SqliteGameStorage : SqlGameStorage
{
    /// <summary>Jobs committed together at most.</summary>
    internal const int BatchLimit = 64;

    private readonly string _connectionString;
    private readonly bool _inMemory;
    private readonly Channel<WriteJob> _writes = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;
    private readonly ConcurrentBag<SqliteConnection> _readers = new();
    private readonly SemaphoreSlim _readSlots = new(Math.Clamp(Environment.ProcessorCount, 2, 8));
    /// <summary>The writer's connection: touched by the writer thread only.</summary>
    private SqliteConnection? _conn;
    private int _disposed;

    private readonly bool _durable;

    private SqliteGameStorage(string connectionString, bool inMemory, bool durable = false)
    {
        _connectionString = connectionString;
        _inMemory = inMemory;
        _durable = durable;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite writer" };
        _writer.Start();
    }

    /// <summary>
    /// A store in the file quorvin.db under <paramref name="dataDir"/> (created when missing). With
    /// <paramref name="durable"/> every commit is flushed to the disk before its caller hears of it (the last commits
    /// survive a power loss, at the cost of one disk flush per batch); without, a killed process still loses nothing.
    /// </summary>
    public static SqliteGameStorage InDirectory(string dataDir, bool durable = false)
    {
        Directory.CreateDirectory(dataDir);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "quorvin.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        return new SqliteGameStorage(cs, inMemory: false, durable);
    }

    /// <summary>A store that lives only as long as this object (tests, throw-away servers).</summary>
    public static SqliteGameStorage InMemory() => new("Data Source=:memory:", inMemory: true);

    public override Task InitAsync(CancellationToken ct = default) =>
        Enqueue(new WriteJob<int>(async (c, _) =>
        {
            await ExecAsync(c, null, "CREATE TABLE IF NOT EXISTS schema_migrations (name TEXT PRIMARY KEY, applied_at TEXT NOT NULL)", ct);
            var applied = new HashSet<string>();
            await using (var cmd = Sql.Command(c, null, "SELECT name FROM schema_migrations"))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct)) applied.Add(r.GetString(0));
            foreach (var (name, sql) in Migrations.All)
            {
                if (applied.Contains(name)) continue;
                await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
                await ExecAsync(c, tx, sql, ct);
                await ExecAsync(c, tx, "INSERT INTO schema_migrations(name, applied_at) VALUES (@n, @t)", ct,
                    ("@n", name), ("@t", Now()));
                await tx.CommitAsync(ct);
            }
            return (0, true);
        }, alone: true));

    private async Task<SqliteConnection> OpenAsync(string connectionString, bool writer)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        if (!_inMemory && writer)
        {
            await ExecAsync(c, null, "PRAGMA journal_mode=WAL", default);
            // NORMAL: a commit is in the WAL file (the system's cache) before the caller hears of it, so a killed
            // process loses nothing; a flush per commit (FULL) also keeps the last commits through a power loss.
            await ExecAsync(c, null, _durable ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL", default);
        }
        await ExecAsync(c, null, "PRAGMA foreign_keys=ON", default);
        await ExecAsync(c, null, "PRAGMA busy_timeout=5000", default);
        if (!writer) await ExecAsync(c, null, "PRAGMA query_only=1", default);
        return c;
    }

    private SqliteConnection WriterConnection()
    {
        if (_conn is { State: ConnectionState.Open }) return _conn;
        if (_conn is not null)
        {
            if (_inMemory) throw new InvalidOperationException("The in-memory store was closed.");
            _conn.Dispose();
            _conn = null;
        }
        _conn = OpenAsync(_connectionString, writer: true).GetAwaiter().GetResult();
        return _conn;
    }

    /// <summary>Runs <paramref name="work"/> in the writer's transaction (its own savepoint), committed with its batch.</summary>
    protected override Task<T> TransactAsync<T>(Func<DbConnection, DbTransaction, Task<(T Result, bool Commit)>> work, CancellationToken ct) =>
        // No transaction object: the batch's transaction belongs to the connection, and commands without one join it.
        Enqueue(new WriteJob<T>((c, _) => work(c, null!), alone: false), ct);

    protected override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        if (_inMemory) return await Enqueue(new WriteJob<T>(async (c, _) => (await work(c), true), alone: false), ct);
        await _readSlots.WaitAsync(ct);
        SqliteConnection? c = null;
        try
        {
            if (!_readers.TryTake(out c)) c = await OpenAsync(_connectionString, writer: false);
            var result = await work(c);
            _readers.Add(c);
            c = null;
            return result;
        }
        finally
        {
            // A connection that failed is not reused.
            if (c is not null) await c.DisposeAsync();
            _readSlots.Release();
        }
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct) =>
        Enqueue(new WriteJob<T>(async (c, _) => (await work(c), true), alone: false), ct);

    private Task<T> Enqueue<T>(WriteJob<T> job, CancellationToken ct = default)
    {
        ct.ThrowIfCancellationRequested();
        if (!_writes.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteGameStorage));
        return job.Task;
    }

    // ---- the writer

    /// <summary>A piece of work for the writer: run on its connection, then told how the batch ended.</summary>
    private abstract class WriteJob
    {
        /// <summary>Runs by itself, outside a batch (work that makes its own transactions).</summary>
        public abstract bool Alone { get; }
        /// <summary>Runs the work; false when it asked for its changes to be undone.</summary>
        public abstract Task<bool> RunAsync(SqliteConnection c, SqliteTransaction? tx);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction?, Task<(T Result, bool Commit)>> work, bool alone) : WriteJob
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _done.Task;
        public override bool Alone => alone;

        public override async Task<bool> RunAsync(SqliteConnection c, SqliteTransaction? tx)
        {
            var (result, commit) = await work(c, tx);
            _result = result;
            return commit;
        }

        public override void Complete() => _done.TrySetResult(_result);
        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    private void WriterLoop()
    {
        var reader = _writes.Reader;
        var batch = new List<WriteJob>(BatchLimit);
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < BatchLimit && reader.TryPeek(out var next))
            {
                // A job that handles its own transactions runs by itself, between batches.
                if (next.Alone && batch.Count > 0) break;
                reader.TryRead(out next);
                batch.Add(next!);
                if (next!.Alone) break;
            }
            if (batch[0].Alone) RunAlone(batch[0]);
            else RunBatch(batch);
            batch.Clear();
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void RunAlone(WriteJob job)
    {
        try
        {
            job.RunAsync(WriterConnection(), null).GetAwaiter().GetResult();
            job.Complete();
        }
        catch (Exception e) { job.Fail(e); }
    }

    private void RunBatch(List<WriteJob> batch)
    {
        var failed = new Exception?[batch.Count];
        SqliteConnection? c = null;
        try
        {
            c = WriterConnection();
            Exec(c, "BEGIN IMMEDIATE");
            for (var i = 0; i < batch.Count; i++)
            {
                // Savepoint names are identifiers made here, one per job of the batch.
                var savepoint = "j" + i.ToString(CultureInfo.InvariantCulture);
                Exec(c, "SAVEPOINT " + savepoint);
                try
                {
                    // The statements of the job carry no transaction object: the batch's transaction is the connection's.
                    if (!batch[i].RunAsync(c, null).GetAwaiter().GetResult()) Exec(c, "ROLLBACK TO " + savepoint);
                    Exec(c, "RELEASE " + savepoint);
                }
                catch (Exception e)
                {
                    failed[i] = e;
                    // Undo only this job's rows; when even that fails the connection is gone and the batch with it.
                    Exec(c, "ROLLBACK TO " + savepoint);
                    Exec(c, "RELEASE " + savepoint);
                }
            }
            Exec(c, "COMMIT");
        }
        catch (Exception e)
        {
            // Nothing of the batch was committed: every job fails (its own error first).
            for (var i = 0; i < batch.Count; i++) failed[i] ??= e;
            try { if (c is { State: ConnectionState.Open }) Exec(c, "ROLLBACK"); }
            catch (Exception) { /* no transaction left open, or the connection is gone: it is reopened for the next batch */ }
        }
        for (var i = 0; i < batch.Count; i++)
        {
            if (failed[i] is { } e) batch[i].Fail(e);
            else batch[i].Complete();
        }
    }

    // SQLITE_CONSTRAINT: a unique index refused the row.
    protected override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };

    /// <summary>Applies the movements inside <paramref name="tx"/>; the caller commits or rolls back.</summary>
    protected override async Task<BookResult> BookInAsync(DbConnection c, DbTransaction tx,
        IReadOnlyList<Movement> movements, string reason, CancellationToken ct)
    {
        if (NetChanges(movements, out var invalid) is not { } net) return new BookResult(false, invalid, "invalid movement");
        var balances = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (wallet, change) in net)
        {
            await ExecAsync(c, tx, "INSERT INTO wallets(id, balance) VALUES (@w, 0) ON CONFLICT(id) DO NOTHING", ct, ("@w", wallet));
            var before = await ScalarAsync(c, tx, "SELECT balance FROM wallets WHERE id=@w", ct, ("@w", wallet));
            var after = checked(before + change);
            if (after < 0 && wallet != Wallets.House) return new BookResult(false, wallet, "insufficient balance");
            balances[wallet] = before;
        }
        var txn = Guid.NewGuid().ToString("N");
        var at = Now();
        foreach (var m in movements)
        {
            if (m.Amount == 0) continue;
            var why = m.Reason ?? reason;
            balances[m.From] -= m.Amount;
            balances[m.To] += m.Amount;
            await InsertEntryAsync(c, tx, txn, at, m.From, m.To, -m.Amount, balances[m.From], why, ct);
            await InsertEntryAsync(c, tx, txn, at, m.To, m.From, m.Amount, balances[m.To], why, ct);
        }
        foreach (var (wallet, balance) in balances)
            await ExecAsync(c, tx, "UPDATE wallets SET balance=@b WHERE id=@w", ct, ("@b", balance), ("@w", wallet));
        await KeepPotSharesAsync(c, tx, movements, balances, ct);
        return BookResult.Success;
    }

    private static Task InsertEntryAsync(DbConnection c, DbTransaction tx, string txn, string at, string wallet,
        string counterparty, long amount, long after, string reason, CancellationToken ct) =>
        ExecAsync(c, tx, """
            INSERT INTO ledger(txn, at, wallet, counterparty, amount, balance_after, reason)
            VALUES (@t, @at, @w, @cp, @a, @b, @r)
            """, ct, ("@t", txn), ("@at", at), ("@w", wallet), ("@cp", counterparty), ("@a", amount), ("@b", after), ("@r", reason));

    public override async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        // The writer finishes what is queued, then stops.
        _writes.Writer.TryComplete();
        await Task.Run(() => _writer.Join());
        _conn?.Dispose();
        _conn = null;
        while (_readers.TryTake(out var c)) await c.DisposeAsync();
    }
}
