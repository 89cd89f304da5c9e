using Quorvin.Server.Lobby;
using Quorvin.Server.Sessions;
using Quorvin.Server.Storage;

namespace Quorvin.Server.Cluster;

/// <summary>
/// A session on another node, as a table hosted here holds it: envelopes are written as JSON on the table's loop
/// (the room changes after) and travel in order, in batches, to the player's node grain, which hands them to the
/// session. News of his seat rides in the same queue and is applied first, so his node knows his table (and that
/// his seat is in a round) before he hears of it. When his
/// node no longer has that session, the link is gone and the table counts him as dropped.
/// </summary>
public sealed class RemoteLink : ISessionLink
{
    private readonly LinkInfo _info;
    private readonly string _host;
    private readonly Batcher<NodeItem> _queue;

    /// <param name="defer">Starts a delivery once the table's current work item is done (see <see cref="Batcher{T}"/>).</param>
    public RemoteLink(LinkInfo info, IOtherNodes nodes, string hostNode, Action<RemoteLink>? gone = null, Action<Action>? defer = null)
    {
        _info = info;
        _host = hostNode;
        _queue = new Batcher<NodeItem>(batch => DeliverAsync(nodes, batch), () => gone?.Invoke(this), defer: defer);
    }

    /// <summary>
    /// A session that is gone answers false at once; a call that got no answer is tried again a little later, so
    /// a moment of trouble between two live nodes does not count the player as dropped (a dead node's players are
    /// dropped by its death).
    /// </summary>
    private async Task<bool> DeliverAsync(IOtherNodes nodes, List<NodeItem> batch)
    {
        for (var attempt = 1; ; attempt++)
        {
            try { return await nodes.DeliverAsync(_info.Node, _info, batch); }
            catch (Exception e) when (attempt < 3 && OrleansNodes.Unanswered(e))
            {
                await Task.Delay(TimeSpan.FromMilliseconds(500 * attempt));
            }
        }
    }

    public string Node => _info.Node;
    public string Sid => _info.Sid;
    public long AccountId => _info.AccountId;
    public string UserName => _info.UserName;

    public bool Send(int command, object? data, bool success = true, string? message = null) =>
        _queue.Add(new NodeItem(null, command, data is null ? null : WireJson.Serialize(data), success, message));

    /// <summary>Tells the player's node about his seat at table <paramref name="tableId"/> (hosted here).</summary>
    public void Notify(SeatNotice notice, string tableId) => _queue.Add(new NodeItem(notice, 0, tableId, true, _host));

    // The player's node reads his account itself when it pushes his record.
    public void AccountRead(AccountRow account) { }
}
