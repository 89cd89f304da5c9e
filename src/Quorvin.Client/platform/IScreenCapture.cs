namespace Quorvin;

/// <summary>Renders what the screen shows into a picture and encodes it.</summary>
public interface IScreenCapture
{
    /// <summary>The last presented frame as PNG bytes; null when nothing can be captured (headless).</summary>
    byte[]? CapturePng();

    /// <summary>The last presented frame as JPEG bytes at the given quality (1..100); null when not possible.</summary>
    byte[]? CaptureJpeg(int quality);
}
