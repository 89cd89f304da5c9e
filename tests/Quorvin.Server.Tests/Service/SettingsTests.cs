/*
 * Exercises the path from switches, environment variables and a JSON file to either a
 * ServiceSettings object or an exit code with an error text. Every case goes through the Load
 * helper, which hands ServerCommand a dictionary in place of the environment and captures both
 * output writers. The File helper writes the JSON into a directory owned by the test instance;
 * xUnit creates one instance per case, and Dispose removes the directory with its contents. The
 * data tables hold the precedence rows, the refused inputs and the capacity switches that the
 * theories run through.
 */
using Quorvin.Service.CommandLine;
using Quorvin.Service.Settings;

namespace Quorvin.Server.Tests.Service;

/// <summary>The service's settings: file, then environment, then command line, each naming where a bad value came from.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvin-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The name hides System.IO.File within this class, hence the full name in the body. A second
    /// call in the same test overwrites the first file, so load the first one before writing
    /// another.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(_dir, "server.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// A variable missing from the dictionary is looked up as null, which stands for unset. The
    /// caller gets both the settings and the captured text, so an assertion can show the error when
    /// a load fails unexpectedly.
    /// </summary>
    private static (ServiceSettings? Settings, int Exit, string Out, string Err) Load(string[] args, Dictionary<string, string> env)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (settings, exit) = new ServerCommand().Load(args, name => env.GetValueOrDefault(name), output, error);
        return (settings, exit, output.ToString(), error.ToString());
    }

    /// <summary>
    /// In the second row the file says port 7001 and public true, while the environment says 7101
    /// and false; with no switches the result is 7101 and false, and the untouched settings fall
    /// back to 5556 and "data". The fourth row also shows that JSON keys ignore case and that a
    /// bare --public means true.
    /// </summary>
    public static TheoryData<string, string[], string[], int, int, bool, string> Layers => new()
    {
        // file, environment (NAME=VALUE), switches, expected port, api port, public, data dir
        { """{"port": 7001, "api-port": 7002, "data-dir": "/srv/a"}""", [], [], 7001, 7002, false, "/srv/a" },
        { """{"port": 7001, "public": true}""", ["QUORVIN_PORT=7101", "QUORVIN_PUBLIC=false"], [], 7101, 5556, false, "data" },
        { """{"port": 7001}""", ["QUORVIN_PORT=7101"], ["--port", "7201"], 7201, 5556, false, "data" },
        { """{"Data-Dir": "/srv/a"}""", ["QUORVIN_DATA_DIR=/srv/b"], ["--public"], 5555, 5556, true, "/srv/b" },
        { """{"public": true}""", ["QUORVIN_PUBLIC=0"], ["--public", "true"], 5555, 5556, true, "data" },
        { "{}", ["QUORVIN_API_PORT=0"], ["--data-dir", "/srv/c"], 5555, 0, false, "/srv/c" },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void The_command_line_beats_the_environment_which_beats_the_file(string json, string[] env, string[] args,
        int port, int apiPort, bool listenEverywhere, string dataDir)
    {
        // The limit of 2 cuts at the first equals sign only, so a value may itself contain one.
        var vars = env.Select(e => e.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        vars["QUORVIN_CONFIG"] = File(json);
        var (settings, exit, _, err) = Load(args, vars);
        Assert.True(settings is not null, err);
        Assert.Equal(0, exit);
        Assert.Equal(port, settings.Server.Port);
        Assert.Equal(apiPort, settings.Server.ApiPort);
        Assert.Equal(listenEverywhere, settings.Server.ListenOnAllInterfaces);
        Assert.Equal(dataDir, settings.Server.DataDir);
        Assert.Equal(vars["QUORVIN_CONFIG"], settings.ConfigFile);
    }

    [Fact]
    public void A_list_from_a_higher_layer_replaces_the_lower_one_whole()
    {
        var file = File("""{"gift-code": ["FILE1:100:1", "FILE2:100:1"], "test-card": ["VT:1:2:10000"]}""");
        // A list variable is split at commas and the blank after the comma is dropped, giving the
        // codes ENV1 and ENV2. FILE1 and FILE2 must not appear beside them.
        var (fromEnv, _, _, _) = Load(["--config", file], new() { ["QUORVIN_GIFT_CODE"] = "ENV1:5:1, ENV2:5:2" });
        Assert.Equal(["ENV1", "ENV2"], fromEnv!.Server.Bank.GiftCodes.Select(g => g.Code));
        // Replacement works per setting: the environment names no test cards, so the file's single
        // card stays.
        Assert.Single(fromEnv.Server.Bank.TestCards);

        // A repeated switch adds to its own layer, so both CLI codes survive while those of the
        // two lower layers vanish.
        var (fromArgs, _, _, _) = Load(["--config", file, "--gift-code", "CLI1:7:1", "--gift-code", "CLI2:7:1"],
            new() { ["QUORVIN_GIFT_CODE"] = "ENV1:5:1" });
        Assert.Equal(["CLI1", "CLI2"], fromArgs!.Server.Bank.GiftCodes.Select(g => g.Code));
    }

    /// <summary>
    /// The last column is a piece of text the error must contain: a switch, a variable, a quoted
    /// JSON key, a file name or the expected format. For example, "VT:1:2" has three parts where
    /// four are needed, so the error must spell out TYPE:PIN:SERIAL:VALUE. The key "api_port" is
    /// refused because JSON keys use hyphens.
    /// </summary>
    public static TheoryData<string, string[], Dictionary<string, string>, string> Refusals => new()
    {
        // file, switches, environment, what the error must name
        { "{}", ["--sever", "http://x"], new(), "--sever" },
        { "{}", ["stray"], new(), "stray" },
        { """{"api_port": 1}""", [], new(), "unknown setting \"api_port\"" },
        { """{"port": "many"}""", [], new(), "\"port\"" },
        { "{ not json", [], new(), "server.json" },
        { "{}", [], new() { ["QUORVIN_PORT"] = "70000" }, "QUORVIN_PORT" },
        { "{}", ["--log-format", "xml"], new(), "--log-format" },
        { "{}", ["--test-card", "VT:1:2"], new(), "TYPE:PIN:SERIAL:VALUE" },
        { "{}", [], new() { ["QUORVIN_NO_BOTS"] = "maybe" }, "QUORVIN_NO_BOTS" },
        { "{}", ["--password-iterations", "500"], new(), "--password-iterations" },
        { """{"password-iterations": "lots"}""", [], new(), "\"password-iterations\"" },
        { "{}", ["--allowed-origin", "javascript:alert(1)"], new(), "--allowed-origin" },
        { "{}", ["--max-sessions", "0"], new(), "--max-sessions" },
        { "{}", ["--min-worker-threads", "-3"], new(), "--min-worker-threads" },
    };

    /// <summary>
    /// Null means that no limit is set. A pool minimum of 0 is accepted and comes out as null,
    /// whereas the refusal table rejects 0 sessions and a minimum of -3.
    /// </summary>
    public static TheoryData<string[], int?, int?> Capacity => new()
    {
        // switches, sessions cap, pool minimum
        { [], null, null },
        { ["--max-sessions", "5000", "--min-worker-threads", "64"], 5000, 64 },
        { ["--min-worker-threads", "0"], null, null },
    };

    [Theory]
    [MemberData(nameof(Capacity))]
    public void The_session_cap_and_the_pool_minimum_reach_the_server_options(string[] args, int? sessions, int? workers)
    {
        var (settings, _, _, err) = Load(args, new() { ["QUORVIN_CONFIG"] = File("{}") });
        Assert.True(settings is not null, err);
        Assert.Equal(sessions, settings.Server.MaxSessions);
        Assert.Equal(workers, settings.Server.MinWorkerThreads);
    }

    [Fact]
    public void Password_iterations_and_allowed_origins_reach_the_server_options()
    {
        var (settings, exit, _, err) = Load(["--password-iterations", "900000", "--allowed-origin", "https://Play.Example.com/"],
            new() { ["QUORVIN_CONFIG"] = File("{}") });
        Assert.True(settings is not null, err);
        Assert.Equal(0, exit);
        Assert.Equal(900_000, settings.Server.PasswordIterations);
        // The origin is stored in lower case without its trailing slash, the form in which
        // browsers send the Origin header.
        Assert.Equal(["https://play.example.com"], settings.Server.AllowedOrigins);
        var (defaults, _, _, _) = Load([], new() { ["QUORVIN_CONFIG"] = File("{}") });
        Assert.Equal(600_000, defaults!.Server.PasswordIterations);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_input_is_a_usage_error_naming_its_source(string json, string[] args, Dictionary<string, string> env, string named)
    {
        env["QUORVIN_CONFIG"] = File(json);
        var (settings, exit, _, err) = Load(args, env);
        Assert.Null(settings);
        Assert.Equal(ServerCommand.UsageError, exit);
        Assert.Contains(named, err);
    }

    [Fact]
    public void A_bad_secret_is_named_by_its_source_without_its_value()
    {
        // Every setting marked Secret must reject this text, here through its unknown key. A new
        // secret setting that accepts it would fail the null check below, and would need a bad
        // value of its own.
        const string secret = "Host=db;Password=hunter2-secret;Bogus Key=1";
        foreach (var secretSetting in SettingsTable.All.Where(s => s.Secret))
        {
            var (settings, exit, output, err) = Load([], new()
            {
                ["QUORVIN_CONFIG"] = File("{}"),
                [secretSetting.Variable] = secret,
            });
            Assert.Null(settings);
            Assert.Equal(ServerCommand.UsageError, exit);
            Assert.Contains(secretSetting.Variable, err);
            // Both writers are searched, for a fragment instead of the whole text, so a partly
            // quoted value is caught too.
            Assert.DoesNotContain("hunter2", err + output);
        }
    }

    [Fact]
    public void An_unknown_switch_shows_the_usage_and_a_named_settings_file_must_exist()
    {
        var (_, _, _, err) = Load(["--sever", "x"], new());
        Assert.Contains("Usage:", err);
        Assert.Contains("--data-dir", err);

        // The path lies inside the test's own directory, where nothing creates it, so the load
        // must fail and name the full path.
        var missing = Path.Combine(_dir, "nowhere.json");
        var (settings, exit, _, noFile) = Load(["--config", missing], new());
        Assert.Null(settings);
        Assert.Equal(ServerCommand.UsageError, exit);
        Assert.Contains(missing, noFile);
    }

    [Fact]
    public void Help_lists_every_setting_with_its_switch_and_variable()
    {
        var (settings, exit, output, _) = Load(["--help"], new());
        Assert.Null(settings);
        Assert.Equal(0, exit);
        foreach (var s in SettingsTable.All.Append(SettingsTable.Config))
        {
            // The blank after the switch stops it from matching a longer switch that begins the
            // same way. The variable must stand on that same line.
            var line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(s.Switch + " ", StringComparison.Ordinal));
            Assert.True(line is not null, $"{s.Switch} missing from the usage");
            Assert.Contains(s.Variable, line);
        }
    }

    [Fact]
    public void Service_defaults_apply_when_nothing_is_set()
    {
        // Pointing the config variable at an empty object leaves the file layer with nothing to
        // say, so the values checked below are the defaults.
        var (settings, _, _, err) = Load([], new() { ["QUORVIN_CONFIG"] = File("{}") });
        Assert.True(settings is not null, err);
        Assert.Equal(5555, settings.Server.Port);
        Assert.Equal("data", settings.Server.DataDir);
        Assert.Equal(TimeSpan.FromSeconds(30), settings.Server.DrainTimeout);
        Assert.Equal(LogFormat.Text, settings.LogFormat);
        Assert.NotNull(settings.Server.BotDelay);
        Assert.False(settings.Server.DurableCommits);
        // --memory shows up as a null data directory and --no-bots as a null bot delay. Drain
        // seconds may be fractional, and the log format is read without regard to case.
        var (memory, _, _, _) = Load(["--memory", "--no-bots", "--durable-commits", "--drain-seconds", "2.5", "--log-format", "JSON"],
            new() { ["QUORVIN_CONFIG"] = File("{}") });
        Assert.Null(memory!.Server.DataDir);
        Assert.Null(memory.Server.BotDelay);
        Assert.True(memory.Server.DurableCommits);
        Assert.Equal(TimeSpan.FromSeconds(2.5), memory.Server.DrainTimeout);
        Assert.Equal(LogFormat.Json, memory.LogFormat);
    }
}
