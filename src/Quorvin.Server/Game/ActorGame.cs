using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Game;

/// <summary>
/// Plugs the game side into a table actor: the actor hands it the round's commands and members' comings and
/// goings, and it drives the actor (sends, timers, bookings) through <see cref="ITableHost"/>. Every call runs
/// on the actor's loop; store calls are awaited there (the loop takes nothing else meanwhile, and holds no thread),
/// so the table never sees a half-booked state.
/// </summary>
public sealed class ActorGame : ITableGame, ITableHost
{
    private readonly TableActor _actor;
    private readonly IDealStore _deals;
    /// <summary>Account ids of everybody who was ever at the table: pot returns reach players who have left.</summary>
    private readonly Dictionary<string, long> _ids = new(StringComparer.Ordinal);
    /// <summary>Balances as last read from the store, moved along with every booking of this table.</summary>
    private readonly Dictionary<string, long> _held = new(StringComparer.Ordinal);
    private bool _closing;

    public TableGame Game { get; }

    /// <summary>Told after each deal whose money was booked (the server's rounds-settled meter).</summary>
    public Action? Settled { get; init; }

    public ActorGame(TableActor actor, GameOptions options, IDealStore deals)
    {
        _actor = actor;
        _deals = deals;
        Game = new TableGame(this, options, deals);
    }

    /// <summary>The round side for the tables of one server.</summary>
    public static Func<TableActor, ITableGame> Factory(GameOptions options, IDealStore deals) =>
        actor => new ActorGame(actor, options, deals);

    private IGameStorage Store => _actor.Store;

    // ---- what the actor asks of the game side

    public bool IsPlaying => Game.Current is not null;

    public async Task<bool> HandleAsync(string userName, SocketMsg msg) =>
        TableGame.Handles(msg.Command) && await Game.HandleAsync(userName, msg);

    public Task<string?> BeforeSeatAsync(string userName) => Game.PayPotEntryAsync(userName);

    // Only leaving gives up. A dropped player is away: his cards wait for him until the window closes (and he
    // plays them as they stand), and he gives up only when his reconnection grace runs out (the table then
    // takes him out, which comes here as leaving). The membership side is in the middle of its own change: the
    // round settles (when he was the last to arrange) right after it, before the table's next work.
    public void MemberAway(string userName, bool left)
    {
        if (left) _actor.AfterThis(() => Game.MemberLeftAsync(userName));
    }

    public void MemberBack(string userName) => Game.MemberReturned(userName);

    public async Task ClosingAsync()
    {
        _closing = true;
        await Game.CloseAsync();
        // Whatever a crash or an earlier table under the same id left in the pot's wallet goes to the house, so
        // the next table of that id starts with an empty pot.
        var wallet = Wallets.Pot(_actor.Id);
        var rest = await Store.GetBalanceAsync(wallet);
        if (rest > 0) await Store.BookAsync([new Movement(wallet, Wallets.House, rest, "pot left over")], $"close {_actor.Id}");
    }

    // ---- what the game side asks of the actor

    public Room Room => _actor.Room;

    public DateTime UtcNow => _actor.UtcNow;

    public void Send(string userName, int command, object? data, bool success = true, string? message = null) =>
        _actor.Send(userName, command, data, success, message);

    public void SendAll(int command, object? data, bool success = true, string? message = null) =>
        _actor.SendAll(command, data, success, message);

    public void Schedule(TimeSpan delay, Func<Task> work) => _actor.Schedule(delay, work);

    /// <summary>The balance as read at the deal and moved along with the table's bookings (else as his record carries it).</summary>
    public long BalanceOf(string userName) =>
        _held.TryGetValue(userName, out var held) ? held : RecordOf(userName)?.Zen ?? 0;

    public async Task<IReadOnlyDictionary<string, long>> ReadBalancesAsync(IReadOnlyList<string> userNames)
    {
        var wallets = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in userNames)
            if (AccountId(name) is { } id) wallets[name] = Wallets.Player(id);
        var read = wallets.Count == 0 ? null : await Store.GetBalancesAsync(wallets.Values.Distinct().ToList());
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var name in userNames)
        {
            long balance = wallets.TryGetValue(name, out var w) && read!.TryGetValue(w, out var b) ? b : 0;
            result[name] = balance;
            _held[name] = balance;
            if (RecordOf(name) is { } record) record.Zen = balance;
        }
        return result;
    }

    public void HoldSeats(IReadOnlyList<string> userNames) => _actor.HoldSeats(userNames);

    public void ReleaseSeats() => _actor.ReleaseSeats();

    private Player? RecordOf(string userName) =>
        (Room.FindMember(userName) ?? Room.Guests.FirstOrDefault(g => g.UserName == userName))?.Details;

    private long? AccountId(string userName)
    {
        if (_actor.AccountIdOf(userName) is { } id)
        {
            _ids[userName] = id;
            return id;
        }
        return _ids.TryGetValue(userName, out var known) ? known : null;
    }

    private List<Movement>? Movements(IReadOnlyList<MoneyMove> moves)
    {
        var list = new List<Movement>(moves.Count);
        foreach (var m in moves)
        {
            var from = Wallet(m.From);
            var to = Wallet(m.To);
            if (from is null || to is null) return null;
            list.Add(new Movement(from, to, m.Amount, m.Reason));
        }
        return list;
    }

    private string? Wallet(MoneyAccount a) => a.Kind switch
    {
        MoneyAccountKind.Player => AccountId(a.Name) is { } id ? Wallets.Player(id) : null,
        MoneyAccountKind.Pot => Wallets.Pot(_actor.Id),
        _ => Wallets.House,
    };

    public async Task<string?> BookAsync(IReadOnlyList<MoneyMove> moves, string memo)
    {
        if (Movements(moves) is not { } movements) return "unknown account";
        var result = await Store.BookAsync(movements, memo);
        if (!result.Ok) return result.Error ?? "refused";
        Adjust(moves, records: true);
        return null;
    }

    /// <summary>
    /// Moves the held balances along with a booking; with <paramref name="records"/> the members' records too,
    /// which carry the balances to the other clients.
    /// </summary>
    private void Adjust(IReadOnlyList<MoneyMove> moves, bool records)
    {
        foreach (var m in moves)
        {
            Move(m.From, -m.Amount);
            Move(m.To, m.Amount);
        }

        void Move(MoneyAccount account, long amount)
        {
            if (account.Kind != MoneyAccountKind.Player) return;
            if (_held.TryGetValue(account.Name, out var held)) _held[account.Name] = held + amount;
            if (records && RecordOf(account.Name) is { } record) record.Zen += amount;
        }
    }

    /// <summary>
    /// The deal's money, the players' experience and, in the server's store, the deal record: one transaction.
    /// The members' records are refreshed when the results have been shown (<see cref="PlayerChanged"/>), so
    /// nothing on the table gives the result away before.
    /// </summary>
    public async Task<string?> SettleDealAsync(IReadOnlyList<MoneyMove> moves, string memo, IReadOnlyDictionary<string, long> experience,
        DealRecord record, IDealStore store)
    {
        if (Movements(moves) is not { } movements) return "unknown account";
        var gains = experience.Select(kv => (Id: AccountId(kv.Key), Exp: kv.Value)).Where(g => g.Id is not null).ToList();
        var inStore = store is StorageDealStore s && ReferenceEquals(s.Storage, Store);
        var result = await Store.BookAsync(movements, memo, async (db, tx) =>
        {
            foreach (var (id, exp) in gains) await AccountExperience.AddAsync(db, tx, id!.Value, exp);
            if (inStore) StorageDealStore.SaveIn(db, tx, record);
        });
        if (!result.Ok) return result.Error ?? "refused";
        // Not the records yet: they show the result only once the steps have been shown (PlayerChanged).
        Adjust(moves, records: false);
        if (!inStore) ITableHost.SaveRecord(store, record);
        Settled?.Invoke();
        return null;
    }

    public async Task AddExperienceAsync(string userName, long exp)
    {
        if (AccountId(userName) is not { } id) return;
        await Store.InTransactionAsync((db, tx) => AccountExperience.AddAsync(db, tx, id, exp));
    }

    /// <summary>Reads the account again and pushes the new record to him (PLAYER) and to the table.</summary>
    public void PlayerChanged(string userName)
    {
        // A closing table pays back the pot to people who may have left it already: their sessions still hear it.
        if (_closing) _actor.PushOwnRecord(userName);
        else _actor.PlayerChanged(userName);
    }

    public void PlayersChanged(IEnumerable<string> userNames)
    {
        if (_closing)
            foreach (var name in userNames) _actor.PushOwnRecord(name);
        else _actor.PlayersChanged(userNames);
    }

    public void PutOut(string userName, string message) => _actor.Kick(userName, message);

    public void RoundStarted() => _actor.RoundStarted();

    public void RoundEnded()
    {
        // A table that is closing drops its round on the way out; it has no waiting to go back to.
        if (!_closing) _actor.RoundEnded();
    }
}
