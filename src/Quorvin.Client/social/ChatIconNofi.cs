using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The red count on a chat button: the lobby's unread lines (<see cref="isChatLobby"/>) or the table's. Registered
/// with the badge hub only while visible; it recomputes at once when it shows again.
/// </summary>
public sealed class ChatIconNofi : HubBadge
{
    public bool isChatLobby { get; set; } = true;
    public Text? label { get; set; }

    protected override NoficationType Listened => isChatLobby ? NoficationType.CHAT_LOBBY : NoficationType.CHAT_ROOM;

    /// <summary>Puts a badge in the top-right corner of <paramref name="button"/>.</summary>
    public static ChatIconNofi Attach(Node button, bool lobby)
    {
        var holder = button.AddChild("ChatBadge");
        holder.Stretch();
        var dot = Widgets.Panel(holder, "Badge", 50, 50, Theme.Danger, 25, shadow: false);
        dot.BorderColor = Color.White;
        dot.BorderWidth = 3;
        dot.RaycastTarget = false;
        dot.Node.Anchored(1, 1).At(14, 14);
        var count = Widgets.Label(dot.Node, "Text", "0", 24, Color.White, HAlign.Center, 50, 50);
        count.Bold = true;
        var c = holder.AddComponent<ChatIconNofi>();
        c.isChatLobby = lobby;
        c.badge = dot.Node;
        c.label = count;
        dot.Node.SetActive(false);
        return c;
    }

    public override void Refresh()
    {
        var count = ChService.Ins is { } ch ? (isChatLobby ? ch.mCountLobbyMessage : ch.mCountRoomMessage) : 0;
        badge?.SetActive(count > 0);
        if (label is not null) label.Value = count > 99 ? "99+" : count.ToString();
    }
}
