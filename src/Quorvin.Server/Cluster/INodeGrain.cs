namespace Quorvin.Server.Cluster;

/// <summary>
/// One server node as the other nodes see it: keyed by the node's name (its silo endpoint), activated by the node
/// itself at start-up and placed on the silo that asked first, so calls to it land where that node's sessions are.
/// </summary>
public interface INodeGrain : IGrainWithStringKey
{
    /// <summary>Sends one envelope to the account's session on this node; false when it is not here (or the node is gone).</summary>
    Task<bool> Send(long accountId, int command, string? dataJson, bool success, string? message);

    /// <summary>Sends the account's session on this node his record as stored now; false when it is not here.</summary>
    Task<bool> PushOwnRecord(long accountId);

    /// <summary>Ends the account's session here because it signed in on another node.</summary>
    Task Kick(long accountId);

    /// <summary>A line said in an area's lobby on another node, for this node's sessions in that lobby.</summary>
    Task LobbyLine(int area, string lineJson);

    /// <summary>Envelopes and seat news from a table on another node for one session here; false when it is not here.</summary>
    Task<bool> Deliver(LinkInfo to, List<NodeItem> items);

    /// <summary>Changes at tables of another node, for this node's viewers of their areas.</summary>
    Task AreaPush(List<AreaItem> items);

    /// <summary>List copies (JSON) of the rooms of an area hosted on this node.</summary>
    Task<List<string>> Rooms(int area);

    /// <summary>Keeps the activation and answers the node's name (false when the node it stands for is gone).</summary>
    Task<bool> Ping();
}
