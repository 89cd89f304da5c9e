namespace Quorvin.Server.Cluster;

/// <summary>
/// One table of the cluster, keyed by its id: the only activation hosts the table's actor, and every node reaches
/// the table through it. Players are named by their session on their own node (<see cref="LinkInfo"/>).
/// Outcomes travel as the numbers of <see cref="Tables.TableActor.EnterOutcome"/> and <see cref="Lobby.ReturnOutcome"/>.
/// </summary>
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>Hosts a new table of the config (JSON) with the player as its owner, answered with <paramref name="reply"/>.</summary>
    Task<int> Open(string configJson, LinkInfo creator, int reply);

    Task<int> Enter(LinkInfo who, string? password, int reply, bool seatOnly);

    /// <summary>The player's table commands (envelopes as JSON), in his order; false when no node hosts the table.</summary>
    Task<bool> Commands(LinkInfo who, List<string> envelopes);

    /// <summary>The player's session ended.</summary>
    Task Dropped(LinkInfo who);

    /// <summary>The player opened a new session (on any node).</summary>
    Task<int> Return(LinkInfo who);

    /// <summary>Refuses the player's <paramref name="command"/> with this table's room (he already sits here).</summary>
    Task<bool> RefuseSeated(LinkInfo who, int command);

    /// <summary>A line the player said at the table (already checked on his node).</summary>
    Task RoomLine(LinkInfo who, string lineJson);

    /// <summary>The player's account changed: the table reads it again and shows the others.</summary>
    Task AccountChanged(LinkInfo who);

    /// <summary>The table closed: the activation goes.</summary>
    Task Closed();
}
