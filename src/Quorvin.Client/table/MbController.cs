using Quorvin.Mb;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The table screen "UIMb": one room, four seats in view order (seat 0 is the local player's when seated), the
/// three roles (owner, member, guest), the start wait, seat requests, kicks, options, the chicken pot and the
/// score sheet. The round (deal, board, results) lives in the round half of this partial class and meets this
/// half through the shared state below and the <c>Round*</c> hooks.
/// </summary>
public sealed partial class MbController : ViewController
{
    public const string TxtIdleKick = "Bạn đã bị kích khỏi bàn vì không bắt đầu trận đấu quá lâu !";
    public const string TxtNotEnough = "Bạn không đủ điều kiện vào bàn";
    public const string TxtNoKickInRound = "Đang trong trận không được đá người cùng chơi !";
    public const string TxtNoKickTwo = "Bàn chơi 2 người không được phép đá ra khỏi bàn";
    public const string TxtAskLeave = "Bạn có muốn thoát bàn ?";
    public const string TxtAskLeaveInRound = "Trận đấu vẫn đang diễn ra, bạn có muốn thoát bàn vào lúc này ?";
    public const string TxtAskResetLeft = "Người chơi {0} vừa thoát bàn, bạn có muốn reset điểm ?";
    public const string TxtAskResetOwner = "Có người vừa thoát bàn, bạn có muốn reset điểm ?";
    public const string TxtAskResetRound = "Có người chơi vừa thoát bàn, bạn có muốn reset điểm ?";
    public const string TxtChatSoon = "Tính năng đang được hoàn thiện!";

    /// <summary>Seconds the owner has to start a round before he is put out of the table.</summary>
    public const int StartWaitSeconds = 45;

    // ---- signed-in player ----

    /// <summary>The signed-in player: the current scope's, else the application root's.</summary>
    public static Player? SignedIn =>
        ClientScope.Current.Player is { } f ? f() : GameManager.HasInstance ? GameManager.Instance.Player : null;

    public Player? Me => SignedIn;
    public string? MyName => SignedIn?.UserName;

    // ---- table state shared with the round half ----

    private Room _room = new();

    /// <summary>The table as held by this client; every handler changes it in place.</summary>
    public Room Room => _room;

    /// <summary>The seats in view order: <c>Seats[i]</c> always shows <c>Room.Members[i]</c>.</summary>
    public List<MbSeat> Seats { get; } = new();

    /// <summary>The local player's server position when seated, else -1.</summary>
    public int CurrentPos { get; set; } = -1;

    /// <summary>Single-step rotations done on the member list.</summary>
    public int Delta { get; set; }

    public List<Member> JoinGameRequests { get; private set; } = new();
    public bool IsAlreadyRequest { get; set; }
    public bool isWaitConfirm { get; set; }
    public int currentIdxRequest { get; set; }
    public bool isShowTblScore { get; set; }

    /// <summary>A seat rearrangement received during a round, applied when the round has ended.</summary>
    public SocketMsg? msgOnChangePosition { get; set; }

    /// <summary>The table was opened by the server's rejoin notice; leaving then goes to the area screen.</summary>
    public bool gIsGameReconnect { get; set; }

    /// <summary>The round state received on reconnection.</summary>
    public ReconnectRoomInfo? game { get; set; }

    /// <summary>The local player's deal in the round in progress.</summary>
    public MbGame? _game { get; set; }

    public MbBattle? _battle { get; set; }
    public bool isDrop { get; set; }
    public bool isDevise { get; set; }
    public int currentStep { get; set; } = -1;

    /// <summary>End of the arranging window on the device clock.</summary>
    public DateTime EndAt { get; set; }

    /// <summary>Clock offset (device − server) in seconds, from the last server time received here.</summary>
    public double TimeLech { get; set; }

    /// <summary>A round is dealt or being settled.</summary>
    public bool IsPlaying => Room.State > 0;

    // ---- widgets ----

    public EWait Wait { get; private set; } = null!;
    public MbInfoBehaviour Info { get; private set; } = null!;
    public UIOption Option { get; private set; } = null!;
    public TableMember Members { get; private set; } = null!;
    public TableMemberForGuest MembersForGuest { get; private set; } = null!;
    public TJoinRequests JoinRequests { get; private set; } = null!;
    public MInvites Invites { get; private set; } = null!;
    public TblTongKetDiem ScoreSheet { get; private set; } = null!;
    public MbSettingMenu Menu { get; private set; } = null!;
    public Node ChickBlock { get; private set; } = null!;
    public Text lblRaisingChick { get; private set; } = null!;
    public Picture Background { get; private set; } = null!;
    public EHeader? Header { get; private set; }

    private bool _subscribed;
    private HeaderFollow? _headerFollow;

    // ---- hooks filled by the round half (each does nothing without it) ----

    /// <summary>Once per screen: subscribe every seat's result and refresh handlers.</summary>
    partial void RoundSubscribeSeats();
    /// <summary>Opening the table: hide the board, the dealer, the sort area and the result sheet.</summary>
    partial void RoundOnInit();
    /// <summary>Table sound by type: 0 join, 1 leave, 2 win, 3 lose, 4 special, 5 money.</summary>
    partial void RoundPlaySound(int type);
    /// <summary>Loads the arranging board with a copy of the local deal.</summary>
    partial void RoundLoadBoard(MbGame game);
    partial void RoundShowBoard(bool show);
    partial void RoundShowArrangeButton(bool show);
    /// <summary>Submits the local arrangement (sends the sort message, hides the board).</summary>
    partial void RoundSubmit();
    /// <summary>Opens the arranging window for that many seconds.</summary>
    partial void RoundWaitEnd(int seconds);
    /// <summary>The local seat's foul mark.</summary>
    partial void RoundSeatFailure(bool value);
    /// <summary>The local seat's special-hand banner.</summary>
    partial void RoundSeatSpecial(MbSpecialType type);
    /// <summary>The table screen closes.</summary>
    partial void RoundOnClose();

    /// <summary>Lets the round half add its nodes (board, dealer, seat card views) to the screen layout.</summary>
    static partial void BuildRound(Node root);

    // ---- roles ----

    public bool IsMember() => IsMember(MyName);

    public bool IsMember(string? userName) =>
        userName is not null && Room.Members.Any(m => m is not null && m.UserName == userName);

    public bool IsGuest(string? userName) =>
        userName is not null && !IsMember(userName) && Room.Guests.Any(m => m.UserName == userName);

    public bool IsOwner() => MyName is { } me && Room.Owner == me;

    /// <summary>Index of the seat whose member has that name, else -1.</summary>
    public int IdxView(string? userName)
    {
        if (userName is null) return -1;
        for (var i = 0; i < Seats.Count; i++)
            if (Seats[i].Member?.UserName == userName) return i;
        return -1;
    }

    /// <summary>Index in the member list, else -1.</summary>
    public int Idx(string? userName) =>
        userName is null ? -1 : Room.Members.FindIndex(m => m is not null && m.UserName == userName);

    public int SeatedCount => Room.Members.Count(m => m is not null);

    /// <summary>View index of a member at server position <paramref name="position"/>.</summary>
    public int ViewIndex(int position) => SeatRules.ViewIndex(position, CurrentPos, Delta);

    // ---- screen ----

    public override void Init() => Init((object?)null);

    public override void Init(object? data)
    {
        OnClose = () =>
        {
            Manager.CloseConfirm();
            if (_headerFollow is not null && GameManager.HasInstance) GameManager.Instance.RemoveHeader(_headerFollow);
            SoundManager.Play(Sounds.BG_MUSIC);
            ChService.Ins?.Hide();
            ChService.Ins?.ClearRoomChat();
            RoundOnClose();
        };
        OnShow = OnReshow = () =>
        {
            AddHeader();
            SoundManager.Stop(Sounds.BG_MUSIC);
        };
        OnReShowWithData = d =>
        {
            isShowTblScore = false;
            Init(d);
        };
        if (GameManager.HasInstance && GameManager.Instance.EnteredByReconnect)
        {
            gIsGameReconnect = true;
            GameManager.Instance.EnteredByReconnect = false;
        }
        var room = data as Room ?? WireData.To<Room>(data);
        if (room is not null) Init(room);
    }

    /// <summary>(Re)opens the table with a room: on opening, after a seat answer, on standing up.</summary>
    public void Init(Room room)
    {
        if (!_subscribed)
        {
            _subscribed = true;
            RoundSubscribeSeats();
        }
        isShowTblScore = false;
        CurrentPos = -1;
        Delta = 0;
        _room = room;
        room.Config ??= new RoomConfig();
        FourSeats(room.Members);
        if (!room.Playing)
        {
            room.DisconnectedList.Clear();
            room.State = 0;
        }
        var member = IsMember();
        foreach (var seat in Seats)
            seat.Avatar.SetEmptyPictures(member, room.Config.Approval);
        if (member)
        {
            SortMembers();
            LoadSeats();
        }
        else
        {
            LoadSeats();
        }
        JoinGameRequests = new List<Member>();
        JoinRequests.Clear();
        AddHeader();
        LoadSlot();
        RoundOnInit();
        Wait.Reset();
        IsAlreadyRequest = false;
        ChickBlock.SetActive(room.Config.RaisingChick);
        Members.Init();
        RefreshControls();
        Background.Sprite = FeltFor(room.Config.Area);
        Info.Load(room.Config, room.Id, room.GameCount);
        RefreshChickLabel();
        Option.Load(room.Config);
        if (room.Config.CalPoint) Send(Commands.ROOM_GET_SCORES, null);
        if (member) Owner();
        Manager.Loadding(room.State > 0 && member);
        if (room.AskingPlay.Count > 0 && member)
        {
            JoinGameRequests = room.AskingPlay.Where(m => m.UserName != MyName).ToList();
            foreach (var m in JoinGameRequests) JoinRequests.Add(m);
        }
        LoadSlot();
        if (room.State > 0) LoadDisconnectedList();
        InitTimeToCountDownForGuest();
    }

    /// <summary>Seat code indexes four seats; a list of another length from outside is cut or padded with empty seats.</summary>
    public static void FourSeats(List<Member?> members)
    {
        if (members.Count > Room.Seats) members.RemoveRange(Room.Seats, members.Count - Room.Seats);
        while (members.Count < Room.Seats) members.Add(null);
    }

    /// <summary>Standing up is for seated players; the score sheet for tables that keep one.</summary>
    public void RefreshControls()
    {
        Node.Find("btnStand")?.SetActive(IsMember());
        Node.Find("btnScore")?.SetActive(Room.Config.CalPoint);
    }

    public static string FeltFor(int area) => "ui/felt-" + (area is >= 0 and <= 2 ? area : 0);

    /// <summary>Rotates the member list so the local player is entry 0.</summary>
    public void SortMembers()
    {
        CurrentPos = Idx(MyName);
        Delta = SeatRules.SortMembers(Room.Members, MyName);
    }

    /// <summary>Loads every seat with its member.</summary>
    public void LoadSeats()
    {
        for (var i = 0; i < Seats.Count; i++) Seats[i].Init(Room.Members[i]);
    }

    /// <summary>Marks the empty seats: the first ones as pending requests at an approval table, the rest as offers.</summary>
    public void LoadSlot()
    {
        var k = JoinGameRequests.Count;
        var marked = 0;
        var member = IsMember();
        for (var i = 0; i < Seats.Count; i++)
        {
            if (Room.Members[i] is not null) continue;
            if (marked < k && Room.Config.Approval && member)
            {
                Seats[i].SetState(MbPlayerState.JOIN_REQUEST);
                marked++;
            }
            else
            {
                Seats[i].SetState(member ? MbPlayerState.NONE_PLAYER : MbPlayerState.NONE_GUEST);
            }
        }
    }

    /// <summary>Shows the members who dropped out of the round in progress on their seats, with the left mark.</summary>
    public void LoadDisconnectedList()
    {
        foreach (var m in Room.DisconnectedList)
        {
            var i = ViewIndex(m.Position);
            if (i < 0 || i >= Room.Members.Count) continue;
            m.State = -1;
            Room.Members[i] = m;
            Seats[i].Init(m);
            Seats[i].Out(true);
        }
    }

    /// <summary>
    /// The start wait: the owner's ring and 45 s panel; the owner is put out when it runs out. The owner's own wait
    /// counts only while he can see and press the start button: it holds behind the end-of-deal table, a dialog or
    /// another screen, and the server hears again that the owner is waiting (so its own idle limit holds too).
    /// </summary>
    public void Owner()
    {
        try
        {
            foreach (var s in Seats) s.RefreshCrown();
            if (Room.State > 0 && !isDrop) return;
            var ownerIdx = IdxView(Room.Owner);
            StopOwnerKeepAlive();
            if (ownerIdx < 0)
            {
                // Nobody seated owns the table (the last player stood up): no countdown on the felt.
                foreach (var s in Seats) s.Avatar.HideRing();
                Wait.Reset();
                return;
            }
            foreach (var s in Seats) s.Avatar.HideRing();
            Wait.Reset();
            var owner = IsOwner();
            Wait.StartButton.Node.SetActive(owner);
            if (SeatedCount <= 1)
            {
                if (owner) Send(Commands.ROOM_WAIT_START, null);
                Wait.Node.SetActive(false);
                return;
            }
            if (FinishGame.Shown)
            {
                // The end-of-deal table covers the start button: the wait starts when it closes.
                FinishGame.OnClose ??= Owner;
                return;
            }
            if (owner) Send(Commands.ROOM_WAIT_START, null);
            Wait.Clock.Counting = owner ? StartReachable : null;
            Seats[ownerIdx].Avatar.ActiveRing(StartWaitSeconds, owner ? Wait.Clock : null);
            Wait.Init(StartWaitSeconds, () =>
            {
                StopOwnerKeepAlive();
                var isOwner = IsOwner();
                if (isOwner) Send(Commands.ROOM_LEAVE, null);
                Wait.Node.SetActive(false);
                if (isOwner)
                {
                    CloseAbove();
                    Close();
                    MessageServices.Toast(TxtIdleKick);
                }
            });
            if (owner) StartOwnerKeepAlive();
        }
        catch (Exception e)
        {
            Logged.Log(e.Message, LogLevel.Error);
        }
    }

    /// <summary>The owner can see the table and press its start button: nothing covers it.</summary>
    public bool StartReachable() =>
        IsOpen && Manager.Current == this && Node.ActiveInHierarchy && !FinishGame.Shown && !Manager.confirm.IsShowing;

    /// <summary>Seconds between the reminders a held owner's wait sends the server (well inside its idle limit).</summary>
    public const double OwnerKeepAliveSeconds = 15;

    private int _keepAliveTimer;
    private bool _keepAliveHeld;
    private DateTime _keepAliveSentAt;

    // A one-shot timer of the scheduler, not a keyed one: it fires while the table is hidden under another screen.
    private void StartOwnerKeepAlive()
    {
        _keepAliveHeld = false;
        _keepAliveSentAt = DeviceNow;
        ScheduleKeepAlive();
    }

    private void ScheduleKeepAlive()
    {
        if (Host is not { } host) return;
        _keepAliveTimer = host.Scheduler.After(1, OwnerKeepAlive, Node);
    }

    private void StopOwnerKeepAlive()
    {
        if (_keepAliveTimer != 0) Host?.Scheduler.Cancel(_keepAliveTimer);
        _keepAliveTimer = 0;
    }

    private void OwnerKeepAlive()
    {
        _keepAliveTimer = 0;
        // A table that was left stays cached: it reminds nobody.
        if (!IsOpen || !Wait.Clock.Running || !IsOwner() || Room.State > 0) return;
        var held = !StartReachable();
        var now = DeviceNow;
        // While held the server is reminded now and then; coming back it hears it once more, so its limit is
        // never shorter than what the owner's own clock still shows.
        if ((held && (now - _keepAliveSentAt).TotalSeconds >= OwnerKeepAliveSeconds) || (!held && _keepAliveHeld))
        {
            Send(Commands.ROOM_WAIT_START, null);
            _keepAliveSentAt = now;
        }
        _keepAliveHeld = held;
        ScheduleKeepAlive();
    }

    /// <summary>A guest who opens a waiting table sees what is left of the owner's start wait.</summary>
    public void InitTimeToCountDownForGuest()
    {
        // Nobody seated owns the table (its last player stood up to watch): nobody is waited for.
        if (Room.State != 0 || IsMember() || SeatedCount < 2 || IdxView(Room.Owner) < 0) return;
        var end = Room.TimeToCountDown.AddSeconds(StartWaitSeconds);
        var now = DeviceNow;
        if (end <= now) return;
        Wait.StartButton.Node.SetActive(IsOwner());
        var left = (int)(end - now).TotalSeconds;
        var ownerIdx = IdxView(Room.Owner);
        if (ownerIdx >= 0) Seats[ownerIdx].Avatar.ActiveRing(left);
        Wait.Clock.Counting = null;
        Wait.Init(left, null);
    }

    /// <summary>The table is on the screen stack (a closed table stays cached and still hears table events).</summary>
    public bool IsOpen => Manager.Stack.Contains(this);

    /// <summary>Closes every screen stacked above this one; nothing when the table itself is not open.</summary>
    public void CloseAbove()
    {
        if (!IsOpen) return;
        var guard = Manager.Stack.Count + 2;
        while (Manager.Current is { } top && top != this && guard-- > 0) top.Close();
    }

    /// <summary>Shows or hides the loading overlay.</summary>
    public void Loading(bool state) => Manager.Loadding(state);

    private void AddHeader()
    {
        if (Header is null || !GameManager.HasInstance) return;
        _headerFollow ??= new HeaderFollow(Header, this);
        GameManager.Instance.AddHeader(_headerFollow);
    }

    /// <summary>The header and the player's own seat show the same balance: both follow his record.</summary>
    private sealed class HeaderFollow(EHeader header, MbController table) : IPlayerHeader
    {
        public void Load(Player? player)
        {
            header.Load(player);
            table.OwnRecordChanged(player);
        }
    }

    /// <summary>The signed-in player's record was replaced: his seat shows its balance.</summary>
    public void OwnRecordChanged(Player? player)
    {
        if (player?.UserName is not { } me || me != MyName || Room.FindMember(me) is not { } m) return;
        m.Details.Zen = player.Zen;
        var i = IdxView(me);
        if (i >= 0) Seats[i].ProfileHandle();
    }

    // ---- listeners ----

    public override void AddEventListeners()
    {
        Handlers().AddTo(Session);
        Platform.ApplicationFocusChanged += OnApplicationFocus;
    }

    public override void RemoveEventListener()
    {
        Handlers().RemoveFrom(Session);
        Platform.ApplicationFocusChanged -= OnApplicationFocus;
    }

    private SessionListeners? _handlers;

    private SessionListeners Handlers()
    {
        if (_handlers is not null) return _handlers;
        _handlers = new SessionListeners()
            .On<Member>(Commands.ROOM_JOIN_REQUEST, OnJoinGameRequest)
            .On<Member>(Commands.ROOM_JOIN, OnJoin)
            .On<Member>(Commands.ROOM_OUT, OnOut)
            .On<Room>(Commands.ROOM_JOIN_RESPONSE, OnJoinResponse)
            .On<Room>(Commands.ROOM_CHANGE, OnJoinResponse)
            .On<Member>(Commands.ROOM_VOTE_KICK, OnVoteKick)
            .On<Member>(Commands.ROOM_KICK, OnKick)
            .On<Member>(Commands.ROOM_CHANGE_OWNER, OnChangeOwner)
            .On(Commands.ROOM_DELETE, OnDeleteRoom)
            .On<List<Member>>(Commands.ROOM_INVITES, OnShowMInvites)
            .On(Commands.ROOM_INVITE2, OnROOM_INVITE2)
            .On<ReconnectRoomInfo>(Commands.ROOM_RECONNECT, OnReconnect)
            .On<string>(Commands.DATETIME_SERVER, OnDateTimeServer)
            .On<Member>(Commands.ROOM_OTHER_RECONNECT, OnOtherReconnect)
            .On<List<Member>>(Commands.ROOM_CHANGE_MEMBERS_POSITION, OnChangePosition)
            .On<Player>(Commands.ROOM_UPDATE_OTHER_INFO, OnChangeInfo)
            .On<Player>(Commands.PLAYER, OnChangeInfo)
            .On<Member>(Commands.ROOM_DENIED_TO_PLAY, OnRemoveRequestGuestToPlayer)
            .On<Room>(Commands.ROOM_TO_GUEST, OnMember2Guest)
            .On<Room>(Commands.ROOM_INFO, OnRoomInfo)
            .On(Commands.ROOM_WAIT_START, OnWaitStartGame)
            .On<RoomConfig>(Commands.ROOM_CHANGE_SETTING, OnChangeSetting)
            .On<Dictionary<string, Quorvin.Mb.MbPointModel>>(Commands.ROOM_GET_SCORES, OnGetPoints)
            .On(Commands.ROOM_RESET_SCORES, OnResetPoints)
            .On<long>(Commands.ROOM_GET_CHICK_COIN_REQUIRE, OnConfirmChickCoinRequire)
            .On<long>(Commands.ROOM_CHICK_COIN, OnCoinChick)
            .On(Commands.ROOM_CHICK_FOR_GUEST, OnChick)
            .On(Commands.ROOM_SHARE_CHICK, OnShareChick);
        RoundHandlers(_handlers);
        return _handlers;
    }

    /// <summary>The round half adds its listeners (play, sort, results, drop, special declaration).</summary>
    partial void RoundHandlers(SessionListeners listeners);
}
