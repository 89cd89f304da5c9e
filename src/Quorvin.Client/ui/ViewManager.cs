using Quorvin.Ui;
using Quorvin.View;

namespace Quorvin;

/// <summary>
/// The screen manager: a stack of open screens (top = current), a cache of created screens by name, the one
/// confirmation dialog, the loading overlay, the match-info panel and the queue of table invitations.
/// One instance serves a client (<see cref="Instance"/>, from the current <see cref="ClientScope"/>).
/// </summary>
public sealed class ViewManager
{
    private readonly Stack<ViewController> _viewStack = new();
    private readonly Dictionary<string, ViewController> _viewDic = new(StringComparer.Ordinal);
    private IViewSession _session = NoSession.Instance;

    public ViewManager(Host host, Node? uiRoot, Node overlay, ViewTemplates? templates = null, IViewSession? session = null)
    {
        Host = host;
        _uiRoot = uiRoot;
        Templates = templates ?? ViewTemplates.Discover();
        confirm = EConfirm.Create(overlay);
        confirm.Manager = this;
        loadding = ELoading.Create(overlay);
        battleServices = EInfoBattle.Create(overlay);
        overlay.AddComponent<Driver>().Manager = this;
        Session = session ?? NoSession.Instance;
        host.Input.KeyPressed += OnKey;
    }

    /// <summary>
    /// Esc closes what is on top: the confirmation (as its cancel), else the top dialog. A key a text field or an
    /// open list used (Esc leaving a field, closing a drop-down) closes nothing more; the waiting overlay stays.
    /// </summary>
    private void OnKey(Key key)
    {
        if (key != Key.Escape || Host.Input.KeyConsumed || loadding.Node.ActiveSelf) return;
        if (confirm.IsShowing)
        {
            confirm.Answer(false);
            return;
        }
        if (Current is { VType: ViewType.Dialog } dialog) dialog.Close();
    }

    /// <summary>The client's screen manager (of the current scope).</summary>
    public static ViewManager Instance => ClientScope.Current.Views
        ?? throw new InvalidOperationException("No screen manager is installed (ClientUi.Create installs one).");

    public static bool HasInstance => ClientScope.Current.Views != null;

    public Host Host { get; }
    public ViewTemplates Templates { get; }

    /// <summary>Parent of every created screen; null makes every open fail with "UIRoot Is Null".</summary>
    public Node? _uiRoot { get; set; }
    public ELoading loadding { get; }
    public EConfirm confirm { get; }
    public EInfoBattle battleServices { get; }
    public Queue<InviteCommandModel> inviteQueue { get; } = new();

    /// <summary>The session client. Setting it registers the invitation listener on it.</summary>
    public IViewSession Session
    {
        get => _session;
        set
        {
            value ??= NoSession.Instance;
            if (ReferenceEquals(_session, value)) return;
            _session = value;
            new SessionListeners().On<Room>(Events.INVITE_TO_ROOM, OnInvitation).AddTo(_session);
        }
    }

    /// <summary>The signed-in player's accept-invitations setting; null when nobody is signed in.</summary>
    public Func<bool?>? InvitePlaySetting { get; set; }

    public ViewController? Current => _viewStack.Count > 0 ? _viewStack.Peek() : null;
    public IReadOnlyCollection<ViewController> Stack => _viewStack;
    public IReadOnlyDictionary<string, ViewController> Cache => _viewDic;

    private static void Log(string msg, LogLevel level) => Logged.Log(msg, level);

    /// <summary>Opens a screen without data.</summary>
    public void Load(string name, Action? callBack = null)
    {
        if (_uiRoot == null) { Log("UIRoot Is Null", LogLevel.Error); return; }
        if (Current is { } top && top.VName == name) { Log("Đã tồn tại UI " + name, LogLevel.Error); return; }
        if (_viewDic.TryGetValue(name, out var cached))
        {
            if (cached.VType == ViewType.Single) Current?.Hide();
            Push(cached);
            return;
        }
        if (Create(name, activeAtOnce: true) is not { } screen) return;
        screen.Init();
        screen.OnInit?.Invoke();
        Push(screen);
        screen.AddEventListeners();
        callBack?.Invoke();
    }

    /// <summary>Opens a screen with data (a screen already on top is initialised again with it).</summary>
    public void Load(string name, object? data, Action? callBack)
    {
        if (_uiRoot == null) { Log("UIRoot Is Null", LogLevel.Error); return; }
        if (Current is { } top && top.VName == name)
        {
            Log("Đã tồn tại UI " + name, LogLevel.Error);
            top.Init(data);
            return;
        }
        if (_viewDic.TryGetValue(name, out var cached))
        {
            cached.OnReShowWithData?.Invoke(data);
            Push(cached);
            return;
        }
        if (Create(name, activeAtOnce: false) is not { } screen) return;
        screen.Init(data);
        screen.OnInit?.Invoke();
        Push(screen);
        screen.AddEventListeners();
        callBack?.Invoke();
    }

    /// <summary>
    /// Builds a screen from its template, puts it under the root and into the cache; null (logged) when the name
    /// has no template. A screen opened with data stays inactive until it is pushed.
    /// </summary>
    private ViewController? Create(string name, bool activeAtOnce)
    {
        var node = Templates.LoadView(name);
        var screen = node?.GetComponent<ViewController>();
        if (node == null || screen == null)
        {
            node?.Destroy();
            Log("UIService: Can Not Find UI " + name, LogLevel.Info);
            return null;
        }
        node.Name = name;
        node.Scale = System.Numerics.Vector2.One;
        screen.VName = name;
        screen.Manager = this;
        if (!activeAtOnce) node.SetActive(false);
        _uiRoot!.AddChild(node);
        if (activeAtOnce) node.SetActive(true);
        _viewDic[name] = screen;
        return screen;
    }

    /// <summary>Closes the screen on top when it is <paramref name="screen"/>; anything else is ignored.</summary>
    public void Close(ViewController screen, Action? callBack = null)
    {
        if (Current is not { } top || top.VName != screen.VName) return;
        screen.Node.SetActive(false);
        _viewStack.Pop();
        if (Current is { } below && screen.VType == ViewType.Single) below.ReShow();
        if (screen.AllowDestroy)
        {
            screen.RemoveListenersOnce();
            if (_viewDic.TryGetValue(screen.VName, out var c) && c == screen) _viewDic.Remove(screen.VName);
            screen.Node.Destroy();
        }
    }

    /// <summary>Closes the top screen (by its own Close) until the stack is empty, then calls back.</summary>
    public void CloseAll(Action? callBack = null)
    {
        var guard = _viewStack.Count * 2 + 4;
        while (_viewStack.Count > 0 && guard-- > 0)
        {
            var before = _viewStack.Count;
            _viewStack.Peek().Close();
            if (_viewStack.Count == before) _viewStack.Pop(); // an override that does not close must not loop forever
        }
        callBack?.Invoke();
    }

    public void Push(ViewController screen)
    {
        if (Current is { } top && screen.VType == ViewType.Single) top.Hide();
        _viewStack.Push(screen);
        screen.Show();
    }

    public ViewController? Pop() => _viewStack.Count > 0 ? _viewStack.Pop() : null;

    /// <summary>The cached screen of that name, or null. A screen of another type is a programming error.</summary>
    public T? Get<T>(string name) where T : ViewController
    {
        if (!_viewDic.TryGetValue(name, out var v)) return null;
        return v as T ?? throw new InvalidCastException($"Screen '{name}' is a {v.GetType().Name}, not a {typeof(T).Name}.");
    }

    public void Confirm(string text, Action<bool>? callBack, bool cancel, bool ok) => confirm.Init(text, callBack, cancel, ok, false);

    /// <summary>Hides the confirmation without calling or clearing its callback.</summary>
    public void Confirm() => confirm.HideKeep();

    /// <summary>Clears the pending callback and hides the confirmation.</summary>
    public void CloseConfirm() => confirm.Close();

    public void Loadding(bool state) => loadding.Show(state);

    public void InfoBattleShow(string text) => battleServices.Show(text);

    /// <summary>Listener of table invitations.</summary>
    public void OnInvitation(SocketMsg msg, Room? room)
    {
        if (!msg.Success) return;
        var model = new InviteCommandModel { Msg = msg.Message, Room = room };
        if (inviteQueue.Any(q => q.Msg == model.Msg)) return;
        inviteQueue.Enqueue(model);
    }

    /// <summary>Once per frame: shows the next invitation when no confirmation is showing.</summary>
    internal void Tick()
    {
        if (inviteQueue.Count == 0 || confirm.IsShowing) return;
        var invite = inviteQueue.Dequeue();
        confirm.Init(invite.Msg, accepted =>
        {
            if (!accepted) return;
            Session.Send(Commands.ROOM_INVITE, new InviteAnswer { Accept = true, roomId = invite.Room?.Id });
            inviteQueue.Clear();
        }, true, true, true);
    }

    private sealed class Driver : Component
    {
        public ViewManager? Manager;
        public override void Update(float dt) => Manager?.Tick();
    }
}
