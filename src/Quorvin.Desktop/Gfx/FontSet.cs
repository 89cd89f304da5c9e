using System.Numerics;
using Raylib_cs;

namespace Quorvin.Desktop.Gfx;

/// <summary>
/// DejaVu Sans regular and bold, each rasterised at a few pixel sizes with the Vietnamese glyph set. Text is drawn
/// from the smallest atlas at least as large as the wanted size, with bilinear filtering, so scaled text stays smooth.
/// Falls back to raylib's own font when the files are missing (Latin only).
/// </summary>
public sealed class FontSet : IDisposable
{
    public static readonly int[] AtlasSizes = [20, 36, 72];
    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _owned;

    public bool HasVietnamese { get; }

    private FontSet(Font[] regular, Font[] bold, bool owned, bool vietnamese)
    {
        _regular = regular;
        _bold = bold;
        _owned = owned;
        HasVietnamese = vietnamese;
    }

    public static FontSet Load(IAssetFolder assets)
    {
        var reg = FindFont(assets, "fonts/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var bold = FindFont(assets, "fonts/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? reg;
        if (reg is null)
        {
            Logged.Warning("DejaVu Sans not found: using the built-in font (no Vietnamese letters).");
            var d = Raylib.GetFontDefault();
            return new FontSet([d], [d], owned: false, vietnamese: false);
        }
        var cps = Glyphs.Codepoints;
        return new FontSet(AtlasSizes.Select(s => LoadOne(reg, s, cps)).ToArray(),
            AtlasSizes.Select(s => LoadOne(bold!, s, cps)).ToArray(), owned: true, vietnamese: true);
    }

    private static string? FindFont(IAssetFolder assets, string asset, string system)
    {
        if (assets.FullPath(asset) is { } p && File.Exists(p)) return p;
        return File.Exists(system) ? system : null;
    }

    private static Font LoadOne(string path, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (set.Length == 1) return set[0];
        for (var i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize * 0.95f) return set[i];
        return set[^1];
    }

    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size, bool bold) =>
        Raylib.MeasureTextEx(Pick(size, bold), text, size, Spacing(size));

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var f in _regular.Concat(_bold).Distinct()) Raylib.UnloadFont(f);
    }
}
