namespace Quorvin.Server.Bank;

/// <summary>Checks a prepaid card with its carrier. Returns the card's value in VND, or null when it is refused.</summary>
public interface ICardGateway
{
    Task<int?> CheckAsync(C2SCharge card, CancellationToken ct);
}

/// <summary>
/// No carrier network is reachable here: this gateway accepts exactly the test cards of its configuration (carrier,
/// code, serial and value all matching) and refuses every other card. Spending a card once is the service's job.
/// </summary>
public sealed class TestCardGateway(IEnumerable<TestCard> cards) : ICardGateway
{
    private readonly List<TestCard> _cards = cards.ToList();

    public Task<int?> CheckAsync(C2SCharge card, CancellationToken ct)
    {
        var hit = _cards.FirstOrDefault(c => c.Type == card.Type && c.Pin == card.Pin && c.Serial == card.Serial && c.Amount == card.Amount);
        return Task.FromResult(hit?.Amount);
    }
}
