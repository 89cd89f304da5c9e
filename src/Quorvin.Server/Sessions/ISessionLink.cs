using Quorvin.Server.Storage;

namespace Quorvin.Server.Sessions;

/// <summary>
/// A player's session as a table sees it: where his envelopes go, and which connection a command, a drop or a
/// return came from. A session on the table's own node is its own link; one on another node is reached through
/// that node (<see cref="Cluster.RemoteLink"/>). The table never needs more than this.
/// </summary>
public interface ISessionLink
{
    /// <summary>The connection's id: a new connection of the same player is another link.</summary>
    string Sid { get; }

    long AccountId { get; }

    string UserName { get; }

    /// <summary>Queues one envelope for the player; false when the connection is gone.</summary>
    bool Send(int command, object? data, bool success = true, string? message = null);

    /// <summary>The table read the player's account again; a session on this node keeps the fresh record.</summary>
    void AccountRead(AccountRow account);
}
