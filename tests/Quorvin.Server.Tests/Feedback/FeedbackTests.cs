/*
 * Sends feedback reports through a real client session and then reads the stored result back
 * through the server's own `FeedbackService`. Accepted reports are checked for text, target,
 * reason and picture slots; refused ones must give the right message and leave the store empty.
 * Each test gets its own server, so a list with a single entry can only hold the report that test
 * sent. The derived class at the end repeats all cases on the other engine.
 */
using Microsoft.Extensions.DependencyInjection;
using Quorvin.Server.Feedback;
using Quorvin.Server.Tests.Support;

namespace Quorvin.Server.Tests.Feedback;

public class FeedbackTests : IAsyncLifetime
{
    /// <summary>The engine under the server; <see cref="FeedbackTestsOnPostgres"/> runs every case again on PostgreSQL.</summary>
    protected virtual StoreKind Engine => StoreKind.Sqlite;

    private TestServer _server = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits this first, so reports and
    /// changed settings do not carry over. `Engine` is virtual and read here, which is how a
    /// subclass switches the store.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(store: Engine);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Resolved from the running server's container, so a test can read what the server stored and
    /// adjust the limits it applies.
    /// </summary>
    private FeedbackService Service => _server.Handle.Services.GetRequiredService<FeedbackService>();

    /// <summary>
    /// The standard PNG signature followed by four filler bytes; the image is not decodable, yet
    /// reports carrying it are accepted. Its Base64 form is the `iVBORw0KGgoBAgME` used in
    /// `Refusals`.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4];
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 9, 9];
    private static string B64(byte[] b) => Convert.ToBase64String(b);

    [Fact]
    public async Task An_error_report_with_one_picture_in_the_last_slot_is_stored_with_its_slot()
    {
        await using var a = await _server.NewClientAsync();
        // Both "" and null stand for an empty slot, so the picture at index 2 must come back as
        // slot 2 and not be moved up to 0.
        var r = await a.AskAsync(Commands.BAOLOI, new { content = "Bàn bị treo", attach = new[] { "", null, B64(Jpeg) } });
        Assert.True(r.Success, r.Message);
        Assert.Equal(FeedbackService.MsgSent, r.Message);

        var stored = Assert.Single(await Service.ListAsync());
        Assert.Equal(("Bàn bị treo", (long?)null, (string?)null), (stored.Content, stored.TargetId, stored.Reason));
        var image = Assert.Single(stored.Images);
        // The client sends no type, so "image/jpeg" has to come from the picture's leading bytes.
        Assert.Equal((2, "image/jpeg"), (image.Slot, image.Mime));
        Assert.Equal(Jpeg, image.Bytes);
    }

    [Fact]
    public async Task A_player_report_keeps_the_target_and_the_reason_and_every_picture()
    {
        await using var target = await _server.NewClientAsync();
        var targetId = (await target.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;
        await using var a = await _server.NewClientAsync();
        // The target and reason fields turn the same command into a player report, which is
        // answered with `MsgReportSent` instead of `MsgSent`.
        var r = await a.AskAsync(Commands.BAOLOI, new
        {
            userId_target = targetId, feed_back_type = "Gian lận", content = "Chơi gian", attach = new[] { B64(Png), B64(Jpeg), B64(Png) },
        });
        Assert.True(r.Success, r.Message);
        Assert.Equal(FeedbackService.MsgReportSent, r.Message);
        var stored = Assert.Single(await Service.ListAsync());
        Assert.Equal(((long?)targetId, "Gian lận"), (stored.TargetId, stored.Reason));
        Assert.Equal([0, 1, 2], stored.Images.Select(i => i.Slot));
    }

    [Fact]
    public async Task A_report_with_three_full_size_pictures_fits_in_one_session_message()
    {
        await using var a = await _server.NewClientAsync();
        // Each picture is exactly 200 * 1024 = 204,800 bytes, about 273,000 characters in Base64,
        // so the message passes 800,000 characters. The filler byte differs per picture, so a
        // swapped or repeated one would fail the comparison.
        var pictures = Enumerable.Range(0, 3).Select(i => Jpeg.Concat(Enumerable.Repeat((byte)i, 200 * 1024 - Jpeg.Length)).ToArray()).ToArray();
        var r = await a.AskAsync(Commands.BAOLOI, new { content = "Ảnh chụp màn hình", attach = pictures.Select(B64).ToArray() }, seconds: 10);
        Assert.True(r.Success, r.Message);
        Assert.Equal(pictures, Assert.Single(await Service.ListAsync()).Images.Select(i => i.Bytes));
    }

    /// <summary>
    /// Each row breaks one rule: no text, no picture, bytes that are no picture, malformed Base64,
    /// four slots, `attach` not an array, a target id sent as a string, an unknown target, and a
    /// body that is not an object. Wrong shapes share `MsgBadRequest`.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { """{"content":"","attach":["iVBORw0KGgoBAgME","",""]}""", FeedbackService.MsgEmpty },
        { """{"content":"x","attach":["","",null]}""", FeedbackService.MsgNoImage },
        { """{"content":"x","attach":["aGVsbG8gd29ybGQ=","",""]}""", FeedbackService.MsgBadImage },
        { """{"content":"x","attach":["not base64!","",""]}""", FeedbackService.MsgBadImage },
        { """{"content":"x","attach":["iVBORw0KGgoBAgME","","","iVBORw0KGgoBAgME"]}""", FeedbackService.MsgBadRequest },
        { """{"content":"x","attach":"iVBORw0KGgoBAgME"}""", FeedbackService.MsgBadRequest },
        { """{"content":"x","userId_target":"7","feed_back_type":"a","attach":["iVBORw0KGgoBAgME"]}""", FeedbackService.MsgBadRequest },
        { """{"content":"x","userId_target":999999,"feed_back_type":"a","attach":["iVBORw0KGgoBAgME"]}""", FeedbackService.MsgNoTarget },
        { "\"just text\"", FeedbackService.MsgBadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_reports_are_refused_and_nothing_is_stored(string body, string message)
    {
        await using var a = await _server.NewClientAsync();
        // Written as raw JSON so the body reaches the server exactly as listed, wrong types
        // included. With `$$`, only double braces interpolate; single ones are literal JSON.
        await a.SendRawAsync($$"""{"Command":{{Commands.BAOLOI}},"Code":0,"Success":false,"Message":null,"Data":{{body}},"Header":{{System.Text.Json.JsonSerializer.Serialize(a.Header)}}}""");
        var r = await a.WaitForAsync(Commands.BAOLOI);
        Assert.False(r.Success);
        Assert.Equal(message, r.Message);
        Assert.Empty(await Service.ListAsync());
    }

    [Fact]
    public async Task Oversized_pictures_and_reports_about_oneself_are_refused()
    {
        // The limits are lowered on the live service before any report is sent, which lets small
        // arrays cross them.
        Service.Settings.MaxImageBytes = 1000;
        Service.Settings.MaxTotalImageBytes = 1500;
        await using var a = await _server.NewClientAsync();
        var me = (await a.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;
        // 12 + 1000 = 1012 bytes breaks the single-picture limit of 1000. `nine` is 812 bytes,
        // allowed alone, but two make 1624 and break the total of 1500. Both keep the PNG
        // signature so that size is the reason for refusal.
        var big = Png.Concat(new byte[1000]).ToArray();
        var nine = Png.Concat(new byte[800]).ToArray();

        var one = await a.AskAsync(Commands.BAOLOI, new { content = "x", attach = new[] { B64(big), "", "" } });
        Assert.Equal((false, FeedbackService.MsgImageTooLarge), (one.Success, one.Message));
        var sum = await a.AskAsync(Commands.BAOLOI, new { content = "x", attach = new[] { B64(nine), B64(nine), "" } });
        Assert.Equal((false, FeedbackService.MsgImageTooLarge), (sum.Success, sum.Message));
        var self = await a.AskAsync(Commands.BAOLOI, new { userId_target = me, feed_back_type = "Khác", content = "x", attach = new[] { B64(Png) } });
        Assert.Equal((false, FeedbackService.MsgSelf), (self.Success, self.Message));
        Assert.Empty(await Service.ListAsync());
    }
}

/// <summary>
/// xUnit also discovers inherited test methods, so overriding `Engine` is enough to run them all
/// here.
/// </summary>
public sealed class FeedbackTestsOnPostgres : FeedbackTests
{
    protected override StoreKind Engine => StoreKind.Postgres;
}
