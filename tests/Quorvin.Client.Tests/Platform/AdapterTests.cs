/*
 * Checks the adapters between the client and the outside world: asset folders, the address opener
 * and the picture downloader. Each adapter reports a refusal as a plain value, null or false, so
 * the tests compare that value with an expected flag instead of catching exceptions. The asset
 * tests work on a temporary folder or an in-memory one. The download tests put a stub message
 * handler under the downloader, so no request goes out to a network.
 */
using System.Net;

namespace Quorvin.Tests.Platform;

public class AdapterTests
{
    [Theory]
    [InlineData("cards/normal_0_2.png", true)]
    [InlineData("/cards/normal_0_2.png", true)]
    [InlineData("../secret.txt", false)]
    [InlineData("cards/../../secret.txt", false)]
    [InlineData("cards/x\0.png", false)]
    public void Asset_paths_never_leave_the_folder(string path, bool allowed)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "assets", "cards"));
        File.WriteAllText(Path.Combine(dir.Path, "assets", "cards", "normal_0_2.png"), "png");
        // This file really exists outside the assets folder, so a null comes from the path check
        // and not from a missing file. "cards/../../secret.txt" leads to the same file: the first
        // ".." leaves cards, the second leaves assets.
        File.WriteAllText(Path.Combine(dir.Path, "secret.txt"), "secret");
        var assets = new DirectoryAssetFolder(Path.Combine(dir.Path, "assets"));
        Assert.Equal(allowed, assets.FullPath(path) is not null);
        Assert.Equal(allowed, assets.Read(path) is not null);
    }

    [Fact]
    public void Asset_listing_is_sorted_file_names()
    {
        // The files are added out of order and one lies deeper, so the expected list shows the
        // sorting, the bare names and that cards/sub is left out. An unknown folder lists as
        // empty.
        var m = new MemoryAssetFolder().Add("cards/b.png", [1]).Add("cards/a.png", [1]).Add("cards/sub/c.png", [1]);
        Assert.Equal(["a.png", "b.png"], m.List("cards"));
        Assert.Empty(m.List("none"));
    }

    [Theory]
    [InlineData("https://example.org/a?b=c", true)]
    [InlineData("http://x", true)]
    [InlineData("tel://19001234", true)]
    [InlineData("mailto:a@b.c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://x/\nrm -rf", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Only_web_mail_and_phone_addresses_open(string url, bool allowed)
    {
        Assert.Equal(allowed, SystemUrlOpener.IsAllowed(url));
        // The recording opener is held to the same rule, so tests that use it see the refusals the
        // system opener would give.
        var r = new RecordingUrlOpener();
        Assert.Equal(allowed, r.Open(url));
    }

    private sealed class Handler(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        /// <summary>
        /// Counts the requests that reach the handler; zero proves an address was refused before
        /// anything was sent.
        /// </summary>
        public int Calls;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Calls++;
            return Task.FromResult(answer(request));
        }
    }

    /// <summary>A body that reports no length, so only the streaming cap can stop it.</summary>
    private sealed class EndlessContent(long size) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = new byte[8192];
            // Sends whole chunks of 8192 bytes: a size of 1 << 20 makes 128 of them, while a cap
            // of 64 KiB is already filled by 8.
            for (long sent = 0; sent < size; sent += chunk.Length) await stream.WriteAsync(chunk);
        }

        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, 100, true)]
    [InlineData(HttpStatusCode.OK, 0, false)]
    [InlineData(HttpStatusCode.NotFound, 100, false)]
    [InlineData(HttpStatusCode.OK, 5000, false)]
    public async Task Downloads_are_capped_and_fail_as_null(HttpStatusCode status, int size, bool ok)
    {
        var handler = new Handler(_ => new HttpResponseMessage(status) { Content = new ByteArrayContent(new byte[size]) });
        // With a cap of 1000 bytes, 100 pass and 5000 do not. An empty body counts as a failure
        // even with status OK.
        using var d = new HttpPictureDownloader(handler, maxBytes: 1000);
        var body = await d.DownloadAsync("https://pics.example/a.png");
        Assert.Equal(ok, body is not null);
        if (ok) Assert.Equal(size, body!.Length);
    }

    [Fact]
    public async Task A_body_without_length_stops_at_the_cap()
    {
        var handler = new Handler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new EndlessContent(1 << 20) });
        using var d = new HttpPictureDownloader(handler, maxBytes: 64 * 1024);
        Assert.Null(await d.DownloadAsync("http://pics.example/big"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://x/y.png")]
    [InlineData("no address")]
    public async Task Non_web_addresses_are_not_fetched(string url)
    {
        // The handler would answer any request with a good body, so the null must come from the
        // address check.
        var handler = new Handler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1]) });
        using var d = new HttpPictureDownloader(handler);
        Assert.Null(await d.DownloadAsync(url));
        Assert.Equal(0, handler.Calls);
    }
}
