/*
 * Tests the lobby, room and system lines of the chat from both ends: what a server message does to
 * lists, unread counts and rows, and what a click sends. Lines go in through ChatFixture.Feed, and
 * results are read from the service's fields, the panel's rows and the session's sent commands. A
 * line is counted as unread while the chat is hidden, and opening a channel clears that channel's
 * count. Sent text is not listed locally; it appears when the server returns it.
 */
using Quorvin.Ui;
using Quorvin.View;
using static Quorvin.Tests.Social.ChatFixture;

namespace Quorvin.Tests.Social;

public sealed class ChatServiceTests
{
    /// <summary>
    /// The sender name is matched exactly: "System" goes to the system list uncounted, while
    /// "system" in lower case is treated as a player's line and counts.
    /// </summary>
    [Theory]
    [InlineData("System", 0, true)]
    [InlineData("system", 1, false)]
    [InlineData("Lan", 1, false)]
    public void A_lobby_line_while_hidden_counts_unless_it_comes_from_the_system(string sender, int unread, bool systemList)
    {
        using var f = new ChatFixture();
        // Registered before the message is fed, since broadcasts made earlier would go uncounted.
        var broadcasts = f.CountBroadcasts();
        f.Feed(Commands.CHAT_MESSAGE_LOBBY, Line(3, sender, "Xin chào"));
        Assert.Equal(unread, f.Chat.mCountLobbyMessage);
        Assert.Equal(0, f.Chat.mCountRoomMessage);
        Assert.Equal(unread, broadcasts[NoficationType.CHAT_LOBBY]);
        Assert.Equal(systemList ? 1 : 0, f.Chat.msgSystemLobby.Count);
        Assert.Equal(systemList ? 0 : 1, f.Chat.listMessageLobby.Count);
    }

    [Fact]
    public void Opening_one_channel_reads_its_own_count_only_and_lines_count_by_their_channel_while_hidden()
    {
        using var f = new ChatFixture();
        f.Feed(Commands.CHAT_MESSAGE_LOBBY, Line(3, "Lan", "a"));
        f.Feed(Commands.CHAT_MESSAGE_ROOM, Line(3, "Lan", "b"));
        f.Feed(Commands.CHAT_MESSAGE_ROOM, Line(3, "Lan", "c"));
        Assert.Equal((1, 2), (f.Chat.mCountLobbyMessage, f.Chat.mCountRoomMessage));

        // The second argument is the room or lobby target; opening the room sets its 2 unread to 0
        // and leaves the lobby's 1.
        f.Chat.ShowChat(false, 42);
        Assert.Equal((1, 0), (f.Chat.mCountLobbyMessage, f.Chat.mCountRoomMessage));
        // The room's rows come from the lines already held, with no history reply needed.
        Assert.Equal(["b", "c"], f.Rows().Select(r => r.strMsg.Value));
        // Shown on the room: a lobby line is kept without counting.
        f.Feed(Commands.CHAT_MESSAGE_LOBBY, Line(3, "Lan", "d"));
        Assert.Equal(1, f.Chat.mCountLobbyMessage);
        f.Chat.Hide();
        // The panel is hidden again, so this room line counts from 0 to 1, and opening the lobby
        // next must not clear it.
        f.Feed(Commands.CHAT_MESSAGE_ROOM, Line(3, "Lan", "e"));
        f.Chat.ShowChat(true, 1);
        Assert.Equal((0, 1), (f.Chat.mCountLobbyMessage, f.Chat.mCountRoomMessage));
        // Opening the lobby asks for the first page of 50 lines, with the id given to ShowChat as
        // Target. Opening the room earlier sent no such request.
        Assert.Equal(["""{"page":0,"pageSize":50,"Target":1}"""], f.Sent(Commands.CHAT_LOGMESSAGE_LOBBY));
        Assert.Empty(f.Rows()); // filled when the history arrives
    }

    [Fact]
    public void The_lobby_history_replaces_the_lobby_lines_and_a_pushed_line_while_shown_adds_a_row()
    {
        using var f = new ChatFixture();
        // This line is missing from the history fed below, so it must disappear, while the system
        // line after it has to survive because it lives in a list of its own.
        f.Feed(Commands.CHAT_MESSAGE_LOBBY, Line(3, "Lan", "cũ"));
        f.Feed(Commands.CHAT_MESSAGE_LOBBY, Line(0, "System", "Bảo trì"));
        f.Chat.ShowChat(true, 0);
        f.Feed(Commands.CHAT_LOGMESSAGE_LOBBY, new MessageChat { chats = [Line(3, "Lan", "một"), Line(7, "Tôi", "hai")] });
        Assert.Equal(["một", "hai"], f.Chat.listMessageLobby.Select(l => l.Message));
        Assert.Single(f.Chat.msgSystemLobby);
        Assert.Equal(["một", "hai"], f.Rows().Select(r => r.strMsg.Value));

        // The lobby is on screen, so the line becomes a row at once and is not counted.
        f.Feed(Commands.CHAT_MESSAGE_LOBBY, Line(4, "Minh", "ba"));
        Assert.Equal(["một", "hai", "ba"], f.Rows().Select(r => r.strMsg.Value));
        Assert.Equal(0, f.Chat.mCountLobbyMessage);
        // The list follows the new line: its offset sits at the very end.
        Assert.Equal(f.Chat.View.Messages.MaxOffset, f.Chat.View.Messages.Offset);

        // The two tabs switch the rows between both lists of the same channel without losing
        // either; going back shows the two history lines plus the pushed one.
        f.Host.Click(PanelPath + "/Header/Tabs/tgtHethong");
        Assert.True(f.Chat.isSystemChat);
        Assert.Equal(["Bảo trì"], f.Rows().Select(r => r.strMsg.Value));
        f.Host.Click(PanelPath + "/Header/Tabs/tgtChung");
        Assert.False(f.Chat.isSystemChat);
        Assert.Equal(3, f.Rows().Count);
    }

    /// <summary>
    /// Each payload is valid JSON of the wrong shape for its command: a list where a text belongs,
    /// a bare string for an object, a text for a list, a list for an object, an object for a list,
    /// and a text for the numeric sender id.
    /// </summary>
    public static TheoryData<int, string> Misfits() => new()
    {
        { Commands.CHAT_MESSAGE_LOBBY, """{"Message":["x"]}""" },
        { Commands.CHAT_MESSAGE_ROOM, "\"xin chào\"" },
        { Commands.CHAT_LOGMESSAGE_LOBBY, """{"chats":"none"}""" },
        { Commands.CHAT_LOGMESSAGE_ROOM, "[1]" },
        { Commands.CHAT_MESSAGE_FRIEND, """{"With":1}""" },
        { Commands.CHAT_MESSAGE_PRIVATE_SEND, """{"From":"ba","Message":"x"}""" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_payload_that_does_not_fit_keeps_every_line_and_count(int code, string payload)
    {
        using var f = new ChatFixture();
        // Seeds one lobby line, one room line and one conversation with 2 unread, so that any
        // handler clearing its state before parsing would be caught.
        f.Feed(Commands.CHAT_MESSAGE_LOBBY, Line(3, "Lan", "sảnh"));
        f.Feed(Commands.CHAT_MESSAGE_ROOM, Line(4, "Minh", "bàn"));
        f.Feed(Commands.CHAT_MESSAGE_FRIEND, new List<ConversationLog> { new() { Owner = 7, With = 3, NotSeen = 2 } });

        // Clone detaches the element from its JsonDocument, so it stays valid on its own after the
        // document is gone.
        f.Feed(code, System.Text.Json.JsonDocument.Parse(payload).RootElement.Clone());

        Assert.Equal(["sảnh"], f.Chat.listMessageLobby.Select(l => l.Message));
        Assert.Equal(["bàn"], f.Chat.listMessageRooom.Select(l => l.Message));
        Assert.Equal((1, 1), (f.Chat.mCountLobbyMessage, f.Chat.mCountRoomMessage));
        Assert.Equal(2, Assert.Single(f.Chat.lstConversationLog).NotSeen);
        // The misfit is dropped quietly; the player gets no toast about it.
        Assert.Empty(f.Toasts());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_system_tab_without_lines_says_so_and_the_chat_tab_does_not(bool systemLine)
    {
        using var f = new ChatFixture();
        if (systemLine) f.Feed(Commands.CHAT_MESSAGE_LOBBY, Line(0, "System", "Bảo trì"));
        f.Chat.ShowChat(true, 0);
        // An empty history clears the chat lines but not the system line, which is why the note
        // depends on systemLine alone.
        f.Feed(Commands.CHAT_LOGMESSAGE_LOBBY, new MessageChat { chats = [] });
        var note = PanelPath + "/Messages/EmptyNote";
        // One more frame before visibility is read, here and after each tab click.
        f.Host.Step();
        // The chat tab is just as empty here, yet it shows no note.
        Assert.False(f.Host.IsShown(note));
        f.Host.Click(PanelPath + "/Header/Tabs/tgtHethong");
        f.Host.Step();
        Assert.Equal(!systemLine, f.Host.IsShown(note));
        if (!systemLine) Assert.Equal(ChService.NoSystemLines, f.Host.TextAt(note));
        f.Host.Click(PanelPath + "/Header/Tabs/tgtChung");
        f.Host.Step();
        Assert.False(f.Host.IsShown(note));
    }

    /// <summary>
    /// An @ in a lobby text moves it to the private command, while the same text in a room stays on
    /// the room command. The body holds the message and no receiver, and an empty text is still
    /// sent.
    /// </summary>
    public static TheoryData<bool, string, int, string> Sends => new()
    {
        { true, "chào @Lan nhé", Commands.CHAT_MESSAGE_PRIVATE_SEND, """{"Message":"chào @Lan nhé"}""" },
        { true, "chào cả nhà", Commands.CHAT_MESSAGE_LOBBY, """{"Message":"chào cả nhà"}""" },
        { false, "chào @Lan nhé", Commands.CHAT_MESSAGE_ROOM, """{"Message":"chào @Lan nhé"}""" },
        { true, "", Commands.CHAT_MESSAGE_LOBBY, """{"Message":""}""" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void The_send_button_routes_the_typed_text_and_empties_the_field(bool lobby, string text, int code, string body)
    {
        using var f = new ChatFixture();
        f.Chat.ShowChat(lobby, 1);
        f.Type(text);
        f.Host.Click(PanelPath + "/Bar/btnSend");
        Assert.Equal([body], f.Sent(code));
        Assert.Equal("", f.Chat.View.Input.Text);
        // Nothing is added locally: the line comes back from the server.
        Assert.Empty(f.Chat.listMessageLobby.Concat(f.Chat.listMessageRooom));
    }

    [Fact]
    public void Picking_a_sticker_closes_the_picker_and_sends_the_name_alone_even_with_an_at_sign_typed()
    {
        using var f = new ChatFixture();
        f.Chat.ShowChat(true, 0);
        f.Host.Click(PanelPath + "/Bar/icon");
        // Half a second lets the picker finish opening before its height and the shrunken message
        // area are measured, to one decimal.
        f.Host.Run(0.5f);
        var picker = f.Chat.View.Picker;
        Assert.True(picker.stickers.ActiveInHierarchy);
        Assert.Equal(StickerElement.OpenHeight, picker.Node.Size.Y, 1);
        Assert.Equal(ChatPanel.ViewportOpen, f.Chat.View.Messages.Node.Size.Y, 1);

        // The typed @ still decides the command, so the sticker goes out privately, but the body
        // carries the sticker name without the typed text.
        f.Type("@Lan ");
        f.Host.Click(PanelPath + "/Picker/Stickers/Content/icon_cuoi");
        Assert.Equal(["""{"Message":"icon_cuoi"}"""], f.Sent(Commands.CHAT_MESSAGE_PRIVATE_SEND));
        Assert.False(f.Chat.View.icon.IsOn);
        f.Host.Run(0.5f);
        Assert.False(picker.Node.ActiveSelf);
        Assert.Equal(ChatPanel.ViewportClosed, f.Chat.View.Messages.Node.Size.Y, 1);
        // Unlike the send button, picking a sticker leaves the typed text in the field.
        Assert.Equal("@Lan ", f.Chat.View.Input.Text);

        // The emoticon page sends its text on the room channel.
        f.Chat.Hide();
        f.Chat.ShowChat(false, 9);
        f.Host.Click(PanelPath + "/Bar/emo");
        f.Host.Run(0.5f);
        Assert.True(picker.emoticons.ActiveInHierarchy);
        f.Host.Click(PanelPath + "/Picker/Emoticons/Content/emo0");
        var sent = Assert.Single(f.Sent(Commands.CHAT_MESSAGE_ROOM));
        // The sent body is parsed before comparing, so the test does not depend on how the
        // serializer escapes the emoticon's characters.
        Assert.Equal(StickerElement.Emoticons[0], System.Text.Json.JsonDocument.Parse(sent!).RootElement.GetProperty("Message").GetString());
    }

    [Fact]
    public void Rows_show_own_lines_apart_draw_stickers_as_pictures_and_never_read_markup()
    {
        using var f = new ChatFixture();
        f.Chat.ShowChat(false, 5);
        // Sender 7 is the fixture's own player, which makes this row an own line without a name.
        f.Feed(Commands.CHAT_MESSAGE_ROOM, Line(7, "Tôi", "của tôi"));
        // Having icon_ anywhere in the text is enough to make a sticker row, and the whole message
        // then becomes the sprite name.
        f.Feed(Commands.CHAT_MESSAGE_ROOM, Line(3, "Lan", "hay quá icon_ nhỉ"));
        f.Feed(Commands.CHAT_MESSAGE_ROOM, Line(3, "Lan", "<color=#FF0000>đỏ</color>"));
        var rows = f.Rows();

        Assert.True(rows[0].IsOwn);
        Assert.False(rows[0].Username.Node.ActiveSelf);
        Assert.True(rows[0].background.Node.ActiveSelf);

        Assert.False(rows[1].IsOwn);
        Assert.True(rows[1].IsSticker);
        Assert.Equal("Lan", rows[1].Username.Value);
        Assert.Equal("sticker/hay quá icon_ nhỉ", rows[1].Icon.Sprite);
        Assert.False(rows[1].background.Node.ActiveSelf);
        Assert.True(rows[1].Icon.Node.ActiveSelf);

        // Rich text is off, so a player's colour tag appears as typed characters and cannot style
        // the row.
        Assert.False(rows[2].strMsg.RichText);
        Assert.Equal("<color=#FF0000>đỏ</color>", rows[2].strMsg.PlainText);
        var rowHeights = f.Chat.View.Messages.Rows.Select(r => r.Size.Y).ToList();
        // Rows size themselves by content: the sticker row must be taller than the one-line text
        // row.
        Assert.True(rowHeights[1] > rowHeights[0]);
    }

    [Fact]
    public void Refused_lines_say_why_and_change_nothing()
    {
        using var f = new ChatFixture();
        // The refusal with a text becomes a toast; the next one has no text and shows nothing, so
        // exactly one toast is expected.
        f.Feed(Commands.CHAT_MESSAGE_LOBBY, null, false, "Bạn gửi tin nhắn quá nhanh, vui lòng chờ một chút!");
        f.Feed(Commands.CHAT_MESSAGE_ROOM, null, false);
        Assert.Equal(["Bạn gửi tin nhắn quá nhanh, vui lòng chờ một chút!"], f.Toasts());
        Assert.Empty(f.Chat.listMessageLobby);
        Assert.Empty(f.Chat.listMessageRooom);
        Assert.Equal((0, 0), (f.Chat.mCountLobbyMessage, f.Chat.mCountRoomMessage));
    }
}
