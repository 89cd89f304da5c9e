using Quorvin.Server.Lobby;

namespace Quorvin.Server.Cluster;

/// <summary>A player's session on some node: what a table elsewhere needs to reach it and to tell it from a newer one.</summary>
[GenerateSerializer, Immutable]
public sealed record LinkInfo(
    [property: Id(0)] string Node,
    [property: Id(1)] long AccountId,
    [property: Id(2)] string UserName,
    [property: Id(3)] string Sid);

/// <summary>
/// One item a table sends to a player's node: an envelope for his session, or (with <see cref="Notice"/>) news of
/// his seat (then <see cref="DataJson"/> is the table id and <see cref="Message"/> the hosting node).
/// </summary>
[GenerateSerializer, Immutable]
public sealed record NodeItem(
    [property: Id(0)] SeatNotice? Notice,
    [property: Id(1)] int Command,
    [property: Id(2)] string? DataJson,
    [property: Id(3)] bool Success,
    [property: Id(4)] string? Message);

/// <summary>A change at a table, for the viewers of its area on another node.</summary>
[GenerateSerializer, Immutable]
public sealed record AreaItem(
    [property: Id(0)] int Area,
    [property: Id(1)] int Command,
    [property: Id(2)] string? DataJson);
