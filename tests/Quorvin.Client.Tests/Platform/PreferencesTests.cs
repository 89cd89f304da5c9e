/*
 * Checks the preference stores and the choice of the settings folder. FilePreferences keeps its
 * values in one JSON file and has it written by the time a setter returns, so the tests can open a
 * second instance or parse the file straight away. A file it cannot use is set aside under
 * ".corrupt" and the store starts empty. MemoryPreferences serves to show how text and integers
 * convert into each other.
 */
using System.Text.Json;

namespace Quorvin.Tests.Platform;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_with_their_kinds()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var p = new FilePreferences(path);
        p.SetString("usernamesave", "Nguyễn Văn Ánh");
        p.SetInt("SOUND", -1);
        // The second value under the same key replaces the first, and the accents must survive the
        // file.
        p.SetString("usernamesave", "lê_thị");

        var again = new FilePreferences(path);
        Assert.Equal("lê_thị", again.GetString("usernamesave"));
        Assert.Equal(-1, again.GetInt("SOUND"));
        Assert.True(again.HasKey("SOUND"));
        Assert.False(again.HasKey("away_login"));
        Assert.Null(again.GetString("away_login"));
        // Diacritics are stored readable, and no temporary file is left behind.
        Assert.Contains("lê_thị", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Every_write_leaves_a_complete_file()
    {
        using var dir = new TempDir();
        var path = dir.File("p.json");
        var p = new FilePreferences(path);
        for (var i = 0; i < 50; i++)
        {
            // Seven keys are reused: at i = 8 the key k1 goes from 1 to 8. Parsing after each step
            // would catch a half-written file or a stale value.
            p.SetInt("k" + (i % 7), i);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            Assert.Equal(i, doc.RootElement.GetProperty("k" + (i % 7)).GetInt32());
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("p.json");
        File.WriteAllText(path, content);
        var p = new FilePreferences(path);
        Assert.False(p.HasKey("SOUND"));
        // The old content is kept unchanged for all three cases: broken text, valid JSON that is
        // not an object, and an empty file.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        p.SetInt("SOUND", 1);
        Assert.Equal(1, new FilePreferences(path).GetInt("SOUND"));
    }

    [Fact]
    public void Integers_and_text_read_across_kinds()
    {
        var p = new MemoryPreferences();
        p.SetString("n", "42");
        p.SetInt("i", 7);
        p.SetString("t", "True");
        Assert.Equal(42, p.GetInt("n"));
        Assert.Equal("7", p.GetString("i"));
        // Text that is not a number reads as null, not as 0 or 1.
        Assert.Null(p.GetInt("t"));
    }

    /// <summary>
    /// A blank option counts as not given and a relative XDG path is ignored, so both end at the
    /// .config folder under HOME.
    /// </summary>
    [Theory]
    [InlineData("/tmp/explicit", null, null, "/tmp/explicit")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/quorvin")]
    [InlineData(null, null, "/home/u", "/home/u/.config/quorvin")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.config/quorvin")]
    [InlineData("  ", "", "/home/u", "/home/u/.config/quorvin")]
    public void Settings_folder_follows_option_then_xdg_then_home(string? option, string? xdg, string? home, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, AppFolders.Resolve(option, k => env.GetValueOrDefault(k), DesktopOs.Linux, _ => null).Config);
    }
}
