/*
 * Checks the log file's format and size limit, the routing of log calls to file and console, and
 * that a server pong is not logged. LogFile does the writing, and Logged.ToFile makes one file the
 * target of Logged and CoreLog alike. That target and the console are process-wide state, so the
 * routing test puts both back in a finally block.
 */
using Quorvin.Tests.Net;

namespace Quorvin.Tests.Platform;

public class LogFileTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("quorvin-log-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void Lines_carry_time_and_level_and_a_full_file_is_kept_once_aside()
    {
        var log = new LogFile(LogFile.PathIn(_dir.FullName), maxBytes: 400);
        log.Write(LogLevel.Error, "first\nsecond line");
        log.Write(LogLevel.Info, "plain");
        var lines = File.ReadAllLines(log.Path);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z ERROR first$", lines[0]);
        Assert.Equal("    second line", lines[1]);
        // Level names are padded to five characters: INFO is followed by two spaces, ERROR by one.
        // The further lines of a message are indented by four spaces instead of getting a time.
        Assert.EndsWith(" INFO  plain", lines[2]);

        // These lines bring the total to about 860 bytes, more than two files of 400 can hold, so
        // the log is set aside at least twice and both files must still fit the limit.
        for (var i = 0; i < 20; i++) log.Write(LogLevel.Warning, "line " + i);
        Assert.True(new FileInfo(log.Path).Length <= 400);
        Assert.True(File.Exists(log.Path + ".1"));
        Assert.True(new FileInfo(log.Path + ".1").Length <= 400);
        Assert.EndsWith("WARN  line 19", File.ReadAllLines(log.Path)[^1]);
    }

    [Fact]
    public void Logged_writes_to_its_file_and_not_to_the_console_unless_asked()
    {
        var previous = Console.Error;
        var console = new StringWriter();
        Console.SetError(console);
        var file = new LogFile(Path.Combine(_dir.FullName, "a.log"));
        try
        {
            Logged.ToFile(file, echo: false);
            Logged.Log("quiet one", LogLevel.Warning);
            CoreLog.Error("core one");
            Logged.ToFile(file, echo: true);
            Logged.Info("loud one");
        }
        finally
        {
            Console.SetError(previous);
            // Drops the writer for this test's file, whose folder is deleted in Dispose, so later
            // log calls do not go there.
            Logged.Writer = (_, _) => { };
        }
        var text = File.ReadAllText(file.Path);
        Assert.Contains("WARN  quiet one", text);
        Assert.Contains("ERROR core one", text);
        Assert.Contains("INFO  loud one", text);
        Assert.DoesNotContain("quiet one", console.ToString());
        Assert.Contains("loud one", console.ToString());
    }

    [Fact]
    public void A_server_pong_leaves_no_line_in_the_log()
    {
        var f = new NetFixture();
        var s = f.Open();
        // Capturing starts after the connection is opened, so lines logged while opening do not
        // count.
        using var capture = Logged.Capture();
        var pong = "{\"Command\":" + Commands.SERVER_PONG + ",\"Success\":true,\"Header\":{\"sid\":\"x\"}}";
        f.Feed(s, pong);
        f.Feed(s, pong);
        Assert.Empty(capture.Lines);
    }
}
