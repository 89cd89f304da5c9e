using System.Numerics;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The one confirmation dialog: a message, OK and Cancel, and the accept-invitations toggle. At most one callback
/// is pending; showing a new message replaces it (the old one is never called).
/// </summary>
public sealed class EConfirm : MBehaviour
{
    public const string SessionLostText = "Bạn đã bị mất kết nối hoặc phiên đăng nhập đã hết hạn, vui lòng kiểm tra kết nối và đăng nhập lại !";
    /// <summary>OK sits this far left of centre when Cancel shows too.</summary>
    public const float ButtonOffset = 128;

    private Action<bool>? _callBack;

    public Text Message { get; private set; } = null!;
    public Button Ok { get; private set; } = null!;
    public Button Cancel { get; private set; } = null!;
    public Toggle InviteToggle { get; private set; } = null!;
    internal ViewManager? Manager { get; set; }

    public bool IsShowing => Node.ActiveSelf;
    public bool HasPendingCallback => _callBack != null;

    /// <summary>Builds the dialog's nodes under <paramref name="parent"/> (hidden).</summary>
    public static EConfirm Create(Node parent)
    {
        var root = parent.AddChild("Confirm");
        root.Stretch();
        var dim = Widgets.Fill(root, "Dim", Theme.Backdrop);
        dim.RaycastTarget = true;
        var card = Widgets.Panel(root, "Panel", 980, 520, Theme.Surface, 28);
        card.ShadowBlur = 40;
        card.ShadowOffset = new Vector2(0, -14);
        card.GradientBottom = Color.Hex(0x151C33FF);
        var title = Widgets.Label(card.Node, "Title", "Thông báo", Theme.FontTitle, Theme.Accent, HAlign.Center, 900, 70);
        title.Bold = true;
        title.Node.Anchored(0.5f, 1).At(0, -28);
        var line = Widgets.Panel(card.Node, "Line", 860, 2, Theme.Border, 1, false);
        line.Node.Anchored(0.5f, 1).At(0, -108);
        var msg = Widgets.Label(card.Node, "Message", "", 34, Theme.TextColor, HAlign.Center, 880, 220);
        msg.Wrap = true;
        msg.Node.At(0, 28);
        var ok = Widgets.Button(card.Node, "btnOk", "Đồng ý", 220, 84, ButtonStyle.Accent);
        ok.Node.Anchored(0.5f, 0).At(0, 40);
        var cancel = Widgets.Button(card.Node, "btnCancel", "Hủy", 220, 84, ButtonStyle.Neutral);
        cancel.Node.Anchored(0.5f, 0).At(ButtonOffset, 40);
        var invite = Widgets.Toggle(card.Node, "tgInvite", "Nhận lời mời chơi", 420, 56);
        invite.Node.Anchored(0, 0).At(40, 140);

        var c = root.AddComponent<EConfirm>();
        c.Message = msg;
        c.Ok = ok;
        c.Cancel = cancel;
        c.InviteToggle = invite;
        ok.OnClick += () => c.Answer(true);
        cancel.OnClick += () => c.Answer(false);
        invite.OnValueChanged += _ => c.InviteChanged();
        root.SetActive(false);
        return c;
    }

    /// <summary>
    /// Shows <paramref name="text"/> with the chosen buttons. <paramref name="viewInvite"/> offers the invitation
    /// toggle (never on the session-lost message).
    /// </summary>
    public void Init(string? text, Action<bool>? callBack, bool cancel, bool ok, bool viewInvite)
    {
        text ??= "";
        Message.Value = text;
        _callBack = callBack;
        Cancel.Node.SetActive(cancel);
        Ok.Node.SetActive(ok);
        Ok.Node.X = cancel ? -ButtonOffset : 0;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (Manager?.InvitePlaySetting?.Invoke() is bool allow) InviteToggle.SetIsOnWithoutNotify(allow);
        InviteToggle.Node.SetActive(viewInvite && !text.Contains(SessionLostText, StringComparison.Ordinal));
    }

    internal void Answer(bool accepted)
    {
        // The callback is taken and the dialog hidden before it runs, so a callback may open a new confirmation.
        var cb = _callBack;
        _callBack = null;
        Node.SetActive(false);
        cb?.Invoke(accepted);
    }

    private void InviteChanged()
    {
        if (Manager == null) return;
        Manager.Loadding(true);
        Manager.Session.Send(Commands.PLAYER_TOGGLE_INVITE, null);
    }

    /// <summary>Hides the dialog without calling the callback and without clearing it.</summary>
    public void HideKeep() => Node.SetActive(false);

    /// <summary>Clears the pending callback and hides the dialog.</summary>
    public void Close()
    {
        _callBack = null;
        Node.SetActive(false);
    }
}

/// <summary>The loading overlay: dims and blocks the screen while a request waits, with a spinner.</summary>
public sealed class ELoading : Component
{
    private Node _spinner = null!;

    public static ELoading Create(Node parent)
    {
        var root = parent.AddChild("Loading");
        root.Stretch();
        Widgets.Fill(root, "Dim", new Color(0, 0, 0, 110));
        var card = Widgets.Panel(root, "Panel", 260, 260, Theme.Surface, 36);
        var spinner = card.Node.AddChild("Spinner");
        spinner.Size = new Vector2(120, 120);
        spinner.Y = 28;
        for (var i = 0; i < 10; i++)
        {
            var dot = spinner.AddChild("Dot" + i);
            var a = i * MathF.PI * 2 / 10;
            dot.Size = new Vector2(20, 20);
            dot.Position = new Vector2(MathF.Cos(a) * 48, MathF.Sin(a) * 48);
            var p = dot.AddComponent<Panel>();
            p.Color = Theme.Accent.WithAlpha(0.25f + 0.75f * i / 9f);
            p.CornerRadius = 10;
            p.RaycastTarget = false;
        }
        var label = Widgets.Label(card.Node, "Label", "Đang tải...", Theme.FontSmall, Theme.TextMuted, HAlign.Center, 240, 40);
        label.Node.Anchored(0.5f, 0).At(0, 24);
        var l = root.AddComponent<ELoading>();
        l._spinner = spinner;
        root.SetActive(false);
        return l;
    }

    public bool IsShowing => Node.ActiveSelf;

    public void Show(bool state)
    {
        Node.SetActive(state);
        if (state) Node.SetAsLastSibling();
    }

    public override void Update(float dt)
    {
        // Spins on real time so a paused replay still shows progress.
        _spinner.Rotation -= (Host?.UnscaledDeltaTime ?? dt) * 300f;
    }
}

/// <summary>The match-info panel: a short text over the screen, closed by tapping it.</summary>
public sealed class EInfoBattle : Component
{
    public Text Label { get; private set; } = null!;

    public static EInfoBattle Create(Node parent)
    {
        var root = parent.AddChild("InfoBattle");
        root.Stretch();
        var dim = Widgets.Fill(root, "Dim", Theme.Backdrop);
        var card = Widgets.Panel(root, "Panel", 1100, 560, Theme.Surface, 28);
        var text = Widgets.Label(card.Node, "Text", "", 30, Theme.TextColor, HAlign.Left, 1020, 480);
        text.Wrap = true;
        text.VAlign = VAlign.Top;
        var info = root.AddComponent<EInfoBattle>();
        info.Label = text;
        dim.Node.AddComponent<Button>().OnClick += () => root.SetActive(false);
        root.SetActive(false);
        return info;
    }

    public void Show(string? text)
    {
        Label.Value = text ?? "";
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }
}
