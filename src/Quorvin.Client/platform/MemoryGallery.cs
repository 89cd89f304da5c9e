namespace Quorvin;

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
