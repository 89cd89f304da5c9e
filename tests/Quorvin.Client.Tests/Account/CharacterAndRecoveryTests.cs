/*
 * Drives the character creation screen and the password recovery dialog through a started
 * ClientFixture, with the test playing the server. In both classes Open brings the screen up, then
 * the test fills fields, calls SendData or OnEnter, and checks the toast, the top screen and what
 * was sent. Creation sends a socket command, so F.Push supplies the answer; recovery goes through
 * F.Api, where a recorded call stays pending until Ok or Refuse is called on it. xUnit builds a
 * new instance of the class for each test, so a test begins with its own fixture and Dispose ends
 * it.
 */
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.View;

namespace Quorvin.Tests.Account;

public sealed class CharacterCreationTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    /// <summary>
    /// The user name given here is the one the display name is later compared with, which is why
    /// "xnewbie01x" is refused further down.
    /// </summary>
    private TaoNhanVatController Open()
    {
        F.SignInToLobby(new Player { UserName = "newbie01", DisplayName = "newbie01" });
        return F.Screen<TaoNhanVatController>(Quorvin.Views.TaoNhanVat);
    }

    [Fact]
    public void ListsCoverTheMonthAndTheYearsUpToNow()
    {
        var c = Open();
        Assert.Equal(12, c.drThang.Options.Count);
        Assert.Equal("1945", c.drNam.Options[0]);
        Assert.Equal(DateTime.Now.Year.ToString(), c.drNam.Options[^1]);
        // The year opens at a likely age, not at 1945 at the far end of eighty years.
        Assert.Equal((DateTime.Now.Year - CharacterRules.LikelyAge).ToString(), c.drNam.SelectedText);
        Assert.Equal(31, c.drNgay.Options.Count);
        // List values are zero-based positions, so 2000 - 1945 = 55 selects the year 2000, and
        // month 1 below is February.
        c.drNam.Value = 2000 - 1945;
        c.drThang.Value = 1;
        Assert.Equal(29, c.drNgay.Options.Count);
        c.drNam.Value = 1999 - 1945; // the year alone does not rebuild the days
        Assert.Equal(29, c.drNgay.Options.Count);
        // Only a change of month rebuilds the day list, so the test leaves February and comes
        // back. The list then uses the year 1999 chosen earlier and shrinks from 29 to 28 days.
        c.drThang.Value = 0;
        c.drThang.Value = 1;
        Assert.Equal(28, c.drNgay.Options.Count);
    }

    [Fact]
    public void SendsTheNameBirthdayAndSex()
    {
        var c = Open();
        c.ipDisplayName.Text = "Moderator01";
        c.SendData();
        Assert.Equal(CharacterRules.NameStaff, F.LastToast);
        c.ipDisplayName.Text = "xnewbie01x";
        c.SendData();
        Assert.Equal(CharacterRules.NameIsUser, F.LastToast);
        // Both refusals are decided on the client, before anything reaches the socket.
        Assert.Empty(F.SentOf(Commands.CHARATER_CREATE));

        c.ipDisplayName.Text = "Tuấn Anh";
        c.tgtNu!.IsOn = true;
        c.SendData();
        // Day and month were not touched, so they stay at the first entry, 1/1, with the year the
        // screen opened on. The switched-on tgtNu gives Sex 1, and the Vietnamese letters appear
        // in the JSON unescaped.
        Assert.Equal("{\"DisplayName\":\"Tuấn Anh\",\"BirthDay\":\"1/1/" + (DateTime.Now.Year - CharacterRules.LikelyAge) + "\",\"Sex\":1}",
            Utils.ToJson(F.SentOf(Commands.CHARATER_CREATE).Single().Data));
        Assert.True(F.Views.loadding.Node.ActiveSelf);
    }

    [Fact]
    public void RefusalStaysOpenAndAcceptanceRenamesThePlayer()
    {
        var c = Open();
        c.ipDisplayName.Text = "Tuấn Anh";
        c.SendData();
        // A refusal shows the server's own message and leaves the screen open, so the same request
        // can still be accepted below.
        F.Push(Commands.CHARATER_CREATE, null, success: false, message: "Tên đã có người dùng");
        Assert.Equal("Tên đã có người dùng", F.LastToast);
        Assert.Equal(Quorvin.Views.TaoNhanVat, F.Top);
        // The accepting push carries no data, so the new name has to come from what the client
        // itself sent.
        F.Push(Commands.CHARATER_CREATE, null);
        Assert.Equal("Tuấn Anh", F.Root.Player!.DisplayName);
        Assert.Equal(Quorvin.Views.Lobby, F.Top);
        Assert.Equal("Tuấn Anh", F.Screen<LobbyController>(Quorvin.Views.Lobby).header.txtName!.Value);
        // Closing the screen must also remove its listener; one left behind would go on reacting
        // to later pushes of this command.
        Assert.Equal(0, F.Root.Net.ListenerCount(Commands.CHARATER_CREATE));
    }
}

/// <summary>
/// The dialog's mState gives the step: 0 asks for the account, 1 for the code, 2 for the new
/// password, and 3 is where a refused reset waits until the next OnEnter closes the dialog.
/// </summary>
public sealed class RecoveryTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private PLosePass Open()
    {
        F.Login.OpenRecovery();
        return F.Screen<PLosePass>(LoginController.RecoveryScreen);
    }

    [Theory]
    [InlineData("", PLosePass.MsgEmpty)]
    [InlineData("abcde", PLosePass.MsgLength)]
    public void RequestChecksTheUserName(string user, string toast)
    {
        var p = Open();
        p.fr01_Username.Text = user;
        p.OnEnter();
        Assert.Equal(toast, F.LastToast);
        Assert.Empty(F.Api.Calls);
    }

    [Fact]
    public void StepsMoveThroughTheCodeAndTheNewPassword()
    {
        var p = Open();
        Assert.Equal("QUÊN MẬT KHẨU", p.lblHead.Value);
        p.fr01_Username.Text = "alice01";
        p.fr01_Phone.Text = "0912345678";
        p.OnEnter();
        Assert.Equal("""{"Mobile":"0912345678","Username":"alice01"}""", F.Api.Calls[0].Json);
        F.Api.Calls[0].Refuse("x");
        Assert.Equal(PLosePass.MsgMismatch, F.LastToast);
        // A refused request stays on the first step with its fields intact, so the next OnEnter
        // sends it again as Calls[1].
        Assert.Equal(0, p.mState);

        p.OnEnter();
        F.Api.Calls[1].Ok(null);
        Assert.Equal(1, p.mState);
        Assert.Equal("NHẬP CODE", p.lblHead.Value);
        Assert.True(p.frStep_02.ActiveSelf);
        p.fr02_Code.Text = "123456";
        p.OnEnter();
        Assert.Equal("""{"Code":"123456","Username":"alice01"}""", F.Api.Calls[2].Json);
        F.Api.Calls[2].Refuse("sai"); // the client moves on whatever the reply
        Assert.Equal(2, p.mState);
        Assert.Equal("", p.lblNofi.Value);

        // On the new password step Close returns to the code step instead of closing the dialog.
        p.Close(); // back one step
        Assert.Equal(1, p.mState);
        // The code is sent again without being retyped, which makes this the fourth call.
        p.OnEnter();
        F.Api.Calls[3].Ok(null);
        Assert.Equal(2, p.mState);
    }

    /// <summary>
    /// In the first five rows both fields agree, so the refusal comes from the password itself.
    /// Only the last pair differs, and "abc124" passes the other checks, as the success test shows.
    /// </summary>
    [Theory]
    [InlineData("", "", PLosePass.MsgEmpty)]
    [InlineData("abc", "abc", PLosePass.MsgLength)]
    [InlineData("mậtkhẩu1", "mậtkhẩu1", PLosePass.MsgSpecial)]
    [InlineData("234567", "234567", Nofication.MB_DK_10)]
    [InlineData("aaaaaa", "aaaaaa", Nofication.MB_DK_11)]
    [InlineData("abc124", "abc125", PLosePass.MsgRetype)]
    public void NewPasswordChecks(string pass, string again, string toast)
    {
        var p = ToNewPassword();
        p.fr03_Pass.Text = pass;
        p.fr03_RePass.Text = again;
        p.OnEnter();
        Assert.Equal(toast, F.LastToast);
        // Looks for the reset address only, because ToNewPassword has already made two calls of
        // its own.
        Assert.DoesNotContain(F.Api.Calls, c => c.Url == AccountPaths.ResetPassword);
    }

    [Fact]
    public void NewPasswordSuccessClosesAndFailureWaitsForClose()
    {
        var p = ToNewPassword();
        p.fr03_Pass.Text = "abc124";
        p.fr03_RePass.Text = "abc124";
        p.OnEnter();
        var reset = F.Api.To(AccountPaths.ResetPassword).Single();
        Assert.Equal("""{"Password":"abc124","Username":"alice01"}""", reset.Json);
        // The refusal moves the dialog to state 3 but keeps it on top; it takes one more OnEnter
        // to get back to the sign-in screen.
        reset.Refuse("x");
        Assert.Equal(PLosePass.MsgFailed, F.LastToast);
        Assert.Equal(3, p.mState);
        Assert.Equal(LoginController.RecoveryScreen, F.Top);
        p.OnEnter();
        Assert.Equal(Quorvin.Views.Login, F.Top);

        p = ToNewPassword();
        p.fr03_Pass.Text = "abc124";
        p.fr03_RePass.Text = "abc124";
        p.OnEnter();
        // The refused reset from the first round is still recorded, so the last call is the one to
        // answer.
        F.Api.To(AccountPaths.ResetPassword)[^1].Ok(null);
        Assert.Equal(PLosePass.MsgChanged, F.LastToast);
        Assert.Equal(Quorvin.Views.Login, F.Top);
    }

    [Fact]
    public void WithoutTheCodeStepARequestGoesStraightToTheNewPassword()
    {
        // Turned off before the dialog opens. One accepted request then takes mState from 0
        // directly to 2, and the phone is not filled in, so the user name is enough.
        AccountSettings.Current.RecoveryAsksForCode = false;
        var p = Open();
        p.fr01_Username.Text = "alice01";
        p.OnEnter();
        F.Api.Calls[^1].Ok(null);
        Assert.Equal(2, p.mState);
    }

    public static TheoryData<string, bool> RecoveredAccounts => new()
    {
        // the account recovered, whether the saved and typed password of "alice01" is forgotten
        { "alice01", true },
        { "ALICE01", true },
        { "bob_the_1", false },
    };

    [Theory]
    [MemberData(nameof(RecoveredAccounts))]
    public void A_recovered_password_replaces_the_old_one_in_the_sign_in_form(string recovered, bool forgotten)
    {
        // The old password is put in both places that can hold it, the saved data and the sign-in
        // field, since a recovery of the same account must clear both. The "ALICE01" row shows
        // that the names are compared without regard to case.
        SaveData.Save(KeySave.USERNAME_SAVE, "alice01");
        SaveData.Save(KeySave.PASSWORK_SAVE, "oldpass1");
        F.Login.txtUserName.Text = "alice01";
        F.Login.txtPassword.Text = "oldpass1";
        var p = ToNewPassword(recovered);
        p.fr03_Pass.Text = "abc124";
        p.fr03_RePass.Text = "abc124";
        p.OnEnter();
        F.Api.To(AccountPaths.ResetPassword).Single().Ok(null);
        Assert.Equal(Quorvin.Views.Login, F.Top);
        var left = forgotten ? "" : "oldpass1";
        Assert.Equal(left, F.Login.txtPassword.Text);
        Assert.Equal(left, SaveData.GetData(KeySave.PASSWORK_SAVE));
        Assert.Equal("alice01", F.Login.txtUserName.Text);
    }

    /// <summary>
    /// Walks the dialog to the new password step, accepting the account request and then the code.
    /// It answers the last recorded call, not a fixed index, because a test may have made calls
    /// before, as the second round of the success test does.
    /// </summary>
    private PLosePass ToNewPassword(string user = "alice01")
    {
        var p = Open();
        p.fr01_Username.Text = user;
        p.OnEnter();
        F.Api.Calls[^1].Ok(null);
        p.fr02_Code.Text = "1";
        p.OnEnter();
        F.Api.Calls[^1].Ok(null);
        Assert.Equal(2, p.mState);
        return p;
    }
}
