/*
 * Tests the chat where it meets the rest of the UI: the button and badge on a table, and the
 * panel's place above other screens. The first test joins a TableFixture and a ChatFixture on one
 * session and UI, so a message fed to one is seen by both. The second checks that the panel gives
 * back what it borrows when it closes.
 */
using Quorvin.Ui;
using Quorvin.Tests.Table;
using Quorvin.View;
using static Quorvin.Tests.Social.ChatFixture;

namespace Quorvin.Tests.Social;

public sealed class TableChatTests
{
    [Fact]
    public void The_table_chat_button_opens_the_room_channel_and_leaving_the_table_empties_it()
    {
        using var t = new TableFixture("toi");
        // Shares the table's session and UI. This fixture is disposed first and leaves that UI
        // alone, so the table fixture can still dispose it.
        using var f = new ChatFixture(session: t.Session, ui: t.Ui);
        t.Open(Rooms.Make("toi", 10_000, ("toi", 0), ("lan", 1)));
        var badge = t.Ui.UIRoot.FindDeep("ChatBadge")!.GetComponent<ChatIconNofi>()!;

        // The chat is hidden, so the room line counts as unread and lights the badge with 1.
        f.Feed(Commands.CHAT_MESSAGE_ROOM, Line(3, "Lan", "vào nhanh"));
        Assert.True(badge.badge!.ActiveSelf);
        Assert.Equal("1", badge.label!.Value);

        t.Host.Click("UIRoot/UIMb/TopBar/btnChat");
        Assert.True(f.Chat.IsShown);
        // The button passes on the id of the open room, 42, and opening that channel also clears
        // the badge.
        Assert.Equal((ChatType.ROOM, 42), (f.Chat.chatType, f.Chat.RoomId));
        Assert.False(badge.badge.ActiveSelf);
        Assert.Equal(["vào nhanh"], f.Rows().Select(r => r.strMsg.Value));
        Assert.False(t.Toasted(MbController.TxtChatSoon));

        // Closing the table also hides the chat and drops the room's lines, so one table's talk
        // does not show up at the next.
        t.Table.Close();
        t.Host.Step();
        Assert.False(f.Chat.IsShown);
        Assert.Empty(f.Chat.listMessageRooom);

        // Back at a table: the room chat starts empty.
        t.Open(Rooms.Make("toi", 10_000, ("toi", 0)));
        t.Host.Click("UIRoot/UIMb/TopBar/btnChat");
        Assert.Empty(f.Rows());
    }

    [Fact]
    public void The_panel_covers_the_screens_and_borrows_the_capture_button_while_it_shows()
    {
        using var f = new ChatFixture();
        var screen = f.Ui.UIRoot.AddChild("Screen");
        var bar = screen.AddChild("Bar");
        // The capture button is placed between two siblings so that its index, 1, is neither first
        // nor last and a careless return to the end would show.
        bar.AddChild("a");
        var capture = bar.AddChild("capture").Tagged("capture");
        bar.AddChild("b");
        var chat = f.Host.Root.Find("Chat")!;
        // Being the sibling right after UIRoot puts the chat above the screens inside it.
        Assert.Equal(f.Ui.UIRoot.SiblingIndex + 1, chat.SiblingIndex);

        f.Chat.ShowChat(true, 0);
        Assert.Equal(f.Chat.View.Panel, capture.Parent);
        f.Host.Click("Chat/_blank");
        Assert.False(f.Chat.IsShown);
        Assert.Equal(bar, capture.Parent);
        // The parent alone is not enough: the button must also return to its old position among
        // its siblings.
        Assert.Equal(1, capture.SiblingIndex);
    }
}
