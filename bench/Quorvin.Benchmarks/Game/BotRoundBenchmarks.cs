using BenchmarkDotNet.Attributes;
using Quorvin.Server.Game;

namespace Quorvin.Benchmarks.Game;

/// <summary>
/// Whole rounds of four bots at one table: deal, solver arrangement played as swaps, settlement, booking,
/// record, the nine result steps and the reset, with every delay scaled to zero.
/// </summary>
[MemoryDiagnoser]
public class BotRoundBenchmarks
{
    private BenchTable _table = null!;

    [GlobalSetup]
    public void Setup() => _table = new BenchTable();

    [Benchmark]
    public void FourBotRound()
    {
        _table.Game.Start("b0");
        _table.RunAll();
    }

    /// <summary>A table host without network or storage: timers run in order at once.</summary>
    private sealed class BenchTable : ITableHost
    {
        private readonly Queue<Action> _due = new();
        private readonly Dictionary<MoneyAccount, long> _ledger = new();

        public Room Room { get; } = new() { Id = "1", Owner = "b0", Config = new RoomConfig { Cost = 1000, Area = 0, RaisingChick = true } };
        public DateTime UtcNow => DateTime.UtcNow;
        public TableGame Game { get; }

        public BenchTable()
        {
            for (int i = 0; i < 4; i++)
            {
                Room.Members[i] = new Member { UserName = "b" + i, Position = i, Details = new Player { UserName = "b" + i, IsBot = true } };
                _ledger[MoneyAccount.Player("b" + i)] = long.MaxValue / 8;
            }
            _ledger[MoneyAccount.Pot("1")] = 0;
            _ledger[MoneyAccount.House] = 0;
            Game = new TableGame(this, new GameOptions { TimeScale = 0 }, new InMemoryDealStore());
        }

        public void RunAll()
        {
            while (_due.TryDequeue(out var a)) a();
        }

        public void Send(string userName, int command, object? data, bool success = true, string? message = null) { }
        public void SendAll(int command, object? data, bool success = true, string? message = null) { }
        public void Schedule(TimeSpan delay, Action action) => _due.Enqueue(action);
        public long BalanceOf(string userName) => _ledger.GetValueOrDefault(MoneyAccount.Player(userName));

        public string? Book(IReadOnlyList<MoneyMove> moves, string memo)
        {
            foreach (var m in moves)
            {
                _ledger[m.From] -= m.Amount;
                _ledger[m.To] = _ledger.GetValueOrDefault(m.To) + m.Amount;
            }
            return null;
        }

        public void AddExperience(string userName, long exp) { }
        public void PlayerChanged(string userName) { }
        public void PutOut(string userName, string message) { }
        public void RoundStarted() => Room.GameCount++;
        public void RoundEnded() { }
    }
}
