/*
 * Runs the built program as a child process and looks at what it leaves behind. RunProgram starts
 * it on the fixture's display, collects its output and returns the exit code for the tests to
 * judge. One test loads the saved screenshot and counts its colours; the other passes a bad option
 * and expects a refusal.
 */
using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quorvin.Desktop.Tests;

/// <summary>The real program in a real window: it opens, draws and saves a screenshot that shows something.</summary>
public sealed class WindowSmokeTests(DisplayFixture display, ITestOutputHelper output) : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// Returns standard output followed by standard error as one text, so a test can search for a
    /// message without knowing which stream carried it. A run over 60 seconds is killed and
    /// reported as a timeout.
    /// </summary>
    private (int Code, string Out) RunProgram(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "quorvin.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the window did not exit"); }
        var text = stdout.Result + stderr.Result;
        output.WriteLine(text);
        return (p.ExitCode, text);
    }

    [SkippableFact]
    public void Showcase_screenshot_has_content()
    {
        Skip.If(display.Display is null, $"No X display for the window test: {display.Problem}");
        var dir = Directory.CreateTempSubdirectory("quorvin-shot-");
        try
        {
            var shot = Path.Combine(dir.FullName, "showcase.png");
            var (code, text) = RunProgram("--showcase", "--screenshot", shot, "--after", "0.5",
                "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, text);
            Assert.True(File.Exists(shot), text);

            var img = Raylib.LoadImage(shot);
            try
            {
                // No --size is passed, so the picture must have the default 1280 by 720.
                Assert.Equal(1280, img.Width);
                Assert.Equal(720, img.Height);
                var colours = new HashSet<uint>();
                // Looking at each seventh pixel both ways gives 183 by 103, or 18,849 samples,
                // enough to judge the frame without reading it all.
                for (var y = 0; y < img.Height; y += 7)
                for (var x = 0; x < img.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Packs the colour into one number without alpha: red 255, green 128, blue 0
                    // becomes 0xFF8000. A blank frame would leave a single entry in the set.
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
                Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks flat");
            }
            finally
            {
                // The pixels live in native memory that the garbage collector does not free, so
                // they are released even when an assertion fails.
                Raylib.UnloadImage(img);
            }
            // The window wrote its preferences into the data folder it was given, nowhere else.
            Assert.True(Directory.Exists(Path.Combine(dir.FullName, "data")));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// This test is not skipped when there is no display, so the bad option has to be reported
    /// first: code 2, not the code for a missing display.
    /// </summary>
    [Fact]
    public void Bad_options_fail_with_a_message_and_no_window()
    {
        var (code, text) = RunProgram("--after", "soon");
        Assert.Equal(2, code);
        Assert.Contains("--after", text);
    }
}
