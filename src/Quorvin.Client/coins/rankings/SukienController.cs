/*
 * Lists the events received from the server and shows the details of the chosen one. Init requests
 * them, and OnEvents stores the list, marks the first event as current, then fills the rows and
 * the banner. Turning on a row calls Select, which moves the mark and redraws the banner, while a
 * click on the banner calls OpenCurrent. The events list, currentEvent and each event's isActive
 * flag are shared by these steps and must agree, with the current event being the active one.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>The events screen "UISuKien": the service's current events, one row each, and the chosen one's banner.</summary>
public sealed class SukienController : ViewController
{
    public const string Name = "UISuKien";

    public Node Rows { get; set; } = null!;
    public ToggleGroup Group { get; set; } = null!;
    public Picture Banner { get; set; } = null!;
    public Text BannerTitle { get; set; } = null!;
    public Text BannerDates { get; set; } = null!;
    public Button btnBanner { get; set; } = null!;

    public List<S2CEvent> events { get; private set; } = [];
    public S2CEvent? currentEvent { get; private set; }

    public override void Init()
    {
        Send(Commands.SUKIEN_INFO, null);
        Manager.Loadding(true);
    }

    public override void Init(object? data) => Init();

    private SessionListeners? _listeners;

    /// <summary>
    /// Kept after first use so that removal works on the same listener object that was added.
    /// </summary>
    private SessionListeners Listeners => _listeners ??= new SessionListeners().On<List<S2CEvent>>(Commands.SUKIEN_INFO, OnEvents);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    public override void RemoveEventListener() => Listeners.RemoveFrom(Session);

    private void OnEvents(SocketMsg msg, List<S2CEvent>? list)
    {
        Manager.Loadding(false);
        // A failed reply changes nothing: the rows, the banner and the current event stay as they
        // were.
        if (!msg.Success) return;
        events = list ?? [];
        // Clears the flags received with the list, so that exactly the first event is active
        // before FillRows copies the flags to the toggles.
        foreach (var e in events) e.isActive = false;
        currentEvent = events.Count > 0 ? events[0] : null;
        if (currentEvent is not null) currentEvent.isActive = true;
        FillRows();
        ShowBanner(currentEvent);
    }

    private void FillRows()
    {
        // Rows are rebuilt from scratch for each reply; without this the new ones would be placed
        // over the old.
        Rows.DestroyChildren();
        for (var i = 0; i < events.Count; i++)
        {
            // Declared inside the loop so each row's handler captures its own event.
            var ev = events[i];
            var row = EventRow(Rows, i.ToString(CultureInfo.InvariantCulture), ev.Name ?? "");
            // Rows are 96 high and step down by 110, leaving a gap of 14: they sit at 0, -110,
            // -220 and so on.
            row.Node.Anchored(0.5f, 1).At(0, -i * 110);
            row.Group = Group;
            // Set without notification and before the handler is attached, so filling the rows
            // does not call Select.
            row.SetIsOnWithoutNotify(ev.isActive);
            row.OnValueChanged += on => { if (on) Select(ev); };
        }
    }

    /// <summary>An event's row turned on.</summary>
    public void Select(S2CEvent ev)
    {
        ev.isActive = true;
        // Compares by reference, so turning on the row of the current event again does not reload
        // its banner.
        if (ReferenceEquals(ev, currentEvent)) return;
        if (currentEvent is not null) currentEvent.isActive = false;
        currentEvent = ev;
        ShowBanner(ev);
    }

    /// <summary>
    /// Null clears the title and dates and hides the picture, which is how an empty event list is
    /// shown. An event without an image address keeps its text but also has the picture hidden.
    /// </summary>
    private void ShowBanner(S2CEvent? ev)
    {
        BannerTitle.Value = ev?.Name ?? "";
        // The invariant culture keeps the slashes, which a format string otherwise replaces with
        // the current culture's date separator.
        BannerDates.Value = ev is null ? "" : ev.Start_At.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)
                                                + " - " + ev.End_At.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        Banner.Node.SetActive(!string.IsNullOrEmpty(ev?.ImageUrl));
        if (!string.IsNullOrEmpty(ev?.ImageUrl)) Banner.LoadImageURL(ev.ImageUrl);
    }

    /// <summary>
    /// The banner's button: the current event's page in the system browser; an event without a page (or one the
    /// browser refuses) shows its name and dates in a dialog instead, so the click never leads nowhere.
    /// </summary>
    public void OpenCurrent()
    {
        if (currentEvent is not { } ev) return;
        // The browser is tried when there is an address, and a true result ends the click here; an
        // empty address or a false result falls through to the dialog.
        if (!string.IsNullOrEmpty(ev.url) && Platform.UrlOpener.Open(ev.url)) return;
        Manager.Confirm(Detail(ev), null, false, true);
    }

    public static string Detail(S2CEvent ev) =>
        (ev.Name ?? "") + "\n" + ev.Start_At.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)
        + " - " + ev.End_At.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    private static Toggle EventRow(Node parent, string name, string label)
    {
        var t = PillToggle.Build(parent, name, 540, 96, 22, n =>
        {
            var text = Widgets.Label(n, "Label", label, 30, Theme.TextColor, HAlign.Left, 500, 96);
            text.Bold = true;
            text.Shadow = true;
            text.BestFit = true;
            text.Wrap = true;
            text.RaycastTarget = false;
            text.Node.Anchored(0, 0.5f).At(22, 0);
        });
        return t;
    }

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        root.Stretch();
        var c = root.AddComponent<SukienController>();
        c.VType = ViewType.Single;
        c.AllowDestroy = false;

        PageFrame.Build(root, "SỰ KIỆN", c.Close);

        var side = PageFrame.Card(root, "Side", 600, 860);
        side.Node.Anchored(0, 0).At(40, 40);
        c.Rows = Widgets.Node(side.Node, "Rows", 540, 820);
        c.Rows.Anchored(0.5f, 1).At(0, -30);
        c.Group = c.Rows.AddComponent<ToggleGroup>();

        var banner = Widgets.Panel(root, "BannerFrame", 1200, 860, Color.Hex(0x2A1330F0), 30);
        banner.GradientBottom = Color.Hex(0x0E1A3AF0);
        banner.BorderColor = Theme.Accent;
        banner.BorderWidth = 3;
        banner.Node.Anchored(1, 0).At(-40, 40);
        // The button sits on the frame, so the labels and the picture inside it have RaycastTarget
        // off to let clicks through to it.
        c.btnBanner = banner.Node.AddComponent<Button>();
        c.btnBanner.OnClick += c.OpenCurrent;
        var star = Widgets.Label(banner.Node, "Star", "★", 200, Color.Hex(0xF2B13440), HAlign.Center, 400, 260);
        star.Node.At(0, 120);
        star.RaycastTarget = false;
        c.BannerTitle = Widgets.Label(banner.Node, "Title", "", 64, Theme.Accent, HAlign.Center, 1100, 200);
        c.BannerTitle.Bold = true;
        c.BannerTitle.Outline = true;
        c.BannerTitle.Wrap = true;
        c.BannerTitle.RaycastTarget = false;
        c.BannerTitle.Node.At(0, -100);
        c.BannerDates = Widgets.Label(banner.Node, "Dates", "", 34, Theme.TextMuted, HAlign.Center, 1100, 60);
        c.BannerDates.RaycastTarget = false;
        c.BannerDates.Node.At(0, -240);
        c.Banner = Widgets.Picture(banner.Node, "Banner", null, 1180, 840);
        c.Banner.PreserveAspect = true;
        c.Banner.RaycastTarget = false;
        // Hidden until ShowBanner has an event with an image address.
        c.Banner.Node.Hidden();
        var hint = Widgets.Label(banner.Node, "Hint", "Bấm vào để xem chi tiết", 28, Theme.TextColor, HAlign.Center, 1100, 50);
        hint.RaycastTarget = false;
        hint.Node.Anchored(0.5f, 0).At(0, 30);
        return root;
    }
}
