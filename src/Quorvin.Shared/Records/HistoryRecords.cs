namespace Quorvin.Mb;

/// <summary>One page of the match history (also the chicken-pot entries).</summary>
public class S2CHistoryBattle : System.Text.Json.Serialization.IJsonOnDeserialized
{
    public List<GameBattle> games { get; set; } = new();
    public int totalPage { get; set; }
    public int pageSize { get; set; }
    public int page { get; set; }

    void System.Text.Json.Serialization.IJsonOnDeserialized.OnDeserialized()
    {
        games ??= new();
        games.RemoveAll(g => g is null);
    }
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
    public int PageSize { get; set; } = 10;
    public int Year { get; set; }
    public int Month { get; set; }
    public int Day { get; set; }
}
