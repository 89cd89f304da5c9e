/*
 * Connects a table actor and a round of the game in both directions. As ITableGame it turns the
 * actor's calls into calls on Game; as ITableHost it gives the round the actor's room, clock,
 * messages, timers and wallets. Most members only forward; the real work is in Book, which turns
 * the round's money moves into wallet movements and then brings the balances shown in the room
 * into line.
 */
using Quorvin.Server.Game;
using Quorvin.Server.Storage;
using Quorvin.Server.Tables;

namespace Quorvin.Desktop.Demo;

/// <summary>
/// Puts the server's round (<see cref="TableGame"/>) behind a table actor for the scripted demo: the actor passes the
/// round's commands and members' comings and goings, the round drives the actor through <see cref="ITableHost"/>.
/// </summary>
public sealed class DemoRoundSeam : ITableGame, ITableHost
{
    private readonly TableActor _actor;

    public DemoRoundSeam(TableActor actor, GameOptions options, IDealStore store)
    {
        // Set before the round is created, because the round receives this object and reads the
        // room and clock through the actor.
        _actor = actor;
        Game = new TableGame(this, options, store);
    }

    public TableGame Game { get; }

    public bool IsPlaying => Game.Current is not null;
    /// <summary>
    /// Commands the round does not recognise return false without reaching it.
    /// </summary>
    public bool Handle(string userName, SocketMsg msg) => TableGame.Handles(msg.Command) && Game.Handle(userName, msg);
    public string? BeforeSeat(string userName) => Game.PayPotEntry(userName);
    public void MemberAway(string userName, bool left) => Game.MemberLeft(userName);
    public void MemberBack(string userName) => Game.MemberReturned(userName);
    public void Closing() => Game.Close();

    public Room Room => _actor.Room;
    public DateTime UtcNow => _actor.UtcNow;

    public void Send(string userName, int command, object? data, bool success = true, string? message = null) =>
        _actor.Send(userName, command, data, success, message);

    public void SendAll(int command, object? data, bool success = true, string? message = null) =>
        _actor.SendAll(command, data, success, message);

    public void Schedule(TimeSpan delay, Action action) => _actor.Schedule(delay, action);
    public long BalanceOf(string userName) => _actor.BalanceOf(userName);

    /// <summary>
    /// Returns null on success and otherwise the reason for refusal. All wallets are resolved
    /// before anything is booked, so a single unknown account stops the whole batch.
    /// </summary>
    public string? Book(IReadOnlyList<MoneyMove> moves, string memo)
    {
        var movements = new List<Movement>(moves.Count);
        foreach (var m in moves)
        {
            var from = Wallet(m.From);
            var to = Wallet(m.To);
            if (from is null || to is null) return "unknown account";
            movements.Add(new Movement(from, to, m.Amount, m.Reason));
        }
        // Waits for the booking to finish, because the round needs the answer before it goes on.
        var result = _actor.BookAsync(movements, memo, []).GetAwaiter().GetResult();
        if (!result.Ok) return result.Error ?? "refused";
        // Runs only after the booking succeeded, so a refusal leaves the shown balances alone. A
        // move of 500 from a player to the pot lowers that player's Zen by 500 and changes nothing
        // for the pot.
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
        // Looks among the guests when FindMember has no match; someone no longer in the room is
        // skipped, as there is no shown balance to update.
        var member = Room.FindMember(account.Name) ?? Room.Guests.FirstOrDefault(g => g.UserName == account.Name);
        if (member is not null) member.Details.Zen += amount;
    }

    /// <summary>
    /// Only a player's wallet is looked up by name; the pot's belongs to this table's id, and any
    /// other kind falls to the house.
    /// </summary>
    private string? Wallet(MoneyAccount a) => a.Kind switch
    {
        MoneyAccountKind.Player => _actor.WalletOf(a.Name),
        MoneyAccountKind.Pot => Wallets.Pot(_actor.Id),
        _ => Wallets.House,
    };

    public void AddExperience(string userName, long exp) { }
    /// <summary>
    /// Blocks until the account is refreshed, so the round continues with the new data.
    /// </summary>
    public void PlayerChanged(string userName) => _actor.RefreshAccountsAsync([userName]).GetAwaiter().GetResult();
    public void PutOut(string userName, string message) => _actor.Kick(userName, message);
    public void RoundStarted() => _actor.RoundStarted();
    public void RoundEnded() => _actor.RoundEnded();
}
