namespace Quorvin;

/// <summary>Texts and small rules of the friends screen, kept free of any widget.</summary>
public static class FriendRules
{
    public const string NoUser = "Iduser không tồn tại, Lỗi hệ thống!";
    public const string SearchEmpty = "Tìm kiếm ko được để trống!";
    /// <summary>Shown in place of the search results when a search found nobody.</summary>
    public const string NoSearchHits = "Không tìm thấy người chơi nào với tên này.";
    public const string TotalFriends = "Tổng số bạn bè: ";
    public const string TotalRequests = "Tổng số lời mời: ";

    /// <summary>The game icon of a friend: "maubinh" and "mb" in any case are the same game.</summary>
    public static string GameIcon(string? game)
    {
        var g = (game ?? "").ToLowerInvariant();
        return "icon/" + (g is "maubinh" or "mb" ? "mb" : g);
    }

    /// <summary>Action and the row's next status for a search row's button, or null for a button that is no action.</summary>
    public static (int Type, int NextStatus)? SearchButton(string button) => button switch
    {
        "fr_request_OK" => (FriendAction.Request, FriendStatus.Requested),
        "fr_request_friend_cancle" => (FriendAction.Cancel, FriendStatus.None),
        "fr_accept_OK" => (FriendAction.Accept, FriendStatus.Friends),
        "fr_accept_cancle" => (FriendAction.Cancel, FriendStatus.None),
        _ => null,
    };

    /// <summary>The buttons a search row shows for a relation status.</summary>
    public static string[] SearchButtons(int status) => status switch
    {
        FriendStatus.Friends => ["fr_send_message"],
        FriendStatus.Requested => ["fr_request_friend_cancle"],
        FriendStatus.Asked => ["fr_accept_OK", "fr_accept_cancle"],
        _ => ["fr_request_OK"],
    };
}
