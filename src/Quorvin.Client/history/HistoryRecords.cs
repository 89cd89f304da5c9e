namespace Quorvin.Mb;

/// <summary>What the replay screen is opened with: the deal and the player from whose seat it is watched.</summary>
public sealed class LogBattle
{
    public MbBattle _battle { get; set; } = new();
    public string? _username { get; set; }
}

/// <summary>How the history screen grows a page it already shows.</summary>
public static class HistoryPages
{
    /// <summary>
    /// Adds plain coin entries (they never open a replay) and keeps the whole list newest first.
    /// </summary>
    public static void UpdateList(this S2CHistoryBattle page, List<GameBattle>? list)
    {
        if (list is not null)
        {
            foreach (var g in list)
            {
                if (g is null) continue;
                g.isLogHistory = false;
                page.games.Add(g);
            }
        }
        // A stable sort keeps entries of the same moment in the order they came.
        var sorted = page.games.OrderByDescending(g => g.CreatedOn).ToList();
        page.games.Clear();
        page.games.AddRange(sorted);
    }
}
