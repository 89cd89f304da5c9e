/*
 * Runs the friends screen from one state value: assigning friendState shows the matching panel,
 * marks the tab, and clears or requests that tab's data. Replies arrive through the session
 * listeners, are stored in a list property, and refill a ScrollList whose builder reads that
 * property again by index. Row buttons call the public action methods, which remember the record
 * before sending, because the reply handler finds the row to change through it. Build has to
 * assign the widgets before Init runs, since the state setter touches them at once.
 */
using System.Globalization;
using Quorvin.Ui;

namespace Quorvin.View;

/// <summary>
/// The friends screen "PBanBe": the friends list, the requests waiting for the player's answer, the player search,
/// and the private chat window that slides in beside the list.
/// </summary>
public sealed class FriendController : ViewController
{
    public const string Name = "PBanBe";
    /// <summary>
    /// Distance from one row's top to the next: the row itself is RowHeight - 10 = 100 high and the
    /// lists add a spacing of 10.
    /// </summary>
    public const float RowHeight = 110;
    /// <summary>
    /// The chat window slides 730 units, from 1100 to 370, when it opens, and back when it closes;
    /// ListX is where the tabs' body is held meanwhile.
    /// </summary>
    public const float ListX = 0, ChatHiddenX = 1100, ChatShownX = 370;

    public Node ListPanel { get; set; } = null!;
    public Node RequestPanel { get; set; } = null!;
    public Node FacebookPanel { get; set; } = null!;
    public Node ZaloPanel { get; set; } = null!;
    public ScrollList FriendRows { get; set; } = null!;
    public ScrollList RequestRows { get; set; } = null!;
    public Text txtCount { get; set; } = null!;
    public Text txtRequestCount { get; set; } = null!;
    public InputField ipSearch { get; set; } = null!;
    public Button btnSearch { get; set; } = null!;
    public List<Toggle> TopTabs { get; } = [];
    public Toggle tgLoiMoi { get; set; } = null!;
    public Toggle tgTimKiem { get; set; } = null!;
    public ChatFriendCotrnoller Chat { get; set; } = null!;

    public S2CListFriend lstFriend { get; private set; } = new() { friends = [] };
    public S2CListFriendRequest lstFriendRequest { get; private set; } = new() { friends_accept = [] };
    public List<S2CFriend> lstFriendSearch { get; private set; } = [];
    /// <summary>
    /// The friend or request last acted on. It is set before the action is sent, because OnAction
    /// takes from it the user_id of the row to drop.
    /// </summary>
    public ListFriend? friendHandle { get; private set; }
    /// <summary>
    /// A copy of the clicked search result that already carries the status it will have if the
    /// server agrees. OnAction swaps it into the results on success and then clears it.
    /// </summary>
    public S2CFriend? friendTarget { get; private set; }

    /// <summary>
    /// Written only by SetState, so the stored value and the visible panels change together.
    /// </summary>
    private FrienState _state;
    private bool _isMessage;

    /// <summary>
    /// Assigning the current value again is not a no-op: the whole switch runs, so the friends and
    /// requests tabs are asked from the server anew.
    /// </summary>
    public FrienState friendState
    {
        get => _state;
        set => SetState(value);
    }

    public bool isMessage
    {
        get => _isMessage;
        set => SetMessage(value);
    }

    /// <summary>
    /// Going back to the friends tab through the setter is what sends the first request; the lists
    /// are emptied before it so that rows of an earlier visit are not kept.
    /// </summary>
    public override void Init()
    {
        lstFriend = new S2CListFriend { friends = [] };
        lstFriendRequest = new S2CListFriendRequest { friends_accept = [] };
        friendState = FrienState.LIST_FRIEND;
    }

    public override void Init(object? data) => Init();

    /// <summary>
    /// Built once and kept, so that removal works on the same set of handlers that was added.
    /// </summary>
    private SessionListeners? _listeners;

    // The list's shape follows the tab shown when it arrives, so its listener reads it itself.
    private SessionListeners Listeners => _listeners ??= new SessionListeners()
        .On(Commands.FRIEND_LIST, OnFriendList)
        .On<List<S2CFriend>>(Commands.FRIEND_SEARCH, OnSearch)
        .On(Commands.FRIEND_ADD_MESSAGE, OnAction)
        .On(Commands.NOFICATION_ALL, OnAnnouncement);

    public override void AddEventListeners() => Listeners.AddTo(Session);

    public override void RemoveEventListener() => Listeners.RemoveFrom(Session);

    /// <summary>
    /// Chat is null until Build has assigned it, hence the conditional call.
    /// </summary>
    protected override void OnDestroy()
    {
        Chat?.Detach();
        base.OnDestroy();
    }

    /// <summary>A tab toggle turned on or off.</summary>
    public void OnSwitchTab(Toggle tg, bool on)
    {
        // Turning a toggle off chooses nothing; only the one turned on decides the state.
        if (!on) return;
        // Matches on node names given in Build. "tgbanbe" has no arm of its own and reaches
        // LIST_FRIEND through the default, as would an unknown name.
        friendState = tg.Node.Name switch
        {
            "tgketban" => FrienState.ADD_FRIEND,
            "tgLoiMoi" => FrienState.INVITE_FRIEND,
            "tgTimKiem" => FrienState.SEART_FRIEND,
            "tgFacebook" => FrienState.FACEBOOK,
            "tgZallo" => FrienState.ZALLO,
            _ => FrienState.LIST_FRIEND,
        };
    }

    private void SetState(FrienState value)
    {
        // ADD_FRIEND is only the top tab's request to open; it is never stored. Clicking
        // "tgketban" gives ADD_FRIEND, which becomes INVITE_FRIEND here, so that tab opens on the
        // received requests.
        if (value == FrienState.ADD_FRIEND) value = FrienState.INVITE_FRIEND;
        // Must be stored before the fills below, because BuildRequestRow reads friendState to
        // choose between requests and search results.
        _state = value;
        ListPanel.SetActive(value == FrienState.LIST_FRIEND);
        // Requests and search are two views of one panel, so both states keep it visible and both
        // map to the "tgketban" tab below.
        RequestPanel.SetActive(value is FrienState.INVITE_FRIEND or FrienState.SEART_FRIEND);
        FacebookPanel.SetActive(value == FrienState.FACEBOOK);
        ZaloPanel.SetActive(value == FrienState.ZALLO);
        // The top tab follows the state, also when code changed it.
        var tab = value switch
        {
            FrienState.INVITE_FRIEND or FrienState.SEART_FRIEND => "tgketban",
            FrienState.FACEBOOK => "tgFacebook",
            FrienState.ZALLO => "tgZallo",
            _ => "tgbanbe",
        };
        // Set without notifying: a normal change would call OnSwitchTab, which would assign
        // friendState again and repeat the request.
        foreach (var t in TopTabs) t.SetIsOnWithoutNotify(t.Node.Name == tab);
        switch (value)
        {
            case FrienState.LIST_FRIEND:
                Manager.Loadding(true);
                // The argument picks the list: 0 asks for friends, 1 below for requests. Both
                // answers come back under the same command.
                Send(Commands.FRIEND_LIST, 0);
                break;
            case FrienState.INVITE_FRIEND:
                // Emptied before the request goes out, so the shared list does not show search
                // results as if they were requests while the answer is pending.
                lstFriendRequest = new S2CListFriendRequest { friends_accept = [] };
                FillRequests();
                // Searching belongs to the other sub-tab, so its input and button are disabled
                // here and enabled again in the search case.
                ipSearch.Interactable = false;
                btnSearch.Interactable = false;
                tgLoiMoi.SetIsOnWithoutNotify(true);
                tgTimKiem.SetIsOnWithoutNotify(false);
                Manager.Loadding(true);
                Send(Commands.FRIEND_LIST, 1);
                break;
            case FrienState.SEART_FRIEND:
                // Nothing is sent on entering this view; the results stay empty until SearchFriend
                // is called.
                lstFriendSearch = [];
                FillSearch();
                // The label counts received requests, and no search code writes to it, so the old
                // total has to be blanked here.
                txtRequestCount.Value = "";
                ipSearch.Interactable = true;
                btnSearch.Interactable = true;
                ipSearch.Focus();
                tgLoiMoi.SetIsOnWithoutNotify(false);
                tgTimKiem.SetIsOnWithoutNotify(true);
                break;
        }
    }

    // ---- replies ----

    private void OnFriendList(SocketMsg msg)
    {
        // Lowered before the success check, so a failed reply does not leave the overlay covering
        // the screen.
        Manager.Loadding(false);
        if (!msg.Success) return;
        // The reply is read according to the tab shown now. If the player has moved on to search,
        // Facebook or Zalo, it is dropped.
        if (friendState == FrienState.INVITE_FRIEND)
        {
            lstFriendRequest = msg.To<S2CListFriendRequest>() ?? new S2CListFriendRequest();
            // A reply can lack the list itself; replacing null with an empty list lets the count
            // below be read directly.
            lstFriendRequest.friends_accept ??= [];
            FillRequests();
            txtRequestCount.Value = FriendRules.TotalRequests + lstFriendRequest.friends_accept.Count.ToString(CultureInfo.InvariantCulture);
        }
        else if (friendState == FrienState.LIST_FRIEND)
        {
            lstFriend = msg.To<S2CListFriend>() ?? new S2CListFriend();
            lstFriend.friends ??= [];
            FillFriends();
            // This total is the number the server reports, whereas the requests label above counts
            // the entries received.
            txtCount.Value = FriendRules.TotalFriends + lstFriend.total_friends.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The last search got its answer (so an empty result means nobody was found).</summary>
    public bool SearchAnswered { get; private set; }

    /// <summary>
    /// Started by the button and by submitting the input. Null or empty text only brings a toast
    /// and leaves the previous results in place.
    /// </summary>
    public void SearchFriend()
    {
        var text = ipSearch.Text;
        if (string.IsNullOrEmpty(text)) { MessageServices.Toast(FriendRules.SearchEmpty); return; }
        Manager.Loadding(true);
        lstFriendSearch = [];
        // Reset before the list is emptied, so the "nobody found" text does not appear while the
        // answer is still on its way.
        SearchAnswered = false;
        FillSearch();
        _lastSearch = text;
        Send(Commands.FRIEND_SEARCH, text);
    }

    /// <summary>
    /// The text as it was sent, not what the input holds now: a repeated search must match the
    /// results on screen even if the player has begun typing something else.
    /// </summary>
    private string? _lastSearch;

    // A request or an acceptance from the other side comes as an announcement: the statuses shown may be stale
    // (a sent request that was accepted still offering "Hủy lời mời"), so the shown search is asked again quietly.
    private void OnAnnouncement(SocketMsg msg)
    {
        // Repeats only a search that has been answered; while one is pending its own reply will
        // bring current statuses. No overlay is raised, and the old rows stay until the new ones
        // arrive.
        if (friendState != FrienState.SEART_FRIEND || !SearchAnswered || string.IsNullOrEmpty(_lastSearch)) return;
        // The state can still be search while the screen itself is not visible, so visibility is
        // tested separately.
        if (!Node.ActiveInHierarchy) return;
        Send(Commands.FRIEND_SEARCH, _lastSearch);
    }

    private void OnSearch(SocketMsg msg, List<S2CFriend>? found)
    {
        Manager.Loadding(false);
        if (!msg.Success) return;
        // A null result counts as an empty one.
        lstFriendSearch = found ?? [];
        SearchAnswered = true;
        // Results are kept even if the tab has changed, but the rows are refilled only in the
        // search view, because the same ScrollList may now be showing requests.
        if (friendState == FrienState.SEART_FRIEND) FillSearch();
    }

    private void OnAction(SocketMsg msg)
    {
        // Every friend action is answered here, and the handler reads no user id from the reply.
        // Which record it concerns follows from the current tab and the remembered friendHandle or
        // friendTarget.
        Manager.Loadding(false);
        // Without a remembered record there is no row to change, so the reply is ignored, message
        // included.
        if (friendState == FrienState.LIST_FRIEND && friendHandle is null) return;
        if (friendState == FrienState.SEART_FRIEND && friendTarget is null) return;
        if (msg.Success)
        {
            switch (friendState)
            {
                case FrienState.INVITE_FRIEND when friendHandle is not null:
                    // Accepting and declining end the same way: the request has been dealt with
                    // and its row goes.
                    lstFriendRequest.friends_accept?.RemoveAll(f => f.user_id == friendHandle.user_id);
                    FillRequests();
                    break;
                case FrienState.SEART_FRIEND:
                    // Looked up by id, not by a remembered index, since a repeated search may have
                    // replaced the list meanwhile. If the user is no longer in it, FindIndex gives
                    // -1 and nothing is swapped.
                    var i = lstFriendSearch.FindIndex(f => f.id == friendTarget!.id);
                    if (i >= 0) lstFriendSearch[i] = friendTarget!;
                    // Once cleared, a further reply in the search view stops at the guard above.
                    friendTarget = null;
                    FillSearch();
                    break;
                case FrienState.LIST_FRIEND:
                    lstFriend.friends?.RemoveAll(f => f.user_id == friendHandle!.user_id);
                    FillFriends();
                    break;
            }
        }
        // Outside the success block, so the server's reason for a refusal is shown too.
        if (!string.IsNullOrEmpty(msg.Message)) MessageServices.Toast(msg.Message);
    }

    // ---- actions ----

    private bool Checked(ListFriend f)
    {
        // A user_id of 0 stands for no user; callers stop on false, so no action is sent for such
        // a record.
        if (f.user_id != 0) return true;
        MessageServices.Toast(FriendRules.NoUser);
        return false;
    }

    private void SendAction(int type, int target, bool overlay = true)
    {
        // OnAction lowers the overlay whether or not it was raised here.
        if (overlay) Manager.Loadding(true);
        Send(Commands.FRIEND_ADD_MESSAGE, new C2SFriendAction { type = type, idTarget = target });
    }

    /// <summary>A friend row's end-friendship button.</summary>
    public void HuyKetBan(ListFriend f)
    {
        if (!Checked(f)) return;
        // Remembered before sending, because OnAction needs it to find the row once the server has
        // agreed.
        friendHandle = f;
        SendAction(FriendAction.Remove, f.user_id);
    }

    /// <summary>A request row's accept button.</summary>
    public void OKFriend(ListFriend f)
    {
        if (!Checked(f)) return;
        friendHandle = f;
        SendAction(FriendAction.Accept, f.user_id);
    }

    /// <summary>A request row's decline button (no overlay: the row stays usable).</summary>
    public void CancleFriend(ListFriend f)
    {
        if (!Checked(f)) return;
        friendHandle = f;
        // Cancel serves for declining someone's request as well as for withdrawing one's own; the
        // search buttons use it for both.
        SendAction(FriendAction.Cancel, f.user_id, overlay: false);
    }

    /// <summary>A search row's button, by its name.</summary>
    public void OnSearchClick(S2CFriend f, string button)
    {
        if (f.id == 0) { MessageServices.Toast(FriendRules.NoUser); return; }
        // Handled before the lookup below, which returns null for this button because it sends no
        // friend action.
        if (button == "fr_send_message")
        {
            NhanTin(new ListFriend { user_id = f.id, name = f.name, avatar = f.avatar, online = f.online });
            return;
        }
        if (FriendRules.SearchButton(button) is not { } act) return;
        // A new object is made so the displayed record keeps its status until the server confirms.
        // Example: "fr_accept_OK" on an Asked row prepares a copy with status Friends; after
        // success that row offers only "fr_send_message".
        friendTarget = new S2CFriend
        {
            id = f.id, name = f.name, avatar = f.avatar, online = f.online, GamePlaying = f.GamePlaying, status = act.NextStatus,
        };
        SendAction(act.Type, f.id);
    }

    /// <summary>Opens the private conversation with a friend once its history has arrived.</summary>
    public void NhanTin(ListFriend friend)
    {
        if (!Checked(friend)) return;
        if (ChService.Ins is not { } ch) return;
        ch.GetMessagePrivate(friend.user_id, reply =>
        {
            Manager.Loadding(false);
            if (!reply.Success) return;
            // Opens the window before the conversation is set. If it is already open this does
            // nothing, and only the chat partner and history change.
            isMessage = true;
            Chat.InitTarget(friend, reply.To<ListMsgPrivateChat>());
        });
    }

    public void HideTinNhan() => isMessage = false;

    private void SetMessage(bool value)
    {
        // Stops a repeated value from attaching the chat twice or restarting the slide.
        if (value == _isMessage) return;
        _isMessage = value;
        var window = Chat.Node;
        if (value)
        {
            window.SetActive(true);
            // Placed at the hidden position first, so each opening starts its slide from the
            // right.
            window.X = ChatHiddenX;
            window.TweenMoveX(ChatShownX, 0.5f);
            // The list stays put, whole inside the frame: the window comes in over the right part of the rows.
            ListPanel.Parent!.X = ListX;
            Chat.Attach();
        }
        else
        {
            Chat.Detach();
            // The window is deactivated only after the half-second slide. The flag is checked
            // again then, because the player may have reopened the chat in the meantime.
            window.TweenMoveX(ChatHiddenX, 0.5f).OnComplete(() => { if (!_isMessage) window.SetActive(false); });
        }
    }

    // ---- rows ----

    private void FillFriends() => Fill(FriendRows, lstFriend.friends?.Count ?? 0, BuildFriendRow);

    private void FillRequests() => Fill(RequestRows, lstFriendRequest.friends_accept?.Count ?? 0, BuildRequestRow);

    private void FillSearch() => Fill(RequestRows, lstFriendSearch.Count, BuildRequestRow);

    private static void Fill(ScrollList list, int count, Func<ScrollList, int, Node?> builder)
    {
        // The builder is handed over when an empty list gets its first items; otherwise only the
        // count changes and the list scrolls to the top. Going 0 to 5 calls Init, 5 to 3 calls
        // SetItemCount. This works because the builders read the current properties instead of
        // holding a list of their own.
        if (list.ItemCount == 0 && count > 0) list.Init(count, builder);
        else list.SetItemCount(count, resetPosition: true);
    }

    private Node? BuildFriendRow(ScrollList list, int index)
    {
        var friends = lstFriend.friends ?? [];
        // Null tells the list there is no row at an index past the end of the current data.
        if (index >= friends.Count) return null;
        // The lambda supplies a row when one has to be made; Bind then overwrites the contents,
        // whether the row is new or reused.
        var row = list.NewRow("friend", () => FriendRow.Create(this, FriendRow.Kind.Friend));
        row.GetComponent<FriendRow>()!.Bind(friends[index]);
        return row;
    }

    // The requests and the search results share one list; the tab says which it shows.
    private Node? BuildRequestRow(ScrollList list, int index)
    {
        if (friendState == FrienState.SEART_FRIEND)
        {
            if (index >= lstFriendSearch.Count) return null;
            var found = list.NewRow("search", () => FriendRow.Create(this, FriendRow.Kind.Search));
            found.GetComponent<FriendRow>()!.Bind(lstFriendSearch[index]);
            return found;
        }
        var requests = lstFriendRequest.friends_accept ?? [];
        if (index >= requests.Count) return null;
        // Requests and search results use different row keys, since their rows are created with
        // different buttons and cannot stand in for each other.
        var row = list.NewRow("request", () => FriendRow.Create(this, FriendRow.Kind.Request));
        row.GetComponent<FriendRow>()!.Bind(requests[index]);
        return row;
    }

    /// <summary>The rows currently listed under the shown tab, top first.</summary>
    public List<FriendRow> Rows() =>
        (friendState == FrienState.LIST_FRIEND ? FriendRows : RequestRows).ShownRows.OrderBy(r => r.Index)
            .Select(r => r.Row.GetComponent<FriendRow>()).OfType<FriendRow>().ToList();

    [ViewTemplate(Name)]
    public static Node Build()
    {
        var root = new Node(Name);
        root.Stretch();
        var c = root.AddComponent<FriendController>();
        c.VType = ViewType.Single;
        c.AllowDestroy = false;

        Widgets.Backdrop(root);
        var frame = Widgets.Panel(root, "Frame", 1500, 960, Color.Hex(0x131A30FF), 30);
        frame.BorderColor = Theme.Accent;
        frame.BorderWidth = 3;
        // The chat window slides in from beyond the frame's right edge.
        frame.Node.AddComponent<Mask>();
        var title = Widgets.Label(frame.Node, "Title", "BẠN BÈ", 50, Theme.Accent, HAlign.Center, 600, 70);
        title.Bold = true;
        title.Outline = true;
        title.Node.Anchored(0.5f, 1).At(0, -20);
        var close = Widgets.Button(frame.Node, "btnClose", "✕", 80, 80, ButtonStyle.Danger);
        close.Node.Anchored(1, 1).At(-20, -15);
        close.OnClick += c.Close;

        var tabs = Widgets.Node(frame.Node, "Tabs", 1440, 80);
        tabs.Anchored(0.5f, 1).At(0, -100);
        var group = tabs.AddComponent<ToggleGroup>();
        // The first item of each pair becomes the node name, which OnSwitchTab and SetState
        // compare against; renaming one here means changing it there.
        var names = new[] { ("tgbanbe", "Bạn bè"), ("tgketban", "Kết bạn"), ("tgFacebook", "Facebook"), ("tgZallo", "Zalo") };
        for (var i = 0; i < names.Length; i++)
        {
            var t = Widgets.Toggle(tabs, names[i].Item1, names[i].Item2, 300, 70, i == 0);
            // Tabs are 300 wide at a step of 320, so they start at 0, 320, 640 and 960 with gaps
            // of 20.
            t.Node.Anchored(0, 0.5f).At(i * 320, 0);
            t.Group = group;
            // t is declared inside the loop, so each handler reports its own toggle.
            t.OnValueChanged += on => c.OnSwitchTab(t, on);
            c.TopTabs.Add(t);
        }

        // The lists and panels of the tabs.
        var body = Widgets.Node(frame.Node, "Body", 1440, 740);
        body.Anchored(0.5f, 0).At(0, 20);

        c.ListPanel = Widgets.Node(body, "ListPanel", 1440, 740);
        c.txtCount = Widgets.Label(c.ListPanel, "txtCount", "", 28, Theme.TextMuted, HAlign.Left, 700, 50);
        c.txtCount.Node.Anchored(0, 1).At(10, 0);
        c.FriendRows = Widgets.ScrollList(c.ListPanel, "Rows", 1400, 680, RowHeight - 10, spacing: 10);
        c.FriendRows.Node.Anchored(0.5f, 1).At(0, -60);

        c.RequestPanel = Widgets.Node(body, "RequestPanel", 1440, 740).Hidden();
        var sub = Widgets.Node(c.RequestPanel, "Sub", 1440, 70);
        sub.Anchored(0.5f, 1);
        var subGroup = sub.AddComponent<ToggleGroup>();
        c.tgLoiMoi = Widgets.Toggle(sub, "tgLoiMoi", "Lời mời", 240, 64, true);
        c.tgLoiMoi.Node.Anchored(0, 0.5f).At(0, 0);
        c.tgTimKiem = Widgets.Toggle(sub, "tgTimKiem", "Tìm kiếm", 240, 64);
        c.tgTimKiem.Node.Anchored(0, 0.5f).At(260, 0);
        foreach (var t in new[] { c.tgLoiMoi, c.tgTimKiem })
        {
            t.Group = subGroup;
            t.OnValueChanged += on => c.OnSwitchTab(t, on);
        }
        c.ipSearch = Widgets.Input(sub, "ipSearch", "Tên người chơi", 560, 64, ContentType.Standard, 50, 28);
        c.ipSearch.Node.Anchored(0, 0.5f).At(540, 0);
        c.btnSearch = Widgets.Button(sub, "btnSearch", "Tìm", 160, 64, ButtonStyle.Accent, 28);
        c.btnSearch.Node.Anchored(0, 0.5f).At(1120, 0);
        c.btnSearch.OnClick += c.SearchFriend;
        c.ipSearch.OnSubmit += _ => c.SearchFriend();
        c.txtRequestCount = Widgets.Label(c.RequestPanel, "txtCount", "", 28, Theme.TextMuted, HAlign.Left, 700, 50);
        c.txtRequestCount.Node.Anchored(0, 1).At(10, -76);
        c.RequestRows = Widgets.ScrollList(c.RequestPanel, "Rows", 1400, 600, RowHeight - 10, spacing: 10);
        c.RequestRows.Node.Anchored(0.5f, 1).At(0, -130);
        // A search that found nobody says so; a tab without requests too.
        EmptyState.Attach(c.RequestPanel, null, FriendRules.NoSearchHits,
            () => c.friendState == FrienState.SEART_FRIEND && c.SearchAnswered && c.lstFriendSearch.Count == 0);

        c.FacebookPanel = InfoPanel(body, "FacebookPanel", "Mời bạn bè qua Facebook sẽ sớm ra mắt.");
        c.ZaloPanel = InfoPanel(body, "ZaloPanel", "Mời bạn bè qua Zalo sẽ sớm ra mắt.");

        // Parented to the frame and not to the body, so the frame's mask clips the window while it
        // is out to the right.
        c.Chat = ChatFriendCotrnoller.Build(frame.Node, c);
        c.Chat.Node.X = ChatHiddenX;
        // Inactive at the start to agree with _isMessage being false; SetMessage would ignore an
        // attempt to close it now.
        c.Chat.Node.SetActive(false);
        return root;
    }

    private static Node InfoPanel(Node parent, string name, string text)
    {
        var n = Widgets.Node(parent, name, 1440, 740).Hidden();
        var l = Widgets.Label(n, "Text", text, 34, Theme.TextMuted, HAlign.Center, 1200, 200);
        l.Wrap = true;
        return n;
    }
}
