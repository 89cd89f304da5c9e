using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The table's settings panel: chicken pot, approval, score sheet, password and stake. Only a seated owner can
/// change them; the choices take effect when the server's broadcast arrives.
/// </summary>
public sealed class UIOption : Component
{
    public const string TxtNoMoney = "Không đủ tiền";
    public const string TxtPasswordShort = "Mật khẩu phải lớn hơn 2 ký tự";
    public const float OpenHeight = 809.7f;
    public const float ClosedHeight = 604.1f;
    public const float Width = 744;
    /// <summary>Height of the two rows of bots and coach, added to both panel heights.</summary>
    public const float CoachRowsHeight = 150;

    public MbController? Table { get; set; }
    public Toggle tgNuoiga { get; set; } = null!;
    public Toggle tgXinChoi { get; set; } = null!;
    public Toggle tgTinhDiem { get; set; } = null!;
    public Toggle tgRoomPass { get; set; } = null!;
    public InputField Password { get; set; } = null!;
    public Node PasswordBlock { get; set; } = null!;
    public Dropdown CoinArea { get; set; } = null!;
    /// <summary>Strength of the bots that fill empty seats (beginner, normal, expert).</summary>
    public Dropdown BotLevel { get; set; } = null!;
    /// <summary>The coach (strength meter and hint) is offered at the table.</summary>
    public Toggle tgCoach { get; set; } = null!;
    public Node Background { get; set; } = null!;
    public Button Save { get; set; } = null!;
    public RoomConfig Config { get; private set; } = new();

    /// <summary>The local player can change the settings (seated owner).</summary>
    public bool Editable { get; private set; }

    private bool _wired;

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        tgTinhDiem.OnValueChanged += on =>
        {
            if (on) tgXinChoi.IsOn = true;
            tgXinChoi.Interactable = Editable && !on;
        };
        tgXinChoi.OnValueChanged += on =>
        {
            if (!on) tgTinhDiem.IsOn = false;
        };
        tgRoomPass.OnValueChanged += OpenPassword;
        Save.OnClick += Submit;
    }

    public void Load(RoomConfig config)
    {
        Wire();
        Config = config;
        tgNuoiga.SetIsOnWithoutNotify(config.RaisingChick);
        tgXinChoi.SetIsOnWithoutNotify(config.Approval);
        tgTinhDiem.SetIsOnWithoutNotify(config.CalPoint);
        Password.Text = config.Password ?? "";
        var hasPassword = !string.IsNullOrEmpty(config.Password);
        tgRoomPass.SetIsOnWithoutNotify(hasPassword);
        OpenPassword(hasPassword);
        CoinArea.ClearOptions();
        CoinArea.AddOptions(AreaCoin.DisplayPrice(config.Area));
        var prices = AreaCoin.CointPrice(config.Area);
        for (var i = 0; i < prices.Count; i++)
            if (prices[i] == config.Cost) CoinArea.Value = i;
        BotLevel.Value = (int)Quorvin.Mb.Coach.BotArranger.FromCode(config.BotLevel);
        tgCoach.SetIsOnWithoutNotify(config.CoachOffered());
    }

    private void OpenPassword(bool open)
    {
        PasswordBlock.SetActive(open);
        Background.TweenSize(new System.Numerics.Vector2(Width, (open ? OpenHeight : ClosedHeight) + CoachRowsHeight), 0.3f);
    }

    public void Show()
    {
        Wire();
        Editable = Table is { } t && t.IsMember() && t.IsOwner();
        Save.Node.SetActive(Editable);
        tgNuoiga.Interactable = Editable;
        tgXinChoi.Interactable = Editable && !tgTinhDiem.IsOn;
        tgTinhDiem.Interactable = Editable;
        tgRoomPass.Interactable = Editable;
        CoinArea.Interactable = Editable;
        BotLevel.Interactable = Editable;
        tgCoach.Interactable = Editable;
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>The save button: builds the new settings and hands them to the table.</summary>
    public void Submit()
    {
        var prices = AreaCoin.CointPrice(Config.Area);
        var index = Math.Clamp(CoinArea.Value, 0, prices.Count - 1);
        var next = new RoomConfig
        {
            Area = Config.Area,
            Cost = prices[index],
            RaisingChick = tgNuoiga.IsOn,
            Approval = tgXinChoi.IsOn,
            CalPoint = tgTinhDiem.IsOn,
            Lock = Config.Lock,
            ChickCoin = Config.ChickCoin,
            BotLevel = Math.Clamp(BotLevel.Value, 0, 2),
            // Left to the area while the owner keeps the area's choice.
            Coach = tgCoach.IsOn == Config.CoachOffered() ? Config.Coach : tgCoach.IsOn,
        };
        var zen = Table?.Me?.Zen ?? 0;
        if (zen * 25 < next.Cost)
        {
            MessageServices.Toast(TxtNoMoney);
            return;
        }
        if (tgRoomPass.IsOn)
        {
            if (Password.Text.Length < 2)
            {
                MessageServices.Toast(TxtPasswordShort);
                return;
            }
            next.Password = Password.Text;
        }
        else
        {
            Password.Text = "";
            next.Password = "";
        }
        Table?.SubmitOption(next);
    }
}

/// <summary>The info panel: room id, area, stake and round count.</summary>
public sealed class MbInfoBehaviour : Component
{
    public Text LblId { get; set; } = null!;
    public Text LblArea { get; set; } = null!;
    public Text LblCost { get; set; } = null!;
    public Text LblCount { get; set; } = null!;

    public void Load(RoomConfig config, string? id, int gameCount)
    {
        LblId.Value = id ?? "";
        LblCost.Value = Utils.C(config.Cost);
        LblCount.Value = gameCount.ToString(CultureInfo.InvariantCulture);
        if (AreaCoin.IsArea(config.Area)) LblArea.Value = AreaCoin.Name(config.Area);
    }
}

/// <summary>The table's small menu: sound toggle, settings, report, sign out.</summary>
public sealed class MbSettingMenu : Component
{
    public MbController? Table { get; set; }
    public Toggle Sound { get; set; } = null!;

    /// <summary>The application's sound option (changing the toggle changes it).</summary>
    private static bool GetSound() => SoundSettings.SoundOption;
    private static void SetSound(bool on) => SoundSettings.SoundOption = on;

    private bool _wired;

    public void Show()
    {
        if (!_wired)
        {
            _wired = true;
            Sound.OnValueChanged += on => SetSound(on);
        }
        Sound.SetIsOnWithoutNotify(GetSound());
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => Node.SetActive(false);
}
