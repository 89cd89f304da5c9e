using Orleans.Runtime;
using Quorvin.Server.Sessions;

namespace Quorvin.Server.Cluster;

/// <summary>The other nodes through Orleans: each call goes to the node grain of the node named.</summary>
public sealed class OrleansNodes(IGrainFactory grains, IClusterMembershipService membership, Hosting.ServerOptions options) : IOtherNodes
{
    public async Task<bool> SendAsync(string node, long accountId, int command, string? dataJson, bool success, string? message)
    {
        try { return await grains.GetGrain<INodeGrain>(node).Send(accountId, command, dataJson, success, message); }
        catch (Exception e) when (Unanswered(e)) { return false; }
    }

    public async Task<bool> PushOwnRecordAsync(string node, long accountId)
    {
        try { return await grains.GetGrain<INodeGrain>(node).PushOwnRecord(accountId); }
        catch (Exception e) when (Unanswered(e)) { return false; }
    }

    public async Task KickAsync(string node, long accountId)
    {
        try { await grains.GetGrain<INodeGrain>(node).Kick(accountId); }
        catch (Exception e) when (Unanswered(e)) { }
    }

    public async Task LobbyLineAsync(string node, int area, string lineJson)
    {
        try { await grains.GetGrain<INodeGrain>(node).LobbyLine(area, lineJson); }
        catch (Exception e) when (Unanswered(e)) { }
    }

    /// <summary>Throws when the node does not answer (the caller tells a lost call from a session that is gone).</summary>
    public Task<bool> DeliverAsync(string node, LinkInfo to, List<NodeItem> items) =>
        grains.GetGrain<INodeGrain>(node).Deliver(to, items);

    public async Task<bool> AreaPushAsync(string node, List<AreaItem> items)
    {
        try
        {
            await grains.GetGrain<INodeGrain>(node).AreaPush(items);
            return true;
        }
        catch (Exception e) when (Unanswered(e)) { return false; }
    }

    /// <summary>A node that does not answer soon is left out of the list (it may be dying).</summary>
    public async Task<List<string>> RoomsAsync(string node, int area)
    {
        try { return await grains.GetGrain<INodeGrain>(node).Rooms(area).WaitAsync(TimeSpan.FromSeconds(3)); }
        catch (Exception e) when (Unanswered(e)) { return []; }
    }

    /// <summary>True when a call to another node or a grain failed for want of an answer (not for what it did).</summary>
    public static bool Unanswered(Exception e) => e is OrleansException or TimeoutException;

    public IReadOnlyList<string> Live =>
        membership.CurrentSnapshot.Members.Values
            .Where(m => m.Status == SiloStatus.Active)
            .Select(m => NameOf(m.SiloAddress))
            .Where(n => n != options.NodeName)
            .ToList();

    /// <summary>
    /// A node's name: its silo address with the generation, so a node restarted on the same port is another node
    /// and what the dead one left (presence rows, tables' pots) can be told from what the new one holds.
    /// </summary>
    public static string NameOf(SiloAddress silo) => silo.ToParsableString();
}
