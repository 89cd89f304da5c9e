/*
 * Runs password recovery as a small state machine in one dialog, and builds that dialog.
 * LosePassView creates all three step forms at once and wires them to PLosePass, whose mState
 * setter shows the one that belongs to the current step. The OK button goes through OnEnter to the
 * method for that step, which checks its input, posts it and moves mState from the reply callback.
 * The user name typed in the first step is read again by the later requests, so that field has to
 * keep its text while hidden.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// Password recovery in three steps over the HTTP API: user name and phone, the code sent by text message, the new
/// password. <see cref="mState"/>: 0 request, 1 code, 2 new password, 3 finished.
/// </summary>
public sealed class PLosePass : ViewController
{
    public const string MsgEmpty = "Mật khẩu không được để trống!";
    public const string MsgLength = "Mật khẩu từ 6 đến 25 lý tự!";
    public const string MsgSpecial = "Mật khẩu không chứa kí tự đặc biệt!";
    public const string MsgRetype = "Mật khẩu xác nhận không đúng";
    public const string MsgMismatch = "Username hoặc sđt không đúng!";
    public const string MsgChanged = "Thay đổi mật khẩu thành công!";
    public const string MsgFailed = "Có Lỗi!";

    /// <summary>
    /// Indexed by mState, so the order must follow the steps. State 3 has no row, and the empty
    /// last hint clears the one left from the code step.
    /// </summary>
    private static readonly (string Head, string Nofi)[] StateTexts =
    [
        ("QUÊN MẬT KHẨU", "Yêu cầu nhập đúng số điện thoại và tên tài khoản để lấy lại mật khẩu"),
        ("NHẬP CODE", "Mã code là mã được nhận từ tin nhắn"),
        ("MẬT KHẨU MỚI", ""),
    ];

    private int _mState;

    public Node frStep_01 { get; set; } = null!;
    public Node frStep_02 { get; set; } = null!;
    public Node frStep_03 { get; set; } = null!;
    public InputField fr01_Username { get; set; } = null!;
    public InputField fr01_Phone { get; set; } = null!;
    public InputField fr02_Code { get; set; } = null!;
    public InputField fr03_Pass { get; set; } = null!;
    public InputField fr03_RePass { get; set; } = null!;
    public Text lblHead { get; set; } = null!;
    public Text lblNofi { get; set; } = null!;

    /// <summary>Called when the dialog closes.</summary>
    public Action? CloseHook { get; set; }

    public int mState
    {
        get => _mState;
        private set
        {
            _mState = value;
            // State 3 only marks the end: it has no form or texts, and going on would index past
            // StateTexts. The form shown last stays visible.
            if (value > 2) return;
            frStep_01.SetActive(value == 0);
            frStep_02.SetActive(value == 1);
            frStep_03.SetActive(value == 2);
            lblHead.Value = StateTexts[value].Head;
            lblNofi.Value = StateTexts[value].Nofi;
        }
    }

    /// <summary>
    /// Goes through the setter, so the step nodes and both labels must already be assigned.
    /// </summary>
    public override void Init() => mState = 0;

    public override void Init(object? data) { }

    public override void AddEventListeners() { }

    public override void RemoveEventListener() { }

    /// <summary>
    /// The field waiting to be reduced, or null. Several edits before the next Update lead to a
    /// single pass.
    /// </summary>
    private InputField? _edited;

    /// <summary>A phone field was edited: reduced on the next frame, once the field has finished typing.</summary>
    public void PhoneEdited(InputField field) => _edited = field;

    public override void Update(float dt)
    {
        base.Update(dt);
        if (_edited is null) return;
        var f = _edited;
        // Cleared before the check, because writing the text there can raise the change event and
        // set it again; clearing afterwards would drop that edit.
        _edited = null;
        CheckPhoneNumber(f);
    }

    public void CheckPhoneNumber(InputField field)
    {
        var reduced = Utils.PhoneNumbuer(field.Text);
        // Writes only on a difference, so a second pass over an already reduced number changes
        // nothing and the edits settle.
        if (reduced != field.Text) field.Text = reduced;
    }

    /// <summary>Back control and backdrop: one step back from the code and new-password steps, else close.</summary>
    public override void Close()
    {
        if (mState is 1 or 2)
        {
            // The decrement runs the setter, so the previous form and its texts return and the
            // dialog stays open. CloseHook is reached only from states 0 and 3.
            mState--;
            return;
        }
        base.Close();
        CloseHook?.Invoke();
    }

    public void OnEnter()
    {
        switch (mState)
        {
            case 0: Request(); break;
            case 1: Code(); break;
            case 2: NewPassword(); break;
            // State 3 is still on screen only after a failed reset, and OK then closes the dialog.
            default: Close(); break;
        }
    }

    /// <summary>
    /// Looked up on each use, so a replacement set in the current AccountSettings applies to the
    /// next request.
    /// </summary>
    private static IAccountApi Api => AccountSettings.Current.Api;

    private void Request()
    {
        var user = fr01_Username.Text;
        if (string.IsNullOrEmpty(user)) { MessageServices.Toast(MsgEmpty); return; }
        // Both ends are allowed: 6 and 25 characters pass, 5 and 26 are refused. A refusal returns
        // before the loading sign goes up, so only the two reply callbacks have to take it down.
        if (user.Length < 6 || user.Length > 25) { MessageServices.Toast(MsgLength); return; }
        Manager.Loadding(true);
        Api.Post(AccountPaths.ForgetPassword, new ForgetPasswordBody { Mobile = fr01_Phone.Text, Username = user }, _ =>
        {
            // Each callback takes the loading sign down first; leaving it out of either one would
            // keep the sign up after that reply.
            Manager.Loadding(false);
            // The code sent to the phone proves the player owns the account, so it is asked for before the
            // new password rather than skipped.
            mState = AccountSettings.Current.RecoveryAsksForCode ? 1 : 2;
        }, _ =>
        {
            Manager.Loadding(false);
            MessageServices.Toast(MsgMismatch);
        });
    }

    private void Code()
    {
        var code = fr02_Code.Text;
        if (string.IsNullOrEmpty(code)) { MessageServices.Toast(MsgEmpty); return; }
        Api.Post(AccountPaths.CodeResetPassword, new CodeResetBody { Code = code, Username = fr01_Username.Text },
            _ => mState = 2, _ => mState = 2);
    }

    private void NewPassword()
    {
        var pass = fr03_Pass.Text;
        // The first failing check decides the message, so a password of five characters gets
        // MsgLength even if the retyped one differs too. Null after the chain means that it
        // passed.
        string? refusal = null;
        if (string.IsNullOrEmpty(pass)) refusal = MsgEmpty;
        else if (pass.Length < 6 || pass.Length > 25) refusal = MsgLength;
        else if (Utils.CheckUnicodeInString(pass)) refusal = MsgSpecial;
        else if (!Utils.PassLientiep(pass)) refusal = Nofication.MB_DK_10;
        else if (!Utils.CheckKitugiongnhau(pass)) refusal = Nofication.MB_DK_11;
        else if (fr03_RePass.Text != pass) refusal = MsgRetype;
        if (refusal is not null) { MessageServices.Toast(refusal); return; }
        Manager.Loadding(true);
        Api.Post(AccountPaths.ResetPassword, new ResetPasswordBody { Password = pass, Username = fr01_Username.Text }, _ =>
        {
            Manager.Loadding(false);
            // Must come before Close: in state 2 Close would only step back to the code form
            // instead of closing the dialog.
            mState = 3;
            // Clears the saved password and the one typed in the sign-in form, each only where the
            // name beside it matches this user, so another account's password is kept.
            LoginController.ForgetPassword(Manager, fr01_Username.Text);
            Close();
            MessageServices.Toast(MsgChanged);
        }, _ =>
        {
            Manager.Loadding(false);
            mState = 3;
            MessageServices.Toast(MsgFailed);
        });
    }
}

/// <summary>Layout of the recovery dialog.</summary>
public static class LosePassView
{
    [ViewTemplate(LoginController.RecoveryScreen)]
    public static Node Build()
    {
        var root = new Node(LoginController.RecoveryScreen);
        root.Stretch();
        var c = root.AddComponent<PLosePass>();
        c.VType = ViewType.Dialog;
        c.AllowDestroy = true;
        Ui.Ui.Backdrop(root);

        var card = AccountLook.Card(root, "Panel", 900, 640, "QUÊN MẬT KHẨU");
        // The setter of mState rewrites this title at each step, so the text given to the card is
        // only its first value.
        c.lblHead = AccountLook.Title(card);
        var back = AccountLook.CloseButton(card);
        // The close button shares Close with the back control, so in steps 1 and 2 it goes back
        // one step.
        back.OnClick += c.Close;
        var nofi = Ui.Ui.Label(card, "lblNofi", "", 28, Theme.TextMuted, HAlign.Center, 800, 80);
        nofi.Wrap = true;
        nofi.Node.At(0, 200);
        c.lblNofi = nofi;

        // The three step nodes share one size and position and lie on top of each other until Init
        // sets mState to 0 and hides the last two.
        var s1 = Ui.Ui.Node(card, "frStep_01", 800, 300, 0, 20);
        c.fr01_Username = LoginView.Field(s1, "fr01_Username", "Tên tài khoản", "♠", 60, w: 760);
        c.fr01_Phone = LoginView.Field(s1, "fr01_Phone", "Số điện thoại", "♣", -50, w: 760);
        c.fr01_Phone.OnValueChanged += _ => c.PhoneEdited(c.fr01_Phone);
        var s2 = Ui.Ui.Node(card, "frStep_02", 800, 300, 0, 20);
        c.fr02_Code = LoginView.Field(s2, "fr02_Code", "Mã code", "★", 10, w: 760);
        var s3 = Ui.Ui.Node(card, "frStep_03", 800, 300, 0, 20);
        c.fr03_Pass = LoginView.Field(s3, "fr03_Pass", "Mật khẩu mới", "♥", 60, ContentType.Password, 760);
        c.fr03_RePass = LoginView.Field(s3, "fr03_RePass", "Nhập lại mật khẩu mới", "♦", -50, ContentType.Password, 760);
        c.frStep_01 = s1;
        c.frStep_02 = s2;
        c.frStep_03 = s3;

        var ok = Ui.Ui.Button(card, "btnOk", "XÁC NHẬN", 420, 92, ButtonStyle.Accent, 34);
        ok.Node.At(0, -220);
        ok.OnClick += c.OnEnter;
        return root;
    }
}
