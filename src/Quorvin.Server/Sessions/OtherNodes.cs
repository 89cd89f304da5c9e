using Quorvin.Server.Storage;

namespace Quorvin.Server.Sessions;

/// <summary>
/// The other server processes sharing this one's database, as far as sessions are concerned: a session lives on
/// the node its player connected to, and what another node has to tell that player travels there. A single
/// process has no other nodes (<see cref="NoOtherNodes"/>); a cluster node reaches them through Orleans.
/// </summary>
public interface IOtherNodes
{
    /// <summary>Sends one envelope to the account's session on <paramref name="node"/>; false when it is not there.</summary>
    Task<bool> SendAsync(string node, long accountId, int command, string? dataJson, bool success, string? message);

    /// <summary>Sends the account's session on <paramref name="node"/> his record as stored now; false when it is not there.</summary>
    Task<bool> PushOwnRecordAsync(string node, long accountId);

    /// <summary>Ends the account's session on <paramref name="node"/> because it signed in elsewhere.</summary>
    Task KickAsync(string node, long accountId);

    /// <summary>A lobby line for the sessions of <paramref name="node"/> in that area.</summary>
    Task LobbyLineAsync(string node, int area, string lineJson);

    /// <summary>Every other live node.</summary>
    IReadOnlyList<string> Live { get; }

    /// <summary>
    /// Envelopes and seat news from a table hosted here for a session on <paramref name="node"/>; false when that
    /// session is gone, an exception when the node did not answer.
    /// </summary>
    Task<bool> DeliverAsync(string node, Cluster.LinkInfo to, List<Cluster.NodeItem> items);

    /// <summary>Changes at tables hosted here, for the viewers of their areas on <paramref name="node"/>.</summary>
    Task<bool> AreaPushAsync(string node, List<Cluster.AreaItem> items);

    /// <summary>List copies (JSON) of the rooms of <paramref name="area"/> that <paramref name="node"/> hosts.</summary>
    Task<List<string>> RoomsAsync(string node, int area);
}

public sealed class NoOtherNodes : IOtherNodes
{
    public static readonly NoOtherNodes Instance = new();
    public Task<bool> SendAsync(string node, long accountId, int command, string? dataJson, bool success, string? message) => Task.FromResult(false);
    public Task<bool> PushOwnRecordAsync(string node, long accountId) => Task.FromResult(false);
    public Task KickAsync(string node, long accountId) => Task.CompletedTask;
    public Task LobbyLineAsync(string node, int area, string lineJson) => Task.CompletedTask;
    public IReadOnlyList<string> Live => [];
    public Task<bool> DeliverAsync(string node, Cluster.LinkInfo to, List<Cluster.NodeItem> items) => Task.FromResult(false);
    public Task<bool> AreaPushAsync(string node, List<Cluster.AreaItem> items) => Task.FromResult(false);
    public Task<List<string>> RoomsAsync(string node, int area) => Task.FromResult(new List<string>());
}

/// <summary>
/// Sends to a player wherever his session is: on this node directly, else on the node the presence rows name.
/// </summary>
public sealed class Delivery(SessionHub hub, IGameStorage store, IOtherNodes nodes, Hosting.ServerOptions options)
{
    public IOtherNodes Nodes => nodes;

    public async Task<bool> SendAsync(long accountId, int command, object? data, bool success = true, string? message = null)
    {
        if (hub.Find(accountId) is { IsOpen: true } local) return local.Send(command, data, success, message);
        return await OtherNodeAsync(accountId) is { } node
               && await nodes.SendAsync(node, accountId, command, data is null ? null : WireJson.Serialize(data), success, message);
    }

    /// <summary>
    /// Tells a player whose record changed by someone else's doing (a gift, a reward) his record as stored now; the
    /// node that holds his session reads it, so the session's own copy is refreshed too.
    /// </summary>
    public async Task<bool> PushOwnRecordAsync(long accountId, CancellationToken ct = default) =>
        await hub.PushOwnRecordAsync(accountId, ct)
        || (await OtherNodeAsync(accountId) is { } node && await nodes.PushOwnRecordAsync(node, accountId));

    /// <summary>The node other than this one that holds the account's session, or null.</summary>
    private async Task<string?> OtherNodeAsync(long accountId)
    {
        if (nodes.Live.Count == 0) return null;
        var node = await NodeOfAsync(accountId);
        return node is null || node == options.NodeName ? null : node;
    }

    /// <summary>The node holding the account's session according to the store, or null.</summary>
    public Task<string?> NodeOfAsync(long accountId) => PresenceBook.NodeOfAsync(store, accountId);
}
