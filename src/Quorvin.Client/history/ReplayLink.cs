namespace Quorvin;

/// <summary>
/// The link that opens the client straight on a player's last deal: the text after its first "=" is the user name
/// (the launch-link form <see cref="GameManager"/> reads at start-up).
/// </summary>
public static class ReplayLink
{
    public const string Prefix = "quorvin://replay?u=";

    /// <summary>Null for an empty name or one the launch link could not carry whole (a "-" splits it in two).</summary>
    public static string? ForLastDeal(string? userName)
    {
        if (string.IsNullOrWhiteSpace(userName) || userName.Contains('-')) return null;
        return Prefix + Uri.EscapeDataString(userName);
    }
}
