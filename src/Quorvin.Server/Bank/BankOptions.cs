namespace Quorvin.Server.Bank;

/// <summary>A test card the reference gateway accepts: carrier code, code, serial and value in VND.</summary>
public sealed record TestCard(string Type, string Pin, string Serial, int Amount);

/// <summary>A gift code an operator asked for at start-up.</summary>
public sealed record GiftCodeSpec(string Code, long Amount, int Uses)
{
    /// <summary>Reads "CODE:AMOUNT:USES"; null when the text is not of that form.</summary>
    public static GiftCodeSpec? Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 3 || !BankService.ValidCode(parts[0])) return null;
        if (!long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var amount) || amount <= 0) return null;
        if (!int.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var uses) || uses <= 0) return null;
        return new GiftCodeSpec(parts[0], amount, uses);
    }
}

/// <summary>Settings of the coin services.</summary>
public sealed class BankOptions
{
    /// <summary>Top-up rates per carrier: Xu/100 for each card value, in the order of <see cref="BankValues.CardValues"/>.</summary>
    public List<NhaMang> Rates { get; set; } =
    [
        new() { cardType = "vnp", Amount = [100, 200, 500, 1000, 2000, 5000] },
        new() { cardType = "viettel", Amount = [100, 200, 500, 1000, 2000, 5000] },
        new() { cardType = "vms", Amount = [100, 200, 500, 1000, 2000, 5000] },
    ];

    /// <summary>Cards the reference gateway accepts (each once); empty = every card is refused.</summary>
    public List<TestCard> TestCards { get; set; } = [];

    /// <summary>Replaces the reference gateway (a real carrier network).</summary>
    public ICardGateway? Gateway { get; set; }

    /// <summary>Gift codes created (when missing) at start-up.</summary>
    public List<GiftCodeSpec> GiftCodes { get; set; } = [];

    /// <summary>VIP points per VIP level.</summary>
    public int PointsPerVipLevel { get; set; } = 10;

    /// <summary>Entries of the transaction log sent at most.</summary>
    public int LogSize { get; set; } = 200;
}
