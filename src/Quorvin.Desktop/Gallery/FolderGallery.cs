namespace Quorvin.Desktop.Gallery;

/// <summary>
/// The desktop's picture gallery: one folder (Quorvin in the player's pictures folder when that exists, else "pictures"
/// in the data folder). Only plain PNG/JPEG files directly inside it are listed and read; names written are made
/// here from a base name the client builds, and a file is never overwritten.
/// </summary>
public sealed class FolderGallery(string folder) : IGallery
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    public string Location { get; } = Path.GetFullPath(folder);

    /// <summary>The player's pictures folder (Quorvin inside it) when that folder exists, else DATA/pictures.</summary>
    public static FolderGallery Default(AppFolders folders) =>
        Directory.Exists(Path.GetDirectoryName(folders.Pictures))
            ? new FolderGallery(folders.Pictures)
            : new FolderGallery(Path.Combine(folders.Data, "pictures"));

    public string Save(byte[] picture, string baseName)
    {
        var ext = PictureTypes.Extension(picture) ?? throw new IOException("Not a PNG or JPEG picture.");
        if (!IsPlainName(baseName)) throw new IOException("Unusable picture name.");
        Directory.CreateDirectory(Location);
        for (var n = 0; n < 10_000; n++)
        {
            var name = n == 0 ? baseName + ext : baseName + "_" + n + ext;
            var path = Path.Combine(Location, name);
            try
            {
                using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    f.Write(picture);
                    f.Flush(true);
                }
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Name taken: try the next one.
            }
        }
        throw new IOException("No free picture name left.");
    }

    public IReadOnlyList<GalleryItem> List()
    {
        if (!Directory.Exists(Location)) return [];
        return new DirectoryInfo(Location).EnumerateFiles()
            .Where(f => f.LinkTarget is null && Extensions.Contains(f.Extension, StringComparer.OrdinalIgnoreCase))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Select(f => new GalleryItem(f.Name, f.Name, f.Length))
            .ToList();
    }

    public byte[]? Read(GalleryItem item)
    {
        // The key is a bare file name of this folder, as listed; anything else is not ours to read.
        if (!IsPlainName(item.Key) || !Extensions.Contains(Path.GetExtension(item.Key), StringComparer.OrdinalIgnoreCase)) return null;
        var info = new FileInfo(Path.Combine(Location, item.Key));
        try
        {
            if (!info.Exists || info.LinkTarget is not null || info.Length > View.GalleryPicker.MaxFileBytes) return null;
            return File.ReadAllBytes(info.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsPlainName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 200 && name == Path.GetFileName(name)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name is not "." and not ".." && !name.StartsWith('.');
}
