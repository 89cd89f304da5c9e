using System.Net;

namespace Quorvin;

/// <summary>Answers from a table of address → bytes; unknown addresses fail. Counts every request.</summary>
public sealed class FakePictureDownloader : IPictureDownloader
{
    public Dictionary<string, byte[]?> Responses { get; } = new(StringComparer.Ordinal);
    public List<string> Requests { get; } = [];

    public Task<byte[]?> DownloadAsync(string url, CancellationToken cancel = default)
    {
        lock (Requests) Requests.Add(url);
        var body = Responses.GetValueOrDefault(url);
        return Task.FromResult(body is { Length: > 0 } ? body : null);
    }
}
