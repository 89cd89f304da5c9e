namespace Quorvin;

/// <summary>Headless registry: build pictures are the asset folder's PNGs; registered bytes must look like an image.</summary>
public sealed class HeadlessPictureRegistry : IPictureRegistry
{
    private readonly Dictionary<string, byte[]> _registered = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, byte[]> Registered => _registered;

    public bool Register(string sprite, byte[] encoded)
    {
        if (!LooksLikeImage(encoded)) return false;
        _registered[sprite] = encoded;
        return true;
    }

    public bool Exists(string sprite) => _registered.ContainsKey(sprite) || Platform.Assets.Exists(sprite + ".png");

    /// <summary>PNG, JPEG, GIF or BMP by their first bytes.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> b) =>
        (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G') ||
        (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) ||
        (b.Length >= 6 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F') ||
        (b.Length >= 2 && b[0] == 'B' && b[1] == 'M');
}
