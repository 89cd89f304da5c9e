namespace Quorvin.Server.Cluster;

/// <summary>What a node grain does on its node: the local sessions, behind the calls other nodes make.</summary>
public interface ILocalNode
{
    /// <summary>This node's name; a node grain whose key differs was activated on the wrong silo after a failure.</summary>
    string Name { get; }

    bool Send(long accountId, int command, string? dataJson, bool success, string? message);
    Task<bool> PushOwnRecordAsync(long accountId);
    void Kick(long accountId);
    void LobbyLine(int area, string lineJson);
    bool Deliver(LinkInfo to, List<NodeItem> items);
    void AreaPush(List<AreaItem> items);
    List<string> Rooms(int area);
}
