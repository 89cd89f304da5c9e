using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The private chat window beside the friends list. While shown it receives the private lines (the chat service's
/// <see cref="ChService.OnHandleMessage"/>): the partner's and the player's own go in the window, anyone else's
/// count as unread for that sender.
/// </summary>
public sealed class ChatFriendCotrnoller : Component
{
    public const int MaxShown = 12;
    public const float ViewportClosed = 520, ViewportOpen = 373;

    public ListFriend? targetUser { get; private set; }
    public List<PrivateMessage> dataView { get; } = [];
    public Text txtNameUser { get; private set; } = null!;
    public Picture AvatarPartner { get; private set; } = null!;
    public Node Messages { get; private set; } = null!;
    public InputField Input { get; private set; } = null!;
    public Button btnSend { get; private set; } = null!;
    public StickerElement Picker { get; private set; } = null!;
    /// <summary>The page open in the picker: true stickers, false emoticons, null closed.</summary>
    public bool? PickerPage { get; private set; }

    private FriendController _screen = null!;
    private bool _attached;

    /// <summary>The signed-in player, whose lines are the own-message rows.</summary>
    public Func<Player?> Me { get; set; } = () => AppState.Player;

    private int MyId => Me()?._id ?? 0;

    public void InitTarget(ListFriend friend, ListMsgPrivateChat? reply)
    {
        targetUser = friend;
        AvatarPartner.Sprite = "avatars/blank";
        if (!string.IsNullOrEmpty(friend.avatar)) AvatarPartner.LoadImageURL(friend.avatar);
        ChService.Ins?.ClearNotification(friend.user_id);
        txtNameUser.Value = friend.name ?? "";
        dataView.Clear();
        var chats = reply?.chats ?? [];
        // The server sends the newest line first; the window reads top to bottom.
        for (var i = chats.Count - 1; i >= 0; i--) if (chats[i] is { } m) dataView.Add(m);
        Redraw();
    }

    internal void Attach()
    {
        if (ChService.Ins is not { } ch) return;
        ch.OnHandleMessage = OnHandleMessage;
        _attached = true;
    }

    internal void Detach()
    {
        if (_attached && ChService.Ins is { } ch && ch.OnHandleMessage == OnHandleMessage) ch.OnHandleMessage = null;
        _attached = false;
    }

    public void OnHandleMessage(PrivateMessage msg)
    {
        var me = MyId;
        if (msg.From != me && msg.From != targetUser?.user_id)
        {
            ChService.Ins?.updateNoficationMessage(msg);
            return;
        }
        dataView.Add(msg);
        Redraw();
    }

    public void SendMsg()
    {
        var text = Input.Text;
        if (targetUser is null || string.IsNullOrWhiteSpace(text)) return;
        Send(text);
        Input.Text = "";
    }

    /// <summary>A sticker or emoticon picked in the window: sent as the line itself.</summary>
    public void ChatIcon(string name)
    {
        if (targetUser is null || string.IsNullOrEmpty(name)) return;
        Send(name);
    }

    /// <summary>The sticker or emoticon button: opens that page, or closes the picker when it is already open.</summary>
    public void OnIconView(bool stickers)
    {
        PickerPage = PickerPage == stickers ? null : stickers;
        Picker.Show(PickerPage, Messages, ViewportOpen, ViewportClosed);
    }

    private void Send(string text) =>
        _screen.Send(Commands.CHAT_MESSAGE_PRIVATE_SEND, new PrivateMessageSend { Message = text, To = targetUser!.user_id });

    /// <summary>Shows the newest lines that fit, the last one at the bottom.</summary>
    private void Redraw()
    {
        Messages.DestroyChildren();
        var me = MyId;
        var first = Math.Max(0, dataView.Count - MaxShown);
        for (var i = first; i < dataView.Count; i++)
        {
            var m = dataView[i];
            var own = m.From == me;
            var row = Widgets.Node(Messages, "row" + i.ToString(CultureInfo.InvariantCulture), 620, 64);
            row.Anchored(0.5f, 0).At(0, (dataView.Count - 1 - i) * 68);
            var bubble = Widgets.Panel(row, "background", 440, 60, own ? Theme.Primary : Theme.SurfaceAlt, 18, shadow: false);
            bubble.Node.Anchored(own ? 1 : 0, 0.5f);
            if (ChatText.IsSticker(m.Message))
            {
                var holder = Widgets.Node(bubble.Node, "Icon", 56, 56);
                StickerArt.Draw(holder, m.Message!);
            }
            else
            {
                var who = own ? "" : (targetUser?.name ?? "") + ": ";
                var t = Widgets.Label(bubble.Node, "strMsg", who + (m.Message ?? ""), 24, Theme.TextColor,
                    own ? HAlign.Right : HAlign.Left, 420, 56);
                t.BestFit = true;
                t.RichText = false;
            }
        }
    }

    public static ChatFriendCotrnoller Build(Node parent, FriendController screen)
    {
        var panel = Widgets.Panel(parent, "ChatFriend", 680, 740, Color.Hex(0x0B1122FF), 24);
        panel.BorderColor = Theme.Accent;
        panel.BorderWidth = 2;
        panel.Node.Anchored(0.5f, 0).At(0, 20);
        var c = panel.Node.AddComponent<ChatFriendCotrnoller>();
        c._screen = screen;
        var head = Widgets.Node(panel.Node, "Header", 660, 90);
        head.Anchored(0.5f, 1).At(0, -10);
        c.AvatarPartner = Widgets.Picture(head, "Avatar", "avatars/blank", 70, 70);
        c.AvatarPartner.Node.Anchored(0, 0.5f).At(10, 0);
        c.txtNameUser = Widgets.Label(head, "txtNameUser", "", 32, Theme.Accent, HAlign.Left, 440, 60);
        c.txtNameUser.Bold = true;
        c.txtNameUser.Node.Anchored(0, 0.5f).At(100, 0);
        var close = Widgets.Button(head, "btnClose", "✕", 70, 70, ButtonStyle.Danger);
        close.Node.Anchored(1, 0.5f).At(-10, 0);
        close.OnClick += screen.HideTinNhan;
        // Anchored at the top, so the picker opening below pulls the newest lines up with it.
        c.Messages = Widgets.Node(panel.Node, "Messages", 640, ViewportClosed);
        c.Messages.Anchored(0.5f, 1).At(0, -110);
        c.Messages.AddComponent<Mask>();
        c.Picker = StickerElement.Build(panel.Node, 660);
        c.Picker.Node.Anchored(0.5f, 0).At(0, 104);
        c.Picker.OnClick += c.ChatIcon;
        var bar = Widgets.Node(panel.Node, "Bar", 660, 80);
        bar.Anchored(0.5f, 0).At(0, 16);
        c.Input = Widgets.Input(bar, "Input", "Nhập tin nhắn", 330, 72, ContentType.Standard, 200, 26);
        c.Input.Node.Anchored(0, 0.5f).At(0, 0);
        c.Input.OnSubmit += _ => c.SendMsg();
        var sticker = Widgets.Button(bar, "icon", "★", 76, 72, ButtonStyle.Neutral);
        sticker.Node.Anchored(0, 0.5f).At(338, 0);
        sticker.OnClick += () => c.OnIconView(true);
        var emo = Widgets.Button(bar, "emo", "☺", 76, 72, ButtonStyle.Neutral);
        emo.Node.Anchored(0, 0.5f).At(420, 0);
        emo.OnClick += () => c.OnIconView(false);
        c.btnSend = Widgets.Button(bar, "btnSend", "Gửi", 150, 72, ButtonStyle.Accent, 28);
        c.btnSend.Node.Anchored(1, 0.5f);
        c.btnSend.OnClick += c.SendMsg;
        return c;
    }
}
