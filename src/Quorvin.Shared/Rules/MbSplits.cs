using System.Numerics;

namespace Quorvin.Mb;

/// <summary>
/// The ways of splitting 13 cards into hands of 5, 5 and 3, as masks over the positions of the cards (sorted by
/// the caller). Masks ascend, and so do the splits of each hand 0, which fixes the order in which searches meet
/// equal splits: the solver and the coach's hindsight both keep the first best one.
/// </summary>
internal static class MbSplits
{
    public const int Full = 0x1FFF;

    /// <summary>Every 5-card mask (1,287), ascending.</summary>
    public static readonly ushort[] Masks5 = Subsets(5);

    /// <summary>Every 3-card mask (286), ascending.</summary>
    public static readonly ushort[] Masks3 = Subsets(3);

    /// <summary>Mask → its index in <see cref="Masks3"/>.</summary>
    public static readonly ushort[] Index3 = IndexOf(Masks3);

    /// <summary>
    /// For each hand-0 mask (in <see cref="Masks5"/> order) its 56 splits of the rest, hand-1 masks ascending, each
    /// packed as the index of the hand-1 mask in <see cref="Masks5"/> (low 16 bits) and of the hand-2 mask in
    /// <see cref="Masks3"/> (high 16 bits).
    /// </summary>
    public static readonly uint[] Splits = BuildSplits();

    public static int Middle(uint split) => (int)(split & 0xFFFF);
    public static int Back(uint split) => (int)(split >> 16);

    private static ushort[] Subsets(int size)
    {
        var r = new List<ushort>();
        for (int m = 0; m <= Full; m++)
            if (BitOperations.PopCount((uint)m) == size) r.Add((ushort)m);
        return r.ToArray();
    }

    private static ushort[] IndexOf(ushort[] masks)
    {
        var r = new ushort[Full + 1];
        for (int i = 0; i < masks.Length; i++) r[masks[i]] = (ushort)i;
        return r;
    }

    private static uint[] BuildSplits()
    {
        var index5 = IndexOf(Masks5);
        var r = new uint[Masks5.Length * 56];
        int n = 0;
        foreach (int a in Masks5)
        {
            int rest = Full ^ a;
            foreach (int b in Masks5)
            {
                if ((b & ~rest) != 0) continue;
                r[n++] = index5[b] | (uint)Index3[rest ^ b] << 16;
            }
        }
        return r;
    }
}
