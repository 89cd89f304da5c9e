/*
 * Drives the bank tab of the profile screen: the transaction log, loans and repayments, and coin
 * gifts, plus the separate gift screen opened for a given player. A test signs in with a record
 * from CoinsFixture, opens the tab, fills fields and calls the panel's action, then checks the
 * toast and the commands sent. Server answers are played by F.Push, and the panels refresh from
 * those answers. Refusals are checked by the absence of a sent command as well as by the toast.
 */
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Profile;
using Quorvin.Tests.Platform;
using Quorvin.View;

namespace Quorvin.Tests.Coins;

public sealed class BankTabTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private const string Tab = "UIRoot/UIProfile/Content/Bank";
    /// <summary>
    /// Looked up by path on each use, so it works only while the profile screen is open.
    /// </summary>
    private BankTab Bank => F.Host.Find(Tab).GetComponent<BankTab>()!;
    private VayxuController Loan => Bank.VayXu;
    private TangXuController Gift => Bank.TangXu;

    /// <summary>
    /// Without an argument the player has 1,000,000 Zen, no debt and VIP level 25. The tab opens on
    /// the transaction log, which sends its request at once.
    /// </summary>
    private void OpenBank(Player? p = null)
    {
        F.SignInToLobby(p ?? CoinsFixture.Vip());
        F.Host.Click(F.Host.Find("UIRoot/UILobby/TopBar/Header"));
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/Tabs/tgtNganHang"));
        Assert.True(Bank.LichSu.Node.ActiveInHierarchy);
    }

    /// <summary>Seated in a running round, then the profile opened over the table.</summary>
    private void OpenBankInRound(Player? p = null)
    {
        F.SignInToLobby(p ?? CoinsFixture.Vip());
        F.SeatInRunningRound();
        // Loaded through Views, since the table now lies over the lobby whose header OpenBank
        // clicks.
        F.Views.Load(Quorvin.Views.Profile);
        F.Host.Step();
        F.Views.Loadding(false);   // the table's own requests are not answered here
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/Tabs/tgtNganHang"));
        Assert.True(Bank.LichSu.Node.ActiveInHierarchy);
    }

    private void SubTab(string name) => F.Host.Click(F.Host.Find(Tab + "/SubTabs/" + name));

    // ---- transaction log ----

    private static LogChangeCoin Entry(int day, long coin, long after, string text) => new()
    {
        OwnerId = 7, Coin = coin, CurrentCoin = after, Description = text, Type = 10,
        UpdatedOn = new DateTime(2026, 12, day, 9, 30, 0, DateTimeKind.Local), Id = day.ToString(),
    };

    [Fact]
    public void The_log_is_listed_newest_first_with_signed_changes()
    {
        OpenBank();
        Assert.Single(F.SentOf(Commands.NH_LOG_GIAODICH));
        // Pushed in the order 10, 12, 11 so that neither keeping nor reversing the order would
        // pass.
        F.Push(Commands.NH_LOG_GIAODICH, new[] { Entry(10, -5000, 995_000, "Cất Xu"), Entry(12, 0, 995_000, "Chơi Game"), Entry(11, 30_000, 1_025_000, "Gilf Code") });
        F.Host.Step();
        Assert.Equal([12, 11, 10], Bank.LichSu.Rows.Select(r => r.date.Day));
        // The content may hold children that are not rows, or rows not in use, so only active ones
        // with a row view count.
        var rows = Bank.LichSu.List.Content.Children.Select(n => n.GetComponent<ItemLogGiaoDichView>()).Where(v => v is not null && v.Node.ActiveSelf).ToList();
        Assert.Equal(3, rows.Count);
        // A change of zero gets a plus sign.
        Assert.Contains(rows, r => r!.txtChange.Value == "+0");
        Assert.Contains(rows, r => r!.txtChange.Value == "-" + Utils.C(5000) && r.txtTime.Value == "10/12/2026\n09:30");
        Assert.Equal("+" + Utils.C(30_000), ItemLogGiaoDichView.ChangeText(30_000));
    }

    [Fact]
    public void An_empty_log_shows_no_rows_and_hiding_empties_the_list()
    {
        OpenBank();
        F.Push(Commands.NH_LOG_GIAODICH, new[] { Entry(10, 1, 1, "x") });
        SubTab("tgtVayXu");
        Assert.Empty(Bank.LichSu.Rows);
        SubTab("tgtLichSu");
        // Leaving the sub-tab emptied the list, so coming back asks the server again: one request
        // on opening and one now.
        Assert.Equal(2, F.SentOf(Commands.NH_LOG_GIAODICH).Count);
        F.Push(Commands.NH_LOG_GIAODICH, Array.Empty<LogChangeCoin>());
        Assert.Empty(Bank.LichSu.Rows);
        Assert.Equal(0, Bank.LichSu.List.ItemCount);
    }

    // ---- loans ----

    [Fact]
    public void The_loan_panel_shows_the_limit_and_what_is_left()
    {
        OpenBank(CoinsFixture.Vip(vay: 1_000_000));
        SubTab("tgtVayXu");
        Assert.Single(F.SentOf(Commands.NH_VAYXU_INFO));
        Assert.Equal(Utils.Currency(1_000_000) + " Xu", Loan.txtVay.Value);
        // At this rank the limit is 6,000,000; with 1,000,000 owed, 5,000,000 is left.
        Assert.Equal(Utils.Currency(6_000_000) + " Xu", Loan.txtLimit.Value);
        Assert.Equal(Utils.Currency(5_000_000) + " Xu", Loan.txtAvailable.Value);
        Assert.True(Loan.btnVay.Interactable);
        Assert.True(Loan.btnTra.Interactable);
        // The answer carries the current debt; below the limit it selects the borrow form.
        F.Push(Commands.NH_VAYXU_INFO, 1_000_000);
        Assert.True(Loan.borrowForm.ActiveSelf);
        Assert.False(Loan.repayForm.ActiveSelf);
    }

    [Theory]
    [InlineData("", VayxuController.MsgVayEmpty)]
    [InlineData("249999", VayxuController.MsgVayTooSmall)]
    [InlineData("250000", "Bạn không đủ điều kiện để vay số 250,000 Xu. Bạn chỉ được vay số 100,000 Xu")]
    public void Borrowing_checks_minimum_and_limit(string typed, string toast)
    {
        // A debt of 5,900,000 leaves 100,000 to borrow, less than the 250,000 minimum. 249,999
        // breaks both rules and gets the minimum's message, so that check comes first; 250,000
        // passes it and fails on the limit.
        OpenBank(CoinsFixture.Vip(vay: 5_900_000));
        SubTab("tgtVayXu");
        Loan.fieldVay.Text = typed;
        Loan.Borrow();
        // The expected amounts go through Utils.Currency, so the test does not depend on its
        // separator.
        Assert.Equal(toast.Replace("250,000", Utils.Currency(250_000)).Replace("100,000", Utils.Currency(100_000)), F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_VAYXU));
    }

    [Fact]
    public void Borrowing_zero_does_nothing()
    {
        OpenBank();
        SubTab("tgtVayXu");
        var toasts = F.ToastCount;
        // Zero is ignored silently, unlike 249,999, which is answered with a toast.
        Loan.fieldVay.Text = "0";
        Loan.Borrow();
        Assert.Equal(toasts, F.ToastCount);
        Assert.Empty(F.SentOf(Commands.NH_VAYXU));
    }

    [Fact]
    public void A_loan_replaces_the_record_and_at_the_limit_shows_the_repay_form()
    {
        // Borrowing 1,000,000 on top of 5,000,000 lands exactly on the 6,000,000 limit, which is
        // what switches to the repay form.
        OpenBankInRound(CoinsFixture.Vip(vay: 5_000_000));
        SubTab("tgtVayXu");
        Loan.fieldVay.Text = "1000000";
        Loan.Borrow();   // allowed during a round
        Assert.Equal(1_000_000, Assert.Single(F.SentOf(Commands.NH_VAYXU)).To<long>());
        F.Push(Commands.NH_VAYXU, CoinsFixture.Vip(zen: 2_000_000, vay: 6_000_000));
        Assert.Equal(6_000_000, F.Root.Player!.Vay);
        Assert.Equal(string.Format(VayxuController.MsgVayDone, Utils.Currency(1_000_000)), F.LastToast);
        // After an answer the debt is written with Utils.C and no space before "Xu"; when the
        // panel first opens it is Utils.Currency with a space.
        Assert.Equal(Utils.C(6_000_000) + "Xu", Loan.txtVay.Value);
        Assert.True(Loan.repayForm.ActiveSelf);
        Assert.Contains(Utils.Currency(6_000_000, true), Loan.txtDebt.Value);

        // Repaying is a balance change: refused while the round runs.
        Loan.fieldTra.Text = "100";
        Loan.RepayFromRepayForm();
        Assert.Equal(BankRules.TxtInRound, F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_TRAXU));
    }

    /// <summary>
    /// The amounts are one above the debt of each case. A debt at the limit brings up the repay
    /// form and a smaller one the borrow form; the message for an empty field differs between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(false, "", VayxuController.MsgTraEmpty)]
    [InlineData(false, "1000001", VayxuController.MsgTraTooMuch)]
    [InlineData(true, "", VayxuController.MsgTraEmptyRepayForm)]
    [InlineData(true, "6000001", VayxuController.MsgTraTooMuch)]
    public void Repaying_more_than_owed_or_nothing_is_refused_from_either_form(bool repayForm, string typed, string toast)
    {
        OpenBank(CoinsFixture.Vip(vay: repayForm ? 6_000_000 : 1_000_000));
        SubTab("tgtVayXu");
        F.Push(Commands.NH_VAYXU_INFO, repayForm ? 6_000_000 : 1_000_000);
        Assert.Equal(repayForm, Loan.repayForm.ActiveSelf);
        if (repayForm) { Loan.fieldTra.Text = typed; Loan.RepayFromRepayForm(); }
        else { Loan.fieldVay.Text = typed; Loan.RepayFromBorrowForm(); }
        Assert.Equal(toast, F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_TRAXU));
    }

    [Fact]
    public void A_repayment_from_the_repay_form_refills_from_the_pushed_record_and_returns_to_borrowing()
    {
        OpenBank(CoinsFixture.Vip(vay: 6_000_000));
        SubTab("tgtVayXu");
        F.Push(Commands.NH_VAYXU_INFO, 6_000_000);
        Loan.fieldTra.Text = "2000000";
        Loan.RepayFromRepayForm();
        Assert.Equal(2_000_000, Assert.Single(F.SentOf(Commands.NH_TRAXU)).To<long>());
        // Waiting for the repayment does not put up the loading cover.
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        // The new debt comes with this record; the NH_TRAXU answer has no data and only triggers
        // the refresh, so the record must arrive first. 6,000,000 less 2,000,000 leaves 4,000,000,
        // below the limit, so the borrow form returns.
        F.Push(Commands.PLAYER, CoinsFixture.Vip(vay: 4_000_000));
        F.Push(Commands.NH_TRAXU, null, true, "Trả Xu thành công!");
        // The toast repeats the typed text as it is, without separators.
        Assert.Equal(string.Format(VayxuController.MsgTraDone, "2000000"), F.LastToast);
        Assert.Equal(Utils.C(4_000_000) + "Xu", Loan.txtVay.Value);
        Assert.True(Loan.borrowForm.ActiveSelf);
        Assert.Equal("", Loan.fieldTra.Text);
    }

    [Fact]
    public void Without_a_vip_rank_only_the_notices_show()
    {
        // Level 3 is too low for both panels, while the fixture's usual 25 opens them.
        OpenBank(CoinsFixture.Vip(vipLevel: 3));
        SubTab("tgtVayXu");
        Assert.True(Loan.notice.ActiveSelf);
        Assert.False(Loan.summary.ActiveSelf);
        SubTab("tgtTangXu");
        Assert.True(Gift.notice.ActiveSelf);
        Assert.False(Gift.form.ActiveSelf);
    }

    // ---- gifts ----

    private void FillGift(string id = "42", string amount = "100000", string pass = "secret99", string message = "Chúc mừng")
    {
        Gift.txtIdTarget.Text = id;
        Gift.txtAmount.Text = amount;
        Gift.txtPassword.Text = pass;
        Gift.txtMessage.Text = message;
    }

    /// <summary>
    /// Each row breaks a single rule; 1,000,001 is one more than the player's 1,000,000 Zen.
    /// </summary>
    [Theory]
    [InlineData("", "1", "p", "m", TangXuController.MsgIdEmpty)]
    [InlineData("42", "", "p", "m", TangXuController.MsgAmountEmpty)]
    [InlineData("42", "1000001", "p", "m", TangXuController.MsgAmountTooMuch)]
    [InlineData("42", "1", "p", "", TangXuController.MsgMessageEmpty)]
    [InlineData("42", "1", "", "m", TangXuController.MsgPasswordEmpty)]
    public void Gift_form_checks_in_order(string id, string amount, string pass, string message, string toast)
    {
        OpenBank();
        SubTab("tgtTangXu");
        FillGift(id, amount, pass, message);
        Gift.Next();
        Assert.Equal(toast, F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_TANGXU));
    }

    [Fact]
    public void Gift_looks_up_confirms_and_sends_the_id_as_text()
    {
        OpenBank();
        SubTab("tgtTangXu");
        FillGift();
        Gift.Next();
        var lookup = Assert.Single(F.SentOf(Commands.NH_TANGXU)).Json();
        Assert.Equal("42", lookup.GetProperty("idTarget").GetString());
        Assert.Equal("secret99", lookup.GetProperty("Password").GetString());
        // The first request only looks up the receiver, so the message is not sent yet.
        Assert.False(lookup.TryGetProperty("message", out _));

        // An empty user name means that no such player was found; the form stays open for another
        // try.
        F.Push(Commands.NH_TANGXU, new S2CTangXu { Username = "" });
        Assert.Equal(TangXuController.MsgNoReceiver, F.LastToast);
        Assert.True(Gift.form.ActiveSelf);

        Gift.Next();
        F.Push(Commands.NH_TANGXU, new S2CTangXu { _id = 42, Username = "bob", DisplayName = "Bob" });
        Assert.True(Gift.confirm.ActiveSelf);
        Assert.Equal("Bob", Gift.txtConfirmName.Value);
        Assert.Equal(Utils.Currency(100_000), Gift.txtConfirmAmount.Value);
        Gift.Confirm();
        // Confirming uses a second command, and the id must still be a JSON string here.
        var body = Assert.Single(F.SentOf(Commands.NH_TANGXU_INFO)).Json();
        Assert.Equal(System.Text.Json.JsonValueKind.String, body.GetProperty("idTarget").ValueKind);
        Assert.Equal(100_000, body.GetProperty("amount").GetInt64());
        // The answer is the bare new balance, 1,000,000 less 100,000, and is written straight into
        // the player's record.
        F.Push(Commands.NH_TANGXU_INFO, 900_000);
        Assert.Equal(900_000, F.Root.Player!.Zen);
        Assert.Equal(string.Format(TangXuController.MsgDone, Utils.Currency(100_000)), F.LastToast);
        Assert.True(Gift.form.ActiveSelf);
        Assert.Equal("", Gift.txtMessage.Text);
    }

    [Fact]
    public void Gift_is_refused_during_a_running_round()
    {
        OpenBankInRound();
        SubTab("tgtTangXu");
        // The form is valid, so only the running round can be the reason for the refusal.
        FillGift();
        Gift.Next();
        Assert.Equal(BankRules.TxtInRound, F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_TANGXU));
    }

    [Fact]
    public void Profile_gift_sends_the_receivers_id_as_a_number()
    {
        F.SignInToLobby(CoinsFixture.Vip());
        // The receiver is handed over as the screen's data, so there is no id to type and no
        // lookup.
        F.Views.Load(TangXuCustome.Name, new Player { _id = 42, UserName = "bob", DisplayName = "Bob" }, null);
        F.Host.Step();
        var screen = F.Screen<TangXuCustome>(TangXuCustome.Name);
        Assert.Equal("Bob", screen.txtName.Value);
        screen.txtAmount.Text = "";
        screen.SendGift();
        // The password is still empty too, so this toast shows that the amount is checked first.
        Assert.Equal(TangXuCustome.MsgAmountEmpty, F.LastToast);
        screen.txtAmount.Text = "50000";
        screen.SendGift();
        Assert.Equal(TangXuCustome.MsgPasswordEmpty, F.LastToast);
        screen.txtPassword.Text = "secret99";
        screen.SendGift();
        var body = Assert.Single(F.SentOf(Commands.NH_TANGXU_INFO)).Json();
        // GetInt32 throws on a JSON string, so this also proves the id goes out as a number,
        // unlike in the bank tab's gift.
        Assert.Equal(42, body.GetProperty("idTarget").GetInt32());
        F.Push(Commands.NH_TANGXU_INFO, 950_000);
        // 1,000,000 less the gift of 50,000; the amount field is cleared once the answer is in.
        Assert.Equal(950_000, F.Root.Player!.Zen);
        Assert.Equal("", screen.txtAmount.Text);
    }
}
