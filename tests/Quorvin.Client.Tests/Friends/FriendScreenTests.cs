/*
 * Plays the friends screen of a signed-in client against scripted server messages. Open signs in,
 * enters the screen from the lobby, checks the first list request and answers it, so each test
 * begins with a call to it. After that a test clicks nodes or calls the screen, reads the outgoing
 * messages through F.SentOf and supplies replies with F.Push. The replies to friend actions carry
 * no data here, so the screen itself has to remember which row an action was for. The tests cover
 * the friend list, the request and search tabs and the private conversation window.
 */
using System.Text.Json;
using Quorvin.Tests.Lobby;
using Quorvin.Tests.Platform;
using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin.Tests.Friends;

public sealed class FriendScreenTests : IDisposable
{
    /// <summary>
    /// The client is started in the initializer, so it is running before any test body.
    /// </summary>
    private readonly ClientFixture F = new ClientFixture().Start();

    public void Dispose() => F.Dispose();

    private const string Path = "UIRoot/PBanBe/Frame";
    /// <summary>
    /// Looked up anew at each use, so a test reads the screen as it is now and not a reference kept
    /// from before.
    /// </summary>
    private FriendController Screen => F.Screen<FriendController>(FriendController.Name);
    private bool Loading => F.Views.loadding.Node.ActiveSelf;

    private static ListFriend Friend(int id, string name, bool online = false, string? game = null) =>
        new() { user_id = id, name = name, online = online, game_play = game };

    /// <summary>
    /// The status decides which buttons a search result gets: in these tests 0 offers a request, 1
    /// a message, 3 accept and decline, and FriendStatus.Requested a cancel.
    /// </summary>
    private static S2CFriend Found(int id, string name, int status) => new() { id = id, name = name, status = status, online = true, GamePlaying = "mb" };

    /// <summary>
    /// Leaves the screen on the friends tab with the given rows. Player 7 is the signed-in side in
    /// the conversation test as well.
    /// </summary>
    private void Open(params ListFriend[] friends)
    {
        F.SignInToLobby(new Player { _id = 7, UserName = "alice01", DisplayName = "Alice", Zen = 1_000_000, Lv = 1 });
        F.Host.Click(F.Host.Find("UIRoot/UILobby/Menu/btnBanBe"));
        Assert.Equal(FriendController.Name, F.Top);
        // The list command is shared by two tabs and its number tells them apart: 0 asks for
        // friends, 1 for friend requests.
        Assert.Equal([0], F.SentOf(Commands.FRIEND_LIST).Select(m => m.To<int>()));
        Assert.True(Loading);
        F.Push(Commands.FRIEND_LIST, new S2CListFriend { friends = friends.ToList(), total_friends = friends.Length });
    }

    /// <summary>
    /// A wrong path fails with the names of the nodes under Body and their children, which shows
    /// what was really on screen at that moment.
    /// </summary>
    private void Click(string path) => F.Host.Click(F.Host.Find(Path + "/" + path) ?? throw new InvalidOperationException(path + ": " + string.Join(",", F.Host.Find(Path + "/Body")!.Children.Select(c => c.Name + "[" + string.Join(",", c.Children.Select(d => d.Name)) + "]"))));

    /// <summary>
    /// Sent friend actions in sending order. The type is 0 for a request, 1 for declining, 2 for
    /// accepting and 3 for ending a friendship.
    /// </summary>
    private List<C2SFriendAction> Actions() => F.SentOf(Commands.FRIEND_ADD_MESSAGE).Select(m => m.To<C2SFriendAction>()!).ToList();

    [Fact]
    public void The_friends_tab_lists_the_friends_with_their_count_online_mark_and_game_icon()
    {
        Open(Friend(11, "Bình", online: true, game: "MauBinh"), Friend(12, "Cúc", online: false, game: "mb"), Friend(13, "Dũng", true, "Tala"));
        Assert.False(Loading);
        Assert.Equal("Tổng số bạn bè: 3", Screen.txtCount.Value);
        var rows = Screen.Rows();
        Assert.Equal(["Bình", "Cúc", "Dũng"], rows.Select(r => r.txtName.Value));
        // The icon and the mark follow the online flag, yet the sprite is set for offline friends
        // as well: Cúc's icon is hidden but still names icon/mb.
        Assert.Equal([true, false, true], rows.Select(r => r.GameIcon.Node.ActiveSelf));
        Assert.Equal([true, false, true], rows.Select(r => r.Online.ActiveSelf));
        // Two spellings of the same game, "MauBinh" and "mb", must lead to one sprite.
        Assert.Equal(["icon/mb", "icon/mb", "icon/tala"], rows.Select(r => r.GameIcon.Sprite));

        // A failed list keeps what is shown.
        F.Push(Commands.FRIEND_LIST, null, success: false);
        // The failed reply has null data, so it must be dropped before the rows are rebuilt.
        Assert.Equal(3, Screen.Rows().Count);

        // A long list scrolls: only the rows in view are built.
        var many = Enumerable.Range(1, 60).Select(i => Friend(100 + i, "Bạn " + i)).ToList();
        F.Push(Commands.FRIEND_LIST, new S2CListFriend { friends = many, total_friends = 60 });
        // ItemCount covers the whole list, while Rows() returns just the built rows; hence a range
        // here, not 60.
        Assert.Equal(60, Screen.FriendRows.ItemCount);
        Assert.InRange(Screen.Rows().Count, 6, 12);
        Screen.FriendRows.Offset = Screen.FriendRows.MaxOffset;
        // The rows at the new offset are checked after a frame has run; by then the last built row
        // is the last friend.
        F.Host.Step();
        Assert.Equal("Bạn 60", Screen.Rows()[^1].txtName.Value);
    }

    [Fact]
    public void The_add_tab_asks_for_the_requests_and_a_late_list_reply_on_the_search_tab_is_ignored()
    {
        Open();
        Click("Tabs/tgketban");
        Assert.Equal(FrienState.INVITE_FRIEND, Screen.friendState);
        // Changing the tab sends a second list request, now with 1.
        Assert.Equal([0, 1], F.SentOf(Commands.FRIEND_LIST).Select(m => m.To<int>()));
        // The add tab starts on its requests half, where the search box is locked.
        Assert.False(Screen.ipSearch.Interactable);
        Assert.True(Screen.tgLoiMoi.IsOn);

        // The overlay covers the screen, but the player may still be switched by code while the reply travels.
        Screen.tgTimKiem.IsOn = true;
        Assert.Equal(FrienState.SEART_FRIEND, Screen.friendState);
        Assert.True(Screen.ipSearch.Interactable);
        F.Push(Commands.FRIEND_LIST, new S2CListFriendRequest { friends_accept = [Friend(5, "Late")] });
        // The reply belongs to the half that was left, so it is neither drawn nor stored.
        // Otherwise requests would appear among the search results.
        Assert.Empty(Screen.Rows());
        Assert.Empty(Screen.lstFriendRequest.friends_accept!);
    }

    [Fact]
    public void Accepting_removes_exactly_that_request_and_declining_sends_without_the_overlay()
    {
        Open();
        Click("Tabs/tgketban");
        // total_friends is 99 on purpose: the text must show 3, the number of requests in the
        // list.
        F.Push(Commands.FRIEND_LIST, new S2CListFriendRequest { friends_accept = [Friend(21, "Em"), Friend(22, "Gấm"), Friend(23, "Hạnh")], total_friends = 99 });
        Assert.Equal("Tổng số lời mời: 3", Screen.txtRequestCount.Value);

        // Row 1 is Gấm with id 22. The reply below names nobody, so the screen must have kept this
        // id to remove the right row.
        F.Host.Click(Screen.Rows()[1].btnAccept!.Node);
        Assert.True(Loading);
        F.Push(Commands.FRIEND_ADD_MESSAGE, null, true, "Hai bạn đã trở thành bạn bè!");
        Assert.False(Loading);
        Assert.Equal(["Em", "Hạnh"], Screen.Rows().Select(r => r.txtName.Value));
        // Accepting removes the row but does not rewrite the count text, which keeps the value
        // from the last list reply.
        Assert.Equal("Tổng số lời mời: 3", Screen.txtRequestCount.Value);
        Assert.Equal("Hai bạn đã trở thành bạn bè!", F.LastToast);

        // After the removal row 0 is still Em, id 21. Declining sends its action but does not
        // raise the overlay, unlike accepting.
        F.Host.Click(Screen.Rows()[0].btnDecline!.Node);
        Assert.False(Loading);
        Assert.Equal([(2, 22), (1, 21)], Actions().Select(a => (a.type, a.idTarget)));
        // Keys in the wire order.
        Assert.StartsWith("{\"type\":1,\"idTarget\":21", JsonSerializer.Serialize(F.SentOf(Commands.FRIEND_ADD_MESSAGE)[^1].Data, WireJson.Options));

        // A refusal changes nothing but is shown.
        F.Push(Commands.FRIEND_ADD_MESSAGE, null, false, "Không có lời mời kết bạn nào!");
        // Em is still listed: a declined row is not removed on the click, and the refusal leaves
        // it in place.
        Assert.Equal(2, Screen.Rows().Count);
        Assert.Equal("Không có lời mời kết bạn nào!", F.LastToast);
    }

    [Fact]
    public void Ending_a_friendship_removes_the_row_and_a_row_without_id_refuses_every_action()
    {
        // Id 0 marks a row without a usable player. Both of its buttons must stop before sending,
        // so no action and no history request goes out.
        Open(Friend(0, "Lỗi"), Friend(31, "Khoa"));
        F.Host.Click(Screen.Rows()[0].btnRemove!.Node);
        Assert.Equal(FriendRules.NoUser, F.LastToast);
        F.Host.Click(Screen.Rows()[0].btnMessage!.Node);
        Assert.Empty(Actions());
        Assert.Empty(F.SentOf(Commands.CHAT_MESSAGE_PRIVATE));

        F.Host.Click(Screen.Rows()[1].btnRemove!.Node);
        // Only Khoa's action is recorded, which also shows that the refused click left nothing
        // behind.
        Assert.Equal([(3, 31)], Actions().Select(a => (a.type, a.idTarget)));
        F.Push(Commands.FRIEND_ADD_MESSAGE, null, true, "Đã hủy kết bạn!");
        Assert.Equal(["Lỗi"], Screen.Rows().Select(r => r.txtName.Value));
        // As with requests, the count text still shows the total from the last list reply after a
        // row is removed.
        Assert.Equal("Tổng số bạn bè: 2", Screen.txtCount.Value);
    }

    [Fact]
    public void An_accepted_request_stops_offering_cancel_when_the_announcement_arrives()
    {
        Open();
        Click("Tabs/tgketban");
        // Answers the request that opening the tab sent, before the test moves to the search half.
        F.Push(Commands.FRIEND_LIST, new S2CListFriendRequest { friends_accept = [] });
        Click("Body/RequestPanel/Sub/tgTimKiem");
        Screen.ipSearch.Text = "bảo";
        Screen.SearchFriend();
        F.Push(Commands.FRIEND_SEARCH, new[] { Found(41, "Bảo", FriendStatus.Requested) });
        Assert.Equal("fr_request_friend_cancle", Screen.Rows()[0].SearchButtons.Single().Node.Name);

        F.Push(Commands.NOFICATION_ALL, "Bảo đã đồng ý kết bạn với bạn");
        // The announcement is plain text without an id, so the screen repeats the last search to
        // learn the new status. It does so without the overlay, since the player did not ask for
        // it.
        Assert.Equal(["bảo", "bảo"], F.SentOf(Commands.FRIEND_SEARCH).Select(m => m.DataText()));
        Assert.False(F.Views.loadding.Node.ActiveSelf);
        F.Push(Commands.FRIEND_SEARCH, new[] { Found(41, "Bảo", FriendStatus.Friends) });
        // The fresh result replaces the old one, so the single button changes from cancel to
        // message.
        Assert.Equal("fr_send_message", Screen.Rows()[0].SearchButtons.Single().Node.Name);

        // Away from the search, announcements ask for nothing.
        Click("Tabs/tgbanbe");
        F.Push(Commands.NOFICATION_ALL, "Máy chủ bảo trì");
        // Still the two searches from before: the announcement sent nothing while the friends tab
        // was open.
        Assert.Equal(2, F.SentOf(Commands.FRIEND_SEARCH).Count);
    }

    /// <summary>
    /// Three states of the note are checked: hidden while an answer is pending, shown after an
    /// empty answer, and hidden again once a search has hits.
    /// </summary>
    [Fact]
    public void A_search_that_finds_nobody_says_so_once_answered()
    {
        Open();
        Click("Tabs/tgketban");
        F.Push(Commands.FRIEND_LIST, new S2CListFriendRequest { friends_accept = [] });
        Click("Body/RequestPanel/Sub/tgTimKiem");
        Screen.ipSearch.Text = "khôngcóai";
        Screen.SearchFriend();
        F.Host.Step();
        Assert.False(F.Host.IsShown(Path + "/Body/RequestPanel/EmptyNote"));   // waiting for the answer
        F.Push(Commands.FRIEND_SEARCH, new List<S2CFriend>());
        F.Host.Step();
        Assert.True(F.Host.IsShown(Path + "/Body/RequestPanel/EmptyNote"));
        Assert.Equal(FriendRules.NoSearchHits, F.Host.TextAt(Path + "/Body/RequestPanel/EmptyNote"));

        Screen.SearchFriend();
        F.Push(Commands.FRIEND_SEARCH, new List<S2CFriend> { Found(5, "Bảo", 0) });
        F.Host.Step();
        Assert.False(F.Host.IsShown(Path + "/Body/RequestPanel/EmptyNote"));
    }

    [Fact]
    public void Search_needs_text_and_a_request_from_a_result_turns_its_button_to_cancel_once_answered()
    {
        Open();
        Click("Tabs/tgketban");
        F.Push(Commands.FRIEND_LIST, new S2CListFriendRequest { friends_accept = [] });
        Click("Body/RequestPanel/Sub/tgTimKiem");
        // The search box is still empty here, so the call ends in a toast and nothing is sent.
        Screen.SearchFriend();
        Assert.Equal(FriendRules.SearchEmpty, F.LastToast);
        Assert.Empty(F.SentOf(Commands.FRIEND_SEARCH));

        Screen.ipSearch.Text = "bảo";
        Click("Body/RequestPanel/Sub/btnSearch");
        Assert.Equal(["bảo"], F.SentOf(Commands.FRIEND_SEARCH).Select(m => m.DataText()));
        F.Push(Commands.FRIEND_SEARCH, new[] { Found(41, "Bảo", 0), Found(42, "Gia Bảo", 3), Found(43, "Bảo Long", 1) });
        var rows = Screen.Rows();
        // One row for each status: 0 offers a request, 3 offers accept and decline together, and 1
        // offers a message.
        Assert.Equal([["fr_request_OK"], ["fr_accept_OK", "fr_accept_cancle"], ["fr_send_message"]],
            rows.Select(r => r.SearchButtons.Select(b => b.Node.Name).ToArray()));

        F.Host.Click(rows[0].SearchButtons[0].Node);
        // Type 0 with id 41 is the request to Bảo, the first result.
        Assert.Equal([(0, 41)], Actions().Select(a => (a.type, a.idTarget)));
        // Nothing changes before the reply.
        Assert.Equal("fr_request_OK", Screen.Rows()[0].SearchButtons[0].Node.Name);
        F.Push(Commands.FRIEND_ADD_MESSAGE, null, true, "Đã gửi lời mời kết bạn!");
        // The success reply changes the button by itself, with no new search, and then clears
        // friendTarget so that a later reply cannot be applied to this row.
        Assert.Equal("fr_request_friend_cancle", Screen.Rows()[0].SearchButtons.Single().Node.Name);
        Assert.Null(Screen.friendTarget);
        // A reply with nothing remembered on the search tab shows nothing.
        var toasts = F.ToastCount;
        F.Push(Commands.FRIEND_ADD_MESSAGE, null, true, "Khác");
        Assert.Equal(toasts, F.ToastCount);
    }

    [Fact]
    public void A_conversation_shows_oldest_first_clears_its_badge_and_a_third_players_line_only_raises_that_badge()
    {
        Open(Friend(51, "Lan", true, "mb"), Friend(52, "Minh", true, "mb"));
        // Owner is the signed-in player and With is the partner, so the two unseen lines show up
        // as a badge on Lan's row.
        F.Push(Commands.CHAT_MESSAGE_FRIEND, new[] { new ConversationLog { Owner = 7, With = 51, NotSeen = 2 } });
        var lan = Screen.Rows()[0];
        Assert.True(lan.Badge.ActiveSelf);
        Assert.Equal("2", lan.BadgeText.Value);

        F.Host.Click(lan.btnMessage!.Node);
        var ask = F.SentOf(Commands.CHAT_MESSAGE_PRIVATE).Single().To<PrivateHistoryRequest>()!;
        // The history is requested as page 0 with room for 1000 lines, and the window counts as
        // open only after the reply has come.
        Assert.Equal((51, 0, 1000), (ask.target, ask.page, ask.pageSize));
        Assert.False(Screen.isMessage);
        // The server lists the newest line first; the window turns the order round, so "cũ nhất"
        // comes out on top.
        F.Push(Commands.CHAT_MESSAGE_PRIVATE, new ListMsgPrivateChat
        {
            chats = [new() { From = 51, To = 7, Message = "mới nhất" }, new() { From = 7, To = 51, Message = "cũ nhất" }],
        });
        Assert.True(Screen.isMessage);
        Assert.False(Loading);
        Assert.Equal("Lan", Screen.Chat.txtNameUser.Value);
        Assert.Equal(["cũ nhất", "mới nhất"], Screen.Chat.dataView.Select(m => m.Message));
        // Opening the conversation counts as reading it, so the badge of 2 goes away.
        Assert.False(Screen.Rows()[0].Badge.ActiveSelf);

        F.Push(Commands.CHAT_MESSAGE_PRIVATE_SEND, new PrivateMessage { From = 52, To = 7, Message = "chào" });
        // The line is from 52 while the window shows 51. It must not join this conversation, but
        // it raises Minh's badge from nothing to 1.
        Assert.Equal(2, Screen.Chat.dataView.Count);
        Assert.Equal("1", Screen.Rows()[1].BadgeText.Value);
        Assert.True(Screen.Rows()[1].Badge.ActiveSelf);

        Screen.Chat.Input.Text = "khỏe không";
        Screen.Chat.SendMsg();
        var sent = F.SentOf(Commands.CHAT_MESSAGE_PRIVATE_SEND).Single().To<PrivateMessageSend>()!;
        Assert.Equal(("khỏe không", 51), (sent.Message, sent.To));
        // Sending does not add the line locally. It appears when the server sends it back with
        // From = 7, so showing it on send as well would double it.
        Assert.Equal(2, Screen.Chat.dataView.Count);
        F.Push(Commands.CHAT_MESSAGE_PRIVATE_SEND, new PrivateMessage { From = 7, To = 51, Message = "khỏe không" });
        Assert.Equal("khỏe không", Screen.Chat.dataView[^1].Message);

        // The window's own picker sends the picked sticker to the partner; the same button closes it.
        F.Host.Run(0.6f);
        Click("ChatFriend/Bar/icon");
        F.Host.Run(0.4f);
        // Opening the picker changes the height of the message viewport; the run before this gives
        // the animation time to finish, and 0.5 is the tolerance.
        Assert.Equal(ChatFriendCotrnoller.ViewportOpen, Screen.Chat.Messages.Size.Y, 0.5f);
        Click("ChatFriend/Picker/Stickers/Content/icon_vui");
        // A sticker travels as an ordinary private message whose text is the sticker's name.
        Assert.Equal(("icon_vui", 51), F.SentOf(Commands.CHAT_MESSAGE_PRIVATE_SEND).Select(m => m.To<PrivateMessageSend>()!).Select(m => (m.Message, m.To)).Last());
        Click("ChatFriend/Bar/icon");
        F.Host.Run(0.4f);
        Assert.Equal(ChatFriendCotrnoller.ViewportClosed, Screen.Chat.Messages.Size.Y, 0.5f);
        Assert.Null(Screen.Chat.PickerPage);

        // Closed once it has slid in: the window lets go of the private lines.
        Assert.Equal(FriendController.ChatShownX, Screen.Chat.Node.X, 0.5f);
        // The list does not move under the frame's edge while the window is in.
        Assert.Equal(FriendController.ListX, Screen.ListPanel.Parent!.X, 0.5f);
        // The window slides out before its node is switched off, so the state is read after the
        // run. The handler on ChService.Ins must then be null, or a closed window would go on
        // receiving private lines.
        Click("ChatFriend/Header/btnClose");
        F.Host.Run(0.6f);
        Assert.False(Screen.Chat.Node.ActiveSelf);
        Assert.Null(ChService.Ins!.OnHandleMessage);
    }
}
