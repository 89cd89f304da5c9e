/*
 * Drives one load test from sign-up to the final JSON report, and can merge the reports of several
 * runs. RunAsync reads its switches, creates and signs in the accounts, opens the sockets, then
 * starts a read loop and a PING loop for each open session. Those loops call back into Answered,
 * Sent, Unanswered, Dropped and Dealt from many threads, so the counters they share are changed
 * only through Interlocked. PINGs and deals count only while _measuring is true, which RunAsync
 * sets after the warm-up and clears before it builds the report. MergeReports uses none of this
 * state and works from the saved files alone.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;

namespace Quorvin.LoadTest;

/// <summary>
/// The load generator: signs up and signs in N accounts (sign-ins per second), opens N sessions spread over the
/// loopback addresses 127.0.0.2 and up (and over the nodes of <c>--nodes</c>, session i on node i mod n), lets every
/// session PING once a second, optionally seats T of them as table owners with bots, and reports the round trips,
/// the answered share, rounds per second and the servers' CPU and memory over the measured window. Several
/// generator processes can share one window (<c>--ready-file</c>, <c>--go-file</c>) and their reports are merged
/// by <see cref="MergeReports"/>.
/// </summary>
public sealed class LoadRun
{
    private readonly Histogram _latency = new();
    /// <summary>
    /// Changed from the sessions' loops on many threads, hence Interlocked for writes and reads
    /// alike.
    /// </summary>
    private long _sent, _answered, _unanswered, _dropped, _deals;
    /// <summary>
    /// Volatile because RunAsync flips it on one thread while the session loops read it on others.
    /// </summary>
    private volatile bool _measuring;
    private int _nextAddress;

    /// <summary>Where one server node takes sessions, sign-ins and sign-ups.</summary>
    private sealed record Node(string Ws, string Account, string Api);

    private List<Node> _nodes = [];
    private string _prefix = "";
    private int _sessions, _tables, _addresses, _firstAddress, _concurrency, _stake, _seconds, _warmup;
    private List<int> _serverPids = [];
    private string? _readyFile, _goFile;
    private double _timeoutSeconds;
    private bool _echo;
    private string? _json;

    /// <summary>
    /// A PING sent during the warm-up and answered inside the window counts here but not in _sent,
    /// so pings_sent need not equal answered plus unanswered.
    /// </summary>
    public void Answered(TimeSpan rtt)
    {
        if (!_measuring) return;
        Interlocked.Increment(ref _answered);
        _latency.Record(rtt);
    }

    public void Sent() { if (_measuring) Interlocked.Increment(ref _sent); }
    public void Unanswered() { if (_measuring) Interlocked.Increment(ref _unanswered); }
    /// <summary>
    /// Not tied to the window: a socket lost during the warm-up or while waiting for the go file
    /// counts too.
    /// </summary>
    public void Dropped() => Interlocked.Increment(ref _dropped);
    public void Dealt() { if (_measuring) Interlocked.Increment(ref _deals); }

    public async Task<int> RunAsync(Args a, CancellationToken stop)
    {
        _echo = a.Flag("echo");
        // The mode only changes the default port, and the port only feeds the defaults of --ws and
        // --account.
        int port = a.Int("port", _echo ? 6000 : 5555);
        var one = new Node(a.Text("ws", $"ws://127.0.0.1:{port}/ws"), a.Text("account", $"http://127.0.0.1:{port}"),
            a.Text("api", $"http://127.0.0.1:{a.Int("api-port", 5556)}"));
        // --nodes replaces the single node built from --ws, --account and --api; without it the
        // list holds that one node, so NodeOf works the same way in both cases.
        _nodes = a.Text("nodes") is { } list ? ParseNodes(list) : [one];
        _sessions = a.Int("sessions", 1000);
        _tables = a.Int("tables", 0);
        _firstAddress = Math.Clamp(a.Int("first-address", 2), 2, 254);
        // Keeps the last octet at 254 or below: with a first address of 200, a request for 100
        // addresses becomes 55, that is 200 to 254.
        _addresses = Math.Clamp(a.Int("addresses", 50), 1, 255 - _firstAddress);
        _concurrency = a.Int("concurrency", 200);
        _stake = a.Int("stake", 5000);
        _seconds = a.Int("seconds", 30);
        _warmup = a.Int("warmup", 5);
        _timeoutSeconds = a.Double("timeout", 5);
        // Zero and negative ids are dropped; text that is no number throws a FormatException,
        // which Main turns into exit code 2.
        _serverPids = (a.Text("server-pid") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => int.Parse(p, CultureInfo.InvariantCulture)).Where(p => p > 0).ToList();
        _readyFile = a.Text("ready-file");
        _goFile = a.Text("go-file");
        // The process id in the default keeps the account names of generators running side by side
        // on one machine apart.
        _prefix = a.Text("prefix", "ld" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "x");
        _json = a.Text("json");
        string password = a.Text("password", "abc123x");
        // Comes after the last switch is read and before the first connection, so a bad command
        // line ends the run before it puts load on a server.
        a.CheckAllUsed();

        // One handler serves the HTTP calls and the WebSocket handshakes, so both get their source
        // address from ConnectSpreadAsync.
        using var handler = new SocketsHttpHandler { ConnectCallback = ConnectSpreadAsync, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var invoker = new HttpMessageInvoker(handler);
        using var http = new HttpClient(handler, disposeHandler: false) { Timeout = TimeSpan.FromMinutes(5) };

        // Each slot is written by the one worker that holds its index, so no lock is needed; null
        // means that sign-in gave no token.
        var tokens = new string?[_sessions];
        // NaN stands for "not measured" and becomes null in the report, as in echo mode.
        double signInsPerSecond = double.NaN;
        if (!_echo)
        {
            var sw = Stopwatch.StartNew();
            // All sign-ups end before the watch restarts, so the rate below covers sign-ins alone.
            // A refused sign-up does not stop its account from trying to sign in.
            await ForAllAsync(_sessions, _concurrency, i => SignUpAsync(http, NodeOf(i), Name(i), password), stop);
            Console.WriteLine($"signed up {_sessions} in {sw.Elapsed.TotalSeconds:F1} s");
            foreach (var (why, n) in _signUpRefusals) Console.WriteLine($"  refused {n} times: {why}");
            sw.Restart();
            await ForAllAsync(_sessions, _concurrency, async i => tokens[i] = await SignInAsync(http, NodeOf(i), Name(i), password), stop);
            signInsPerSecond = _sessions / sw.Elapsed.TotalSeconds;
            Console.WriteLine($"signed in {tokens.Count(t => t is not null)} of {_sessions} in {sw.Elapsed.TotalSeconds:F1} s: {signInsPerSecond:F0}/s");
            foreach (var (why, n) in _signInRefusals) Console.WriteLine($"  refused {n} times: {why}");
        }

        var sessions = new LoadSession?[_sessions];
        var failures = new Dictionary<string, int>();
        var connectWatch = Stopwatch.StartNew();
        await ForAllAsync(_sessions, _concurrency, async i =>
        {
            // Without a token there is nothing to connect with; the slot in sessions stays null
            // and the session is counted as a failure.
            if (!_echo && tokens[i] is null) { Fail(failures, "no token"); return; }
            var ws = new ClientWebSocket();
            // Zero turns off the WebSocket's own keep-alive frames, leaving the timed PINGs as the
            // client's regular traffic.
            ws.Options.KeepAliveInterval = TimeSpan.Zero;
            try
            {
                var ws0 = NodeOf(i).Ws;
                var uri = new Uri(_echo ? ws0 : ws0 + "?token=" + Uri.EscapeDataString(tokens[i]!));
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
                // One limit of 60 seconds covers both the handshake and the wait for the first
                // envelope in OpenAsync.
                cts.CancelAfter(TimeSpan.FromSeconds(60));
                await ws.ConnectAsync(uri, invoker, cts.Token);
                // The sessions with the lowest indices own the tables; an owner that fails to
                // connect is not replaced by another session.
                var s = new LoadSession(ws, this) { Owner = i < _tables };
                await s.OpenAsync(_echo, cts.Token);
                // Stored only after OpenAsync, so a session in the array has its envelopes built
                // and can start its loops.
                sessions[i] = s;
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or OperationCanceledException or IOException or JsonException)
            {
                // Grouping by the innermost message lets many equal failures print as one line
                // with a count.
                Fail(failures, e.GetBaseException().Message);
                ws.Dispose();
            }
        }, stop);
        var open = sessions.Where(s => s is not null).Select(s => s!).ToList();
        Console.WriteLine($"connected {open.Count} of {_sessions} in {connectWatch.Elapsed.TotalSeconds:F1} s");
        foreach (var (why, n) in failures) Console.WriteLine($"  failed {n}: {why}");

        // Ends the loops either when the run is over or when the caller stops it.
        using var running = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var timeout = TimeSpan.FromSeconds(_timeoutSeconds);
        var loops = new List<Task>();
        var rng = new Random(1);
        foreach (var s in open)
        {
            loops.Add(Task.Run(() => s.ReadLoopAsync(running.Token)));
            loops.Add(Task.Run(() => s.PingLoopAsync(TimeSpan.FromMilliseconds(rng.Next(1000)), timeout, running.Token)));
        }
        // The read loops are already running, so the envelopes that answer these requests can
        // start each owner's rounds.
        foreach (var s in open.Where(s => s.Owner)) await s.CreateTableAsync(_stake);

        // Several generators share one window: each says its sessions are open, then waits for the word to go.
        if (_readyFile is not null) await File.WriteAllTextAsync(_readyFile, open.Count.ToString(CultureInfo.InvariantCulture), stop);
        // Sessions keep PINGing while they wait here, but nothing they send or receive is counted
        // yet except drops.
        if (_goFile is not null)
        {
            Console.WriteLine($"waiting for {_goFile}");
            while (!File.Exists(_goFile)) await Task.Delay(100, stop);
        }
        var probes = _serverPids.Select(p => new ProcessProbe(p)).ToList();
        // The warm-up begins only after the go file appears, so generators with the same --warmup
        // open their windows at nearly the same time.
        await Task.Delay(TimeSpan.FromSeconds(_warmup), stop);
        _measuring = true;
        var window = Stopwatch.StartNew();
        // Baselines in the order of probes; the difference below pairs them by index.
        var cpu0 = probes.Select(p => p.CpuTime()).ToList();
        var self = new ProcessProbe(Environment.ProcessId);
        var selfCpu0 = self.CpuTime();
        // In kB: the highest one-second sample of the servers' summed memory, so a shorter spike
        // can be missed.
        long peakRss = 0;
        for (int t = 0; t < _seconds && !stop.IsCancellationRequested; t++)
        {
            await Task.Delay(1000, stop);
            // A sample is skipped once any server process is gone, because a partial sum would not
            // compare with the others.
            if (probes.Count > 0 && probes.All(p => p.Exists)) peakRss = Math.Max(peakRss, probes.Sum(p => p.Status("VmRSS")));
            Console.Write($"\r  {t + 1}/{_seconds} s: {Interlocked.Read(ref _answered)} answered, {Interlocked.Read(ref _unanswered)} unanswered, p99 {_latency.Percentile(0.99):F1} ms, deals {Interlocked.Read(ref _deals)}   ");
        }
        Console.WriteLine();
        // Rates divide by the measured time and not by _seconds, since each one-second delay runs
        // a little over.
        var elapsed = window.Elapsed.TotalSeconds;
        var alive = probes.Count > 0 && probes.All(p => p.Exists);
        // CPU seconds per second of window gives cores: 45 CPU seconds over a 30-second window are
        // 1.5 cores. If a process has gone, NaN turns into null in the report.
        var cpu = alive ? probes.Select((p, k) => (p.CpuTime() - cpu0[k]).TotalSeconds).Sum() / elapsed : double.NaN;
        var selfCpu = (self.CpuTime() - selfCpu0).TotalSeconds / elapsed;
        // Must run before _measuring is cleared, or Unanswered would ignore the calls. A PING
        // still within its timeout counts as neither answered nor unanswered.
        foreach (var s in open) s.CountStalePing(timeout);
        _measuring = false;

        // MergeReports looks these keys up by name; after a rename there, most sums would silently
        // read 0, while a missing histogram or seconds value throws.
        var report = new Dictionary<string, object?>
        {
            ["target"] = _echo ? "echo" : "server",
            ["sessions"] = _sessions,
            ["nodes"] = _nodes.Count,
            ["connected"] = open.Count,
            ["dropped"] = Interlocked.Read(ref _dropped),
            ["tables"] = _tables,
            ["seconds"] = Math.Round(elapsed, 1),
            ["pings_sent"] = Interlocked.Read(ref _sent),
            ["answered"] = Interlocked.Read(ref _answered),
            ["unanswered"] = Interlocked.Read(ref _unanswered),
            ["answered_share"] = Ratio(Interlocked.Read(ref _answered), Interlocked.Read(ref _answered) + Interlocked.Read(ref _unanswered)),
            ["p50_ms"] = Round(_latency.Percentile(0.50)),
            ["p90_ms"] = Round(_latency.Percentile(0.90)),
            ["p99_ms"] = Round(_latency.Percentile(0.99)),
            ["max_ms"] = Round(_latency.MaxMs),
            ["rounds_per_second"] = Math.Round(Interlocked.Read(ref _deals) / elapsed, 1),
            ["sign_ins_per_second"] = double.IsNaN(signInsPerSecond) ? null : Math.Round(signInsPerSecond, 1),
            ["server_cpu_cores"] = double.IsNaN(cpu) ? null : Math.Round(cpu, 2),
            ["server_rss_mb"] = alive ? Math.Round(probes.Sum(p => p.Status("VmRSS")) / 1024.0, 1) : null,
            ["server_peak_rss_mb"] = probes.Count == 0 ? null : Math.Round(peakRss / 1024.0, 1),
            ["server_threads"] = alive ? probes.Sum(p => p.Status("Threads")) : null,
            ["load_tool_cpu_cores"] = Math.Round(selfCpu, 2),
            ["histogram"] = _latency.Export(),
        };
        var text = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
        Console.WriteLine(text);
        // Not tied to the stop token, so a stop that arrives this late does not lose the report.
        if (_json is not null) await File.WriteAllTextAsync(_json, text, CancellationToken.None);

        // Cancelled before the sockets are aborted, so the read loops see a planned end and do not
        // report drops.
        running.Cancel();
        foreach (var s in open) s.Abort();
        // The loops get ten seconds to finish; after that the run returns without them.
        try { await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(10)); }
        catch (TimeoutException) { }
        return 0;
    }

    private string Name(int i) => _prefix + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The same index gives the same node for sign-up, sign-in and socket: with 3 nodes, session 7
    /// uses node 1 each time.
    /// </summary>
    private Node NodeOf(int i) => _nodes[i % _nodes.Count];

    /// <summary>"PORT:APIPORT" or "HOST:PORT:APIPORT", comma-separated: one entry a node.</summary>
    private static List<Node> ParseNodes(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(entry =>
        {
            // "5555:5556" means the local host with sockets and sign-ins on 5555 and sign-ups on
            // 5556; a third part in front names the host.
            var parts = entry.Split(':');
            var (host, port, api) = parts.Length switch
            {
                2 => ("127.0.0.1", parts[0], parts[1]),
                3 => (parts[0], parts[1], parts[2]),
                _ => throw new ArgumentException($"--nodes: '{entry}' is not PORT:APIPORT or HOST:PORT:APIPORT"),
            };
            if (!int.TryParse(port, CultureInfo.InvariantCulture, out _) || !int.TryParse(api, CultureInfo.InvariantCulture, out _))
                throw new ArgumentException($"--nodes: '{entry}' has a port that is not a number");
            return new Node($"ws://{host}:{port}/ws", $"http://{host}:{port}", $"http://{host}:{api}");
        }).ToList() is { Count: > 0 } nodes ? nodes : throw new ArgumentException("--nodes: no node given");

    /// <summary>
    /// One report for several generators' runs of the same window: counts and resources added, round trips from
    /// the merged histograms. Returns the merged report, printed and written to <paramref name="json"/> when given.
    /// </summary>
    public static async Task<int> MergeReports(IReadOnlyList<string> files, string? json)
    {
        // The code below takes the first report and a maximum, and both need at least one entry.
        if (files.Count == 0) throw new ArgumentException("merge: name the reports to merge");
        var latency = new Histogram();
        // A key that is missing or null adds 0, so one incomplete report does not stop the merge.
        long Sum(List<JsonElement> rs, string key) => rs.Sum(r => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : 0);
        double SumD(List<JsonElement> rs, string key) => rs.Sum(r => r.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0);
        var reports = new List<JsonElement>();
        foreach (var f in files)
        {
            // The document is not disposed here because its elements are still read when the
            // merged report is built.
            var r = JsonDocument.Parse(await File.ReadAllTextAsync(f)).RootElement;
            reports.Add(r);
            // Percentiles of separate runs cannot be added or averaged, so the bucket pairs of
            // each report go into one histogram.
            var buckets = r.TryGetProperty("histogram", out var h)
                ? h.EnumerateArray().Select(b => new[] { b[0].GetInt64(), b[1].GetInt64() }).ToList()
                : throw new ArgumentException($"merge: {f} holds no histogram");
            // The maximum travels beside the buckets; it is null when a run had no answers, and
            // then 0 is passed.
            latency.Import(buckets, r.TryGetProperty("max_ms", out var m) && m.ValueKind == JsonValueKind.Number ? m.GetDouble() : 0);
        }
        // The share is worked out again from the sums: 90 of 100 and 300 of 300 give 0.975, not
        // the average 0.95.
        long answered = Sum(reports, "answered"), unanswered = Sum(reports, "unanswered");
        // Server figures: every generator probed the same servers, so they are taken from the first report.
        var first = reports[0];
        object? Of(string key) => first.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        // Generators share one window, so the longest duration is kept while their rates are
        // added.
        var report = new Dictionary<string, object?>
        {
            ["generators"] = reports.Count,
            ["sessions"] = Sum(reports, "sessions"),
            ["connected"] = Sum(reports, "connected"),
            ["dropped"] = Sum(reports, "dropped"),
            ["seconds"] = Math.Round(reports.Max(r => r.GetProperty("seconds").GetDouble()), 1),
            ["pings_sent"] = Sum(reports, "pings_sent"),
            ["answered"] = answered,
            ["unanswered"] = unanswered,
            ["answered_share"] = Ratio(answered, answered + unanswered),
            ["p50_ms"] = Round(latency.Percentile(0.50)),
            ["p90_ms"] = Round(latency.Percentile(0.90)),
            ["p99_ms"] = Round(latency.Percentile(0.99)),
            ["max_ms"] = Round(latency.MaxMs),
            ["rounds_per_second"] = Math.Round(SumD(reports, "rounds_per_second"), 1),
            ["server_cpu_cores"] = Of("server_cpu_cores"),
            ["server_rss_mb"] = Of("server_rss_mb"),
            ["server_threads"] = Of("server_threads"),
            ["load_tool_cpu_cores"] = Math.Round(SumD(reports, "load_tool_cpu_cores"), 2),
        };
        var text = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
        Console.WriteLine(text);
        if (json is not null) await File.WriteAllTextAsync(json, text);
        return 0;
    }

    /// <summary>
    /// JsonSerializer refuses NaN by default, so a percentile without samples is written as null.
    /// </summary>
    private static double? Round(double v) => double.IsNaN(v) ? null : Math.Round(v, 2);
    /// <summary>
    /// With nothing to divide by, the share is 0 and not NaN, which keeps the report serializable.
    /// </summary>
    private static double Ratio(long a, long b) => b == 0 ? 0 : Math.Round((double)a / b, 5);

    private static void Fail(Dictionary<string, int> failures, string why)
    {
        // The dictionary is its own lock, as workers add in parallel; RunAsync prints it only
        // after ForAllAsync has finished.
        lock (failures) failures[why] = failures.GetValueOrDefault(why) + 1;
    }

    /// <summary>
    /// Counts refusals, not accounts: one account told "busy" five times adds five.
    /// </summary>
    private readonly Dictionary<string, int> _signUpRefusals = new();

    /// <summary>Signs up; tried again while the server says it is busy (its hashing queue is full), for up to about a minute.</summary>
    private async Task SignUpAsync(HttpClient http, Node node, string user, string password)
    {
        // Waits grow by 100 ms up to 2 s: the first 20 add up to 21 s and the other 21 to 42 s, 63
        // s in all.
        for (int attempt = 0; attempt <= 40; attempt++)
        {
            using var r = await http.PostAsJsonAsync(new Uri(new Uri(node.Api), "/api/account/signup"),
                new { Data = new { UserName = user, Password = password, Mobile = "0912345678" } });
            var reply = ResponseMsg.Parse(await r.Content.ReadAsStringAsync());
            if (reply.Success) return;
            Fail(_signUpRefusals, reply.Message ?? "(no message)");
            // Only this exact text is tried again; if the server's wording changes, Busy must
            // change with it, or the first busy reply ends the attempt.
            if (reply.Message != Busy) return;
            await Task.Delay(Math.Min(2000, 100 * (attempt + 1)));
        }
    }

    // The server's own text when its hashing queue is full.
    private const string Busy = "Máy chủ đang bận, vui lòng thử lại sau";

    private readonly Dictionary<string, int> _signInRefusals = new();

    /// <summary>Signs in; a busy server (its hashing queue full) is asked again for up to about a minute, as a player would.</summary>
    private async Task<string?> SignInAsync(HttpClient http, Node node, string user, string password)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var r = await http.PostAsJsonAsync(new Uri(new Uri(node.Account), "/api/account/signin"),
                new { Data = new { UserName = user, Password = password } });
            var reply = ResponseMsg.Parse(await r.Content.ReadAsStringAsync());
            if (reply.Success) return reply.DataText();
            Fail(_signInRefusals, reply.Message ?? "(no message)");
            // The last attempt returns before its wait, so the waits here add up to 61 s; the null
            // leaves the account without a session.
            if (attempt == 40 || reply.Message != Busy) return null;
            await Task.Delay(Math.Min(2000, 100 * (attempt + 1)));
        }
    }

    /// <summary>Runs <paramref name="work"/> for 0..n-1 with at most <paramref name="width"/> at once.</summary>
    private static async Task ForAllAsync(int n, int width, Func<int, Task> work, CancellationToken stop)
    {
        // Starts at -1 because Increment returns the new value, which gives the first worker index
        // 0.
        int next = -1;
        // With n = 0 a single worker still starts, finds no index below n and ends.
        var workers = Enumerable.Range(0, Math.Max(1, Math.Min(width, n))).Select(async _ =>
        {
            int i;
            // The atomic increment hands each index to one worker only; after a stop, work already
            // begun finishes but no new index starts.
            while ((i = Interlocked.Increment(ref next)) < n && !stop.IsCancellationRequested)
            {
                // A network or JSON error costs only this index and the worker goes on; other
                // exceptions end the worker and surface from WhenAll.
                try { await work(i); }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or JsonException)
                {
                    Console.Error.WriteLine($"  #{i}: {e.GetBaseException().Message}");
                }
            }
        });
        await Task.WhenAll(workers);
    }

    /// <summary>Each connection from the next loopback address 127.0.0.2.. (or --first-address), so that no source runs out of ports.</summary>
    private async ValueTask<Stream> ConnectSpreadAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        // The cast to uint keeps the remainder in range even after the counter overflows to
        // negative. With the defaults 2 and 50, the first connection gets last octet 3, the 49th
        // 51 and the 50th 2.
        int k = _firstAddress + (int)((uint)Interlocked.Increment(ref _nextAddress) % (uint)_addresses);
        // NoDelay sends small frames at once, so the measured round trips do not include Nagle's
        // buffering.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Port 0 lets the system pick a free port on the chosen address.
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)k]), 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            // The stream owns the socket from here on; until then the catch block has to dispose
            // it.
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
