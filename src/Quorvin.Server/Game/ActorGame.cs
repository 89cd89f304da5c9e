using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Game;

/// <summary>
/// Plugs the game side into a table actor: the actor hands it the round's commands and members' comings and
/// goings, and it drives the actor (sends, timers, bookings) through <see cref="ITableHost"/>. Every call runs
/// on the actor's loop; store calls are waited for there, so the table never sees a half-booked state.
/// </summary>
public sealed class ActorGame : ITableGame, ITableHost
{
    private readonly TableActor _actor;
    private readonly IDealStore _deals;
    /// <summary>Account ids of everybody who was ever at the table: pot returns reach players who have left.</summary>
    private readonly Dictionary<string, long> _ids = new(StringComparer.Ordinal);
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

    public bool Handle(string userName, SocketMsg msg) => TableGame.Handles(msg.Command) && Game.Handle(userName, msg);

    public string? BeforeSeat(string userName) => Game.PayPotEntry(userName);

    // Only leaving gives up. A dropped player is away: his cards wait for him until the window closes (and he
    // plays them as they stand), and he gives up only when his reconnection grace runs out (the table then
    // takes him out, which comes here as leaving).
    public void MemberAway(string userName, bool left)
    {
        if (left) Game.MemberLeft(userName);
    }

    public void MemberBack(string userName) => Game.MemberReturned(userName);

    public void Closing()
    {
        _closing = true;
        Game.Close();
        // Whatever a crash or an earlier table under the same id left in the pot's wallet goes to the house, so
        // the next table of that id starts with an empty pot.
        var wallet = Wallets.Pot(_actor.Id);
        var rest = Wait(Store.GetBalanceAsync(wallet));
        if (rest > 0) Wait(Store.BookAsync([new Movement(wallet, Wallets.House, rest, "pot left over")], $"close {_actor.Id}"));
    }

    // ---- what the game side asks of the actor

    public Room Room => _actor.Room;

    public DateTime UtcNow => _actor.UtcNow;

    public void Send(string userName, int command, object? data, bool success = true, string? message = null) =>
        _actor.Send(userName, command, data, success, message);

    public void SendAll(int command, object? data, bool success = true, string? message = null) =>
        _actor.SendAll(command, data, success, message);

    public void Schedule(TimeSpan delay, Action action) => _actor.Schedule(delay, action);

    /// <summary>The balance in the ledger (the members' records may lag behind it).</summary>
    public long BalanceOf(string userName) => AccountId(userName) is { } id ? Wait(Store.GetBalanceAsync(Wallets.Player(id))) : 0;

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

    public string? Book(IReadOnlyList<MoneyMove> moves, string memo)
    {
        if (Movements(moves) is not { } movements) return "unknown account";
        var result = Wait(Store.BookAsync(movements, memo));
        if (!result.Ok) return result.Error ?? "refused";
        // The members' records carry their balances to the other clients: keep them in step.
        foreach (var m in moves)
        {
            Adjust(m.From, -m.Amount);
            Adjust(m.To, m.Amount);
        }
        return null;
    }

    private void Adjust(MoneyAccount account, long amount)
    {
        if (account.Kind != MoneyAccountKind.Player) return;
        var member = Room.FindMember(account.Name) ?? Room.Guests.FirstOrDefault(g => g.UserName == account.Name);
        if (member?.Details is not null) member.Details.Zen += amount;
    }

    /// <summary>
    /// The deal's money, the players' experience and, in the server's store, the deal record: one transaction.
    /// The members' records are refreshed when the results have been shown (<see cref="PlayerChanged"/>), so
    /// nothing on the table gives the result away before.
    /// </summary>
    public string? SettleDeal(IReadOnlyList<MoneyMove> moves, string memo, IReadOnlyDictionary<string, long> experience,
        DealRecord record, IDealStore store)
    {
        if (Movements(moves) is not { } movements) return "unknown account";
        var gains = experience.Select(kv => (Id: AccountId(kv.Key), Exp: kv.Value)).Where(g => g.Id is not null).ToList();
        var inStore = store is StorageDealStore s && ReferenceEquals(s.Storage, Store);
        var result = Wait(Store.BookAsync(movements, memo, async (db, tx) =>
        {
            foreach (var (id, exp) in gains) await AccountExperience.AddAsync(db, tx, id!.Value, exp);
            if (inStore) StorageDealStore.SaveIn(db, tx, record);
        }));
        if (!result.Ok) return result.Error ?? "refused";
        if (!inStore) ITableHost.SaveRecord(store, record);
        Settled?.Invoke();
        return null;
    }

    public void AddExperience(string userName, long exp)
    {
        if (AccountId(userName) is not { } id) return;
        Wait(Store.InTransactionAsync((db, tx) => AccountExperience.AddAsync(db, tx, id, exp)));
    }

    /// <summary>Reads the account again and pushes the new record to him (PLAYER) and to the table.</summary>
    public void PlayerChanged(string userName)
    {
        // A closing table pays back the pot to people who may have left it already: their sessions still hear it.
        if (_closing) _actor.PushOwnRecord(userName);
        else _actor.PlayerChanged(userName);
    }

    public void PutOut(string userName, string message) => _actor.Kick(userName, message);

    public void RoundStarted() => _actor.RoundStarted();

    public void RoundEnded()
    {
        // A table that is closing drops its round on the way out; it has no waiting to go back to.
        if (!_closing) _actor.RoundEnded();
    }

    // The store completes on its own threads (it never waits for this loop), so waiting here cannot deadlock.
    private static T Wait<T>(Task<T> task) => task.GetAwaiter().GetResult();
}
