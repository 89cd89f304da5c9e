using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The information tab of the own profile: name, id, Xu, level, VIP points and badge, last address, the play
/// statistics (asked each time the tab shows) and the avatar change.
/// </summary>
public sealed class InfoTab : MBehaviour, IProfileViewTab
{
    public const string PickerTitle = "Chọn Ảnh";
    public const string PickerType = "image/png";
    public const int MaxAvatarPixels = 512;
    public const string IpPrefix = "Địa chỉ IP: ";

    /// <summary>The pictures offered by the avatar picker (build content under assets/).</summary>
    public static IReadOnlyList<string> BuiltInAvatars { get; set; } =
        Enumerable.Range(0, 8).Select(i => "avatars/avatar-" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public Picture avartar { get; set; } = null!;
    public Text mName { get; set; } = null!;
    public Text mId { get; set; } = null!;
    public Text mXu { get; set; } = null!;
    public Text mLevel { get; set; } = null!;
    public Text mPoinVip { get; set; } = null!;
    public Text IPGames { get; set; } = null!;
    public Text txtThanBinh { get; set; } = null!;
    /// <summary>The chart of chi lost to arrangement over the last deals.</summary>
    public ArrangeLossChart? ArrangeChart { get; set; }
    public Text txtTPS { get; set; } = null!;
    public Text txtBatGa { get; set; } = null!;
    public Text txtTuQuy { get; set; } = null!;
    public Text tsv { get; set; } = null!;
    public VipBadge VipImgs { get; set; } = null!;
    /// <summary>The 13 VIP badges, by badge index.</summary>
    public string[] imgsVip { get; set; } = VipBadge.DefaultBadges;
    public string backgroundIamge { get; set; } = "ui/bg-lobby";
    public Node AvatarPicker { get; set; } = null!;

    public Action<string?>? callback { get; set; }

    private static ViewManager Views => ViewManager.Instance;

    public void InitData(object? data)
    {
        callback?.Invoke(backgroundIamge);
        Node.SetActive(true);
        var p = AppState.Player;
        if (p is null) return;
        avartar.LoadImageURL(p.Avatar);
        if (string.IsNullOrEmpty(p.Avatar)) avartar.Sprite = Avatar.Portrait(p);
        mName.Value = p.DisplayName ?? "";
        mId.Value = p._id.ToString(CultureInfo.InvariantCulture);
        mXu.Value = Utils.C(p.Zen);
        mLevel.Value = p.Lv.ToString(CultureInfo.InvariantCulture);
        mPoinVip.Value = Utils.C(p.VipPoint);
        IPGames.Value = IpPrefix + p.LastIp;
        if (BadgeIndex(VipConst.Score(p)) is { } badge) VipImgs.Show(badge, imgsVip);
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>The badge of a VIP score; null for levels that have no badge (the shown one stays).</summary>
    public static int? BadgeIndex(VIPScore score) => score.viptype switch
    {
        VIPType.NONE => 0,
        VIPType.DONG when score.VipLevel is >= 1 and <= 3 => score.VipLevel,
        VIPType.BAC when score.VipLevel is >= 1 and <= 3 => 3 + score.VipLevel,
        VIPType.VANG when score.VipLevel is >= 1 and <= 5 => 6 + score.VipLevel,
        VIPType.KIMCUONG => 12,
        _ => null,
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!ViewManager.HasInstance) return;
        Listeners.AddTo(Views.Session);
        Views.Session.Send(Commands.PLAYER_INFO_BATTLE, null);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!ViewManager.HasInstance) return;
        Listeners.RemoveCodesFrom(Views.Session);
    }

    private SessionListeners? _listeners;

    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On<SpecialRequestResult>(Commands.PLAYER_INFO_BATTLE, OnInfoBattle)
        .On<string>(Commands.PLAYER_UPLOAD_AVRATAR, OnUploadAvatar);

    /// <summary>The last statistics received; null before the first.</summary>
    public SpecialRequestResult? Stats { get; private set; }

    private void OnInfoBattle(SocketMsg msg, SpecialRequestResult? received)
    {
        if (!msg.Success)
        {
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
            return;
        }
        var info = Stats = received ?? new SpecialRequestResult();
        txtBatGa.Value = info.BatGa.ToString(CultureInfo.InvariantCulture) + " lần";
        txtTPS.Value = info.TPS.ToString(CultureInfo.InvariantCulture) + " lần";
        txtTuQuy.Value = info.TQCG.ToString(CultureInfo.InvariantCulture) + " lần";
        txtThanBinh.Value = info.ThanBinh.ToString(CultureInfo.InvariantCulture) + " lần";
        tsv.Value = " " + info.GameCount.ToString(CultureInfo.InvariantCulture) + " ván";
        ArrangeChart?.Load(info.ArrangeLoss ?? [], info.ArrangeLossAverage);
    }

    // ---- avatar ----

    /// <summary>The avatar button: the picker of built-in pictures stands in for the device gallery.</summary>
    public void UpLoadAvartar()
    {
        AvatarPicker.SetActive(true);
        AvatarPicker.SetAsLastSibling();
    }

    public void ClosePicker() => AvatarPicker.SetActive(false);

    /// <summary>A picture was chosen: send the whole file, as stored, when it loads as a picture of at most 512 pixels.</summary>
    public void Picked(string? path)
    {
        AvatarPicker.SetActive(false);
        if (string.IsNullOrEmpty(path)) return;
        var bytes = Platform.Assets.Read(path + ".png");
        if (bytes is null || !PngHeader.TrySize(bytes, out var w, out var h) || w > MaxAvatarPixels || h > MaxAvatarPixels)
        {
            Logged.Log("Couldn't load texture from " + path, LogLevel.Error);
            return;
        }
        Views.Loadding(true);
        Views.Session.Send(Commands.PLAYER_UPLOAD_AVRATAR, Convert.ToBase64String(bytes));
    }

    private void OnUploadAvatar(SocketMsg msg, string? address)
    {
        Views.Loadding(false);
        if (!msg.Success)
        {
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
            return;
        }
        var url = (address ?? "").Trim('"');
        if (url.Length == 0) return;
        if (AppState.Player is { } p) p.Avatar = url;
        avartar.LoadImageURL(url);
        AppState.RefreshHeaders();
    }
}

/// <summary>The VIP badge: a coloured plate with the tier's name, picked by badge index.</summary>
public sealed class VipBadge : Component
{
    public static readonly string[] DefaultBadges =
    [
        "Thường", "Đồng 1", "Đồng 2", "Đồng 3", "Bạc 1", "Bạc 2", "Bạc 3",
        "Vàng 1", "Vàng 2", "Vàng 3", "Vàng 4", "Vàng 5", "Kim cương",
    ];

    private static readonly uint[] Colours =
    [
        0x4A5575FF, 0xB0713BFF, 0xB0713BFF, 0xB0713BFF, 0x8E9AAFFF, 0x8E9AAFFF, 0x8E9AAFFF,
        0xE0A21AFF, 0xE0A21AFF, 0xE0A21AFF, 0xE0A21AFF, 0xE0A21AFF, 0x33B5E5FF,
    ];

    public Panel Plate { get; set; } = null!;
    public Text Label { get; set; } = null!;
    /// <summary>The badge shown; -1 before the first.</summary>
    public int Index { get; private set; } = -1;

    public void Show(int index, string[] badges)
    {
        if (index < 0 || index >= badges.Length) return;
        Index = index;
        Label.Value = "VIP " + badges[index];
        Plate.Color = Color.Hex(Colours[Math.Min(index, Colours.Length - 1)]);
    }
}
