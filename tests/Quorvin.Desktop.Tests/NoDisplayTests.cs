/*
 * Tests the display check at two levels. The first test calls DisplayCheck.Missing with a made-up
 * environment and a made-up answer to whether the display opens; the second starts the real
 * program with no usable display and reads its exit code and output. On systems other than Linux
 * both return early and count as passed.
 */
using System.Diagnostics;

namespace Quorvin.Desktop.Tests;

/// <summary>Started where no window can open, the program says so and ends with 1 instead of crashing.</summary>
public sealed class NoDisplayTests
{
    /// <summary>
    /// Columns are DISPLAY, WAYLAND_DISPLAY, whether the display opens, and the expected message,
    /// null meaning none. Empty variables count as unset. In the last row opening fails yet no
    /// message is due, since only a Wayland display is named.
    /// </summary>
    public static TheoryData<string?, string?, bool, string?> Environments => new()
    {
        { null, null, true, DisplayCheck.NoDisplay },
        { "", "", true, DisplayCheck.NoDisplay },
        { ":7", null, false, string.Format(DisplayCheck.CannotOpen, ":7") },
        { ":7", null, true, null },
        { null, "wayland-0", false, null },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void A_display_is_needed_and_must_answer(string? x, string? wayland, bool opens, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, DisplayCheck.Missing(k => env.GetValueOrDefault(k), _ => opens));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":5987")]
    public async Task The_program_ends_with_a_message_and_code_one(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "quorvin.dll"));
        psi.ArgumentList.Add("--showcase");
        // The child inherits this process's environment, so a Wayland session on the test machine
        // would otherwise satisfy the check.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw; }
        Assert.Equal(DisplayCheck.ExitCode, p.ExitCode);
        Assert.Contains("No display found", await stderr + await stdout);
    }
}
