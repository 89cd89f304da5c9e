/*
 * Shows a small dialog that redeems a gift code. The button and the field's submit both call
 * SendGilf, which raises the loading overlay and sends the text; OnGilf, registered by
 * AddEventListeners, lowers the overlay and reports the result.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>The gift-code pop-up "UIGiftcode": one field, sent as typed; the server credits the code's Xu.</summary>
public sealed class GilfCodeController : ViewController
{
    public const string Name = "UIGiftcode";
    public const string MsgEmpty = "Gilfcode không được để trống!";

    public InputField txtCode { get; set; } = null!;

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        var body = BankLook.Dialog(root, "GIFTCODE", 1100, 560);
        var c = root.AddComponent<GilfCodeController>();
        c.VType = ViewType.Dialog;
        Widgets.Label(body, "Hint", "Nhập Giftcode để nhận Xu. Mỗi mã chỉ dùng được một lần cho mỗi tài khoản.",
            Theme.FontSmall, Theme.TextMuted, HAlign.Center, 1000, 60).Node.At(0, 110);
        c.txtCode = Widgets.Input(body, "txtCode", "Nhập Giftcode", 760, 84, ContentType.Standard, 32);
        c.txtCode.Node.At(0, 10);
        c.txtCode.OnSubmit += _ => c.SendGilf();
        BankLook.Button(body, "btnSend", "Nhận quà", 0, -130, ButtonStyle.Accent, 320).OnClick += c.SendGilf;
        // BankLook.Dialog adds no close button of its own, so the pop-up brings this one.
        var close = Widgets.Button(body, "btnClose", "Đóng", 200, 70, ButtonStyle.Neutral);
        close.Node.Anchored(1, 1).At(-24, -24);
        close.OnClick += c.Close;
        return root;
    }

    public override void Init() { }

    public override void Init(object? data) => Init();

    private SessionListeners? _listeners;

    /// <summary>
    /// Created once and reused, so RemoveEventListener works on the handlers that AddEventListeners
    /// added.
    /// </summary>
    private SessionListeners Listeners => _listeners ??= new SessionListeners().On<Player>(Commands.GILFCODE, OnGilf);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    public override void RemoveEventListener() => Listeners.RemoveCodesFrom(Session);

    public void SendGilf()
    {
        // Only a field of length zero is stopped here; a text of blanks is sent.
        if (txtCode.Text.Length == 0) { MessageServices.Toast(MsgEmpty); return; }
        Manager.Loadding(true);
        Send(Commands.GILFCODE, txtCode.Text);
    }

    private void OnGilf(SocketMsg msg, Player? p)
    {
        Manager.Loadding(false);
        MessageServices.Toast(msg.Message ?? "");
        // A refused code stays in the field for correction. On success the headers load the player
        // from the reply, or the held one if the reply has none, looping over a copy of the list
        // so that it may change meanwhile.
        if (!msg.Success) return;
        // The headers show the reply's record; the held one is refreshed by the server's own push.
        if (GameManager.HasInstance)
            foreach (var h in GameManager.Instance.Headers.ToArray()) h.Load(p ?? AppState.Player);
        txtCode.Text = "";
    }
}
