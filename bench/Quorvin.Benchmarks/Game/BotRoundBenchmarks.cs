using BenchmarkDotNet.Attributes;
using Quorvin.Mb;
using Quorvin.Server.Game;

namespace Quorvin.Benchmarks.Game;

/// <summary>
/// Whole rounds of four bots at one table: deal, each bot's solver arrangement played as swaps and submitted,
/// settlement, booking, record, the nine result steps and the reset. Timers run on a virtual clock in the order
/// they fall due, so the bots act well inside the arranging window as they do at a real table.
/// </summary>
[MemoryDiagnoser]
public class BotRoundBenchmarks
{
    private BenchTable _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        _table = new BenchTable();
        // The measured round must be the real thing: every bot swapped into its solver's order and submitted.
        FourBotRound();
        var last = _table.Store.LastOf("b0") ?? throw new InvalidOperationException("the round left no record");
        foreach (var (user, game) in last.Battle.AfterPlay)
        {
            if (!game.Cards.Select(c => c.Index).SequenceEqual(MbSolver.Arrange(last.Battle.BeforePlay[user].Cards).Cards.Select(c => c.Index)))
                throw new InvalidOperationException($"bot {user} did not play its arrangement");
        }
        if (_table.Swaps == 0 || _table.Submits < 4)
            throw new InvalidOperationException($"bots made {_table.Swaps} swaps and {_table.Submits} submits");
    }

    [Benchmark]
    public void FourBotRound()
    {
        _table.Game.StartAsync("b0").GetAwaiter().GetResult();
        _table.RunAll();
    }

    /// <summary>A table host without network or storage (its store work completes at once): timers run on a virtual clock, earliest first.</summary>
    private sealed class BenchTable : ITableHost
    {
        private readonly PriorityQueue<Func<Task>, (TimeSpan Due, long Order)> _due = new();
        private readonly Dictionary<MoneyAccount, long> _ledger = new();
        private readonly DateTime _start = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        private TimeSpan _now;
        private long _order;

        public Room Room { get; } = new() { Id = "1", Owner = "b0", Config = new RoomConfig { Cost = 1000, Area = 0, RaisingChick = true } };
        public DateTime UtcNow => _start + _now;
        public TableGame Game { get; }
        public InMemoryDealStore Store { get; } = new();
        public int Swaps { get; private set; }
        public int Submits { get; private set; }

        public BenchTable()
        {
            for (int i = 0; i < 4; i++)
            {
                Room.Members[i] = new Member { UserName = "b" + i, Position = i, Details = new Player { UserName = "b" + i, IsBot = true } };
                _ledger[MoneyAccount.Player("b" + i)] = long.MaxValue / 8;
            }
            _ledger[MoneyAccount.Pot("1")] = 0;
            _ledger[MoneyAccount.House] = 0;
            Game = new TableGame(this, new GameOptions(), Store);
        }

        public void RunAll()
        {
            while (_due.TryDequeue(out var a, out var at))
            {
                _now = at.Due;
                a().GetAwaiter().GetResult();
            }
        }

        public void Send(string userName, int command, object? data, bool success = true, string? message = null)
        {
            if (command == Events.MB_SWAP && success) Swaps++;
        }

        public void SendAll(int command, object? data, bool success = true, string? message = null)
        {
            if (command == Commands.ROOM_ON_SORT_UI && data is SortResult { Done: true }) Submits++;
        }

        public void Schedule(TimeSpan delay, Func<Task> work) => _due.Enqueue(work, (_now + delay, _order++));
        public long BalanceOf(string userName) => _ledger.GetValueOrDefault(MoneyAccount.Player(userName));

        public Task<IReadOnlyDictionary<string, long>> ReadBalancesAsync(IReadOnlyList<string> userNames) =>
            Task.FromResult<IReadOnlyDictionary<string, long>>(userNames.ToDictionary(n => n, BalanceOf));

        public Task<string?> BookAsync(IReadOnlyList<MoneyMove> moves, string memo)
        {
            foreach (var m in moves)
            {
                _ledger[m.From] -= m.Amount;
                _ledger[m.To] = _ledger.GetValueOrDefault(m.To) + m.Amount;
            }
            return Task.FromResult<string?>(null);
        }

        public Task AddExperienceAsync(string userName, long exp) => Task.CompletedTask;
        public void PlayerChanged(string userName) { }
        public void PutOut(string userName, string message) { }
        public void RoundStarted() => Room.GameCount++;
        public void RoundEnded() { }
    }
}
