using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The sign-in screen: sign-in and sign-up forms, the remembered credentials and automatic sign-in, the keyboard
/// rules, the re-sign-in after a lost session and the support call.
/// </summary>
public sealed class LoginController : ViewController
{
    public const string MsgPhoneInvalid = "Số điện thoại không hợp lệ";
    public const string MsgComingSoon = "Tính năng đang được hoàn thiện!";
    public const string RecoveryScreen = "PLosePass";

    private bool _stateLogin = true;
    private Host? _keyHost;

    public Node frmLogin { get; set; } = null!;
    public Node frmRegister { get; set; } = null!;
    public InputField txtUserName { get; set; } = null!;
    public InputField txtPassword { get; set; } = null!;
    public Toggle tgRemember { get; set; } = null!;
    public InputField txtSiginUserName { get; set; } = null!;
    public InputField txtSigninPhone { get; set; } = null!;
    public InputField txtSiginPasswork { get; set; } = null!;
    public InputField txtSigninRetypePass { get; set; } = null!;
    public Text lblVersion { get; set; } = null!;
    public Button? tabLogin { get; set; }
    public Button? tabRegister { get; set; }

    public InputFieldGroup? LoginGroup { get; private set; }
    public InputFieldGroup? SignInGroup { get; private set; }

    /// <summary>True shows the sign-in form, false the sign-up form.</summary>
    public bool stateLogin
    {
        get => _stateLogin;
        set
        {
            _stateLogin = value;
            frmLogin.SetActive(value);
            frmRegister.SetActive(!value);
            LoginView.MarkTabs(this);
        }
    }

    /// <summary>Counts sign-in requests sent (for the screen's own diagnostics and tests).</summary>
    public int SignInsSent { get; private set; }

    public override void Init()
    {
        AppState.Player = null;
        OnShow = () =>
        {
            // Shown again after a sign-out or a lost session: nobody is signed in, so the next first profile
            // runs the lobby's welcome again.
            AppState.Player = null;
            stateLogin = true;
            SoundManager.Stop(Sounds.BG_MUSIC);
            UpdateVersion();
            // The screen is kept in the cache, so it is shown again (not created) after a sign-out or a lost
            // session: the latency monitor must stay quiet until the next session opens.
            PingController.Instance.isLock = true;
        };
        ShowLinks();
        OnReshow = () =>
        {
            ShowLinks();
            UpdateVersion();
            stateLogin = true;
        };
        NetManager.Instance.ReSignIn = LoginIsDisconnect;

        if (AppState.Env == Env.DevClient)
        {
            var s = AccountSettings.Current;
            txtUserName.Text = s.DevAccountPrefix + Random.Shared.Next(1, 4);
            txtPassword.Text = s.DevPassword;
        }
        else if (!string.IsNullOrEmpty(SaveData.GetData(KeySave.ALLWAY_LOGIN)))
        {
            if (SaveData.GetData(KeySave.ALLWAY_LOGIN) == "True")
            {
                tgRemember.SetIsOnWithoutNotify(true);
                txtUserName.Text = SaveData.GetData(KeySave.USERNAME_SAVE);
                txtPassword.Text = SaveData.GetData(KeySave.PASSWORK_SAVE);
                // A password forgotten after a change or a recovery leaves the name for the player to complete.
                if (!AppState.Flags.IsLogOut && !AppState.Flags.isDisconnect && txtPassword.Text.Length > 0) Login();
            }
            else
            {
                txtUserName.Text = "";
                txtPassword.Text = "";
                tgRemember.SetIsOnWithoutNotify(false);
            }
        }

        LoginGroup = new InputFieldGroup(txtUserName, txtPassword);
        SignInGroup = new InputFieldGroup(txtSiginUserName, txtSigninPhone, txtSiginPasswork, txtSigninRetypePass);
        PingController.Instance.isLock = true;
    }

    public override void Init(object? data)
    {
        UpdateVersion();
        AppState.Player = null;
    }

    public override void AddEventListeners() { }

    public override void RemoveEventListener() { }

    private void UpdateVersion()
    {
        if (!string.IsNullOrEmpty(AppState.Ver)) lblVersion.Value = AppState.Ver;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _keyHost = Host;
        if (_keyHost is not null) _keyHost.Input.KeyPressed += OnKey;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_keyHost is not null) _keyHost.Input.KeyPressed -= OnKey;
        _keyHost = null;
    }

    private void OnKey(Key key)
    {
        if (Manager.Current != this) return;
        var group = stateLogin ? LoginGroup : SignInGroup;
        group?.HandleKey(key, _keyHost!.Input);
        if (key is Key.Return or Key.KeypadEnter)
        {
            if (stateLogin) Login();
            else Sigin();
        }
    }

    public void OnChangeState(bool isLogin) => stateLogin = isLogin;

    /// <summary>The remember toggle changed.</summary>
    public void ChangeSaveLogin() => SaveData.Save(KeySave.ALLWAY_LOGIN, tgRemember.IsOn ? "True" : "False");

    private bool _phoneEdited;

    /// <summary>The phone field was edited: it is reduced on the next frame, once the field has finished typing.</summary>
    public void PhoneEdited() => _phoneEdited = true;

    public override void Update(float dt)
    {
        base.Update(dt);
        if (!_phoneEdited) return;
        _phoneEdited = false;
        TypePhone();
    }

    /// <summary>The phone field keeps only a leading plus sign and the digits.</summary>
    public void TypePhone()
    {
        var reduced = Utils.PhoneNumbuer(txtSigninPhone.Text);
        if (reduced != txtSigninPhone.Text) txtSigninPhone.Text = reduced;
    }

    public void Login()
    {
        var user = txtUserName.Text;
        if (string.IsNullOrEmpty(user))
        {
            MessageServices.Toast(Nofication.MB_DK_17);
            return;
        }
        if (Utils.CheckSpace(user))
        {
            MessageServices.Toast(Nofication.MB_DK_1);
            return;
        }
        var password = txtPassword.Text;
        Manager.Loadding(true);
        SignInsSent++;
        var body = new SignInBody { UserName = user, Password = password, Version = AppState.Version };
        AccountSettings.Current.Api.SignIn(body, data =>
        {
            var token = WireData.Text(data);
            if (string.IsNullOrEmpty(token))
            {
                // A success without a token cannot open a session: report it as the refusal it is.
                Manager.Loadding(false);
                MessageServices.Toast(HttpApi.MsgWrongLogin);
                return;
            }
            NetManager.Instance.Init(token);
            SaveData.Save(KeySave.USERNAME_SAVE, user);
            SaveData.Save(KeySave.PASSWORK_SAVE, password);
            SoundManager.Play(Sounds.BG_MUSIC);
            Go(Views.Lobby);
        }, error =>
        {
            Manager.Loadding(false);
            MessageServices.Toast(string.IsNullOrEmpty(error?.Message) ? HttpApi.MsgWrongLogin : error.Message);
        });
    }

    /// <summary>
    /// The password of <paramref name="userName"/> changed (or of whoever is signed in, when null): the old one
    /// neither stays saved for the next start nor stays typed in the sign-in form.
    /// </summary>
    public static void ForgetPassword(ViewManager views, string? userName = null)
    {
        bool Same(string? name) => userName is null || string.Equals(name?.Trim(), userName.Trim(), StringComparison.OrdinalIgnoreCase);
        if (Same(SaveData.GetData(KeySave.USERNAME_SAVE))) SaveData.Save(KeySave.PASSWORK_SAVE, "");
        if (views.Get<LoginController>(Views.Login) is { } login && Same(login.txtUserName.Text))
            login.txtPassword.Text = "";
    }

    /// <summary>The sign-up checks in order, then the request; success signs in with the new account.</summary>
    public void Sigin()
    {
        var user = txtSiginUserName.Text;
        var phone = txtSigninPhone.Text;
        var password = txtSiginPasswork.Text;
        var retype = txtSigninRetypePass.Text;
        var refusal = Utils.CheckSignUp(user, phone, password, retype);
        if (refusal is not null)
        {
            MessageServices.Toast(refusal);
            return;
        }
        Manager.Loadding(true);
        var body = new SignUpBody { UserName = user, Password = password, Mobile = phone };
        AccountSettings.Current.Api.Post(AccountPaths.SignUp, body, _ =>
        {
            Manager.Loadding(false);
            txtUserName.Text = user;
            txtPassword.Text = password;
            SignInGroup?.ClearInput();
            Login();
        }, error =>
        {
            Manager.Loadding(false);
            if (error is not null && !string.IsNullOrEmpty(error.Message)) MessageServices.Toast(error.Message);
        });
    }

    /// <summary>OK in the session-lost dialog: sign in again when the remember option is on.</summary>
    public void LoginIsDisconnect()
    {
        if (SaveData.GetData(KeySave.ALLWAY_LOGIN) == "True" && AppState.Flags.isDisconnect)
        {
            AppState.Flags.isDisconnect = false;
            Login();
        }
    }

    public void CallNumber() => OpenUrl("tel://" + AccountSettings.Current.SupportPhone);

    public void Login_Facebook() => MessageServices.Toast(MsgComingSoon);

    public void GotoFanpage() => OpenLink(AccountSettings.Current.FanpageUrl);

    public void GotoForum() => OpenLink(AccountSettings.Current.ForumUrl);

    private void OpenLink(string? url)
    {
        if (!string.IsNullOrWhiteSpace(url)) OpenUrl(url);
    }

    /// <summary>The fan page and forum buttons show only when their addresses are set.</summary>
    public void ShowLinks()
    {
        Node.Find("Footer/btnFanpage")?.SetActive(!string.IsNullOrWhiteSpace(AccountSettings.Current.FanpageUrl));
        Node.Find("Footer/btnForum")?.SetActive(!string.IsNullOrWhiteSpace(AccountSettings.Current.ForumUrl));
    }

    public void OpenRecovery() => Go(RecoveryScreen);
}
