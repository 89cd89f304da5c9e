namespace Quorvin;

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
