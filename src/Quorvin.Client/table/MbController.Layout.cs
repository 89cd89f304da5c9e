/*
 * Builds the table screen as a tree of nodes and holds the start button's handler. Build makes the
 * root and the controller on it, then hands both to the helpers, which add their nodes and store
 * in the controller's properties what it needs at run time. Click handlers are closures over that
 * controller, so they do nothing until a tap arrives. Parts that depend on game state, such as the
 * give-up badge, timer ring, wait panel and menu, are switched off here and wait for other code to
 * show them.
 */
using System.Numerics;
using Quorvin.Mb.Coach;
using Quorvin.Ui;

namespace Quorvin.View;

// The screen layout "UIMb" on the 1920 × 1080 canvas.
public sealed partial class MbController
{
    /// <summary>Avatar centres of the four seats (view order: bottom, right, top, left), from the bottom-left corner.</summary>
    public static readonly Vector2[] SeatCentres =
    [
        new(700, 190),
        new(1770, 560),
        new(700, 845),
        new(150, 560),
    ];

    /// <summary>Where each seat's card area sits, from its avatar centre.</summary>
    public static readonly Vector2[] CardOffsets =
    [
        new(420, 10),
        new(-430, 0),
        new(420, -10),
        new(430, 0),
    ];

    /// <summary>
    /// Shared by the four seats; only the offset differs. The right seat, for example, has its area
    /// at x = 1770 - 430 = 1340, to the left of its avatar.
    /// </summary>
    public const float CardAreaWidth = 480;
    public const float CardAreaHeight = 330;

    /// <summary>
    /// The controller is added before the helpers run because each one that receives it writes its
    /// results there.
    /// </summary>
    [ViewTemplate(Views.Mb)]
    public static Node Build()
    {
        var root = new Node(Views.Mb);
        root.Stretch();
        var c = root.AddComponent<MbController>();
        c.VType = ViewType.Single;
        c.EnableCapture = true;

        // Kept in Background so that the picture can still be reached after building; the stretch
        // ties it to the root instead of the fixed size.
        var bg = Widgets.Picture(root, "Bg", FeltFor(0), 1920, 1080);
        bg.Node.Stretch();
        c.Background = bg;

        BuildTopBar(root, c);
        BuildChick(root, c);
        BuildSeats(root, c);

        var centre = Widgets.Node(root, "Center", 1000, 420);
        centre.At(0, 20);

        BuildWait(root, c);
        BuildBottom(root, c);
        BuildPanels(root, c);

        // Called last, when the controller already has its seats, wait panel and dialogs.
        BuildRound(root);
        return root;
    }

    private static void BuildTopBar(Node root, MbController c)
    {
        var bar = TableChrome.ShadedBar(root);

        var header = EHeader.Create(bar, "Header");
        header.Node.Anchored(0, 1).At(14, -10);
        header.Node.Scale = new Vector2(0.72f, 0.72f);
        c.Header = header;

        // InfoPanel only makes the four labels; the behaviour added here receives them one by one,
        // so the tuple order must match the assignments.
        var (info, id, area, cost, count) = TableChrome.InfoPanel(bar);
        var ib = info.AddComponent<MbInfoBehaviour>();
        ib.LblId = id;
        ib.LblArea = area;
        ib.LblCost = cost;
        ib.LblCount = count;
        c.Info = ib;

        // Buttons run leftwards from the top right corner: 150 wide plus a gap of 14 gives the
        // step of 164. They land at -20, -184 and -348, and x is then -512 for the capture button,
        // so another entry here moves that one too.
        var x = -20f;
        foreach (var (name, label, style, action) in new (string, string, ButtonStyle, Action<MbController>)[]
                 {
                     ("btnLeave", "Rời bàn", ButtonStyle.Danger, t => t.Leave()),
                     ("btnSetting", "Cài đặt", ButtonStyle.Neutral, t => t.ShowSetting()),
                     ("btnChat", "Chat", ButtonStyle.Neutral, t => t.OpenChat()),
                 })
        {
            var b = Widgets.Button(bar, name, label, 150, 72, style, 28);
            b.Node.Anchored(1, 1).At(x, -20);
            // The loop variables are new on each pass, so each handler keeps its own action.
            b.OnClick += () => action(c);
            // The notification icon is attached by comparing the name, so renaming the chat button
            // in the table above would silently drop it.
            if (name == "btnChat") ChatIconNofi.Attach(b.Node, lobby: false);
            x -= 164;
        }
        // The table's own capture button (the lobby's is hidden with the lobby); panels over the table borrow it.
        CaptureButton.Create(bar, 120, 72, 26, CaptureButton.ShortLabel).Node.Anchored(1, 1).At(x, -20);
    }

    private static void BuildChick(Node root, MbController c) =>
        (c.ChickBlock, c.lblRaisingChick) = TableChrome.ChickenBlock(root, "Chick", "lblRaisingChick");

    /// <summary>
    /// Makes the seats in view order. The index i selects the centre, the card offset and the place
    /// in c.Seats, and the membership code uses the same index for Room.Members, so the order must
    /// stay the same in all of them.
    /// </summary>
    private static void BuildSeats(Node root, MbController c)
    {
        var seats = Widgets.Node(root, "Seats", 1920, 1080);
        seats.Stretch();
        // SeatCentres and CardOffsets have four entries each; a larger Room.Seats would run past
        // their end.
        for (var i = 0; i < Room.Seats; i++)
        {
            var seatNode = Widgets.Node(seats, i.ToString(System.Globalization.CultureInfo.InvariantCulture), 240, 300);
            // A zero anchor makes the position count from the bottom-left corner, as SeatCentres
            // expects.
            seatNode.Anchor = Vector2.Zero;
            seatNode.Position = SeatCentres[i];
            var seat = seatNode.AddComponent<MbSeat>();
            // Idx and Index start equal but are read for different things: AvatarClick remembers
            // Idx on the client and sends Index to the server.
            seat.Idx = i;
            seat.Index = i;
            seat.Parent = c;

            var cards = Widgets.Node(seatNode, "Cards", CardAreaWidth, CardAreaHeight);
            cards.Position = CardOffsets[i];

            seat.Avatar = BuildAvatar(seatNode, c, seat);

            var gone = Widgets.Picture(seatNode, "GiveUp", "badges/bo-cuoc", 200, 80);
            gone.PreserveAspect = true;
            gone.Node.At(0, 40);
            gone.Node.SetActive(false);
            // The node is stored, not the picture, so the badge is shown and hidden by switching
            // the node.
            seat.ImgGiveUp = gone.Node;

            c.Seats.Add(seat);
        }
    }

    /// <summary>
    /// Assembles one avatar: timer ring, framed portrait with its button, dimming overlay, owner
    /// badge and info panel. The seat is passed in because a tap on the portrait goes to its
    /// ClickMe.
    /// </summary>
    private static Avatar BuildAvatar(Node seatNode, MbController c, MbSeat seat)
    {
        var node = Widgets.Node(seatNode, "Avatar", 240, 300);
        var a = node.AddComponent<Avatar>();
        a.Table = c;
        // Both anchors are the seat's own centre, so changing from one to the other does not move
        // the avatar.
        a.NormalAnchor = Vector2.Zero;
        a.PlayingAnchor = Vector2.Zero;

        var ring = Widgets.Node(node, "Timer", 216, 216);
        ring.At(0, 40);
        const int dots = 40;
        for (var d = 0; d < dots; d++)
        {
            // Sine for x and cosine for y start the ring at the top and go clockwise in steps of 9
            // degrees: dot 0 is at (0, 100), dot 10 at (100, 0), dot 20 at (0, -100).
            var angle = d * MathF.Tau / dots;
            var dot = Widgets.Panel(ring, d.ToString(System.Globalization.CultureInfo.InvariantCulture), 13, 13, TableUi.Gold, 6.5f, shadow: false);
            dot.Node.At(MathF.Sin(angle) * 100, MathF.Cos(angle) * 100);
            dot.Node.ReceivesPointer = false;
        }
        ring.SetActive(false);
        a.Ring = ring;

        var frame = Widgets.Picture(node, "Frame", BundleManager.BlankAvatar, 176, 176);
        frame.Color = Color.Hex(0x0B1122FF);
        frame.Node.At(0, 40);

        var img = Widgets.Picture(node, "Image", Avatar.ImgMoiChoi, 164, 164);
        img.Node.At(0, 40);
        img.PreserveAspect = true;
        var btn = img.Node.AddComponent<Button>();
        btn.OnClick += seat.ClickMe;
        a.Image = img;
        a.ImageButton = btn;

        var blank = Widgets.Picture(node, "_Blank", BundleManager.BlankAvatar, 164, 164);
        blank.Color = Color.Hex(0x000000AA);
        blank.Node.At(0, 40);
        // The overlay has the portrait's size and place, so it must let taps through to the button
        // on the portrait.
        blank.Node.ReceivesPointer = false;
        blank.Node.SetActive(false);

        // Neither this badge nor the overlay above is stored on the avatar here; the node names
        // are what identifies them in the tree, so keep the names stable.
        var crown = Widgets.Picture(node, "Owner", "badges/icon-chu-ban", 64, 64);
        crown.Node.At(62, 112);
        crown.Node.SetActive(false);

        // At -98 and 104 high the panel spans -150 to -46. The portrait's lower edge is at 40 - 82
        // = -42, which leaves a gap of 4, and the panel ends at the bottom of the 300 high avatar
        // node.
        var info = Widgets.Panel(node, "Info", 240, 104, Color.Hex(0x0B1122D9), 20, shadow: false);
        info.BorderColor = TableUi.Gold.WithAlpha(0.5f);
        info.BorderWidth = 2;
        info.Node.At(0, -98);
        var name = Widgets.Label(info.Node, "Name", "", 26, Theme.TextColor, HAlign.Center, 228, 36);
        name.Bold = true;
        name.BestFit = true;
        name.Node.Anchored(0.5f, 1).At(0, -4);
        var coin = Widgets.Picture(info.Node, "XuIcon", "badges/icon-xu", 30, 30);
        coin.Node.Anchored(0, 0.5f).At(14, -6);
        var xu = Widgets.Label(info.Node, "Xu", "", 26, TableUi.Gold, HAlign.Left, 180, 34);
        xu.Node.Anchored(0, 0.5f).At(50, -6);
        var score = Widgets.Node(info.Node, "Score", 228, 30);
        score.Anchored(0.5f, 0).At(0, 2);
        var sc = Widgets.Label(score, "Value", "0", 22, Theme.TextMuted, HAlign.Center, 228, 28);
        a.Info = info.Node;
        a.LblName = name;
        a.LblXu = xu;
        a.LblScore = sc;
        // The score has its own node, switched off apart from the info panel, so a name and coins
        // can show without a score.
        a.ScoreBlock = score;
        score.SetActive(false);
        info.Node.SetActive(false);
        BotBadge.Build(node, a);
        return a;
    }

    /// <summary>
    /// Builds the start-wait panel. EWait.Init later starts the clock and shows the panel.
    /// </summary>
    private static void BuildWait(Node root, MbController c)
    {
        var wait = Widgets.Node(root, "Wait", 420, 300);
        wait.At(0, -40);
        var w = wait.AddComponent<EWait>();
        w.Table = c;
        // The start button, 96 high at -90, spans -138 to -42. A 150 high clock at 80 spans 5 to
        // 155 and clears it; at 0 it would span -75 to 75 and overlap, so that anchor only fits
        // while the button is hidden.
        w.OwnerAnchor = new Vector2(0, 80);
        w.OtherAnchor = new Vector2(0, 0);

        var clockNode = Widgets.Node(wait, "Clock", 150, 150);
        var disc = Widgets.Picture(clockNode, "Disc", BundleManager.BlankAvatar, 150, 150);
        disc.Color = Color.Hex(0x0B1122E6);
        var icon = Widgets.Picture(clockNode, "Icon", "badges/icon-dong-ho", 150, 150);
        icon.Node.Opacity = 0.35f;
        var lbl = Widgets.Label(clockNode, "Label", "0", 64, TableUi.Gold, HAlign.Center, 150, 90);
        lbl.Bold = true;
        lbl.Outline = true;
        var clock = clockNode.AddComponent<EClock>();
        // The clock writes to its label in Init and Reset without a null check, so the label has
        // to be set before either is called.
        clock.Label = lbl;
        w.Clock = clock;

        var start = Widgets.Button(wait, "Button", "Bắt đầu", 300, 96, ButtonStyle.Accent, 38);
        start.Node.At(0, -90);
        start.OnClick += () => c.Play();
        // EWait.FixedUpdate reads this button's active state to choose the anchor, so it must be
        // assigned before the panel is updated.
        w.StartButton = start;
        wait.SetActive(false);
        c.Wait = w;
    }

    private static void BuildBottom(Node root, MbController c)
    {
        // Same leftward layout as the top bar, from the bottom right corner: 190 plus a gap of 14
        // gives steps of 204, so the buttons sit at -24, -228 and -432.
        var x = -24f;
        foreach (var (name, label, style, action) in new (string, string, ButtonStyle, Action<MbController>)[]
                 {
                     ("btnStand", "Đứng dậy", ButtonStyle.Neutral, t => t.Member2Guest()),
                     ("btnMember", "Thành viên", ButtonStyle.Neutral, t => t.OnShowMember()),
                     ("btnScore", "Bảng điểm", ButtonStyle.Neutral, t => t.ShowTblScore()),
                 })
        {
            var b = Widgets.Button(root, name, label, 190, 72, style, 28);
            b.Node.Anchored(1, 0).At(x, 24);
            b.OnClick += () => action(c);
            x -= 204;
        }
    }

    /// <summary>
    /// Creates the dialogs under one stretched node. The guests' list comes before the members'
    /// panel because the latter keeps a reference to it.
    /// </summary>
    private static void BuildPanels(Node root, MbController c)
    {
        var panels = Widgets.Node(root, "Panels", 1920, 1080);
        panels.Stretch();

        var guestsNode = TableUi.Dialog(panels, "MembersForGuest", "Thành viên", 860, 640);
        var guests = guestsNode.AddComponent<TableMemberForGuest>();
        guests.Table = c;
        guests.Rows = TableUi.Rows(guestsNode);
        // The empty text is tied to the list's rows; the dialog must have a child named
        // "background", or the attach gets null.
        EmptyState.Attach(guestsNode.Find("background")!, guests.Rows, TableUi.NoOtherMember);
        c.MembersForGuest = guests;

        var membersNode = TableUi.Dialog(panels, "Members", "Thành viên", 860, 640);
        var members = membersNode.AddComponent<TableMember>();
        members.Table = c;
        members.Guests = guests;
        members.Rows = TableUi.Rows(membersNode);
        EmptyState.Attach(membersNode.Find("background")!, members.Rows, TableUi.NoOtherMember);
        c.Members = members;

        var reqNode = TableUi.Dialog(panels, "JoinRequests", "Xin vào chơi", 860, 460);
        var req = reqNode.AddComponent<TJoinRequests>();
        req.Table = c;
        req.Rows = TableUi.Rows(reqNode);
        c.JoinRequests = req;

        var invNode = TableUi.Dialog(panels, "Invites", "Mời chơi", 860, 640);
        var inv = invNode.AddComponent<MInvites>();
        inv.Table = c;
        inv.Rows = TableUi.Rows(invNode);
        EmptyState.Attach(invNode.Find("background")!, inv.Rows, TableUi.NoOneToInvite);
        c.Invites = inv;

        c.Option = BuildOption(panels, c);
        c.ScoreSheet = BuildScoreSheet(panels, c);
        c.Menu = BuildMenu(panels, c);
    }

    private static UIOption BuildOption(Node panels, MbController c)
    {
        var node = TableUi.Dialog(panels, "Option", "Cài đặt bàn", UIOption.Width, UIOption.OpenHeight + UIOption.CoachRowsHeight);
        var bg = node.Find("background")!;
        // The dialog comes with a list area that this form does not use; the fixed body below
        // takes its place.
        bg.Find("Rows")!.Destroy();
        var o = node.AddComponent<UIOption>();
        o.Table = c;
        o.Background = bg;

        // Rows inside the body have hand-set offsets from its top, so inserting one means shifting
        // those below it and enlarging the body.
        var body = Widgets.Node(bg, "Body", 640, 560 + UIOption.CoachRowsHeight);
        body.Anchored(0.5f, 1).At(0, -110);
        var stakeCap = Widgets.Label(body, "StakeCaption", "Mức cược", Theme.FontBody, Theme.TextMuted, HAlign.Left, 220, 76);
        stakeCap.Node.Anchored(0, 1).At(0, 0);
        // Starts with no entries; the stakes have to be filled in before a choice can be made.
        o.CoinArea = Widgets.Dropdown(body, "CoinArea", [], 400, 76);
        o.CoinArea.Node.Anchored(1, 1).At(0, 0);
        o.tgNuoiga = Widgets.Toggle(body, "tgNuoiga", "Nuôi gà", 600, 64);
        o.tgNuoiga.Node.Anchored(0, 1).At(0, -92);
        o.tgXinChoi = Widgets.Toggle(body, "tgXinChoi", "Xin chơi", 600, 64);
        o.tgXinChoi.Node.Anchored(0, 1).At(0, -162);
        o.tgTinhDiem = Widgets.Toggle(body, "tgTinhDiem", "Tính điểm", 600, 64);
        o.tgTinhDiem.Node.Anchored(0, 1).At(0, -232);
        o.tgRoomPass = Widgets.Toggle(body, "tgRoomPass", "Mật khẩu bàn", 600, 64);
        o.tgRoomPass.Node.Anchored(0, 1).At(0, -302);
        var botCap = Widgets.Label(body, "BotCaption", CoachTexts.BotCaption, Theme.FontBody, Theme.TextMuted, HAlign.Left, 220, 76);
        botCap.Node.Anchored(0, 1).At(0, -376);
        // The entry order fixes the selected index: 0 Beginner, 1 Normal, 2 Expert.
        o.BotLevel = Widgets.Dropdown(body, "BotLevel",
            [BotArranger.Text(BotStrength.Beginner), BotArranger.Text(BotStrength.Normal), BotArranger.Text(BotStrength.Expert)], 400, 76);
        o.BotLevel.Node.Anchored(1, 1).At(0, -376);
        o.tgCoach = Widgets.Toggle(body, "tgCoach", CoachTexts.RoomOption, 600, 64);
        o.tgCoach.Node.Anchored(0, 1).At(0, -462);
        // The input sits in a block of its own, so the whole row can be shown or hidden through
        // PasswordBlock.
        var passBlock = Widgets.Node(body, "PasswordBlock", 640, 90);
        passBlock.Anchored(0, 1).At(0, -536);
        o.Password = Widgets.Input(passBlock, "Password", "Nhập mật khẩu (2 - 6 ký tự)", 640, 80, ContentType.Standard, 6);
        o.PasswordBlock = passBlock;

        var save = Widgets.Button(bg, "Button", "Lưu", 260, 84, ButtonStyle.Accent, 34);
        save.Node.Anchored(0.5f, 0).At(0, 28);
        o.Save = save;
        return o;
    }

    private static TblTongKetDiem BuildScoreSheet(Node panels, MbController c)
    {
        const float w = 1240, h = 820;
        var node = TableUi.Dialog(panels, "Score", "Bảng tổng kết điểm", w, h);
        var bg = node.Find("background")!;
        var rows = bg.Find("Rows")!;
        var sheet = node.AddComponent<TblTongKetDiem>();
        sheet.Table = c;
        sheet.RowWidth = w - 80;
        var head = Widgets.Node(bg, "Names", w - 80, 60);
        head.Anchored(0.5f, 1).At(0, -100);
        var foot = Widgets.Node(bg, "Totals", w - 80, 60);
        foot.Anchored(0.5f, 0).At(0, 30);
        // One column more than there are players, because the first holds the caption. With four
        // players, 1160 / 5 gives columns of 232, and player k starts at (k + 1) * 232.
        var cw = (w - 80) / (TblTongKetDiem.Players + 1);
        Widgets.Label(head, "Caption", "Người chơi", Theme.FontSmall, Theme.TextMuted, HAlign.Center, cw, 60).Node.Anchored(0, 0.5f);
        Widgets.Label(foot, "Caption", "Tổng", Theme.FontSmall, Theme.TextMuted, HAlign.Center, cw, 60).Node.Anchored(0, 0.5f);
        var names = new Text[TblTongKetDiem.Players];
        var totals = new Text[TblTongKetDiem.Players];
        for (var k = 0; k < TblTongKetDiem.Players; k++)
        {
            names[k] = Widgets.Label(head, "Name" + (k + 1), "", Theme.FontSmall, TableUi.Gold, HAlign.Center, cw, 60);
            names[k].Bold = true;
            names[k].BestFit = true;
            names[k].Node.Anchored(0, 0.5f).At((k + 1) * cw, 0);
            totals[k] = Widgets.Label(foot, "Total" + (k + 1), "", Theme.FontBody, TableUi.Gold, HAlign.Center, cw, 60);
            totals[k].Bold = true;
            totals[k].Node.Anchored(0, 0.5f).At((k + 1) * cw, 0);
        }
        sheet.Names = names;
        sheet.Totals = totals;
        // The header ends 160 below the top. The rows start at 170 and are 820 - 270 = 550 high,
        // so they end at 720, 10 above the totals, which start at 730.
        rows.Size = new Vector2(w - 80, h - 270);
        rows.Anchored(0.5f, 1).At(0, -170);
        // Clips rows that run past this area, which would otherwise cover the names or totals.
        rows.AddComponent<Mask>();
        sheet.Rows = rows;
        return sheet;
    }

    private static MbSettingMenu BuildMenu(Node panels, MbController c)
    {
        var node = Widgets.Node(panels, "Menu", 1920, 1080);
        node.Stretch();
        var shade = Widgets.Fill(node, "Shade", Color.Hex(0x00000040));
        // The shade is itself a button, so a tap beside the box closes the menu.
        shade.Node.AddComponent<Button>().OnClick += () => node.SetActive(false);
        var box = Widgets.Panel(node, "background", 380, 420, TableUi.PanelColor, 24);
        box.BorderColor = TableUi.Gold.WithAlpha(0.6f);
        box.BorderWidth = 3;
        box.Node.Anchored(1, 1).At(-190, -110);
        var m = node.AddComponent<MbSettingMenu>();
        m.Table = c;
        m.Sound = Widgets.Toggle(box.Node, "tgSound", "Âm thanh", 320, 64);
        m.Sound.Node.Anchored(0.5f, 1).At(0, -24);
        var y = -110f;
        // The position in this array is the number passed to OnMenu, so reordering the texts
        // changes what each button does; index 2 also gets the danger style.
        var entries = new[] { "Cài đặt bàn", "Báo lỗi", "Đăng xuất" };
        for (var i = 0; i < entries.Length; i++)
        {
            // A for loop shares one i among its closures; without this copy each button would pass
            // 3, the value after the loop.
            var entry = i;
            var b = Widgets.Button(box.Node, i.ToString(System.Globalization.CultureInfo.InvariantCulture), entries[i], 320, 80,
                i == 2 ? ButtonStyle.Danger : ButtonStyle.Neutral, 30);
            b.Node.Anchored(0.5f, 1).At(0, y);
            b.OnClick += () => c.OnMenu(entry);
            y -= 96;
        }
        node.SetActive(false);
        return m;
    }

    /// <summary>The owner's start button: stops the start wait and asks the server to deal.</summary>
    public void Play()
    {
        // Resetting first stops the clock and clears its callback, so the countdown's own action
        // cannot fire after the owner has started by hand.
        Wait.Reset();
        Send(Commands.ROOM_PLAY, null);
    }
}
