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
