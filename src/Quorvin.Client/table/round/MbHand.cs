using Quorvin.Mb;

namespace Quorvin.View;

/// <summary>
/// The local player's thirteen cards, held once for the table: the board and the local seat draw <see cref="Cards"/>.
/// A swap changes <see cref="Cards"/> at once and waits for the server's answer; the server answers swaps in the
/// order they were sent, so the order it holds is <see cref="Settled"/> and what is shown is that order with the
/// unanswered swaps applied. A refused swap is dropped and the shown order follows the server again.
/// </summary>
public sealed class MbHand
{
    private readonly List<Card> _settled = new();
    private readonly List<(int Source, int Target)> _pending = new();

    /// <summary>The order shown; the list itself never changes, only its contents.</summary>
    public List<Card> Cards { get; } = new();

    /// <summary>The order the server has confirmed.</summary>
    public IReadOnlyList<Card> Settled => _settled;

    /// <summary>Swaps sent and not answered yet, oldest first.</summary>
    public IReadOnlyList<(int Source, int Target)> Pending => _pending;

    /// <summary>A new deal or a reconnection: the server's order, nothing pending.</summary>
    public void Load(IEnumerable<Card>? cards)
    {
        var order = cards?.ToList() ?? [];
        _settled.Clear();
        _settled.AddRange(order);
        _pending.Clear();
        Cards.Clear();
        Cards.AddRange(order);
    }

    /// <summary>Exchanges two positions of the shown order and keeps the swap until the server answers it.</summary>
    public bool Exchange(int source, int target)
    {
        if (source == target || !Valid(source) || !Valid(target)) return false;
        (Cards[source], Cards[target]) = (Cards[target], Cards[source]);
        _pending.Add((source, target));
        return true;
    }

    /// <summary>
    /// The server accepted a swap. Normally the oldest pending one; an answer that is not (sent before a reload)
    /// still tells the server's order, so the shown order is rebuilt from it. Returns true when the shown order moved.
    /// </summary>
    public bool Accept(int source, int target)
    {
        if (!ValidIn(_settled, source) || !ValidIn(_settled, target)) return false;
        (_settled[source], _settled[target]) = (_settled[target], _settled[source]);
        if (_pending.Count > 0 && _pending[0] == (source, target))
        {
            _pending.RemoveAt(0);
            return false;
        }
        if (_pending.Count > 0) _pending.RemoveAt(0);
        return Rebuild();
    }

    /// <summary>The server refused the oldest pending swap: it is dropped. Returns true when the shown order moved.</summary>
    public bool Refuse()
    {
        if (_pending.Count == 0) return false;
        _pending.RemoveAt(0);
        return Rebuild();
    }

    private bool Rebuild()
    {
        var order = _settled.ToList();
        foreach (var (s, t) in _pending)
            if (ValidIn(order, s) && ValidIn(order, t)) (order[s], order[t]) = (order[t], order[s]);
        var moved = !order.SequenceEqual(Cards);
        Cards.Clear();
        Cards.AddRange(order);
        return moved;
    }

    private bool Valid(int i) => ValidIn(Cards, i);

    private static bool ValidIn(List<Card> list, int i) => i >= 0 && i < list.Count;
}
