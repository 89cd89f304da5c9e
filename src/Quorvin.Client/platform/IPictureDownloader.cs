using System.Net;

namespace Quorvin;

/// <summary>Downloads a remote picture's bytes. Null means nothing usable came back (error, empty, too big).</summary>
public interface IPictureDownloader
{
    Task<byte[]?> DownloadAsync(string url, CancellationToken cancel = default);
}
