/*
 * Lets a player in the headless client and a bare WireClient talk through one server: a lobby line
 * each way, then a private line to the client. The client side is advanced with RunUntil until its
 * chat model shows the line, while the other side waits for its own frames. Both must be in area 0
 * before the first line is sent.
 */
using Quorvin.EndToEnd.Tests.Server;
using Quorvin.EndToEnd.Tests.Support;
using Quorvin.View;

namespace Quorvin.EndToEnd.Tests.Social;

public sealed class ChatEndToEndTests
{
    [Fact]
    public async Task A_player_in_the_area_screen_talks_with_another_in_the_same_lobby_and_gets_a_private_line()
    {
        await using var game = await InProcessGame.StartAsync();
        game.SignUpToLobby("chatter01", "Người Nói");
        var me = game.Client.Root.Player!;

        game.Views.Get<LobbyController>(Views.Lobby)!.OpenArea(0);
        var area = game.Views.Get<AreaController>(Views.Area)!;
        // The chat is opened only after the area's room list has been filled.
        game.RunUntil(() => area.Model.mListItemTotalCount >= RoomListModel.MinCells, "the room list of area 0");
        area.OpenChat();
        var chat = game.Client.Chat;
        Assert.True(chat.IsShown);
        Assert.Equal(ChatType.LOBBY, chat.chatType);

        using var http = new HttpClient();
        await using var other = await WireClient.SignUpAsync(game.Server, http, WireClient.NewName("ban"));
        // Asking for the rooms of area 0 brings the second player to the same area as the client.
        Assert.True((await other.AskAsync(Events.ROOMS, 0)).Success);
        await other.SendAsync(Commands.CHAT_MESSAGE_LOBBY, new { Message = "Chào bạn mới!" });
        game.RunUntil(() => chat.listMessageLobby.Any(l => l.Message == "Chào bạn mới!"), "the other player's line");
        var row = game.Client.Chat.View.Messages.Rows.Last().GetComponent<MChatElementView>()!;
        Assert.False(row.IsOwn);
        Assert.Equal(other.UserName, row.Username.Value);

        chat.View.Input.Text = "Chào, vào bàn không?";
        chat.SendMessage();
        // The line is looked for in the list of received messages, so it has to make the trip
        // through the server before the row is checked as the player's own.
        game.RunUntil(() => chat.listMessageLobby.Any(l => l.Message == "Chào, vào bàn không?"), "the own line back from the server");
        Assert.True(chat.View.Messages.Rows.Last().GetComponent<MChatElementView>()!.IsOwn);
        var heard = (await other.WaitForAsync(Commands.CHAT_MESSAGE_LOBBY, m => m.To<S2CMessageChat>()?.Message == "Chào, vào bàn không?")).To<S2CMessageChat>()!;
        Assert.Equal((me._id, "Người Nói"), (heard.From, heard.FromDetails!.DisplayName));

        // A private line while no conversation window is open counts as unread.
        chat.Hide();
        await other.SendAsync(Commands.CHAT_MESSAGE_PRIVATE_SEND, new { Message = "Kết bạn nhé", To = me._id });
        game.RunUntil(() => chat.lstConversationLog.Count == 1, "the private line");
        Assert.Equal(1, chat.lstConversationLog[0].NotSeen);
    }
}
