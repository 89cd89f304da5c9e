using System.Text.Json;
using Quorvin.Server.Sessions;
using Quorvin.Server.Social;

namespace Quorvin.Server.Cluster;

/// <summary>This node's sessions, for the calls the other nodes make through its node grain.</summary>
public sealed class HubNode(SessionHub hub, ChatService chat, Hosting.ServerOptions options) : ILocalNode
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
}
