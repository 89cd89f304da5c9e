/*
 * Drives the settings, profile and friend profile screens through a started ClientFixture. A test
 * signs in, opens a screen by clicking or by loading it, and then checks its nodes, the toast, the
 * saved data and the messages sent. A request and its answer share a command code: SentOf lists
 * what the client sent under that code, and Push plays the server's reply to it. Sign-in comes
 * first, because the screens show the signed-in player and opening them may already send requests.
 */
using System.Text.Json;
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.View;

namespace Quorvin.Tests.Profile;

public sealed class SettingsTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    /// <summary>
    /// Looked up at each use, so it can be named here before a test has opened the screen.
    /// </summary>
    private SettingController Settings => F.Screen<SettingController>(Quorvin.Views.Setting);

    [Fact]
    public void From_the_lobby_only_sound_is_offered_and_it_writes_the_preference()
    {
        F.SignInToLobby();
        F.Host.Click(F.Host.Find("UIRoot/UILobby/TopBar/btnSetting"));
        Assert.Equal(Quorvin.Views.Setting, F.Top);
        // Opened from the lobby, the screen hides the invitation toggle and uses the small body;
        // the next test loads it with true and gets the toggle and the large body.
        Assert.False(Settings.tgInvite.Node.ActiveSelf);
        Assert.Equal(SettingController.SmallBody, Settings.content.Size);
        Assert.True(Settings.tgSound.IsOn);
        F.Host.Click(F.Host.Find("UIRoot/UISetting/content/tgSound"));
        Assert.False(SoundSettings.SoundOption);
        // The setting is stored as the integer -1, and reading it as text gives "-1".
        Assert.Equal("-1", Quorvin.Platform.Preferences.GetString("SOUND"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void From_a_room_list_the_invitation_toggle_shows_the_setting_and_asks_the_server_to_flip_it(bool allow)
    {
        F.SignInToLobby(new Player { UserName = "alice01", DisplayName = "Alice", AllowInvitePlay = allow });
        F.Views.Load(Quorvin.Views.Setting, true, null);
        Assert.True(Settings.tgInvite.Node.ActiveSelf);
        Assert.Equal(SettingController.LargeBody, Settings.content.Size);
        Assert.Equal(allow, Settings.tgInvite.IsOn);
        F.Host.Click(F.Host.Find("UIRoot/UISetting/content/tgInvite"));
        var sent = Assert.Single(F.SentOf(Commands.PLAYER_TOGGLE_INVITE));
        // The request carries no value, since it asks for a flip; the new state comes back in the
        // answer. Starting from true, the pushed false ends up in the player.
        Assert.Null(sent.Data);
        // The loading overlay covers the time between the request and its answer, and the answer
        // must take it away again.
        Assert.True(F.Views.loadding.Node.ActiveSelf);
        F.Push(Commands.PLAYER_TOGGLE_INVITE, !allow);
        Assert.Equal(!allow, F.Root.Player!.AllowInvitePlay);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sign_out_asks_first_and_only_ok_ends_the_session(bool ok)
    {
        F.SignInToLobby();
        F.Views.Load(Quorvin.Views.Setting);
        F.Host.Click(F.Host.Find("UIRoot/UISetting/content/btnLogOut"));
        Assert.Equal(SettingController.MsgLogOut, F.Views.confirm.Node.Find("Panel/Message")!.GetComponent<Quorvin.Ui.Text>()!.Value);
        F.Host.Click(F.Host.Find(ok ? "Overlay/Confirm/Panel/btnOk" : "Overlay/Confirm/Panel/btnCancel"));
        if (ok)
        {
            Assert.Equal(Quorvin.Views.Login, F.Top);
            // The login screen is alone on the stack, so no lobby or settings screen is left
            // beneath it.
            Assert.Single(F.Views.Stack);
            Assert.Null(F.Root.Player);
            Assert.True(F.Root.IsLogOut);
            Assert.Null(NetManager.Instance._header);
        }
        else
        {
            Assert.Equal(Quorvin.Views.Setting, F.Top);
            Assert.NotNull(F.Root.Player);
        }
    }
}

public sealed class ProfileTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private ProfileController Profile => F.Screen<ProfileController>(Quorvin.Views.Profile);
    /// <summary>
    /// The cast holds as long as the profile view is the information tab.
    /// </summary>
    private InfoTab Info => (InfoTab)Profile.profileView;

    /// <summary>
    /// Builds a new player on each call, so a test may change its fields freely. The amounts are
    /// large enough to show the grouping: 1234567 is displayed as "1,234,567".
    /// </summary>
    private static Player Alice(int vip = 0) => new()
    {
        _id = 42, UserName = "alice01", DisplayName = "Alice", Zen = 1_234_567, Lv = 7, VipLevel = vip, VipPoint = 1500,
        LastIp = "10.0.0.9",
    };

    /// <summary>
    /// Opens the profile the way a user does, through the lobby header. This already sends one
    /// statistics request, which the tests that count messages have to include.
    /// </summary>
    private void OpenProfile(Player? p = null)
    {
        F.SignInToLobby(p ?? Alice());
        F.Host.Click(F.Host.Find("UIRoot/UILobby/TopBar/Header"));
        Assert.Equal(Quorvin.Views.Profile, F.Top);
    }

    [Fact]
    public void The_information_tab_shows_the_player_and_asks_for_the_statistics()
    {
        OpenProfile();
        Assert.Equal("Alice", Info.mName.Value);
        Assert.Equal("42", Info.mId.Value);
        Assert.Equal("1,234,567", Info.mXu.Value);
        Assert.Equal("7", Info.mLevel.Value);
        Assert.Equal("1,500", Info.mPoinVip.Value);
        Assert.Equal("Địa chỉ IP: 10.0.0.9", Info.IPGames.Value);
        // The request for one's own statistics has no data; the friend profile sends a user name
        // under the same command.
        var ask = Assert.Single(F.SentOf(Commands.PLAYER_INFO_BATTLE));
        Assert.Null(ask.Data);

        // Each figure is different, so a value shown in the wrong label would be noticed.
        F.Push(Commands.PLAYER_INFO_BATTLE, new SpecialRequestResult { BatGa = 2, TPS = 1, TQCG = 3, ThanBinh = 4, GameCount = 55 });
        Assert.Equal("2 lần", Info.txtBatGa.Value);
        Assert.Equal("1 lần", Info.txtTPS.Value);
        Assert.Equal("3 lần", Info.txtTuQuy.Value);
        Assert.Equal("4 lần", Info.txtThanBinh.Value);
        Assert.Equal(" 55 ván", Info.tsv.Value);

        // A failed answer shows its message and leaves the earlier figures in place.
        F.Push(Commands.PLAYER_INFO_BATTLE, null, success: false, message: "Lỗi thống kê");
        Assert.Equal("Lỗi thống kê", F.LastToast);
        Assert.Equal("2 lần", Info.txtBatGa.Value);
    }

    [Fact]
    public void A_hidden_tab_stops_listening_and_showing_it_again_asks_again()
    {
        OpenProfile();
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/Tabs/tgtNganHang"));
        Assert.False(Info.Node.ActiveSelf);
        Assert.Single(F.SentOf(Commands.NH_LOG_GIAODICH));   // the bank tab opens on its history
        // This answer arrives while the information tab is hidden, and its figure must not reach
        // the labels.
        F.Push(Commands.PLAYER_INFO_BATTLE, new SpecialRequestResult { BatGa = 9 });
        Assert.NotEqual("9 lần", Info.txtBatGa.Value);
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/Tabs/tgtThongtin"));
        Assert.True(Info.Node.ActiveSelf);
        // One request came from opening the profile and one from returning to the tab.
        Assert.Equal(2, F.SentOf(Commands.PLAYER_INFO_BATTLE).Count);
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/Tabs/tgtThongtin"));   // the tab already shown: nothing more
        Assert.Equal(2, F.SentOf(Commands.PLAYER_INFO_BATTLE).Count);
    }

    [Fact]
    public void The_history_tab_is_the_history_list_and_asks_for_the_first_page()
    {
        // The folder holds just the history picture, so the information tab falls back to the
        // default background while the history tab finds its own. It is set before the profile
        // opens, because opening already picks a background.
        ClientScope.Current.Platform.Assets = new MemoryAssetFolder().Add(LichsuTab.imgLicSu + ".png", [1]);
        OpenProfile();
        Assert.Equal(ProfileController.DefaultBackground, Profile.backgrounds.Sprite);   // the information tab's picture is not in this build
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/Tabs/tgtLichSuDau"));
        Assert.IsType<LichsuTab>(Profile.lichsuTab);
        Assert.True(((LichsuTab)Profile.lichsuTab).Node.ActiveSelf);
        Assert.False(Info.Node.ActiveSelf);
        Assert.Single(F.SentOf(Commands.NH_LICHSU_DAU));
        Assert.Equal(LichsuTab.imgLicSu, Profile.backgrounds.Sprite);
    }

    /// <summary>
    /// The tens digit of the level is the tier and the ones digit the step within it. Level 13 is
    /// step 3 of the first tier and gets badge 3; level 21 starts the second tier and gets the next
    /// one, 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(11, 1)]    // bronze 1
    [InlineData(13, 3)]
    [InlineData(21, 4)]    // silver 1
    [InlineData(35, 11)]   // gold 5
    [InlineData(45, 12)]   // diamond
    public void The_vip_badge_follows_tier_and_level(int vipLevel, int badge)
    {
        OpenProfile(Alice(vipLevel));
        Assert.Equal(badge, Info.VipImgs.Index);
    }

    [Theory]
    [InlineData(14)]   // bronze 4 has no badge
    [InlineData(36)]   // gold 6 likewise
    public void Levels_without_a_badge_keep_the_one_shown(int vipLevel)
    {
        // Starts at level 11, which shows badge 1, and then changes the level and refills the tab.
        // The index must still be 1, neither cleared nor moved to a neighbouring badge.
        OpenProfile(Alice(11));
        F.Root.Player!.VipLevel = vipLevel;
        Info.InitData(null);
        Assert.Equal(1, Info.VipImgs.Index);
    }

    /// <summary>
    /// Each row holds the old password, the new one, its repetition and the expected toast, where
    /// null means the form is sent. Some rows break more than one rule and so fix the order:
    /// "aaaaaaa" with "bbbbbbb" fails both the repeated character check and the comparison, and the
    /// former must win. Five characters are too short and 26 too long.
    /// </summary>
    public static TheoryData<string, string, string, string?> PasswordChecks => new()
    {
        { "", "abc123x", "abc123x", ProfileController.MsgOldEmpty },
        { "old111x", "", "", ProfileController.MsgNewEmpty },
        { "old111x", "aaaaaaa", "bbbbbbb", Nofication.MB_DK_11 },       // repeated character comes before the retype check
        { "old111x", "abc123x", "abc123", ProfileController.MsgRetype }, // differs by a trailing character
        { "old111x", "123456", "123456", Nofication.MB_DK_10 },
        { "old111x", "abc12", "abc12", ProfileController.MsgLength },
        { "old111x", new string('a', 25) + "b", new string('a', 25) + "b", ProfileController.MsgLength },
        { "old111x", "abc123x", "abc123x", null },
    };

    [Theory]
    [MemberData(nameof(PasswordChecks))]
    public void Change_password_checks_run_in_order_and_only_a_passing_form_is_sent(string old, string pass, string retype, string? toast)
    {
        OpenProfile();
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/TopBar/btnChangePass"));
        Assert.True(Profile.ChangePass.ActiveSelf);
        // The backdrop cannot be clicked while the password form is open.
        Assert.False(Profile.blank.Interactable);
        Profile.ipOldPass.Text = old;
        Profile.ipNewPass.Text = pass;
        Profile.ipRetypePass.Text = retype;
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/ChangePass/Card/btnOk"));
        var sent = F.SentOf(Commands.PLAYER_CHANGE_PASSS);
        if (toast is not null)
        {
            // A form that fails a check is answered on the client, and no request goes out.
            Assert.Equal(toast, F.LastToast);
            Assert.Empty(sent);
            return;
        }
        var body = Assert.Single(sent).Json();
        Assert.Equal(old, body.GetProperty("OldPassword").GetString());
        Assert.Equal(pass, body.GetProperty("Password").GetString());
        // The repetition is sent too, not just compared on the client.
        Assert.Equal(retype, body.GetProperty("RetypePassword").GetString());
        Assert.True(F.Views.loadding.Node.ActiveSelf);
    }

    [Fact]
    public void A_refused_change_is_toasted_and_an_accepted_one_signs_out()
    {
        OpenProfile();
        // Opens the password form directly, without the click on its button.
        Profile.ChangeP();
        F.Push(Commands.PLAYER_CHANGE_PASSS, null, success: false, message: "Mật khẩu hiện tại không đúng!");
        Assert.Equal("Mật khẩu hiện tại không đúng!", F.LastToast);
        Assert.Equal(Quorvin.Views.Profile, F.Top);
        // After a refusal the form stays open, so the player can try again.
        Assert.True(Profile.ChangePass.ActiveSelf);

        // The success argument is left out here and the answer counts as accepted. An accepted
        // change ends the session, as its message asks for a new sign-in.
        F.Push(Commands.PLAYER_CHANGE_PASSS, null, message: "Đổi mật khẩu thành công, vui lòng đăng nhập lại!");
        Assert.Equal("Đổi mật khẩu thành công, vui lòng đăng nhập lại!", F.LastToast);
        Assert.Equal(Quorvin.Views.Login, F.Top);
        Assert.Null(F.Root.Player);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_player_without_a_picture_has_one_portrait_of_the_chosen_sex_on_header_and_profile(int sex)
    {
        var p = Alice();
        p.Sex = sex;
        F.SignInToLobby(p);
        // The header component is looked for under the Header node first and then under the whole
        // top bar.
        var header = F.Host.Find("UIRoot/UILobby/TopBar/Header").GetComponentInChildren<EHeader>()
                     ?? F.Host.Find("UIRoot/UILobby/TopBar").GetComponentInChildren<EHeader>()!;
        // The expected portrait comes from the same function the client can use, so the test shows
        // that header and profile agree on name and sex, not which picture it is.
        var expected = BundleManager.Portrait("alice01", sex);
        Assert.Equal(expected, header.imgAvatar!.Sprite);
        F.Host.Click(F.Host.Find("UIRoot/UILobby/TopBar/Header"));
        Assert.Equal(expected, Info.avartar.Sprite);
    }

    [Fact]
    public void After_an_accepted_change_the_old_password_is_neither_typed_nor_saved()
    {
        OpenProfile();
        // Signing in has saved the password. Checking that first gives the empty text at the end
        // its meaning.
        Assert.Equal("secret99", SaveData.GetData(KeySave.PASSWORK_SAVE));
        Profile.ChangeP();
        F.Push(Commands.PLAYER_CHANGE_PASSS, null, message: "Đổi mật khẩu thành công, vui lòng đăng nhập lại!");
        Assert.Equal(Quorvin.Views.Login, F.Top);
        Assert.Equal("alice01", F.Login.txtUserName.Text);
        // The user name stays filled in, but the password is gone from the input and from storage;
        // the old one would no longer open the account.
        Assert.Equal("", F.Login.txtPassword.Text);
        Assert.Equal("", SaveData.GetData(KeySave.PASSWORK_SAVE));
    }

    [Fact]
    public void Tab_walks_the_password_inputs_and_cancel_gives_the_backdrop_back()
    {
        OpenProfile();
        Profile.ChangeP();
        Assert.True(Profile.ipOldPass.IsFocused);
        F.Host.Press(Quorvin.Ui.Key.Tab);
        Assert.True(Profile.ipNewPass.IsFocused);
        F.Host.Press(Quorvin.Ui.Key.Tab);
        // The focus is already on the last input after the previous key, and this extra Tab must
        // leave it there instead of wrapping round to the first.
        F.Host.Press(Quorvin.Ui.Key.Tab);
        Assert.True(Profile.ipRetypePass.IsFocused);
        // Z with the left Ctrl key walks one input back.
        F.Host.Press(Quorvin.Ui.Key.Z, Quorvin.Ui.Key.LeftCtrl);
        Assert.True(Profile.ipNewPass.IsFocused);
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/ChangePass/Card/btnCancel"));
        Assert.False(Profile.ChangePass.ActiveSelf);
        // Closing the form has to enable the backdrop again, or it would stay dead after a cancel.
        Assert.True(Profile.blank.Interactable);
    }

    [Fact]
    public void The_sign_out_panel_cancels_or_signs_out()
    {
        OpenProfile();
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/TopBar/btnLogOut"));
        // The profile asks through a panel of its own, while the settings screen uses the shared
        // confirm dialog. Cancelling closes the panel, so it is opened a second time before OK can
        // be clicked.
        Assert.True(Profile.LogOutCofirm.ActiveSelf);
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/LogOutCofirm/Card/btnCancel"));
        Assert.False(Profile.LogOutCofirm.ActiveSelf);
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/TopBar/btnLogOut"));
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/LogOutCofirm/Card/btnOk"));
        Assert.Equal(Quorvin.Views.Login, F.Top);
        Assert.True(F.Root.IsLogOut);
    }

    [Fact]
    public void A_built_in_avatar_is_sent_whole_and_the_quoted_reply_becomes_the_address()
    {
        // A real picture is needed, since bytes that do not load as an image are not sent.
        var png = File.ReadAllBytes(Path.Combine(RepoAssets(), "avatars", "avatar-2.png"));
        ClientScope.Current.Platform.Assets = new MemoryAssetFolder().Add("avatars/avatar-2.png", png);
        OpenProfile();
        Info.UpLoadAvartar();
        Assert.True(Info.AvatarPicker.ActiveSelf);
        F.Host.Click(F.Host.Find("UIRoot/UIProfile/Content/Info/AvatarPicker/Card/Avatar2"));
        Assert.False(Info.AvatarPicker.ActiveSelf);
        var sent = Assert.Single(F.SentOf(Commands.PLAYER_UPLOAD_AVRATAR));
        // The message text is the base64 form of the file. Decoding it gives back the same bytes,
        // so the picture is neither scaled nor encoded again.
        Assert.Equal(png, Convert.FromBase64String(sent.DataText()!));
        Assert.True(F.Views.loadding.Node.ActiveSelf);

        // The reply text carries its own quotation marks, and they must be gone from the address
        // stored in the player.
        F.Push(Commands.PLAYER_UPLOAD_AVRATAR, "\"http://127.0.0.1:5555/api/public/avatar/42-ab.png\"");
        Assert.Equal("http://127.0.0.1:5555/api/public/avatar/42-ab.png", F.Root.Player!.Avatar);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
    }

    [Fact]
    public void A_picture_that_cannot_be_loaded_is_only_logged()
    {
        // Covers two failures: avatar-1 exists, but its three bytes are not a picture, and
        // avatar-5 is not in the folder at all. Both leave a log line and send nothing.
        ClientScope.Current.Platform.Assets = new MemoryAssetFolder().Add("avatars/avatar-1.png", [1, 2, 3]);
        OpenProfile();
        using var log = Logged.Capture();
        Info.Picked("avatars/avatar-1");
        Info.Picked("avatars/avatar-5");
        Assert.Empty(F.SentOf(Commands.PLAYER_UPLOAD_AVRATAR));
        Assert.True(log.Contains("Couldn't load texture from avatars/avatar-1"));
        Assert.True(log.Contains("Couldn't load texture from avatars/avatar-5"));
    }

    [Fact]
    public void The_moderator_tools_show_only_for_a_moderator()
    {
        var mod = Alice();
        mod.IsMod = true;
        OpenProfile(mod);
        Assert.True(Profile.toolMod.Node.ActiveSelf);
        Profile.Close();
        // The flag changes between two openings of the screen, so the tools must be shown or
        // hidden anew on each opening and not once when the screen is built.
        F.Root.Player!.IsMod = false;
        F.Views.Load(Quorvin.Views.Profile);
        Assert.False(Profile.toolMod.Node.ActiveSelf);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root until it meets a folder
    /// containing assets/avatars, and returns that assets path. This keeps it independent of the
    /// build output's depth. Past the root the parent is null, the loop ends and the method throws.
    /// </summary>
    internal static string RepoAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "avatars"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets");
    }
}

public sealed class FriendProfileTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private FriendProfileController Friend => F.Screen<FriendProfileController>(Quorvin.Views.ProfileFriend);

    /// <summary>
    /// The relation goes into IsFriend and decides the friend button: 0 offers to add, 2 offers to
    /// cancel, and 1 hides it.
    /// </summary>
    private static Player Bob(int relation) => new()
    {
        _id = 7, UserName = "bob77", DisplayName = "Bob", Zen = 2_000, Lv = 3, LastIp = "1.2.3.4", IsFriend = relation,
    };

    [Fact]
    public void The_profile_answer_opens_the_other_player_and_asks_for_his_statistics()
    {
        F.SignInToLobby();
        // The pushed answer opens the screen by itself; nothing is clicked or loaded beforehand.
        F.Push(Commands.PLAYER_PROFILE_FRIEND, Bob(0));
        Assert.Equal(Quorvin.Views.ProfileFriend, F.Top);
        Assert.Equal("Bob", Friend.lblDisplayName.Value);
        Assert.Equal("7", Friend.lblId.Value);
        Assert.Equal("2,000", Friend.lblCoin.Value);
        Assert.Equal("Địa chỉ IP:1.2.3.4", Friend.lblIpAddress.Value);
        // The game count shows 0 until the statistics arrive.
        Assert.Equal("0", Friend.lblGameCount.Value);
        // The request names the other player, so the server does not answer with the statistics of
        // the one signed in.
        Assert.Equal("bob77", Assert.Single(F.SentOf(Commands.PLAYER_INFO_BATTLE)).DataText());

        F.Push(Commands.PLAYER_INFO_BATTLE, new SpecialRequestResult { BatGa = 1, ThanBinh = 2, TPS = 3, TQCG = 4, GameCount = 50 });
        Assert.Equal("50", Friend.lblGameCount.Value);
        Assert.Equal("4", Friend.lblTuQuyChiGiua.Value);
        Assert.NotNull(Friend.currentInfo);
    }

    [Fact]
    public void Reopened_from_the_cache_it_shows_the_next_player()
    {
        F.SignInToLobby();
        F.Push(Commands.PLAYER_PROFILE_FRIEND, Bob(0));
        F.Push(Commands.PLAYER_INFO_BATTLE, new SpecialRequestResult { GameCount = 3 });
        Assert.NotNull(Friend.currentInfo);
        Friend.Close();
        // Closing drops the statistics, so the next player does not start with Bob's figures.
        Assert.Null(Friend.currentInfo);
        var carol = Bob(1);
        carol.DisplayName = "Carol";
        carol.UserName = "carol9";
        F.Push(Commands.PLAYER_PROFILE_FRIEND, carol);
        Assert.Equal("Carol", Friend.lblDisplayName.Value);
        Assert.False(Friend.btnInvite.Node.ActiveSelf);
        // Bob's request is in the list as well, so the last entry is the one that must name Carol.
        Assert.Equal("carol9", F.SentOf(Commands.PLAYER_INFO_BATTLE)[^1].DataText());
    }

    [Theory]
    [InlineData(0, true, FriendProfileController.AddFriend)]
    [InlineData(2, true, FriendProfileController.CancelFriend)]
    [InlineData(1, false, null)]
    public void The_friend_button_follows_the_relation(int relation, bool shown, string? label)
    {
        F.SignInToLobby();
        F.Push(Commands.PLAYER_PROFILE_FRIEND, Bob(relation));
        Assert.Equal(shown, Friend.btnInvite.Node.ActiveSelf);
        if (label is not null) Assert.Equal(label, Friend.btnInvite.Node.Find("Text")!.GetComponent<Quorvin.Ui.Text>()!.Value);
    }

    [Fact]
    public void A_friend_request_is_sent_and_flips_the_button_when_friends_exist_and_says_coming_otherwise()
    {
        F.SignInToLobby();
        F.Push(Commands.PLAYER_PROFILE_FRIEND, Bob(0));
        // Replaces the check that tells whether friends are available. With false, the button just
        // shows the "coming soon" toast.
        Friend.FriendsAvailable = _ => false;
        try
        {
            Friend.InvitFriend();
            Assert.Equal(LobbyController.MsgComingSoon, F.LastToast);
            Assert.Empty(F.SentOf(Commands.FRIEND_ADD_MESSAGE));

            Friend.FriendsAvailable = _ => true;
            Friend.InvitFriend();
            var body = Assert.Single(F.SentOf(Commands.FRIEND_ADD_MESSAGE)).Json();
            // Type 0 asks to add and type 1 to cancel. The id is the other player's, taken from
            // the profile shown.
            Assert.Equal(0, body.GetProperty("type").GetInt32());
            Assert.Equal(7, body.GetProperty("idTarget").GetInt32());
            // An answer without data is enough to turn the button into a cancel button, and the
            // next press therefore sends type 1.
            F.Push(Commands.FRIEND_ADD_MESSAGE, null);
            Assert.Equal(FriendProfileController.CancelFriend, Friend.btnInvite.Node.Find("Text")!.GetComponent<Quorvin.Ui.Text>()!.Value);
            Friend.InvitFriend();
            Assert.Equal(1, F.SentOf(Commands.FRIEND_ADD_MESSAGE)[^1].Json().GetProperty("type").GetInt32());
        }
        finally
        {
            // Puts the check back to true even when an assertion above has failed.
            Friend.FriendsAvailable = _ => true;
        }
    }
}

internal static class MsgJson
{
    /// <summary>
    /// Unboxes the data of a sent message as JSON. It throws when the message has no data or holds
    /// another type, so tests use it on requests that must have a body.
    /// </summary>
    public static JsonElement Json(this SocketMsg m) => (JsonElement)m.Data!;
}
