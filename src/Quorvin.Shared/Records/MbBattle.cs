using System.Text.Json.Serialization;

namespace Quorvin.Mb;

/// <summary>The settlement of one deal, sent step by step while the deal is revealed and served whole for replays.</summary>
public class MbBattle : IJsonOnDeserialized
{
    public string? RoomId { get; set; }
    public string? Owner { get; set; }
    public long Cost { get; set; }
    /// <summary>Each player's hand as dealt, by user name.</summary>
    public Dictionary<string, MbGame> BeforePlay { get; set; } = new();
    /// <summary>Each player's final hand; a seat takes part in the settlement exactly when its user name is a key.</summary>
    public Dictionary<string, MbGame> AfterPlay { get; set; } = new();
    public Dictionary<string, MbResult> GameResults { get; set; } = new();
    /// <summary>Index of the deal within the room, from 0.</summary>
    public int GameCount { get; set; }
    public Dictionary<string, long> CoinRemain { get; set; } = new();
    /// <summary>The deal's user names joined by '|'.</summary>
    public string? UserNames { get; set; }
    /// <summary>
    /// The settlement step: 0 prepare, 1 declarations, 2..4 hands 0..2, 5 all hands, 6 aces, 7 chicken pot, 8 end;
    /// -1 before any step.
    /// </summary>
    public int CurrentResult { get; set; } = -1;
    public string? ThuaSapLang { get; set; }
    public string? AnSapLang { get; set; }
    /// <summary>Stake area of the room, 0..2.</summary>
    public int area { get; set; }
    public bool AnGa { get; set; }
    public int LungCount { get; set; }
    public int MBCount { get; set; }
    public bool Sap { get; set; }
    public bool At { get; set; }
    public long ChickCoin { get; set; }

    /// <summary>True when the user has a result in this deal and did not lose coins.</summary>
    public bool IsWin(string userName) =>
        userName != null && GameResults != null && GameResults.TryGetValue(userName, out var r) && r != null && r.TotalCoin >= 0;

    /// <summary>The user names of <see cref="UserNames"/>, in order.</summary>
    public string[] UserNameList() =>
        string.IsNullOrEmpty(UserNames) ? [] : UserNames.Split('|');

    void IJsonOnDeserialized.OnDeserialized()
    {
        BeforePlay ??= new();
        AfterPlay ??= new();
        GameResults ??= new();
        CoinRemain ??= new();
    }
}

/// <summary>One entry of the match history.</summary>
public class GameBattle : MbBattle
{
    public DateTime CreatedOn { get; set; }
    public string? Description { get; set; }
    public string? Id { get; set; }
    /// <summary>True for a full deal record; false for a plain coin entry shown with <see cref="Coin"/> and <see cref="CurrentCoin"/>.</summary>
    public bool isLogHistory { get; set; } = true;
    public double Coin { get; set; }
    public double CurrentCoin { get; set; }
}

/// <summary>The score sheet of one player: points per deal index.</summary>
public class MbPointModel : IJsonOnDeserialized
{
    public string? UserName { get; set; }
    public string? DisplayerName { get; set; }
    /// <summary>Points by deal index from 0 (JSON keys are the decimal indexes).</summary>
    public Dictionary<int, long> Points { get; set; } = new();

    /// <summary>The player's score: the sum of the points of every deal.</summary>
    public long Total() => Points?.Values.Sum() ?? 0;

    /// <summary>Label of deal index <paramref name="index"/> on the sheet.</summary>
    public static string DealLabel(int index) => "Ván thứ " + (index + 1);

    void IJsonOnDeserialized.OnDeserialized()
    {
        Points ??= new();
    }
}

/// <summary>The state of a table handed to a player who reconnects.</summary>
public class ReconnectRoomInfo
{
    public Room? Room { get; set; }
    /// <summary>The reconnecting player's own hand.</summary>
    public MbGame? MySelf { get; set; }
    /// <summary>The settlement so far, if any.</summary>
    public MbBattle? CurrentResult { get; set; }
}
