/*
 * Drives the lobby and area screens from outside: a test signs in through ClientFixture, clicks or
 * calls the screen, plays the server with F.Push, moves the clock with F.Host.Run, then reads the
 * top screen, the last toast and the messages recorded by F.SentOf. xUnit creates the class anew
 * for each test case, so cases share no fixture and Dispose ends the one just used. The area tests
 * depend on the order inside EnterArea: sign in, open area 0 from the lobby, then push the room
 * list that fills the grid.
 */
using Quorvin.Tests.Platform;
using Quorvin.View;

namespace Quorvin.Tests.Lobby;

public sealed class LobbyTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    /// <summary>
    /// Looked up at each use, because the screen exists only after sign-in. It can be read while
    /// another screen lies on top, as the first theory does when character creation has opened.
    /// </summary>
    private LobbyController Lobby => F.Screen<LobbyController>(Quorvin.Views.Lobby);

    /// <summary>
    /// The form opens when the display name occurs inside the user name: "bie" is part of
    /// "newbie01", while "Tuấn" is not. In each case the lobby underneath must still be filled in.
    /// </summary>
    [Theory]
    [InlineData("newbie01", "newbie01", true)]
    [InlineData("newbie01", "bie", true)]   // any part of the user name still counts as not chosen
    [InlineData("newbie01", "Tuấn", false)]
    public void FirstProfileOpensCharacterCreationOnlyForANewAccount(string user, string display, bool opens)
    {
        F.SignInToLobby(new Player { UserName = user, DisplayName = display, FreeChargingCount = 2 });
        Assert.Equal(opens ? Quorvin.Views.TaoNhanVat : Quorvin.Views.Lobby, F.Top);
        Assert.Equal("2", Lobby.txtFreeCoin.Value);
        Assert.Equal($"Chào mừng tài khoản {display} đến với cổng game Quorvin", Lobby.txtTicker.Value);
    }

    [Fact]
    public void WelcomeWaitsAFifthOfASecondAndRunsOncePerSession()
    {
        // Signs in step by step, because SignInToLobby has already let the welcome delay pass when
        // it returns, as the theory above shows.
        F.Login.txtUserName.Text = "newbie01";
        F.Login.Login();
        // Answers the latest API call, here the login, before the profile is pushed.
        F.Api.Calls[^1].Ok("t");
        F.Push(Commands.PLAYER, new Player { UserName = "newbie01", DisplayName = "newbie01" });
        F.Host.Run(0.1f);
        Assert.Equal(Quorvin.Views.Lobby, F.Top);
        // 0.1 + 0.15 = 0.25 seconds have now passed, just over the 0.2 second wait; at 0.1 the
        // lobby was still on top.
        F.Host.Run(0.15f);
        Assert.Equal(Quorvin.Views.TaoNhanVat, F.Top);
        F.Screen<TaoNhanVatController>(Quorvin.Views.TaoNhanVat).Close();
        F.Push(Commands.PLAYER, new Player { UserName = "newbie01", DisplayName = "newbie01" });
        // The second profile still has an unchosen name, so only the once-per-session rule keeps
        // the form shut. Half a second is well past the wait, so a second opening would show here.
        F.Host.Run(0.5f);
        Assert.Equal(Quorvin.Views.Lobby, F.Top);
    }

    [Fact]
    public void FreeCoinsReplaceThePlayerAndAlwaysShowTheMessage()
    {
        F.SignInToLobby();
        Lobby.GetFreeCoin();
        Assert.Single(F.SentOf(Commands.GET_FREE_COIN));
        // The answer carries a whole player, which takes the place of the held one; the free-coin
        // count and the header's coin text must both follow it.
        F.Push(Commands.GET_FREE_COIN, new Player { UserName = "alice01", DisplayName = "Alice", Zen = 1_050_000, FreeChargingCount = 2 }, message: "Bạn nhận được 50,000 Xu");
        Assert.Equal(1_050_000, F.Root.Player!.Zen);
        Assert.Equal("2", Lobby.txtFreeCoin.Value);
        Assert.Equal("1,050,000", Lobby.header.txtCoin!.Value);
        Assert.Equal("Bạn nhận được 50,000 Xu", F.LastToast);
        // A refusal carries no player. The held one must survive the null, the message is still
        // shown, and the waiting overlay must be lifted.
        F.Push(Commands.GET_FREE_COIN, null, success: false, message: "Hết lượt");
        Assert.Equal(1_050_000, F.Root.Player!.Zen);
        Assert.Equal("Hết lượt", F.LastToast);
        Assert.False(F.Views.loadding.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("btnLuatChoi", InfoViews.Rules)]
    [InlineData("btnHoTro", InfoViews.Support)]
    [InlineData("btnNhiemVu", InfoViews.Quest)]
    public void The_lobbys_side_buttons_open_their_screens(string button, string screen)
    {
        F.SignInToLobby();
        // The button is found by its node path under the lobby, so renaming a node breaks this
        // test as well as the screen it opens.
        F.Host.Click(F.Host.Find("UIRoot/UILobby/" + button));
        Assert.Equal(screen, F.Top);
    }

    [Fact]
    public void ScreensNotInThisBuildSayTheyAreComing()
    {
        F.SignInToLobby();
        // Every tile has its screen in this build; take one away to see the tile of a missing screen.
        var missing = LobbyView.Menu[^1];
        // Only the template is removed; the tile stays in the menu, so the click still reaches the
        // lobby, which must answer with a toast and stay on top.
        F.Views.Templates.Unregister(missing.Screen);
        F.Host.Click(F.Host.Find("UIRoot/UILobby/Menu/" + missing.Name));
        Assert.Equal(LobbyController.MsgComingSoon, F.LastToast);
        Assert.Equal(Quorvin.Views.Lobby, F.Top);
        Lobby.ClearAction();
        Assert.Single(F.SentOf(LobbyController.ClearCommand));
    }
}

public sealed class AreaTests : IDisposable
{
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private AreaController Area => F.Screen<AreaController>(Quorvin.Views.Area);

    /// <summary>
    /// Builds a table whose seats fill from index 0, so seated: 2 gives taken, taken, free, free. A
    /// non-null password is what makes a table locked in these tests.
    /// </summary>
    private static Room R(string id, int cost = 5000, string? password = null, bool chick = false, int seated = 0)
    {
        var r = new Room { Id = id, Config = new RoomConfig { Cost = cost, Password = password, RaisingChick = chick } };
        for (var i = 0; i < seated; i++) r.Members[i] = new Member { UserName = "p" + i, Position = i };
        return r;
    }

    /// <summary>
    /// The defaults, level 1 and 1,000,000 Xu, are enough to join a 5,000 table in area 0 but not
    /// to enter the higher areas. Without rooms an empty list is pushed, and the grid then holds
    /// only placeholders.
    /// </summary>
    private void EnterArea(long zen = 1_000_000, int lv = 1, params Room[] rooms)
    {
        F.SignInToLobby(new Player { UserName = "alice01", DisplayName = "Alice", Zen = zen, Lv = lv });
        // Opening the area sends the ROOMS request; the push on the next line plays the server's
        // answer to it.
        F.Screen<LobbyController>(Quorvin.Views.Lobby).OpenArea(0);
        F.Push(Events.ROOMS, rooms.ToList());
    }

    [Fact]
    public void OpeningAsksForAreaZeroAndFillsTheGrid()
    {
        EnterArea(rooms: [R("7", chick: true, seated: 2), R("8", password: "ab")]);
        var ask = F.SentOf(Events.ROOMS).Last();
        Assert.Equal("0", ask.DataText());
        // Two tables are padded with 13 placeholders to 15 cells, and at five cells a row that
        // makes 3 grid items, since an item is a row and not a table.
        Assert.Equal(3, Area.grid.ItemCount);
        var cells = Area.ShownCells().ToList();
        Assert.Equal(15, cells.Count);
        var seven = cells.Single(c => c.room!.Id == "7");
        Assert.True(seven.imgChicken.ActiveSelf);
        Assert.False(seven.imgLock.ActiveSelf);
        Assert.Equal("5K", seven.lblCost.Value);
        Assert.Equal([true, true, false, false], seven.seats.Select(s => s.ActiveSelf));
        Assert.True(cells.Single(c => c.room!.Id == "8").imgLock.ActiveSelf);
        Assert.Equal(13, cells.Count(c => c.room!.Id == "New"));
    }

    /// <summary>
    /// Both limits are inclusive: level 16 with exactly 50,000,000 Xu gets in, one Xu less is
    /// refused, and level 15 is refused however rich the player is.
    /// </summary>
    [Theory]
    [InlineData(16, 50_000_000L, null)]
    [InlineData(16, 49_999_999L, AreaCoin.ZenRefused)]
    [InlineData(15, 90_000_000L, AreaCoin.LevelRefused)]
    public void TopAreaEntry(int lv, long zen, string? refusal)
    {
        EnterArea(zen, lv);
        // Counted before the attempt, so that a refusal can be shown to send no request at all.
        var asks = F.SentOf(Events.ROOMS).Count;
        Area.SelectArea(2);
        if (refusal is null)
        {
            Assert.Equal(2, Area.area);
            Assert.Equal("2", F.SentOf(Events.ROOMS).Last().DataText());
            Assert.Equal(AreaCoin.Description(2), Area.lblDescription.Value);
            Assert.Equal("ui/felt-2", Area.imgBackground.Sprite);
            return;
        }
        Assert.Equal(refusal, F.LastToast);
        Assert.Equal(0, Area.area);
        Assert.Equal(asks, F.SentOf(Events.ROOMS).Count);
        // A refused choice must also put the toggles back, or the marked area would differ from
        // the area whose tables are listed.
        Assert.True(Area.areaToggles[0].IsOn);
        Assert.False(Area.areaToggles[2].IsOn);
    }

    /// <summary>
    /// Both cases hold the same 5,000,000 Xu, so the level alone decides.
    /// </summary>
    [Theory]
    [InlineData(2, AreaCoin.MiddleLevelRefused)]
    [InlineData(11, null)]
    public void MiddleAreaEntryFollowsItsShownLevels(int lv, string? refusal)
    {
        EnterArea(5_000_000, lv);
        var asks = F.SentOf(Events.ROOMS).Count;
        Area.SelectArea(1);
        Assert.Equal(refusal is null ? 1 : 0, Area.area);
        Assert.Equal(refusal is null ? asks + 1 : asks, F.SentOf(Events.ROOMS).Count);
        if (refusal is not null)
        {
            Assert.Equal(refusal, F.LastToast);
            Assert.True(Area.areaToggles[0].IsOn);
        }
    }

    [Fact]
    public void SelectingTheSelectedAreaSendsNothing()
    {
        EnterArea();
        var asks = F.SentOf(Events.ROOMS).Count;
        Area.SelectArea(0);
        // The toggle handler is a second way into the selection and must be just as quiet when its
        // area is already the current one.
        Area.OnAreaToggle(Area.areaToggles[0]);
        Assert.Equal(asks, F.SentOf(Events.ROOMS).Count);
    }

    [Fact]
    public void PushesKeepTheGridCurrent()
    {
        // Fifteen tables fill three rows without placeholders, so the two announced next make 17
        // cells and open a fourth row.
        EnterArea(rooms: Enumerable.Range(1, 15).Select(i => R(i.ToString())).ToArray());
        F.Push(Commands.ROOM_LIST, R("16"));
        F.Push(Commands.ROOM_LIST, R("17"));
        Assert.Equal(4, Area.grid.ItemCount);
        // Replaces the table with the same id in place: "3" stays at index 2 and only its seats
        // differ.
        F.Push(Commands.ROOM_CHANGE_MEMBER, R("3", seated: 3));
        Assert.Equal(3, Area.Model.Shown[2]!.Members.Count(m => m is not null));
        // A removal carries the bare id rather than a room. Back at 15 tables, the fourth row must
        // go.
        F.Push(Commands.ROOM_REMOMVE, "16");
        F.Push(Commands.ROOM_REMOMVE, "17");
        Assert.Equal(3, Area.grid.ItemCount);
    }

    /// <summary>
    /// Each payload is valid JSON of the wrong shape for its code: an object where a list belongs,
    /// an array or a boolean where a room belongs, a number where an id string belongs, or a room
    /// with a field of the wrong type.
    /// </summary>
    public static TheoryData<int, string> Misfits() => new()
    {
        { Events.ROOMS, """{"rooms":[]}""" },
        { Commands.ROOM_LIST, "[\"9\"]" },
        { Commands.ROOM_CHANGE_MEMBER, """{"Id":3,"Members":"full"}""" },
        { Commands.ROOM_REMOMVE, "2" },
        { Commands.ROOM_NEW, """{"Id":["9"]}""" },
        { Commands.ROOM_CHANGE, "true" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_payload_that_does_not_fit_leaves_the_grid_and_releases_the_overlay(int code, string payload)
    {
        EnterArea(rooms: [R("1"), R("2"), R("3")]);
        // Copied into a list now; a lazy query would read the model after the push and compare it
        // with itself.
        var shown = Area.Model.Shown.Select(r => r?.Id).ToList();
        var toasts = F.ToastCount;
        F.Views.Loadding(true);

        // Clone detaches the element from its JsonDocument, so the payload does not depend on that
        // document's lifetime.
        F.Push(code, System.Text.Json.JsonDocument.Parse(payload).RootElement.Clone());

        Assert.Equal(Quorvin.Views.Area, F.Top);
        Assert.Equal(shown, Area.Model.Shown.Select(r => r?.Id));
        Assert.Equal(toasts, F.ToastCount);
        // The overlay is checked only for the codes that the client also sends as requests, where
        // a user may be waiting for the answer. The rest are announcements, and nothing is
        // asserted about the overlay for them.
        if (code is Events.ROOMS or Commands.ROOM_NEW or Commands.ROOM_CHANGE) Assert.False(F.Views.loadding.Node.ActiveSelf);
    }

    [Fact]
    public void SearchFiltersByIdAndClearingShowsAll()
    {
        EnterArea(rooms: [R("112"), R("120"), R("7")]);
        Area.ipSearch.Text = "12";
        Area.Search();
        // A search result is not padded: the two matches are the only cells, without placeholders.
        Assert.Equal(["112", "120"], Area.ShownCells().Select(c => c.room!.Id));
        Area.ipSearch.Text = "";
        Area.Search();
        Assert.Equal(15, Area.ShownCells().Count());
    }

    /// <summary>
    /// The limit is 20 × 5,000 = 100,000 Xu and is inclusive; one Xu less is refused on the client,
    /// before any message is sent.
    /// </summary>
    [Theory]
    [InlineData(100_000L, true)]
    [InlineData(99_999L, false)]
    public void JoiningNeedsTwentyStakes(long zen, bool sent)
    {
        EnterArea(zen, rooms: [R("7")]);
        // Received tables come before the placeholders, so the first cell is table "7".
        Area.CellJoin(Area.ShownCells().First());
        var joins = F.SentOf(Commands.ROOM_CHANGE);
        if (!sent)
        {
            Assert.Empty(joins);
            Assert.Equal(RoomRules.JoinRefused, F.LastToast);
            return;
        }
        // Joining an open table sends no RoomConfig key at all, unlike the password join and the
        // way back to a seat.
        Assert.Equal("""{"RoomId":"7","IsFastJoin":false}""", Utils.ToJson(Assert.Single(joins).Data));
    }

    [Fact]
    public void PlaceholderOpensTheCreateFormWithoutAnyCheck()
    {
        // With no tables the first cell is a placeholder, and joining it means creating one. Even
        // 0 Xu opens the form; the money is checked on Confirm.
        EnterArea(zen: 0);
        Area.CellJoin(Area.ShownCells().First());
        Assert.True(Area.createForm.IsOpen);
        Assert.Equal(AreaCoin.DisplayPrice(0), Area.createForm.drCost.Options);
        Assert.Empty(F.SentOf(Commands.ROOM_CHANGE));
    }

    [Fact]
    public void LockedTableAsksForThePassword()
    {
        EnterArea(rooms: [R("9", password: "xy")]);
        Area.CellJoin(Area.ShownCells().First());
        Assert.True(Area.passView.Node.ActiveSelf);
        Area.passView.Ok();
        Assert.Equal(RoomRules.PasswordEmpty, F.LastToast);
        // An empty password is refused on the client and the panel stays open for another try.
        Assert.True(Area.passView.Node.ActiveSelf);
        // A single character is accepted here, although creating a table needs at least two: the
        // length rule belongs to the create form.
        Area.passView.ipPass.Text = "x";
        Area.passView.Ok();
        Assert.False(Area.passView.Node.ActiveSelf);
        var body = Utils.ToJson(F.SentOf(Commands.ROOM_CHANGE).Single().Data);
        // The config of a password join has Cost 0 rather than the table's 5,000; the password is
        // the value it brings.
        Assert.StartsWith("""{"RoomId":"9","IsFastJoin":false,"RoomConfig":{"Cost":0,""", body);
        Assert.Contains("\"Password\":\"x\"", body);
        Area.CellJoin(Area.ShownCells().First());
        // Opening the panel again must start empty, so the last password typed is not left for the
        // next table.
        Assert.Equal("", Area.passView.ipPass.Text);
    }

    [Fact]
    public void CreateFormChecksGrowsForThePasswordAndSends()
    {
        // 250,000 Xu is exactly 50 × 5,000, so the first stake can be afforded and the next one
        // cannot.
        EnterArea(zen: 250_000);
        var form = Area.createForm;
        Area.OpenCreate();
        // Turning on tgTinhDiem also turns on tgXinChoi, which is why both CalPoint and Approval
        // are true in the message sent below.
        form.tgTinhDiem.IsOn = true;
        Assert.True(form.tgXinChoi.IsOn);
        form.tgRoomPass.IsOn = true;
        // The form grows first and shows the password panel afterwards: at 0.15 seconds the panel
        // is still hidden, at 0.35 the full height is reached and it is visible.
        F.Host.Run(0.15f);
        Assert.False(form.passPanel.ActiveSelf);
        F.Host.Run(0.2f);
        Assert.Equal(PartialCreateRoom.OpenHeight, form.container.Height, 1);
        Assert.True(form.passPanel.ActiveSelf);
        form.ipPassword.Text = "abcdefg";
        form.Confirm();
        Assert.Equal(RoomRules.PasswordLength, F.LastToast);
        form.ipPassword.Text = "abc";
        form.drCost.Value = 1;
        form.Confirm();
        Assert.Equal(RoomRules.CreateRefused, F.LastToast); // 10K needs 500,000
        form.drCost.Value = 0;
        form.Confirm();
        var sent = Utils.ToJson(F.SentOf(Commands.ROOM_NEW).Single().Data);
        Assert.Equal("""{"Cost":5000,"RaisingChick":false,"Lock":false,"Approval":true,"CalPoint":true,"Password":"abc","Area":0,"ChickCoin":0,"BotLevel":2,"Coach":null}""", sent);
        form.tgRoomPass.IsOn = false;
        // Closing runs the other way round: the panel is hidden at once, before the height
        // shrinks, so it is never drawn outside the smaller form.
        Assert.False(form.passPanel.ActiveSelf);
        F.Host.Run(0.35f);
        Assert.Equal(PartialCreateRoom.ClosedHeight, form.container.Height, 1);
    }

    [Fact]
    public void CreatedTableOpensTheTableScreenWithTheRoom()
    {
        EnterArea();
        Area.OpenCreate();
        F.Push(Commands.ROOM_NEW, R("42", seated: 1));
        Assert.Equal(Quorvin.Views.Mb, F.Top);
        Assert.False(Area.createForm.IsOpen);
        // The table view may be either of two types, each with its own Room. Any other screen
        // gives null and fails the id check.
        var room = F.Views.Current switch
        {
            TablePlaceholder p => p.Room,
            MbController t => t.Room,
            _ => null,
        };
        Assert.Equal("42", room?.Id);
    }

    [Fact]
    public void RefusalWithTheSeatedRoomOffersTheWayBack()
    {
        EnterArea();
        var seated = R("31", cost: 10000, chick: true);
        // The refusal carries the table where the player already sits, and that is what turns it
        // into a question instead of a plain message.
        F.Push(Commands.ROOM_NEW, seated, success: false, message: "Bạn đang ở bàn khác");
        Assert.True(F.Views.confirm.IsShowing);
        Assert.Equal(RoomRules.ReturnQuestion("31"), F.Views.confirm.Message.Value);
        F.Host.Click(F.Views.confirm.Ok.Node);
        var body = Utils.ToJson(F.SentOf(Commands.ROOM_CHANGE).Single().Data);
        // The way back sends the config received with the refusal, here Cost 10,000 and
        // RaisingChick true, along with the table's id.
        Assert.Equal("""{"RoomId":"31","IsFastJoin":false,"RoomConfig":{"Cost":10000,"RaisingChick":true,"Lock":false,"Approval":false,"CalPoint":false,"Password":null,"Area":0,"ChickCoin":0,"BotLevel":2,"Coach":null}}""", body);
    }

    [Fact]
    public void FastJoinSendsTheFormAndAnEmptyAnswerFindsNoTable()
    {
        EnterArea();
        Area.OpenQuickJoin();
        Area.quickForm.tgNuoiga.IsOn = true;
        Area.quickForm.Confirm();
        var body = Utils.ToJson(F.SentOf(Commands.ROOM_CHANGE).Single().Data);
        // A fast join names no table: RoomId is empty, IsFastJoin is true, and the form's choices
        // travel in RoomConfig.
        Assert.StartsWith("""{"RoomId":"","IsFastJoin":true,"RoomConfig":{"Cost":5000,"RaisingChick":true""", body);
        // An answer without a room that is not marked as failed means no table matched; the player
        // is told so and stays in the area.
        F.Push(Commands.ROOM_CHANGE, null);
        Assert.Equal(RoomRules.NoTableFound, F.LastToast);
        Assert.Equal(Quorvin.Views.Area, F.Top);
    }

    [Theory]
    [InlineData(1_000_000, true)]
    [InlineData(100_000, true)]     // 20 x the lowest stake: an open table may still take him
    [InlineData(99_999, false)]
    public void PlayNowAsksTheServerForASeatInTheOpenAreaAndOpensTheTableItGives(long zen, bool asks)
    {
        F.SignInToLobby(new Player { UserName = "alice01", DisplayName = "Alice", Zen = zen, Lv = 1 });
        F.Host.Click("UIRoot/" + Quorvin.Views.Lobby + "/btnPlay");
        Assert.Equal(Quorvin.Views.Area, F.Top);
        Assert.Equal(0, Area.area);
        var asked = F.SentOf(Commands.ROOM_CHANGE);
        if (!asks)
        {
            // The area screen opens in either case; only the request for a seat is held back.
            Assert.Empty(asked);
            Assert.Equal(RoomRules.JoinRefused, F.LastToast);
            return;
        }
        Assert.StartsWith("""{"RoomId":"","IsFastJoin":true,"RoomConfig":{"Cost":5000,"RaisingChick":false,"Lock":false,"Approval":false,"CalPoint":false,"Password":null,"Area":0""",
            Utils.ToJson(Assert.Single(asked).Data));
        F.Push(Commands.ROOM_CHANGE, R("12", seated: 1));
        Assert.Equal(Quorvin.Views.Mb, F.Top);
    }

    [Fact]
    public void LeavingTellsTheServerAndKeepsOtherListeners()
    {
        EnterArea();
        // Taken while the area is open, so the count includes the area's own listener as well as
        // the one that must outlive it.
        var before = F.Root.Net.ListenerCount(Commands.ROOM_CHANGE);
        Area.Leave();
        Assert.Single(F.SentOf(Commands.LEAVE_ROOM));
        Assert.Equal(Quorvin.Views.Lobby, F.Top);
        // Leaving returns to the lobby already on the stack; a second copy pushed on top would
        // fail here.
        Assert.Single(F.Views.Stack, s => s.VName == Quorvin.Views.Lobby);
        Assert.Null(F.Views.Get<AreaController>(Quorvin.Views.Area));
        Assert.Equal(before - 1, F.Root.Net.ListenerCount(Commands.ROOM_CHANGE)); // the root's own stays
        Assert.Equal(0, F.Root.Net.ListenerCount(Events.ROOMS));
    }
}
