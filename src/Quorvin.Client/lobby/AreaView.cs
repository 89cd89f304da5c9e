
/*
 * Builds the node tree of the area screen in code and connects it to AreaController. Build adds
 * the controller first, then fills its properties and hooks its methods while it creates the bar,
 * the tools, the grid and finally the hidden overlays. AreaTab, Form and PassPrompt each make one
 * reusable piece and return the component that the controller keeps. Positions count from the
 * anchored edge, with negative y going down and negative x going left.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Layout of the area screen: top bar with the area toggles, the tool row, the room grid and the forms.</summary>
public static class AreaView
{
    /// <summary>
    /// Three rows take 3 * 254 = 762 of the list's height of 786, so a larger value soon costs a
    /// fully visible row.
    /// </summary>
    public const float RowHeight = 254;

    [ViewTemplate(Views.Area)]
    public static Node Build()
    {
        var root = new Node(Views.Area);
        root.Stretch();
        // Added before the widgets because the steps below store into it or hook its methods. Its
        // widget properties start as null, so one left unset here would fail in Setup.
        var c = root.AddComponent<AreaController>();
        c.VType = ViewType.Single;
        // Closing removes the screen's listeners, so it is built anew each time it opens.
        c.AllowDestroy = true;

        // Starts with the felt of area 0, the area Setup selects; ApplyAreaLook swaps the sprite
        // later.
        var bg = Widgets.Picture(root, "Background", "ui/felt-0", 1920, 1080);
        bg.Node.Stretch();
        c.imgBackground = bg;

        var bar = Widgets.Panel(root, "TopBar", 1920, 130, Color.Hex(0x0B0F1FD8), 0);
        bar.BorderWidth = 0;
        bar.Node.Anchored(0.5f, 1);
        var back = Widgets.Button(bar.Node, "btnLeave", "← Sảnh", 200, 84, ButtonStyle.Neutral, 30);
        back.Node.Anchored(0, 0.5f).At(24, 0);
        back.OnClick += c.Leave;
        var title = Widgets.Label(bar.Node, "Title", "MẬU BINH", 44, Theme.Accent, HAlign.Left, 320, 70);
        title.Bold = true;
        title.Shadow = true;
        title.Node.Anchored(0, 0.5f).At(250, 0);

        // Three slots of 250 for tabs 236 wide, which leaves gaps of 14. The 3 is written out, so
        // a change of AreaCount needs a new width here.
        var tabs = Widgets.Node(bar.Node, "Areas", 3 * 250, 90);
        tabs.At(80, 0);
        var group = tabs.AddComponent<ToggleGroup>();
        var toggles = new Toggle[AreaCoin.AreaCount];
        for (var a = 0; a < AreaCoin.AreaCount; a++)
        {
            var t = AreaTab(tabs, a);
            t.Node.Anchored(0, 0.5f).At(a * 250, 0);
            t.Group = group;
            var captured = t;
            // The handler passes its own toggle, and OnAreaToggle reads the area from that
            // toggle's node name.
            t.OnValueChanged += _ => c.OnAreaToggle(captured);
            toggles[a] = t;
        }
        c.areaToggles = toggles;

        var chat = Widgets.Button(bar.Node, "btnChat", "Chat", 160, 80, ButtonStyle.Neutral, 28);
        // The right-hand buttons are placed from the right edge: settings covers 24 to 194, chat
        // 214 to 374, and the capture button starts at 382. Widening one means moving those to its
        // left.
        chat.Node.Anchored(1, 0.5f).At(-214, 0);
        chat.OnClick += c.OpenChat;
        ChatIconNofi.Attach(chat.Node, lobby: true);
        CaptureButton.Create(bar.Node, 120, 80, 26, CaptureButton.ShortLabel).Node.Anchored(1, 0.5f).At(-382, 0);
        var settings = Widgets.Button(bar.Node, "btnSetting", "Cài đặt", 170, 80, ButtonStyle.Neutral, 28);
        settings.Node.Anchored(1, 0.5f).At(-24, 0);
        settings.OnClick += c.OpenSettings;

        // Description line and tools.
        var tools = Widgets.Node(root, "Tools", 1840, 100);
        // The top bar is 130 high, so 146 leaves a gap of 16 below it.
        tools.Anchored(0.5f, 1).At(0, -146);
        var descBg = Widgets.Panel(tools, "DescBg", 900, 64, Color.Hex(0x00000070), 32, shadow: false);
        descBg.Node.Anchored(0, 0.5f);
        var desc = Widgets.Label(descBg.Node, "lblDescription", "", 26, Color.Hex(0xFFE7A8FF), HAlign.Center, 880, 64);
        desc.BestFit = true;
        c.lblDescription = desc;
        var search = Widgets.Input(tools, "ipSearch", "Tìm bàn theo số", 300, 72, ContentType.IntegerNumber, 10, 28);
        // The description ends at 900 and the input covers 930 to 1230, just before the search
        // button at 1244.
        search.Node.Anchored(0, 0.5f).At(930, 0);
        // Submitting the field and pressing the button run the same Search.
        search.OnSubmit += _ => c.Search();
        c.ipSearch = search;
        var find = Widgets.Button(tools, "btnSearch", "Tìm", 120, 72, ButtonStyle.Neutral, 28);
        find.Node.Anchored(0, 0.5f).At(1244, 0);
        find.OnClick += c.Search;
        var quick = Widgets.Button(tools, "btnQuickJoin", "CHƠI NHANH", 230, 80, ButtonStyle.Primary, 28);
        quick.Node.Anchored(1, 0.5f).At(-240, 0);
        quick.OnClick += c.OpenQuickJoin;
        var create = Widgets.Button(tools, "btnCreate", "TẠO BÀN", 220, 80, ButtonStyle.Accent, 30);
        create.Node.Anchored(1, 0.5f);
        create.OnClick += c.OpenCreate;

        // The room grid.
        var frame = Widgets.Panel(root, "GridFrame", 1840, 810, Color.Hex(0x0000004A), 30, shadow: false);
        frame.BorderColor = Color.Hex(0xFFFFFF22);
        // At a design height of 1080 the frame reaches up to 22 + 810 = 832, and the tool row ends
        // at 1080 - 146 - 100 = 834. Making either taller makes them overlap.
        frame.Node.Anchored(0.5f, 0).At(0, 22);
        var list = Widgets.ScrollList(frame.Node, "Rooms", 1810, 786, RowHeight, ScrollAxis.Vertical, 8);
        // Clips rows that are partly scrolled out, so they do not draw over the frame and the
        // tools.
        list.Node.AddComponent<Mask>();
        c.grid = list;

        // Both forms have the same fields and differ in name, heading and button text; what
        // confirming does comes from the OnCreate that Setup assigns.
        c.createForm = Form(root, "frmCreate", "TẠO BÀN", "TẠO BÀN");
        c.quickForm = Form(root, "frmQuickJoin", "CHƠI NHANH", "TÌM BÀN");
        c.passView = PassPrompt(root);
        return root;
    }

    private static Toggle AreaTab(Node parent, int area)
    {
        // The name is the area's number in plain digits. OnAreaToggle parses it and ToggleOf
        // searches by it, so renaming the node breaks area selection.
        var n = Widgets.Node(parent, area.ToString(System.Globalization.CultureInfo.InvariantCulture), 236, 80);
        var off = n.AddComponent<Panel>();
        off.Color = Color.Hex(0x2A3558FF);
        off.CornerRadius = 40;
        off.BorderColor = Color.Hex(0xFFFFFF30);
        off.BorderWidth = 2;
        var on = Widgets.Panel(n, "Checkmark", 236, 80, Theme.Accent, 40, shadow: false);
        // The checkmark and the label cover the whole tab; with raycasts off, presses reach the
        // toggle on the node beneath them.
        on.RaycastTarget = false;
        var label = Widgets.Label(n, "Label", AreaCoin.Name(area), 30, Theme.TextColor, HAlign.Center, 226, 80);
        label.Bold = true;
        label.RaycastTarget = false;
        var t = n.AddComponent<Toggle>();
        t.Checkmark = on.Node;
        // The checkmark fills the tab with the accent colour, so the label turns dark while the
        // tab is on.
        t.OnValueChanged += v => label.Color = v ? Theme.TextDark : Theme.TextColor;
        return t;
    }

    private static PartialCreateRoom Form(Node root, string name, string head, string action)
    {
        var shade = Widgets.Node(root, name, 1920, 1080);
        shade.Stretch();
        var dim = shade.AddComponent<Panel>();
        dim.Color = Theme.Backdrop;
        var card = AccountLook.Card(shade, "Container", PartialCreateRoom.Width, PartialCreateRoom.ClosedHeight, head);
        var close = AccountLook.CloseButton(card);

        // Rows hang from the top so the card can grow downwards for the password.
        var body = Widgets.Node(card, "Body", 660, 470);
        body.Anchored(0.5f, 1).At(0, -70);
        var costCaption = Widgets.Label(body, "lblCost", "Mức cược", 32, Theme.Accent, HAlign.Left, 300, 72);
        costCaption.Node.Anchored(0, 1).At(0, 0);
        // Starts without options because the stakes depend on the selected area, which the layout
        // does not know.
        var cost = Widgets.Dropdown(body, "drCost", [], 360, 72);
        cost.Node.Anchored(1, 1).At(0, 0);
        var chick = Widgets.Toggle(body, "tgNuoiga", "Nuôi gà", 320, 64);
        chick.Node.Anchored(0, 1).At(0, -130);
        var ask = Widgets.Toggle(body, "tgXinChoi", "Xin chơi", 320, 64);
        // Second column: a toggle 320 wide plus a gap of 20 gives 340, and 340 + 320 fills the
        // body's width of 660.
        ask.Node.Anchored(0, 1).At(340, -130);
        var score = Widgets.Toggle(body, "tgTinhDiem", "Tính điểm", 320, 64);
        score.Node.Anchored(0, 1).At(0, -230);
        var pass = Widgets.Toggle(body, "tgRoomPass", "Đặt mật khẩu", 320, 64);
        pass.Node.Anchored(0, 1).At(340, -230);
        var passPanel = Widgets.Node(body, "PassPanel", 660, 150);
        // Sits below the last toggle row, which ends at 230 + 64 = 294. It is a node of its own so
        // that the form can handle the input and its hint as one.
        passPanel.Anchored(0.5f, 1).At(0, -340);
        var passInput = Widgets.Input(passPanel, "ipPassword", "Mật khẩu bàn (2 - 6 ký tự)", 660, 80, ContentType.Standard, 12, 28);
        passInput.Node.Anchored(0.5f, 1);
        var hint = Widgets.Label(passPanel, "Hint", "Người chơi khác cần mật khẩu này để vào bàn", 24, Theme.TextMuted, HAlign.Center, 660, 40);
        hint.Node.Anchored(0.5f, 1).At(0, -92);

        var ok = Widgets.Button(card, "btnOk", action, 360, 92, ButtonStyle.Accent, 34);
        // Anchored to the bottom of the card, so the button moves down with the edge when the card
        // grows.
        ok.Node.Anchored(0.5f, 0).At(0, 40);

        var form = shade.AddComponent<PartialCreateRoom>();
        form.drCost = cost;
        form.tgNuoiga = chick;
        form.tgXinChoi = ask;
        form.tgTinhDiem = score;
        form.tgRoomPass = pass;
        form.ipPassword = passInput;
        form.container = card;
        form.passPanel = passPanel;
        // Comes after the assignments above, so that Bind finds the form's widgets in place.
        form.Bind();
        ok.OnClick += form.Confirm;
        close.OnClick += form.Close;
        // Built hidden; OpenCreate and OpenQuickJoin activate this node, and Shown hides it again
        // whenever the screen appears.
        shade.SetActive(false);
        return form;
    }

    private static PassRoomView PassPrompt(Node root)
    {
        var shade = Widgets.Node(root, "PassRoom", 1920, 1080);
        shade.Stretch();
        shade.AddComponent<Panel>().Color = Theme.Backdrop;
        var card = Widgets.Panel(shade, "Panel", 720, 420, Color.Hex(0x18203BFF), 32);
        card.BorderColor = Color.Hex(0xF2B134B0);
        card.BorderWidth = 3;
        var title = Widgets.Label(card.Node, "Title", "BÀN CÓ MẬT KHẨU", 36, Theme.Accent, HAlign.Center, 640, 60);
        title.Bold = true;
        title.Node.At(0, 140);
        var input = Widgets.Input(card.Node, "ipPass", "Nhập mật khẩu", 600, 84, ContentType.Standard, 12);
        input.Node.At(0, 30);
        var ok = Widgets.Button(card.Node, "btnOk", "VÀO BÀN", 300, 88, ButtonStyle.Accent, 32);
        ok.Node.At(0, -110);
        var close = Widgets.Button(card.Node, "btnClose", "✕", 72, 72, ButtonStyle.Danger, 32);
        // Offset outwards by 24 both ways, so the button overhangs the card's top right corner.
        close.Node.Anchored(1, 1).At(24, 24);
        var view = shade.AddComponent<PassRoomView>();
        view.ipPass = input;
        ok.OnClick += view.Ok;
        close.OnClick += view.Close;
        // Stays hidden until CellJoin opens it for a table with a password.
        shade.SetActive(false);
        return view;
    }

}
