namespace Quorvin.Server.Social;

/// <summary>Limits of the chat. Defaults are the house values; tests shrink them.</summary>
public sealed class ChatOptions
{
    /// <summary>Longest accepted line, in characters (text elements count as typed: UTF-16 units).</summary>
    public int MaxLength { get; set; } = 200;

    /// <summary>Lines a session may send at once before the rate limit applies.</summary>
    public int Burst { get; set; } = 5;

    /// <summary>One more line is allowed every this long, up to <see cref="Burst"/>.</summary>
    public TimeSpan RefillEvery { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Lines kept per area for the lobby history.</summary>
    public int LobbyHistory { get; set; } = 50;

    /// <summary>Lines kept per table for players who come in later.</summary>
    public int RoomHistory { get; set; } = 30;

    /// <summary>Lines kept per private conversation.</summary>
    public int PrivateHistory { get; set; } = 500;

    /// <summary>Largest page a history request may ask for.</summary>
    public int MaxPageSize { get; set; } = 1000;
}
