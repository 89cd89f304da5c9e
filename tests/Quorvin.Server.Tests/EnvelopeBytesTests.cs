/*
 * Checks `Envelopes.Write` and `Envelopes.Read` against the string route of `SocketMsg.ToJson` and
 * `SocketMsg.Parse`, which serves as the reference. One theory sends messages out and back,
 * comparing bytes first and then the re-read envelope. The other feeds raw frames in and expects
 * one of three outcomes: null, a `JsonException`, or the same envelope as the reference.
 */
using System.Text;
using System.Text.Json;
using Quorvin.Server.Sessions;

namespace Quorvin.Server.Tests;

/// <summary>The session reads and writes envelopes from UTF-8 bytes: peers must see exactly what the text path gave.</summary>
public class EnvelopeBytesTests
{
    private static readonly Dictionary<string, object?> Header = new() { ["sid"] = "0123456789abcdef01234567" };

    public static TheoryData<string, SocketMsg> Sent => new()
    {
        { "no data", new SocketMsg { Command = Commands.PING, Success = true, Header = Header } },
        { "Vietnamese message, quotes and a failure", new SocketMsg { Command = Commands.ROOM_PLAY, Success = false, Message = "Bàn \"7\" không đủ <Xu> & chờ…", Header = Header } },
        { "a record", new SocketMsg { Command = Commands.PLAYER, Success = true, Header = Header, Data = new Player { UserName = "ánh", DisplayName = "Ánh Dương", Zen = 1_234_567, Lv = 7 } } },
        { "a room", new SocketMsg { Command = Commands.ROOM_INFO, Success = true, Header = Header, Data = new Room { Id = "12", Owner = "a", Config = new RoomConfig { Cost = 5000, Password = "" } } } },
        { "an anonymous payload and a number", new SocketMsg { Command = Events.MB_SWAP, Code = 3, Success = true, Header = Header, Data = new { Source = 3, Target = 11 } } },
    };

    [Theory]
    [MemberData(nameof(Sent))]
    public void Written_bytes_are_the_text_envelope_in_UTF8(string what, SocketMsg msg)
    {
        // `Write` hands over a pooled array that may be longer than the envelope, so only the
        // first `length` bytes count, and the caller must return the array, hence the `finally`.
        var (bytes, length) = Envelopes.Write(msg);
        try
        {
            Assert.True(Encoding.UTF8.GetBytes(msg.ToJson()).AsSpan().SequenceEqual(bytes.AsSpan(0, length)), what);
            // And read back from the bytes, the envelope is the one the text parser gives.
            var read = Envelopes.Read(bytes.AsSpan(0, length))!;
            // Both envelopes are turned back into JSON because that compares every serialized
            // field, including the loosely typed `Data`, without needing equality on `SocketMsg`.
            Assert.Equal(SocketMsg.Parse(msg.ToJson()).ToJson(), read.ToJson());
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(bytes); }
    }

    public static TheoryData<string, byte[], string> Received => new()
    {
        { "not UTF-8", [.. "{\"Command\":90005,\"Message\":\""u8, 0xC3, 0x28, .. "\"}"u8], "dropped" },
        { "a lone continuation byte", [.. "{\"Command\":1,\"Message\":\"a"u8, 0x80, .. "\"}"u8], "dropped" },
        { "not JSON", "PING"u8.ToArray(), "refused" },
        { "JSON but no envelope", "null"u8.ToArray(), "refused" },
        { "trailing text", "{\"Command\":90005}x"u8.ToArray(), "refused" },
        { "a wrong type", "{\"Command\":\"90005\"}"u8.ToArray(), "refused" },
        { "escaped keys and Vietnamese", "{\"\\u0043ommand\":20011,\"Message\":\"Bàn chơi\",\"Data\":{\"a\":[1,2]}}"u8.ToArray(), "read" },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void Received_bytes_are_read_as_the_text_parser_reads_them(string what, byte[] frame, string outcome)
    {
        switch (outcome)
        {
            case "dropped":
                // The text parser is not consulted here: `Encoding.UTF8.GetString` would replace
                // the bad bytes with U+FFFD and hide the difference.
                Assert.Null(Envelopes.Read(frame));
                break;
            case "refused":
                // `ThrowsAny` also accepts subclasses, which matters because the JSON reader
                // throws a type derived from `JsonException`.
                Assert.ThrowsAny<JsonException>(() => Envelopes.Read(frame));
                Assert.ThrowsAny<JsonException>(() => SocketMsg.Parse(Encoding.UTF8.GetString(frame)));
                break;
            default:
                Assert.Equal(SocketMsg.Parse(Encoding.UTF8.GetString(frame)).ToJson(), Envelopes.Read(frame)!.ToJson());
                break;
        }
        Assert.NotNull(what);
    }
}
