using System.Collections.Concurrent;
using Quorvin.Mb;

namespace Quorvin.Server.Game;

/// <summary>One player's line of a stored deal: what the history list and the statistics read.</summary>
public sealed record DealLine(
    string UserName,
    long TotalCoin,
    long BalanceAfter,
    bool Special,
    int StraightFlushes,
    bool MiddleFourOfAKind,
    long PotWon);

/// <summary>A finished deal as stored: the whole battle for replays plus one line per player.</summary>
public sealed record DealRecord(
    string Id,
    DateTime CreatedOn,
    string RoomId,
    string Description,
    MbBattle Battle,
    IReadOnlyList<DealLine> Lines);

/// <summary>Where finished deals are kept for the history pages, the replays and the statistics.</summary>
public interface IDealStore
{
    void Save(DealRecord record);
    DealRecord? Find(string id);
    /// <summary>The newest deal the user played in.</summary>
    DealRecord? LastOf(string userName);
    /// <summary>The user's deals newest first, optionally of one day (local date), one page of them.</summary>
    (IReadOnlyList<DealRecord> Items, int Total) History(string userName, int page, int pageSize, DateOnly? day = null);
    /// <summary>The user's deals in which he took the chicken pot, newest first.</summary>
    (IReadOnlyList<DealRecord> Items, int Total) PotHistory(string userName, int page, int pageSize, DateOnly? day = null);
    DealStats Stats(string userName);
}

/// <summary>A player's counts over his stored deals; <c>Wins</c> are deals he ended with more Xu than he began.</summary>
public sealed record DealStats(int GameCount, int Specials, int StraightFlushes, int PotsTaken, int MiddleFourOfAKind, int Wins);

/// <summary>Keeps deals in memory (tests, and servers that keep no history on disk).</summary>
public sealed class InMemoryDealStore : IDealStore
{
    private readonly ConcurrentDictionary<string, DealRecord> _byId = new();
    private readonly ConcurrentDictionary<string, List<DealRecord>> _byUser = new();

    public void Save(DealRecord record)
    {
        _byId[record.Id] = record;
        foreach (var line in record.Lines)
        {
            var list = _byUser.GetOrAdd(line.UserName, _ => []);
            lock (list) list.Add(record);
        }
    }

    public DealRecord? Find(string id) => id is not null && _byId.TryGetValue(id, out var r) ? r : null;

    public DealRecord? LastOf(string userName) => Snapshot(userName).FirstOrDefault();

    public (IReadOnlyList<DealRecord> Items, int Total) History(string userName, int page, int pageSize, DateOnly? day = null) =>
        Page(Snapshot(userName).Where(r => OnDay(r, day)), page, pageSize);

    public (IReadOnlyList<DealRecord> Items, int Total) PotHistory(string userName, int page, int pageSize, DateOnly? day = null) =>
        Page(Snapshot(userName).Where(r => OnDay(r, day) && r.Lines.Any(l => l.UserName == userName && l.PotWon > 0)), page, pageSize);

    public DealStats Stats(string userName)
    {
        var lines = Snapshot(userName).SelectMany(r => r.Lines).Where(l => l.UserName == userName).ToList();
        return new DealStats(lines.Count, lines.Count(l => l.Special), lines.Sum(l => l.StraightFlushes),
            lines.Count(l => l.PotWon > 0), lines.Count(l => l.MiddleFourOfAKind), lines.Count(l => l.TotalCoin > 0));
    }

    private List<DealRecord> Snapshot(string userName)
    {
        if (userName is null || !_byUser.TryGetValue(userName, out var list)) return [];
        lock (list) return list.OrderByDescending(r => r.CreatedOn).ToList();
    }

    internal static bool OnDay(DealRecord r, DateOnly? day) =>
        day is null || DateOnly.FromDateTime(r.CreatedOn.ToLocalTime()) == day.Value;

    internal static (IReadOnlyList<DealRecord>, int) Page(IEnumerable<DealRecord> all, int page, int pageSize)
    {
        var list = all.ToList();
        return (list.Skip(Math.Max(0, page) * pageSize).Take(pageSize).ToList(), list.Count);
    }
}
