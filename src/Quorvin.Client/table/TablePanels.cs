/*
 * Builds the table's pop-up panels and keeps their rows in step with the room: members for seated
 * players, members for guests, seat requests and invitations. TableUi supplies the dialog frame
 * and the row strip, and each panel component fills the Rows node it was given, which must be set
 * before use. Rows are named after the user name, and that name is how a row is found again for an
 * update or removal. The two member lists are rebuilt from Table.Room when shown, while seat
 * requests are kept in their own list. Kicks, replies and invitations are passed on to the
 * MbController.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Shared look of the table's pop-up panels.</summary>
public static class TableUi
{
    /// <summary>Shown in the members panels while nobody else is at the table.</summary>
    public const string NoOtherMember = "Chưa có người chơi nào khác trong bàn.";
    /// <summary>Shown in the invite panel while nobody can be invited.</summary>
    public const string NoOneToInvite = "Hiện không có người chơi nào để mời.";

    public static readonly Color Gold = Color.Hex(0xF2B134FF);
    public static readonly Color PanelColor = Color.Hex(0x141C33FF);
    public const float RowHeight = 78;

    /// <summary>A framed panel with a title, a close button ("btnClose") and a "Rows" column.</summary>
    public static Node Dialog(Node parent, string name, string title, float w, float h)
    {
        // The root covers the whole 1920 by 1080 table, so the shade lies behind the framed panel.
        // The child names "background" and "Rows" form the path that Rows looks up, so renaming
        // either breaks that lookup.
        var root = Widgets.Node(parent, name, 1920, 1080);
        root.Stretch();
        Widgets.Fill(root, "Shade", Theme.Backdrop);
        var p = Widgets.Panel(root, "background", w, h, PanelColor, 28);
        p.BorderColor = Gold.WithAlpha(0.6f);
        p.BorderWidth = 3;
        p.GradientBottom = Color.Hex(0x0B1122FF);
        var t = Widgets.Label(p.Node, "Title", title, Theme.FontTitle, Gold, HAlign.Center, w - 160, 80);
        t.Bold = true;
        t.Node.Anchored(0.5f, 1).At(0, -16);
        var close = Widgets.Button(p.Node, "btnClose", "✕", 72, 72, ButtonStyle.Danger, 34);
        close.Node.Anchored(1, 1).At(-18, -18);
        // Closing only deactivates the dialog, so the same instance can be shown again.
        close.OnClick += () => root.SetActive(false);
        // The column starts 110 below the panel's top, under the title. With its height of h - 140
        // that leaves 30 at the bottom: for h = 800 it is 660 high and ends at 770.
        var rows = Widgets.Node(p.Node, "Rows", w - 60, h - 140);
        rows.Anchored(0.5f, 1).At(0, -110);
        var layout = rows.AddComponent<VerticalLayout>();
        layout.Spacing = 8;
        layout.ControlChildWidth = true;
        // The dialog starts hidden; whoever owns it has to activate the root.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Expects a root made by Dialog; on another node the path is missing and the result is null
    /// despite the non-null return type.
    /// </summary>
    public static Node Rows(Node dialog) => dialog.Find("background/Rows")!;

    /// <summary>A row: a rounded strip with a name on the left.</summary>
    public static Node Row(Node rows, string name, string displayName, float w)
    {
        // The node name is the lookup key, while displayName is only the visible text. The label
        // gets 32% of the width (about 243 of 760), leaving the rest for the state, amounts and
        // buttons that callers add.
        var row = Widgets.Node(rows, name, w, RowHeight);
        var bg = row.AddComponent<Panel>();
        bg.Color = Color.Hex(0x273252E6);
        bg.CornerRadius = 16;
        var n = Widgets.Label(row, "Name", displayName, Theme.FontBody, Theme.TextColor, HAlign.Left, w * 0.32f, RowHeight);
        n.Node.Anchored(0, 0.5f).At(24, 0);
        n.BestFit = true;
        return row;
    }
}

/// <summary>A row of the members panel: name, state and kick button.</summary>
public sealed class MemberRow : Component
{
    public Text LblName { get; set; } = null!;
    public Text LblState { get; set; } = null!;
    public Button BtnKick { get; set; } = null!;
    public Member? Member { get; private set; }

    /// <summary>
    /// Binds the row to a member and can run repeatedly on the same row, for instance when a guest
    /// takes a seat. It activates the node because RemoveMember only hides rows.
    /// </summary>
    public void Set(Member m, bool seated, MbController? table)
    {
        Member = m;
        // Falls back from display name to user name to an empty text, so the label never receives
        // null.
        LblName.Value = m.Details.DisplayName ?? m.UserName ?? "";
        LblState.Value = seated ? TableMember.Playing : TableMember.Watching;
        // Keeps the node name equal to the user name, which RowOf relies on.
        Node.Name = m.UserName ?? "";
        Node.SetActive(true);
        // Without clearing first, each further Set would add a handler and one tap would kick
        // several times.
        BtnKick.RemoveAllListeners();
        BtnKick.OnClick += () =>
        {
            // Reads the row's current Member at the moment of the tap; without a table the tap
            // does nothing.
            if (Member is { } target) table?.Kick(target);
        };
        BtnKick.Interactable = !TableMember.CannotBeKicked(m);
    }
}

/// <summary>The members panel for seated players: a row per other member and guest, each with a kick button.</summary>
public sealed class TableMember : Component
{
    public const string Playing = "Đang Chơi";
    public const string Watching = "Chầu Rìa";

    public MbController? Table { get; set; }
    /// <summary>
    /// The guests' panel, if there is one; membership changes are forwarded to it from here.
    /// </summary>
    public TableMemberForGuest? Guests { get; set; }
    public Node Rows { get; set; } = null!;
    public float RowWidth { get; set; } = 760;

    /// <summary>Gold and Diamond VIP members cannot be kicked from the panel.</summary>
    public static bool CannotBeKicked(Member m) =>
        VipConst.VIP(m.Details) is VIPType.VANG or VIPType.KIMCUONG;

    public bool Visible => Node.ActiveSelf;

    /// <summary>
    /// Finds a row by its node name. A null name gives null, so SetRow then creates a new row.
    /// </summary>
    public MemberRow? RowOf(string? userName) =>
        userName is null ? null : Rows.Find(userName)?.GetComponent<MemberRow>();

    /// <summary>
    /// Fills the rows without making the panel visible.
    /// </summary>
    public void Init()
    {
        Fill(skipExisting: true);
    }

    public void Show()
    {
        Fill(skipExisting: false);
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>
    /// Rebuilds all rows, members before guests, leaving out the local player. The flag matters for
    /// a user who is in both lists: with true the row keeps "Đang Chơi" from the member pass, with
    /// false the guest pass sets the same row to "Chầu Rìa".
    /// </summary>
    private void Fill(bool skipExisting)
    {
        Rows.DestroyChildren();
        // The old rows are already gone here, so a panel without a table ends up empty.
        if (Table is not { } t) return;
        var me = t.MyName;
        foreach (var m in t.Room.Members)
            if (m is not null && m.UserName != me) SetRow(m, true);
        foreach (var g in t.Room.Guests)
        {
            if (g.UserName == me) continue;
            if (skipExisting && RowOf(g.UserName) is not null) continue;
            SetRow(g, false);
        }
    }

    /// <summary>
    /// The guests' panel is told before the visibility check, because it may be open while this one
    /// is hidden. A hidden panel can skip the change since Show rebuilds from the room.
    /// </summary>
    public void AddMember(Member member, bool isMember)
    {
        Guests?.AddMember(member, isMember);
        if (!Visible) return;
        SetRow(member, isMember);
    }

    /// <summary>
    /// Hides the row instead of destroying it; the next Fill removes it for good.
    /// </summary>
    public void RemoveMember(Member member)
    {
        Guests?.RemoveMember(member);
        RowOf(member.UserName)?.Node.SetActive(false);
    }

    private void SetRow(Member m, bool seated)
    {
        var row = RowOf(m.UserName) ?? CreateRow(m);
        row.Set(m, seated, Table);
    }

    /// <summary>
    /// Builds the row's parts with blank name and state, which SetRow fills through Set straight
    /// afterwards. The "Name" label comes from TableUi.Row, so that child name must stay the same
    /// in both places.
    /// </summary>
    private MemberRow CreateRow(Member m)
    {
        var node = TableUi.Row(Rows, m.UserName ?? "", "", RowWidth);
        var state = Widgets.Label(node, "State", "", Theme.FontSmall, Theme.TextMuted, HAlign.Center, 200, TableUi.RowHeight);
        state.Node.At(90, 0);
        var kick = Widgets.Button(node, "btnKick", "Đá", 150, 60, ButtonStyle.Danger, 28);
        kick.Node.Anchored(1, 0.5f).At(-16, 0);
        var row = node.AddComponent<MemberRow>();
        row.LblName = node.Find("Name")!.GetComponent<Text>()!;
        row.LblState = state;
        row.BtnKick = kick;
        return row;
    }
}

/// <summary>A row of the guests' panel: name and state.</summary>
public sealed class MemberForGuestRow : Component
{
    public Text LblName { get; set; } = null!;
    public Text LblState { get; set; } = null!;

    /// <summary>
    /// Same naming and reactivation rule as MemberRow.Set, but without a kick button.
    /// </summary>
    public void Set(Member m, bool seated)
    {
        LblName.Value = m.Details.DisplayName ?? m.UserName ?? "";
        LblState.Value = seated ? TableMember.Playing : TableMember.Watching;
        Node.Name = m.UserName ?? "";
        Node.SetActive(true);
    }
}

/// <summary>The members list a guest sees (no buttons). Rebuilt from the room whenever it is shown.</summary>
public sealed class TableMemberForGuest : Component
{
    public MbController? Table { get; set; }
    public Node Rows { get; set; } = null!;
    public float RowWidth { get; set; } = 760;

    public bool Visible => Node.ActiveSelf;

    public MemberForGuestRow? RowOf(string? userName) =>
        userName is null ? null : Rows.Find(userName)?.GetComponent<MemberForGuestRow>();

    /// <summary>
    /// Lists every non-null seated member, and the guests except the local player, so a watching
    /// user does not see himself.
    /// </summary>
    public void Show()
    {
        Rows.DestroyChildren();
        if (Table is { } t)
        {
            var me = t.MyName;
            foreach (var m in t.Room.Members)
                if (m is not null) SetRow(m, true);
            foreach (var g in t.Room.Guests)
                if (g.UserName != me) SetRow(g, false);
        }
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => Node.SetActive(false);

    public void AddMember(Member member, bool isMember)
    {
        // Changes while hidden are dropped on purpose: Show reads the room afresh.
        if (!Visible) return;
        SetRow(member, isMember);
    }

    public void RemoveMember(Member member)
    {
        if (!Visible) return;
        RowOf(member.UserName)?.Node.SetActive(false);
    }

    /// <summary>
    /// Rows exist only while the panel is enabled; nothing is lost because Show creates them again.
    /// </summary>
    protected override void OnDisable() => Rows.DestroyChildren();

    private void SetRow(Member m, bool seated)
    {
        var row = RowOf(m.UserName);
        if (row is null)
        {
            var node = TableUi.Row(Rows, m.UserName ?? "", "", RowWidth);
            var state = Widgets.Label(node, "State", "", Theme.FontSmall, Theme.TextMuted, HAlign.Right, 260, TableUi.RowHeight);
            state.Node.Anchored(1, 0.5f).At(-24, 0);
            row = node.AddComponent<MemberForGuestRow>();
            row.LblName = node.Find("Name")!.GetComponent<Text>()!;
            row.LblState = state;
        }
        row.Set(m, seated);
    }
}

/// <summary>A pending seat request: name, Xu, accept and refuse.</summary>
public sealed class RJoinRequest : Component
{
    public Member Member { get; set; } = null!;
}

/// <summary>The seat requests waiting for an answer.</summary>
public sealed class TJoinRequests : Component
{
    public MbController? Table { get; set; }
    public Node Rows { get; set; } = null!;
    public float RowWidth { get; set; } = 760;
    /// <summary>
    /// Pending requests, one per user name. Add, Answer, Remove and Clear change this list together
    /// with the rows, and new code must do the same.
    /// </summary>
    public List<Member> Requests { get; } = new();

    public void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>
    /// Queues a request without opening the panel. A second request from the same user name is
    /// ignored, so the first row and its Member stay.
    /// </summary>
    public void Add(Member member)
    {
        if (Requests.Any(r => r.UserName == member.UserName)) return;
        Requests.Add(member);
        var node = TableUi.Row(Rows, member.UserName ?? "", member.Details.DisplayName ?? member.UserName ?? "", RowWidth);
        node.Scale = System.Numerics.Vector2.One;
        var xu = Widgets.Label(node, "Xu", Utils.C(member.Details.Zen), Theme.FontSmall, TableUi.Gold, HAlign.Right, 170, TableUi.RowHeight);
        xu.Node.At(-55, 0);
        var accept = Widgets.Button(node, "btnAccept", "Đồng ý", 150, 60, ButtonStyle.Primary, 26);
        accept.Node.Anchored(1, 0.5f).At(-180, 0);
        var refuse = Widgets.Button(node, "btnRefuse", "Từ chối", 150, 60, ButtonStyle.Danger, 26);
        refuse.Node.Anchored(1, 0.5f).At(-16, 0);
        node.AddComponent<RJoinRequest>().Member = member;
        accept.OnClick += () => Answer(node, member, true);
        refuse.OnClick += () => Answer(node, member, false);
        node.SetActive(true);
    }

    /// <summary>
    /// Removes the row and the request before replying, so the same user can ask again and a later
    /// Remove for him finds nothing and returns.
    /// </summary>
    private void Answer(Node row, Member member, bool accept)
    {
        row.Destroy();
        Requests.RemoveAll(r => r.UserName == member.UserName);
        Table?.ReplyJoinRequest(member, accept);
    }

    /// <summary>
    /// Withdraws a request without sending a reply; an unknown user name changes nothing.
    /// </summary>
    public void Remove(Member member)
    {
        var i = Requests.FindIndex(r => r.UserName == member.UserName);
        if (i < 0) return;
        Requests.RemoveAt(i);
        Rows.Find(member.UserName ?? "")?.Destroy();
    }

    /// <summary>
    /// Drops all requests unanswered.
    /// </summary>
    public void Clear()
    {
        Requests.Clear();
        Rows.DestroyChildren();
    }
}

/// <summary>A player who can be invited: name, Xu and the invite button.</summary>
public sealed class MInvitesRow : Component
{
    public Member Member { get; set; } = null!;
    public Button BtnInvite { get; set; } = null!;
}

/// <summary>The invite panel: each candidate can be invited once per opening.</summary>
public sealed class MInvites : Component
{
    public const string Invited = "Đã Mời";

    public MbController? Table { get; set; }
    public Node Rows { get; set; } = null!;
    public float RowWidth { get; set; } = 760;

    /// <summary>
    /// Builds a fresh row for each candidate, so buttons marked as invited in an earlier opening
    /// can be used again.
    /// </summary>
    public void Show(List<Member> candidates)
    {
        Rows.DestroyChildren();
        foreach (var m in candidates)
        {
            var node = TableUi.Row(Rows, m.UserName ?? "", m.Details.DisplayName ?? m.UserName ?? "", RowWidth);
            var xu = Widgets.Label(node, "Xu", Utils.C(m.Details.Zen), Theme.FontSmall, TableUi.Gold, HAlign.Center, 220, TableUi.RowHeight);
            xu.Node.At(60, 0);
            var btn = Widgets.Button(node, "btnInvite", "Mời", 170, 60, ButtonStyle.Accent, 28);
            btn.Node.Anchored(1, 0.5f).At(-16, 0);
            var row = node.AddComponent<MInvitesRow>();
            row.Member = m;
            row.BtnInvite = btn;
            btn.Interactable = true;
            var candidate = m;
            btn.OnClick += () =>
            {
                // Together with disabling the button before Invite is called, this limits each row
                // to one invitation even if the handler runs again.
                if (!btn.Interactable) return;
                btn.Node.Find("Label")!.GetComponent<Text>()!.Value = Invited;
                btn.Interactable = false;
                Table?.Invite(candidate);
            };
        }
        Node.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void Hide() => Node.SetActive(false);
}
