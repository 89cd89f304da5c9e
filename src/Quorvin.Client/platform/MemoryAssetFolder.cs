/*
 * Maps normalised paths to byte arrays, so "\img\a.png" and "img/a.png" name the same entry;
 * FullPath returns null because no real file backs one.
 */
namespace Quorvin;

/// <summary>An asset folder held in memory, for tests.</summary>
public sealed class MemoryAssetFolder : IAssetFolder
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public MemoryAssetFolder Add(string path, byte[] content) { _files[Norm(path)] = content; return this; }

    private static string Norm(string p) => p.Replace('\\', '/').TrimStart('/');

    public bool Exists(string path) => _files.ContainsKey(Norm(path));
    public byte[]? Read(string path) => _files.GetValueOrDefault(Norm(path));
    public string? FullPath(string path) => null;

    public IReadOnlyList<string> List(string folder)
    {
        // Folders exist only as key prefixes: "img" becomes "img/", which lists "img/a.png" as
        // "a.png" and skips "img/sub/b.png". An empty folder name keeps an empty prefix and lists
        // top-level names.
        var prefix = Norm(folder).TrimEnd('/');
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        return _files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && !k[prefix.Length..].Contains('/'))
            .Select(k => k[prefix.Length..]).OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }
}
