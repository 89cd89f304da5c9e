using System.Text.Json.Serialization;

namespace Quorvin;

/// <summary>Marker of room records.</summary>
public interface IRoom;

/// <summary>Marker of room settings records.</summary>
public interface IRoomConfig;

/// <summary>A table as the server sends it. <see cref="Members"/> has four seats, an empty seat is null.</summary>
public sealed class Room : IRoom, IJsonOnDeserialized
{
    public const int Seats = 4;

    public RoomConfig Config { get; set; } = new();
    /// <summary>As received, entry i is the member whose Position is i.</summary>
    public List<Member?> Members { get; set; } = EmptySeats();
    public string? Owner { get; set; }
    public string? Id { get; set; }
    public int GameCount { get; set; }
    public List<Member> Guests { get; set; } = new();
    public List<Member> AskingPlay { get; set; } = new();
    /// <summary>0 waiting, 1 dealt and arranging, 2 results being shown.</summary>
    public int State { get; set; }
    public List<Member> DisconnectedList { get; set; } = new();
    public List<Member> AskToPlays { get; set; } = new();
    /// <summary>When the owner's start countdown began (device clock, no correction).</summary>
    public DateTime TimeToCountDown { get; set; }
    public bool Playing { get; set; }

    public static List<Member?> EmptySeats() => new(new Member?[Seats]);

    // Outside input may send null lists; code that reads a room relies on them being there.
    void IJsonOnDeserialized.OnDeserialized()
    {
        Config ??= new();
        Members ??= EmptySeats();
        Guests ??= new();
        AskingPlay ??= new();
        DisconnectedList ??= new();
        AskToPlays ??= new();
    }

    /// <summary>The seated member with this user name (exact, case-sensitive), or null.</summary>
    public Member? FindMember(string? userName) =>
        userName is null ? null : Members.FirstOrDefault(m => m is not null && m.UserName == userName);
}

public sealed class RoomConfig : IRoomConfig
{
    public int Cost { get; set; }
    public bool RaisingChick { get; set; }
    public bool Lock { get; set; }
    public bool Approval { get; set; }
    public bool CalPoint { get; set; }
    /// <summary>Empty or null means no password.</summary>
    public string? Password { get; set; }
    public int Area { get; set; }
    public long ChickCoin { get; set; }
    /// <summary>How well the bots that fill empty seats arrange: 0 beginner, 1 normal, 2 expert (the default).</summary>
    public int BotLevel { get; set; } = 2;
    /// <summary>
    /// The arranging coach (strength meter and hint) at this table: null leaves it to the area (on, except in the
    /// high-stakes area), true or false is the owner's choice.
    /// </summary>
    public bool? Coach { get; set; }

    /// <summary>The coach is offered at this table.</summary>
    public bool CoachOffered() => Coach ?? Area < 2;

    /// <summary>A chicken pot exists when the whole 64-bit amount is positive.</summary>
    public bool HasChickPot() => ChickCoin > 0;

    public bool HasPassword() => !string.IsNullOrEmpty(Password);
}

public sealed class Member : IJsonOnDeserialized
{
    public string? UserName { get; set; }
    public Player Details { get; set; } = new();
    /// <summary>Server seat 0..3; -1 for a guest.</summary>
    public int Position { get; set; }
    public string? RequestId { get; set; }
    /// <summary>0 present, 1 in the round in progress, -1 left or dropped during it.</summary>
    public int State { get; set; }
    public ExtensionInfo? ExtensionInfo { get; set; }
    public bool IsPlay { get; set; }
    public int Score { get; set; }
    public bool BaoBinh { get; set; }

    void IJsonOnDeserialized.OnDeserialized() => Details ??= new();

    /// <summary>The per-round flags, created empty when missing (all flags false).</summary>
    public ExtensionInfo Extension() => ExtensionInfo ??= new ExtensionInfo();
}

/// <summary>A table invitation waiting in the screen manager's queue.</summary>
public sealed class InviteCommandModel
{
    public Room? Room { get; set; }
    public string? Msg { get; set; }

    /// <summary>Builds the model from a successful invitation envelope; null for a failed one.</summary>
    public static InviteCommandModel? From(SocketMsg msg) =>
        msg.Success ? new InviteCommandModel { Msg = msg.Message, Room = msg.To<Room>() } : null;
}

/// <summary>
/// A player's play statistics, the reply to <c>PLAYER_INFO_BATTLE</c>: read by the own profile and by another
/// player's profile alike.
/// </summary>
public sealed class SpecialRequestResult
{
    public int ThanBinh { get; set; }
    public int TPS { get; set; }
    public int BatGa { get; set; }
    public int TQCG { get; set; }
    public int GameCount { get; set; }
    public string? DisplayName { get; set; }
    public int UserId { get; set; }
    /// <summary>Chi each of the player's last deals (at most 100, oldest first) lost to arrangement, by hindsight.</summary>
    public List<long> ArrangeLoss { get; set; } = new();
    /// <summary>The average of <see cref="ArrangeLoss"/>, 0 without deals.</summary>
    public double ArrangeLossAverage { get; set; }
    /// <summary>The user name the statistics are of.</summary>
    public string? Owner { get; set; }
    /// <summary>Deals the player ended with more Xu than he began.</summary>
    public int WinCount { get; set; }
}
