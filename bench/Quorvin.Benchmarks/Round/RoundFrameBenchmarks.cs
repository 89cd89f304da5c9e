using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Quorvin.Mb;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Benchmarks.Round;

/// <summary>
/// Frame cost of the table screen while a round plays, at the window's 24 frames a second: a whole deal animation
/// (thirteen rounds of flying cards to four seats, 2.2 s) and a whole result sequence (steps 0 to 8 at the server's
/// pace, hand reveals, coin texts, badges), each frame with update, layout and a tree walk into a recording renderer.
/// Every operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class RoundFrameBenchmarks
{
    private const float Dt = 1f / 24;
    private const int DealFrames = 56;
    // Server pacing of the steps after the deal: 0 at once, then 1, 3, 7, 7, 7, 3, 3, 3 s; plus the 5 s hold.
    private static readonly float[] StepDelays = [0, 1, 3, 7, 7, 7, 3, 3, 3];
    private const int ResultFrames = 1008;

    private ClientUi _ui = null!;
    private Session _session = null!;
    private MbController _table = null!;
    private RecordingRenderer _renderer = null!;
    private readonly MbGame _deal = new() { UserName = "me", Cards = MbSolver.Arrange(Deck(0)).Cards.ToList() };

    private sealed class Session : IViewSession
    {
        public readonly Dictionary<int, List<Action<SocketMsg>>> Listeners = new();
        public void Send(int code, object? data) { }
        public void AddListener(int code, Action<SocketMsg> l)
        {
            if (!Listeners.TryGetValue(code, out var list)) Listeners[code] = list = new();
            list.Add(l);
        }
        public void RemoveListener(int code) => Listeners.Remove(code);
        public void RemoveListener(int code, Action<SocketMsg> l) => Listeners.GetValueOrDefault(code)?.Remove(l);
        public void Deliver(int code, object data)
        {
            var msg = new SocketMsg { Command = code, Success = true, Data = JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options) };
            foreach (var h in Listeners.GetValueOrDefault(code)?.ToArray() ?? []) h(msg);
        }
    }

    private sealed class RecordingRenderer : IRenderer
    {
        public int Calls;
        public void BeginFrame(Host host) => Calls = 0;
        public void DrawPanel(in DrawItem item, Panel panel) => Calls++;
        public void DrawPicture(in DrawItem item, Picture picture) => Calls++;
        public void DrawText(in DrawItem item, Text text, TextLayout layout) => Calls++;
        public void PushClip(Rect canvasRect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }

    private static List<Card> Deck(int seat) => Enumerable.Range(0, 13).Select(i => Card.FromIndex(i * 4 + seat)).ToList();

    private static readonly List<Card>[] Arranged = Enumerable.Range(0, 4).Select(s => MbSolver.Arrange(Deck(s)).Cards.ToList()).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _session = new Session();
        _ui = ClientUi.CreateHeadless(new ViewTemplates().Register(Views.Mb, MbController.Build), _session);
        var me = new Player { UserName = "me", DisplayName = "Tôi", Zen = 10_000_000 };
        _ui.Scope.Player = () => me;
        var room = new Room { Id = "1", Owner = "me", Config = new RoomConfig { Cost = 10_000 } };
        string[] names = ["me", "b", "c", "d"];
        for (var i = 0; i < 4; i++)
            room.Members[i] = new Member { UserName = names[i], Position = i, Details = new Player { UserName = names[i], DisplayName = names[i], Zen = 10_000_000 } };
        _ui.Views.Load(Views.Mb, room, null);
        _table = _ui.Views.Get<MbController>(Views.Mb)!;
        _renderer = new RecordingRenderer();
        _ui.Headless.Renderer = _renderer;
        _ui.Headless.Step(Dt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ui.Dispose();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _ui.Headless.Step(Dt);
    }

    private MbBattle Battle(int step)
    {
        var b = new MbBattle { CurrentResult = step, Cost = 10_000 };
        string[] names = ["me", "b", "c", "d"];
        for (var s = 0; s < 4; s++)
        {
            var cards = Arranged[s].ToList();
            b.AfterPlay[names[s]] = new MbGame { UserName = names[s], Cards = cards, Details = new Player { UserName = names[s], DisplayName = names[s] } };
            var sign = s % 2 == 0 ? 1 : -1;
            b.GameResults[names[s]] = new MbResult { UserName = names[s], CoinPart = [sign * 10_000L, -sign * 10_000L, sign * 30_000L], BonusACard = sign * 10_000L, TotalCoin = sign * 40_000L };
        }
        return b;
    }

    /// <summary>One deal animation; the figure is per frame.</summary>
    [Benchmark(OperationsPerInvoke = DealFrames)]
    public int DealFrame()
    {
        _table.Room.State = 0;
        _session.Deliver(Commands.ROOM_PLAY, _deal);
        Frames(DealFrames);
        _table.Room.State = 0;
        return _renderer.Calls;
    }

    /// <summary>The nine result steps and the hold after them; the figure is per frame.</summary>
    [Benchmark(OperationsPerInvoke = ResultFrames)]
    public int ResultFrame()
    {
        _table.Room.State = 2;
        var frames = 0;
        for (var step = 0; step <= 8; step++)
        {
            var n = (int)(StepDelays[step] / Dt);
            Frames(n);
            frames += n;
            _session.Deliver(Commands.ROOM_GAME_RESULT, Battle(step));
        }
        Frames(ResultFrames - frames);
        _ui.Headless.Step(0);
        return _renderer.Calls;
    }
}
