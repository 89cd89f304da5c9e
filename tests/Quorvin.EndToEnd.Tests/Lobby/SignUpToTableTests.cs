/*
 * Takes a new player through the client's real screens against an in-process server: sign-up,
 * character creation, and a table either created by form or reached with the lobby's play button.
 * A refused sign-in is covered as well. Each test starts its own game, so user names and tables do
 * not carry over. Actions return before the server has answered, so RunUntil waits for the
 * resulting screen or state before anything is asserted.
 */
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Lobby;

public sealed class SignUpToTableTests
{
    [Fact]
    public async Task NewPlayerSignsUpCreatesACharacterAndOpensATable()
    {
        await using var game = await InProcessGame.StartAsync();
        Assert.Equal(Views.Login, game.Top);

        var login = game.Views.Get<LoginController>(Views.Login)!;
        // Switches the screen from signing in to signing up, whose fields are filled next.
        login.OnChangeState(false);
        login.txtSiginUserName.Text = "tester01";
        login.txtSigninPhone.Text = "0912345678";
        login.txtSiginPasswork.Text = "abc124";
        login.txtSigninRetypePass.Text = "abc124";
        login.Sigin();

        // Sign-up, sign-in, the session's first envelopes, then the welcome asks a new account for its character.
        game.RunUntil(() => game.Top == Views.TaoNhanVat, "character creation");
        Assert.Equal("tester01", game.Client.Root.Player!.UserName);
        Assert.Equal("tester01", SaveData.GetData(KeySave.USERNAME_SAVE));

        var character = game.Views.Get<TaoNhanVatController>(Views.TaoNhanVat)!;
        character.ipDisplayName.Text = "Người Thử";
        // The drop-down holds an index and not a year: counting from 1945 as 0, the year 1990 is
        // entry 45.
        character.drNam.Value = 1990 - 1945;
        character.SendData();
        game.RunUntil(() => game.Top == Views.Lobby, "the lobby after character creation");
        Assert.Equal("Người Thử", game.Client.Root.Player!.DisplayName);

        Room? created = null;
        // Registered before the table is requested so that the reply cannot be missed. A refusal
        // leaves the variable null, which the assertion below catches.
        game.Client.Root.Net.AddListener(Commands.ROOM_NEW, m => { if (m.Success) created = m.To<Room>(); });
        game.Views.Get<LobbyController>(Views.Lobby)!.OpenArea(0);
        var area = game.Views.Get<AreaController>(Views.Area)!;
        game.RunUntil(() => area.Model.mListItemTotalCount >= RoomListModel.MinCells, "the room list of area 0");

        area.OpenCreate();
        area.createForm.tgNuoiga.IsOn = true;
        area.createForm.Confirm();
        game.RunUntil(() => game.Top == Views.Mb, "the table screen");

        Assert.NotNull(created);
        Assert.False(string.IsNullOrEmpty(created!.Id));
        // The test sets only the toggle on the form, so 5000 is the cost the form sends when left
        // alone.
        Assert.Equal(5000, created.Config.Cost);
        Assert.True(created.Config.RaisingChick);
        Assert.Equal("tester01", created.Owner);
        Assert.Contains(created.Members, m => m?.UserName == "tester01");
        // The table view may be either of two classes. Anything else gives null, which cannot
        // equal the created room's id, already checked to be non-empty.
        var shown = game.Views.Current switch
        {
            TablePlaceholder p => p.Room,
            MbController t => t.Room,
            _ => null,
        };
        Assert.Equal(created.Id, shown?.Id);
    }

    [Fact]
    public async Task OnAFreshServerThePlayButtonSeatsTheNewcomerAtATableOfHisOwnThatBotsFill()
    {
        // A short delay lets the bots take the empty seats soon after the table opens.
        await using var game = await InProcessGame.StartAsync(o => o.BotDelay = TimeSpan.FromSeconds(0.2));
        game.SignUpToLobby("newbie77", "Người Mới");
        game.Host.Click("UIRoot/" + Views.Lobby + "/btnPlay");
        game.RunUntil(() => game.Top == Views.Mb, "the table screen");
        var table = (MbController)game.Views.Current!;
        Assert.Equal("newbie77", table.Room.Owner);
        Assert.True(table.IsMember());
        Assert.Equal(5000, table.Room.Config.Cost);
        // An empty seat is a null member, so this waits for a full table and makes the
        // dereferences in the next check valid.
        game.RunUntil(() => table.Room.Members.All(m => m is not null), "the bots in the empty seats");
        Assert.All(table.Room.Members.Where(m => m!.UserName != "newbie77"), m => Assert.True(m!.Details.IsBot));
        Assert.True(table.Wait.StartButton.Node.ActiveInHierarchy);
    }

    [Fact]
    public async Task WrongPasswordIsRefusedWithTheServerMessage()
    {
        await using var game = await InProcessGame.StartAsync();
        var login = game.Views.Get<LoginController>(Views.Login)!;
        login.txtUserName.Text = "nobody01";
        login.txtPassword.Text = "whatever1";
        login.Login();
        // A refusal changes no screen, so the closing of the loading indicator is the sign that
        // the answer has come.
        game.RunUntil(() => !game.Views.loadding.Node.ActiveSelf, "the refusal");
        Assert.Equal(Views.Login, game.Top);
        // Only the presence of a message is checked, not its wording.
        Assert.False(string.IsNullOrEmpty(game.Client.Ui.Toasts.curentmsg));
    }
}
