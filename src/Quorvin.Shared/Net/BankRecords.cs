namespace Quorvin;

/// <summary>A player's safe: its number, owner, the MD5 of its password (the client's local gate) and the Xu in it.</summary>
public sealed class S2CRuongData
{
    public int _id { get; set; }
    public int UserId { get; set; }
    public string? Passwd { get; set; }
    public long Xu { get; set; }
}

/// <summary>Reply to a deposit or withdrawal: the playing balance and the safe after it.</summary>
public sealed class S2CCatXu
{
    public long userXu { get; set; }
    public S2CRuongData? ketSat { get; set; }
}

/// <summary>Receiver lookup of a gift; <c>Username</c> is empty when no such account exists.</summary>
public sealed class S2CTangXu
{
    public int _id { get; set; }
    public string? DisplayName { get; set; }
    public string? Username { get; set; }
}

/// <summary>Receiver lookup body: the receiver's id (as typed) and the account password.</summary>
public sealed class C2STangXuLookup
{
    public TargetId idTarget { get; set; }
    public string? Password { get; set; }
}

/// <summary>
/// A gift: the amount, the receiver and the account password. The bank tab sends the receiver's id as the text
/// typed (<see cref="TargetId.Typed"/>), the gift screen of a profile as a number (<see cref="TargetId.Of"/>).
/// </summary>
public sealed class C2STangXu
{
    public long amount { get; set; }
    public TargetId idTarget { get; set; }
    public string? Password { get; set; }
}

/// <summary>One movement of the player's balance in the transaction log.</summary>
public sealed class LogChangeCoin
{
    public int OwnerId { get; set; }
    public long Coin { get; set; }
    public string? Description { get; set; }
    public int Type { get; set; }
    public string? ReceiverId { get; set; }
    public long CurrentCoin { get; set; }
    public DateTime UpdatedOn { get; set; }
    public string? Id { get; set; }
}

/// <summary>Top-up rates of one carrier: one entry per card value, in the order of the card values.</summary>
public sealed class NhaMang
{
    public string? cardType { get; set; }
    public List<int>? Amount { get; set; }
}

/// <summary>Reply to the top-up rates request.</summary>
public sealed class S2CCharge
{
    public List<NhaMang>? list_card_pay { get; set; }
}

/// <summary>A card top-up: code and serial as typed, the card value in VND and the carrier's code.</summary>
public sealed class C2SCharge
{
    public string? Pin { get; set; }
    public string? Serial { get; set; }
    public int Amount { get; set; }
    public string? Type { get; set; }
}

/// <summary>Card values, carriers and transaction kinds shared by the client's screens and the server.</summary>
public static class BankValues
{
    /// <summary>Card values in VND, in menu order.</summary>
    public static readonly IReadOnlyList<int> CardValues = [10000, 20000, 50000, 100000, 200000, 500000];

    /// <summary>Carrier codes the server accepts.</summary>
    public static readonly IReadOnlyList<string> CardTypes = ["vnp", "viettel", "vms"];

    /// <summary>Smallest loan.</summary>
    public const long MinLoan = 250_000;

    /// <summary>Kinds of transaction-log entries; the index is <see cref="LogChangeCoin.Type"/>.</summary>
    public static readonly IReadOnlyList<string> RootCoint =
    [
        "Nhận Xu miễn phí", "Nhận Xu từ bạn bè", "Tặng Xu", "Rút Xu", "Cất Xu", "Vay Xu", "Trả Xu", "Nộp Card",
        "Góp Gà", "Chia Gà", "Chơi Game", "Gilf Code", "Mail", "Nhiệm Vụ",
    ];
}
