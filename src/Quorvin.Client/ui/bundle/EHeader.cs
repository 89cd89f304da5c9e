using System.Globalization;
using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The player header: avatar, name, level, Xu and the experience bar. <see cref="Load"/> refreshes it from a player
/// record; the avatar is downloaded only when its address changed since the last load.
/// </summary>
public sealed class EHeader : Component
{
    /// <summary>A plain white picture every renderer provides, tinted for bars and shapes.</summary>
    public const string WhiteSprite = "white";

    public Text? txtCoin { get; set; }
    public Text? txtName { get; set; }
    public Text? txtLevel { get; set; }
    public Picture? imgAvatar { get; set; }
    public Picture? expBar { get; set; }
    public Text? txtExp { get; set; }

    /// <summary>The avatar address last loaded into this header.</summary>
    public string? AvatarUrl { get; private set; }

    public void Load(Player? player)
    {
        if (player is null) return;
        if (player.Avatar != AvatarUrl || (string.IsNullOrEmpty(player.Avatar) && (player.UserName != _portraitOf || player.Sex != _portraitSex)))
        {
            AvatarUrl = player.Avatar;
            LoadAvatar(player.Avatar, player.UserName, player.Sex);
        }
        if (txtCoin is not null) txtCoin.Value = Utils.C(player.Zen);
        if (txtName is not null && !string.IsNullOrEmpty(player.DisplayName)) txtName.Value = player.DisplayName;
        if (txtLevel is not null) txtLevel.Value = player.Lv.ToString(CultureInfo.InvariantCulture);
        var need = Utils.ExpToLevel(player.Lv);
        if (expBar is not null) expBar.FillAmount = need > 0 ? (float)(player.Exp / need) : 0;
        if (txtExp is not null)
            txtExp.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", player.Exp, need);
    }

    private string? _portraitOf;
    private int _portraitSex;

    private void LoadAvatar(string? url, string? userName, int sex)
    {
        if (imgAvatar is null) return;
        var wanted = url;
        imgAvatar.Sprite = BundleManager.BlankAvatar;
        _portraitOf = null;
        if (string.IsNullOrEmpty(url))
        {
            // No picture of his own: the same portrait the tables give him.
            if (!string.IsNullOrEmpty(userName)) imgAvatar.Sprite = BundleManager.Portrait(userName, sex);
            _portraitOf = userName;
            _portraitSex = sex;
            return;
        }
        BundleManager.LoadImageURL(url, sprite =>
        {
            // A later load with another address wins over a slow earlier download.
            if (AvatarUrl == wanted && imgAvatar is not null && !IsDestroyed) imgAvatar.Sprite = sprite;
        });
    }

    /// <summary>The standard header layout (720 × 140 design units) under <paramref name="parent"/>.</summary>
    public static EHeader Create(Node parent, string name = "Header")
    {
        var root = Ui.Ui.Node(parent, name, 720, 140);
        var bg = root.AddComponent<Panel>();
        bg.Color = Color.Hex(0x141C33E6);
        bg.GradientBottom = Color.Hex(0x0B1122F2);
        bg.CornerRadius = 28;
        bg.BorderColor = Color.Hex(0xF2B13466);
        bg.BorderWidth = 2;
        bg.ShadowColor = Theme.Shadow;

        var frame = Ui.Ui.Panel(root, "AvatarFrame", 116, 116, Theme.Accent, 20, shadow: false);
        frame.Node.Anchored(0, 0.5f).At(12, 0);
        var avatar = Ui.Ui.Picture(frame.Node, "Avatar", BundleManager.BlankAvatar, 108, 108);
        avatar.PreserveAspect = true;

        var nameText = Ui.Ui.Label(root, "Name", "", 34, Theme.TextColor, HAlign.Left, 360, 48);
        nameText.Bold = true;
        nameText.BestFit = true;
        nameText.Node.Anchored(0, 1).At(146, -14);

        var lvBadge = Ui.Ui.Panel(root, "Level", 96, 44, Theme.Primary, 22, shadow: false);
        lvBadge.Node.Anchored(1, 1).At(-16, -16);
        var lvCaption = Ui.Ui.Label(lvBadge.Node, "Caption", "Lv", 22, Theme.TextMuted, HAlign.Left, 40, 44);
        lvCaption.Node.Anchored(0, 0.5f).At(12, 0);
        var lv = Ui.Ui.Label(lvBadge.Node, "Text", "0", 26, Theme.TextColor, HAlign.Right, 56, 44);
        lv.Bold = true;
        lv.Node.Anchored(1, 0.5f).At(-12, 0);

        var coinIcon = Ui.Ui.Picture(root, "CoinIcon", "badges/icon-xu", 40, 40);
        coinIcon.PreserveAspect = true;
        coinIcon.Node.Anchored(0, 0.5f).At(146, 0);
        var coin = Ui.Ui.Label(root, "Coin", "0", 32, Theme.Accent, HAlign.Left, 400, 44);
        coin.Bold = true;
        coin.Node.Anchored(0, 0.5f).At(194, 0);

        var track = Ui.Ui.Panel(root, "Exp", 550, 26, Color.Hex(0x00000080), 13, shadow: false);
        track.Node.Anchored(0, 0).At(146, 14);
        var fill = Ui.Ui.Picture(track.Node, "Fill", WhiteSprite, 550, 26);
        fill.Node.Stretch();
        fill.Color = Color.Hex(0x35C27FFF);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var expText = Ui.Ui.Label(track.Node, "Text", "0/50", 20, Theme.TextColor, HAlign.Center, 550, 26);
        expText.Node.Stretch();
        expText.Shadow = true;

        // The connection's latency, as the session's ping sees it.
        var wifi = Ui.Ui.Picture(root, "Wifi", WiffiView.DefaultPictures[3], 44, 44);
        wifi.PreserveAspect = true;
        wifi.RaycastTarget = false;
        wifi.Node.Anchored(1, 0.5f).At(-28, -2);
        wifi.Node.AddComponent<WiffiView>();

        var header = root.AddComponent<EHeader>();
        header.txtCoin = coin;
        header.txtName = nameText;
        header.txtLevel = lv;
        header.imgAvatar = avatar;
        header.expBar = fill;
        header.txtExp = expText;
        return header;
    }
}

/// <summary>Loads any picture control from a remote address (blank avatar first, the download when it arrives).</summary>
public static class PictureLoading
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Picture, string> Requested = new();

    /// <summary>The picture shows the blank avatar, then the downloaded one unless another address was asked for since.</summary>
    public static void LoadImageURL(this Picture img, string? url)
    {
        ArgumentNullException.ThrowIfNull(img);
        var token = Guid.NewGuid().ToString("N");
        Requested.AddOrUpdate(img, token);
        BundleManager.LoadImageURL(sprite =>
        {
            if (Requested.TryGetValue(img, out var current) && current == token) img.Sprite = sprite;
        }, url);
    }
}
