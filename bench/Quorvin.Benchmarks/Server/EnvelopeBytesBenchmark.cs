using System.Buffers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvin.Server.Sessions;

namespace Quorvin.Benchmarks.Server;

/// <summary>
/// Bytes allocated by the session for one ordinary (non-PING) envelope, the text path it had beside the UTF-8 path
/// it has now: a received frame read (a swap with its header) and a sent envelope written (a player's record).
/// </summary>
[MemoryDiagnoser]
public class EnvelopeBytesBenchmark
{
    private static readonly Dictionary<string, object?> Header = new() { ["sid"] = "0123456789abcdef01234567" };
    private readonly byte[] _swap = Encoding.UTF8.GetBytes(Utils.Message(Header, new { Source = 3, Target = 11 }, Events.MB_SWAP));
    private readonly Player _player = new()
    {
        UserName = "alice123", DisplayName = "Ánh Dương", Avatar = "http://a/1.png", Mobile = "0912345678", Lv = 7, VipLevel = 12,
        Zen = 1_234_567, Exp = 120, AllowInvitePlay = true, FreeChargingCount = 3, Source = "mb", LastIp = "127.0.0.1",
    };

    /// <summary>The text path kept one strict decoder per session.</summary>
    private static readonly UTF8Encoding Strict = new(false, true);

    [Benchmark(Baseline = true)]
    public int ReceiveAsText()
    {
        var text = Strict.GetString(_swap);
        return SocketMsg.Parse(text).Command;
    }

    [Benchmark]
    public int ReceiveAsBytes() => Envelopes.Read(_swap)!.Command;

    [Benchmark]
    public int SendAsText()
    {
        var text = new SocketMsg { Command = Commands.PLAYER, Data = _player, Success = true, Header = Header }.ToJson();
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        int n = Encoding.UTF8.GetBytes(text, buffer);
        ArrayPool<byte>.Shared.Return(buffer);
        return n;
    }

    [Benchmark]
    public int SendAsBytes()
    {
        var (bytes, n) = Envelopes.Write(new SocketMsg { Command = Commands.PLAYER, Data = _player, Success = true, Header = Header });
        ArrayPool<byte>.Shared.Return(bytes);
        return n;
    }
}
