/*
 * Takes a new player through the friends and mail screens by clicking their nodes, with a
 * WireClient as the other person. The request must be on the server before the friends window is
 * opened, and each click is followed by a RunUntil that waits for its effect. The second half
 * collects the welcome reward and compares the client's balance with the one in storage.
 */
using Quorvin.EndToEnd.Tests.Server;
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Social;

public sealed class FriendsMailEndToEndTests
{
    [Fact]
    public async Task A_newcomer_accepts_a_friend_request_from_the_screen_and_collects_the_welcome_reward_once()
    {
        await using var game = await InProcessGame.StartAsync();
        game.SignUpToLobby("newcomer01", "Người Mới");
        var me = game.Client.Root.Player!;
        var mailBadge = game.Host.Find("UIRoot/UILobby/Menu/btnMail/StatusBadge").GetComponent<NoficationMail>()!;
        game.RunUntil(() => mailBadge.badge!.ActiveSelf, "the welcome mail's badge");

        // Another player asks; the newcomer hears it on the announcement line.
        using var http = new HttpClient();
        await using var other = await WireClient.SignUpAsync(game.Server, http, WireClient.NewName("ban"));
        // WireClient knows only its name, so the id that the friend row is checked against comes
        // from the PLAYER frame.
        var otherId = (await other.WaitForAsync(Commands.PLAYER)).To<Player>()!._id;
        Assert.True((await other.AskAsync(Commands.FRIEND_ADD_MESSAGE, new { type = 0, idTarget = me._id })).Success);
        game.RunUntil(() => game.Client.Ticker.textnofi.Value == other.UserName + " muốn kết bạn với bạn", "the announcement");

        game.Host.Click(game.Host.Find("UIRoot/UILobby/Menu/btnBanBe"));
        var friends = game.Views.Get<FriendController>(FriendController.Name)!;
        game.RunUntil(() => !game.Views.loadding.Node.ActiveSelf, "the friends list");
        // The window opens on the list of friends, which is still empty; the request appears under
        // the other tab.
        Assert.Empty(friends.Rows());
        game.Host.Click(game.Host.Find("UIRoot/PBanBe/Frame/Tabs/tgketban"));
        game.RunUntil(() => friends.Rows().Count == 1, "the request");
        Assert.Equal(otherId, friends.Rows()[0].UserId);
        game.Host.Click(friends.Rows()[0].btnAccept!.Node);
        // Waits for the row to go and for the loading sign to clear, so the next tab click does
        // not fall into a running request.
        game.RunUntil(() => friends.Rows().Count == 0 && !game.Views.loadding.Node.ActiveSelf, "the acceptance");
        // The match picks the acceptance out of other announcements sent under the same command.
        Assert.Equal("Người Mới đã đồng ý kết bạn với bạn", (await other.WaitForAsync(Commands.NOFICATION_ALL,
            m => m.DataText()!.Contains("đồng ý"))).DataText());
        game.Host.Click(game.Host.Find("UIRoot/PBanBe/Frame/Tabs/tgbanbe"));
        game.RunUntil(() => friends.Rows().Count == 1, "the friends list with the new friend");
        friends.Close();

        // The welcome mail: read on opening, its reward collected once, the house paying for it.
        var before = me.Zen;
        game.Host.Click(game.Host.Find("UIRoot/UILobby/Menu/btnMail"));
        var mail = game.Views.Get<MailController>(MailController.Name)!;
        game.RunUntil(() => !game.Views.loadding.Node.ActiveSelf, "the mail marked read");
        Assert.True(mail.Content.btnCollect.Interactable);
        game.Host.Click(mail.Content.btnCollect.Node);
        // Reads the player from Root again instead of using the earlier reference, so the check
        // also holds if the client has replaced the object.
        game.RunUntil(() => game.Client.Root.Player!.Zen == before + 10_000, "the reward");
        // The button is dead after the first click, so the screen offers no second collection.
        Assert.False(mail.Content.btnCollect.Interactable);
        Assert.Equal(MailStatus.Collected, game.Client.Mail.mails[0].Status);
        // "p:" and the player's id name his balance in storage, which must have grown by the same
        // 10,000.
        Assert.Equal(before + 10_000, await game.Server.Storage.GetBalanceAsync("p:" + me._id));
        Assert.Equal(0, await game.Server.Storage.GetLedgerTotalAsync());

        // Back in the lobby the badge recomputes: nothing unread is left.
        mail.Close();
        game.RunUntil(() => game.Top == Views.Lobby && !mailBadge.badge!.ActiveSelf, "the mail badge going out");
    }
}
