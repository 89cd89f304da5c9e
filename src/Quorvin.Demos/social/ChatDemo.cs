/*
 * Sets up a chat service over a DemoSession and plays the server's messages into it. Build first
 * prepares what lies behind the panel, either the table from TableDemo or a lobby of its own, and
 * keeps the session and a way to look up the player. The chat is then created on that same
 * session, because messages delivered on another one would not reach it. Last, it opens the panel
 * for the room or the lobby and delivers lines made by Line.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The chat panel in set situations without a server, for looking at it in the window
/// ("--chat-demo lobby|table|stickers"): the lobby with an area's history, the table with its lines, and the
/// table with the sticker picker open.
/// </summary>
public static class ChatDemo
{
    public const string Lobby = "lobby";
    public const string Table = "table";
    public const string Stickers = "stickers";

    /// <summary>
    /// Puts the sender's id in both From and FromDetails, so the two agree. Id 1 is the demo's own
    /// player; system lines use 0 with SystemName.
    /// </summary>
    private static S2CMessageChat Line(int from, string name, string text) => new()
    {
        From = from,
        FromDetails = new ShortDetailsPlayer { DisplayName = name, Id = from },
        Message = text,
    };

    /// <summary>
    /// Null and unknown scene names fall through to the lobby.
    /// </summary>
    public static ChService Build(Host host, string? scene)
    {
        TableDemo.DemoSession session;
        Func<Player?> me;
        if (scene is Table or Stickers)
        {
            TableDemo.Build(host, TableDemo.Seats);
            // TableDemo.Build returns only the controller, so the session it created is fetched
            // from the current ViewManager; the cast holds because that session is a DemoSession.
            session = (TableDemo.DemoSession)ViewManager.Instance.Session;
            me = () => MbController.SignedIn;
        }
        else
        {
            var player = new Player { _id = 1, UserName = "tuan88", DisplayName = "Tuấn Anh", Zen = 12_450_000, Lv = 14, Exp = 3_200 };
            me = () => player;
            session = new TableDemo.DemoSession();
            var templates = new ViewTemplates().Register(Quorvin.Views.Lobby, LobbyView.Build);
            var ui = ClientUi.Create(host, templates, session);
            ui.Views.Load(Quorvin.Views.Lobby);
            ui.Views.Get<LobbyController>(Quorvin.Views.Lobby)?.header.Load(player);
        }
        var chat = ChService.Create(host, session, me);
        ChService.Install(chat);

        if (scene is Table or Stickers)
        {
            session.Deliver(Commands.CHAT_MESSAGE_ROOM, Line(0, S2CMessageChat.SystemName, "Gà bàn 1024 đang có 350.000 Xu!"));
            // The number matches the Id of the room that TableDemo sets up.
            chat.ShowChat(false, 1024);
            session.Deliver(Commands.CHAT_MESSAGE_ROOM, Line(5, "Xuân Mai", "Chào cả bàn, cho mình xem ké ván này nhé!"));
            session.Deliver(Commands.CHAT_MESSAGE_ROOM, Line(1, "Tuấn Anh", "Ok bạn, hết ván này vào chơi luôn"));
            session.Deliver(Commands.CHAT_MESSAGE_ROOM, Line(5, "Xuân Mai", "icon_cuoi"));
            session.Deliver(Commands.CHAT_MESSAGE_ROOM, Line(1, "Tuấn Anh", "Binh xong rồi, chờ mọi người 😎"));
            // Turns on the icon toggle once the panel is showing, as the last step.
            if (scene == Stickers) chat.View.icon.IsOn = true;
        }
        else
        {
            chat.ShowChat(true, 0);
            // The history arrives as a single page; the system line after it comes as a separate
            // live message.
            session.Deliver(Commands.CHAT_LOGMESSAGE_LOBBY, new MessageChat
            {
                page = 0,
                totalPage = 1,
                chats =
                [
                    Line(8, "Hoàng Long", "Ai vào bàn 5K không? Còn 2 ghế"),
                    Line(9, "Thu Hà", "icon_yeu"),
                    Line(1, "Tuấn Anh", "@Hoàng Long chờ mình với"),
                    Line(9, "Thu Hà", "Tối nay sập ba chi 3 lần liền 😭"),
                    Line(8, "Hoàng Long", "icon_thang"),
                    Line(1, "Tuấn Anh", "Vào bàn 12 đi, có gà 200K"),
                ],
            });
            session.Deliver(Commands.CHAT_MESSAGE_LOBBY, Line(0, S2CMessageChat.SystemName, "Chào mừng bạn đến với kênh Bình dân!"));
            // Only fills the input box; nothing is sent.
            chat.View.Input.Text = "Mình vào ngay đây";
        }
        return chat;
    }
}
