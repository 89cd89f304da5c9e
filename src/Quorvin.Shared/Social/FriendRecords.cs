namespace Quorvin;

/// <summary>The tab the friends screen shows.</summary>
public enum FrienState
{
    LIST_FRIEND = 0,
    ADD_FRIEND = 1,
    SEART_FRIEND = 2,
    INVITE_FRIEND = 3,
    FACEBOOK = 4,
    ZALLO = 5,
}

/// <summary>How another player stands with the local one (also <see cref="Player.IsFriend"/>).</summary>
public static class FriendStatus
{
    public const int None = 0;
    public const int Friends = 1;
    /// <summary>The local player's request waits for the other's answer.</summary>
    public const int Requested = 2;
    /// <summary>The other player's request waits for the local player's answer.</summary>
    public const int Asked = 3;
}

/// <summary>What a friend action asks for.</summary>
public static class FriendAction
{
    public const int Request = 0;
    /// <summary>Withdraw one's own request, or turn down a received one.</summary>
    public const int Cancel = 1;
    public const int Accept = 2;
    public const int Remove = 3;
}

/// <summary>One friend, or one player whose request waits.</summary>
public sealed class ListFriend
{
    public int user_id { get; set; }
    public string? name { get; set; }
    public string? avatar { get; set; }
    public bool online { get; set; }
    public int handleUser { get; set; }
    public string? game_play { get; set; }
}

public sealed class S2CListFriend
{
    public List<ListFriend>? friends { get; set; }
    public int total_friends { get; set; }
}

public sealed class S2CListFriendRequest
{
    public List<ListFriend>? friends_accept { get; set; }
    public int total_friends { get; set; }
}

/// <summary>One search result with its relation status.</summary>
public sealed class S2CFriend
{
    public int id { get; set; }
    public string? name { get; set; }
    public string? avatar { get; set; }
    public int status { get; set; }
    public bool online { get; set; }
    public string? GamePlaying { get; set; }
}

/// <summary>Body of a friend action.</summary>
public sealed class C2SFriendAction
{
    public int type { get; set; }
    public int idTarget { get; set; }
}
