/*
 * Checks how address switches become a server choice, and that the default start works as a whole.
 * The choice tests run in memory: arguments pass through DesktopOptions.Parse and then
 * ServerChoice.From, which hands back either a choice or an error text. The window test starts the
 * built quorvin.dll as a child process on the shared X display and judges it by exit code, printed
 * text and the files it leaves. Without a display that test is skipped.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Quorvin.Desktop.Tests;

public class ServerChoiceTests
{
    /// <summary>
    /// For addresses that must be accepted: a refusal fails on the error assertion, which shows the
    /// message, before the missing choice is used.
    /// </summary>
    private static ServerChoice Choose(params string[] args)
    {
        var (o, _) = DesktopOptions.Parse(args);
        var (choice, error) = ServerChoice.From(o!);
        Assert.Null(error);
        return choice!;
    }

    /// <summary>
    /// The API base is the server's port plus one, so 5555 gives 5556 and 8443 gives 8444. The
    /// secure scheme carries over (https gives wss), and a ws address ending in /ws yields the same
    /// three bases as its http form.
    /// </summary>
    [Theory]
    [InlineData("http://10.1.2.3:5555", "ws://10.1.2.3:5555/ws", "http://10.1.2.3:5556", "http://10.1.2.3:5555")]
    [InlineData("ws://127.0.0.1:5555/ws", "ws://127.0.0.1:5555/ws", "http://127.0.0.1:5556", "http://127.0.0.1:5555")]
    [InlineData("https://game.example:8443", "wss://game.example:8443/ws", "https://game.example:8444", "https://game.example:8443")]
    public void ServerAddressGivesTheThreeBases(string server, string ws, string api, string login)
    {
        var a = Choose("--server", server).Remote();
        Assert.Equal((ws, api, login), (a.WsUrl, a.HttpUrl, a.LoginUrl));
    }

    [Fact]
    public void ApiAddressCanBeNamedAndNoServerMeansEmbedded()
    {
        // A named API address replaces the port-plus-one rule, which would give port 2 here, and
        // its trailing slash is dropped.
        Assert.Equal("http://h:9000", Choose("--server", "http://h:1", "--api", "http://h:9000/").Remote().HttpUrl);
        Assert.True(Choose().Embedded);
        Assert.False(Choose("--server", "http://h:1").Embedded);
    }

    [Theory]
    [InlineData("--server", "ftp://h:1")]
    [InlineData("--server", "not a url")]
    [InlineData("--api", "ws://h:1")]
    public void BadAddressesAreRefused(string flag, string value)
    {
        // Parsing keeps the address as plain text, so the refusal has to come from
        // ServerChoice.From. The last row has no --server at all: a bad --api is refused even
        // then.
        var (o, _) = DesktopOptions.Parse([flag, value]);
        var (choice, error) = ServerChoice.From(o!);
        Assert.Null(choice);
        Assert.Contains(flag, error);
    }
}

/// <summary>The default start: the embedded server on loopback and the sign-in screen in a real window.</summary>
public sealed class GameWindowTests(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    [SkippableFact]
    public void DefaultStartHostsTheServerAndShowsTheSignInScreen()
    {
        Skip.If(display.Display is null, $"No X display for the window test: {display.Problem}");
        var dir = Directory.CreateTempSubdirectory("quorvin-game-");
        try
        {
            var shot = Path.Combine(dir.FullName, "login.png");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "quorvin.dll"), "--data-dir", Path.Combine(dir.FullName, "data"),
                         "--screenshot", shot, "--after", "1" })
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Display;
            using var p = Process.Start(psi)!;
            // Both pipes are drained before the wait, because a child that fills an unread pipe
            // blocks and would never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the window did not exit"); }
            var text = stdout.Result + stderr.Result;
            output.WriteLine(text);
            Assert.True(p.ExitCode == 0, text);
            // The expected text stops before the port, so the test holds whichever port the server
            // took.
            Assert.Contains("Embedded server on http://127.0.0.1:", text);
            Assert.True(File.Exists(shot), text);
            // The server keeps its data inside the data folder it was given.
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir.FullName, "data", "server")));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
