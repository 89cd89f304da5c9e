using Quorvin.Mb.Coach;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>The strength of a bot on its seat ("Mới chơi", "Thường", "Cao thủ"), from the table's room options.</summary>
public sealed class BotBadge : Component
{
    public Avatar Avatar { get; private set; } = null!;
    public Text Label { get; private set; } = null!;
    private Node _pill = null!;

    public static BotBadge Build(Node avatarNode, Avatar avatar)
    {
        var pill = Widgets.Panel(avatarNode, "BotLevel", 130, 34, Color.Hex(0x0B1122E6), 17, shadow: false);
        pill.BorderColor = Color.Hex(0x38D9F5AA);
        pill.Node.At(0, -34);
        pill.Node.ReceivesPointer = false;
        var b = avatarNode.AddComponent<BotBadge>();
        b.Avatar = avatar;
        b._pill = pill.Node;
        b.Label = Widgets.Label(pill.Node, "Label", "", 22, Color.Hex(0x9BEBFAFF), HAlign.Center, 124, 32);
        b.Label.Bold = true;
        pill.Node.SetActive(false);
        return b;
    }

    /// <summary>The text shown on the seat, or null when the seat holds no bot.</summary>
    public string? Shown => _pill.ActiveSelf ? Label.Value : null;

    public override void Update(float dt)
    {
        base.Update(dt);
        var bot = Avatar.Player?.IsBot == true && Avatar.Info.ActiveSelf;
        if (_pill.ActiveSelf != bot) _pill.SetActive(bot);
        if (!bot) return;
        var text = BotArranger.Text(BotArranger.FromCode(Avatar.Table?.Room.Config.BotLevel ?? (int)BotStrength.Expert));
        if (Label.Value != text) Label.Value = text;
    }
}
