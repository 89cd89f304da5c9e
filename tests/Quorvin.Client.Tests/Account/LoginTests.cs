/*
 * Tests the sign-in screen from the start of the client to the lobby: remembered credentials,
 * sign-in, sign-up, keyboard movement, a lost session and the footer links. A test reaches the
 * client through F, which starts a fixture on first use; tests that need saved data or flags in
 * place beforehand create the fixture themselves, prepare it and then call Start. Requests are
 * recorded in F.Api.Calls and stay pending until the test answers them. A check that finds this
 * list empty therefore proves that the client refused the input by itself.
 */
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Account;

public sealed class LoginTests : IDisposable
{
    private ClientFixture? _f;

    /// <summary>
    /// The first read creates and starts a fixture. A test that has to act before the start must
    /// assign _f first, otherwise the sign-in screen has already opened without its preparations.
    /// </summary>
    private ClientFixture F => _f ??= new ClientFixture().Start();

    /// <summary>
    /// Uses the field and not the property, so that disposing does not start a client just to end
    /// it.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// Stores what an earlier run would have left behind. It has to run between creating the
    /// fixture and Start, because the automatic sign-in happens during Start. The flag is the text
    /// "True" or "False", the same form the remember toggle writes.
    /// </summary>
    private static void Remember(string flag, string user = "bob_the_1", string pass = "pw1234x")
    {
        SaveData.Save(KeySave.ALLWAY_LOGIN, flag);
        SaveData.Save(KeySave.USERNAME_SAVE, user);
        SaveData.Save(KeySave.PASSWORK_SAVE, pass);
    }

    [Fact]
    public void SignInScreenIsTheFirstScreenAndShowsTheSignInForm()
    {
        Assert.Equal(Quorvin.Views.Login, F.Top);
        Assert.True(F.Login.frmLogin.ActiveSelf);
        Assert.False(F.Login.frmRegister.ActiveSelf);
        Assert.Empty(F.Api.Calls); // a fresh installation neither fills nor signs in
        // The ping stays locked while nobody is signed in; the lost-session test shows it unlocked
        // in the lobby and locked again afterwards.
        Assert.True(F.Root.Ping.isLock);
    }

    [Fact]
    public void RememberedCredentialsSignInAtStartWithTheBodyAsTyped()
    {
        _f = new ClientFixture();
        Remember("True");
        _f.Start();
        var call = Assert.Single(_f.Api.Calls);
        Assert.Equal(FakeAccountApi.SignInUrl, call.Url);
        // The whole body is compared as text, so the names, their order and the empty LastIP are
        // all fixed by this line.
        Assert.Equal("""{"UserName":"bob_the_1","Password":"pw1234x","Version":"1.0.0","LastIP":"","Platform":"android"}""", call.Json);
        Assert.True(_f.Login.tgRemember.IsOn);
    }

    [Theory]
    [InlineData("False", false, false)]
    [InlineData("True", true, false)]   // signed out earlier in this run
    [InlineData("True", false, true)]   // the session was lost: the loss dialog offers the re-sign-in
    public void NoAutomaticSignIn(string flag, bool loggedOut, bool disconnected)
    {
        _f = new ClientFixture();
        Remember(flag);
        // Both flags are set before Start, since that is when the screen decides whether to sign
        // in.
        _f.Root.IsLogOut = loggedOut;
        _f.Root.isDisconnect = disconnected;
        _f.Start();
        Assert.Empty(_f.Api.Calls);
        // Without the remember flag the saved account is not even filled in. In the other two
        // cases the fields are filled and only the sign-in is held back.
        if (flag == "False")
        {
            Assert.Equal("", _f.Login.txtUserName.Text);
            Assert.False(_f.Login.tgRemember.IsOn);
        }
        else Assert.Equal("bob_the_1", _f.Login.txtUserName.Text);
    }

    [Fact]
    public void DevelopmentBuildFillsADevelopmentAccount()
    {
        _f = new ClientFixture(Env.DevClient);
        // A remembered account is saved on purpose: the development client must pass over it, fill
        // in devtest1, devtest2 or devtest3 instead, and send nothing.
        Remember("True");
        _f.Start();
        Assert.Empty(_f.Api.Calls);
        Assert.Matches("^devtest[123]$", _f.Login.txtUserName.Text);
        Assert.Equal(AccountSettings.Current.DevPassword, _f.Login.txtPassword.Text);
    }

    /// <summary>
    /// The password is empty in both rows, yet the toast is the one for the user name. The codes
    /// are the same as in the sign-up table: MB_DK_17 for an empty name, MB_DK_1 for a name with a
    /// space.
    /// </summary>
    [Theory]
    [InlineData("", Nofication.MB_DK_17)]
    [InlineData("bob smith", Nofication.MB_DK_1)]
    public void SignInChecksTheUserNameOnly(string user, string toast)
    {
        F.Login.txtUserName.Text = user;
        F.Login.txtPassword.Text = "";
        F.Login.Login();
        Assert.Equal(toast, F.LastToast);
        Assert.Empty(F.Api.Calls);
    }

    [Fact]
    public void SuccessfulSignInOpensTheSessionStoresCredentialsAndOpensTheLobby()
    {
        F.Login.txtUserName.Text = "carol123";
        F.Login.txtPassword.Text = "any";
        F.Login.Login();
        Assert.True(F.Views.loadding.Node.ActiveSelf);
        // The token in the reply ends up in the address of the socket opened next. Credentials are
        // stored as part of the same success.
        F.Api.Calls[0].Ok("tok-9");
        Assert.Equal(Quorvin.Views.Lobby, F.Top);
        Assert.EndsWith("?token=tok-9", F.Sockets.Last.Url);
        Assert.Equal("carol123", SaveData.GetData(KeySave.USERNAME_SAVE));
        Assert.Equal("any", SaveData.GetData(KeySave.PASSWORK_SAVE));
        Assert.True(F.Views.loadding.Node.ActiveSelf); // until the server's first pushes
        // The server's first two pushes, the player and then the join, take the loading indicator
        // away.
        F.Push(Commands.PLAYER, new Player { UserName = "carol123", DisplayName = "Carol" });
        F.Push(Commands.JOIN_GAME, null);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
    }

    /// <summary>
    /// The server's message is shown as it came; a reply without one falls back to the client's own
    /// text.
    /// </summary>
    [Theory]
    [InlineData("Sai mật khẩu", "Sai mật khẩu")]
    [InlineData(null, HttpApi.MsgWrongLogin)]
    public void RefusedSignInShowsTheMessageAndKeepsTheFields(string? message, string toast)
    {
        F.Login.txtUserName.Text = "carol123";
        F.Login.txtPassword.Text = "bad";
        F.Login.Login();
        F.Api.Calls[0].Fail(new ResponseMsg { Message = message });
        Assert.Equal(toast, F.LastToast);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        Assert.Equal(Quorvin.Views.Login, F.Top);
        Assert.Equal("bad", F.Login.txtPassword.Text);
        // Without a token there is no session, so no socket may be created.
        Assert.Empty(F.Sockets.Created);
    }

    [Fact]
    public void RememberToggleIsStoredAsText()
    {
        F.Login.tgRemember.IsOn = true;
        Assert.Equal("True", SaveData.GetData(KeySave.ALLWAY_LOGIN));
        F.Login.tgRemember.IsOn = false;
        Assert.Equal("False", SaveData.GetData(KeySave.ALLWAY_LOGIN));
    }

    /// <summary>
    /// The columns are user name, phone, password, retyped password and expected toast. An empty
    /// password or retype gives MB_DK_16 or MB_DK_15 and not the mismatch MB_DK_14, so emptiness is
    /// looked at before equality. The phone rows refuse 9 and 14 digits, while the 10 digits used
    /// elsewhere pass.
    /// </summary>
    public static TheoryData<string, string, string, string, string> SignUpCases => new()
    {
        { "", "0912345678", "abc123", "abc123", Nofication.MB_DK_17 },
        { "player01", "", "abc123", "abc123", Nofication.MB_DK_18 },
        { "player01", "091234567", "abc123", "abc123", LoginController.MsgPhoneInvalid },
        { "player01", "09123456789012", "abc123", "abc123", LoginController.MsgPhoneInvalid },
        { "player01", "0912345678", "", "abc123", Nofication.MB_DK_16 },
        { "player01", "0912345678", "abc123", "", Nofication.MB_DK_15 },
        { "play er01", "0912345678", "abc123", "abc123", Nofication.MB_DK_1 },
        { "1phạmvăn", "0912345678", "abc123", "abc123", Nofication.MB_DK_2 },  // the Vietnamese letter is found first
        { "1player01", "0912345678", "abc123", "abc123", Nofication.MB_DK_3 },
        { "abcde", "0912345678", "abc123", "abc123", Nofication.MB_DK_5 },
        { "player01", "0912345678", "abc12", "abc12", Nofication.MB_DK_13 },
        { "player01", "0912345678", "123456", "123456", Nofication.MB_DK_10 },
        { "player01", "0912345678", "abc 123", "abc 123", Nofication.MB_DK_19 },
        { "player01", "0912345678", "mậtkhẩu1", "mậtkhẩu1", Nofication.MB_DK_20 },
        { "player01", "0912345678", "111111", "111111", Nofication.MB_DK_11 },
        { "player01", "0912345678", "abc123", "abc124", Nofication.MB_DK_14 },
    };

    [Theory]
    [MemberData(nameof(SignUpCases))]
    public void SignUpChecksRunInOrder(string user, string phone, string pass, string again, string toast)
    {
        var l = F.Login;
        // Passing false switches from the sign-in form to the sign-up form.
        l.OnChangeState(false);
        l.txtSiginUserName.Text = user;
        l.txtSigninPhone.Text = phone;
        l.txtSiginPasswork.Text = pass;
        l.txtSigninRetypePass.Text = again;
        l.Sigin();
        Assert.Equal(toast, F.LastToast);
        Assert.Empty(F.Api.Calls);
    }

    [Fact]
    public void UserNameFieldsTakeNoMoreThanTheTwentyFiveCharactersTheySay()
    {
        var l = F.Login;
        // The limit holds for text set by code as well as for typed keys: 26 letters lose the z
        // here, and 40 typed characters are cut to the same maximum below.
        l.txtUserName.Text = "abcdefghijklmnopqrstuvwxyz";
        Assert.Equal("abcdefghijklmnopqrstuvwxy", l.txtUserName.Text);
        l.OnChangeState(false);
        F.Host.Step();
        F.Host.Type(l.txtSiginUserName.Node.Path.TrimStart('/'), new string('q', 40));
        Assert.Equal(Values.MB_MAX_LENGTH_NAME, l.txtSiginUserName.Text.Length);
        Assert.Contains("6 - 25", l.txtSiginUserName.Placeholder!.Value);
    }

    /// <summary>
    /// Both ends of the range are allowed: 6 letters and 25 letters reach the server, while "abcde"
    /// with 5 is refused in the table above.
    /// </summary>
    [Theory]
    [InlineData("abcdef")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    public void UserNamesOfSixAndTwentyFiveLettersPass(string user)
    {
        var l = F.Login;
        l.txtSiginUserName.Text = user;
        l.txtSigninPhone.Text = "0912345678";
        l.txtSiginPasswork.Text = "abc124";
        l.txtSigninRetypePass.Text = "abc124";
        // The form was not switched to sign-up here; Sigin reads its fields whether or not they
        // are showing.
        l.Sigin();
        Assert.Equal(AccountPaths.SignUp, Assert.Single(F.Api.Calls).Url);
    }

    /// <summary>
    /// A leading plus survives, while spaces and hyphens are dropped.
    /// </summary>
    [Theory]
    [InlineData("+84 912 345 678", "+84912345678")]
    [InlineData("0912-345-678", "0912345678")]
    public void PhoneIsReducedWhileTyped(string typed, string kept)
    {
        F.Login.OnChangeState(false);
        F.Host.Type(F.Login.txtSigninPhone.Node.Path, typed);
        F.Host.Step();
        Assert.Equal(kept, F.Login.txtSigninPhone.Text);
    }

    [Fact]
    public void SuccessfulSignUpClearsTheFormAndSignsInWithTheNewAccount()
    {
        var l = F.Login;
        l.OnChangeState(false);
        l.txtSiginUserName.Text = "newbie01";
        l.txtSigninPhone.Text = "+84912345678";
        l.txtSiginPasswork.Text = "abc124";
        l.txtSigninRetypePass.Text = "abc124";
        l.Sigin();
        var signup = F.Api.Calls[0];
        // The birthday goes out as the quoted text null, not as a JSON null, and the phone keeps
        // its plus.
        Assert.Equal("""{"UserName":"newbie01","Password":"abc124","Mobile":"+84912345678","birthday":"null","source":"mb"}""", signup.Json);
        signup.Ok(null);
        // The sign-up fields are emptied, but the new name is carried over to the sign-in form,
        // and a second call signs in without another click.
        Assert.All([l.txtSiginUserName, l.txtSigninPhone, l.txtSiginPasswork, l.txtSigninRetypePass], f => Assert.Equal("", f.Text));
        Assert.Equal("newbie01", l.txtUserName.Text);
        Assert.Contains("\"UserName\":\"newbie01\"", F.Api.Calls[1].Json);
    }

    [Fact]
    public void RefusedSignUpShowsTheServerMessageAndNothingWithoutAReply()
    {
        var l = F.Login;
        l.txtSiginUserName.Text = "newbie01";
        l.txtSigninPhone.Text = "0912345678";
        l.txtSiginPasswork.Text = "abc124";
        l.txtSigninRetypePass.Text = "abc124";
        l.Sigin();
        F.Api.Calls[0].Refuse(Nofication.MB_DK_6);
        Assert.Equal(Nofication.MB_DK_6, F.LastToast);
        // The count is remembered because LastToast would still hold the earlier message and could
        // not show that a failure without a reply stays silent.
        var shown = F.ToastCount;
        l.Sigin();
        F.Api.Calls[1].Fail(null);
        Assert.Equal(shown, F.ToastCount);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        // A failed sign-up keeps what was typed, which is also why the second Sigin could send
        // without refilling the form.
        Assert.Equal("newbie01", l.txtSiginUserName.Text);
    }

    [Fact]
    public void KeyboardMovesAlongTheVisibleFormAndReturnSubmitsIt()
    {
        var l = F.Login;
        var h = F.Host;
        h.Click(l.txtUserName.Node);
        h.Press(Key.Tab);
        Assert.True(l.txtPassword.IsFocused);
        h.Press(Key.Tab); // the last field keeps the focus
        Assert.True(l.txtPassword.IsFocused);
        // Ctrl+Z steps back to the previous field, and on the first field it changes nothing.
        h.Press(Key.Z, Key.LeftCtrl);
        Assert.True(l.txtUserName.IsFocused);
        h.Press(Key.Z, Key.LeftCtrl);
        Assert.True(l.txtUserName.IsFocused);

        l.OnChangeState(false);
        // Tab follows the form that is showing: from the phone it goes to the sign-up password,
        // not to a field of the hidden sign-in form.
        h.Click(l.txtSigninPhone.Node);
        h.Press(Key.Tab);
        Assert.True(l.txtSiginPasswork.IsFocused);
        h.Press(Key.Return);
        Assert.Equal(Nofication.MB_DK_17, F.LastToast); // the sign-up checks ran, not the sign-in
        Assert.Empty(F.Api.Calls);
    }

    [Fact]
    public void ReSignInAfterALostSessionOnlyWhenRemembered()
    {
        F.Root.isDisconnect = true;
        // With the flag off the call does nothing and leaves isDisconnect set, so the second
        // attempt below starts from the same state.
        SaveData.Save(KeySave.ALLWAY_LOGIN, "False");
        F.Login.txtUserName.Text = "carol123";
        F.Login.LoginIsDisconnect();
        Assert.Empty(F.Api.Calls);
        SaveData.Save(KeySave.ALLWAY_LOGIN, "True");
        F.Login.LoginIsDisconnect();
        Assert.Single(F.Api.Calls);
        // The mark is cleared as soon as the sign-in is sent; the call has not been answered at
        // this point.
        Assert.False(F.Root.isDisconnect);
    }

    [Fact]
    public void LostSessionReturnsToSignInAndOkSignsInAgain()
    {
        F.SignInToLobby();
        // Saved after the sign-in, in time for the OK button, which signs in again only when the
        // account is remembered.
        SaveData.Save(KeySave.ALLWAY_LOGIN, "True");
        Assert.False(F.Root.Ping.isLock);
        var calls = F.Api.Calls.Count;
        // The fake socket reports the close, and a frame is run before the client's reaction is
        // checked.
        F.Sockets.Last.RaiseClosed();
        F.Host.Step();
        F.Views.Get<LobbyController>(Quorvin.Views.Lobby)!.ClearAction(); // a send without a header
        Assert.Equal(Quorvin.Views.Login, F.Top);
        Assert.True(F.Views.confirm.IsShowing);
        Assert.Null(F.Root.Player);
        Assert.True(F.Root.Ping.isLock);
        // Losing the session must not sign in by itself: the number of calls stays the same until
        // OK is clicked, and then grows by exactly one.
        Assert.Equal(calls, F.Api.Calls.Count);
        F.Host.Click(F.Views.confirm.Ok.Node);
        Assert.Equal(calls + 1, F.Api.Calls.Count);
        // The new request carries the account of the lost session, with nothing typed again.
        Assert.Contains("alice01", F.Api.Calls[^1].Json);
    }

    [Fact]
    public void SupportCallsTheConfiguredNumberAndFacebookIsNotReady()
    {
        F.Login.CallNumber();
        Assert.Equal("tel://" + AccountSettings.Current.SupportPhone, ((RecordingUrlOpener)Quorvin.Platform.UrlOpener).Opened.Single());
        F.Login.Login_Facebook();
        Assert.Equal(LoginController.MsgComingSoon, F.LastToast);
    }

    [Fact]
    public void FanpageAndForumShowOnlyWithTheirAddressesAndOpenThem()
    {
        var path = "UIRoot/" + Quorvin.Views.Login + "/Footer/";
        Assert.False(F.Host.IsShown(path + "btnFanpage"));
        Assert.False(F.Host.IsShown(path + "btnForum"));
        F.Login.GotoFanpage();   // unset: nothing opens
        Assert.Empty(((RecordingUrlOpener)Quorvin.Platform.UrlOpener).Opened);

        AccountSettings.Current.FanpageUrl = "https://fan.example/quorvin";
        AccountSettings.Current.ForumUrl = "https://forum.example/";
        // The addresses were set after the screen had opened, so the buttons must be worked out
        // again before they can be clicked.
        F.Login.ShowLinks();
        F.Host.Click(path + "btnFanpage");
        F.Host.Click(path + "btnForum");
        Assert.Equal(["https://fan.example/quorvin", "https://forum.example/"], ((RecordingUrlOpener)Quorvin.Platform.UrlOpener).Opened);
    }
}
