namespace Quorvin.Server.Game;

/// <summary>
/// What the game side of a table needs from the table it runs in. The table actor implements it; every call
/// happens on the actor's own loop (scheduled work too), so the game state needs no locks. Store work is
/// awaited: the loop takes no other work meanwhile, so the table never sees a half-booked state, and no thread
/// is held while the store answers.
/// </summary>
public interface ITableHost
{
    /// <summary>The table's room, owned by the actor; the game side changes its round fields in place.</summary>
    Room Room { get; }

    DateTime UtcNow { get; }

    /// <summary>Sends an envelope to one user at the table (member or guest).</summary>
    void Send(string userName, int command, object? data, bool success = true, string? message = null);

    /// <summary>Sends an envelope to every member and guest of the table.</summary>
    void SendAll(int command, object? data, bool success = true, string? message = null);

    /// <summary>Runs <paramref name="work"/> on the table's loop after <paramref name="delay"/>.</summary>
    void Schedule(TimeSpan delay, Func<Task> work);

    /// <summary>Runs <paramref name="action"/> on the table's loop after <paramref name="delay"/>.</summary>
    void Schedule(TimeSpan delay, Action action) => Schedule(delay, () =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>
    /// The user's balance as the table holds it: read from the store by <see cref="ReadBalancesAsync"/> and kept in
    /// step with the table's own bookings. Reading it costs no store call.
    /// </summary>
    long BalanceOf(string userName);

    /// <summary>Reads the users' balances from the store (one read for all) and holds them for <see cref="BalanceOf"/>.</summary>
    Task<IReadOnlyDictionary<string, long>> ReadBalancesAsync(IReadOnlyList<string> userNames);

    /// <summary>
    /// From now until the round is over (or <see cref="ReleaseSeats"/>) no path moves these players' Xu out of
    /// their wallets: what they can lose, read after this, stays covered.
    /// </summary>
    void HoldSeats(IReadOnlyList<string> userNames) { }

    /// <summary>A round that was not dealt after all (refused, or its pot payment failed) gives the players free again.</summary>
    void ReleaseSeats() { }

    /// <summary>
    /// Books all movements in one ledger transaction, or none of them. Null on success, else why not.
    /// </summary>
    Task<string?> BookAsync(IReadOnlyList<MoneyMove> moves, string memo);

    /// <summary>Adds experience to an account (levels rise as the account rules say).</summary>
    Task AddExperienceAsync(string userName, long exp);

    /// <summary>
    /// Settles a deal: its movements, the players' experience and its record, all or nothing. Returns null on
    /// success, else why not. Hosts with a transactional store write the three in one transaction.
    /// </summary>
    async Task<string?> SettleDealAsync(IReadOnlyList<MoneyMove> moves, string memo, IReadOnlyDictionary<string, long> experience,
        DealRecord record, IDealStore store)
    {
        var error = await BookAsync(moves, memo);
        if (error is not null) return error;
        foreach (var (user, exp) in experience) await AddExperienceAsync(user, exp);
        SaveRecord(store, record);
        return null;
    }

    /// <summary>Stores a settled deal's record. The money is booked by then, so the deal stands even when this fails.</summary>
    static void SaveRecord(IDealStore store, DealRecord record)
    {
        try { store.Save(record); }
        catch (Exception) { /* the deal keeps its money; only its history entry is missing */ }
    }

    /// <summary>The account changed (balance, level): push the new record to him and to the table.</summary>
    void PlayerChanged(string userName);

    /// <summary>Several accounts changed at once (one read of the store for all of them where the host can).</summary>
    void PlayersChanged(IEnumerable<string> userNames)
    {
        foreach (var name in userNames) PlayerChanged(name);
    }

    /// <summary>Takes a member out of the table (not enough Xu to go on), telling him why.</summary>
    void PutOut(string userName, string message);

    /// <summary>A round was dealt: the table counts it (<see cref="Room.GameCount"/> + 1) and stops its start wait.</summary>
    void RoundStarted();

    /// <summary>The round is over (finished or dropped) and the table waits again.</summary>
    void RoundEnded();
}
