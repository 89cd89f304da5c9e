/*
 * Shows three leaderboards from a single server reply. Init sends one request, OnRankings stores
 * the answer in data, and SwitchTab then rebuilds the view from that stored answer without asking
 * again. Players and current are the shared state: the scroll list calls BuildLine, which reads
 * both, so they must be set before DrawList runs. RankingItem builds the cards of a line and fills
 * one card per player, choosing its icon and value from the tab's index.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The rankings board "UIBangVang": the richest players, the highest levels and the most special-hand
/// declarations, as the server orders them, five to a line.
/// </summary>
public sealed class BangVangController : ViewController
{
    public const string Name = "UIBangVang";
    /// <summary>
    /// Five cards of 320 with gaps of 26 take 5 * 320 + 4 * 26 = 1704, which fits the 1740 line; a
    /// sixth would need 2050.
    /// </summary>
    public const int PerLine = 5;

    /// <summary>
    /// These three values are also the node names of the toggles, and SwitchTab recognises a tab by
    /// comparing its node name with them.
    /// </summary>
    public const string TabXu = "tgCuPhu";
    public const string TabLv = "tgCcapdo";
    public const string TabDh = "tgThanBinh";

    public const string NoticeXu = "Cự phú: danh sách những người có Xu nhiều nhất trong game!";
    public const string NoticeLv = "Lão làng : danh sách những người có cấp độ cao nhất trong game!";
    public const string NoticeDh = "Thần binh : danh sách những người có số lần báo binh nhiều nhất trong game!";

    /// <summary>The board icons, in tab order.</summary>
    public static readonly string[] Icons = ["badges/icon-xu", "badges/icon-chu-ban", "cards/normal_12_0"];

    public ScrollList List { get; set; } = null!;
    public Text txtNotice { get; set; } = null!;
    public Text txtMe { get; set; } = null!;
    /// <summary>
    /// Filled by Build in the order Xu, Lv, DH; OnRankings relies on index 0 being the Xu tab.
    /// </summary>
    public List<Toggle> Tabs { get; } = [];

    /// <summary>
    /// Null until the first successful reply; a failed reply leaves the earlier value in place.
    /// </summary>
    public RankList? data { get; private set; }
    public string current { get; private set; } = TabXu;
    public List<RankModel> Players { get; private set; } = [];

    public override void Init()
    {
        // Emptying Players first makes the draw clear the list while the request is under way. The
        // loading indicator raised here is taken down in OnRankings.
        Players = [];
        DrawList();
        Send(Commands.BANGVANG_ALL, null);
        Manager.Loadding(true);
        txtNotice.Value = NoticeXu;
        current = TabXu;
    }

    public override void Init(object? data) => Init();

    private SessionListeners? _listeners;

    /// <summary>
    /// Created on first use and then kept, so the object that removes the listeners is the same one
    /// that added them.
    /// </summary>
    private SessionListeners Listeners => _listeners ??= new SessionListeners().On<RankList>(Commands.BANGVANG_ALL, OnRankings);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    public override void RemoveEventListener() => Listeners.RemoveFrom(Session);

    private void OnRankings(SocketMsg msg, RankList? rankings)
    {
        // Runs before the success check so that a failed request also takes the indicator down.
        Manager.Loadding(false);
        if (!msg.Success)
        {
            if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
            return;
        }
        data = rankings ?? new RankList();
        // Set without notification so SwitchTab does not run; the lines below do the work for the
        // first tab themselves.
        Tabs[0].SetIsOnWithoutNotify(true);
        current = TabXu;
        Players = Build(Board(current));
        txtMe.Value = Board(current)?.me ?? "";
        DrawList();
    }

    public static string Notice(string tab) => tab switch
    {
        TabLv => NoticeLv,
        TabDh => NoticeDh,
        _ => NoticeXu,
    };

    /// <summary>
    /// Gives null before a reply has arrived or for an unknown tab; callers allow for that, as
    /// Build turns null into an empty list and the txtMe text falls back to "".
    /// </summary>
    public RandObject? Board(string tab) => tab switch
    {
        TabXu => data?.Xu,
        TabLv => data?.Lv,
        TabDh => data?.DH,
        _ => null,
    };

    /// <summary>The board's players in the order received, each given its key as id; "[]" or nothing is empty.</summary>
    public static List<RankModel> Build(RandObject? board)
    {
        var list = new List<RankModel>();
        foreach (var (key, model) in board?.list ?? [])
        {
            // A skipped entry leaves no gap: the place shown comes from the position in this list,
            // so later players move up by one.
            if (model is null) continue;
            model._id = key;
            list.Add(model);
        }
        return list;
    }

    /// <summary>A tab toggle changed.</summary>
    public void SwitchTab(Toggle toggle)
    {
        // Ignores the tab being turned off, so a change of tab is handled once, by the toggle that
        // went on.
        if (!toggle.IsOn) return;
        var name = toggle.Node.Name;
        if (name == current) return;
        if (name is not (TabXu or TabLv or TabDh))
        {
            DrawList();
            return;
        }
        Players = [];
        // Must change before DrawList, because BuildLine takes the icon and value type from
        // TabIndex, which is derived from current.
        current = name;
        txtNotice.Value = Notice(name);
        Players = Build(Board(name));
        DrawList();
        txtMe.Value = Board(name)?.me ?? "";
    }

    /// <summary>
    /// Rounds up in integer arithmetic: 0 players give 0 lines, 5 give (5 + 4) / 5 = 1, and 6 give
    /// 10 / 5 = 2.
    /// </summary>
    public static int LineCount(int players) => (players + PerLine - 1) / PerLine;

    /// <summary>
    /// The numbers index Icons and select the case in RankingItem.Show, so all three must keep the
    /// same order.
    /// </summary>
    public int TabIndex => current switch { TabLv => 1, TabDh => 2, _ => 0 };

    public void DrawList()
    {
        var lines = LineCount(Players.Count);
        // The list receives its row builder with the first non-empty board. After that the count
        // is updated and the rows are refreshed explicitly, since two boards can have the same
        // number of lines but different players.
        if (List.ItemCount == 0 && lines > 0) List.Init(lines, BuildLine);
        else
        {
            List.SetItemCount(lines, resetPosition: true);
            List.RefreshAllShown();
        }
    }

    private Node? BuildLine(ScrollList list, int line)
    {
        var row = list.NewRow("line", () => RankingItem.BuildLine(PerLine));
        for (var slot = 0; slot < PerLine; slot++)
        {
            var i = line * PerLine + slot;
            // Finds the card by the slot number that RankingItem.BuildLine used as its node name;
            // the two must format it alike.
            var item = row.Find(slot.ToString(CultureInfo.InvariantCulture))!.GetComponent<RankingItem>()!;
            if (i < Players.Count)
            {
                item.Node.SetActive(true);
                item.Show(Players[i], i, TabIndex);
            }
            else item.Node.SetActive(false);
        }
        return row;
    }

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        root.Stretch();
        var c = root.AddComponent<BangVangController>();
        c.VType = ViewType.Single;
        // Kept while cached: the boards are fetched once, when the screen is created.
        c.AllowDestroy = false;

        PageFrame.Build(root, "BẢNG VÀNG", c.Close);

        var strip = Widgets.Node(root, "Tabs", 1040, 90);
        strip.Anchored(0.5f, 1).At(0, -140);
        var group = strip.AddComponent<ToggleGroup>();
        var tabs = new[] { (TabXu, "Cự phú"), (TabLv, "Lão làng"), (TabDh, "Thần binh") };
        for (var i = 0; i < tabs.Length; i++)
        {
            // The first tab starts on, and its state is set before SwitchTab is attached below, so
            // building the screen triggers no switch.
            var t = RankingItem.TabToggle(strip, tabs[i].Item1, tabs[i].Item2, Icons[i], i == 0);
            t.Node.Anchored(0, 0.5f).At(i * 350, 0);
            t.Group = group;
            t.OnValueChanged += _ => c.SwitchTab(t);
            c.Tabs.Add(t);
        }

        c.txtNotice = Widgets.Label(root, "Notice", NoticeXu, 32, Theme.TextColor, HAlign.Center, 1700, 56);
        c.txtNotice.Node.Anchored(0.5f, 1).At(0, -250);
        c.txtNotice.Shadow = true;

        var frame = PageFrame.Card(root, "Board", 1800, 720);
        frame.Node.Anchored(0.5f, 0).At(0, 20);
        var list = Widgets.ScrollList(frame.Node, "List", 1760, 600, RankingItem.LineHeight, spacing: 20);
        list.Node.Anchored(0.5f, 1).At(0, -20);
        list.Padding = new Insets(10, 10, 10, 10);
        c.List = list;
        var me = Widgets.Panel(frame.Node, "Me", 1000, 64, Color.Hex(0xF2B13430), 32, shadow: false);
        me.BorderColor = Theme.Accent;
        me.Node.Anchored(0.5f, 0).At(0, 20);
        c.txtMe = Widgets.Label(me.Node, "txtMe", "", 32, Theme.Accent, HAlign.Center, 980, 64);
        c.txtMe.Bold = true;
        return root;
    }
}

/// <summary>One ranked player's card: place, avatar, name, the board's icon and value; the top three stand out.</summary>
public sealed class RankingItem : Component
{
    public const float Width = 320, LineHeight = 300;
    public const string FrameTop = "ui/rank-frame-top";
    public const string FramePlain = "ui/rank-frame";

    public Panel Frame { get; set; } = null!;
    public Text txtRank { get; set; } = null!;
    public Text txtName { get; set; } = null!;
    public Picture imgAvatar { get; set; } = null!;
    public Picture imgIcon { get; set; } = null!;
    public Text txtValue { get; set; } = null!;
    public Text txtValue2 { get; set; } = null!;
    /// <summary>The frame in use: <see cref="FrameTop"/> for the first three places.</summary>
    public string FrameName { get; private set; } = FramePlain;

    private static readonly uint[] Medals = [0xF2B134FF, 0xC9D1DEFF, 0xCD7F32FF];

    /// <summary>
    /// Takes a zero-based position and sets both the top-three and the plain look in full, so a
    /// card can be filled again for another player or board.
    /// </summary>
    public void Show(RankModel p, int i, int board)
    {
        txtRank.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
        txtName.Value = p.DisplayName ?? "";
        imgAvatar.LoadImageURL(p.Avatar);
        // Without an avatar address, a portrait is picked from the first non-null of user name,
        // display name and the key that BangVangController.Build stored in _id.
        if (string.IsNullOrEmpty(p.Avatar)) imgAvatar.Sprite = Avatar.Portrait(p.UserName ?? p.DisplayName ?? p._id, p.Sex);
        imgIcon.Sprite = BangVangController.Icons[Math.Clamp(board, 0, 2)];
        txtValue2.Node.SetActive(board == 1);
        switch (board)
        {
            case 1:
                txtValue.Value = "Cấp độ " + p.Lv.ToString(CultureInfo.InvariantCulture);
                txtValue2.Value = p.Exp.ToString(CultureInfo.InvariantCulture);
                break;
            case 2:
                txtValue.Value = p.Value.ToString(CultureInfo.InvariantCulture) + " lần";
                break;
            default:
                txtValue.Value = Utils.C(p.Zen);
                break;
        }
        // The limit matches the three entries of Medals, which is indexed by i below; widening it
        // needs more colours there.
        var top = i <= 2;
        FrameName = top ? FrameTop : FramePlain;
        Frame.Color = top ? Color.Hex(0x3A2C10F0) : Color.Hex(0x1C2540F2);
        Frame.GradientBottom = top ? Color.Hex(0x1E1608F0) : Color.Hex(0x121A30F2);
        Frame.BorderColor = top ? Color.Hex(Medals[i]) : Theme.Border;
        Frame.BorderWidth = top ? 4 : 2;
        txtRank.Color = top ? Theme.TextDark : Theme.TextColor;
        // Reaches the badge through the label's parent, so txtRank must stay a direct child of the
        // "Rank" panel made in Build.
        txtRank.Node.Parent!.GetComponent<Panel>()!.Color = top ? Color.Hex(Medals[i]) : Theme.Neutral;
    }

    public static Node BuildLine(int slots)
    {
        var line = new Node("Line");
        line.Size = new System.Numerics.Vector2(1740, LineHeight);
        for (var s = 0; s < slots; s++)
        {
            var item = Build(line, s.ToString(CultureInfo.InvariantCulture));
            // Centres the cards on the line: with 5 slots and a step of 346, slot 0 lands at -692,
            // slot 2 at 0 and slot 4 at 692. Dividing by 2f keeps the half step an even count
            // needs.
            item.Node.At((s - (slots - 1) / 2f) * (Width + 26), 0);
        }
        return line;
    }

    public static RankingItem Build(Node parent, string name)
    {
        var frame = Widgets.Panel(parent, name, Width, LineHeight - 10, Theme.Surface, 26);
        var c = frame.Node.AddComponent<RankingItem>();
        c.Frame = frame;
        var badge = Widgets.Panel(frame.Node, "Rank", 64, 64, Theme.Neutral, 32, shadow: false);
        badge.Node.Anchored(0, 1).At(12, -12);
        c.txtRank = Widgets.Label(badge.Node, "txtRank", "1", 32, Theme.TextColor, HAlign.Center, 64, 64);
        c.txtRank.Bold = true;
        c.imgIcon = Widgets.Picture(frame.Node, "imgIcon", Icons0, 56, 56);
        c.imgIcon.PreserveAspect = true;
        c.imgIcon.Node.Anchored(1, 1).At(-14, -14);
        c.imgAvatar = Widgets.Picture(frame.Node, "imgAvatar", BundleManager.BlankAvatar, 130, 130);
        c.imgAvatar.PreserveAspect = true;
        c.imgAvatar.Node.At(0, 50);
        c.txtName = Widgets.Label(frame.Node, "txtName", "", 30, Theme.TextColor, HAlign.Center, Width - 24, 44);
        c.txtName.Bold = true;
        c.txtName.BestFit = true;
        c.txtName.Node.At(0, -44);
        c.txtValue = Widgets.Label(frame.Node, "txtValue", "", 30, Theme.Accent, HAlign.Center, Width - 24, 40);
        c.txtValue.Bold = true;
        c.txtValue.Node.At(0, -88);
        c.txtValue2 = Widgets.Label(frame.Node, "txtValue2", "", 24, Theme.TextMuted, HAlign.Center, Width - 24, 34);
        c.txtValue2.Node.At(0, -122);
        return c;
    }

    private static string Icons0 => BangVangController.Icons[0];

    /// <summary>A tab of the board: a pill with an icon and a caption, highlighted when on.</summary>
    public static Toggle TabToggle(Node parent, string name, string label, string icon, bool on)
    {
        var t = PillToggle.Build(parent, name, 330, 84, 42, n =>
        {
            var pic = Widgets.Picture(n, "Icon", icon, 56, 56);
            pic.PreserveAspect = true;
            // The icon and caption take no pointer hits, leaving clicks to the pill itself.
            pic.RaycastTarget = false;
            pic.Node.Anchored(0, 0.5f).At(24, 0);
            var text = Widgets.Label(n, "Label", label, 34, Theme.TextColor, HAlign.Center, 230, 84);
            text.Bold = true;
            text.Shadow = true;
            text.RaycastTarget = false;
            text.Node.Anchored(1, 0.5f).At(-20, 0);
        });
        t.SetIsOnWithoutNotify(on);
        return t;
    }
}
