/*
 * Serves files from one root directory on disk. Locate picks that root, and FullPath maps each
 * relative name to an absolute path or null. Exists, Read and List all go through FullPath, except
 * that List takes an empty name as the root itself. Refused and missing paths therefore look
 * alike: false, null or an empty list.
 */
namespace Quorvin;

public sealed class DirectoryAssetFolder : IAssetFolder
{
    private readonly string _root;

    public DirectoryAssetFolder(string root)
    {
        _root = Path.GetFullPath(root);
        // The trailing separator makes the prefix test in FullPath stop at a folder boundary:
        // without it, root "/app/assets" would also accept "/app/assets-old/x".
        if (!_root.EndsWith(Path.DirectorySeparatorChar)) _root += Path.DirectorySeparatorChar;
    }

    public string Root => _root;

    /// <summary>The assets folder beside the program, else the one found walking up from the working folder.</summary>
    public static DirectoryAssetFolder Locate()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return new DirectoryAssetFolder(beside);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return new DirectoryAssetFolder(candidate);
        }
        return new DirectoryAssetFolder(beside);
    }

    public string? FullPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        var rel = path.Replace('\\', '/').TrimStart('/');
        // GetFullPath resolves ".." before the prefix test, so with root "/app/assets/" the name
        // "../x" becomes "/app/x" and is refused.
        var full = Path.GetFullPath(Path.Combine(_root, rel));
        return full.StartsWith(_root, StringComparison.Ordinal) ? full : null;
    }

    public bool Exists(string path) => FullPath(path) is { } f && File.Exists(f);

    public byte[]? Read(string path)
    {
        var f = FullPath(path);
        if (f is null || !File.Exists(f)) return null;
        try { return File.ReadAllBytes(f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public IReadOnlyList<string> List(string folder)
    {
        var f = folder.Length == 0 ? _root : FullPath(folder);
        if (f is null || !Directory.Exists(f)) return [];
        return Directory.GetFiles(f).Select(Path.GetFileName).OfType<string>()
            .OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }
}
