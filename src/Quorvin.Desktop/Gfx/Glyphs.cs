namespace Quorvin.Desktop.Gfx;

/// <summary>The characters every font atlas holds: Latin with all Vietnamese letters, punctuation and card suits.</summary>
public static class Glyphs
{
    private static readonly (int From, int To)[] Ranges =
    [
        (0x0020, 0x007E), // ASCII
        (0x00A0, 0x00FF), // Latin-1
        (0x0100, 0x024F), // Latin Extended-A and -B (Ă ă Đ đ Ơ ơ Ư ư ...)
        (0x0300, 0x0323), // combining accents, for text typed in decomposed form
        (0x1EA0, 0x1EF9), // Vietnamese letters with tone marks
        (0x2010, 0x2027), // dashes, quotes, bullet, ellipsis
        (0x2030, 0x203A),
        (0x20AB, 0x20AC), // đồng and euro signs
        (0x2190, 0x2195), // arrows
        (0x2605, 0x2606), // stars
        (0x2660, 0x2667), // card suits
        (0x2713, 0x2717), // ticks and crosses
        (0x25B2, 0x25BC), // triangles
        (0x25CF, 0x25CF), // black circle (password masking)
        (0x2639, 0x263B), // smiling and frowning faces (chat)
        (0x270C, 0x270C), // victory hand (chat stickers)
        (0x273F, 0x273F), // flower (chat stickers)
        (0x2764, 0x2764), // heart (chat stickers)
        (0x1F600, 0x1F623), // emoji faces the font has (chat stickers and emoticons)
        (0x1F625, 0x1F62B),
        (0x1F62D, 0x1F640),
    ];

    public static int[] Codepoints { get; } = Ranges.SelectMany(r => Enumerable.Range(r.From, r.To - r.From + 1)).ToArray();

    public static bool Covers(int codepoint) => Ranges.Any(r => codepoint >= r.From && codepoint <= r.To);
}
