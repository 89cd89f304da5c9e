/*
 * Builds the node tree of the sign-in screen in code and connects it to a LoginController placed
 * on the root. Build creates the shared parts and calls one helper for each form; all of them
 * store the controls they make in the controller's properties and hook the buttons to its methods.
 * Those properties start as null, and the controller's Init and stateLogin setter use most of them
 * unchecked, so the whole tree has to be wired before either runs. Later changes of form come back
 * here through MarkTabs, which recolours the tabs.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>Layout of the sign-in screen: background, logo, the form card with its two tabs, and the footer.</summary>
public static class LoginView
{
    private static readonly Color TabOn = Theme.Accent;
    private static readonly Color TabOff = Color.Hex(0x2A3558FF);

    /// <summary>
    /// The template key and the root's name are both Views.Login, the key under which
    /// LoginController.ForgetPassword looks the screen up.
    /// </summary>
    [ViewTemplate(Views.Login)]
    public static Node Build()
    {
        var root = new Node(Views.Login);
        root.Stretch();
        var c = root.AddComponent<LoginController>();
        c.VType = ViewType.Single;
        // The screen is kept and shown again after a sign-out, so state left in its fields
        // survives; the controller's OnShow resets what must not.
        c.AllowDestroy = false;

        var bg = Ui.Ui.Picture(root, "Background", "ui/bg-login", 1920, 1080);
        bg.Node.Stretch();
        bg.Color = Color.White;

        // Left: the logo over a soft glow.
        var glow = Ui.Ui.Panel(root, "Glow", 900, 640, Color.Hex(0x00000040), 320, shadow: false);
        glow.Node.At(-470, 70);
        glow.BorderWidth = 0;
        var logo = Ui.Ui.Picture(root, "Logo", "ui/logo", 800, 527);
        logo.PreserveAspect = true;
        logo.Node.At(-470, 110);
        var tagline = Ui.Ui.Label(root, "Tagline", "Xếp chi – So bài – Ăn gà", 40, Color.Hex(0xFFE7A8FF), HAlign.Center, 800, 60);
        tagline.Node.At(-470, -225);
        tagline.Shadow = true;
        tagline.Bold = true;
        var sub = Ui.Ui.Label(root, "Subline", "Mậu Binh trực tuyến cùng bạn bè và máy", 30, Theme.TextMuted, HAlign.Center, 800, 48);
        sub.Node.At(-470, -280);

        // Right: the form card.
        var card = Ui.Ui.Panel(root, "Form", 760, 860, Color.Hex(0x161D36F0), 36);
        card.GradientBottom = Color.Hex(0x0D1226F5);
        card.BorderColor = Color.Hex(0xF2B13480);
        card.BorderWidth = 3;
        card.ShadowBlur = 40;
        card.Node.At(460, -10);

        var tabs = Ui.Ui.Node(card.Node, "Tabs", 680, 88);
        tabs.Anchored(0.5f, 1).At(0, -36);
        var tabBg = tabs.AddComponent<Panel>();
        tabBg.Color = Color.Hex(0x0A0F20FF);
        tabBg.CornerRadius = 44;
        // Two tabs of 332 plus a 6 margin at each end take 676 of the bar's 680, which leaves a
        // gap of 4 between them.
        var tl = Ui.Ui.Button(tabs, "tabLogin", "ĐĂNG NHẬP", 332, 76, ButtonStyle.Accent, 30);
        tl.Node.Anchored(0, 0.5f).At(6, 0);
        // The tabs only set stateLogin; its setter swaps the forms and repaints both tabs, so no
        // colour is changed here.
        tl.OnClick += () => c.OnChangeState(true);
        var tr = Ui.Ui.Button(tabs, "tabRegister", "ĐĂNG KÝ", 332, 76, ButtonStyle.Neutral, 30);
        tr.Node.Anchored(1, 0.5f).At(-6, 0);
        tr.OnClick += () => c.OnChangeState(false);
        c.tabLogin = tl;
        c.tabRegister = tr;

        BuildLoginForm(card.Node, c);
        BuildRegisterForm(card.Node, c);

        // Footer: support and links on the left, the version on the right.
        var footer = Ui.Ui.Node(root, "Footer", 1840, 80);
        footer.Anchored(0.5f, 0).At(0, 24);
        var support = Ui.Ui.Button(footer, "btnSupport", "Hỗ trợ", 230, 68, ButtonStyle.Ghost, 28);
        support.Node.Anchored(0, 0.5f);
        support.OnClick += c.CallNumber;
        var fan = Ui.Ui.Button(footer, "btnFanpage", "Fanpage", 200, 68, ButtonStyle.Ghost, 28);
        fan.Node.Anchored(0, 0.5f).At(250, 0);
        fan.OnClick += c.GotoFanpage;
        var forum = Ui.Ui.Button(footer, "btnForum", "Diễn đàn", 200, 68, ButtonStyle.Ghost, 28);
        forum.Node.Anchored(0, 0.5f).At(470, 0);
        forum.OnClick += c.GotoForum;
        // First text only: the controller's UpdateVersion replaces it whenever AppState.Ver is not
        // empty.
        var ver = Ui.Ui.Label(footer, "lblVersion", "Quorvin " + AppState.Version, 26, Theme.TextMuted, HAlign.Right, 500, 60);
        ver.Node.Anchored(1, 0.5f);
        c.lblVersion = ver;
        return root;
    }

    /// <summary>
    /// Makes the form that is visible first. It stays active after Build, which matches the
    /// controller's initial stateLogin of true.
    /// </summary>
    private static void BuildLoginForm(Node card, LoginController c)
    {
        var form = Ui.Ui.Node(card, "frmLogin", 680, 680);
        form.Anchored(0.5f, 0).At(0, 30);
        var title = Ui.Ui.Label(form, "Title", "Chào mừng trở lại!", 40, Theme.TextColor, HAlign.Center, 680, 60);
        title.Bold = true;
        title.Node.At(0, 270);
        c.txtUserName = Field(form, "txtUserName", "Tên tài khoản", "♠", 170, limit: Values.MB_MAX_LENGTH_NAME);
        c.txtPassword = Field(form, "txtPassword", "Mật khẩu", "♥", 60, ContentType.Password);

        var remember = Ui.Ui.Toggle(form, "tgRemember", "Ghi nhớ đăng nhập", 360, 60);
        remember.Node.Anchored(0, 0.5f).At(20, -38);
        // Runs when the toggle changes and saves the choice. The controller restores the saved
        // choice with SetIsOnWithoutNotify, so loading it does not write it back.
        remember.OnValueChanged += _ => c.ChangeSaveLogin();
        c.tgRemember = remember;
        var forgot = Ui.Ui.Button(form, "btnForgot", "Quên mật khẩu?", 250, 60, ButtonStyle.Ghost, 26);
        forgot.Node.Anchored(1, 0.5f).At(-20, -38);
        forgot.OnClick += c.OpenRecovery;

        var login = Ui.Ui.Button(form, "btnLogin", "ĐĂNG NHẬP", 640, 96, ButtonStyle.Primary, 38);
        login.Node.At(0, -150);
        login.OnClick += c.Login;
        var fb = Ui.Ui.Button(form, "btnFacebook", "Đăng nhập bằng Facebook", 640, 76, ButtonStyle.Neutral, 28);
        fb.Node.At(0, -260);
        // Replaces the colour the Neutral style gave the button. The null-forgiving operator
        // relies on Ui.Button putting a Panel on the button's own node; without one this line
        // would throw.
        fb.GetComponentOnNode<Panel>()!.Color = Color.Hex(0x3B5998FF);
        fb.OnClick += c.Login_Facebook;
        c.frmLogin = form;
    }

    /// <summary>
    /// Places this form exactly where the sign-in form is, so only one of the two may be active at
    /// a time. Fields 84 high stand 100 apart (180, 80, -20, -120), which leaves 16 between
    /// neighbours; another field would need the button at -250 moved down.
    /// </summary>
    private static void BuildRegisterForm(Node card, LoginController c)
    {
        var form = Ui.Ui.Node(card, "frmRegister", 680, 680);
        form.Anchored(0.5f, 0).At(0, 30);
        var title = Ui.Ui.Label(form, "Title", "Tạo tài khoản mới", 40, Theme.TextColor, HAlign.Center, 680, 60);
        title.Bold = true;
        title.Node.At(0, 270);
        c.txtSiginUserName = Field(form, "txtSiginUserName", "Tên tài khoản (6 - 25 ký tự)", "♠", 180, limit: Values.MB_MAX_LENGTH_NAME);
        c.txtSigninPhone = Field(form, "txtSigninPhone", "Số điện thoại", "♣", 80);
        // PhoneEdited only raises a flag; the controller's next Update rewrites the text, so the
        // field is not changed from inside its own event.
        c.txtSigninPhone.OnValueChanged += _ => c.PhoneEdited();
        c.txtSiginPasswork = Field(form, "txtSiginPasswork", "Mật khẩu", "♥", -20, ContentType.Password);
        c.txtSigninRetypePass = Field(form, "txtSigninRetypePass", "Nhập lại mật khẩu", "♦", -120, ContentType.Password);
        var signup = Ui.Ui.Button(form, "btnSignUp", "ĐĂNG KÝ", 640, 96, ButtonStyle.Accent, 38);
        signup.Node.At(0, -250);
        signup.OnClick += c.Sigin;
        c.frmRegister = form;
        // Hidden directly, because the stateLogin setter has not run yet and would otherwise be
        // the only thing to hide it.
        form.SetActive(false);
    }

    /// <summary>A form field with an icon bubble on its left.</summary>
    internal static InputField Field(Node form, string name, string placeholder, string icon, float y,
        ContentType type = ContentType.Standard, float w = 640, int limit = 0)
    {
        // The default limit of 0 is passed on as it is; only the user name fields of the sign-in
        // screen give one.
        var f = Ui.Ui.Input(form, name, placeholder, w, 84, type, limit);
        f.Node.At(0, y);
        var text = f.Node.Find("Text");
        var ph = f.Node.Find("Placeholder");
        // The left inset of 84 keeps typed text and placeholder clear of the icon, which starts at
        // 12 and is 64 wide, so it ends at 76.
        text?.Stretch(84, 24, 6, 6);
        ph?.Stretch(84, 24, 6, 6);
        var badge = Ui.Ui.Label(f.Node, "Icon", icon, 30, Theme.Accent, HAlign.Center, 64, 84);
        badge.Node.Anchored(0, 0.5f).At(12, 0);
        // The icon lies over the input, so it must not take the pointer; a press on it is then
        // left for the field.
        badge.RaycastTarget = false;
        return f;
    }

    /// <summary>Colours the two tabs after the visible form.</summary>
    internal static void MarkTabs(LoginController c)
    {
        // Exactly one tab is painted as on, since the second call gets the negated state.
        Paint(c.tabLogin, c.stateLogin);
        Paint(c.tabRegister, !c.stateLogin);
    }

    private static void Paint(Button? tab, bool on)
    {
        // The controller's tab properties are nullable, so a screen without tabs can still switch
        // forms. A missing panel or label is skipped in the same way.
        if (tab is null) return;
        var panel = tab.Node.GetComponent<Panel>();
        if (panel is not null) panel.Color = on ? TabOn : TabOff;
        var label = tab.Node.Find("Label")?.GetComponent<Text>();
        if (label is not null) label.Color = on ? Theme.TextDark : Theme.TextMuted;
    }

    private static T? GetComponentOnNode<T>(this Button b) where T : class => b.Node.GetComponent<T>();
}
