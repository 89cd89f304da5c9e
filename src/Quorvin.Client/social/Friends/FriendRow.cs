using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>One row of the friends screen: a friend, a received request or a search result.</summary>
public sealed class FriendRow : Component
{
    public enum Kind { Friend, Request, Search }

    public Kind RowKind { get; private set; }
    public int UserId { get; private set; }
    public Picture Avatar { get; private set; } = null!;
    public Text txtName { get; private set; } = null!;
    public Node Online { get; private set; } = null!;
    public Picture GameIcon { get; private set; } = null!;
    public Text GameTag { get; private set; } = null!;
    public Node Badge { get; private set; } = null!;
    public Text BadgeText { get; private set; } = null!;
    public Button? btnRemove { get; private set; }
    public Button? btnMessage { get; private set; }
    public Button? btnAccept { get; private set; }
    public Button? btnDecline { get; private set; }
    public List<Button> SearchButtons { get; } = [];

    private ChService? _chat;
    private NoficationServices? _hub;

    public static FriendRow Build(Node parent, int index, ListFriend f, Kind kind)
    {
        var row = Frame(parent, index, f.user_id, f.name, f.avatar, kind);
        if (kind == Kind.Friend)
        {
            row.Online.SetActive(f.online);
            row.SetGame(f.game_play);
            row.GameIcon.Node.SetActive(f.online);
            row.btnMessage = Widgets.Button(row.Node, "btnMessage", "Nhắn tin", 200, 76, ButtonStyle.Primary, 28);
            row.btnMessage.Node.Anchored(1, 0.5f).At(-240, 0);
            row.btnRemove = Widgets.Button(row.Node, "btnRemove", "Hủy kết bạn", 210, 76, ButtonStyle.Danger, 26);
            row.btnRemove.Node.Anchored(1, 0.5f).At(-16, 0);
            // The unread count follows the chat service's conversations.
            row._chat = ChService.Ins;
            if (row._chat is not null) row._chat.OnChangeMsg += row.RefreshBadge;
            // A new conversation list is announced on the badge hub only.
            row._hub = NoficationServices.Ins;
            row._hub.addNofication(NoficationType.FRIEND, row.RefreshBadge);
            row.RefreshBadge();
        }
        else
        {
            row.btnAccept = Widgets.Button(row.Node, "btnAccept", "Đồng ý", 200, 76, ButtonStyle.Primary, 28);
            row.btnAccept.Node.Anchored(1, 0.5f).At(-240, 0);
            row.btnDecline = Widgets.Button(row.Node, "btnDecline", "Từ chối", 210, 76, ButtonStyle.Danger, 28);
            row.btnDecline.Node.Anchored(1, 0.5f).At(-16, 0);
        }
        return row;
    }

    public static FriendRow BuildSearch(Node parent, int index, S2CFriend f)
    {
        var row = Frame(parent, index, f.id, f.name, f.avatar, Kind.Search);
        row.Online.SetActive(f.online);
        row.SetGame(f.GamePlaying);
        row.GameIcon.Node.SetActive(f.online && !string.IsNullOrEmpty(f.GamePlaying));
        var x = -16f;
        foreach (var name in FriendRules.SearchButtons(f.status).Reverse())
        {
            var (label, style) = name switch
            {
                "fr_send_message" => ("Nhắn tin", ButtonStyle.Primary),
                "fr_request_friend_cancle" => ("Hủy lời mời", ButtonStyle.Neutral),
                "fr_accept_OK" => ("Đồng ý", ButtonStyle.Primary),
                "fr_accept_cancle" => ("Từ chối", ButtonStyle.Danger),
                _ => ("Kết bạn", ButtonStyle.Accent),
            };
            var b = Widgets.Button(row.Node, name, label, 210, 76, style, 28);
            b.Node.Anchored(1, 0.5f).At(x, 0);
            x -= 226;
            row.SearchButtons.Insert(0, b);
        }
        return row;
    }

    private static FriendRow Frame(Node parent, int index, int id, string? name, string? avatar, Kind kind)
    {
        var n = Widgets.Node(parent, "row" + index.ToString(CultureInfo.InvariantCulture), 1400, FriendController.RowHeight - 10);
        n.Anchored(0.5f, 1).At(0, -index * FriendController.RowHeight);
        var bg = n.AddComponent<Panel>();
        bg.Color = Theme.SurfaceAlt;
        bg.CornerRadius = 20;
        bg.BorderColor = Theme.Border;
        bg.BorderWidth = 2;
        var row = n.AddComponent<FriendRow>();
        row.RowKind = kind;
        row.UserId = id;
        row.Avatar = Widgets.Picture(n, "Avatar", "avatars/blank", 80, 80);
        row.Avatar.Node.Anchored(0, 0.5f).At(16, 0);
        if (!string.IsNullOrEmpty(avatar)) row.Avatar.LoadImageURL(avatar);
        row.txtName = Widgets.Label(n, "Name", name ?? "", 32, Theme.TextColor, HAlign.Left, 600, 60);
        row.txtName.Bold = true;
        row.txtName.Node.Anchored(0, 0.5f).At(150, 0);
        var dot = Widgets.Panel(n, "Online", 24, 24, Theme.Primary, 12, shadow: false);
        dot.Node.Anchored(0, 0.5f).At(110, -26);
        row.Online = dot.Node.Hidden();
        row.GameIcon = Widgets.Picture(n, "GameIcon", null, 56, 56);
        row.GameIcon.Node.Anchored(0, 0.5f).At(760, 0);
        row.GameIcon.Node.SetActive(false);
        // Drawn tag under the game's picture, so the game reads even without its icon file.
        var tag = Widgets.Panel(row.GameIcon.Node, "Tag", 70, 44, Theme.Accent, 14, shadow: false);
        tag.RaycastTarget = false;
        row.GameTag = Widgets.Label(tag.Node, "Text", "", 24, Theme.TextDark, HAlign.Center, 70, 44);
        row.GameTag.Bold = true;
        var badge = Widgets.Panel(n, "Badge", 44, 44, Theme.Danger, 22, shadow: false);
        badge.Node.Anchored(0, 1).At(70, 6);
        row.Badge = badge.Node.Hidden();
        row.BadgeText = Widgets.Label(badge.Node, "Text", "0", 24, Color.White, HAlign.Center, 44, 44);
        return row;
    }

    private void SetGame(string? game)
    {
        GameIcon.Sprite = FriendRules.GameIcon(game);
        GameTag.Value = GameIcon.Sprite["icon/".Length..].ToUpperInvariant();
    }

    public void RefreshBadge()
    {
        var count = _chat?.msgRead(UserId) ?? 0;
        Badge.SetActive(count > 0);
        BadgeText.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (_chat is not null) _chat.OnChangeMsg -= RefreshBadge;
        _chat = null;
        _hub?.RemoveAction(NoficationType.FRIEND, RefreshBadge);
        _hub = null;
    }
}
