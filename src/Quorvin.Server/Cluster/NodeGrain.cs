using Orleans.Placement;

namespace Quorvin.Server.Cluster;

/// <summary>
/// The node grain: forwards to <see cref="ILocalNode"/> of the silo it runs on. When the silo that owned it died,
/// the next call activates it on the caller's silo; it then knows itself misplaced, answers "not here" and goes away,
/// so nobody's pushes reach the wrong node.
/// </summary>
[PreferLocalPlacement]
public sealed class NodeGrain(ILocalNode local) : Grain, INodeGrain
{
    private bool Mine => this.GetPrimaryKeyString() == local.Name;

    private bool Misplaced()
    {
        if (Mine) return false;
        DeactivateOnIdle();
        return true;
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // A node's own grain lives as long as its node; it holds no state, but a lasting activation keeps the
        // directory pointing at the right silo.
        if (Mine) DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }

    public Task<bool> Send(long accountId, int command, string? dataJson, bool success, string? message) =>
        Task.FromResult(!Misplaced() && local.Send(accountId, command, dataJson, success, message));

    public async Task<bool> PushOwnRecord(long accountId) => !Misplaced() && await local.PushOwnRecordAsync(accountId);

    public Task Kick(long accountId)
    {
        if (!Misplaced()) local.Kick(accountId);
        return Task.CompletedTask;
    }

    public Task LobbyLine(int area, string lineJson)
    {
        if (!Misplaced()) local.LobbyLine(area, lineJson);
        return Task.CompletedTask;
    }

    public Task<bool> Deliver(LinkInfo to, List<NodeItem> items) => Task.FromResult(!Misplaced() && local.Deliver(to, items));

    public Task AreaPush(List<AreaItem> items)
    {
        if (!Misplaced()) local.AreaPush(items);
        return Task.CompletedTask;
    }

    public Task<List<string>> Rooms(int area) => Task.FromResult(Misplaced() ? [] : local.Rooms(area));

    public Task<bool> Ping() => Task.FromResult(!Misplaced());
}
