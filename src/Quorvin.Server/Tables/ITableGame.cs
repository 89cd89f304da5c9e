namespace Quorvin.Server.Tables;

/// <summary>
/// The round side of a table, attached to its <see cref="TableActor"/> by the server's game factory (<see cref="Hosting.ServerOptions.TableGameFactory"/>, else the server's own rounds).
/// Every call comes on the actor's loop, one at a time, so the round needs no locks; it changes the actor's
/// <see cref="TableActor.Room"/> round fields in place and talks to the table through the actor's methods. The
/// loop awaits the tasks handed back: the table takes no other work until they are done.
/// </summary>
public interface ITableGame
{
    /// <summary>A round is dealt and not yet over: membership changes wait, seats are kept for those who leave.</summary>
    bool IsPlaying { get; }

    /// <summary>
    /// A table command the membership side does not handle (start, swaps, submit, declarations, settings, pot,
    /// scores). Returns false when the code is not the round's either; the envelope is then dropped.
    /// </summary>
    Task<bool> HandleAsync(string userName, SocketMsg msg);

    /// <summary>
    /// A guest is about to take a seat; a refusal text keeps him a guest (the pot share is paid here).
    /// </summary>
    Task<string?> BeforeSeatAsync(string userName) => Task.FromResult<string?>(null);

    /// <summary>A seated player left the table or dropped while <see cref="IsPlaying"/>; his seat stays until the round ends.</summary>
    void MemberAway(string userName, bool left);

    /// <summary>A seated player came back to the round in progress (send him the round state).</summary>
    void MemberBack(string userName);

    /// <summary>The table is closing; stop timers and refund what must be refunded.</summary>
    Task ClosingAsync() => Task.CompletedTask;
}
