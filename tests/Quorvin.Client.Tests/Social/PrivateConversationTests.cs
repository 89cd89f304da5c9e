/*
 * Covers private messages: the conversation list with its unread counts, the handler of an open
 * window, and the loading of older messages. An incoming line goes to the window's handler if one
 * is set, and otherwise to the sender's conversation, which is created when missing. Changes to
 * the list are announced twice, by OnChangeMsg and on the badge hub under FRIEND.
 */
using static Quorvin.Tests.Social.ChatFixture;

namespace Quorvin.Tests.Social;

public sealed class PrivateConversationTests
{
    /// <summary>
    /// The receiver defaults to 7, the id of the fixture's own player.
    /// </summary>
    private static PrivateMessage Pm(int from, string text, int to = 7) => new() { From = from, To = to, Message = text, CreatedOn = DateTime.UtcNow };

    [Fact]
    public void The_first_line_from_a_new_player_opens_a_conversation_and_each_change_is_announced()
    {
        using var f = new ChatFixture();
        var broadcasts = f.CountBroadcasts();
        var changes = 0;
        f.Chat.OnChangeMsg += () => changes++;
        // Asking for a player without a conversation gives 0 and creates nothing, as the single
        // entry below confirms.
        Assert.Equal(0, f.Chat.msgRead(12));

        f.Feed(Commands.CHAT_MESSAGE_PRIVATE_SEND, Pm(12, "chào"));
        f.Feed(Commands.CHAT_MESSAGE_PRIVATE_SEND, Pm(12, "có đó không"));
        var log = Assert.Single(f.Chat.lstConversationLog);
        // The second line raises NotSeen on the existing entry and adds no other one.
        Assert.Equal((7, 12, 2), (log.Owner, log.With, log.NotSeen));
        Assert.Equal(2, f.Chat.msgRead(12));
        Assert.True(f.Hub.CheckIsStatusNofication(NoficationType.FRIEND));

        f.Chat.ClearNotification(12);
        f.Chat.ClearNotification(99); // no conversation: still announced
        Assert.Equal(0, f.Chat.msgRead(12));
        // Clearing resets the count but keeps the conversation.
        Assert.Single(f.Chat.lstConversationLog);
        // Two lines received and two clears make 4, and the hub is told just as often.
        Assert.Equal(4, changes);
        Assert.Equal(4, broadcasts[NoficationType.FRIEND]);
        Assert.False(f.Hub.CheckIsStatusNofication(NoficationType.FRIEND));
    }

    [Fact]
    public void Lines_with_an_at_sign_and_failed_replies_reach_nobody_and_an_open_window_takes_the_rest()
    {
        using var f = new ChatFixture();
        var window = new List<PrivateMessage>();
        // An @ anywhere in the incoming text drops the line, so no conversation is opened for it.
        f.Feed(Commands.CHAT_MESSAGE_PRIVATE_SEND, Pm(12, "@Lan ơi"));
        f.Feed(Commands.CHAT_MESSAGE_PRIVATE_SEND, Pm(12, "bị từ chối"), success: false, message: "Không tìm thấy người chơi");
        Assert.Empty(f.Chat.lstConversationLog);
        Assert.Contains("Không tìm thấy người chơi", f.Toasts());

        // While a handler is set it takes the line in place of the list, so nothing is stored as
        // unread.
        f.Chat.OnHandleMessage = window.Add;
        // The @ rule comes before the handler: the open window does not get this line either.
        f.Feed(Commands.CHAT_MESSAGE_PRIVATE_SEND, Pm(12, "@ vẫn bỏ"));
        f.Feed(Commands.CHAT_MESSAGE_PRIVATE_SEND, Pm(12, "vào cửa sổ"));
        Assert.Equal(["vào cửa sổ"], window.Select(m => m.Message));
        Assert.Empty(f.Chat.lstConversationLog);
    }

    [Fact]
    public void A_new_conversation_list_replaces_the_old_one_but_a_failed_one_is_ignored()
    {
        using var f = new ChatFixture();
        var broadcasts = f.CountBroadcasts();
        f.Feed(Commands.CHAT_MESSAGE_FRIEND, new List<ConversationLog> { new() { Owner = 7, With = 3, NotSeen = 2 }, new() { Owner = 7, With = 4 } });
        f.Feed(Commands.CHAT_MESSAGE_FRIEND, null, success: false);
        Assert.Equal([3, 4], f.Chat.lstConversationLog.Select(c => c.With));
        Assert.Equal(2, f.Chat.msgRead(3));
        // The failed reply neither clears the list nor broadcasts, so the count stays at the one
        // from the good list.
        Assert.Equal(1, broadcasts[NoficationType.FRIEND]);
    }

    [Fact]
    public void A_private_history_request_covers_the_screen_and_every_later_successful_reply_goes_to_the_last_receiver()
    {
        using var f = new ChatFixture();
        var first = new List<SocketMsg>();
        var second = new List<SocketMsg>();
        f.Chat.GetMessagePrivate(12, first.Add);
        Assert.True(f.Ui.Views.loadding.IsShowing);
        Assert.Equal(["""{"target":12,"page":0,"pageSize":1000}"""], f.Sent(Commands.CHAT_MESSAGE_PRIVATE));

        // The second request replaces the receiver of the first, so replies go to whoever asked
        // last, whichever player was asked about.
        f.Chat.GetMessagePrivate(13, second.Add);
        f.Feed(Commands.CHAT_MESSAGE_PRIVATE, new ListMsgPrivateChat { chats = [Pm(13, "b"), Pm(13, "a")] });
        // The receiver is not removed after its first reply; this second one, though empty,
        // reaches it as well.
        f.Feed(Commands.CHAT_MESSAGE_PRIVATE, new ListMsgPrivateChat { chats = [] });
        Assert.Empty(first);
        Assert.Equal(2, second.Count);
        // The messages are passed on in the order the server sent them, without sorting.
        Assert.Equal(["b", "a"], second[0].To<ListMsgPrivateChat>()!.chats!.Select(m => m.Message));

        // A failed reply reaches no receiver; the overlay is released all the same.
        f.Feed(Commands.CHAT_MESSAGE_PRIVATE, null, success: false);
        Assert.Equal(2, second.Count);
        Assert.False(f.Ui.Views.loadding.IsShowing);
    }
}
