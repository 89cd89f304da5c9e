/*
 * Hosts a real TableGame for the tests and stands in for everything around it: clock, timers,
 * money, outgoing messages and storage. A test seats members, sends commands through Do, and calls
 * Run to let scheduled work happen; the game calls back through ITableHost, and the effects gather
 * in Outbox, Ledger, Exp and the other public collections for the test to inspect. Time moves only
 * inside Run, so commands sent between two runs share one instant.
 */
using Quorvin.Server.Game;

namespace Quorvin.Server.Tests.Game;

/// <summary>
/// A table without a network: a manual clock, scheduled actions run in time order, an in-memory ledger that
/// refuses negative balances, and every envelope recorded. Its store work completes at once, so the game's tasks
/// are done when the calls return.
/// </summary>
internal sealed class FakeTable : ITableHost
{
    /// <summary>
    /// To is null for a message to the whole table. Data is null or a JsonElement, so tests
    /// deserialize it before reading.
    /// </summary>
    public sealed record Sent(string? To, int Command, object? Data, bool Success, string? Message, DateTime At);

    /// <summary>
    /// Order grows with each Schedule call and settles ties, so actions due at the same moment run
    /// in the order they were scheduled.
    /// </summary>
    private readonly List<(DateTime Due, long Order, Func<Task> Action)> _timers = [];
    private long _order;

    public Room Room { get; }
    public DateTime UtcNow { get; private set; } = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public List<Sent> Outbox { get; } = [];
    public Dictionary<MoneyAccount, long> Ledger { get; } = new();
    public Dictionary<string, long> Exp { get; } = new();
    public List<string> PutOutUsers { get; } = [];
    public int RoundsEnded { get; private set; }
    public bool FailBooking { get; set; }
    public TableGame Game { get; }
    public GameOptions Options { get; }
    public IDealStore Store { get; }

    /// <summary>
    /// The game receives this host last, once the room, options, store and ledger exist, because it
    /// may call back from its constructor on. The room has four empty seats, and calPoint switches
    /// Approval on along with CalPoint.
    /// </summary>
    public FakeTable(int cost = 1000, int area = 0, bool pot = false, bool calPoint = false, GameOptions? options = null, IDealStore? store = null)
    {
        Store = store ?? new InMemoryDealStore();
        Room = new Room
        {
            Id = "7",
            Config = new RoomConfig { Cost = cost, Area = area, RaisingChick = pot, CalPoint = calPoint, Approval = calPoint, Password = "" },
            Members = [null, null, null, null],
        };
        Options = options ?? new GameOptions();
        Ledger[MoneyAccount.House] = 1_000_000_000;
        Ledger[MoneyAccount.Pot("7")] = 0;
        Game = new TableGame(this, Options, Store);
    }

    /// <summary>
    /// Sets the ledger balance outright instead of adding to it, so seating changes Total; take a
    /// reference total after the last Seat. The first member seated becomes owner, and the
    /// upper-case display name is what message texts show, "P0" for p0.
    /// </summary>
    public Member Seat(string name, int position, long balance, bool bot = false)
    {
        var m = new Member
        {
            UserName = name,
            Position = position,
            Details = new Player { UserName = name, DisplayName = name.ToUpperInvariant(), Zen = balance, IsBot = bot },
        };
        Room.Members[position] = m;
        Ledger[MoneyAccount.Player(name)] = balance;
        Room.Owner ??= name;
        return m;
    }

    public void Guest(string name) => Room.Guests.Add(new Member { UserName = name, Position = -1, Details = new Player { UserName = name } });

    /// <summary>
    /// Each booked move takes from one account what it gives to another, so this sum stays the same
    /// across rounds and serves as the check that no money appears or vanishes.
    /// </summary>
    public long Total => Ledger.Values.Sum();

    /// <summary>
    /// The data goes through JSON as a client's would, so anonymous objects, strings and numbers
    /// all reach the game as a JsonElement. Missing data stays null.
    /// </summary>
    public void Do(string user, int command, object? data = null) =>
        Done(Game.HandleAsync(user, new SocketMsg { Command = command, Data = data is null ? null : System.Text.Json.JsonSerializer.SerializeToElement(data, WireJson.Options) }));

    /// <summary>The game's task, which this host's completed store work has finished already.</summary>
    public static T Done<T>(Task<T> task) => task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("the game waited on something");

    /// <summary>
    /// GetResult rethrows the game's own exception unwrapped, so a failing test shows the real
    /// cause and not an AggregateException.
    /// </summary>
    public static void Done(Task task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("the game waited on something");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs every timer due up to <paramref name="until"/> (or all of them), advancing the clock.</summary>
    public void Run(TimeSpan? until = null)
    {
        var end = until is null ? DateTime.MaxValue : UtcNow + until.Value;
        while (true)
        {
            // The list is searched afresh on each pass because an action may schedule further
            // ones, which also run if they fall due by the end. When nothing is left, the default
            // tuple has a null Action, which ends the loop.
            var next = _timers.Where(t => t.Due <= end).OrderBy(t => t.Due).ThenBy(t => t.Order).FirstOrDefault();
            if (next.Action is null) break;
            _timers.Remove(next);
            // The clock moves before the action runs, so delays it schedules count from its own
            // due time.
            UtcNow = next.Due;
            Done(next.Action());
        }
        // With a limit the clock ends exactly there even if no timer was due: after 61.9 s, a
        // timer at 62 s is still waiting. Without one it rests at the last action's time.
        if (until is not null) UtcNow = end;
    }

    public IEnumerable<Sent> Of(int command) => Outbox.Where(s => s.Command == command);

    public void Send(string userName, int command, object? data, bool success = true, string? message = null) =>
        Outbox.Add(new Sent(userName, command, Clone(data), success, message, UtcNow));

    public void SendAll(int command, object? data, bool success = true, string? message = null) =>
        Outbox.Add(new Sent(null, command, Clone(data), success, message, UtcNow));

    // Envelopes are written when sent; keep what was on the wire at that moment.
    private static object? Clone(object? data) => data is null ? null : System.Text.Json.JsonSerializer.SerializeToElement(data, data.GetType(), WireJson.Options);

    public void Schedule(TimeSpan delay, Func<Task> work) => _timers.Add((UtcNow + delay, _order++, work));

    public long BalanceOf(string userName) => Ledger.GetValueOrDefault(MoneyAccount.Player(userName));

    /// <summary>
    /// ToDictionary throws on a repeated key, hence Distinct. Names without an account read as 0.
    /// </summary>
    public Task<IReadOnlyDictionary<string, long>> ReadBalancesAsync(IReadOnlyList<string> userNames) =>
        Task.FromResult<IReadOnlyDictionary<string, long>>(userNames.Distinct().ToDictionary(n => n, BalanceOf));

    /// <summary>Players whose seats are held for a deal (no Xu may leave them), as the game asked.</summary>
    public HashSet<string> Held { get; } = [];
    public void HoldSeats(IReadOnlyList<string> userNames) => Held.UnionWith(userNames);
    public void ReleaseSeats() => Held.Clear();

    public Task<string?> BookAsync(IReadOnlyList<MoneyMove> moves, string memo) => Task.FromResult(Book(moves));

    /// <summary>
    /// All moves are booked or none: they are tried on a copy that replaces the ledger only at the
    /// end. The payer is checked after each move, so order counts: an account at 0 may receive 500
    /// and then pay 300, but paying first is refused.
    /// </summary>
    private string? Book(IReadOnlyList<MoneyMove> moves)
    {
        if (FailBooking) return "storage down";
        var copy = new Dictionary<MoneyAccount, long>(Ledger);
        foreach (var m in moves)
        {
            copy[m.From] = copy.GetValueOrDefault(m.From) - m.Amount;
            copy[m.To] = copy.GetValueOrDefault(m.To) + m.Amount;
            if (copy[m.From] < 0) return "negative";
        }
        foreach (var kv in copy) Ledger[kv.Key] = kv.Value;
        return null;
    }

    public Task AddExperienceAsync(string userName, long exp)
    {
        Exp[userName] = Exp.GetValueOrDefault(userName) + exp;
        return Task.CompletedTask;
    }
    /// <summary>Players whose record the table was asked to push again, in order.</summary>
    public List<string> RecordsPushed { get; } = new();
    public void PlayerChanged(string userName) => RecordsPushed.Add(userName);

    /// <summary>
    /// Records the name even when the user holds no seat. It empties the seat directly, without
    /// telling the game that a member left.
    /// </summary>
    public void PutOut(string userName, string message)
    {
        PutOutUsers.Add(userName);
        var m = Room.Members.FirstOrDefault(x => x?.UserName == userName);
        if (m is not null) Room.Members[m.Position] = null;
    }

    public void RoundStarted() => Room.GameCount++;
    public void RoundEnded()
    {
        RoundsEnded++;
        Held.Clear();
    }
}
