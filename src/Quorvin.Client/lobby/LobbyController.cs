using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The lobby: the player header, free coins, the welcome after the first profile (and character creation for a new
/// account), the greeting ticker and the way into the stake areas and the other screens.
/// </summary>
public sealed class LobbyController : ViewController
{
    public const string WelcomeFormat = "Chào mừng tài khoản {0} đến với cổng game Quorvin";
    public const string MsgComingSoon = "Tính năng đang được hoàn thiện!";
    public const int ClearCommand = -1000;
    public const string WelcomeTimer = "LOBBY_WELCOME";

    /// <summary>The greeting moves left at this many design units per second.</summary>
    public const float TickerSpeed = 120;

    public EHeader header { get; set; } = null!;
    public Button btnProfile { get; set; } = null!;
    public Button btnFreeCoin { get; set; } = null!;
    public Text txtFreeCoin { get; set; } = null!;
    public Text txtTicker { get; set; } = null!;

    /// <summary>Starts the play-time reminder of the current client's announcement line (<see cref="ClientScope.PlayTimeReminder"/>).</summary>
    public static Action? PlayTimeReminder => ClientScope.Current.PlayTimeReminder;

    public override void Init()
    {
        AppState.AddHeader(header);
        OnClose = () => AppState.RemoveHeader(header);
        OnShow = () => AppState.AddHeader(header);
        OnReshow = () => AppState.AddHeader(header);
        FreeChargingCount();
    }

    public override void Init(object? data) => Init();

    public override void AddEventListeners()
    {
        btnProfile.OnClick += OpenProfile;
        Listeners.AddTo(Session);
    }

    public override void RemoveEventListener()
    {
        Listeners.RemoveCodesFrom(Session);
        btnProfile.OnClick -= OpenProfile;
    }

    private void OpenProfile() => Open(Views.Profile);

    /// <summary>Opens a screen when this build has it; otherwise tells the player it is coming.</summary>
    public void Open(string screen)
    {
        if (Manager.Templates.Has(screen)) Go(screen);
        else MessageServices.Toast(MsgComingSoon);
    }

    /// <summary>Opens the area screen on one of the three areas (the area's own entry rules apply).</summary>
    public void OpenArea(int area)
    {
        Go(Views.Area);
        if (area != 0) Manager.Get<AreaController>(Views.Area)?.SelectArea(area);
    }

    /// <summary>The play button: the area open to everyone, and a seat at a table there straight away.</summary>
    public void PlayNow()
    {
        Go(Views.Area);
        if (Manager.Get<AreaController>(Views.Area) is not { } areas) return;
        areas.SelectArea(0);
        areas.QuickPlay();
    }

    public void GetFreeCoin()
    {
        Manager.Loadding(true);
        Send(Commands.GET_FREE_COIN, null);
    }

    private SessionListeners? _listeners;

    private SessionListeners Listeners => _listeners ??= new SessionListeners().On<Player>(Commands.GET_FREE_COIN, OnFreeCoin);

    private void OnFreeCoin(SocketMsg msg, Player? player)
    {
        Manager.Loadding(false);
        if (msg.Success && player is not null)
        {
            AppState.Player = player;
            AppState.RefreshHeaders();
            FreeChargingCount();
        }
        if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
    }

    public void FreeChargingCount() =>
        txtFreeCoin.Value = (AppState.Player?.FreeChargingCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The welcome after the first profile of a session, 0.2 s later.</summary>
    public void DelayUpdate()
    {
        RemoveTimer(WelcomeTimer);
        AddTimer(WelcomeTimer, 0.2, () =>
        {
            var player = AppState.Player;
            if (player is not null && player.NeedsCharacter()) Go(Views.TaoNhanVat);
            FreeChargingCount();
            PlayTimeReminder?.Invoke();
            Greet();
        });
    }

    /// <summary>The greeting with the player's display name (again after the character got its name).</summary>
    public void Greet() => txtTicker.Value = string.Format(WelcomeFormat, AppState.Player?.DisplayName);

    public void ClearAction() => Send(ClearCommand, null);

    public override void Update(float dt)
    {
        base.Update(dt);
        ScrollTicker(dt);
    }

    private void ScrollTicker(float dt)
    {
        var node = txtTicker.Node;
        var width = node.Parent?.RectSize.X ?? 0;
        var textWidth = Host is { } h ? h.Measurer.MeasureWidth(txtTicker.PlainText, txtTicker.FontSize, txtTicker.Bold) : node.RectSize.X;
        if (node.X > -textWidth) node.X -= TickerSpeed * dt;
        else node.X = width;
    }
}
