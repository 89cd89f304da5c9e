/*
 * Runs the player's own profile screen: switching tabs, changing the password and signing out.
 * ProfileView.Build fills the node and tab properties that Init dereferences; Init hands the three
 * tabs one shared callback and opens the information tab. Each callback sets the background and
 * replaces the input group of the password fields. A password change goes from onChangePass
 * through the local checks to the server, and OnChangePassReply, registered by AddEventListeners,
 * ends it with a sign-out on success. Opening either panel disables blank, and its cancel method
 * enables it again.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The own profile: information, bank and match-history tabs, the change-password form and the sign-out question.
/// </summary>
public sealed class ProfileController : ViewController
{
    public const string MsgOldEmpty = "Mật khẩu không được để trống!";
    public const string MsgNewEmpty = "Mật khẩu mới không được để trống!";
    public const string MsgRetype = "Mật khẩu nhập lại không khớp!";
    public const string MsgLength = "Mật khẩu mới có độ dài bé hơn 6 kí tự hoặc lớn hơn 25 kí tự!";
    /// <summary>
    /// Both limits are inclusive: lengths 6 and 25 pass, 5 and 26 give MsgLength. The numbers are
    /// also spelled out in MsgLength and in the placeholder of ipNewPass, so change them together.
    /// </summary>
    public const int MinPassword = 6;
    public const int MaxPassword = 25;

    public Picture backgrounds { get; set; } = null!;
    public IProfileViewTab profileView { get; set; } = null!;
    public IProfileViewTab bankTab { get; set; } = null!;
    public IProfileViewTab lichsuTab { get; set; } = null!;
    public Toggle toolMod { get; set; } = null!;
    public Node LogOutCofirm { get; set; } = null!;
    public Node ChangePass { get; set; } = null!;
    public InputField ipOldPass { get; set; } = null!;
    public InputField ipNewPass { get; set; } = null!;
    public InputField ipRetypePass { get; set; } = null!;
    public InputFieldGroup? changePassGrop { get; private set; }
    /// <summary>
    /// Name of the toggle SwitchTab last acted on, whether that toggle went on or off; empty until
    /// the first change.
    /// </summary>
    public string tgtCurent { get; private set; } = "";
    public Button blank { get; set; } = null!;

    /// <summary>The tab toggles by name, in the order they are shown.</summary>
    public List<Toggle> TabToggles { get; } = [];

    private readonly List<Button> _panelButtons = [];

    public override void Init()
    {
        // The callbacks must be set before InitData, or a background the tab reports while opening
        // would be lost.
        Action<string?> hook = OnTabBackground;
        profileView.callback = hook;
        bankTab.callback = hook;
        lichsuTab.callback = hook;
        profileView.InitData(null);
        if (GameManager.HasInstance) GameManager.Instance.TransactionLogServiceStart?.Invoke();
        // With no player the comparison is null == true, which is false, so the toggle is hidden.
        toolMod.Node.SetActive(AppState.Player?.IsMod == true);
        OnShow = () => LogOutCofirm.SetActive(false);
        OnReshow = () => LogOutCofirm.SetActive(false);
        LogOutCofirm.SetActive(false);
        ChangePass.SetActive(false);
    }

    public override void Init(object? data) => Init();

    private SessionListeners? _listeners;

    /// <summary>
    /// Built on first use and then kept, so adding and removing work on the same set of handlers.
    /// </summary>
    private SessionListeners Listeners => _listeners ??= new SessionListeners().On(Commands.PLAYER_CHANGE_PASSS, OnChangePassReply);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    public override void RemoveEventListener()
    {
        Listeners.RemoveCodesFrom(Session);
        // AddEventListeners does not rebuild these buttons, so the panels cannot be confirmed or
        // cancelled after this call.
        foreach (var b in _panelButtons) if (!b.IsDestroyed) b.Node.Destroy();
        _panelButtons.Clear();
        changePassGrop?.Dispose();
    }

    internal void AddPanelButton(Button b) => _panelButtons.Add(b);

    /// <summary>A tab toggle changed: open or hide the tab it names.</summary>
    public void SwitchTab(Toggle toggle)
    {
        // Ignores a repeated "on" from the toggle handled last, which would otherwise run the
        // tab's InitData again.
        if (toggle.IsOn && toggle.Node.Name == tgtCurent) return;
        tgtCurent = toggle.Node.Name;
        var tab = toggle.Node.Name switch
        {
            "tgtThongtin" => profileView,
            "tgtNganHang" => bankTab,
            "tgtLichSuDau" => lichsuTab,
            _ => null,
        };
        if (tab is null) return;
        if (toggle.IsOn) tab.InitData(null);
        else tab.Hide();
    }

    /// <summary>Shown when a tab names a background this build does not have.</summary>
    public const string DefaultBackground = "ui/bg-lobby";

    private void OnTabBackground(string? picture)
    {
        // The file check needs the ".png" ending, but the sprite takes the path without it. Null,
        // empty and missing pictures fall back to the default.
        backgrounds.Sprite = !string.IsNullOrEmpty(picture) && Platform.Assets.Exists(picture + ".png") ? picture : DefaultBackground;
        changePassGrop?.Dispose();
        changePassGrop = new InputFieldGroup(ipOldPass, ipNewPass, ipRetypePass);
        if (Host is { } h) changePassGrop.Attach(h.Input);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        LogOutCofirm?.SetActive(false);
        // OnDisable disposes the group, so it is attached again here; before the first tab
        // callback there is none.
        if (Host is { } h && changePassGrop is not null) changePassGrop.Attach(h.Input);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        changePassGrop?.Dispose();
    }

    public void ChangeP()
    {
        // A tap on blank closes the whole profile, so it stays disabled while the panel is open.
        blank.Interactable = false;
        ChangePass.SetActive(true);
        ChangePass.SetAsLastSibling();
        changePassGrop?.ClearInput();
        ipOldPass.Focus();
    }

    public void CancelChangePass()
    {
        blank.Interactable = true;
        ChangePass.SetActive(false);
    }

    public void ShowLogOut()
    {
        blank.Interactable = false;
        LogOutCofirm.SetActive(true);
        LogOutCofirm.SetAsLastSibling();
    }

    public void CancelLogOut()
    {
        blank.Interactable = true;
        LogOutCofirm.SetActive(false);
    }

    public void LogOut() => SignOut.Run(Manager);

    /// <summary>The local checks of a new password, in order; the first failing one's text, or null.</summary>
    public static string? CheckChangePass(string? old, string? password, string? retype)
    {
        if (string.IsNullOrEmpty(old)) return MsgOldEmpty;
        if (string.IsNullOrEmpty(password)) return MsgNewEmpty;
        if (!Utils.CheckKitugiongnhau(password)) return Nofication.MB_DK_11;
        // An exact, case-sensitive comparison; a null retype also ends here, since password is
        // known to be non-empty.
        if (retype != password) return MsgRetype;
        if (!Utils.PassLientiep(password)) return Nofication.MB_DK_10;
        if (password.Length < MinPassword || password.Length > MaxPassword) return MsgLength;
        return null;
    }

    public void onChangePass()
    {
        var refusal = CheckChangePass(ipOldPass.Text, ipNewPass.Text, ipRetypePass.Text);
        if (refusal is not null)
        {
            MessageServices.Toast(refusal);
            return;
        }
        // The overlay stays up until OnChangePassReply takes it down.
        Manager.Loadding(true);
        Send(Commands.PLAYER_CHANGE_PASSS, new C2SChangePass
        {
            OldPassword = ipOldPass.Text, Password = ipNewPass.Text, RetypePassword = ipRetypePass.Text,
        });
    }

    private void OnChangePassReply(SocketMsg msg)
    {
        Manager.Loadding(false);
        if (msg.Success)
        {
            // Only success closes and clears the form; after a refusal the typed text stays for
            // another try.
            CancelChangePass();
            changePassGrop?.ClearInput();
            LoginController.ForgetPassword(Manager);
            LogOut();
        }
        // Runs after LogOut has closed the views and loaded the sign-in screen, so a success text
        // is raised on top of that.
        if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
    }
}
