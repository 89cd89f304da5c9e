namespace Quorvin;

/// <summary>One picture the picker can offer: a display name and the picture's own key inside the gallery.</summary>
public sealed record GalleryItem(string Name, string Key, long Length);

/// <summary>
/// The device's picture gallery: where captures are saved and what the picture picker lists. File names are made by
/// the gallery itself, never taken from outside input; keys handed back by <see cref="List"/> are the only ones read.
/// </summary>
public interface IGallery
{
    /// <summary>The folder (or album) shown to the player.</summary>
    string Location { get; }

    /// <summary>
    /// Saves a picture as "<paramref name="baseName"/>.ext" (the extension follows the picture's type), taking the
    /// next free "<paramref name="baseName"/>_N" when the name is used. Returns the full path; throws
    /// <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when it cannot be written.
    /// </summary>
    string Save(byte[] picture, string baseName);

    /// <summary>PNG and JPEG pictures of the gallery, newest first.</summary>
    IReadOnlyList<GalleryItem> List();

    /// <summary>The bytes of a listed picture exactly as stored; null when it is gone or unreadable.</summary>
    byte[]? Read(GalleryItem item);
}

/// <summary>Picture types the gallery keeps.</summary>
public static class PictureTypes
{
    /// <summary>".png" or ".jpg" by the first bytes; null for anything else.</summary>
    public static string? Extension(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 ? ".png"
        : b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF ? ".jpg"
        : null;

    public static bool IsPicture(ReadOnlySpan<byte> b) => Extension(b) is not null;
}

/// <summary>A gallery kept in memory (headless runs and tests).</summary>
public sealed class MemoryGallery : IGallery
{
    private readonly List<(string Name, byte[] Bytes)> _files = [];
    public string Location { get; init; } = "/gallery";
    /// <summary>When set, saving fails with this error (tests of the failure path).</summary>
    public Exception? FailWith { get; set; }

    public IReadOnlyList<(string Name, byte[] Bytes)> Files => _files;

    public string Save(byte[] picture, string baseName)
    {
        if (FailWith is not null) throw FailWith;
        var ext = PictureTypes.Extension(picture) ?? throw new IOException("not a picture");
        var name = baseName + ext;
        for (var n = 1; _files.Any(f => f.Name == name); n++) name = baseName + "_" + n + ext;
        _files.Add((name, picture.ToArray()));
        return Location + "/" + name;
    }

    /// <summary>Adds a file as if the player had put it there.</summary>
    public void Add(string name, byte[] bytes) => _files.Add((name, bytes));

    public IReadOnlyList<GalleryItem> List() =>
        _files.AsEnumerable().Reverse()
            .Where(f => f.Name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.Name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                        || f.Name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
            .Select(f => new GalleryItem(f.Name, f.Name, f.Bytes.Length)).ToList();

    public byte[]? Read(GalleryItem item) => _files.FirstOrDefault(f => f.Name == item.Key).Bytes;
}
