/*
 * Times the two directions of the message path separately: one fixed frame is passed to
 * NetManager.Receive, with a listener that converts its payload to a Player, and a swap message is
 * written under the header parsed from that same frame.
 */
using BenchmarkDotNet.Attributes;

namespace Quorvin.Benchmarks.Net;

/// <summary>Cost of one received envelope (parse + dispatch + typed payload) and of writing one to send.</summary>
[MemoryDiagnoser]
public class EnvelopeBenchmarks
{
    private const string PlayerFrame =
        """{"Command":10000,"Code":0,"Success":true,"Message":null,"Header":{"sid":"abcdef0123456789"},"Data":{"_id":42,"UserName":"alice123","Password":null,"Mobile":"0912345678","DisplayName":"Ánh Dương","Avatar":"http://a/1.png","Email":null,"Birthday":null,"Lv":7,"VipLevel":12,"VipPoint":3,"SafeId":0,"Zen":1234567,"Gold":0,"Exp":120,"Vay":0,"FirstCharge":false,"IsBot":false,"IsBaned":false,"IsMod":false,"AllowInvitePlay":true,"FreeChargingCount":3,"Playing":0,"Source":"mb","GamePlaying":null,"LastIp":"127.0.0.1","Score":0,"IsFriend":0}}""";

    private NetManager _net = null!;
    private Dictionary<string, object?> _header = null!;
    /// <summary>
    /// Running total over dispatched frames, not one balance: each adds 1234567. Returning it keeps
    /// the payload's result in use.
    /// </summary>
    private long _zen;

    [GlobalSetup]
    public void Setup()
    {
        _net = new NetManager(new NullSockets(), new Quorvin.Ui.Scheduler(), () => true);
        _net.AddListener(Commands.PLAYER, m => _zen += m.To<Player>()!.Zen);
        _header = SocketMsg.Parse(PlayerFrame).Header!;
    }

    [Benchmark]
    public long ReceiveAndDispatch()
    {
        _net.Receive(PlayerFrame);
        return _zen;
    }

    [Benchmark]
    public string WriteSwap() => Utils.Message(_header, new { Source = 3, Target = 11 }, Events.MB_SWAP);

    /// <summary>
    /// Receive is handed its text directly, so no socket is needed; an attempt to create one throws
    /// instead of reaching the network.
    /// </summary>
    private sealed class NullSockets : IWebSocketFactory
    {
        public IWebSocketClient Create(string url) => throw new NotSupportedException();
    }
}
