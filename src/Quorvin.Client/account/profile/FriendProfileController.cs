/*
 * Shows another player's profile, with buttons to request or cancel friendship, give Xu and report
 * the player. The first opening and each later one go through Fill, which writes what the Player
 * object already holds, zeroes the statistics and asks the server for them; OnInfo writes the
 * figures when the reply arrives. The buttons act on the shared _player, whose IsFriend value
 * drives both the look and the action of the friend button: 0 offers a request, 2 offers its
 * cancellation and 1 hides the button. InvitFriend updates that value when it sends, and
 * OnFriendReply redraws the button from it.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Another player's profile, opened when the server answers a profile request.</summary>
public sealed class FriendProfileController : ViewController
{
    public const string AddFriend = "Kết Bạn";
    public const string CancelFriend = "Hủy Kết Bạn";
    public const string IpPrefix = "Địa chỉ IP:";

    public Text lblDisplayName { get; set; } = null!;
    public Text lblId { get; set; } = null!;
    public Text lblCoin { get; set; } = null!;
    public Text lblLevel { get; set; } = null!;
    public Text lblGameCount { get; set; } = null!;
    public Text lblIpAddress { get; set; } = null!;
    public Text lblThanBinh { get; set; } = null!;
    public Text lblTPS { get; set; } = null!;
    public Text lblBatGa { get; set; } = null!;
    public Text lblTuQuyChiGiua { get; set; } = null!;
    public Picture imgAvatar { get; set; } = null!;
    public Button btnInvite { get; set; } = null!;
    /// <summary>
    /// Null until Fill first receives a player, which is why the friend methods test it. It is the
    /// caller's own object, so a change to IsFriend is seen by whoever else holds it.
    /// </summary>
    public Player? _player { get; private set; }
    /// <summary>
    /// Set only by a successful reply with a body, so null means that no statistics have arrived
    /// for the current showing.
    /// </summary>
    public SpecialRequestResult? currentInfo { get; private set; }

    /// <summary>
    /// Left empty because there is nothing to show without a player; the overload that takes data
    /// does the work.
    /// </summary>
    public override void Init() { }

    public override void Init(object? data)
    {
        // Kept in the cache: opening it again for someone else fills it the same way.
        OnReShowWithData = Fill;
        Fill(data);
    }

    // Closing only deactivates a cached dialog, so the statistics are dropped when it stops being shown.
    protected override void OnDisable()
    {
        base.OnDisable();
        currentInfo = null;
    }

    private void Fill(object? data)
    {
        // Null or data of another type changes nothing: the previous player stays on screen and no
        // request is sent.
        if (data is not Player p) return;
        _player = p;
        lblDisplayName.Value = p.DisplayName ?? "";
        lblId.Value = p._id.ToString(CultureInfo.InvariantCulture);
        lblCoin.Value = Utils.C(p.Zen);
        lblLevel.Value = p.Lv.ToString(CultureInfo.InvariantCulture);
        // Clears the figures a previous player may have left in the reused labels. The zeros
        // remain if the request fails or returns no body.
        foreach (var t in new[] { lblGameCount, lblThanBinh, lblTPS, lblBatGa, lblTuQuyChiGiua }) t.Value = "0";
        lblIpAddress.Value = IpPrefix + p.LastIp;
        imgAvatar.LoadImageURL(p.Avatar);
        if (string.IsNullOrEmpty(p.Avatar)) imgAvatar.Sprite = Avatar.Portrait(p);
        SetFriendButton();
        // The user name selects whose statistics are wanted; InfoTab sends the same command with
        // null for the player's own.
        Send(Commands.PLAYER_INFO_BATTLE, p.UserName);
    }

    private SessionListeners? _listeners;

    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On<SpecialRequestResult>(Commands.PLAYER_INFO_BATTLE, OnInfo)
        .On(Commands.FRIEND_ADD_MESSAGE, OnFriendReply);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    public override void RemoveEventListener() => Listeners.RemoveCodesFrom(Session);

    /// <summary>
    /// Called from Fill and after a friend reply. An IsFriend value other than 0, 1 or 2 leaves the
    /// button as it was.
    /// </summary>
    public void SetFriendButton()
    {
        if (_player is null) return;
        var text = btnInvite.Node.Find("Text")?.GetComponent<Text>();
        switch (_player.IsFriend)
        {
            case 0:
                // Needed even though the button starts visible, because the same node may have
                // been hidden for a player shown earlier.
                btnInvite.Node.SetActive(true);
                if (text is not null) text.Value = AddFriend;
                break;
            case 2:
                btnInvite.Node.SetActive(true);
                if (text is not null) text.Value = CancelFriend;
                break;
            case 1:
                btnInvite.Node.SetActive(false);
                break;
        }
    }

    /// <summary>Whether the server in use answers friend requests; when it does not, the button says it is coming.</summary>
    public Func<ViewManager, bool> FriendsAvailable { get; set; } = _ => true;

    public void InvitFriend()
    {
        if (_player is null) return;
        // Checked before the loading state is raised, since OnFriendReply is what lowers it and
        // would not run if no request were sent.
        if (!FriendsAvailable(Manager))
        {
            MessageServices.Toast(LobbyController.MsgComingSoon);
            return;
        }
        switch (_player.IsFriend)
        {
            case 0:
                Manager.Loadding(true);
                Send(Commands.FRIEND_ADD_MESSAGE, new C2SFriendAction { type = FriendAction.Request, idTarget = _player._id });
                // Changed at sending, not on reply, so the caption follows only when OnFriendReply
                // redraws. From 0, a press sends Request and stores 2; after the reply the button
                // reads CancelFriend, and the next press sends Cancel and stores 0.
                _player.IsFriend = 2;
                break;
            case 2:
                Manager.Loadding(true);
                Send(Commands.FRIEND_ADD_MESSAGE, new C2SFriendAction { type = FriendAction.Cancel, idTarget = _player._id });
                _player.IsFriend = 0;
                break;
        }
    }

    public void OnTangXu() => OpenOrSoon(Views.TangxuCustome, _player);

    /// <summary>
    /// Passes only the id, whereas the gift screen receives the whole player object.
    /// </summary>
    public void BaoCao() => OpenOrSoon(Views.BaoCaoBaoLoi, _player?._id);

    /// <summary>
    /// A screen opens only if a template is registered under its name; otherwise the user gets the
    /// coming-soon toast.
    /// </summary>
    private void OpenOrSoon(string screen, object? data)
    {
        if (Manager.Templates.Has(screen)) Go(screen, data);
        else MessageServices.Toast(LobbyController.MsgComingSoon);
    }

    /// <summary>
    /// A failed or empty reply returns early, leaving both the labels and currentInfo untouched.
    /// </summary>
    private void OnInfo(SocketMsg msg, SpecialRequestResult? info)
    {
        if (!msg.Success) return;
        if (info is null) return;
        currentInfo = info;
        lblBatGa.Value = info.BatGa.ToString(CultureInfo.InvariantCulture);
        lblThanBinh.Value = info.ThanBinh.ToString(CultureInfo.InvariantCulture);
        lblTPS.Value = info.TPS.ToString(CultureInfo.InvariantCulture);
        lblTuQuyChiGiua.Value = info.TQCG.ToString(CultureInfo.InvariantCulture);
        lblGameCount.Value = info.GameCount.ToString(CultureInfo.InvariantCulture);
    }

    private void OnFriendReply(SocketMsg msg)
    {
        // Lowers the loading state that InvitFriend raised, whatever the outcome of the reply.
        Manager.Loadding(false);
        SetFriendButton();
    }

    [ViewTemplate(Views.ProfileFriend)]
    public static Node Build()
    {
        var root = new Node(Views.ProfileFriend);
        root.Stretch();
        var c = root.AddComponent<FriendProfileController>();
        c.VType = ViewType.Dialog;
        // The nodes outlive closing, so anything added here that depends on the player must also
        // be reset in Fill.
        c.AllowDestroy = false;
        Widgets.Backdrop(root);

        var card = AccountLook.Card(root, "Panel", 1200, 720, "THÔNG TIN NGƯỜI CHƠI");
        AccountLook.CloseButton(card).OnClick += c.Close;
        var frame = Widgets.Panel(card, "AvatarFrame", 260, 260, Theme.Accent, 36);
        frame.Node.Anchored(0, 1).At(60, -90);
        c.imgAvatar = Widgets.Picture(frame.Node, "imgAvatar", BundleManager.BlankAvatar, 244, 244);
        c.imgAvatar.PreserveAspect = true;

        c.lblDisplayName = Widgets.Label(card, "lblDisplayName", "", 50, Theme.Accent, HAlign.Left, 780, 70);
        c.lblDisplayName.Bold = true;
        c.lblDisplayName.BestFit = true;
        c.lblDisplayName.Node.Anchored(0, 1).At(360, -90);
        // Adds a caption and, 230 units to its right, the value label, and returns only the latter
        // for the controller to update. For lblId the caption sits at x 360 and the value at 590.
        Text Row(string name, string caption, float x, float y)
        {
            var cap = Widgets.Label(card, name + "Caption", caption, 28, Theme.TextMuted, HAlign.Left, 230, 50);
            cap.Node.Anchored(0, 1).At(x, y);
            var v = Widgets.Label(card, name, "0", 30, Theme.TextColor, HAlign.Left, 170, 50);
            v.Bold = true;
            v.Node.Anchored(0, 1).At(x + 230, y);
            return v;
        }
        c.lblId = Row("lblId", "ID", 360, -180);
        c.lblLevel = Row("lblLevel", "Cấp độ", 760, -180);
        c.lblCoin = Row("lblCoin", "Xu", 360, -240);
        c.lblCoin.Color = Theme.Accent;
        c.lblCoin.Node.Size = new System.Numerics.Vector2(400, 50);
        c.lblGameCount = Row("lblGameCount", "Số ván", 760, -240);
        c.lblIpAddress = Widgets.Label(card, "lblIpAddress", IpPrefix, 26, Theme.TextMuted, HAlign.Left, 780, 44);
        c.lblIpAddress.Node.Anchored(0, 1).At(360, -300);
        c.lblThanBinh = Row("lblThanBinh", "Thần binh", 80, -390);
        c.lblTPS = Row("lblTPS", "Thùng phá sảnh", 620, -390);
        c.lblBatGa = Row("lblBatGa", "Bắt gà", 80, -450);
        c.lblTuQuyChiGiua = Row("lblTuQuyChiGiua", "Tứ quý chi giữa", 620, -450);

        c.btnInvite = Widgets.Button(card, "btnInvite", AddFriend, 300, 88, ButtonStyle.Primary, 30);
        c.btnInvite.Node.Anchored(0.5f, 0).At(-340, 50);
        c.btnInvite.OnClick += c.InvitFriend;
        // SetFriendButton looks the caption up under the name "Text"; without the rename it would
        // find nothing and the wording would never change.
        c.btnInvite.Node.Find("Label")!.Name = "Text";
        var gift = Widgets.Button(card, "btnTangXu", "Tặng Xu", 300, 88, ButtonStyle.Accent, 30);
        gift.Node.Anchored(0.5f, 0).At(0, 50);
        gift.OnClick += c.OnTangXu;
        var report = Widgets.Button(card, "btnBaoCao", "Báo cáo", 300, 88, ButtonStyle.Danger, 30);
        report.Node.Anchored(0.5f, 0).At(340, 50);
        report.OnClick += c.BaoCao;
        return root;
    }
}
