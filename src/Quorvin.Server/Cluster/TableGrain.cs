using Orleans.Concurrency;
using Orleans.Placement;
using Quorvin.Server.Lobby;
using Quorvin.Server.Sessions;
using Quorvin.Server.Tables;

namespace Quorvin.Server.Cluster;

/// <summary>
/// Hosts one table: <see cref="Open"/> makes the activation's node host the table's <see cref="TableActor"/> (the
/// same actor and round a single process runs) and the activation stays while the table lives. Placed on the
/// silo of the node that opens the table. The actor serialises everything itself, so calls may interleave here.
/// A fresh activation for an id whose node died hosts nothing: it answers "no table" and goes.
/// </summary>
[PreferLocalPlacement, Reentrant]
public sealed class TableGrain(LobbyService lobby, SessionHub hub, IOtherNodes nodes, Social.ChatService chat, Storage.IGameStorage store,
    Hosting.ServerOptions options) : Grain, ITableGrain
{
    private TableActor? _table;

    private string Id => this.GetPrimaryKeyString();

    /// <summary>The hosted actor while it is open, else null (and the activation goes once idle).</summary>
    private TableActor? Table
    {
        get
        {
            if (_table is { } t && ReferenceEquals(lobby.Find(Id), t)) return t;
            _table = null;
            DeactivateOnIdle();
            return null;
        }
    }

    /// <summary>The player's session: itself when it is on this node, else a link through his node.</summary>
    private ISessionLink LinkFor(LinkInfo who)
    {
        if (who.Node == options.NodeName && hub.Find(who.AccountId) is { } s && s.Sid == who.Sid) return s;
        var id = Id;
        return new RemoteLink(who, nodes, options.NodeName,
            gone: link =>
            {
                if (lobby.Find(id) is { } t) t.Post(() => t.Dropped(link));
            },
            defer: start =>
            {
                if (lobby.Find(id) is not { } t || !t.TryPost(start)) start();
            });
    }

    public async Task<int> Open(string configJson, LinkInfo creator, int reply)
    {
        if (_table is not null || lobby.Find(Id) is not null || WireJson.Deserialize<RoomConfig>(configJson) is not { } config)
            return (int)TableActor.EnterOutcome.NotFound;
        var outcome = await lobby.OpenHereAsync(Id, config, LinkFor(creator), reply);
        if (outcome != TableActor.EnterOutcome.Entered || lobby.Find(Id) is not { } table)
        {
            DeactivateOnIdle();
            return (int)outcome;
        }
        _table = table;
        // The activation is the table's address in the cluster: it must outlive any idle spell of the table.
        DelayDeactivation(TimeSpan.FromDays(3650));
        return (int)outcome;
    }

    public async Task<int> Enter(LinkInfo who, string? password, int reply, bool seatOnly) =>
        Table is { } t
            ? (int)await LobbyService.EnterHereAsync(t, LinkFor(who), password, creator: false, reply, seatOnly)
            : (int)TableActor.EnterOutcome.NotFound;

    public Task<bool> Commands(LinkInfo who, List<string> envelopes)
    {
        if (Table is not { } t) return Task.FromResult(false);
        var link = LinkFor(who);
        foreach (var json in envelopes)
        {
            var msg = SocketMsg.Parse(json);
            if (!LobbyService.PostCommand(t, link, msg)) link.Send(msg.Command, null, false, Accounts.AccountTexts.Busy);
        }
        return Task.FromResult(true);
    }

    public Task Dropped(LinkInfo who)
    {
        if (Table is { } t)
        {
            var link = LinkFor(who);
            t.Post(() => t.Dropped(link));
        }
        return Task.CompletedTask;
    }

    public async Task<int> Return(LinkInfo who)
    {
        if (Table is not { } t) return (int)ReturnOutcome.NoTable;
        var link = LinkFor(who);
        try { return (int)(await t.Ask(() => t.Reconnected(link)) ? ReturnOutcome.Back : ReturnOutcome.NotSeated); }
        catch (ObjectDisposedException) { return (int)ReturnOutcome.NoTable; }
    }

    public async Task<bool> RefuseSeated(LinkInfo who, int command)
    {
        if (Table is not { } t) return false;
        await LobbyService.RefuseWithOwnTableAsync(LinkFor(who), t, command);
        return true;
    }

    public Task RoomLine(LinkInfo who, string lineJson)
    {
        if (Table is { } t && WireJson.Deserialize<S2CMessageChat>(lineJson) is { } line) chat.RoomLineHere(t, LinkFor(who), line);
        return Task.CompletedTask;
    }

    public async Task AccountChanged(LinkInfo who)
    {
        if (Table is not { } t || await store.GetAccountByIdAsync(who.AccountId) is not { } a) return;
        t.Post(() => t.AccountChanged(a));
    }

    public Task Closed()
    {
        _table = null;
        DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
