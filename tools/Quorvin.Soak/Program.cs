/*
 * Main parses the switches, starts a ServerProcess on one data directory, signs up the peers and
 * runs the phases in order: card payments, fuzzed frames, fuzzed HTTP requests, races with kills,
 * and a last race without one. Its local Fault function collects problems from concurrent tasks,
 * and Audit passes the findings of LedgerAudit to it. One stopwatch serves all phases: each
 * fuzzing phase gets a share of the --seconds budget counted from its own start, while the kill
 * loop starts no new round once the whole budget has passed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorvin.Soak;

/// <summary>
/// The hostile-peer soak: starts the real server as a process, fuzzes its frames and HTTP requests, runs money
/// races and kills it with SIGKILL in the middle of them, restarts it on the same data each time, and checks the
/// ledger after every restart and at the end. Every phase is bounded in count and in time. Exit code 0 when no
/// fault was found.
/// </summary>
public static class Program
{
    private sealed class Options
    {
        public int Seconds = 180;
        public int Frames = 200_000;
        public int Requests = 20_000;
        public int Kills = 10;
        public int Peers = 8;
        /// <summary>
        /// Logged at the start; the generators for the fuzzing and the races are derived from it.
        /// </summary>
        public int Seed = Environment.TickCount;
        public string? Service;
        public string? DataDir;
    }

    public static async Task<int> Main(string[] args)
    {
        Options o;
        try { o = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("quorvin-soak [--seconds 180] [--frames 200000] [--requests 20000] [--kills 10] [--peers 8] [--seed N] [--service quorvin-server.dll] [--data-dir DIR]");
            // A bad command line returns 2, which keeps it apart from 1, the result of a run that
            // found faults.
            return 2;
        }
        var service = o.Service ?? FindService();
        var dataDir = o.DataDir ?? Directory.CreateTempSubdirectory("quorvin-soak-").FullName;
        var rng = new Random(o.Seed);
        var log = Console.Out;
        var faults = new List<string>();
        // Called from many tasks at once, hence the locks. ServerProcess locks the same log writer
        // for the server's lines, so the two don't mix within a line.
        void Fault(string f) { lock (faults) faults.Add(f); lock (log) log.WriteLine("  FAULT: " + f); }
        var clock = Stopwatch.StartNew();
        var budget = TimeSpan.FromSeconds(o.Seconds);
        log.WriteLine($"soak: seed {o.Seed}, data {dataDir}, server {service}");

        // Cards for the VIP players (three of 500,000 VND each give 150 VIP points) and one spare card per kill
        // that two players race for.
        var vipCount = Math.Max(4, o.Peers / 2);
        var extra = new List<string> { "--gift-code", "SOAK:10000:3" };
        // Three cards for each VIP player: player i later pays with cards 3i to 3i+2, so player 1
        // uses PIN3, PIN4 and PIN5.
        for (var i = 0; i < vipCount * 3; i++) extra.AddRange(["--test-card", $"viettel:PIN{i}:VIP{i}:500000"]);
        // The bound is inclusive because the race after the kill loop needs a card too: 10 kills
        // use SPARE0 to SPARE9 and the last race uses SPARE10.
        for (var k = 0; k <= o.Kills; k++) extra.AddRange(["--test-card", $"viettel:SPARE:SPARE{k}:500000"]);
        var server = new ServerProcess(service, dataDir, extra, log);
        await server.StartAsync();

        // Races indexes four VIP players and two plain ones, so at least six peers are made
        // whatever --peers says. With --peers 2 there are 4 VIP and 2 plain; with 20 there are 10
        // of each.
        var peers = Enumerable.Range(0, Math.Max(6, o.Peers)).Select(i => new Peer($"soak{o.Seed % 10000:D4}p{i}")).ToList();
        foreach (var p in peers)
            if (!await p.SignUpAsync(server) || !await p.ConnectAsync(server)) Fault($"{p.UserName} could not sign up and in");
        var vips = peers.Take(vipCount).ToList();
        var plain = peers.Skip(vipCount).ToList();
        for (var i = 0; i < vips.Count; i++)
        {
            for (var c = 0; c < 3; c++)
                await vips[i].AskAsync(Commands.PAYMENT, new { Type = "viettel", Pin = $"PIN{i * 3 + c}", Serial = $"VIP{i * 3 + c}", Amount = 500000 });
            await vips[i].AskAsync(Commands.NH_KETSAT_CREATE, "safe-" + i + "-pass");
        }
        // potsEmpty is false for the audits up to the end of the fuzzing, and true for those made
        // after a restart or after the final stop.
        Audit(dataDir, faults, Fault, "after set-up", potsEmpty: false);

        // ---- fuzzed frames
        var framesSent = 0;
        // 35% of the budget from this moment: 63 s of the default 180.
        var frameDeadline = clock.Elapsed + budget * 0.35;
        await Task.WhenAll(peers.Select((p, i) => Task.Run(async () =>
        {
            // Random isn't safe to share between threads, so each peer's task has its own, seeded
            // from the run's seed and the peer's index.
            var prng = new Random(o.Seed + i);
            // Integer division: 200,000 frames over 8 peers are 25,000 each, and a remainder is
            // not sent.
            var mine = o.Frames / peers.Count;
            for (var n = 0; n < mine && clock.Elapsed < frameDeadline; n++)
            {
                // A session that closed during the fuzzing is opened again; if that fails, this
                // peer stops and the others go on.
                if (!p.Open && !await p.ConnectAsync(server)) { Fault($"{p.UserName} could not reconnect during the fuzzing"); return; }
                var (bytes, type) = Fuzz.Frame(prng, p.Header);
                await p.SendBytesAsync(bytes, type);
                Interlocked.Increment(ref framesSent);
                // After every 250th frame the server must still answer. Open is checked again
                // after the null answer, because a session the server closed meanwhile is no
                // fault; one that stays open and silent is.
                if (n % 250 == 249 && p.Open && await p.AskAsync(Commands.PING, null, 20) is null && p.Open)
                    Fault($"{p.UserName}'s session stopped answering PING after {n + 1} fuzzed frames");
            }
        })));
        if (!server.Alive) Fault("the server died during the frame fuzzing (exit " + server.ExitCode + ")");
        log.WriteLine($"frames: {framesSent} sent in {clock.Elapsed.TotalSeconds:F0} s");

        // ---- fuzzed HTTP requests
        var requests = 0;
        var httpDeadline = clock.Elapsed + budget * 0.2;
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) })
            await Task.WhenAll(Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                var hrng = new Random(o.Seed * 31 + w);
                // The check and the increment are separate steps, so the 16 workers can together
                // go up to 15 requests past the limit.
                while (Volatile.Read(ref requests) < o.Requests && clock.Elapsed < httpDeadline)
                {
                    Interlocked.Increment(ref requests);
                    var status = await Fuzz.RequestAsync(http, hrng, server);
                    // A status of 0 counts as a fault only when the server process has ended as
                    // well.
                    if (status >= 500) Fault($"HTTP {status} from the server");
                    else if (status == -1) Fault("an HTTP request got no answer within 30 s");
                    else if (status == 0 && !server.Alive) Fault("the server died during the HTTP fuzzing");
                }
            })));
        log.WriteLine($"http: {requests} requests, {clock.Elapsed.TotalSeconds:F0} s");
        Audit(dataDir, faults, Fault, "after the fuzzing", potsEmpty: false);

        // ---- money races, with kill -9 in the middle
        var races = new Races(server, vips, plain, Fault);
        var kills = 0;
        for (var k = 0; k < o.Kills && clock.Elapsed < budget; k++)
        {
            // Each kill cuts the sessions, so they are opened again here. A failed attempt isn't
            // reported; that peer's sends in the coming round are then dropped.
            foreach (var p in peers)
                if (!p.Open) await p.ConnectAsync(server);
            // Deliberately not awaited, so that the round is still running when the kill comes.
            var racing = races.RunAsync(rng, "SPARE" + k);
            // The kill follows after 150 to 1,499 ms, or earlier if the round finishes first.
            await Task.WhenAny(racing, Task.Delay(rng.Next(150, 1500)));
            // Must come before KillAsync, after which a dead server is expected and would be
            // reported as a fault.
            if (!server.Alive) Fault("the server died during the money races (exit " + server.ExitCode + ")");
            // Returns once the process has exited, so the next start finds the ports and the data
            // directory released by it.
            await server.KillAsync();
            kills++;
            // The old round gets up to 60 s to wind down before the restart, so that its tasks
            // don't run on beside the next round.
            try { await racing.WaitAsync(TimeSpan.FromSeconds(60)); }
            catch (Exception) { /* requests cut by the kill */ }
            await server.StartAsync();
            Audit(dataDir, faults, Fault, $"after kill {kills}", potsEmpty: true);
        }
        foreach (var p in peers)
            if (!p.Open) await p.ConnectAsync(server);
        await races.RunAsync(rng, "SPARE" + o.Kills);
        log.WriteLine($"races: {races.Attempts} money requests ({races.EscapesRefused} escapes from a running round refused), {kills} kills, {clock.Elapsed.TotalSeconds:F0} s");

        // Peers close while the server can still answer the handshake. The server then stops
        // before the last audit and before ErrorLines is read, so what it writes while stopping is
        // covered by both.
        foreach (var p in peers) await p.DisposeAsync();
        await server.DisposeAsync();
        Audit(dataDir, faults, Fault, "at the end", potsEmpty: true);
        if (server.ErrorLines > 0) Fault($"the server logged {server.ErrorLines} error lines");

        log.WriteLine();
        log.WriteLine($"messages tried: {framesSent} frames + {requests} HTTP requests + {races.Attempts} money requests");
        log.WriteLine($"kills survived: {kills} (ledger checked after each restart)");
        log.WriteLine($"faults found: {faults.Count}");
        foreach (var f in faults.Distinct().Take(50)) log.WriteLine("  " + f);
        // Only a temporary directory made by this run is deleted, and only without faults; a
        // directory given with --data-dir stays.
        if (o.DataDir is null && faults.Count == 0) Directory.Delete(dataDir, true);
        return faults.Count == 0 ? 0 : 1;
    }

    private static void Audit(string dataDir, List<string> faults, Action<string> fault, string when, bool potsEmpty)
    {
        foreach (var f in LedgerAudit.Check(dataDir, 3, potsEmpty)) fault($"ledger {when}: {f}");
    }

    private static string FindService()
    {
        // Climbs from the program's own directory until one holds Quorvin.sln, so the current
        // directory doesn't matter.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Quorvin.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("run from the repository, or pass --service");
        // Release is tried first; a Debug build is used only when there is no Release one.
        foreach (var config in new[] { "Release", "Debug" })
        {
            var dll = Path.Combine(dir.FullName, "src", "Quorvin.Service", "bin", config, "net10.0", "quorvin-server.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new InvalidOperationException("build src/Quorvin.Service first (tools/soak.sh does), or pass --service");
    }

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop doesn't read that value as an option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            // NumberStyles.None takes digits only: "-5", "1,000" and a number too large for an int
            // are refused.
            int Count() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n
                : throw new ArgumentException(args[i] + " takes a whole number");
            switch (args[i])
            {
                case "--seconds": o.Seconds = Count(); break;
                case "--frames": o.Frames = Count(); break;
                case "--requests": o.Requests = Count(); break;
                case "--kills": o.Kills = Count(); break;
                case "--peers": o.Peers = Count(); break;
                case "--seed": o.Seed = Count(); break;
                case "--service": o.Service = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                // Main catches this, prints the usage line and returns 2.
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        return o;
    }
}
