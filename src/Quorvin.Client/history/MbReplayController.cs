using System.Globalization;
using System.Numerics;
using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The replay screen "UIReplay": plays one finished deal back from its record with the table's seat and hand
/// views: seats from the dealt hands, a face-up deal, every exchange re-enacted, then the settlement steps, the
/// end-of-deal table and the watch-again question. Named timers run on the device clock; the animations, the
/// exchanges and the hand coin texts follow the platform's time scale, which is the speed control.
/// </summary>
public sealed class MbReplayController : ViewController, IRoundTable
{
    public const string TimerBegin = "BeginPl";
    public const string TimerSwap = "swapcard";
    public const string TimerSteps = "SoChi";
    public const string TimerFinish = "SHOW_FINISH";
    public const string TimerReset = "RESET_BATTLE";
    public const double BeginSeconds = 1, SwapStartSeconds = 4, FirstStepSeconds = 2, StepSeconds = 3.5;
    public const double BannerSeconds = 1, FinishSeconds = 2, ResetSeconds = 5;

    public MbBattle _data { get; private set; } = new();
    /// <summary>The player from whose seat the deal is watched (only the user name is filled).</summary>
    public Player mPlayer { get; private set; } = new();
    public Room room { get; private set; } = new();
    public List<PlayerReplay> lstPlayer { get; } = new();
    public BoBaiReplay _bobai { get; private set; } = null!;
    public Dictionary<string, bool> CompleteSwapCard { get; private set; } = new();
    public bool isShowing { get; private set; }
    public float timeScale { get; private set; } = 1;
    public Text lbTabble { get; private set; } = null!;
    public Text lbArea { get; private set; } = null!;
    public Text lblCuoc { get; private set; } = null!;
    public Text lblVan { get; private set; } = null!;
    public Text lblSpeed { get; private set; } = null!;
    public Picture background { get; private set; } = null!;
    /// <summary>The banner of the compare steps and the ace bonus.</summary>
    public Picture Part { get; private set; } = null!;
    public Node Chicken { get; private set; } = null!;
    public Text ChickenAmount { get; private set; } = null!;
    public UIFinishGame UIFinishGame { get; private set; } = null!;

    /// <summary>One step handler per seat, built the first time the screen is initialised.</summary>
    public event Action<MbBattle, int>? BattleHandles;

    /// <summary>The signed-in player's user name (the "local" seat of the table views); read at set-up.</summary>
    public string? LocalUser { get; set; }

    /// <summary>The steps shown so far in this playback, in order (what a viewer saw).</summary>
    public List<int> ShownSteps { get; } = new();

    private bool _handlersBuilt;
    private Host? _host;

    // ---- what the table views read ----
    Room IRoundTable.Room => room;
    string? IRoundTable.MyName => LocalUser;
    bool IRoundTable.isDrop => false;
    DateTime IRoundTable.EndAt => DateTime.MinValue;
    MbHand IRoundTable.Hand { get; } = new();
    void IRoundTable.Swap(int source, int target) { }
    void IRoundTable.SubmitSpecial() { }
    void IRoundTable.Submit() { }

    public override void Init() { }

    public override void Init(object? data)
    {
        _host ??= Host;
        if (data is not LogBattle log || !ReplayRules.Playable(log._battle))
        {
            MessageServices.Toast(ReplayRules.MsgNoDeal);
            // The screen is pushed after its set-up; it closes itself on the next frame.
            if (_data.BeforePlay.Count == 0) AddTimer("REFUSED", 0, Close);
            return;
        }
        if (_data.BeforePlay.Count > 0)
        {
            // Opened again while on top with another deal: the previous playback stops where it is.
            EmptyTimer();
            foreach (var p in lstPlayer) p.ResetPlayer();
            UIFinishGame.Hide();
            Part.Node.SetActive(false);
        }
        if (!_handlersBuilt)
        {
            foreach (var p in lstPlayer) BattleHandles += p.BattleHandle;
            _handlersBuilt = true;
        }
        LocalUser ??= GameManager.HasInstance ? GameManager.Instance.Player?.UserName : null;
        isShowing = true;
        _data = ReplayRules.Clean(log._battle);
        Chicken.SetActive(_data.ChickCoin > 0);
        ChickenAmount.Value = Utils.C(_data.ChickCoin);
        mPlayer = new Player { UserName = log._username };
        room = ReplayRules.Seats(_data, log._username);
        SetSpeed(1);
        Info();
        BeforePlay();
    }

    public override void AddEventListeners() { }

    public override void RemoveEventListener() { }

    private void Info()
    {
        lbTabble.Value = _data.RoomId ?? "";
        lbArea.Value = ReplayRules.AreaName(_data.area);
        background.Sprite = MbController.FeltFor(_data.area);
        lblCuoc.Value = _data.Cost.ToString(CultureInfo.InvariantCulture);
        lblVan.Value = (_data.GameCount + 1).ToString(CultureInfo.InvariantCulture);
        _bobai.Hide();
    }

    private MbGame? Dealt(int seat) =>
        room.Members[seat] is { UserName: { } u } && _data.BeforePlay.TryGetValue(u, out var g) ? g : null;

    private void BeforePlay()
    {
        ShownSteps.Clear();
        foreach (var p in lstPlayer)
        {
            p.avReplay.InitBeforePlay(null);
            p._currentPlay = null;
        }
        for (var s = 0; s < lstPlayer.Count; s++)
        {
            if (Dealt(s) is not { } game) continue;
            lstPlayer[s]._currentPlay = game;
            lstPlayer[s].avReplay.InitBeforePlay(game);
        }
        AddTimer(TimerBegin, BeginSeconds, BeginPlay);
    }

    private void BeginPlay()
    {
        for (var s = 0; s < lstPlayer.Count; s++)
            if (room.Members[s] is not null) lstPlayer[s].avReplay.ToPlaying();
        _bobai.OnDevise(lstPlayer.Select(p => p.Seat).ToList(), room, Dealt);
        AddTimer(TimerSwap, SwapStartSeconds, StartSwaps);
    }

    private void StartSwaps()
    {
        CompleteSwapCard = new Dictionary<string, bool>();
        var seated = new List<(PlayerReplay Seat, string User)>();
        for (var s = 0; s < lstPlayer.Count; s++)
        {
            if (room.Members[s] is not { UserName: { } u }) continue;
            CompleteSwapCard[u] = false;
            seated.Add((lstPlayer[s], u));
        }
        if (seated.Count == 0)
        {
            AddTimer(TimerSteps, FirstStepSeconds, FirstStep);
            return;
        }
        foreach (var (seat, user) in seated)
        {
            var logs = _data.AfterPlay.TryGetValue(user, out var after) ? after?.swapLogs : null;
            seat.Replay(user, logs, SwapDone);
        }
    }

    private void SwapDone(string user)
    {
        CompleteSwapCard[user] = true;
        if (CompleteSwapCard.Values.All(v => v)) AddTimer(TimerSteps, FirstStepSeconds, FirstStep);
    }

    private void FirstStep()
    {
        _data.CurrentResult = 0;
        ShowStep();
    }

    /// <summary>Shows the step <see cref="MbBattle.CurrentResult"/> and schedules the next one.</summary>
    private void ShowStep()
    {
        var step = _data.CurrentResult;
        ShownSteps.Add(step);
        switch (step)
        {
            case 1:
                BattleHandles?.Invoke(_data, 1);
                break;
            case 2:
            case 3:
            case 4:
                Part.Node.SetActive(false);
                Part.Sprite = BundleManager.MbMoreText[step - 2];
                AddTimer($"Compare({step})", BannerSeconds, () => Part.Node.SetActive(true));
                BattleHandles?.Invoke(_data, step);
                break;
            case 5:
                Part.Node.SetActive(false);
                BattleHandles?.Invoke(_data, 5);
                break;
            case 6:
                if (_data.GameResults.Values.Any(r => r is { BonusACard: not 0 }))
                {
                    Part.Sprite = BundleManager.MbMoreText[10];
                    Part.Node.SetActive(true);
                    BattleHandles?.Invoke(_data, 6);
                }
                break;
            case 7:
                Part.Node.SetActive(false);
                break;
            case ReplayRules.LastStep:
                Part.Node.SetActive(false);
                isShowing = false;
                BattleHandles?.Invoke(_data, 8);
                AddTimer(TimerFinish, FinishSeconds, () =>
                {
                    UIFinishGame.Load(_data);
                    UIFinishGame.Show();
                });
                AddTimer(TimerReset, ResetSeconds, EndQuestion);
                return;
        }
        if (ReplayRules.NextStep(_data, step) is not { } next) return;
        AddTimer(TimerSteps + next, StepSeconds, () =>
        {
            _data.CurrentResult = next;
            ShowStep();
        });
    }

    private void EndQuestion()
    {
        UIFinishGame.Hide();
        SetSpeed(1);
        Manager.Confirm(ReplayRules.MsgAgain, ok =>
        {
            if (ok) ReplayView();
            else Close();
        }, true, true);
    }

    // ---- controls ----

    /// <summary>Watches the deal again (refused while a playback runs).</summary>
    public void ReplayView()
    {
        if (isShowing)
        {
            MessageServices.Toast(ReplayRules.MsgRunning);
            return;
        }
        foreach (var p in lstPlayer) p.ResetPlayer();
        UIFinishGame.Hide();
        Part.Node.SetActive(false);
        Info();
        BeforePlay();
        SetSpeed(1);
        isShowing = true;
    }

    /// <summary>A quarter faster (true) or slower (false), between 0.5 and 2.</summary>
    public void SpeedBattle(bool isX2Speeds)
    {
        SetSpeed(ReplayRules.Speed(timeScale, isX2Speeds));
        MessageServices.Toast(ReplayRules.SpeedText(timeScale));
    }

    /// <summary>Pauses what the speed scales, or resumes it.</summary>
    public void StopBattle()
    {
        if ((_host ?? Host) is not { } host) return;
        host.TimeScale = host.TimeScale == 0 ? timeScale : 0;
        PauseLabel();
    }

    private void PauseLabel()
    {
        if (Node.Find("Controls/btnPause/Label")?.GetComponent<Text>() is { } label) label.Value = Paused ? "Tiếp" : "Dừng";
    }

    public bool Paused => (_host ?? Host)?.TimeScale == 0;

    /// <summary>Captures the screen and opens the picture preview when the build has one.</summary>
    public void TakeScreenShot() =>
        // Taken by the frame loop once the frame is drawn; reading the screen here would catch it half drawn.
        ScreenshotHandler.instance.TakeScreenshot_Static((int)Host.CanvasWidth, (int)Host.CanvasHeight, true);

    /// <summary>Speed back to 1 and close.</summary>
    public void Exit()
    {
        SetSpeed(1);
        Close();
    }

    private void SetSpeed(float factor)
    {
        timeScale = factor;
        if ((_host ?? Host) is { } host) host.TimeScale = factor;
        PauseLabel();
        lblSpeed.Value = "x" + factor.ToString("0.##", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        // Closing by any other way than the leave control must not leave the whole client slowed or frozen.
        if ((_host ?? Host) is { } host) host.TimeScale = 1;
        base.OnDestroy();
    }

    // ---- template ----

    [ViewTemplate(Views.Replay)]
    public static Node Build()
    {
        var root = new Node(Views.Replay);
        root.Stretch();
        var c = root.AddComponent<MbReplayController>();
        c.VType = ViewType.Single;
        // The screen has its own capture button and lends it to no one: it is destroyed when closed.
        c.AllowDestroy = true;

        var bg = Widgets.Picture(root, "Bg", MbController.FeltFor(0), 1920, 1080);
        bg.Node.Stretch();
        c.background = bg;

        BuildTopBar(root, c);
        BuildChicken(root, c);

        var seats = Widgets.Node(root, "Seats", 1920, 1080);
        seats.Stretch();
        for (var i = 0; i < Room.Seats; i++)
        {
            var seatNode = Widgets.Node(seats, i.ToString(CultureInfo.InvariantCulture), 240, 300);
            seatNode.Anchor = Vector2.Zero;
            seatNode.Position = MbController.SeatCentres[i];
            var cards = Widgets.Node(seatNode, "Cards", MbController.CardAreaWidth, MbController.CardAreaHeight);
            cards.Position = MbController.CardOffsets[i];
            var big = i == 0;
            var seatView = MbPlayer.Build(cards, i, c, big ? 100 : 84, big ? 140 : 118);
            var av = AvReplay.Build(seatNode, Vector2.Zero);
            seatView.Look = av;
            var p = seatNode.AddComponent<PlayerReplay>();
            p.Idx = i;
            p.Seat = seatView;
            p.avReplay = av;
            c.lstPlayer.Add(p);
        }

        var centre = Widgets.Node(root, "Center", 1000, 420);
        centre.At(0, 20);
        var dealer = Devise.Build(centre);
        dealer.Parent = c;
        c._bobai = dealer.Node.AddComponent<BoBaiReplay>();
        c._bobai.Dealer = dealer;
        var banner = Widgets.Picture(centre, "Part", BundleManager.MbMoreText[0], 560, 187);
        banner.PreserveAspect = true;
        banner.Node.At(0, 60);
        banner.Node.ReceivesPointer = false;
        banner.Node.SetActive(false);
        c.Part = banner;

        BuildControls(root, c);

        c.UIFinishGame = UIFinishGame.Build(root, null);
        c.UIFinishGame.ViewerName = () => c.LocalUser;
        // The replay's own controls watch again; the table's leave-and-watch button has no meaning here.
        c.UIFinishGame.Node.FindDeep("btnViewBattle")?.SetActive(false);
        return root;
    }

    private static void BuildTopBar(Node root, MbReplayController c)
    {
        var bar = TableChrome.ShadedBar(root);

        var title = Widgets.Label(bar, "Title", "Xem lại ván đấu", 40, Theme.Accent, HAlign.Left, 460, 60);
        title.Bold = true;
        title.Outline = true;
        title.Node.Anchored(0, 1).At(30, -30);

        (_, c.lbTabble, c.lbArea, c.lblCuoc, c.lblVan) = TableChrome.InfoPanel(bar);

        var exit = Widgets.Button(bar, "btnExit", "Thoát", 150, 72, ButtonStyle.Danger, 28);
        exit.Node.Anchored(1, 1).At(-20, -20);
        exit.OnClick += c.Exit;
        var shot = Widgets.Button(bar, "btnCapture", "Chụp ảnh", 170, 72, ButtonStyle.Neutral, 28);
        shot.Node.Anchored(1, 1).At(-184, -20);
        shot.OnClick += c.TakeScreenShot;
    }

    private static void BuildChicken(Node root, MbReplayController c) =>
        (c.Chicken, c.ChickenAmount) = TableChrome.ChickenBlock(root, "Chicken", "Amount");

    private static void BuildControls(Node root, MbReplayController c)
    {
        var bar = Widgets.Panel(root, "Controls", 584, 96, Color.Hex(0x0B1122CC), 48, shadow: false);
        bar.BorderColor = Theme.Accent.WithAlpha(0.35f);
        bar.BorderWidth = 2;
        bar.Node.Anchored(1, 0).At(-24, 20);
        var x = 16f;
        foreach (var (name, label, style, w, action) in new (string, string, ButtonStyle, float, Action)[]
                 {
                     ("btnSlower", "Chậm", ButtonStyle.Neutral, 100, () => c.SpeedBattle(false)),
                     ("btnPause", "Dừng", ButtonStyle.Neutral, 100, c.StopBattle),
                     ("btnFaster", "Nhanh", ButtonStyle.Neutral, 100, () => c.SpeedBattle(true)),
                     ("btnReplay", "Xem lại", ButtonStyle.Primary, 140, c.ReplayView),
                 })
        {
            var b = Widgets.Button(bar.Node, name, label, w, 72, style, 26);
            b.Node.Anchored(0, 0.5f).At(x, 0);
            b.OnClick += action;
            x += w + 12;
        }
        var speed = Widgets.Label(bar.Node, "Speed", "x1", 28, Theme.Accent, HAlign.Center, 76, 60);
        speed.Bold = true;
        speed.Node.Anchored(0, 0.5f).At(x, 0);
        c.lblSpeed = speed;
    }
}
