using Quorvin.View;

namespace Quorvin;

/// <summary>
/// What the account and lobby screens read and write of the application root: the signed-in player, the session
/// flags, the version texts and the player headers on screen.
/// </summary>
internal static class AppState
{
    private static GameManager Root => GameManager.Instance;

    public static Player? Player
    {
        get => GameManager.HasInstance ? Root.Player : null;
        set { if (GameManager.HasInstance) Root.Player = value; }
    }

    public static SessionFlags Flags => NetManager.Instance.Flags;

    public static Env Env => GameManager.HasInstance ? Root.Env : Env.DevServer;

    public static string? Ver => GameManager.HasInstance ? Root.Ver : null;

    public static string Version => GameManager.HasInstance ? Root.Version : "1.0.0";

    public static void AddHeader(EHeader header)
    {
        if (GameManager.HasInstance) Root.AddHeader(HeaderLink.For(header));
        else header.Load(null);
    }

    public static void RemoveHeader(EHeader header)
    {
        if (GameManager.HasInstance) Root.RemoveHeader(HeaderLink.For(header));
    }

    public static void RefreshHeaders()
    {
        if (GameManager.HasInstance) Root.RefreshHeaders();
    }
}

/// <summary>Lets the root's header list reload an <see cref="EHeader"/>; one link per header, so removal finds it.</summary>
internal sealed class HeaderLink : IPlayerHeader
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EHeader, HeaderLink> Links = new();

    private readonly EHeader _header;

    private HeaderLink(EHeader header) => _header = header;

    public static HeaderLink For(EHeader header) => Links.GetValue(header, h => new HeaderLink(h));

    public void Load(Player? player)
    {
        if (!_header.IsDestroyed) _header.Load(player);
    }
}
