using Raylib_cs;

namespace Quorvin.Desktop.Gfx;

/// <summary>
/// GPU textures by picture name. Build pictures load lazily from "name.png" in the asset folder; downloaded
/// pictures are registered as encoded bytes and decoded here, on the render thread. A name that fails to load is
/// remembered as missing so it is not retried every frame.
/// </summary>
public sealed class TextureCache : IPictureRegistry, IDisposable
{
    private readonly IAssetFolder _assets;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _pending = new(StringComparer.Ordinal);
    private readonly Lock _pendingLock = new();

    public TextureCache(IAssetFolder assets) => _assets = assets;

    public int Count => _textures.Count;

    /// <summary>Queues encoded picture bytes (PNG/JPEG/BMP...) under a name; replaces any earlier picture.</summary>
    public void RegisterEncoded(string name, byte[] bytes)
    {
        lock (_pendingLock) _pending[name] = bytes;
    }

    public bool Exists(string name) => Get(name) is not null;

    /// <summary>Decodes now (on the render thread); false when the bytes are not a picture.</summary>
    public bool Register(string sprite, byte[] encoded)
    {
        if (!HeadlessPictureRegistry.LooksLikeImage(encoded)) return false;
        var tex = Decode(encoded, SniffType(encoded));
        if (tex is null) return false;
        if (_textures.TryGetValue(sprite, out var old) && old is { } o) Raylib.UnloadTexture(o);
        _textures[sprite] = tex;
        return true;
    }

    public Texture2D? Get(string name)
    {
        DecodePending();
        if (_textures.TryGetValue(name, out var t)) return t;
        t = LoadAsset(name);
        _textures[name] = t;
        return t;
    }

    private Texture2D? LoadAsset(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name == Quorvin.View.EHeader.WhiteSprite)
        {
            var img = Raylib.GenImageColor(4, 4, Color.White);
            var white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            return white;
        }
        var bytes = _assets.Read(name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png");
        return bytes is null ? null : Decode(bytes, ".png");
    }

    private void DecodePending()
    {
        KeyValuePair<string, byte[]>[] work;
        lock (_pendingLock)
        {
            if (_pending.Count == 0) return;
            work = _pending.ToArray();
            _pending.Clear();
        }
        foreach (var (name, bytes) in work)
        {
            if (_textures.TryGetValue(name, out var old) && old is { } o) Raylib.UnloadTexture(o);
            _textures[name] = Decode(bytes, SniffType(bytes));
        }
    }

    /// <summary>The file type raylib needs to pick a decoder, from the content's first bytes.</summary>
    public static string SniffType(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G') return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        if (b.Length >= 2 && b[0] == 'B' && b[1] == 'M') return ".bmp";
        if (b.Length >= 6 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F') return ".gif";
        return ".png";
    }

    private static Texture2D? Decode(byte[] bytes, string type)
    {
        var img = Raylib.LoadImageFromMemory(type, bytes);
        unsafe
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        }
        // Cap absurd sizes so a hostile picture cannot exhaust GPU memory.
        if (img.Width > 4096 || img.Height > 4096)
        {
            var s = 4096f / Math.Max(img.Width, img.Height);
            Raylib.ImageResize(ref img, Math.Max(1, (int)(img.Width * s)), Math.Max(1, (int)(img.Height * s)));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0) return null;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
