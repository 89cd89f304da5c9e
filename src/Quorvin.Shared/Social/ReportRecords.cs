namespace Quorvin;

/// <summary>The report being written about another player: whom, and the reason chosen.</summary>
public sealed class S2CFeedBack
{
    public int userId_target { get; set; }
    public string? feed_back_type { get; set; }
}

/// <summary>An error report about the game: the text and three picture slots (Base64; a free slot empty or null).</summary>
public sealed class C2SErrorReport
{
    public string? content { get; set; }
    public string?[]? attach { get; set; }
}

/// <summary>
/// A report about a player, and the form the server reads every report in: without <c>userId_target</c> it is an
/// error report (<see cref="C2SErrorReport"/> carries the same keys).
/// </summary>
public sealed class C2SPlayerReport
{
    public int? userId_target { get; set; }
    public string? feed_back_type { get; set; }
    public string? content { get; set; }
    public string?[]? attach { get; set; }
}
