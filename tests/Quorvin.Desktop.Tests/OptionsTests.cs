using Quorvin.Desktop.Gfx;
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
        Assert.Equal(Path.GetFullPath("a.png"), o.ScreenshotPath);
        Assert.Equal(0.5, o.ScreenshotAfterSeconds);
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal((800, 600), (o.Width, o.Height));

        var (d, _) = DesktopOptions.Parse([]);
        Assert.Equal((1280, 720, 2.0, false), (d!.Width, d.Height, d.ScreenshotAfterSeconds, d.Showcase));
    }

    [Fact]
    public void Unknown_switches_are_kept_for_other_start_up_code()
    {
        var (o, err) = DesktopOptions.Parse(["--server", "ws://127.0.0.1:5555", "--demo", "dir", "--flag"]);
        Assert.Null(err);
        Assert.Equal("ws://127.0.0.1:5555", o!.Extra["--server"]);
        Assert.Equal("dir", o.Extra["--demo"]);
        Assert.Null(o.Extra["--flag"]);
    }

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

    [Theory]
    [InlineData(1280, 720, 1280f / 1920, 0, 0)]
    [InlineData(1920, 1080, 1, 0, 0)]
    [InlineData(1000, 1000, 1000f / 1920, 0, (1000 - 1080 * 1000f / 1920) / 2)]
    [InlineData(2000, 720, 720f / 1080, (2000 - 1920 * 720f / 1080) / 2, 0)]
    public void Canvas_is_scaled_uniformly_and_centred(int w, int h, float scale, float ox, float oy)
    {
        var b = Letterbox.Fit(w, h);
        Assert.Equal(scale, b.Scale, 4);
        Assert.Equal(ox, b.OffsetX, 2);
        Assert.Equal(oy, b.OffsetY, 2);
        var design = new Vector2(300, 500);
        var back = b.ToDesign(b.ToScreen(design));
        Assert.Equal(design.X, back.X, 2);
        Assert.Equal(design.Y, back.Y, 2);
        Assert.False(b.Contains(new Vector2(ox - 2, oy - 2)));
    }

    [Fact]
    public void Every_vietnamese_letter_is_in_the_glyph_set()
    {
        const string text = "ÀÁẢÃẠĂẰẮẲẴẶÂẦẤẨẪẬĐÈÉẺẼẸÊỀẾỂỄỆÌÍỈĨỊÒÓỎÕỌÔỒỐỔỖỘƠỜỚỞỠỢÙÚỦŨỤƯỪỨỬỮỰỲÝỶỸỴ" +
                            "àáảãạăằắẳẵặâầấẩẫậđèéẻẽẹêềếểễệìíỉĩịòóỏõọôồốổỗộơờớởỡợùúủũụưừứửữựỳýỷỹỵ♠♥♦♣…“”–—₫";
        foreach (var r in text.EnumerateRunes()) Assert.True(Glyphs.Covers(r.Value), $"missing {r}");
    }
}
