namespace Quorvin;

/// <summary>
/// Where a stored picture address is fetched from. The server stores an uploaded avatar by its path on the server
/// ("/api/public/avatar/FILE"), so the picture follows the server wherever it runs; the path is resolved against
/// the server in use now. Addresses stored by earlier versions name the embedded server with its old port
/// ("http://127.0.0.1:5555/api/public/avatar/FILE"): those are moved to the server in use too. Any other absolute
/// address (a picture hosted elsewhere) is kept as it is.
/// </summary>
public static class PictureAddress
{
    public const string AvatarRoute = "/api/public/avatar/";

    /// <summary>The address to download, or "" when there is nothing to fetch.</summary>
    public static string Resolve(string? stored, string? serverBase)
    {
        if (string.IsNullOrWhiteSpace(stored)) return "";
        var address = stored.Trim();
        var root = Root(serverBase);
        if (address.StartsWith('/'))
            return root is null || address.StartsWith("//", StringComparison.Ordinal) ? "" : root + address;
        if (root is not null && Uri.TryCreate(address, UriKind.Absolute, out var old) && old.IsLoopback
            && old.AbsolutePath.StartsWith(AvatarRoute, StringComparison.Ordinal))
            return root + old.PathAndQuery;
        return address;
    }

    /// <summary>"scheme://host:port" of the server's address, or null when it is not an http(s) address.</summary>
    private static string? Root(string? serverBase)
    {
        if (string.IsNullOrWhiteSpace(serverBase) || !Uri.TryCreate(serverBase.Trim(), UriKind.Absolute, out var u)) return null;
        if (u.Scheme is not ("http" or "https")) return null;
        return u.GetLeftPart(UriPartial.Authority);
    }
}
