using System.Text.Json.Serialization;

namespace Quorvin.Mb;

/// <summary>One player's hand in one deal.</summary>
public class MbGame : IJsonOnDeserialized
{
    public string? UserName { get; set; }
    /// <summary>The special holding the server recognised, <see cref="MbSpecialType.NONE"/> for none.</summary>
    public MbSpecialType MauBinh { get; set; }
    /// <summary>The player's account record at the time of the deal.</summary>
    public Player? Details { get; set; }
    /// <summary>Thirteen cards in arrangement order: 0..4 hand 0, 5..9 hand 1, 10..12 hand 2.</summary>
    public List<Card> Cards { get; set; } = new();
    public bool GiveUp { get; set; }
    /// <summary>Player state code of the server; not read by the client.</summary>
    public int State { get; set; }
    /// <summary>Seat 0..3 at the table.</summary>
    public int Position { get; set; }
    /// <summary>When the arranging window of this deal started.</summary>
    public DateTime StartTime { get; set; }
    public bool IsLose3Part { get; set; }
    public bool Done { get; set; }
    /// <summary>The player declared a special holding.</summary>
    public bool BaoBinh { get; set; }
    public bool IsFailure { get; set; }
    /// <summary>Every exchange of two positions made while arranging, in order.</summary>
    public List<SwapLog> swapLogs { get; set; } = new();
    /// <summary>A bot's strength (0 beginner, 1 normal, 2 expert) as it arranged this hand; null for a person.</summary>
    public int? BotLevel { get; set; }

    /// <summary>A fouled or special hand is shown face up at once instead of hand by hand.</summary>
    public bool IsShowAllCard() => IsFailure || MauBinh != MbSpecialType.NONE;

    // Outside input may send null lists; readers rely on them being there.
    void IJsonOnDeserialized.OnDeserialized()
    {
        Cards ??= new();
        swapLogs ??= new();
    }
}

/// <summary>One exchange of two positions (0..12) made while arranging.</summary>
public class SwapLog
{
    public int source { get; set; }
    public int target { get; set; }
}

/// <summary>A player finished (or resumed) arranging.</summary>
public class SortResult
{
    public string? UserName { get; set; }
    public bool Done { get; set; }
}

/// <summary>A player exchanged two positions.</summary>
public class SwapResult
{
    public int Source { get; set; }
    public int Target { get; set; }
    public string? UserName { get; set; }
}
