/*
 * Builds and fills the rows of three lists that share one layout but differ in their buttons.
 * Create makes the common frame and adds the buttons of the given kind; a Bind overload then
 * stores the record and updates the widgets, and runs again whenever the row is reused. Click
 * handlers read the stored record at the moment of the click and pass it to the screen. Friend
 * rows also listen to the chat service and the notification hub for their unread badge until
 * OnDestroy unsubscribes them.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// One row of the friends screen: a friend, a received request or a search result. Rows are recycled by the list,
/// so a row's buttons act on whatever record it shows at the time.
/// </summary>
public sealed class FriendRow : Component
{
    /// <summary>
    /// Fixed when the row is created. It decides which buttons exist, which is why the button
    /// properties are nullable.
    /// </summary>
    public enum Kind { Friend, Request, Search }

    /// <summary>
    /// These strings are node names, dictionary keys and the values FriendRules works with. A name
    /// returned by FriendRules.SearchButtons but missing here would make the lookup in Bind throw.
    /// </summary>
    public static readonly string[] SearchButtonNames =
        ["fr_request_OK", "fr_request_friend_cancle", "fr_accept_OK", "fr_accept_cancle", "fr_send_message"];

    public Kind RowKind { get; private set; }
    public int UserId { get; private set; }
    /// <summary>
    /// Bind sets either Friend or Found and clears the other, so a click cannot act on a record
    /// left from an earlier use.
    /// </summary>
    public ListFriend? Friend { get; private set; }
    public S2CFriend? Found { get; private set; }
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
    /// <summary>The search buttons the shown status offers, left to right.</summary>
    public List<Button> SearchButtons { get; } = [];

    /// <summary>
    /// Holds all the search buttons, created once; Bind shows and places those that fit the status.
    /// </summary>
    private readonly Dictionary<string, Button> _searchButtons = new();
    /// <summary>
    /// Kept from creation, so OnDestroy unsubscribes from the very instance that was subscribed to.
    /// </summary>
    private ChService? _chat;
    private NoficationServices? _hub;

    public void Bind(ListFriend f)
    {
        Friend = f;
        Found = null;
        UserId = f.user_id;
        Show(f.name, f.avatar);
        // Request rows also carry a ListFriend but show only name and avatar; their online dot,
        // game icon and badge stay hidden as Frame left them.
        if (RowKind != Kind.Friend) return;
        Online.SetActive(f.online);
        SetGame(f.game_play);
        GameIcon.Node.SetActive(f.online);
        // The count depends on UserId, which has just changed, so it cannot wait for the next chat
        // event.
        RefreshBadge();
    }

    public void Bind(S2CFriend f)
    {
        Found = f;
        Friend = null;
        UserId = f.id;
        Show(f.name, f.avatar);
        Online.SetActive(f.online);
        SetGame(f.GamePlaying);
        // An online player without a game name would otherwise show an empty tag.
        GameIcon.Node.SetActive(f.online && !string.IsNullOrEmpty(f.GamePlaying));
        SearchButtons.Clear();
        var shown = FriendRules.SearchButtons(f.status);
        // Hides as well as shows, because a reused row may still display the buttons of another
        // status.
        foreach (var (name, b) in _searchButtons) b.Node.SetActive(shown.Contains(name));
        // Places buttons from the right edge leftwards: each is 210 wide and the step of 226
        // leaves a gap of 16. For Asked, "fr_accept_cancle" lands at -16 and "fr_accept_OK" at
        // -242. Inserting at index 0 turns the reversed order back to left to right.
        var x = -16f;
        foreach (var name in shown.Reverse())
        {
            var b = _searchButtons[name];
            b.Node.At(x, 0);
            x -= 226;
            SearchButtons.Insert(0, b);
        }
    }

    private void Show(string? name, string? avatar)
    {
        txtName.Value = name ?? "";
        // Set first, so a reused row does not keep the previous player's picture while the new one
        // loads or when there is no address.
        Avatar.Sprite = "avatars/blank";
        if (!string.IsNullOrEmpty(avatar)) Avatar.LoadImageURL(avatar);
    }

    public static Node Create(FriendController screen, Kind kind)
    {
        var row = Frame(kind);
        var n = row.Node;
        switch (kind)
        {
            case Kind.Friend:
                row.btnMessage = Widgets.Button(n, "btnMessage", "Nhắn tin", 200, 76, ButtonStyle.Primary, 28);
                row.btnMessage.Node.Anchored(1, 0.5f).At(-240, 0);
                row.btnMessage.OnClick += () => { if (row.Friend is { } f) screen.NhanTin(f); };
                row.btnRemove = Widgets.Button(n, "btnRemove", "Hủy kết bạn", 210, 76, ButtonStyle.Danger, 26);
                row.btnRemove.Node.Anchored(1, 0.5f).At(-16, 0);
                row.btnRemove.OnClick += () => { if (row.Friend is { } f) screen.HuyKetBan(f); };
                // The unread count follows the chat service's conversations and the hub's new lists.
                row._chat = ChService.Ins;
                // The chat service may be absent; the row then works without it and its badge
                // counts 0.
                if (row._chat is not null) row._chat.OnChangeMsg += row.RefreshBadge;
                row._hub = NoficationServices.Ins;
                row._hub.addNofication(NoficationType.FRIEND, row.RefreshBadge);
                break;
            case Kind.Request:
                row.btnAccept = Widgets.Button(n, "btnAccept", "Đồng ý", 200, 76, ButtonStyle.Primary, 28);
                row.btnAccept.Node.Anchored(1, 0.5f).At(-240, 0);
                row.btnAccept.OnClick += () => { if (row.Friend is { } f) screen.OKFriend(f); };
                row.btnDecline = Widgets.Button(n, "btnDecline", "Từ chối", 210, 76, ButtonStyle.Danger, 28);
                row.btnDecline.Node.Anchored(1, 0.5f).At(-16, 0);
                row.btnDecline.OnClick += () => { if (row.Friend is { } f) screen.CancleFriend(f); };
                break;
            default:
                foreach (var name in SearchButtonNames)
                {
                    var (label, style) = name switch
                    {
                        "fr_send_message" => ("Nhắn tin", ButtonStyle.Primary),
                        "fr_request_friend_cancle" => ("Hủy lời mời", ButtonStyle.Neutral),
                        "fr_accept_OK" => ("Đồng ý", ButtonStyle.Primary),
                        "fr_accept_cancle" => ("Từ chối", ButtonStyle.Danger),
                        _ => ("Kết bạn", ButtonStyle.Accent),
                    };
                    var b = Widgets.Button(n, name, label, 210, 76, style, 28);
                    b.Node.Anchored(1, 0.5f);
                    // The loop variable is new in each pass, so every handler passes its own
                    // button name.
                    b.OnClick += () => { if (row.Found is { } f) screen.OnSearchClick(f, name); };
                    row._searchButtons[name] = b;
                }
                break;
        }
        return n;
    }

    private static FriendRow Frame(Kind kind)
    {
        var n = new Node("row").Sized(1400, FriendController.RowHeight - 10);
        var bg = n.AddComponent<Panel>();
        bg.Color = Theme.SurfaceAlt;
        bg.CornerRadius = 20;
        bg.BorderColor = Theme.Border;
        bg.BorderWidth = 2;
        var row = n.AddComponent<FriendRow>();
        row.RowKind = kind;
        row.Avatar = Widgets.Picture(n, "Avatar", "avatars/blank", 80, 80);
        row.Avatar.Node.Anchored(0, 0.5f).At(16, 0);
        row.txtName = Widgets.Label(n, "Name", "", 32, Theme.TextColor, HAlign.Left, 600, 60);
        row.txtName.Bold = true;
        // Player names are shown literally, so markup typed into a name has no effect on the
        // label.
        row.txtName.RichText = false;
        row.txtName.Node.Anchored(0, 0.5f).At(150, 0);
        var dot = Widgets.Panel(n, "Online", 24, 24, Theme.Primary, 12, shadow: false);
        dot.Node.Anchored(0, 0.5f).At(110, -26);
        row.Online = dot.Node.Hidden();
        row.GameIcon = Widgets.Picture(n, "GameIcon", null, 56, 56);
        row.GameIcon.Node.Anchored(0, 0.5f).At(760, 0);
        // Hidden until Bind knows whether a game is to be shown; the tag is its child and
        // disappears with it.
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
        // The tag is the icon path without its "icon/" prefix. "MauBinh" gives "icon/mb" and the
        // tag "MB"; null gives "icon/" and an empty tag, as the slice may start at the very end.
        GameTag.Value = GameIcon.Sprite["icon/".Length..].ToUpperInvariant();
    }

    public void RefreshBadge()
    {
        if (RowKind != Kind.Friend) return;
        // Without a chat service the count is 0, which hides the badge.
        var count = _chat?.msgRead(UserId) ?? 0;
        Badge.SetActive(count > 0);
        BadgeText.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        // Both sources would otherwise go on calling a destroyed row. For request and search rows
        // the two fields were never set, so nothing happens here.
        if (_chat is not null) _chat.OnChangeMsg -= RefreshBadge;
        _chat = null;
        _hub?.RemoveAction(NoficationType.FRIEND, RefreshBadge);
        _hub = null;
    }
}
