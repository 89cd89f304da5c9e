namespace Quorvin.Mb;

/// <summary>One page of the match history (also the chicken-pot entries), as the server sends it.</summary>
public class S2CHistoryBattle : System.Text.Json.Serialization.IJsonOnDeserialized
{
    public List<GameBattle> games { get; set; } = new();
    public int totalPage { get; set; }
    public int pageSize { get; set; }
    public int page { get; set; }

    /// <summary>
    /// Adds plain coin entries (they never open a replay) and keeps the whole list newest first.
    /// </summary>
    public void UpdateList(List<GameBattle>? list)
    {
        if (list is not null)
        {
            foreach (var g in list)
            {
                if (g is null) continue;
                g.isLogHistory = false;
                games.Add(g);
            }
        }
        // A stable sort keeps entries of the same moment in the order they came.
        var sorted = games.OrderByDescending(g => g.CreatedOn).ToList();
        games.Clear();
        games.AddRange(sorted);
    }

    void System.Text.Json.Serialization.IJsonOnDeserialized.OnDeserialized()
    {
        games ??= new();
        games.RemoveAll(g => g is null);
    }
}

/// <summary>What the replay screen is opened with: the deal and the player from whose seat it is watched.</summary>
public sealed class LogBattle
{
    public MbBattle _battle { get; set; } = new();
    public string? _username { get; set; }
}

/// <summary>A history page request without a date.</summary>
public sealed class C2SHistoryPage
{
    public int Page { get; set; }
    public int PageSize { get; set; }
}

/// <summary>A history page request of one day.</summary>
public sealed class C2SHistoryDay
{
    public int Page { get; set; }
    public int PageSize { get; set; }
    public int Year { get; set; }
    public int Month { get; set; }
    public int Day { get; set; }
}
