/*
 * Builds the node tree of the profile screen and wires it to its components. ProfileView.Build
 * creates the controller first, then the background, top bar, tab strip and content card, and has
 * InfoTabView, BankTab and HistoryTabView each add a tab to that card. The password and sign-out
 * panels come last. Every builder stores the nodes it makes in the properties of its controller or
 * tab, so those properties are usable only once the build has finished. ComingSoonTab is a plain
 * tab that reports its background and shows a toast.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>A profile tab that is not in this build yet: it says so when opened.</summary>
public sealed class ComingSoonTab : Component, IProfileViewTab
{
    public Action<string?>? callback { get; set; }
    public string Background { get; set; } = "ui/bg-lobby";

    /// <summary>
    /// Ignores data. The background is reported first, and without a callback that step is skipped
    /// while the tab still opens.
    /// </summary>
    public void InitData(object? data)
    {
        callback?.Invoke(Background);
        Node.SetActive(true);
        MessageServices.Toast(LobbyController.MsgComingSoon);
    }

    public void Hide() => Node.SetActive(false);
}

/// <summary>Layout of the own profile "UIProfile".</summary>
public static class ProfileView
{
    /// <summary>
    /// Shared by the content card, the tab strip and the three tab bodies, so a change here moves
    /// right- and bottom-anchored parts in all of them.
    /// </summary>
    public const float ContentW = 1760, ContentH = 800;

    [ViewTemplate(Views.Profile)]
    public static Node Build()
    {
        var root = new Node(Views.Profile);
        root.Stretch();
        var c = root.AddComponent<ProfileController>();
        c.VType = ViewType.Single;
        // Destroyed when closed: the next opening shows whoever is signed in then.
        c.AllowDestroy = true;

        c.backgrounds = PageFrame.Background(root);
        // Covers the whole screen behind the bar and the content; a tap that reaches it closes the
        // profile. The controller switches it off while a panel is open.
        var blank = Widgets.Fill(root, "blank", Color.Hex(0x0000004D));
        c.blank = blank.Node.AddComponent<Button>();
        c.blank.HoverTint = Color.White;
        c.blank.PressedTint = Color.White;
        c.blank.OnClick += c.Close;

        var bar = PageFrame.TopBar(root, "HỒ SƠ NGƯỜI CHƠI", c.Close, 50);
        var pass = Widgets.Button(bar, "btnChangePass", "Đổi mật khẩu", 300, 80, ButtonStyle.Primary, 30);
        // The sign-out button takes 30 to 250 from the right edge, so -270 leaves a gap of 20
        // between the two.
        pass.Node.Anchored(1, 0.5f).At(-270, 0);
        pass.OnClick += c.ChangeP;
        var logout = Widgets.Button(bar, "btnLogOut", "Đăng xuất", 220, 80, ButtonStyle.Danger, 30);
        logout.Node.Anchored(1, 0.5f).At(-30, 0);
        logout.OnClick += c.ShowLogOut;

        // Tab strip.
        var strip = Widgets.Node(root, "Tabs", ContentW, 90);
        strip.Anchored(0.5f, 1).At(0, -140);
        var group = strip.AddComponent<ToggleGroup>();
        // The first item of each pair becomes the node name, and ProfileController.SwitchTab picks
        // the tab by exactly these names. A name missing there would switch nothing.
        var tabs = new[] { ("tgtThongtin", "Thông tin"), ("tgtNganHang", "Ngân hàng"), ("tgtLichSuDau", "Lịch sử đấu") };
        for (var i = 0; i < tabs.Length; i++)
        {
            // Only the first toggle starts on, and it does so silently; the matching tab is opened
            // by the controller's Init. A step of 330 with a width of 310 leaves 20 between
            // toggles.
            var t = TabToggle(strip, tabs[i].Item1, tabs[i].Item2, i == 0);
            t.Node.Anchored(0, 0.5f).At(i * 330, 0);
            t.Group = group;
            // t is declared inside the loop, so each handler keeps its own toggle.
            t.OnValueChanged += _ => c.SwitchTab(t);
            c.TabToggles.Add(t);
        }
        // Stands outside the group and TabToggles, so using it neither turns a tab off nor reaches
        // SwitchTab. Init shows it only to a player with IsMod.
        c.toolMod = TabToggle(strip, "toolMod", "Công cụ", false);
        c.toolMod.Node.Anchored(1, 0.5f);
        c.toolMod.OnValueChanged += on => { if (on) MessageServices.Toast(LobbyController.MsgComingSoon); };

        var content = PageFrame.Card(root, "Content", ContentW, ContentH);
        content.Node.Anchored(0.5f, 0).At(0, 40);
        // Swallows taps so that only the space around the content closes the screen.
        content.Node.AddComponent<Button>().HoverTint = Color.White;

        // All three tabs must be assigned here, because Init sets the callback on each of them
        // without a null check.
        var info = InfoTabView.Build(content.Node);
        c.profileView = info;
        c.bankTab = BankTab.Build(content.Node, ContentW, ContentH);
        c.lichsuTab = HistoryTabView.Build(content.Node);

        // Added after the bar and the content so that the panels come later among the root's
        // children.
        BuildChangePass(root, c);
        BuildLogOut(root, c);
        return root;
    }

    private static Toggle TabToggle(Node parent, string name, string label, bool on)
    {
        var t = PillToggle.Build(parent, name, 310, 84, 24, n =>
        {
            var text = Widgets.Label(n, "Label", label, 34, Theme.TextColor, HAlign.Center, 300, 84);
            // The label covers nearly the whole pill, so it must not take the taps meant for the
            // toggle.
            text.Bold = true;
            text.Shadow = true;
            text.RaycastTarget = false;
        });
        // Sets the starting state without raising OnValueChanged.
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    /// <summary>
    /// Returns the card, not the shell around it. Callers fill the card but show and hide
    /// card.Parent, so that the dimmed backdrop appears and disappears with it.
    /// </summary>
    private static Node PanelShell(Node root, string name, string heading, float w, float h)
    {
        var shell = Widgets.Node(root, name, 1920, 1080);
        shell.Stretch();
        Widgets.Fill(shell, "Dim", Theme.Backdrop);
        var card = AccountLook.Card(shell, "Card", w, h, heading);
        return card;
    }

    /// <summary>A panel's confirm and "Hủy" buttons side by side, <paramref name="dx"/> either side of the centre.</summary>
    private static void PanelButtons(Node card, ProfileController c, string okLabel, ButtonStyle okStyle, float w, float dx, float y,
        Action onOk, Action onCancel)
    {
        // dx must exceed half of w or the buttons overlap. With w 300 and dx 170 they span -320 to
        // -20 and 20 to 320, a gap of 40; the sign-out panel's 260 and 150 give the same gap.
        var ok = Widgets.Button(card, "btnOk", okLabel, w, 88, okStyle, 32);
        ok.Node.At(-dx, y);
        ok.OnClick += onOk;
        var cancel = Widgets.Button(card, "btnCancel", "Hủy", w, 88, ButtonStyle.Neutral, 32);
        cancel.Node.At(dx, y);
        cancel.OnClick += onCancel;
        // Registered with the controller, which destroys the buttons in RemoveEventListener.
        c.AddPanelButton(ok);
        c.AddPanelButton(cancel);
    }

    private static void BuildChangePass(Node root, ProfileController c)
    {
        // Each caption and field pair sits 134 below the one before: captions at 230, 96 and -38,
        // fields 58 under them at 172, 38 and -96.
        var card = PanelShell(root, "ChangePass", "ĐỔI MẬT KHẨU", 920, 720);
        c.ChangePass = card.Parent!;
        AccountLook.Caption(card, "lblOld", "Mật khẩu hiện tại", 230);
        c.ipOldPass = Widgets.Input(card, "ipOldPass", "Nhập mật khẩu hiện tại", 820, 80, ContentType.Password, 64);
        c.ipOldPass.Node.At(0, 172);
        AccountLook.Caption(card, "lblNew", "Mật khẩu mới", 96);
        // The field accepts 64 characters, more than MaxPassword, so an overlong password is
        // refused with a message instead of being cut off unnoticed.
        c.ipNewPass = Widgets.Input(card, "ipNewPass", "Từ 6 đến 25 ký tự", 820, 80, ContentType.Password, 64);
        c.ipNewPass.Node.At(0, 38);
        AccountLook.Caption(card, "lblRetype", "Nhập lại mật khẩu mới", -38);
        c.ipRetypePass = Widgets.Input(card, "ipRetypePass", "Nhập lại mật khẩu mới", 820, 80, ContentType.Password, 64);
        c.ipRetypePass.Node.At(0, -96);
        PanelButtons(card, c, "ĐỒNG Ý", ButtonStyle.Accent, 300, 170, -250, c.onChangePass, c.CancelChangePass);
        // Hidden until ChangeP shows it.
        c.ChangePass.SetActive(false);
    }

    private static void BuildLogOut(Node root, ProfileController c)
    {
        var card = PanelShell(root, "LogOutCofirm", "ĐĂNG XUẤT", 760, 420);
        c.LogOutCofirm = card.Parent!;
        // Uses the same question as the settings dialog, so editing that constant changes both
        // places.
        var text = Widgets.Label(card, "Message", SettingController.MsgLogOut, 38, Theme.TextColor, HAlign.Center, 660, 120);
        text.Node.At(0, 40);
        PanelButtons(card, c, "Đồng ý", ButtonStyle.Danger, 260, 150, -120, c.LogOut, c.CancelLogOut);
        c.LogOutCofirm.SetActive(false);
    }
}

/// <summary>Layout of the information tab.</summary>
public static class InfoTabView
{
    public static InfoTab Build(Node content)
    {
        var node = Widgets.Node(content, "Info", ProfileView.ContentW, ProfileView.ContentH).Hidden();
        node.Stretch();
        var tab = node.AddComponent<InfoTab>();

        // Avatar column.
        var frame = Widgets.Panel(node, "AvatarFrame", 300, 300, Theme.Accent, 40);
        frame.Node.Anchored(0, 1).At(70, -60);
        // 284 inside a frame of 300 leaves a rim of 8 on every side.
        tab.avartar = Widgets.Picture(frame.Node, "avartar", BundleManager.BlankAvatar, 284, 284);
        tab.avartar.PreserveAspect = true;
        var change = Widgets.Button(node, "btnAvatar", "Đổi ảnh đại diện", 300, 76, ButtonStyle.Primary, 28);
        change.Node.Anchored(0, 1).At(70, -380);
        change.OnClick += tab.UpLoadAvartar;
        var plate = Widgets.Panel(node, "VipImgs", 300, 70, Theme.Neutral, 35);
        plate.Node.Anchored(0, 1).At(70, -480);
        var badge = plate.Node.AddComponent<VipBadge>();
        badge.Plate = plate;
        badge.Label = Widgets.Label(plate.Node, "Text", "VIP", 32, Theme.TextColor, HAlign.Center, 290, 70);
        badge.Label.Bold = true;
        badge.Label.Outline = true;
        tab.VipImgs = badge;

        // Details.
        tab.mName = Widgets.Label(node, "mName", "", 56, Theme.Accent, HAlign.Left, 900, 80);
        tab.mName.Bold = true;
        tab.mName.BestFit = true;
        tab.mName.Node.Anchored(0, 1).At(430, -60);
        // The order counts: the labels made from these rows are handed to the tab by index below.
        // Insert a row in the middle and the indexes must move with it.
        var rows = new (string Name, string Caption)[]
        {
            ("mId", "ID"), ("mXu", "Xu"), ("mLevel", "Cấp độ"), ("mPoinVip", "Điểm VIP"),
        };
        var texts = new List<Text>();
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows are 56 high at a step of 66: -160, -226, -292 and -358. The last ends at -414,
            // just above IPGames at -430, so a fifth row would not fit.
            var y = -160 - i * 66;
            var cap = Widgets.Label(node, rows[i].Name + "Caption", rows[i].Caption, 32, Theme.TextMuted, HAlign.Left, 220, 56);
            cap.Node.Anchored(0, 1).At(430, y);
            var v = Widgets.Label(node, rows[i].Name, "", 34, Theme.TextColor, HAlign.Left, 560, 56);
            v.Bold = true;
            v.Node.Anchored(0, 1).At(660, y);
            texts.Add(v);
        }
        tab.mId = texts[0];
        tab.mXu = texts[1];
        tab.mXu.Color = Theme.Accent;
        tab.mLevel = texts[2];
        tab.mPoinVip = texts[3];
        tab.IPGames = Widgets.Label(node, "IPGames", InfoTab.IpPrefix, 28, Theme.TextMuted, HAlign.Left, 800, 50);
        tab.IPGames.Node.Anchored(0, 1).At(430, -430);

        // Statistics.
        var stats = Widgets.Panel(node, "Stats", 520, 560, Color.Hex(0x141C33E6), 26, shadow: false);
        stats.BorderColor = Color.Hex(0xF2B13455);
        stats.Node.Anchored(1, 1).At(-60, -60);
        var head = Widgets.Label(stats.Node, "Title", "THÀNH TÍCH", 36, Theme.Accent, HAlign.Center, 500, 70);
        head.Bold = true;
        head.Node.Anchored(0.5f, 1).At(0, -14);
        // As with the rows above, values are assigned to the tab by position, so this order and
        // the indexes 0 to 4 belong together.
        var lines = new (string Name, string Caption)[]
        {
            ("tsv", "Số ván đã chơi"), ("txtThanBinh", "Thần binh"), ("txtTPS", "Thùng phá sảnh"),
            ("txtTuQuy", "Tứ quý chi giữa"), ("txtBatGa", "Bắt gà"),
        };
        var values = new List<Text>();
        for (var i = 0; i < lines.Length; i++)
        {
            // The five rows start at -110 and step by 86; the last starts at -454 and ends at
            // -524, inside the panel's height of 560.
            var y = -110 - i * 86;
            var rowBg = Widgets.Panel(stats.Node, lines[i].Name + "Row", 470, 70, Color.Hex(0xFFFFFF10), 18, shadow: false);
            rowBg.BorderWidth = 0;
            rowBg.Node.Anchored(0.5f, 1).At(0, y);
            var cap = Widgets.Label(rowBg.Node, "Caption", lines[i].Caption, 30, Theme.TextMuted, HAlign.Left, 300, 70);
            cap.Node.Anchored(0, 0.5f).At(20, 0);
            var v = Widgets.Label(rowBg.Node, lines[i].Name, "0", 32, Theme.TextColor, HAlign.Right, 200, 70);
            v.Bold = true;
            v.Node.Anchored(1, 0.5f).At(-20, 0);
            values.Add(v);
        }
        tab.tsv = values[0];
        tab.txtThanBinh = values[1];
        tab.txtTPS = values[2];
        tab.txtTuQuy = values[3];
        tab.txtBatGa = values[4];

        tab.ArrangeChart = ArrangeLossChart.Build(node);
        tab.ArrangeChart.Node.Anchored(0, 1).At(430, -488);

        // Built after the other parts of the tab, so it comes last among their siblings, and
        // starts hidden.
        tab.AvatarPicker = BuildPicker(node, tab);
        return tab;
    }

    private static Node BuildPicker(Node tabNode, InfoTab tab)
    {
        var picker = Widgets.Node(tabNode, "AvatarPicker", ProfileView.ContentW, ProfileView.ContentH).Hidden();
        picker.Stretch();
        var dim = Widgets.Fill(picker, "Dim", Color.Hex(0x000000B0));
        dim.Node.AddComponent<Button>().OnClick += tab.ClosePicker;
        var card = AccountLook.Card(picker, "Card", 1240, 660, InfoTab.PickerTitle);
        AccountLook.CloseButton(card).OnClick += tab.ClosePicker;
        var avatars = InfoTab.BuiltInAvatars;
        for (var i = 0; i < avatars.Count; i++)
        {
            // A copy per round, so each picture's handler passes its own path to Picked.
            var path = avatars[i];
            // Fills four columns, row by row. Index 5 gives column 1 and row 1, so x is -140 and y
            // is -150. A third row would be centred at -420, beyond the card's half height of 330,
            // so the card has room for eight pictures.
            var col = i % 4;
            var row = i / 4;
            var pic = Widgets.Picture(card, "Avatar" + i, path, 230, 230);
            pic.PreserveAspect = true;
            pic.Node.At(-420 + col * 280, 120 - row * 270);
            pic.Node.AddComponent<Button>().OnClick += () => tab.Picked(path);
        }
        return picker;
    }
}

/// <summary>The match-history tab inside the profile: the history list of the history screen, in the content frame.</summary>
public static class HistoryTabView
{
    public static LichsuTab Build(Node content)
    {
        var tabNode = Widgets.Node(content, "LichSu", ProfileView.ContentW, ProfileView.ContentH).Hidden();
        tabNode.Stretch();
        var tab = tabNode.AddComponent<LichsuTab>();

        // Bar, header and list take 90, 50 and 620, together 760 of the 800 available, which
        // leaves 40 for all gaps. Enlarging one means shrinking another.
        HistoryListView.Build(tabNode, tab, new HistoryListLayout(
            BarW: 1700, BarH: 90, BarY: -16, FieldH: 68,
            HeaderH: 50, HeaderY: -112,
            ListW: 1700, ListH: 620, ListY: 14));
        return tab;
    }
}
