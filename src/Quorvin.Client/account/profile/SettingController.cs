using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The settings dialog: sound, the accept-invitations setting (only when opened from a room list) and sign-out.
/// </summary>
public sealed class SettingController : ViewController
{
    public const string MsgLogOut = "Bạn muốn đăng xuất?";

    /// <summary>Body size without the invitation toggle.</summary>
    public static readonly Vector2 SmallBody = new(730, 590);
    /// <summary>Body size with the invitation toggle.</summary>
    public static readonly Vector2 LargeBody = new(732, 734);

    public Node content { get; set; } = null!;
    public Toggle tgInvite { get; set; } = null!;
    public Toggle tgSound { get; set; } = null!;
    public Toggle tgCoach { get; set; } = null!;
    public bool _isInVite { get; private set; }

    /// <summary>Where the sound setting is read and written (the application root's "SOUND" preference).</summary>
    private static bool GetSound() => SoundSettings.SoundOption;
    private static void SetSound(bool on) => SoundSettings.SoundOption = on;

    /// <summary>Where the coach setting (strength meter and hint on the board) is read and written.</summary>
    private static bool GetCoach() => CoachSettings.CoachOption;
    private static void SetCoach(bool on) => CoachSettings.CoachOption = on;

    private bool _wired;

    public override void Init() => Open(false);

    // An area's room list opens the dialog with true: the invitation setting is offered there.
    public override void Init(object? data) => Open(data is true);

    private void Open(bool invite)
    {
        _isInVite = invite;
        content.Size = invite ? LargeBody : SmallBody;
        tgInvite.Node.SetActive(invite);
        if (invite) tgInvite.SetIsOnWithoutNotify(AppState.Player?.AllowInvitePlay ?? false);
        tgSound.SetIsOnWithoutNotify(GetSound());
        tgCoach.SetIsOnWithoutNotify(GetCoach());
        if (_wired) return;
        _wired = true;
        tgSound.OnValueChanged += on => SetSound(on);
        tgCoach.OnValueChanged += on => SetCoach(on);
    }

    public override void AddEventListeners() => tgInvite.OnValueChanged += OnInviteChanged;

    public override void RemoveEventListener() => tgInvite.OnValueChanged -= OnInviteChanged;

    private void OnInviteChanged(bool _)
    {
        Manager.Loadding(true);
        Send(Commands.PLAYER_TOGGLE_INVITE, null);
    }

    public void LogOut() => Manager.Confirm(MsgLogOut, ok => { if (ok) SignOut.Run(Manager); }, cancel: true, ok: true);

    [ViewTemplate(Views.Setting)]
    public static Node Build()
    {
        var root = new Node(Views.Setting);
        root.Stretch();
        var c = root.AddComponent<SettingController>();
        c.VType = ViewType.Dialog;
        // Destroyed when closed: every opening starts from Init, with or without the invitation toggle.
        c.AllowDestroy = true;
        Widgets.Backdrop(root);

        var card = AccountLook.Card(root, "content", SmallBody.X, SmallBody.Y, "CÀI ĐẶT");
        c.content = card;
        AccountLook.CloseButton(card).OnClick += c.Close;

        c.tgSound = Widgets.Toggle(card, "tgSound", "Âm thanh", 520, 72);
        c.tgSound.Node.Anchored(0.5f, 1).At(0, -150);
        c.tgCoach = Widgets.Toggle(card, "tgCoach", CoachTexts.Setting, 520, 72);
        c.tgCoach.Node.Anchored(0.5f, 1).At(0, -244);
        var coachHint = Widgets.Label(c.tgCoach.Node, "Hint", CoachTexts.SettingHint, 24, Theme.TextMuted, HAlign.Left, 460, 36);
        coachHint.Node.Anchored(1, 0).At(0, -34);
        c.tgInvite = Widgets.Toggle(card, "tgInvite", "Nhận lời mời vào bàn", 520, 72);
        c.tgInvite.Node.Anchored(0.5f, 1).At(0, -384);
        var hint = Widgets.Label(c.tgInvite.Node, "Hint", "Người chơi khác có thể mời bạn vào bàn chơi", 24, Theme.TextMuted, HAlign.Left, 460, 36);
        hint.Node.Anchored(1, 0).At(0, -34);

        var logout = Widgets.Button(card, "btnLogOut", "Đăng xuất", 400, 92, ButtonStyle.Danger, 34);
        logout.Node.Anchored(0.5f, 0).At(0, 50);
        logout.OnClick += c.LogOut;
        return root;
    }
}

/// <summary>Ends the session the way every sign-out button does and goes back to the sign-in screen.</summary>
public static class SignOut
{
    public static void Run(ViewManager manager)
    {
        NetManager.Instance.Logout();
        NetManager.Instance.Flags.IsLogOut = true;
        AppState.Player = null;
        manager.CloseAll();
        manager.Load(Views.Login);
    }
}
