/*
 * Gives Xu from the player to someone else, by two routes that share the NH_TANGXU_INFO command.
 * TangXuController works in two steps: Next checks the form and looks the receiver up, OnLookup
 * swaps the form for a confirmation, and Confirm sends the gift. TangXuCustome gets the receiver
 * when it is opened and sends at once. In both, OnGift takes the new balance from the reply,
 * refreshes the headers and empties the fields. The form is shown only to players with a VIP rank;
 * others see a notice.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The bank tab's gift panel: receiver id, amount, account password and a message; the receiver is looked up and
/// confirmed before the gift is sent.
/// </summary>
public sealed class TangXuController : BankPanel
{
    public const string MsgIdEmpty = "User ID không  được bỏ trống!";
    public const string MsgAmountEmpty = "Só Xu tặng không được bỏ trống!";
    public const string MsgAmountTooMuch = "Số Xu tặng không được lớn hơn số xu hiện có!";
    public const string MsgMessageEmpty = "Nội dung tặng không được bỏ trống!";
    public const string MsgPasswordEmpty = "Mật khẩu tài khoản không được bỏ trống!";
    public const string MsgNoReceiver = "Tài khoản nhận không tồn tại!";
    public const string MsgDone = "Bạn đã tặng {0} thành công!";

    /// <summary>
    /// OnEnable shows either the notice or the form by rank; confirm takes the form's place between
    /// lookup and gift.
    /// </summary>
    public Node notice { get; set; } = null!;
    public Node form { get; set; } = null!;
    public Node confirm { get; set; } = null!;
    public InputField txtIdTarget { get; set; } = null!;
    public InputField txtAmount { get; set; } = null!;
    public InputField txtPassword { get; set; } = null!;
    public InputField txtMessage { get; set; } = null!;
    public Text txtConfirmId { get; set; } = null!;
    public Text txtConfirmName { get; set; } = null!;
    public Text txtConfirmAmount { get; set; } = null!;

    /// <summary>
    /// Created at the first showing, when Build has filled in the fields, then attached again at
    /// each later one after OnDisable disposed it.
    /// </summary>
    private InputFieldGroup? _group;

    protected override void OnEnable()
    {
        base.OnEnable();
        Listeners.AddTo(Session);
        _group ??= new InputFieldGroup(txtIdTarget, txtAmount, txtPassword, txtMessage);
        if (Host is not null) _group.Attach(Host.Input);
        var vip = BankRules.Vip.viptype != VIPType.NONE;
        form.SetActive(vip);
        notice.SetActive(!vip);
        // A confirmation left open when the panel was hidden is dropped, so each showing begins at
        // the form. The typed text is not cleared here.
        confirm.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Undoes AddTo from OnEnable, so a hidden panel does not answer gift replies meant for
        // another screen.
        Listeners.RemoveCodesFrom(Session);
        _group?.Dispose();
        base.OnDisable();
    }

    /// <summary>
    /// The same table has to be used for adding and removing, hence it is kept.
    /// </summary>
    private SessionListeners? _listeners;

    // The new balance of a gift is read through its text.
    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On<S2CTangXu>(Commands.NH_TANGXU, OnLookup)
        .On(Commands.NH_TANGXU_INFO, OnGift);

    /// <summary>Step 1: checks the form and looks the receiver up.</summary>
    public void Next()
    {
        // Tested here and again in Confirm, since a round may begin while the confirmation is
        // open.
        if (BankRules.InRound()) { Toast(BankRules.TxtInRound); return; }
        if (txtIdTarget.Text.Length == 0) { Toast(MsgIdEmpty); return; }
        // Text that is blank and text that BankRules.Amount cannot read get the same message; past
        // this line amount has a value.
        if (txtAmount.Text.Trim().Length == 0 || BankRules.Amount(txtAmount.Text) is not { } amount) { Toast(MsgAmountEmpty); return; }
        // Giving the whole balance is allowed: with 1000 Xu, 1000 passes and 1001 is refused. With
        // no player loaded the balance counts as 0.
        if (amount > (Me?.Zen ?? 0)) { Toast(MsgAmountTooMuch); return; }
        // The message is asked for but the server is not told it.
        if (txtMessage.Text.Length == 0) { Toast(MsgMessageEmpty); return; }
        if (txtPassword.Text.Length == 0) { Toast(MsgPasswordEmpty); return; }
        Loading(true);
        // Despite the names, NH_TANGXU only looks up the receiver, while NH_TANGXU_INFO carries
        // the gift itself. Swapping them would skip the confirmation.
        Send(Commands.NH_TANGXU, new C2STangXuLookup { idTarget = TargetId.Typed(txtIdTarget.Text), Password = txtPassword.Text });
    }

    /// <summary>Step 2: the confirmation's button sends the gift.</summary>
    public void Confirm()
    {
        if (BankRules.InRound()) { Toast(BankRules.TxtInRound); return; }
        Loading(true);
        // Reads the fields again instead of keeping values from Next. This works because the form
        // is hidden but not emptied while the confirmation is shown.
        Send(Commands.NH_TANGXU_INFO, new C2STangXu
        {
            amount = BankRules.Amount(txtAmount.Text) ?? 0, idTarget = TargetId.Typed(txtIdTarget.Text), Password = txtPassword.Text,
        });
    }

    /// <summary>
    /// Only goes back one step; the typed values stay so that they can be corrected.
    /// </summary>
    public void Cancel()
    {
        confirm.SetActive(false);
        form.SetActive(true);
    }

    private void OnLookup(SocketMsg msg, S2CTangXu? r)
    {
        Loading(false);
        if (!msg.Success) { Toast(msg.Message ?? ""); return; }
        // A successful reply may still name nobody: a missing object, or a null or empty Username,
        // means that there is no such receiver.
        if (string.IsNullOrEmpty(r?.Username)) { Toast(MsgNoReceiver); return; }
        // The id is shown as it was typed; only the display name comes from the server, which lets
        // the player spot a wrong id.
        txtConfirmId.Value = txtIdTarget.Text;
        txtConfirmName.Value = r.DisplayName ?? "";
        txtConfirmAmount.Value = Utils.Currency(BankRules.Amount(txtAmount.Text) ?? 0);
        // Reached only after a found receiver, so the button that sends the gift cannot be seen
        // before a lookup.
        confirm.SetActive(true);
        form.SetActive(false);
    }

    private void OnGift(SocketMsg msg)
    {
        Loading(false);
        // A refusal keeps the confirmation open with its values, so the player may try again or
        // cancel.
        if (!msg.Success) { Toast(msg.Message ?? ""); return; }
        // The reply is the new balance as plain digits with an optional leading sign. "1500" sets
        // Zen to 1500; text with spaces or separators does not parse and leaves the old balance.
        if (long.TryParse(msg.DataText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var zen) && Me is { } p) p.Zen = zen;
        AppState.RefreshHeaders();
        // Comes before the fields are emptied, because the amount in the message is read from
        // txtAmount.
        Toast(string.Format(CultureInfo.InvariantCulture, MsgDone, Utils.Currency(BankRules.Amount(txtAmount.Text) ?? 0)));
        confirm.SetActive(false);
        form.SetActive(true);
        txtIdTarget.Text = txtAmount.Text = txtPassword.Text = txtMessage.Text = "";
    }

    public static TangXuController Build(Node parent, float w, float h)
    {
        var root = Widgets.Node(parent, "TangXu", w, h);
        var c = root.AddComponent<TangXuController>();
        c.notice = Widgets.Node(root, "Notice", w, h);
        var text = Widgets.Label(c.notice, "Text", "Tặng Xu chỉ dành cho người chơi đạt hạng VIP.", Theme.FontBody, Theme.TextColor, HAlign.Center, 1000, 120);
        text.Wrap = true;

        c.form = Widgets.Node(root, "Form", w, h);
        c.txtIdTarget = BankLook.Field(c.form, "txtIdTarget", "ID người nhận", "Nhập ID người nhận", 200, ContentType.IntegerNumber, 12);
        c.txtAmount = BankLook.Field(c.form, "txtAmount", "Số Xu tặng", "Nhập số Xu", 100, ContentType.IntegerNumber, 15);
        c.txtPassword = BankLook.Field(c.form, "txtPassword", "Mật khẩu", "Mật khẩu tài khoản", 0, ContentType.Password, 64);
        c.txtMessage = BankLook.Field(c.form, "txtMessage", "Lời nhắn", "Nội dung tặng", -100, ContentType.Standard, 100);
        BankLook.Button(c.form, "btnNext", "Tặng Xu", 110, -210, ButtonStyle.Accent).OnClick += c.Next;

        c.confirm = Widgets.Node(root, "Confirm", w, h);
        Widgets.Label(c.confirm, "Question", "Xác nhận tặng Xu", Theme.FontBody, Theme.Accent, HAlign.Center, 900, 60).Node.At(0, 200);
        c.txtConfirmId = BankLook.Value(c.confirm, "txtConfirmId", "ID người nhận", 110);
        c.txtConfirmName = BankLook.Value(c.confirm, "txtConfirmName", "Tên người nhận", 30);
        c.txtConfirmAmount = BankLook.Value(c.confirm, "txtConfirmAmount", "Số Xu tặng", -50);
        c.txtConfirmAmount.Color = BankLook.Gold;
        BankLook.Button(c.confirm, "btnConfirm", "Đồng ý", -170, -180, ButtonStyle.Accent).OnClick += c.Confirm;
        BankLook.Button(c.confirm, "btnCancel", "Hủy", 170, -180, ButtonStyle.Neutral).OnClick += c.Cancel;
        // OnEnable sets all three parts again; this keeps the confirmation hidden from the start.
        c.confirm.SetActive(false);

        root.SetActive(false);
        return c;
    }
}

/// <summary>The gift screen opened from another player's profile: the receiver is known, no lookup, no confirmation.</summary>
public sealed class TangXuCustome : ViewController
{
    public const string Name = "TangxuCustome";
    public const string MsgAmountEmpty = "Só xu tặng không được bỏ trống!";
    public const string MsgAmountTooMuch = "Số xu tặng không được lớn hơn số xu hiện có!";
    public const string MsgPasswordEmpty = "mật khẩu tài khoản không được bỏ trống!";

    /// <summary>
    /// Survives an opening without data, which then shows the previous receiver again.
    /// </summary>
    public Player? Receiver { get; private set; }
    public Node notice { get; set; } = null!;
    public Node form { get; set; } = null!;
    public Text txtName { get; set; } = null!;
    public Text txtId { get; set; } = null!;
    public InputField txtAmount { get; set; } = null!;
    public InputField txtPassword { get; set; } = null!;
    public InputField txtMessage { get; set; } = null!;

    private InputFieldGroup? _group;
    /// <summary>
    /// The amount of the last gift sent, so the success message does not depend on what the field
    /// holds when the reply arrives.
    /// </summary>
    private long _sentAmount;

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        var body = BankLook.Dialog(root, "TẶNG XU", 1300, 760);
        var c = root.AddComponent<TangXuCustome>();
        c.VType = ViewType.Dialog;
        c.notice = Widgets.Node(body, "Notice", 1200, 500);
        Widgets.Label(c.notice, "Text", "Tặng Xu chỉ dành cho người chơi đạt hạng VIP.", Theme.FontBody, Theme.TextColor, HAlign.Center, 1100, 120);
        c.form = Widgets.Node(body, "Form", 1200, 600);
        c.form.At(0, -40);
        c.txtName = BankLook.Value(c.form, "txtName", "Người nhận", 230);
        c.txtId = BankLook.Value(c.form, "txtId", "ID", 150);
        c.txtAmount = BankLook.Field(c.form, "txtAmount", "Số Xu tặng", "Nhập số Xu", 60, ContentType.IntegerNumber, 15);
        c.txtPassword = BankLook.Field(c.form, "txtPassword", "Mật khẩu", "Mật khẩu tài khoản", -40, ContentType.Password, 64);
        c.txtMessage = BankLook.Field(c.form, "txtMessage", "Lời nhắn", "Nội dung tặng", -140, ContentType.Standard, 100);
        BankLook.Button(c.form, "btnSend", "Tặng Xu", 110, -250, ButtonStyle.Accent).OnClick += c.SendGift;
        var close = Widgets.Button(body, "btnClose", "Đóng", 200, 70, ButtonStyle.Neutral);
        close.Node.Anchored(1, 1).At(-24, -24);
        close.OnClick += c.Close;
        return root;
    }

    /// <summary>
    /// Opening without data goes the same way, with the receiver left unchanged.
    /// </summary>
    public override void Init() => Init(null);

    public override void Init(object? data)
    {
        // A Player is used as it is; other data is converted first, and if that gives null the
        // earlier receiver stays.
        if (data is Player p) Receiver = p;
        else if (data is not null) Receiver = WireData.To<Player>(data) ?? Receiver;
        _group ??= new InputFieldGroup(txtAmount, txtPassword, txtMessage);
        // Attached at each opening, because RemoveEventListener disposes the group.
        _group.Attach(Manager.Host.Input);
        var vip = BankRules.Vip.viptype != VIPType.NONE;
        notice.SetActive(!vip);
        form.SetActive(vip);
        txtName.Value = Receiver?.DisplayName ?? "";
        // Without a receiver the id is shown as 0 and the name is empty.
        txtId.Value = (Receiver?._id ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private SessionListeners? _listeners;

    /// <summary>
    /// One code is enough here: the receiver is already known, so no lookup reply is awaited.
    /// </summary>
    private SessionListeners Listeners => _listeners ??= new SessionListeners().On(Commands.NH_TANGXU_INFO, OnGift);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    /// <summary>
    /// Also the place where the input group is let go, the counterpart of Attach in Init.
    /// </summary>
    public override void RemoveEventListener()
    {
        Listeners.RemoveCodesFrom(Session);
        _group?.Dispose();
    }

    public void SendGift()
    {
        // The checks run in the order round, amount, balance, password, and the first that fails
        // is the only one reported.
        if (BankRules.InRound()) { MessageServices.Toast(BankRules.TxtInRound); return; }
        if (txtAmount.Text.Trim().Length == 0 || BankRules.Amount(txtAmount.Text) is not { } amount) { MessageServices.Toast(MsgAmountEmpty); return; }
        if (amount > (AppState.Player?.Zen ?? 0)) { MessageServices.Toast(MsgAmountTooMuch); return; }
        if (txtPassword.Text.Length == 0) { MessageServices.Toast(MsgPasswordEmpty); return; }
        // Stored before sending, so that it is in place whenever OnGift runs.
        _sentAmount = amount;
        Manager.Loadding(true);
        // The id comes from a Player object as a number, hence TargetId.Of, where the bank panel
        // turns typed text into one with TargetId.Typed.
        Send(Commands.NH_TANGXU_INFO, new C2STangXu { amount = amount, idTarget = TargetId.Of(Receiver?._id ?? 0), Password = txtPassword.Text });
    }

    private void OnGift(SocketMsg msg)
    {
        Manager.Loadding(false);
        // On a refusal the amount and password stay in the form and the balance is not touched.
        if (!msg.Success) { MessageServices.Toast(msg.Message ?? ""); return; }
        // Same reading as in the bank panel: the balance changes only if the whole text is a
        // number and a player is loaded.
        if (long.TryParse(msg.DataText(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var zen) && AppState.Player is { } p) p.Zen = zen;
        AppState.RefreshHeaders();
        // May be emptied before the message is built, since that uses _sentAmount and not the
        // field.
        txtAmount.Text = txtPassword.Text = txtMessage.Text = "";
        MessageServices.Toast(string.Format(CultureInfo.InvariantCulture, TangXuController.MsgDone, Utils.Currency(_sentAmount)));
    }
}
