namespace Quorvin;

/// <summary>
/// Pictures the renderer can draw by sprite name: build pictures from the asset folder, plus pictures decoded at run
/// time from downloaded bytes.
/// </summary>
public interface IPictureRegistry
{
    /// <summary>Decodes the bytes into a picture named <paramref name="sprite"/>; false when they are not a picture.</summary>
    bool Register(string sprite, byte[] encoded);

    bool Exists(string sprite);
}
