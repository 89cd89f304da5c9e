/*
 * Builds the lobby screen in code: Build creates the root node with its LobbyController, hangs the
 * widgets under it and returns the root. Widgets the controller works with later, such as the
 * ticker and the free-coin count, are stored in its properties, and clicks call its methods
 * through closures over c. The bottom strip is generated from the Menu table, so a new entry there
 * gets its tile and click from the loop without further code.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Layout of the lobby: top bar with the header, the greeting strip, the three area tiles and the menu.</summary>
public static class LobbyView
{
    /// <summary>The lobby's menu: label, mark and the screen each tile opens (screens not in this build say so).</summary>
    public static readonly (string Name, string Label, string Mark, string Screen, uint Color)[] Menu =
    [
        ("btnLichSu", "Lịch sử", "♤", "UILichSu", 0x3E6FD8FF),
        ("btnBanBe", "Bạn bè", "♥", Views.BanBe, 0xD9484DFF),
        ("btnMail", "Hòm thư", "♢", Views.Mail, 0x2F9E6BFF),
        ("btnKetSat", "Két sắt", "♦", "PKetSat", 0x9B59B6FF),
        ("btnBangVang", "Bảng vàng", "★", "UIBangVang", 0xE0A21AFF),
        ("btnSuKien", "Sự kiện", "♣", "UISuKien", 0x16A3A3FF),
        ("btnNapXu", "Nạp Xu", "+", "UINapXu", 0xE8663DFF),
        ("btnGiftcode", "Giftcode", "♠", "UIGiftcode", 0x5466A8FF),
    ];

    [ViewTemplate(Views.Lobby)]
    public static Node Build()
    {
        var root = new Node(Views.Lobby);
        root.Stretch();
        // Added before the widgets, because the lines below store widgets in c and their click
        // handlers capture it.
        var c = root.AddComponent<LobbyController>();
        c.VType = ViewType.Single;
        c.AllowDestroy = false;

        var bg = Widgets.Picture(root, "Background", "ui/bg-lobby", 1920, 1080);
        bg.Node.Stretch();

        // Top bar.
        var bar = Widgets.Panel(root, "TopBar", 1920, 180, Color.Hex(0x0B0F1FD0), 0);
        bar.GradientBottom = Color.Hex(0x0B0F1F80);
        bar.BorderWidth = 0;
        bar.Node.Anchored(0.5f, 1);
        var header = EHeader.Create(bar.Node);
        header.Node.Anchored(0, 0.5f).At(28, 0);
        c.header = header;
        // The whole header becomes clickable. No click handler is attached here; the controller
        // receives the button in btnProfile.
        var profile = header.Node.AddComponent<Button>();
        profile.HoverTint = Color.Hex(0xFFFFFFFF);
        c.btnProfile = profile;

        var free = Widgets.Button(bar.Node, "btnFreeCoin", "Nhận Xu miễn phí", 380, 96, ButtonStyle.Accent, 30);
        free.Node.At(60, 0);
        free.OnClick += c.GetFreeCoin;
        // A radius of 29 is half of 58, which makes the badge a circle.
        var badge = Widgets.Panel(free.Node, "Image", 58, 58, Theme.Danger, 29, shadow: false);
        badge.BorderColor = Color.White;
        badge.BorderWidth = 3;
        badge.Node.Anchored(1, 1).At(16, 16);
        var count = Widgets.Label(badge.Node, "Text", "0", 28, Color.White, HAlign.Center, 58, 58);
        count.Bold = true;
        c.btnFreeCoin = free;
        c.txtFreeCoin = count;

        var settings = Widgets.Button(bar.Node, "btnSetting", "Cài đặt", 200, 84, ButtonStyle.Neutral, 28);
        settings.Node.Anchored(1, 0.5f).At(-28, 0);
        settings.OnClick += () => c.Open(Views.Setting);
        var chat = Widgets.Button(bar.Node, "btnChat", "Chat", 170, 84, ButtonStyle.Neutral, 28);
        // The right-hand buttons are placed by hand with gaps of 20: settings starts at 28 and is
        // 200 wide, so chat sits at 28 + 200 + 20 = 248, and clear at 248 + 170 + 20 = 438.
        // Changing one width means moving the buttons to its left.
        chat.Node.Anchored(1, 0.5f).At(-248, 0);
        chat.OnClick += () =>
        {
            // With a running chat service the chat opens directly on the lobby's area; without one
            // the click goes through the controller like any other screen.
            if (ChService.Ins is { } ch) ch.ShowChat(true, ch.LobbyArea);
            else c.Open("PChat");
        };
        ChatIconNofi.Attach(chat.Node, lobby: true);
        var clear = Widgets.Button(bar.Node, "btnClear", "Làm mới", 190, 84, ButtonStyle.Ghost, 28);
        clear.Node.Anchored(1, 0.5f).At(-438, 0);
        clear.OnClick += c.ClearAction;

        // Greeting strip.
        var strip = Widgets.Panel(root, "Ticker", 1860, 60, Color.Hex(0x00000080), 30, shadow: false);
        strip.BorderColor = Color.Hex(0xF2B13455);
        // 196 is the top bar's height of 180 plus a gap of 16.
        strip.Node.Anchored(0.5f, 1).At(0, -196);
        // The label below is 2400 wide in a strip of 1860, so without the mask its text would be
        // drawn outside the strip.
        strip.Node.AddComponent<Mask>();
        var ticker = Widgets.Label(strip.Node, "Text", "Chào mừng bạn đến với Quorvin - Mậu Binh!", 30, Color.Hex(0xFFE7A8FF), HAlign.Left, 2400, 60);
        // 1860 is the strip's width, so the text starts just past the right edge, hidden by the
        // mask until something moves it left.
        ticker.Node.Anchored(0, 0.5f).At(1860, 0);
        // With the pivot at the left middle, the label's x is its left edge, so positions don't
        // depend on the label's width.
        ticker.Node.Pivot = new System.Numerics.Vector2(0, 0.5f);
        c.txtTicker = ticker;

        // The three stake areas.
        var title = Widgets.Label(root, "AreaTitle", "CHỌN KHU VỰC", 44, Theme.Accent, HAlign.Center, 800, 64);
        title.Bold = true;
        title.Shadow = true;
        title.Node.At(0, 220);
        for (var a = 0; a < AreaCoin.AreaCount; a++)
        {
            // A for loop has one variable shared by all its passes. Without this copy each click
            // handler would see the final value of a, which is AreaCount.
            var area = a;
            var tile = Widgets.Picture(root, "Area" + a, "ui/area-" + a, 480, 300);
            // Gives x = -540, 0 and 540 for areas 0, 1 and 2: tiles of 480 with gaps of 60. The
            // row is centred for three areas; another count needs a new offset.
            tile.Node.At((a - 1) * 540, 20);
            var b = tile.Node.AddComponent<Button>();
            b.OnClick += () => c.OpenArea(area);
            // The entry rule under the tiles that have one (the same rule the area screen and the server apply).
            if (a > 0)
            {
                // The area 1 text follows AreaCoin.MinLevelArea1, while the area 2 text is written
                // out here and has to be edited by hand when that rule changes.
                var text = a == 2 ? "Cấp 16+ · trên 50M Xu" : "Cấp " + AreaCoin.MinLevelArea1 + "+";
                var req = Widgets.Label(tile.Node, "Requirement", text, 24, Theme.TextMuted, HAlign.Center, 480, 36);
                // Half the tile (150), a gap of 10 and half the label (18) make 178, which puts
                // the label just under the picture.
                req.Node.At(0, -178);
            }
        }
        CaptureButton.Create(root).Node.Anchored(1, 0).At(-30, 212);
        var rules = Widgets.Button(root, "btnLuatChoi", "Luật chơi", 190, 84, ButtonStyle.Neutral, 28);
        // The menu strip reaches up to 24 + 170 = 194, so 212 leaves 18 above it. The three
        // buttons on the left step by 210, their width of 190 plus 20.
        rules.Node.Anchored(0, 0).At(30, 212);
        rules.OnClick += () => c.Open(InfoViews.Rules);
        var support = Widgets.Button(root, "btnHoTro", "Hỗ trợ", 190, 84, ButtonStyle.Neutral, 28);
        support.Node.Anchored(0, 0).At(240, 212);
        support.OnClick += () => c.Open(InfoViews.Support);
        var quests = Widgets.Button(root, "btnNhiemVu", "Nhiệm vụ", 190, 84, ButtonStyle.Neutral, 28);
        quests.Node.Anchored(0, 0).At(450, 212);
        quests.OnClick += () => c.Open(InfoViews.Quest);
        var play = Widgets.Button(root, "btnPlay", "CHƠI NGAY", 520, 100, ButtonStyle.Primary, 42);
        play.Node.At(0, -220);
        play.OnClick += c.PlayNow;

        // Menu tiles along the bottom.
        var menu = Widgets.Panel(root, "Menu", 1860, 170, Color.Hex(0x0B0F1FB0), 30);
        menu.Node.Anchored(0.5f, 0).At(0, 24);
        for (var i = 0; i < Menu.Length; i++)
        {
            var (name, label, mark, screen, color) = Menu[i];
            var tile = Widgets.Panel(menu.Node, name, 210, 140, Color.Hex(color), 24, shadow: false);
            // Multiplying by 0x9A of 0xFF darkens the tile's colour to about 60% at the bottom and
            // leaves its alpha alone.
            tile.GradientBottom = Color.Hex(color).Multiply(Color.Hex(0x9A9A9AFF));
            tile.BorderColor = Color.Hex(0xFFFFFF40);
            // Tiles of 210 step by 230. The eighth (i = 7) starts at 1630 and ends at 1840, which
            // leaves 20 of the strip's 1860, so a ninth entry would need narrower tiles or a
            // second row.
            tile.Node.Anchored(0, 0.5f).At(20 + i * 230, 0);
            var m = Widgets.Label(tile.Node, "Mark", mark, 54, Color.White, HAlign.Center, 210, 70);
            m.Node.At(0, 22);
            m.Shadow = true;
            var l = Widgets.Label(tile.Node, "Label", label, 28, Color.White, HAlign.Center, 200, 40);
            l.Bold = true;
            l.Node.At(0, -38);
            var b = tile.Node.AddComponent<Button>();
            var target = screen;
            b.OnClick += () => c.Open(target);
            // The notification marks are chosen by the screen a tile opens, not by its position,
            // so reordering Menu keeps them on the right tiles.
            if (target == Views.Mail) StatusNofication.Attach<NoficationMail>(tile.Node);
            else if (target == Views.BanBe) StatusNofication.Attach<FriendStatusNofication>(tile.Node);
        }
        return root;
    }
}
