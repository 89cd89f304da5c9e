/*
 * Copies the window's pixels into an unmanaged raylib image, then encodes them as PNG through
 * raylib or as JPEG through StbImageWriteSharp, which takes a quality. Both paths unload the image
 * in a finally block and return null when there is nothing to encode; SavePng builds on the PNG
 * path.
 */
using Raylib_cs;

namespace Quorvin.Desktop.Gfx;

/// <summary>Reads the frame last drawn to the window and encodes it.</summary>
public sealed class RaylibScreenCapture : IScreenCapture
{
    public byte[]? CapturePng() => Encode(".png");

    public unsafe byte[]? CaptureJpeg(int quality)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            // The copy below counts four bytes per pixel, 8,294,400 for 1920×1080, so any other
            // layout must be converted first.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            using var ms = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, img.Width, img.Height,
                StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
            return ms.Length > 0 ? ms.ToArray() : null;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static unsafe byte[]? Encode(string type)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Data == null) return null;
            var size = 0;
            // Native code reads the type as a C string, hence the closing zero byte. The array is
            // pinned while raylib holds its address.
            var ext = System.Text.Encoding.ASCII.GetBytes(type + "\0");
            fixed (byte* e = ext)
            {
                var data = Raylib.ExportImageToMemory(img, (sbyte*)e, &size);
                if (data == null || size <= 0) return null;
                // The bytes must be copied into a managed array before MemFree releases raylib's
                // buffer.
                var result = new ReadOnlySpan<byte>(data, size).ToArray();
                Raylib.MemFree(data);
                return result;
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Saves what the window shows to a PNG file; false when it could not be written.</summary>
    public bool SavePng(string path)
    {
        var png = CapturePng();
        if (png is null) return false;
        // Only I/O and access errors turn into false; other exceptions reach the caller.
        try
        {
            AtomicFile.Write(path, png, ownerOnly: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logged.Error($"Screenshot not saved: {e.Message}");
            return false;
        }
    }
}
