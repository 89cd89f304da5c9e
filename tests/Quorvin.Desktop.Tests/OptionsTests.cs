/*
 * Covers what the desktop program settles before or beside drawing: command line parsing, key
 * mapping, glyph coverage and the demo's data folder. DesktopOptions.Parse returns options or an
 * error text, and the tests pin down which input leads to which. The demo tests follow the parsed
 * options into RoundDemo.WithDataDir, whose out value is later given to RemoveDataDir. No window
 * is opened here.
 */
using Quorvin.Desktop.Gfx;
using Quorvin.Desktop.Input;
using Quorvin.Ui;
using System.Numerics;

namespace Quorvin.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Defaults_and_known_switches()
    {
        var (o, err) = DesktopOptions.Parse(["--showcase", "--screenshot", "a.png", "--after", "0.5", "--data-dir", "d", "--size", "800x600"]);
        Assert.Null(err);
        Assert.True(o!.Showcase);
        // Relative paths come back absolute, so the expected value is resolved against the same
        // current directory.
        Assert.Equal(Path.GetFullPath("a.png"), o.ScreenshotPath);
        Assert.Equal(0.5, o.ScreenshotAfterSeconds);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal((800, 600), (o.Width, o.Height));

        var (d, _) = DesktopOptions.Parse([]);
        Assert.Equal((1280, 720, 2.0, false), (d!.Width, d.Height, d.ScreenshotAfterSeconds, d.Showcase));
    }

    [Fact]
    public void Start_up_switches_and_the_replay_link_are_kept_for_other_start_up_code()
    {
        // These switches are not read through properties of their own but from Extra, keyed by the
        // switch with its dashes and holding the raw text that followed.
        var (o, err) = DesktopOptions.Parse(["--server", "ws://127.0.0.1:5555", "--demo", "dir", "--goto", "https://h/replay?id=1-a"]);
        Assert.Null(err);
        Assert.Equal("ws://127.0.0.1:5555", o!.Extra["--server"]);
        Assert.Equal("dir", o.Extra["--demo"]);
        Assert.Equal("https://h/replay?id=1-a", o.Extra["--goto"]);

        // A switch is not taken as the value of the one before it: --goto is followed by
        // --chat-demo and so is stored with null, while the link becomes the value of --chat-demo.
        var (bare, _) = DesktopOptions.Parse(["--goto", "--chat-demo", "https://h/replay?id=1-a"]);
        Assert.Null(bare!.Extra["--goto"]);
        Assert.Equal("https://h/replay?id=1-a", bare.Extra["--chat-demo"]);
        // The size uses up 800x600, which leaves the link standing alone; a lone link is stored as
        // a key of Extra, not as a value.
        var (link, _) = DesktopOptions.Parse(["--size", "800x600", "https://h/replay?id=1-a"]);
        Assert.True(link!.Extra.ContainsKey("https://h/replay?id=1-a"));
        var (scheme, schemeError) = DesktopOptions.Parse(["quorvin://replay?id=1-a"]);
        Assert.True(scheme is not null, schemeError);
        Assert.True(scheme.Extra.ContainsKey("quorvin://replay?id=1-a"));
    }

    /// <summary>
    /// The first string is what the error must name, the rest is the command line. In the last two
    /// rows a valid argument comes along, and the message must still point at the bad one.
    /// </summary>
    [Theory]
    [InlineData("--sever", "--sever", "http://127.0.0.1:5555")]
    [InlineData("--flag", "--flag")]
    [InlineData("-x", "--showcase", "-x")]
    [InlineData("two", "https://a/replay?id=1", "two")]
    public void Unknown_switches_are_refused_with_the_usage(string named, params string[] args)
    {
        var (o, err) = DesktopOptions.Parse(args);
        Assert.Null(o);
        Assert.Contains(named, err);
        Assert.EndsWith(DesktopOptions.Usage, err);
    }

    /// <summary>
    /// A null value marks a switch that takes none; otherwise the pair is looked up as one piece,
    /// such as "--size &lt;WxH&gt;". The rows are kept by hand, so a new switch is covered only
    /// once it has a row here.
    /// </summary>
    [Theory]
    [InlineData("--server", "URL")]
    [InlineData("--api", "URL")]
    [InlineData("--data-dir", "DIR")]
    [InlineData("--demo", "DIR")]
    [InlineData("--screenshot", "FILE")]
    [InlineData("--after", "SECONDS")]
    [InlineData("--goto", "STEP")]
    [InlineData("--size", "WxH")]
    [InlineData("--showcase", null)]
    [InlineData("--widgets", null)]
    [InlineData("--table-demo", "NAME")]
    [InlineData("--chat-demo", "NAME")]
    [InlineData("--social-demo", "NAME")]
    [InlineData("--history-demo", "NAME")]
    [InlineData("--capture-demo", "STEP")]
    [InlineData("--coach-demo", "NAME")]
    [InlineData("--help", null)]
    public void Every_switch_is_in_the_usage(string name, string? value) =>
        Assert.Contains(value is null ? name : $"{name} <{value}>", DesktopOptions.Usage);

    /// <summary>
    /// The rows cover a missing value, a negative or non-numeric time, a size that is too small and
    /// one that is no size. The error must name the switch, which is the first argument.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--after", "-1")]
    [InlineData("--after", "x")]
    [InlineData("--data-dir")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "wide")]
    public void Wrong_values_are_refused(params string[] args)
    {
        var (o, err) = DesktopOptions.Parse(args);
        Assert.Null(o);
        Assert.Contains(args[0], err);
    }

    /// <summary>
    /// Pause stands for a key the toolkit has no use for: it maps to Key.None instead of failing.
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Tab, Key.Tab)]
    [InlineData(Raylib_cs.KeyboardKey.Enter, Key.Return)]
    [InlineData(Raylib_cs.KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(Raylib_cs.KeyboardKey.Left, Key.Left)]
    [InlineData(Raylib_cs.KeyboardKey.Z, Key.Z)]
    [InlineData(Raylib_cs.KeyboardKey.Seven, Key.D7)]
    [InlineData(Raylib_cs.KeyboardKey.F12, Key.F12)]
    [InlineData(Raylib_cs.KeyboardKey.LeftControl, Key.LeftCtrl)]
    [InlineData(Raylib_cs.KeyboardKey.Pause, Key.None)]
    public void Window_keys_map_to_the_toolkit_keys(Raylib_cs.KeyboardKey from, Key to) =>
        Assert.Equal(to, RaylibInput.Map(from));

    [Fact]
    public void Every_vietnamese_letter_is_in_the_glyph_set()
    {
        const string text = "ÀÁẢÃẠĂẰẮẲẴẶÂẦẤẨẪẬĐÈÉẺẼẸÊỀẾỂỄỆÌÍỈĨỊÒÓỎÕỌÔỒỐỔỖỘƠỜỚỞỠỢÙÚỦŨỤƯỪỨỬỮỰỲÝỶỸỴ" +
                            "àáảãạăằắẳẵặâầấẩẫậđèéẻẽẹêềếểễệìíỉĩịòóỏõọôồốổỗộơờớởỡợùúủũụưừứửữựỳýỷỹỵ♠♥♦♣…“”–—₫";
        // Going by rune checks whole code points, which is the unit Glyphs.Covers takes, and the
        // failure names the missing character.
        foreach (var r in text.EnumerateRunes()) Assert.True(Glyphs.Covers(r.Value), $"missing {r}");
    }
}

public class DemoOptionsTests
{
    [Fact]
    public void The_demo_without_a_data_folder_gets_a_temporary_one_and_leaves_it_behind_at_the_end()
    {
        var (o, _) = DesktopOptions.Parse(["--demo", "shots"]);
        // The out value is the folder to remove afterwards; it is null when none was created, as
        // the next test shows.
        var demo = Demo.RoundDemo.WithDataDir(o!, out var temporary);
        try
        {
            Assert.NotNull(temporary);
            Assert.Equal(temporary, demo.DataDir);
            Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), temporary);
            // Resolving null gives the folder used when none is named, and a demo run must not
            // land there.
            Assert.NotEqual(AppFolders.Resolve(null), AppFolders.Resolve(demo.DataDir));
            Assert.True(Directory.Exists(temporary));
            // A file is left inside so that the removal below has to cope with a folder that is
            // not empty.
            File.WriteAllText(Path.Combine(temporary!, "prefs"), "x");
        }
        finally
        {
            Demo.RoundDemo.RemoveDataDir(temporary);
        }
        Assert.False(Directory.Exists(temporary));
    }

    /// <summary>
    /// A temporary folder needs --demo without --data-dir. The first row has both switches, the
    /// other two have no demo, so each must give back equal options and no folder to remove.
    /// </summary>
    [Theory]
    [InlineData("--demo", "shots", "--data-dir", "mine")]
    [InlineData("--showcase")]
    [InlineData("--data-dir", "mine")]
    public void A_given_data_folder_or_no_demo_keeps_the_options(params string[] args)
    {
        var (o, _) = DesktopOptions.Parse(args);
        var same = Demo.RoundDemo.WithDataDir(o!, out var temporary);
        Assert.Null(temporary);
        Assert.Equal(o, same);
    }
}
