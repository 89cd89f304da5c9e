/*
 * Drives the screen where a player picks a stake area and a table. Setup resets the state and
 * hooks the forms and the show callbacks; after that, showing the screen or changing area sends
 * ROOMS, and the replies and pushes update Model first and the grid second. Joining, creating and
 * quick play send a request and leave the outcome to OnJoinReply or OnCreateReply, which open the
 * table, offer the way back to a seat or show a message. The view's fields must be filled before
 * Init runs, because Setup uses them at once.
 */
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The area screen: the three area toggles, the room grid kept current by the server's pushes, search, the create
/// and quick-join forms, the password prompt and the way back to a table the player already sits at.
/// </summary>
public sealed class AreaController : ViewController
{
    public const string TableSource = "Mb";

    /// <summary>
    /// True after the parameterless Init; Shown then refreshes a re-shown screen without raising
    /// the loading overlay.
    /// </summary>
    private bool _initWithoutData;
    private bool _shownOnce;

    public RoomListModel Model { get; } = new();

    /// <summary>The selected area.</summary>
    public int area { get; private set; }

    public Toggle[] areaToggles { get; set; } = [];
    public Text lblDescription { get; set; } = null!;
    public Picture imgBackground { get; set; } = null!;
    public ScrollList grid { get; set; } = null!;
    public InputField ipSearch { get; set; } = null!;
    public PartialCreateRoom createForm { get; set; } = null!;
    public PartialCreateRoom quickForm { get; set; } = null!;
    public PassRoomView passView { get; set; } = null!;

    /// <summary>
    /// Unlike the overload with data, this one also registers LeaveListener; RemoveEventListener
    /// takes it off again.
    /// </summary>
    public override void Init()
    {
        Setup();
        _initWithoutData = true;
        LeaveListener.AddTo(Session);
    }

    public override void Init(object? data)
    {
        Setup();
        _initWithoutData = false;
    }

    private void Setup()
    {
        area = 0;
        Model.Clear();
        _shownOnce = false;
        // Toggles are matched by node name, and set silently so that OnAreaToggle does not send a
        // request before the screen is shown.
        foreach (var t in areaToggles) t.SetIsOnWithoutNotify(t.Node.Name == "0");
        ApplyAreaLook();
        // The forms get a function instead of a number, so they read the area selected at the time
        // of the call, even after a tab change.
        createForm.Area = () => area;
        quickForm.Area = () => area;
        createForm.OnCreate = Create;
        quickForm.OnCreate = FastJoin;
        // _shownOnce is read when the callback runs, before Shown sets it, so the first show
        // passes false and later ones pass true.
        OnShow = () => Shown(reShow: _shownOnce);
        OnReshow = () => Shown(reShow: true);
        Reload();
    }

    private void Shown(bool reShow)
    {
        _shownOnce = true;
        createForm.Node.SetActive(false);
        quickForm.Node.SetActive(false);
        // After Init() the first show raises the overlay and a re-show does not; after Init(data)
        // both raise it. OnRooms lowers it.
        if (!(reShow && _initWithoutData)) Manager.Loadding(true);
        Send(Events.ROOMS, area);
    }

    private SessionListeners? _listeners, _leave;

    /// <summary>
    /// Built on first use and then kept, so RemoveEventListener works on the same set of handlers
    /// that AddEventListeners registered.
    /// </summary>
    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On<List<Room>>(Events.ROOMS, OnRooms)
        .On<Room>(Commands.ROOM_CHANGE, OnJoinReply)
        .On<Room>(Commands.ROOM_LIST, OnRoomAppeared)
        .On<Room>(Commands.ROOM_NEW, OnCreateReply)
        .On<string>(Commands.ROOM_REMOMVE, OnRoomRemoved)
        .On<Room>(Commands.ROOM_CHANGE_MEMBER, OnSeatsChanged);

    private SessionListeners LeaveListener => _leave ??= new SessionListeners().On(Commands.LEAVE_ROOM, OnLeaveReply);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    // Only this screen's own listeners go: the same codes are also heard by the application root and the table.
    public override void RemoveEventListener()
    {
        Listeners.RemoveFrom(Session);
        LeaveListener.RemoveFrom(Session);
    }

    /// <summary>
    /// Nothing is left to do on this reply, since Leave closes the screen right after sending and
    /// does not wait for it.
    /// </summary>
    private static void OnLeaveReply(SocketMsg _) { }

    // ---- areas ----

    /// <summary>A toggle named after an area turned on.</summary>
    public void OnAreaToggle(Toggle toggle)
    {
        // Ignores a toggle that went off, a name that is not a number and the area already
        // selected, so none of these reloads the list.
        if (!toggle.IsOn || !int.TryParse(toggle.Node.Name, out var next) || next == area) return;
        var refusal = AreaCoin.EntryRefusal(next, AppState.Player);
        if (refusal is not null)
        {
            // At level 10, pressing area 1 gives a refusal because 10 < 11. The area field is
            // still 0 here, so it names the tab to restore, and the silent setters keep this
            // handler from running again.
            MessageServices.Toast(refusal);
            ToggleOf(area)?.SetIsOnWithoutNotify(true);
            toggle.SetIsOnWithoutNotify(false);
            return;
        }
        // Must change before the two calls below, which read it for the look and for the request.
        area = next;
        ApplyAreaLook();
        Manager.Loadding(true);
        Send(Events.ROOMS, area);
    }

    /// <summary>Switches to an area as if its toggle were pressed.</summary>
    public void SelectArea(int next)
    {
        // Setting IsOn goes through OnAreaToggle, so the entry rules apply here too. A number
        // without a toggle does nothing.
        if (ToggleOf(next) is { } t) t.IsOn = true;
    }

    private Toggle? ToggleOf(int a) => areaToggles.FirstOrDefault(t => t.Node.Name == a.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void ApplyAreaLook()
    {
        lblDescription.Value = AreaCoin.Description(area);
        imgBackground.Sprite = "ui/felt-" + area;
    }

    // ---- grid ----

    private void Reload()
    {
        // The grid takes its row builder once; later calls change the row count. Setup leaves
        // _gridReady alone, so a second Init does not hand the builder over again.
        if (!_gridReady)
        {
            _gridReady = true;
            grid.Init(Model.RowCount, BuildRow);
        }
        else grid.SetItemCount(Model.RowCount);
    }

    private bool _gridReady;

    private Node? BuildRow(ScrollList list, int r)
    {
        if (r < 0 || r >= Model.RowCount) return null;
        // The local copy keeps the row key and the factory on the same area: for area 2 the key is
        // "area2" and the factory creates a row for 2.
        var a = area;
        var row = list.NewRow("area" + a, () => ListItemArea.Create(a));
        var item = row.GetComponent<ListItemArea>()!;
        for (var c = 0; c < item.cells.Length; c++)
        {
            var cell = item.cells[c];
            var room = Model.At(r, c);
            if (room is null)
            {
                // The last row may hold fewer rooms than cells; the spare cells are hidden, and
                // ShownCells leaves them out.
                cell.Node.SetActive(false);
                continue;
            }
            cell.Load(room);
            // Assigned, not added, so loading a cell again does not make one press join twice.
            cell.OnJoin = CellJoin;
        }
        return row;
    }

    /// <summary>The cells shown now (for tests and the window's scripted checks).</summary>
    public IEnumerable<RoomBehaviour> ShownCells() =>
        grid.ShownRows.SelectMany(r => r.Row.GetComponent<ListItemArea>()!.cells).Where(c => c.Node.ActiveSelf);

    /// <summary>
    /// Works on the rooms already held and sends no request; the row count then has to follow the
    /// model's result.
    /// </summary>
    public void Search()
    {
        Model.Search(ipSearch.Text);
        grid.SetItemCount(Model.RowCount);
    }

    private void OnRooms(SocketMsg msg, List<Room>? rooms)
    {
        // Lowered before the success check, so a failed reply does not leave the screen covered;
        // the rooms held so far then stay.
        Manager.Loadding(false);
        if (!msg.Success) return;
        Model.SetRooms(rooms, area);
        Reload();
    }

    private void OnRoomAppeared(SocketMsg msg, Room? room)
    {
        if (room is null) return;
        Model.Append(room);
        grid.SetItemCount(Model.RowCount);
    }

    private void OnRoomRemoved(SocketMsg msg, string? id)
    {
        if (Model.Remove(id)) grid.SetItemCount(Model.RowCount);
    }

    private void OnSeatsChanged(SocketMsg msg, Room? room)
    {
        if (room is null) return;
        var index = Model.Replace(room);
        // Replace gives the room's position in the list, but the grid refreshes by row: with 4
        // cells per row, position 9 would be row 9 / 4 = 2. A negative position means the room is
        // not listed.
        if (index >= 0) grid.RefreshItem(index / RoomListModel.mItemCountPerRow);
    }

    // ---- joining ----

    public void CellJoin(RoomBehaviour cell)
    {
        var room = cell.room;
        if (room is null) return;
        // Checked before the coins, because a placeholder cell stands for no table and leads to
        // the create form instead.
        if (RoomListModel.IsPlaceholder(room))
        {
            OpenCreate();
            return;
        }
        // A missing player counts as having 0 Xu. The check comes before the password prompt, so
        // nobody types a password for a table they cannot afford.
        if (!RoomRules.CanJoin(AppState.Player?.Zen ?? 0, room.Config.Cost))
        {
            MessageServices.Toast(RoomRules.JoinRefused);
            return;
        }
        if (!room.Config.HasPassword())
        {
            Manager.Loadding(true);
            Send(Commands.ROOM_CHANGE, new JoinRoomBody { RoomId = room.Id, IsFastJoin = false });
            return;
        }
        // The request waits for the entered text, so the overlay goes up inside the callback and
        // not while the prompt is open.
        passView.Open(text =>
        {
            Manager.Loadding(true);
            Send(Commands.ROOM_CHANGE, new JoinRoomConfigBody
            {
                RoomId = room.Id,
                IsFastJoin = false,
                RoomConfig = new RoomConfig { Password = text },
            });
        });
    }

    public void OpenCreate() => createForm.Node.SetActive(true);

    public void OpenQuickJoin() => quickForm.Node.SetActive(true);

    private void Create(RoomConfig config)
    {
        try
        {
            createForm.ReturnCapture();
            // The form is not closed here; OnCreateReply closes it once the server reports
            // success.
            Send(Commands.ROOM_NEW, config);
        }
        catch (Exception e)
        {
            Log(new ClientLog { Message = e.Message, EvtOrUrl = Commands.ROOM_NEW.ToString(), Level = LogLevel.Error });
        }
    }

    /// <summary>Seats the player at once in the selected area (the lobby's play button).</summary>
    public void QuickPlay()
    {
        // Null means the config is usable, and it then takes the same path as the quick-join form;
        // otherwise the text is shown and nothing is sent.
        var refusal = RoomRules.QuickPlayConfig(area, AppState.Player?.Zen ?? 0, out var config);
        if (refusal is not null) MessageServices.Toast(refusal);
        else FastJoin(config);
    }

    private void FastJoin(RoomConfig config)
    {
        try
        {
            Manager.Loadding(true);
            // An empty room id with IsFastJoin set leaves the choice of table to the server. The
            // answer comes under ROOM_CHANGE, so OnJoinReply handles it.
            Send(Commands.ROOM_CHANGE, new JoinRoomConfigBody { RoomId = "", IsFastJoin = true, RoomConfig = config });
        }
        catch (Exception e)
        {
            Log(new ClientLog { Message = e.Message, EvtOrUrl = Commands.ROOM_NEW.ToString(), Level = LogLevel.Error });
        }
    }

    private void OnCreateReply(SocketMsg msg, Room? room)
    {
        Manager.Loadding(false);
        try
        {
            if (msg.Success)
            {
                createForm.Close();
                quickForm.Close();
                OpenTable(room);
                return;
            }
            Log(msg.Message ?? "", LogLevel.Error);
            // A failure that still carries a room means the player already sits there, so he is
            // asked to return instead of being shown the message.
            if (room is not null) AskReturn(room);
            else if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
        }
        catch (Exception e)
        {
            LogReply(e, msg, Commands.ROOM_NEW);
        }
    }

    private void OnJoinReply(SocketMsg msg, Room? room)
    {
        Manager.Loadding(false);
        try
        {
            if (msg.Success)
            {
                // Success without a room is the answer of a search that found no table.
                if (room is null) MessageServices.Toast(RoomRules.NoTableFound);
                else OpenTable(room);
                return;
            }
            if (room is not null) AskReturn(room);
            else if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
        }
        catch (Exception e)
        {
            LogReply(e, msg, Commands.ROOM_CHANGE);
        }
    }

    private void OpenTable(Room? room)
    {
        // With the table already on top, a further success reply must not open it again.
        if (room is null || Manager.Current?.VName == Views.Mb) return;
        Go(Views.Mb, room);
    }

    private void AskReturn(Room seated)
    {
        Manager.Confirm(RoomRules.ReturnQuestion(seated.Id), ok =>
        {
            if (!ok) return;
            Manager.Loadding(true);
            // Sends back the config that came with the room, so the player is not asked for a
            // password. Declining sends nothing.
            Send(Commands.ROOM_CHANGE, new JoinRoomConfigBody { RoomId = seated.Id, IsFastJoin = false, RoomConfig = seated.Config });
        }, cancel: true, ok: true);
    }

    private void LogReply(Exception e, SocketMsg msg, int code) => Log(new ClientLog
    {
        Message = e.Message,
        EvtOrUrl = code.ToString(System.Globalization.CultureInfo.InvariantCulture),
        Level = LogLevel.Error,
        Response = msg.ToJson(),
        Source = TableSource,
    });

    // ---- other controls ----

    public void OpenSettings()
    {
        if (Manager.Templates.Has(Views.Setting)) Go(Views.Setting, true);
        else MessageServices.Toast(LobbyController.MsgComingSoon);
    }

    public void OpenChat()
    {
        // Tries the running chat service first, on the selected area, then the chat screen if its
        // template exists, and last a message.
        if (ChService.Ins is { } chat) chat.ShowChat(true, area);
        else if (Manager.Templates.Has("PChat")) Go("PChat", 1);
        else MessageServices.Toast(LobbyController.MsgComingSoon);
    }

    /// <summary>Leaves the area: tells the server, closes this screen and shows the lobby.</summary>
    public void Leave()
    {
        Send(Commands.LEAVE_ROOM, null);
        // Closing first re-shows the lobby below; opening the lobby first would leave this screen on the stack.
        Close();
        // Close may already have brought the lobby to the top; going there again is needed only
        // when something else is showing.
        if (Manager.Current?.VName != Views.Lobby) Go(Views.Lobby);
    }
}
