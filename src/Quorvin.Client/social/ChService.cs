using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin;

/// <summary>Raised after a conversation's unread count changed.</summary>
public delegate void ChangeMsgCount();

/// <summary>
/// The chat service: one per run, with one panel over whatever screen is open. It keeps the lobby and table lines
/// (ordinary and system ones apart), the unread counts of both channels while the panel is hidden, and the private
/// conversations' unread counts; it fetches histories and routes incoming private lines.
/// </summary>
public sealed class ChService
{
    public const int LobbyPageSize = 50;
    public const int PrivatePageSize = 1000;
    public const string SystemTab = "tgtHethong";
    public const string StickerToggle = "icon";

    /// <summary>The client's chat service (of the current scope), or null before it is created.</summary>
    public static ChService? Ins => ClientScope.Current.Chat;

    private readonly IViewSession _session;
    private readonly Func<Player?> _me;
    private readonly Func<ViewManager?> _views;
    private readonly CaptureBorrow _capture = new();
    private readonly Host _host;
    private int _countLobby;
    private int _countRoom;
    private bool _started;

    public List<S2CMessageChat> listMessageLobby { get; } = new();
    public List<S2CMessageChat> listMessageRooom { get; } = new();
    public List<S2CMessageChat> msgSystemLobby { get; } = new();
    public List<S2CMessageChat> msgSystemRoom { get; } = new();
    public ChatType chatType { get; private set; } = ChatType.LOBBY;
    public bool isSystemChat { get; private set; }
    public List<ConversationLog> lstConversationLog { get; private set; } = new();
    public event ChangeMsgCount? OnChangeMsg;
    /// <summary>The open private chat window's receiver, or null.</summary>
    public Action<PrivateMessage>? OnHandleMessage { get; set; }
    /// <summary>Receiver of private-history replies; replaced by each request.</summary>
    public Action<SocketMsg>? callbackMessage { get; private set; }
    /// <summary>Whether the screen-capture button moves onto the panel while it shows.</summary>
    public bool enableCapture { get; set; } = true;

    /// <summary>The area of the lobby channel opened last (the lobby screen opens that one).</summary>
    public int LobbyArea { get; private set; }
    /// <summary>The room channel's table (the room id as a number).</summary>
    public int RoomId { get; private set; }

    public ChatPanel View { get; }
    public bool IsShown => View.Layer.ActiveSelf;

    /// <summary>The list the panel shows, chosen by the channel and the System tab.</summary>
    public List<S2CMessageChat> dataView => chatType == ChatType.LOBBY
        ? (isSystemChat ? msgSystemLobby : listMessageLobby)
        : (isSystemChat ? msgSystemRoom : listMessageRooom);

    public int mCountLobbyMessage
    {
        get => _countLobby;
        private set { _countLobby = value; NoficationServices.Ins.BroadCastNofication(NoficationType.CHAT_LOBBY); }
    }

    public int mCountRoomMessage
    {
        get => _countRoom;
        private set { _countRoom = value; NoficationServices.Ins.BroadCastNofication(NoficationType.CHAT_ROOM); }
    }

    private ChService(Host host, Node? screens, IViewSession session, Func<Player?> me, Func<ViewManager?> views)
    {
        _host = host;
        _session = session;
        _me = me;
        _views = views;
        View = ChatPanel.Build(host.Root, screens);
        View.Messages.RowBuilder = (row, line) => MChatElementView.Build(row, line, IsOwn(line), _host.Measurer);
        View.btnClose.OnClick += Hide;
        View.CloseOutside.OnClick += Hide;
        View.btnSend.OnClick += SendMessage;
        View.Input.OnSubmit += _ => { SendMessage(); View.Input.Focus(); };
        View.tgtChung.OnValueChanged += _ => SwithChat(View.tgtChung);
        View.tgtHethong.OnValueChanged += _ => SwithChat(View.tgtHethong);
        View.icon.OnValueChanged += _ => OnIconView(View.icon);
        View.emo.OnValueChanged += _ => OnIconView(View.emo);
        View.Picker.OnClick += ChatIcon;
        // The system tab says so when there is nothing to show yet, instead of a blank panel.
        EmptyState.Attach(View.Messages.Node, null, NoSystemLines,
            () => View.tgtHethong.IsOn && View.Messages.ItemCount == 0);
    }

    public const string NoSystemLines = "Chưa có thông báo nào từ hệ thống.";

    /// <summary>
    /// Builds the service and its panel on the client's UI (above the screens) and adds its listeners to
    /// <paramref name="session"/>. <paramref name="me"/> is the signed-in player.
    /// </summary>
    public static ChService Create(ClientUi ui, IViewSession session, Func<Player?> me)
    {
        var ch = new ChService(ui.Host, ui.UIRoot, session, me, () => ui.Views);
        ch.Start();
        return ch;
    }

    /// <summary>The same on a host whose UI stack was built elsewhere (the process-wide screen manager's).</summary>
    public static ChService Create(Host host, IViewSession session, Func<Player?> me)
    {
        var ch = new ChService(host, host.Root.Find("UIRoot"), session, me, () => ViewManager.HasInstance ? ViewManager.Instance : null);
        ch.Start();
        return ch;
    }

    /// <summary>Makes <paramref name="ch"/> the current scope's chat service, with <paramref name="hub"/> (else a new one) as its badge hub.</summary>
    public static void Install(ChService ch, NoficationServices? hub = null, ClientScope? scope = null)
    {
        scope ??= ClientScope.Current;
        scope.Chat = ch;
        hub ??= new NoficationServices();
        hub.Conversations = () => ch.lstConversationLog;
        scope.Notifications = hub;
    }

    /// <summary>Adds the seven run-long listeners (once).</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        new SessionListeners()
            .On<PrivateMessage>(Commands.CHAT_MESSAGE_PRIVATE_SEND, OnPrivateSend)
            .On<S2CMessageChat>(Commands.CHAT_MESSAGE_ROOM, OnRoomLine)
            // The whole reply goes to the caller's callback, which reads the page; one that does not fit arrives
            // failed here and releases the overlay instead.
            .On<ListMsgPrivateChat>(Commands.CHAT_MESSAGE_PRIVATE, OnPrivateHistory)
            .On<List<ConversationLog>>(Commands.CHAT_MESSAGE_FRIEND, OnConversations)
            .On<S2CMessageChat>(Commands.CHAT_MESSAGE_LOBBY, OnLobbyLine)
            .On<MessageChat>(Commands.CHAT_LOGMESSAGE_ROOM, OnRoomHistory)
            .On<MessageChat>(Commands.CHAT_LOGMESSAGE_LOBBY, OnLobbyHistory)
            .AddTo(_session);
    }

    private bool IsOwn(S2CMessageChat line) => _me() is { } p && line.From == p._id;

    // ---------------------------------------------------------------- panel

    /// <summary>Opens the panel on the lobby of area <paramref name="IDLoobyOrRoom"/> or on the table with that id.</summary>
    public void ShowChat(bool isLooby, int IDLoobyOrRoom)
    {
        chatType = isLooby ? ChatType.LOBBY : ChatType.ROOM;
        if (isLooby)
        {
            LobbyArea = IDLoobyOrRoom;
            mCountLobbyMessage = 0;
        }
        else
        {
            RoomId = IDLoobyOrRoom;
            mCountRoomMessage = 0;
        }
        View.ChannelLabel.Value = isLooby ? "Kênh " + AreaName(IDLoobyOrRoom) : "Bàn " + IDLoobyOrRoom;
        View.Layer.SetActive(true);
        View.Messages.Clear();
        if (isLooby)
            _session.Send(Commands.CHAT_LOGMESSAGE_LOBBY, new LobbyHistoryRequest { page = 0, pageSize = LobbyPageSize, Target = IDLoobyOrRoom });
        else
            Refresh();
        if (enableCapture) _capture.Borrow(View.Panel);
    }

    private static string AreaName(int area) => area switch
    {
        0 => "Bình dân",
        1 => "Triệu phú",
        2 => "Tỷ phú",
        _ => area.ToString(),
    };

    public void Hide()
    {
        if (View.Picker.IsOpen) CloseIcon();
        View.Input.Blur();
        View.Layer.SetActive(false);
        _capture.Return();
    }

    /// <summary>Empties the table's lines (the table screen calls it when it closes).</summary>
    public void ClearRoomChat()
    {
        listMessageRooom.Clear();
        msgSystemRoom.Clear();
        if (IsShown && chatType == ChatType.ROOM) View.Messages.Clear();
    }

    /// <summary>Rebuilds the list view from the list now chosen and scrolls to its end.</summary>
    private void Refresh()
    {
        View.Messages.Show(dataView);
        View.Messages.ScrollToEnd();
    }

    /// <summary>The send button: the input field's text goes out, then the field is emptied.</summary>
    public void SendMessage()
    {
        SendMessage(View.Input.Text);
        View.Input.Text = "";
    }

    /// <summary>Sends <paramref name="msg"/> on the channel shown; a lobby line while the field holds "@" is addressed.</summary>
    public void SendMessage(string msg)
    {
        if (chatType == ChatType.ROOM)
            _session.Send(Commands.CHAT_MESSAGE_ROOM, new C2SMessageChat { Message = msg });
        else if (View.Input.Text.Contains('@'))
            // The "@" line has no receiver of its own: the same body as a lobby line, {Message}.
            _session.Send(Commands.CHAT_MESSAGE_PRIVATE_SEND, new C2SMessageChat { Message = msg });
        else
            _session.Send(Commands.CHAT_MESSAGE_LOBBY, new C2SMessageChat { Message = msg });
    }

    /// <summary>A pick from the picker: the picker closes and the pick goes out.</summary>
    public void ChatIcon(string name)
    {
        CloseIcon();
        SendMessage(name);
    }

    private void CloseIcon()
    {
        View.icon.SetIsOnWithoutNotify(false);
        View.emo.SetIsOnWithoutNotify(false);
        View.Picker.Show(null, View.Messages.Node, ChatPanel.ViewportOpen, ChatPanel.ViewportClosed);
    }

    /// <summary>The tab switch: the System tab's state is taken, then the list is rebuilt.</summary>
    public void SwithChat(Toggle tg)
    {
        if (tg.Node.Name == SystemTab) isSystemChat = tg.IsOn;
        Refresh();
    }

    /// <summary>The picker toggles: on opens the sticker page ("icon") or the emoticon page, off closes it.</summary>
    public void OnIconView(Toggle tg)
    {
        if (tg.IsOn)
        {
            var other = tg == View.icon ? View.emo : View.icon;
            other.SetIsOnWithoutNotify(false);
            View.Picker.Show(tg.Node.Name == StickerToggle, View.Messages.Node, ChatPanel.ViewportOpen, ChatPanel.ViewportClosed);
        }
        else if (!View.icon.IsOn && !View.emo.IsOn)
            View.Picker.Show(null, View.Messages.Node, ChatPanel.ViewportOpen, ChatPanel.ViewportClosed);
    }

    // ---------------------------------------------------------------- public channels

    private void OnLobbyLine(SocketMsg m, S2CMessageChat? line) => OnLine(m, line, listMessageLobby, msgSystemLobby, ChatType.LOBBY);

    private void OnRoomLine(SocketMsg m, S2CMessageChat? line) => OnLine(m, line, listMessageRooom, msgSystemRoom, ChatType.ROOM);

    private void OnLine(SocketMsg m, S2CMessageChat? line, List<S2CMessageChat> ordinary, List<S2CMessageChat> system, ChatType channel)
    {
        // A refused line of ours comes back failed and empty: say why, keep the lists as they are.
        if (line is null)
        {
            if (!m.Success && !string.IsNullOrEmpty(m.Message)) MessageServices.Toast(m.Message);
            return;
        }
        var isSystem = line.IsSystem();
        (isSystem ? system : ordinary).Add(line);
        if (IsShown || isSystem)
        {
            if (IsShown && chatType == channel) Refresh();
        }
        else if (channel == ChatType.LOBBY) mCountLobbyMessage++;
        else mCountRoomMessage++;
    }

    private void OnLobbyHistory(SocketMsg m, MessageChat? page) => OnHistory(page, listMessageLobby, ChatType.LOBBY);

    private void OnRoomHistory(SocketMsg m, MessageChat? page) => OnHistory(page, listMessageRooom, ChatType.ROOM);

    private void OnHistory(MessageChat? page, List<S2CMessageChat> target, ChatType channel)
    {
        if (page?.chats is not { } chats) return;
        target.Clear();
        target.AddRange(chats.Where(c => c is not null));
        if (IsShown && chatType == channel)
        {
            View.Messages.Clear();
            Refresh();
        }
    }

    // ---------------------------------------------------------------- private conversations

    private void OnConversations(SocketMsg m, List<ConversationLog>? conversations)
    {
        if (!m.Success) return;
        lstConversationLog = conversations?.Where(c => c is not null).ToList() ?? new();
        NoficationServices.Ins.BroadCastNofication(NoficationType.FRIEND);
    }

    /// <summary>Asks for the history with <paramref name="userId"/>; the successful reply goes to <paramref name="callback"/>.</summary>
    public void GetMessagePrivate(int userId, Action<SocketMsg> callback)
    {
        callbackMessage = callback;
        _views()?.Loadding(true);
        _session.Send(Commands.CHAT_MESSAGE_PRIVATE, new PrivateHistoryRequest { target = userId, page = 0, pageSize = PrivatePageSize });
    }

    private void OnPrivateHistory(SocketMsg m, ListMsgPrivateChat? _)
    {
        if (!m.Success)
        {
            // Nobody else would release the screen the request covered.
            _views()?.Loadding(false);
            return;
        }
        callbackMessage?.Invoke(m);
    }

    private void OnPrivateSend(SocketMsg m, PrivateMessage? msg)
    {
        if (!m.Success)
        {
            if (!string.IsNullOrEmpty(m.Message)) MessageServices.Toast(m.Message);
            return;
        }
        if (msg is null || (msg.Message ?? "").Contains('@')) return;
        if (OnHandleMessage is { } window) window(msg);
        else updateNoficationMessage(msg);
    }

    /// <summary>Counts one more unread line from <paramref name="msg"/>'s sender.</summary>
    public void updateNoficationMessage(PrivateMessage msg)
    {
        var log = lstConversationLog.Find(c => c.With == msg.From);
        if (log is null) lstConversationLog.Add(new ConversationLog { Owner = msg.To, With = msg.From, NotSeen = 1 });
        else log.NotSeen++;
        OnChangeMsg?.Invoke();
        NoficationServices.Ins.BroadCastNofication(NoficationType.FRIEND);
    }

    /// <summary>The conversation with <paramref name="userIdRead"/> is read.</summary>
    public void ClearNotification(int userIdRead)
    {
        var log = lstConversationLog.Find(c => c.With == userIdRead);
        if (log is not null) log.NotSeen = 0;
        OnChangeMsg?.Invoke();
        NoficationServices.Ins.BroadCastNofication(NoficationType.FRIEND);
    }

    /// <summary>Unread lines from <paramref name="userId"/> (0 without a conversation).</summary>
    public int msgRead(int userId) => lstConversationLog.Find(c => c.With == userId)?.NotSeen ?? 0;
}
