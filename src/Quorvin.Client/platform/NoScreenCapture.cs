namespace Quorvin;

public sealed class NoScreenCapture : IScreenCapture
{
    public byte[]? CapturePng() => null;
    public byte[]? CaptureJpeg(int quality) => null;
}
