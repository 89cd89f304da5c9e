/*
 * Builds four dialogs: support, game rules, community promotion and quests. Each static Build gets
 * a card from InfoCard.Build, hangs its controls on it, stores those needed later in the
 * controller and returns the card's parent as the screen root. Init runs after that, because it
 * fills or switches the controls Build stored. None of the screens listens to the session, so
 * their listener overrides are empty.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Screen names of the information screens.</summary>
public static class InfoViews
{
    /// <summary>
    /// Each constant serves both as the template key on a Build method and as the name of the root
    /// node, so the two cannot drift apart.
    /// </summary>
    public const string Support = "UIHoTro";
    public const string Rules = "UILuatChoi";
    public const string Quest = "UINhiemVu";
}

/// <summary>The styled card the information screens share: shade, card, ribbon title and close button.</summary>
internal static class InfoCard
{
    /// <summary>
    /// Returns the card and not the root, since callers add their content to the card. They then
    /// reach the root through card.Parent, so the card has to remain a direct child of the root.
    /// The controller comes back through the out parameter for callers that have controls to store.
    /// </summary>
    public static Node Build<T>(string name, string title, float w, float h, out T controller) where T : ViewController, new()
    {
        var root = new Node(name);
        root.Stretch();
        controller = root.AddComponent<T>();
        controller.VType = ViewType.Dialog;
        controller.AllowDestroy = true;
        // Added before the card, so that the shade lies behind it.
        Widgets.Backdrop(root);
        var card = AccountLook.Card(root, "Panel", w, h, title);
        AccountLook.CloseButton(card).OnClick += controller.Close;
        return card;
    }
}

/// <summary>Support: the support line, called through the system dialer.</summary>
public sealed class SupportController : ViewController
{
    public Text txtPhone = null!;

    [ViewTemplate(InfoViews.Support)]
    public static Node Build()
    {
        var card = InfoCard.Build<SupportController>(InfoViews.Support, "HỖ TRỢ", 1000, 560, out var c);
        var info = Widgets.Label(card, "Info", "Bạn gặp khó khăn khi chơi? Hãy gọi cho bộ phận hỗ trợ, chúng tôi luôn sẵn sàng giúp bạn.",
            30, Theme.TextColor, HAlign.Center, 860, 140);
        info.Wrap = true;
        info.Node.At(0, 110);
        var phone = Widgets.Label(card, "txtPhone", "", 52, Theme.Accent, HAlign.Center, 860, 90);
        phone.Bold = true;
        phone.Node.At(0, -20);
        c.txtPhone = phone;
        var call = Widgets.Button(card, "btnCall", "GỌI NGAY", 340, 96, ButtonStyle.Accent, 36);
        call.Node.Anchored(0.5f, 0).At(0, 50);
        call.OnClick += c.Call;
        return card.Parent!;
    }

    /// <summary>
    /// The number is filled in here and not in Build, so the label shows the setting as it is when
    /// the screen is initialised.
    /// </summary>
    public override void Init() => txtPhone.Value = AccountSettings.Current.SupportPhone;
    public override void Init(object? data) => Init();
    public override void AddEventListeners() { }
    public override void RemoveEventListener() { }

    public void Call() => OpenUrl("tel://" + AccountSettings.Current.SupportPhone);
}

/// <summary>The rules of the game: five tabs, one page each; the first page shows on opening.</summary>
public sealed class RulerController : ViewController
{
    /// <summary>
    /// Both arrays run parallel to RulesText.Pages: one index names the tab, its page and its text.
    /// </summary>
    public Toggle[] toggles = new Toggle[RulesText.Pages.Length];
    public Node[] pages = new Node[RulesText.Pages.Length];

    [ViewTemplate(InfoViews.Rules)]
    public static Node Build()
    {
        var card = InfoCard.Build<RulerController>(InfoViews.Rules, "LUẬT CHƠI", 1700, 940, out var c);
        var tabs = Widgets.Node(card, "Tabs", 1600, 90);
        tabs.Anchored(0.5f, 1).At(0, -60);
        var group = tabs.AddComponent<ToggleGroup>();
        for (var i = 0; i < RulesText.Pages.Length; i++)
        {
            var (toggleName, title, body) = RulesText.Pages[i];
            var tab = Tab(tabs, toggleName, title);
            // The step of 322 is the 310 tab width plus a gap of 12, so five tabs span 1598 of the
            // 1600 wide row; a sixth would need narrower tabs.
            tab.Node.Anchored(0, 0.5f).At(i * 322, 0);
            tab.Group = group;
            // The handler needs its own copy: a for loop has one shared variable, so capturing i
            // would leave every tab asking for index Pages.Length, which matches no page.
            var index = i;
            // Changing tabs also reports the one that goes off; only the one that goes on may
            // choose the page.
            tab.OnValueChanged += on => { if (on) c.ShowPage(index); };
            c.toggles[i] = tab;

            var page = Widgets.Panel(card, "Page" + i, 1600, 720, Color.Hex(0x00000060), 20, shadow: false);
            // All pages are placed on the same spot and start active; ShowPage, first called from
            // Init, leaves one of them visible.
            page.Node.Anchored(0.5f, 0).At(0, 40);
            var heading = Widgets.Label(page.Node, "Heading", title, 40, Theme.Accent, HAlign.Left, 1540, 70);
            heading.Bold = true;
            heading.Node.Anchored(0.5f, 1).At(0, -16);
            var text = Widgets.Label(page.Node, "Text", body, 34, Theme.TextColor, HAlign.Left, 1540, 600);
            text.Node.Anchored(0.5f, 1).At(0, -96);
            text.Wrap = true;
            text.VAlign = VAlign.Top;
            c.pages[i] = page.Node;
        }
        return card.Parent!;
    }

    /// <summary>
    /// Builds one tab whose background and Toggle share a node. The checkmark plate and the label
    /// lie on top of it, so both give up RaycastTarget to let a press reach the tab itself. The
    /// handler added here only recolours the label; Build adds a second one that switches the page.
    /// </summary>
    private static Toggle Tab(Node parent, string name, string label)
    {
        var n = Widgets.Node(parent, name, 310, 84);
        var bg = n.AddComponent<Panel>();
        bg.Color = Theme.Neutral;
        bg.CornerRadius = 24;
        var on = Widgets.Panel(n, "Checkmark", 310, 84, Theme.Accent, 24, shadow: false);
        on.RaycastTarget = false;
        on.Node.SetActive(false);
        var text = Widgets.Label(n, "Label", label, 28, Theme.TextColor, HAlign.Center, 300, 84);
        text.Bold = true;
        text.RaycastTarget = false;
        var t = n.AddComponent<Toggle>();
        t.Checkmark = on.Node;
        t.OnValueChanged += v => text.Color = v ? Theme.TextDark : Theme.TextColor;
        return t;
    }

    public override void Init()
    {
        toggles[0].IsOn = true;
        // Called directly so that the first page shows even if setting IsOn raises no change
        // event; if it does, the second call gives the same result.
        ShowPage(0);
    }

    public override void Init(object? data) => Init();
    public override void AddEventListeners() { }
    public override void RemoveEventListener() { }

    public int Shown { get; private set; }

    /// <summary>
    /// Shows the page at index and hides the others, so index 2 leaves only pages[2] active. An
    /// index outside the array would hide them all, while Shown would still record it.
    /// </summary>
    public void ShowPage(int index)
    {
        Shown = index;
        for (var i = 0; i < pages.Length; i++) pages[i].SetActive(i == index);
    }
}

/// <summary>The community promotion, opened with page 0 or 1: the page's picture; the content shows on page 1 only.</summary>
public sealed class KMCongDong : ViewController
{
    public static readonly string[] Backgrounds = ["ui/promo-0", "ui/promo-1"];
    public Picture imgBackground = null!;
    public Node content = null!;

    [ViewTemplate(Views.KMCongdon)]
    public static Node Build()
    {
        var card = InfoCard.Build<KMCongDong>(Views.KMCongdon, "KHUYẾN MÃI", 1400, 820, out var c);
        var bg = Widgets.Picture(card, "Background", Backgrounds[0], 1340, 700);
        bg.PreserveAspect = true;
        bg.Node.At(0, -20);
        c.imgBackground = bg;
        // Added after the picture so that the text panel lies over it; Init decides whether it is
        // visible.
        var panel = Widgets.Panel(card, "Content", 1100, 420, Color.Hex(0x000000A0), 24, shadow: false);
        panel.Node.At(0, -30);
        var text = Widgets.Label(panel.Node, "Text",
            "Tham gia cộng đồng Quorvin để nhận Xu miễn phí!\n• Theo dõi trang cộng đồng và chia sẻ bài viết sự kiện.\n" +
            "• Gửi tên nhân vật của bạn cho quản trị viên qua hộp thư.\n• Quà tặng được gửi vào hòm thư trong vòng 24 giờ.",
            30, Theme.TextColor, HAlign.Left, 1040, 380);
        text.Wrap = true;
        c.content = panel.Node;
        return card.Parent!;
    }

    public override void Init() => Init(0);

    public override void Init(object? data)
    {
        // A long is clamped before the cast because casting first could wrap: 4294967296 would
        // turn into 0, but clamped it gives 1. Null and other types fall back to page 0.
        var page = data switch { int i => i, long l => (int)Math.Clamp(l, 0, 1), _ => 0 };
        // Brings int input into range as well, so 7 becomes 1 and -3 becomes 0, and the index
        // below always fits Backgrounds.
        page = Math.Clamp(page, 0, Backgrounds.Length - 1);
        imgBackground.Sprite = Backgrounds[page];
        content.SetActive(page == 1);
    }

    public override void AddEventListeners() { }
    public override void RemoveEventListener() { }
}

/// <summary>The quests: what a player can aim for; no behaviour of its own.</summary>
public sealed class QuestController : ViewController
{
    public static readonly string[] Quests =
    [
        "Chơi 10 ván Mậu Binh trong ngày",
        "Thắng sập ba chi một đối thủ",
        "Xếp được thùng phá sảnh ở chi đầu",
        "Ăn gà ở bàn có nuôi gà",
        "Mời một người bạn vào bàn chơi",
    ];

    [ViewTemplate(InfoViews.Quest)]
    public static Node Build()
    {
        // The controller is discarded because this screen has no controls to reach after building.
        var card = InfoCard.Build<QuestController>(InfoViews.Quest, "NHIỆM VỤ", 1200, 760, out _);
        for (var i = 0; i < Quests.Length; i++)
        {
            var row = Widgets.Panel(card, "Quest" + i, 1080, 100, Color.Hex(0x00000060), 20, shadow: false);
            // Rows are 100 high and 120 apart, which leaves a gap of 20; the fifth sits at -560 on
            // the 760 high card, so a longer list needs a taller card or a smaller step.
            row.Node.Anchored(0.5f, 1).At(0, -80 - i * 120);
            var mark = Widgets.Label(row.Node, "Mark", "★", 40, Theme.Accent, HAlign.Center, 80, 100);
            mark.Node.Anchored(0, 0.5f).At(10, 0);
            var text = Widgets.Label(row.Node, "Text", Quests[i], 30, Theme.TextColor, HAlign.Left, 960, 100);
            text.Node.Anchored(0, 0.5f).At(100, 0);
        }
        return card.Parent!;
    }

    /// <summary>
    /// Nothing to fill in: the rows get their fixed texts in Build, and any data passed on opening
    /// is ignored.
    /// </summary>
    public override void Init() { }
    public override void Init(object? data) { }
    public override void AddEventListeners() { }
    public override void RemoveEventListener() { }
}
