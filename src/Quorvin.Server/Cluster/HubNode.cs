using System.Text.Json;
using Quorvin.Server.Sessions;
using Quorvin.Server.Social;

namespace Quorvin.Server.Cluster;

/// <summary>This node's sessions, for the calls the other nodes make through its node grain.</summary>
public sealed class HubNode(SessionHub hub, ChatService chat, Lobby.LobbyService lobby, Hosting.ServerOptions options) : ILocalNode
{
    public string Name => options.NodeName;

    public bool Send(long accountId, int command, string? dataJson, bool success, string? message)
    {
        if (hub.Find(accountId) is not { IsOpen: true } s) return false;
        object? data = dataJson is null ? null : JsonDocument.Parse(dataJson).RootElement.Clone();
        return s.Send(command, data, success, message);
    }

    public Task<bool> PushOwnRecordAsync(long accountId) => hub.PushOwnRecordAsync(accountId);

    public void Kick(long accountId) => hub.EndSignedInElsewhere(accountId);

    public void LobbyLine(int area, string lineJson)
    {
        if (WireJson.Deserialize<S2CMessageChat>(lineJson) is { } line) chat.LobbyLineHere(area, line);
    }

    public bool Deliver(LinkInfo to, List<NodeItem> items)
    {
        var s = hub.Find(to.AccountId);
        var live = s is { IsOpen: true } && s.Sid == to.Sid;
        // Seat news first (a batch is what one work item of the table sent: a deal and the in-round mark, an entry
        // and its reply). It counts for whichever session of his is here: it is about the player, not the connection.
        foreach (var item in items)
            if (item.Notice is { } notice) lobby.SeatNoticed(to.UserName, notice, item.DataJson ?? "", item.Message ?? "");
        if (live)
            foreach (var item in items)
            {
                // His own record is read here, so the session's copy (invitations and lists check it) is fresh too.
                if (item.Notice is not null) continue;
                if (item.Command == Commands.PLAYER) _ = hub.PushOwnRecordAsync(to.AccountId);
                else s!.Send(item.Command, Parse(item.DataJson), item.Success, item.Message);
            }
        return live;
    }

    public void AreaPush(List<AreaItem> items)
    {
        foreach (var item in items) lobby.PushToAreaHere(item.Area, item.Command, Parse(item.DataJson));
    }

    public List<string> Rooms(int area) => Lobby.Areas.IsArea(area) ? lobby.RoomsHere(area).Select(r => WireJson.Serialize(r)).ToList() : [];

    private static object? Parse(string? json) => json is null ? null : JsonDocument.Parse(json).RootElement.Clone();
}
