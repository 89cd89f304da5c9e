/*
 * Runs the loan panel from opening to server answer. OnEnable subscribes to three session
 * commands, asks for the loan state and paints a first view from the values already held; OnInfo
 * then picks the borrow or the repay form. The button methods check the typed amount locally and
 * send it, and OnVay and OnTra finish the job when the reply comes. Those two read the amount back
 * from the input field, so its text has to stay in place until then. Build creates the node tree
 * and has to run first, since the other methods use the controls it assigns.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The loan panel: borrow from the house up to the VIP limit (at least 250K at a time) and repay. The summary shows
/// what is borrowed, the limit and what is still available.
/// </summary>
public sealed class VayxuController : BankPanel
{
    public const string MsgVayEmpty = "Số Xu vay không được để trống!";
    public const string MsgVayTooSmall = "Số Xu bạn vay đang dưới 250K";
    public const string MsgVayOverLimit = "Bạn không đủ điều kiện để vay số {0} Xu. Bạn chỉ được vay số {1} Xu";
    public const string MsgVayDone = "Bạn đã vay {0} Xu thành công!";
    public const string MsgTraEmpty = "Số Xu trả không được để trống!";
    public const string MsgTraEmptyRepayForm = "Không được để trống số xu!";
    public const string MsgTraTooMuch = "Bạn không thể trả số Xu vượt quá số Xu vay!";
    public const string MsgTraDone = "Bạn đã trả thành công {0} Xu";
    public const string TxtPoints = "<color=#522C00FF>Điểm VIP</color>  <color=#B84409FF>{0} Điểm</color>";
    public const string TxtPointsRepay = "<color=#522C00FF>Điểm VIP</color><color=#B84409FF> {0} Điểm</color>";
    public const string TxtDebt = "<color=#522C00FF>Bạn đã vay số {0} Xu chưa trả\nBạn phải trả số Xu vay trước đó</color>";

    /// <summary>
    /// Build assigns all these references; null! only quiets the nullable check, so an instance
    /// created another way holds nulls until they are set.
    /// </summary>
    public Node notice { get; set; } = null!;
    public Node summary { get; set; } = null!;
    public Node borrowForm { get; set; } = null!;
    public Node repayForm { get; set; } = null!;
    public Text txtVay { get; set; } = null!;
    public Text txtLimit { get; set; } = null!;
    public Text txtAvailable { get; set; } = null!;
    public InputField fieldVay { get; set; } = null!;
    public Button btnVay { get; set; } = null!;
    public Button btnTra { get; set; } = null!;
    public Text txtPoints { get; set; } = null!;
    public InputField fieldTra { get; set; } = null!;
    public Text txtDebt { get; set; } = null!;
    public Text txtPointsRepay { get; set; } = null!;
    public Button btnTraRepay { get; set; } = null!;

    /// <summary>
    /// Read through Me on each access instead of being cached, so a handler works with the loan as
    /// it stands at that moment. With no player it counts as 0.
    /// </summary>
    private static long Vay => Me?.Vay ?? 0;
    /// <summary>
    /// May be equal to or below Vay, which is why the code compares the two before offering another
    /// loan.
    /// </summary>
    private static long Limit => BankRules.Vip.XuCoTheVay;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Subscribing comes before the request, so the handlers are in place whenever the answer
        // arrives.
        Listeners.AddTo(Session);
        Send(Commands.NH_VAYXU_INFO, null);
        // This test runs after the request was sent, so an answer can still arrive for a player
        // without a VIP type; OnInfo repeats the test to keep the forms hidden.
        if (BankRules.Vip.viptype == VIPType.NONE) { ShowNoticeOnly(); return; }
        summary.SetActive(true);
        borrowForm.SetActive(true);
        repayForm.SetActive(false);
        notice.SetActive(false);
        FillSummary(v => Utils.Currency(v) + " Xu");
        btnTra.Interactable = Vay > 0;
        // With a limit of 1,000,000 and a loan of 400,000 there is room, so borrowing is enabled.
        // At 1,000,000 borrowed it is disabled and the repay texts are filled while that form is
        // still hidden; the switch to it waits for OnInfo.
        if (Limit > Vay)
        {
            btnVay.Interactable = true;
            txtPoints.Value = string.Format(CultureInfo.InvariantCulture, TxtPoints, Me?.VipPoint ?? 0);
        }
        else
        {
            btnVay.Interactable = false;
            FillRepayTexts();
        }
    }

    protected override void OnDisable()
    {
        // Undoes the subscription made in OnEnable, before the base class tears down; the two
        // calls have to stay paired.
        Listeners.RemoveCodesFrom(Session);
        base.OnDisable();
    }

    /// <summary>
    /// Created on first use and then kept, so OnDisable removes the same handler set that OnEnable
    /// added.
    /// </summary>
    private SessionListeners? _listeners;

    // The loan state is read through its text: an answer without a number leaves the forms as they are.
    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On(Commands.NH_VAYXU_INFO, OnInfo)
        .On<Player>(Commands.NH_VAYXU, OnVay)
        .On(Commands.NH_TRAXU, OnTra);

    private void ShowNoticeOnly()
    {
        notice.SetActive(true);
        summary.SetActive(false);
        borrowForm.SetActive(false);
        repayForm.SetActive(false);
    }

    /// <summary>
    /// The number format is a parameter because the opening view and the reply handlers write
    /// amounts differently. Limit - Vay is worked out here and not stored, so call this again after
    /// either value changes.
    /// </summary>
    private void FillSummary(Func<long, string> format)
    {
        txtVay.Value = format(Vay);
        txtLimit.Value = format(Limit);
        txtAvailable.Value = format(Limit - Vay);
    }

    /// <summary>
    /// Leaves the summary node alone, so it relies on the summary being visible already;
    /// ShowRepayForm turns it on itself.
    /// </summary>
    public void ShowBorrowForm()
    {
        borrowForm.SetActive(true);
        notice.SetActive(false);
        repayForm.SetActive(false);
        btnTra.Interactable = Vay > 0;
    }

    public void ShowRepayForm()
    {
        notice.SetActive(false);
        borrowForm.SetActive(false);
        summary.SetActive(true);
        repayForm.SetActive(true);
        FillRepayTexts();
    }

    private void FillRepayTexts()
    {
        txtDebt.Value = string.Format(CultureInfo.InvariantCulture, TxtDebt, Utils.Currency(Vay, true));
        txtPointsRepay.Value = string.Format(CultureInfo.InvariantCulture, TxtPointsRepay, Me?.VipPoint ?? 0);
    }

    /// <summary>
    /// Uses the answer only to choose a form; the figures on screen still come from Vay and Limit.
    /// With a limit of 1,000,000, "300000" opens the borrow form and "1000000" the repay form,
    /// because an exactly used limit leaves nothing to borrow. Parsing allows a leading sign but no
    /// spaces or separators, and a number beyond int range also counts as unreadable.
    /// </summary>
    private void OnInfo(SocketMsg msg)
    {
        if (BankRules.Vip.viptype == VIPType.NONE) { ShowNoticeOnly(); return; }
        string? text;
        // TryParse returns false for null, so a failed read leaves by the same exit as text that
        // is not a number.
        try { text = msg.DataText(); }
        catch (InvalidOperationException) { text = null; }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var borrowed)) return;
        if (borrowed < Limit) ShowBorrowForm();
        else ShowRepayForm();
    }

    /// <summary>The borrow form's borrow button.</summary>
    public void Borrow()
    {
        // Blank text and text that Amount turns into null end in the same message; past this line
        // amount is a plain, non-null number.
        if (fieldVay.Text.Trim().Length == 0 || BankRules.Amount(fieldVay.Text) is not { } amount) { Toast(MsgVayEmpty); return; }
        // Stands before the minimum check, so a typed 0 is dropped silently instead of being
        // reported as too small.
        if (amount == 0) return;
        if (amount < BankValues.MinLoan) { Toast(MsgVayTooSmall); return; }
        // With a limit of 1,000,000 and 400,000 borrowed, 600,000 is available: asking for exactly
        // 600,000 passes, 600,001 is refused with both figures in the message.
        var available = Limit - Vay;
        if (amount > available)
        {
            Toast(string.Format(CultureInfo.InvariantCulture, MsgVayOverLimit, Utils.Currency(amount), Utils.Currency(available)));
            return;
        }
        // The overlay stays up until OnVay lowers it, which it does first, for success and refusal
        // alike.
        Loading(true);
        Send(Commands.NH_VAYXU, amount);
    }

    /// <summary>The borrow form's repay button (reads the borrow form's field).</summary>
    public void RepayFromBorrowForm()
    {
        // Works only while part of the limit is unused; at or above the limit, repaying goes
        // through the repay form.
        if (Limit <= Vay) return;
        if (BankRules.InRound()) { Toast(BankRules.TxtInRound); return; }
        if (fieldVay.Text.Trim().Length == 0 || BankRules.Amount(fieldVay.Text) is not { } amount) { Toast(MsgTraEmpty); return; }
        if (amount == 0) return;
        // Equality passes, so the whole loan can be paid back at once.
        if (amount > Vay) { Toast(MsgTraTooMuch); return; }
        Loading(true);
        Send(Commands.NH_TRAXU, amount);
    }

    /// <summary>The repay form's own button; it shows no overlay.</summary>
    public void RepayFromRepayForm()
    {
        if (BankRules.InRound()) { Toast(BankRules.TxtInRound); return; }
        if (fieldTra.Text.Trim().Length == 0 || BankRules.Amount(fieldTra.Text) is not { } amount) { Toast(MsgTraEmptyRepayForm); return; }
        if (amount > Vay) { Toast(MsgTraTooMuch); return; }
        // Sends the same command as the borrow form's button, so OnTra serves both and has to find
        // out which field was used.
        Send(Commands.NH_TRAXU, amount);
    }

    private void OnVay(SocketMsg msg, Player? p)
    {
        Loading(false);
        if (!msg.Success) { Toast(msg.Message ?? ""); return; }
        if (p is not null)
        {
            // The player from the reply is stored before the summary and the limit comparison
            // below read the loan.
            AppState.Player = p;
            AppState.RefreshHeaders();
        }
        // The amount is quoted from the input field, so this has to run before the field is
        // cleared; an unreadable text shows as 0.
        Toast(string.Format(CultureInfo.InvariantCulture, MsgVayDone, Utils.Currency(BankRules.Amount(fieldVay.Text) ?? 0)));
        FillSummary(v => Utils.C(v) + "Xu");
        fieldVay.Text = "";
        if (Limit > Vay)
        {
            btnVay.Interactable = true;
            txtPoints.Value = string.Format(CultureInfo.InvariantCulture, TxtPoints, Me?.VipPoint ?? 0);
        }
        else ShowRepayForm();
        // A loan has just been granted, so there is something to repay and no comparison is made.
        btnTra.Interactable = true;
    }

    private void OnTra(SocketMsg msg)
    {
        Loading(false);
        if (!msg.Success) { Toast(msg.Message ?? ""); return; }
        // The visible form tells which button sent the request. This has to be settled before
        // ShowBorrowForm below hides the repay form, and the amount read before the field is
        // emptied.
        var field = repayForm.ActiveSelf ? fieldTra : fieldVay;
        var amount = BankRules.Amount(field.Text) ?? 0;
        Toast(string.Format(CultureInfo.InvariantCulture, MsgTraDone, amount.ToString(CultureInfo.InvariantCulture)));
        field.Text = "";
        FillSummary(v => Utils.C(v) + "Xu");
        AppState.RefreshHeaders();
        if (Limit >= Vay) ShowBorrowForm();
    }

    // ---- layout ----

    public static VayxuController Build(Node parent, float w, float h)
    {
        var root = Widgets.Node(parent, "VayXu", w, h);
        var c = root.AddComponent<VayxuController>();

        c.notice = Widgets.Node(root, "Notice", w, h);
        var text = Widgets.Label(c.notice, "Text", "Vay Xu chỉ dành cho người chơi đạt hạng VIP.\nHạn mức vay tăng theo điểm VIP của bạn.",
            Theme.FontBody, Theme.TextColor, HAlign.Center, 1000, 200);
        text.Wrap = true;

        c.summary = Widgets.Node(root, "Summary", 520, h);
        c.summary.Anchored(0, 0.5f).At(20, 0);
        var card = Widgets.Panel(c.summary, "Card", 500, 420, Theme.SurfaceAlt, 24);
        card.Node.At(0, 20);
        // Adds a muted caption 40 units above a bold value and returns the value label; with y =
        // 110 the caption sits at 150.
        Text Line(string name, string caption, float y)
        {
            Widgets.Label(card.Node, name + "Caption", caption, Theme.FontSmall, Theme.TextMuted, HAlign.Center, 460, 44).Node.At(0, y + 40);
            var v = Widgets.Label(card.Node, name, "", Theme.FontBody, Theme.Accent, HAlign.Center, 460, 56);
            v.Bold = true;
            v.Node.At(0, y);
            return v;
        }
        c.txtVay = Line("txtVay", "Đã vay", 110);
        c.txtLimit = Line("txtLimit", "Hạn mức vay", -10);
        c.txtAvailable = Line("txtAvailable", "Còn được vay", -130);

        // Shares its size and position with the repay form, so the two overlap and only one should
        // be active at a time.
        c.borrowForm = Widgets.Node(root, "BorrowForm", 820, h);
        c.borrowForm.Anchored(1, 0.5f).At(-20, 0);
        // The VIP and debt texts carry their own dark colours: they sit on a light plate.
        Widgets.Panel(c.borrowForm, "PointsPlate", 620, 64, Color.Hex(0xF6E7C8FF), 18).Node.At(0, 180);
        c.txtPoints = Widgets.Label(c.borrowForm, "txtPoints", "", Theme.FontBody, Theme.TextColor, HAlign.Center, 760, 60);
        c.txtPoints.Node.At(0, 180);
        Widgets.Label(c.borrowForm, "Hint", "Số Xu vay tối thiểu 250,000", Theme.FontSmall, Theme.TextMuted, HAlign.Center, 760, 50).Node.At(0, 110);
        c.fieldVay = Widgets.Input(c.borrowForm, "fieldVay", "Nhập số Xu", 600, 80, ContentType.IntegerNumber, 15);
        c.fieldVay.Node.At(0, 20);
        c.btnVay = BankLook.Button(c.borrowForm, "btnVay", "Vay Xu", -170, -110, ButtonStyle.Accent);
        c.btnVay.OnClick += c.Borrow;
        c.btnTra = BankLook.Button(c.borrowForm, "btnTra", "Trả Xu", 170, -110);
        c.btnTra.OnClick += c.RepayFromBorrowForm;

        c.repayForm = Widgets.Node(root, "RepayForm", 820, h);
        c.repayForm.Anchored(1, 0.5f).At(-20, 0);
        Widgets.Panel(c.repayForm, "DebtPlate", 780, 200, Color.Hex(0xF6E7C8FF), 18).Node.At(0, 135);
        c.txtDebt = Widgets.Label(c.repayForm, "txtDebt", "", Theme.FontBody, Theme.TextColor, HAlign.Center, 760, 110);
        c.txtDebt.Wrap = true;
        c.txtDebt.Node.At(0, 170);
        c.txtPointsRepay = Widgets.Label(c.repayForm, "txtPointsRepay", "", Theme.FontBody, Theme.TextColor, HAlign.Center, 760, 60);
        c.txtPointsRepay.Node.At(0, 90);
        c.fieldTra = Widgets.Input(c.repayForm, "fieldTra", "Nhập số Xu trả", 600, 80, ContentType.IntegerNumber, 15);
        c.fieldTra.Node.At(0, 0);
        c.btnTraRepay = BankLook.Button(c.repayForm, "btnTraRepay", "Trả Xu", 0, -120, ButtonStyle.Accent);
        c.btnTraRepay.OnClick += c.RepayFromRepayForm;
        c.repayForm.SetActive(false);

        // The panel is handed over hidden; notice and borrow form are still active inside it until
        // OnEnable decides which nodes to show.
        root.SetActive(false);
        return c;
    }
}
