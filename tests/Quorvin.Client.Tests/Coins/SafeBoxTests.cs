/*
 * Exercises the safe screen against a client fixture: each test signs in, opens the screen, plays
 * the server by pushing replies, then checks the controller's state, its toasts and the messages
 * sent. Open takes the screen to the point where the safe query has been answered, and
 * OpenUnlocked goes on through the password panel to the INFO state. The fixture holds the client,
 * the log of sent messages and the views. xUnit builds a new instance of the class for each test
 * case, so the counts of sent messages start afresh.
 */
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.View;

namespace Quorvin.Tests.Coins;

public sealed class SafeBoxTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    /// <summary>
    /// The screen is looked up on each access and not kept in a field, because some tests close and
    /// reload it in mid-test.
    /// </summary>
    private KetSatController Safe => F.Screen<PKetSatController>(PKetSatController.Name).Safe;

    /// <summary>
    /// Builds the safe as the server reports it, with the MD5 of the password that the unlocking
    /// tests type, so the two must change together. The withdraw tests count on the default of
    /// 300,000: withdraw-all must send exactly that, and 300001 must be refused.
    /// </summary>
    private static S2CRuongData Safe_(long xu = 300_000) => new() { _id = 12, UserId = 7, Passwd = Utils.Md5Sum("kettien1"), Xu = xu };
    private static S2CRuongData Stored => Safe_();

    private void Open(Player? player = null, S2CRuongData? safe = null, bool hasSafe = true)
    {
        F.SignInToLobby(player ?? CoinsFixture.Vip());
        F.Host.Click(F.Host.Find("UIRoot/UILobby/Menu/btnKetSat"));
        Assert.Equal(PKetSatController.Name, F.Top);
        // For a passed player without a rank no query goes out, so there is nothing to answer. The
        // default player isn't scored here: it must have a rank, or the check below fails.
        if (player is not null && VipConst.Score(player).viptype == VIPType.NONE) return;
        Assert.Single(F.SentOf(Commands.NH_KETSAT_INFO));
        // This reads as hasSafe ? (safe ?? Stored) : null, so a safe argument is ignored when
        // hasSafe is false. The null payload stands for a player who has no safe yet and leads to
        // the CREATE panel.
        F.Push(Commands.NH_KETSAT_INFO, hasSafe ? safe ?? Stored : null);
    }

    /// <summary>
    /// Works with the stored safe only, since the password typed here has to match its hash. The
    /// closing assertion makes a failed unlock show up here and not as a puzzling failure later in
    /// the test.
    /// </summary>
    private void OpenUnlocked(Player? player = null)
    {
        Open(player);
        Safe.fr03_pass.Text = "kettien1";
        Safe.OnClickButton("LOGIN");
        Assert.Equal(KetSatState.INFO, Safe.mState);
    }

    [Fact]
    public void Without_a_vip_rank_the_notice_shows_and_nothing_is_asked()
    {
        // Level 10 has to score as VIPType.NONE; with a ranked level Open would go on and demand a
        // query.
        Open(CoinsFixture.Vip(vipLevel: 10));
        Assert.Equal(KetSatState.NONE, Safe.mState);
        Assert.Empty(F.SentOf(Commands.NH_KETSAT_INFO));
        Assert.True(Safe.Panels[0].ActiveSelf);
    }

    /// <summary>
    /// The pair of empty strings must give the password message, so the password is checked before
    /// the repeat. An empty repeat gets its own message although it also differs from the password,
    /// so emptiness is checked before equality. Five and twenty-six letters both break the length
    /// rule. The account password is repeated correctly, leaving its likeness to the account as the
    /// reason for refusal.
    /// </summary>
    [Theory]
    [InlineData("ab cdef", "ab cdef", KetSatController.MsgPassSpace)]
    [InlineData("", "", KetSatController.MsgPassEmpty)]
    [InlineData("abcdef", "", KetSatController.MsgRepeatEmpty)]
    [InlineData("abcde", "abcde", KetSatController.MsgPassLength)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrstuvwxyz", KetSatController.MsgPassLength)]
    [InlineData("abcdef", "abcdeg", KetSatController.MsgRepeatWrong)]
    [InlineData(CoinsFixture.AccountPassword, CoinsFixture.AccountPassword, KetSatController.MsgLikeAccount)]
    public void Create_refuses_bad_passwords_in_order_and_sends_nothing(string pass, string repeat, string toast)
    {
        Open(hasSafe: false);
        Assert.Equal(KetSatState.CREATE, Safe.mState);
        Safe.fr02_pass.Text = pass;
        Safe.fr02_repeatPass.Text = repeat;
        Safe.OnClickButton("CREATE");
        Assert.Equal(toast, F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_KETSAT_CREATE));
    }

    [Fact]
    public void A_new_safe_opens_without_its_password_and_later_openings_ask_for_it()
    {
        Open(hasSafe: false);
        Safe.fr02_pass.Text = "kettien1";
        Safe.fr02_repeatPass.Text = "kettien1";
        Safe.OnClickButton("CREATE");
        Assert.Equal("kettien1", Assert.Single(F.SentOf(Commands.NH_KETSAT_CREATE)).DataText());
        F.Push(Commands.NH_KETSAT_CREATE, null, true, "Tạo két sắt thành công!");
        // One query came from opening the screen, the second was set off by the creation reply,
        // which carries no safe itself.
        Assert.Equal(2, F.SentOf(Commands.NH_KETSAT_INFO).Count);
        Assert.Equal("", Safe.fr02_pass.Text);
        F.Push(Commands.NH_KETSAT_INFO, Stored);
        Assert.Equal(KetSatState.INFO, Safe.mState);
        Assert.Equal("12", Safe.txtId.Value);
        Assert.Equal(Utils.C(300_000), Safe.txtXu.Value);
        Assert.Equal(KetSatController.SafePictures[1], Safe.imgSafe.Sprite);

        // Reopening must forget the unlocked state: the screen queries a third time, and the same
        // safe that led straight to INFO after creation now leads to LOGIN.
        F.Screen<PKetSatController>(PKetSatController.Name).Close();
        F.Host.Step();
        F.Views.Load(PKetSatController.Name);
        F.Host.Step();
        Assert.Equal(3, F.SentOf(Commands.NH_KETSAT_INFO).Count);
        F.Push(Commands.NH_KETSAT_INFO, Stored);
        Assert.Equal(KetSatState.LOGIN, Safe.mState);
        Assert.Equal(KetSatController.SafePictures[0], Safe.imgSafe.Sprite);
    }

    [Theory]
    [InlineData("", KetSatController.MsgLoginEmpty, KetSatState.LOGIN)]
    [InlineData("kettien2", KetSatController.MsgLoginWrong, KetSatState.LOGIN)]
    [InlineData("kettien1", null, KetSatState.INFO)]
    public void Login_is_checked_locally_against_the_safe_hash(string typed, string? toast, KetSatState after)
    {
        Open();
        // Counts messages of all kinds, so the test fails if the typed password, or anything else,
        // goes to the server. A null toast in the data means that the toast isn't checked, not
        // that none may appear.
        var sent = F.Sent.Count;
        Safe.fr03_pass.Text = typed;
        Safe.OnClickButton("LOGIN");
        Assert.Equal(after, Safe.mState);
        if (toast is not null) Assert.Equal(toast, F.LastToast);
        Assert.Equal(sent, F.Sent.Count);
    }

    /// <summary>
    /// The balances pushed elsewhere in this class fit a starting balance of 1,000,000, which
    /// 1000001 exceeds by one. A negative amount has its own message and must be stopped here,
    /// before it is sent.
    /// </summary>
    [Theory]
    [InlineData("", KetSatController.MsgAmountEmpty)]
    [InlineData("1000001", KetSatController.MsgCatTooMuch)]
    [InlineData("-5", KetSatController.MsgCatNegative)]
    public void Deposit_checks_the_field_and_the_balance(string typed, string toast)
    {
        OpenUnlocked();
        Safe.OnClickButton("SWITCH_CAT");
        Safe.fr06_soxu.Text = typed;
        Safe.OnClickButton("CAT");
        Assert.Equal(toast, F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_KETSAT_GOIXU));
    }

    [Fact]
    public void Deposit_updates_balance_safe_and_headers()
    {
        OpenUnlocked();
        Safe.OnClickButton("SWITCH_CAT");
        Assert.Equal(KetSatState.CAT, Safe.mState);
        Safe.fr06_soxu.Text = "200000";
        Safe.OnClickButton("CAT");
        Assert.Equal(200_000, Assert.Single(F.SentOf(Commands.NH_KETSAT_GOIXU)).To<long>());
        Assert.True(F.Views.loadding.Node.ActiveSelf);
        // The reply carries both new totals: 300,000 + 200,000 = 500,000 in the safe, and 800,000
        // left to the player. The toast must name the 200,000 moved, which is neither of these
        // figures.
        F.Push(Commands.NH_KETSAT_GOIXU, new S2CCatXu { userXu = 800_000, ketSat = Safe_(500_000) });
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        Assert.Equal(800_000, F.Root.Player!.Zen);
        Assert.Equal(string.Format(KetSatController.MsgCatDone, Utils.C(200_000)), F.LastToast);
        Assert.Equal(KetSatState.INFO, Safe.mState);
        Assert.Equal(Utils.C(500_000), Safe.txtXu.Value);
        Assert.Equal("", Safe.fr06_soxu.Text);
    }

    [Fact]
    public void A_refused_deposit_keeps_state_and_field()
    {
        OpenUnlocked();
        Safe.OnClickButton("SWITCH_CAT");
        Safe.fr06_soxu.Text = "1000";
        Safe.OnClickButton("CAT");
        // A refusal has no payload, so there are no totals to take over. The panel and the typed
        // amount stay, ready for another try, while the loading overlay must still go away.
        F.Push(Commands.NH_KETSAT_GOIXU, null, false, "Không đủ Xu");
        Assert.Equal("Không đủ Xu", F.LastToast);
        Assert.Equal(KetSatState.CAT, Safe.mState);
        Assert.Equal("1000", Safe.fr06_soxu.Text);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
    }

    [Fact]
    public void Withdraw_all_sends_the_safe_content_and_reports_it()
    {
        OpenUnlocked();
        Safe.OnClickButton("SWITCH_RUT");
        // The field is emptied to show that RUT_ALL takes its amount from the safe's content and
        // not from what was typed.
        Safe.fr05_soxu.Text = "";
        Safe.OnClickButton("RUT_ALL");
        Assert.Equal(300_000, Assert.Single(F.SentOf(Commands.NH_KETSAT_RUTXU)).To<long>());
        F.Push(Commands.NH_KETSAT_RUTXU, new S2CCatXu { userXu = 1_300_000, ketSat = Safe_(0) });
        Assert.Equal(string.Format(KetSatController.MsgRutDone, Utils.C(300_000)), F.LastToast);
        Assert.Equal(1_300_000, F.Root.Player!.Zen);
        Assert.False(Safe.btnSwitchRut.Interactable);
    }

    [Fact]
    public void Withdraw_more_than_the_safe_holds_is_refused()
    {
        OpenUnlocked();
        Safe.OnClickButton("SWITCH_RUT");
        Safe.fr05_soxu.Text = "300001";
        Safe.OnClickButton("RUT");
        Assert.Equal(KetSatController.MsgRutTooMuch, F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_KETSAT_RUTXU));
    }

    [Fact]
    public void During_a_running_round_deposits_are_refused_but_withdrawals_go()
    {
        OpenUnlocked();
        F.SeatInRunningRound();
        // Loaded by name and not through the lobby menu as in Open. The reload begins at the
        // password again, so the safe is pushed and the login repeated before a deposit can be
        // tried.
        F.Views.Load(PKetSatController.Name);
        F.Host.Step();
        F.Push(Commands.NH_KETSAT_INFO, Stored);
        Safe.fr03_pass.Text = "kettien1";
        Safe.OnClickButton("LOGIN");
        Safe.OnClickButton("SWITCH_CAT");
        Safe.fr06_soxu.Text = "1000";
        Safe.OnClickButton("CAT");
        Assert.Equal(BankRules.TxtInRound, F.LastToast);
        Assert.Empty(F.SentOf(Commands.NH_KETSAT_GOIXU));
        Safe.OnClickButton("SWITCH_RUT");
        Safe.fr05_soxu.Text = "1000";
        Safe.OnClickButton("RUT");
        Assert.Single(F.SentOf(Commands.NH_KETSAT_RUTXU));

        // Once the table is closed (it stays cached with its last room) deposits go again.
        F.Screen<PKetSatController>(PKetSatController.Name).Close();
        F.Host.Step();
        F.Views.Get<MbController>(Quorvin.Views.Mb)!.Close();
        F.Host.Step();
        // Without this check, a deposit that goes through below would prove nothing about closing
        // the table.
        Assert.DoesNotContain(F.Views.Stack, v => v.VName == Quorvin.Views.Mb);
        F.Views.Load(PKetSatController.Name);
        F.Host.Step();
        F.Push(Commands.NH_KETSAT_INFO, Stored);
        Safe.fr03_pass.Text = "kettien1";
        Safe.OnClickButton("LOGIN");
        Safe.OnClickButton("SWITCH_CAT");
        Safe.fr06_soxu.Text = "1000";
        Safe.OnClickButton("CAT");
        // The log still covers the whole test: had the deposit refused during the round been sent
        // as well, there would be two entries here.
        Assert.Single(F.SentOf(Commands.NH_KETSAT_GOIXU));
    }

    /// <summary>
    /// Covers a safe that is empty from the start; the withdraw-all test covers one that drops to
    /// zero while open.
    /// </summary>
    [Fact]
    public void An_empty_safe_disables_the_withdraw_button()
    {
        Open(safe: Safe_(0));
        Safe.fr03_pass.Text = "kettien1";
        Safe.OnClickButton("LOGIN");
        Assert.False(Safe.btnSwitchRut.Interactable);
    }
}
