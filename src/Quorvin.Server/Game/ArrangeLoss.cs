using System.Collections.Concurrent;
using Quorvin.Mb.Coach;

namespace Quorvin.Server.Game;

/// <summary>
/// What a player's last deals lost to arrangement, by hindsight on the stored deal records. A deal's figure never
/// changes, so it is kept once worked out; the memory it may take is bounded.
/// </summary>
public sealed class ArrangeLoss(IDealStore store)
{
    /// <summary>How many of the newest deals the statistics cover.</summary>
    public const int Deals = 100;

    private const int MaxKept = 100_000;
    private readonly ConcurrentDictionary<(string Deal, string User), long> _kept = new();

    /// <summary>Chi each of the user's last deals (oldest first) lost to arrangement; deals hindsight cannot read are left out.</summary>
    public List<long> Last(string userName)
    {
        var (items, _) = store.History(userName, 0, Deals);
        var r = new List<long>(items.Count);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var deal = items[i];
            if (_kept.TryGetValue((deal.Id, userName), out var lost))
            {
                r.Add(lost);
                continue;
            }
            if (Hindsight.Of(deal.Battle, userName) is not { } h) continue;
            if (_kept.Count >= MaxKept) _kept.Clear();
            _kept[(deal.Id, userName)] = h.Lost;
            r.Add(h.Lost);
        }
        return r;
    }
}
