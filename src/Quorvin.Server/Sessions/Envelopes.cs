using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;

namespace Quorvin.Server.Sessions;

/// <summary>
/// Envelopes straight from and to UTF-8: a received frame is read from its bytes, and a sent one written into a
/// pooled buffer, with no text in between. The bytes are the ones <see cref="SocketMsg.Parse"/> and
/// <see cref="SocketMsg.ToJson"/> read and write (same options, same escaping).
/// </summary>
public static class Envelopes
{
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // The writer, not the serializer's options, decides the escaping of what it writes.
        Encoder = WireJson.Options.Encoder,
        MaxDepth = WireJson.MaxDepth,
        SkipValidation = true,
    };

    /// <summary>Reads one received frame; null when it is not UTF-8 text.</summary>
    /// <exception cref="JsonException">The frame is not a JSON envelope.</exception>
    public static SocketMsg? Read(ReadOnlySpan<byte> frame)
    {
        if (!Utf8.IsValid(frame)) return null;
        return JsonSerializer.Deserialize<SocketMsg>(frame, WireJson.Options) ?? throw new JsonException("The frame holds no envelope.");
    }

    /// <summary>
    /// Writes the envelope into a buffer rented from <see cref="ArrayPool{T}.Shared"/>: the caller sends
    /// <c>Bytes[..Length]</c> and gives the buffer back.
    /// </summary>
    public static (byte[] Bytes, int Length) Write(SocketMsg msg)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(1024);
        var writer = _writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            JsonSerializer.Serialize(writer, msg, WireJson.Options);
            writer.Flush();
            var rented = ArrayPool<byte>.Shared.Rent(buffer.WrittenCount);
            buffer.WrittenSpan.CopyTo(rented);
            return (rented, buffer.WrittenCount);
        }
        finally
        {
            // A rare huge envelope does not stay with the thread.
            if (buffer.Capacity > 256 * 1024) (_buffer, _writer) = (null, null);
        }
    }
}
