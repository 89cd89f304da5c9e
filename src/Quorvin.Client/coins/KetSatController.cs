/*
 * Runs a password-locked Xu store as one panel with six parts, of which SetState shows the one for
 * the current state. Showing the panel starts the flow: OnEnable registers the reply handlers and
 * asks for the safe, and OnInfo picks the next part from the answer. Buttons go through
 * OnClickButton to a method that checks the input and sends a command; after a deposit or
 * withdrawal the reply handler stores the returned safe in mRuongData and goes back to INFO.
 * SetState(INFO) reads mRuongData, so the data has to be stored first. PKetSatController wraps the
 * same panel in a dialog and starts it by making its node active.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Which part of the safe box is shown.</summary>
public enum KetSatState
{
    /// <summary>
    /// The numbers are indexes into Panels, and SetState also compares them with INFO, so both the
    /// values and their order matter. NONE is the part for a player whose viptype is NONE.
    /// </summary>
    NONE = 0,
    /// <summary>
    /// Entered when the info request succeeds but carries no safe.
    /// </summary>
    CREATE = 1,
    LOGIN = 2,
    /// <summary>
    /// From this number up the safe counts as open and the second picture is used.
    /// </summary>
    INFO = 3,
    RUT = 4,
    CAT = 5,
}

/// <summary>
/// The safe box: create it with a password, open it with that password, put Xu in and take them out. The server
/// holds the safe; the password check on opening is local, against the MD5 the server sends back.
/// </summary>
public sealed class KetSatController : BankPanel
{
    public const string MsgPassSpace = "Mật khẩu không chứa khoản trắng!";
    public const string MsgPassEmpty = "Mật khẩu không được để trống!";
    public const string MsgRepeatEmpty = "Xác nhận mật khẩu không được để trống!";
    public const string MsgPassLength = "Mật khẩu két từ 6 đến 25 ký tự!";
    public const string MsgRepeatWrong = "Mật khẩu nhập lại không đúng!";
    public const string MsgLikeAccount = "Mật khẩu két sắt không được giống với mât khẩu tài khoản!";
    public const string MsgLoginEmpty = "Mật khẩu hoặc xác nhận mật khẩu không được để trống!";
    public const string MsgLoginWrong = "Mật khẩu rương không đúng,vui lòng nhập lại!";
    public const string MsgAmountEmpty = "Số Xu không thể để trống!";
    public const string MsgCatTooMuch = "Số Xu cất không thể lớn hơn số Xu đang có!";
    public const string MsgCatNegative = "Số Xu cất không thể bé hơn 0!";
    public const string MsgRutTooMuch = "Số Xu bạn rút đang lớn hơn số Xu có trong két!";
    /// <summary>
    /// {0} takes the amount already formatted by Utils.C, so the placeholder needs no number format
    /// of its own.
    /// </summary>
    public const string MsgCatDone = "Bạn đã cất {0} Xu vào két thành công!";
    public const string MsgRutDone = "Bạn đã rút {0} Xu từ két sắt thành công";

    /// <summary>
    /// Index 0 is used for the states below INFO, index 1 from INFO up.
    /// </summary>
    public static readonly string[] SafePictures = ["badges/icon-khoa", "badges/icon-xu"];

    /// <summary>
    /// Changed only through SetState, so that it agrees with the visible part. OnInfo reads the old
    /// value to tell a safe just created from one being opened.
    /// </summary>
    public KetSatState mState { get; private set; } = KetSatState.NONE;
    /// <summary>
    /// The last safe the server sent, null until one has arrived. Login compares against its
    /// Passwd, and Rut takes its Xu as the upper limit.
    /// </summary>
    public S2CRuongData? mRuongData { get; private set; }

    /// <summary>
    /// The controls from here on are assigned by Build after the component is added, so they cannot
    /// be used at construction time.
    /// </summary>
    public InputField fr02_pass { get; set; } = null!;
    public InputField fr02_repeatPass { get; set; } = null!;
    public InputField fr03_pass { get; set; } = null!;
    public InputField fr05_soxu { get; set; } = null!;
    public InputField fr06_soxu { get; set; } = null!;
    public Text txtId { get; set; } = null!;
    public Text txtXu { get; set; } = null!;
    public Button btnSwitchRut { get; set; } = null!;
    public Picture imgSafe { get; set; } = null!;
    /// <summary>The part shown for each state, by state number.</summary>
    public Node[] Panels { get; set; } = [];

    /// <summary>
    /// Made once and kept: OnDisable disposes it and the next OnEnable attaches the same object
    /// again, so Dispose has to leave it usable.
    /// </summary>
    private InputFieldGroup? _createGroup;

    protected override void OnEnable()
    {
        base.OnEnable();
        Listeners.AddTo(Session);
        _createGroup ??= new InputFieldGroup(fr02_pass, fr02_repeatPass);
        if (Host is not null) _createGroup.Attach(Host.Input);
        // Empties the login field on each showing, so the password has to be typed again.
        fr03_pass.Text = "";
        // Without a VIP rank the server is not asked at all, and no loading sign is raised that a
        // reply would have to end.
        if (BankRules.Vip.viptype == VIPType.NONE)
        {
            SetState(KetSatState.NONE);
            return;
        }
        // Ended by OnInfo, which hides it on success and failure alike.
        Loading(true);
        Send(Commands.NH_KETSAT_INFO, null);
    }

    protected override void OnDisable()
    {
        // Pairs with AddTo in OnEnable, so the handlers are registered only while the panel is
        // shown.
        Listeners.RemoveCodesFrom(Session);
        _createGroup?.Dispose();
        base.OnDisable();
    }

    /// <summary>
    /// Kept in a field so that OnDisable removes the same table that OnEnable added.
    /// </summary>
    private SessionListeners? _listeners;

    /// <summary>
    /// Built on first use because the table refers to this instance's own methods, which a field
    /// initializer may not do. The typed entries hand over the reply as an object that may be null;
    /// OnCreate needs only the success flag and the message.
    /// </summary>
    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On<S2CRuongData>(Commands.NH_KETSAT_INFO, OnInfo)
        .On(Commands.NH_KETSAT_CREATE, OnCreate)
        .On<S2CCatXu>(Commands.NH_KETSAT_GOIXU, OnCat)
        .On<S2CCatXu>(Commands.NH_KETSAT_RUTXU, OnRut);

    /// <summary>
    /// Switches the visible part by number: for RUT (4) only Panels[4] becomes active and the other
    /// five are hidden.
    /// </summary>
    public void SetState(KetSatState state)
    {
        mState = state;
        for (var i = 0; i < Panels.Length; i++) Panels[i].SetActive(i == (int)state);
        imgSafe.Sprite = SafePictures[state >= KetSatState.INFO ? 1 : 0];
        // Texts are refreshed only on entering INFO, so new safe data shows up once a handler
        // calls SetState(INFO) again. Missing data counts as id 0 and 0 Xu.
        if (state == KetSatState.INFO)
        {
            txtId.Value = (mRuongData?._id ?? 0).ToString(CultureInfo.InvariantCulture);
            txtXu.Value = Utils.C(mRuongData?.Xu ?? 0);
            // An empty safe leaves nothing to take out, so the way to the RUT part is closed at 0.
            btnSwitchRut.Interactable = (mRuongData?.Xu ?? 0) > 0;
        }
    }

    /// <summary>
    /// The strings have to match those Build passes, letter for letter, SWITCH_CANCLE included. A
    /// value not listed does nothing.
    /// </summary>
    public void OnClickButton(string value)
    {
        switch (value)
        {
            case "CREATE": Create(); break;
            case "LOGIN": Login(); break;
            case "SWITCH_CAT": SetState(KetSatState.CAT); break;
            case "SWITCH_RUT": SetState(KetSatState.RUT); break;
            // Shared by the cancel buttons of both amount forms, hence both fields are emptied
            // whichever form was open.
            case "SWITCH_CANCLE":
                fr05_soxu.Text = "";
                fr06_soxu.Text = "";
                SetState(KetSatState.INFO);
                break;
            case "CAT": Cat(); break;
            case "RUT": Rut(); break;
            // Takes the amount from the stored safe instead of the field, so the checks in Rut are
            // not needed here.
            case "RUT_ALL":
                Loading(true);
                Send(Commands.NH_KETSAT_RUTXU, mRuongData?.Xu ?? 0);
                break;
        }
    }

    /// <summary>The first refusal of a new safe password, or null when it may be sent.</summary>
    public static string? CheckCreate(string pass, string repeat, string? accountHash)
    {
        // The order decides which message is seen: "ab cd" is also too short but gets
        // MsgPassSpace.
        if (pass.Contains(' ')) return MsgPassSpace;
        if (pass.Length == 0) return MsgPassEmpty;
        if (repeat.Length == 0) return MsgRepeatEmpty;
        // Both ends are allowed: 6 and 25 characters pass, 5 and 26 are refused.
        if (pass.Length is < 6 or > 25) return MsgPassLength;
        if (repeat != pass) return MsgRepeatWrong;
        // accountHash is an MD5 text, so the new password is hashed before comparing, and letter
        // case in the hex digits is ignored. With no hash known this check is skipped.
        if (!string.IsNullOrEmpty(accountHash) && string.Equals(Utils.Md5Sum(pass), accountHash, StringComparison.OrdinalIgnoreCase))
            return MsgLikeAccount;
        return null;
    }

    private void Create()
    {
        // A null Me gives a null hash, which only drops the comparison with the account password.
        var refusal = CheckCreate(fr02_pass.Text, fr02_repeatPass.Text, Me?.Password);
        if (refusal is not null) { Toast(refusal); return; }
        Send(Commands.NH_KETSAT_CREATE, fr02_pass.Text);
    }

    private void Login()
    {
        if (fr03_pass.Text.Length == 0) { Toast(MsgLoginEmpty); return; }
        // Decided without a request, from the hash in mRuongData. If no safe has been received,
        // even the right password gets MsgLoginWrong.
        if (mRuongData is not null && string.Equals(Utils.Md5Sum(fr03_pass.Text), mRuongData.Passwd, StringComparison.OrdinalIgnoreCase))
            SetState(KetSatState.INFO);
        else Toast(MsgLoginWrong);
    }

    private void Cat()
    {
        if (BankRules.InRound()) { Toast(BankRules.TxtInRound); return; }
        // The pattern both refuses text that BankRules.Amount cannot read and binds the value for
        // the checks below.
        if (fr06_soxu.Text.Trim().Length == 0 || BankRules.Amount(fr06_soxu.Text) is not { } amount) { Toast(MsgAmountEmpty); return; }
        // The limit is the player's own balance, not the safe's: with 500 Xu, 500 may be put in
        // and 501 is refused. An unknown player counts as having 0.
        if (amount > (Me?.Zen ?? 0)) { Toast(MsgCatTooMuch); return; }
        if (amount < 0) { Toast(MsgCatNegative); return; }
        Loading(true);
        Send(Commands.NH_KETSAT_GOIXU, amount);
    }

    private void Rut()
    {
        if (BankRules.Amount(fr05_soxu.Text) is not { } amount) { Toast(MsgAmountEmpty); return; }
        // Here the limit is what the safe held at the last reply, the mirror image of Cat.
        if (amount > (mRuongData?.Xu ?? 0)) { Toast(MsgRutTooMuch); return; }
        Loading(true);
        Send(Commands.NH_KETSAT_RUTXU, amount);
    }

    private void OnInfo(SocketMsg msg, S2CRuongData? data)
    {
        Loading(false);
        if (!msg.Success) return;
        // The rank is tested again when the reply arrives, and NONE wins over any safe data in it.
        if (BankRules.Vip.viptype == VIPType.NONE) { SetState(KetSatState.NONE); return; }
        // Success without data means that the player has no safe yet.
        if (data is null) { SetState(KetSatState.CREATE); return; }
        mRuongData = data;
        // After OnCreate the panel is still in CREATE when the second info reply comes, so the
        // owner who has just chosen the password goes straight in. From the other states the
        // password is asked for, also when the panel was left in INFO and shown again.
        SetState(mState == KetSatState.CREATE ? KetSatState.INFO : KetSatState.LOGIN);
    }

    private void OnCreate(SocketMsg msg)
    {
        // Create raises no loading sign, so there is none to end before this test.
        if (!msg.Success) { Toast(msg.Message ?? ""); return; }
        Loading(true);
        // The create reply is not used for the safe's data; this second request fetches it and
        // OnInfo moves the panel on.
        Send(Commands.NH_KETSAT_INFO, null);
        fr02_pass.Text = "";
        fr02_repeatPass.Text = "";
    }

    private void OnCat(SocketMsg msg, S2CCatXu? r)
    {
        Loading(false);
        // A refusal leaves the form and the typed amount in place for another try.
        if (!msg.Success) { Toast(msg.Message ?? ""); return; }
        if (r is null) return;
        mRuongData = r.ketSat;
        if (Me is { } p) p.Zen = r.userXu;
        // Has to run before the field is emptied below, because the amount in the message is read
        // back from it.
        Toast(string.Format(CultureInfo.InvariantCulture, MsgCatDone, Utils.C(BankRules.Amount(fr06_soxu.Text) ?? 0)));
        fr06_soxu.Text = "";
        SetState(KetSatState.INFO);
        AppState.RefreshHeaders();
    }

    private void OnRut(SocketMsg msg, S2CCatXu? r)
    {
        Loading(false);
        if (!msg.Success) { Toast(msg.Message ?? ""); return; }
        if (r is null) return;
        if (Me is { } p) p.Zen = r.userXu;
        AppState.RefreshHeaders();
        // An empty field means the whole safe was taken: the amount is what it held before.
        var amount = BankRules.Amount(fr05_soxu.Text) ?? mRuongData?.Xu ?? 0;
        Toast(string.Format(CultureInfo.InvariantCulture, MsgRutDone, Utils.C(amount)));
        // Replaced only after the amount was worked out. With an empty field and 800 Xu stored,
        // the message says 800; replaced earlier, it would show what is left.
        mRuongData = r.ketSat;
        fr05_soxu.Text = "";
        SetState(KetSatState.INFO);
    }

    // ---- layout ----

    /// <summary>Builds the safe panel under <paramref name="parent"/>, hidden until shown.</summary>
    public static KetSatController Build(Node parent, float w = 1300, float h = 640)
    {
        var root = Widgets.Node(parent, "KetSat", w, h);
        var c = root.AddComponent<KetSatController>();
        c.imgSafe = Widgets.Picture(root, "imgSafe", SafePictures[0], 220, 220);
        c.imgSafe.PreserveAspect = true;
        c.imgSafe.Node.Anchored(0, 0.5f).At(30, 60);

        // One slot for each KetSatState value; a new state needs a longer array and its own Part
        // call.
        var panels = new Node[6];
        Node Part(KetSatState s)
        {
            var n = Widgets.Node(root, "Panel" + s, w - 300, h);
            n.Anchored(1, 0.5f).At(0, 0);
            n.SetActive(false);
            // Stored by state number, so the order of the Part calls below does not matter.
            panels[(int)s] = n;
            return n;
        }

        var none = Part(KetSatState.NONE);
        var notice = Widgets.Label(none, "Notice", "Két sắt chỉ dành cho người chơi đạt hạng VIP.\nHãy nạp thẻ để lên VIP và mở két sắt.",
            Theme.FontBody, Theme.TextColor, HAlign.Center, 900, 200);
        notice.Wrap = true;

        var create = Part(KetSatState.CREATE);
        Widgets.Label(create, "Hint", "Tạo két sắt: mật khẩu két từ 6 đến 25 ký tự, khác mật khẩu tài khoản", Theme.FontSmall, Theme.TextMuted, HAlign.Center, 900, 60).Node.At(0, 200);
        c.fr02_pass = BankLook.Field(create, "fr02_pass", "Mật khẩu két", "Nhập mật khẩu két", 100, ContentType.Password, 40);
        c.fr02_repeatPass = BankLook.Field(create, "fr02_repeatPass", "Nhập lại", "Nhập lại mật khẩu két", 0, ContentType.Password, 40);
        BankLook.Button(create, "btnCreate", "Tạo két", 0, -130).OnClick += () => c.OnClickButton("CREATE");

        var login = Part(KetSatState.LOGIN);
        Widgets.Label(login, "Hint", "Nhập mật khẩu két để mở két sắt", Theme.FontSmall, Theme.TextMuted, HAlign.Center, 900, 60).Node.At(0, 160);
        c.fr03_pass = BankLook.Field(login, "fr03_pass", "Mật khẩu két", "Mật khẩu két", 60, ContentType.Password, 40);
        BankLook.Button(login, "btnLogin", "Mở két", 0, -80).OnClick += () => c.OnClickButton("LOGIN");

        var info = Part(KetSatState.INFO);
        c.txtId = BankLook.Value(info, "txtId", "Mã két", 150);
        c.txtXu = BankLook.Value(info, "txtXu", "Số Xu trong két", 60);
        c.txtXu.Color = BankLook.Gold;
        BankLook.Button(info, "btnSwitchCat", "Cất Xu", -170, -100).OnClick += () => c.OnClickButton("SWITCH_CAT");
        // Kept in a field, unlike its neighbour, because SetState switches it on and off with the
        // safe's content.
        c.btnSwitchRut = BankLook.Button(info, "btnSwitchRut", "Rút Xu", 170, -100, ButtonStyle.Accent);
        c.btnSwitchRut.OnClick += () => c.OnClickButton("SWITCH_RUT");

        var rut = Part(KetSatState.RUT);
        Widgets.Label(rut, "Hint", "Rút Xu từ két về tài khoản", Theme.FontSmall, Theme.TextMuted, HAlign.Center, 900, 60).Node.At(0, 160);
        c.fr05_soxu = BankLook.Field(rut, "fr05_soxu", "Số Xu rút", "Nhập số Xu", 60, ContentType.IntegerNumber, 15);
        BankLook.Button(rut, "btnRut", "Rút", -330, -90, ButtonStyle.Accent, 280).OnClick += () => c.OnClickButton("RUT");
        BankLook.Button(rut, "btnRutAll", "Rút hết", 0, -90, ButtonStyle.Primary, 280).OnClick += () => c.OnClickButton("RUT_ALL");
        BankLook.Button(rut, "btnCancel", "Hủy", 330, -90, ButtonStyle.Neutral, 280).OnClick += () => c.OnClickButton("SWITCH_CANCLE");

        var cat = Part(KetSatState.CAT);
        Widgets.Label(cat, "Hint", "Cất Xu từ tài khoản vào két", Theme.FontSmall, Theme.TextMuted, HAlign.Center, 900, 60).Node.At(0, 160);
        c.fr06_soxu = BankLook.Field(cat, "fr06_soxu", "Số Xu cất", "Nhập số Xu", 60, ContentType.IntegerNumber, 15);
        BankLook.Button(cat, "btnCat", "Cất", -170, -90).OnClick += () => c.OnClickButton("CAT");
        BankLook.Button(cat, "btnCancel", "Hủy", 170, -90, ButtonStyle.Neutral).OnClick += () => c.OnClickButton("SWITCH_CANCLE");

        c.Panels = panels;
        panels[0].SetActive(true);
        // Hidden at the end, so that making the node active later runs OnEnable and with it the
        // first request.
        root.SetActive(false);
        return c;
    }
}

/// <summary>The safe box as a pop-up of its own (the lobby's "Két sắt").</summary>
public sealed class PKetSatController : ViewController
{
    public const string Name = "PKetSat";

    public KetSatController Safe { get; set; } = null!;

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        var body = BankLook.Dialog(root, "KÉT SẮT", 1400, 760);
        var c = root.AddComponent<PKetSatController>();
        c.VType = ViewType.Dialog;
        c.Safe = KetSatController.Build(body, 1340, 600);
        c.Safe.Node.At(0, -50);
        var close = Widgets.Button(body, "btnClose", "Đóng", 200, 70, ButtonStyle.Neutral);
        close.Node.Anchored(1, 1).At(-24, -24);
        close.OnClick += c.Close;
        return root;
    }

    // The panel asks the server each time it becomes visible, which is each time the pop-up opens.
    public override void Init() => Safe.Node.SetActive(true);

    /// <summary>
    /// The dialog takes no opening data; whatever is passed is ignored.
    /// </summary>
    public override void Init(object? data) => Init();

    /// <summary>
    /// Empty because the inner panel adds and removes its own handlers in OnEnable and OnDisable.
    /// </summary>
    public override void AddEventListeners() { }

    public override void RemoveEventListener() { }
}
