/*
 * Fetches a picture over HTTP into memory and returns its bytes, or null for any outcome it treats
 * as unusable. DownloadAsync vets the address, then the status and declared length, and only then
 * streams the body in chunks while counting what arrives.
 */
using System.Net;

namespace Quorvin;

/// <summary>
/// HTTP(S) only, with a time-out and a size cap: a hostile or broken address can neither hang the client nor fill
/// its memory.
/// </summary>
public sealed class HttpPictureDownloader : IPictureDownloader, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;
    private readonly HttpClient _http;
    private readonly long _maxBytes;

    public HttpPictureDownloader(HttpMessageHandler? handler = null, long maxBytes = DefaultMaxBytes,
        TimeSpan? timeout = null)
    {
        // A handler passed in stays the caller's to dispose; Dispose here then releases only the
        // client.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(15);
        _maxBytes = maxBytes;
    }

    public async Task<byte[]?> DownloadAsync(string url, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        try
        {
            // Returning once the headers are in lets the checks below reject a response before its
            // body is buffered.
            using var resp = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (resp.StatusCode != HttpStatusCode.OK) return null;
            if (resp.Content.Headers.ContentLength is { } len && len > _maxBytes) return null;
            await using var body = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                // Content-Length may be absent, so the bytes received are counted too. The test
                // precedes the write: with a cap of 10 and 8 buffered, a chunk of 4 gives up,
                // while a chunk of 2 still fits.
                if (buffer.Length + n > _maxBytes) return null;
                buffer.Write(chunk, 0, n);
            }
            return buffer.Length == 0 ? null : buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    public void Dispose() => _http.Dispose();
}
