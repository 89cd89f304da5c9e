/*
 * Starts a lobby with chat, mail and notification services on one DemoSession, then moves to the
 * situation named by the scene. The services are given the session before anything is delivered,
 * because Deliver reaches only listeners already registered. A mailbox and an unread conversation
 * are delivered for every scene, so the lobby has them whichever screen follows. The friend scenes
 * share a base: the friend list is loaded first, and requests, search or a private chat are laid
 * over it.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The friends and mail screens in set situations without a server, for looking at them in the window
/// ("--social-demo friends|requests|search|chat|stickers|mail|ticker").
/// </summary>
public static class SocialDemo
{
    public static readonly string[] Scenes = ["friends", "requests", "search", "chat", "stickers", "mail", "ticker"];

    /// <summary>
    /// A fixed moment, so the times shown are the same on every run and do not depend on the host's
    /// clock.
    /// </summary>
    private static readonly DateTime At = new(2026, 12, 20, 20, 15, 0, DateTimeKind.Utc);

    public static void Build(Host host, string? scene)
    {
        var player = new Player { _id = 1, UserName = "tuan88", DisplayName = "Tuấn Anh", Zen = 12_450_000, Lv = 14, Exp = 3_200 };
        var session = new TableDemo.DemoSession();
        var templates = new ViewTemplates()
            .Register(Quorvin.Views.Lobby, LobbyView.Build)
            .Register(FriendController.Name, FriendController.Build)
            .Register(MailController.Name, MailController.Build);
        var ui = ClientUi.Create(host, templates, session);
        // The player is passed as a function over the same object that the lobby header loads
        // further down.
        var chat = ChService.Create(host, session, () => player);
        ChService.Install(chat);
        var mail = new MailServices(session, () => ui.Views, () => null).AttachTo(ui.Views);
        MailServices.Install(mail);
        // The hub is a shared static instance, so what is set on it here outlives this method.
        var hub = NoficationServices.Ins;
        hub.HasUnreadMail = mail.HasUnread;
        var ticker = NoficationTicker.Create(host.Root, hub);
        hub.Init(session);
        mail.Init();
        session.Deliver(Commands.MAIL_LISTMAIL_ALL, Mailbox());
        // Conversation partner 12 is Hoàng Long in the friend list below, the same friend whose
        // chat the chat scenes open; keep the ids in step.
        session.Deliver(Commands.CHAT_MESSAGE_FRIEND, new[] { new ConversationLog { Owner = 1, With = 12, NotSeen = 3 } });
        ui.Views.Load(Quorvin.Views.Lobby);
        ui.Views.Get<LobbyController>(Quorvin.Views.Lobby)?.header.Load(player);

        switch (scene)
        {
            case "mail":
                ui.Views.Load(MailController.Name);
                // With null data the message carries no payload, just the command and its success
                // flag.
                session.Deliver(Commands.MAIL_STATUS, null);
                break;
            case "ticker":
                ticker.timeDelay = 30;
                // The inner quotation marks are part of the text. Deliver serializes the string
                // once more, so the payload is a JSON string whose content is itself a quoted
                // string.
                session.Deliver(Commands.NOFICATION_ALL, "\"Máy chủ bảo trì lúc 23h00, các bạn chú ý kết thúc ván chơi!\"");
                break;
            // Leaves the lobby loaded above as it stands.
            case null or "" or "lobby":
                break;
            // Takes the friend scenes and also any unrecognized name, which ends up showing the
            // plain friend list.
            default:
                ui.Views.Load(FriendController.Name);
                var screen = ui.Views.Get<FriendController>(FriendController.Name)!;
                session.Deliver(Commands.FRIEND_LIST, new S2CListFriend
                {
                    friends =
                    [
                        new() { user_id = 11, name = "Xuân Mai", online = true, game_play = "maubinh" },
                        new() { user_id = 12, name = "Hoàng Long", online = true, game_play = "mb" },
                        new() { user_id = 13, name = "Bích Ngọc", online = false },
                        new() { user_id = 14, name = "Quốc Bảo", online = false },
                    ],
                    total_friends = 4,
                });
                if (scene == "requests")
                {
                    // Requests arrive under the same command as the friend list but with another
                    // payload type, so the state is switched before they are delivered.
                    screen.friendState = FrienState.INVITE_FRIEND;
                    session.Deliver(Commands.FRIEND_LIST, new S2CListFriendRequest
                    {
                        friends_accept = [new() { user_id = 21, name = "Thu Hà" }, new() { user_id = 22, name = "Minh Khang" }],
                    });
                }
                else if (scene == "search")
                {
                    // Follows the order of a real search: state, query text, request, then the
                    // answer. SearchFriend gets no reply by itself, since DemoSession only records
                    // what is sent.
                    screen.friendState = FrienState.SEART_FRIEND;
                    screen.ipSearch.Text = "bảo";
                    screen.SearchFriend();
                    // Every name contains the query, and the four rows show four different
                    // statuses. Id 14 is already in the friend list, so it has to stay Friends.
                    session.Deliver(Commands.FRIEND_SEARCH, new List<S2CFriend>
                    {
                        new() { id = 14, name = "Quốc Bảo", status = FriendStatus.Friends },
                        new() { id = 31, name = "Gia Bảo", status = FriendStatus.None, online = true, GamePlaying = "mb" },
                        new() { id = 32, name = "Bảo Trâm", status = FriendStatus.Requested },
                        new() { id = 33, name = "Bảo Anh", status = FriendStatus.Asked, online = true, GamePlaying = "mb" },
                    });
                }
                else if (scene is "chat" or "stickers")
                {
                    // Set before the conversation opens, so the chat can tell the player's own
                    // messages, From = 1, from those of friend 12.
                    screen.Chat.Me = () => player;
                    screen.NhanTin(new ListFriend { user_id = 12, name = "Hoàng Long", online = true });
                    // The list runs from newest to oldest: the reply about table 1024 stands
                    // before the question it answers. The times are all equal, so only the list
                    // order tells them apart.
                    session.Deliver(Commands.CHAT_MESSAGE_PRIVATE, new ListMsgPrivateChat
                    {
                        chats =
                        [
                            new() { From = 12, To = 1, Message = "icon_cuoi", CreatedOn = At },
                            new() { From = 1, To = 12, Message = "Được, vào bàn 1024 nhé", CreatedOn = At },
                            new() { From = 12, To = 1, Message = "Tối nay làm vài ván không?", CreatedOn = At },
                        ],
                    });
                    if (scene == "stickers") screen.Chat.OnIconView(true);
                }
                break;
        }
    }

    /// <summary>
    /// Each key repeats the mail's _id, so change both together. The three mails differ in Status,
    /// and one has no coins, which gives the list some variety.
    /// </summary>
    private static Dictionary<string, S2CMail> Mailbox() => new()
    {
        ["welcome-1"] = new()
        {
            _id = "welcome-1", Name = "Chào mừng đến với Quorvin", Xu = 10_000, Status = 0, CreatedAt = At.AddDays(-3),
            Des = "Chào mừng bạn đến với Mậu Binh Quorvin! Hãy nhận món quà nhỏ này và chúc bạn chơi vui vẻ.",
        },
        ["ev-1"] = new()
        {
            _id = "ev-1", Name = "Sự kiện cuối tuần", Xu = 0, Status = 1, CreatedAt = At.AddDays(-1),
            Des = "Đua top Cự phú đã bắt đầu, phần thưởng hấp dẫn đang chờ bạn.",
        },
        ["gift-2"] = new()
        {
            _id = "gift-2", Name = "Quà tri ân", Xu = 5_000, Status = 2, CreatedAt = At,
            Des = "Cảm ơn bạn đã đồng hành.",
        },
    };
}
