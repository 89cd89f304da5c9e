using Quorvin.Ui;

namespace Quorvin;

/// <summary>
/// Base of every screen and dialog. Created from a named template by <see cref="ViewManager"/>, which sets
/// <see cref="VName"/> and <see cref="Manager"/>. Template settings: <see cref="VType"/>, <see cref="AllowDestroy"/>,
/// <see cref="EnableCapture"/>. A direct child named "_blank" becomes a backdrop that closes the screen when tapped.
/// </summary>
public abstract class ViewController : MBehaviour
{
    private Button? _blankButton;
    private bool _listenersRemoved;
    private readonly CaptureBorrow _capture = new();

    /// <summary>Template setting: full screen (hides the one below) or dialog over it. Default: Single.</summary>
    public ViewType VType { get; set; } = ViewType.Single;
    public string VName { get; internal set; } = "";
    /// <summary>Template setting: destroy when closed (otherwise kept hidden in the cache, still listening).</summary>
    public bool AllowDestroy { get; set; }
    /// <summary>Template setting: carry the capture button while shown.</summary>
    public bool EnableCapture { get; set; }

    public Action? OnInit { get; set; }
    public Action? OnShow { get; set; }
    public Action? OnHide { get; set; }
    public Action? OnReshow { get; set; }
    public Action? OnClose { get; set; }
    public Action<object?>? OnReShowWithData { get; set; }

    /// <summary>The capture button's former parent while borrowed.</summary>
    public Node? target_capture => _capture.Target;
    /// <summary>The capture button's former place among its parent's children; -1 = none.</summary>
    public int blining => _capture.Index;

    /// <summary>The screen manager that created this screen (the process one when created elsewhere).</summary>
    public ViewManager Manager { get => _manager ?? ViewManager.Instance; internal set => _manager = value; }
    private ViewManager? _manager;

    protected IViewSession Session => Manager.Session;

    public abstract void Init();
    public abstract void Init(object? data);
    public abstract void AddEventListeners();
    public abstract void RemoveEventListener();

    public virtual void Show()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        OnShow?.Invoke();
        if (EnableCapture) _capture.Borrow(Node);
    }

    public virtual void Hide()
    {
        _capture.Return();
        Node.SetActive(false);
        Node.SetAsFirstSibling();
        OnHide?.Invoke();
    }

    public virtual void ReShow()
    {
        if (!Node.ActiveSelf) Node.SetActive(true);
        OnReshow?.Invoke();
    }

    public virtual void Close()
    {
        _capture.Return();
        Manager.Close(this);
        OnClose?.Invoke();
    }

    /// <summary>Removes the session listeners once (closing a destroyable screen and its destruction both ask).</summary>
    internal void RemoveListenersOnce()
    {
        if (_listenersRemoved) return;
        _listenersRemoved = true;
        RemoveEventListener();
    }

    protected override void OnDestroy()
    {
        _capture.Return();
        RemoveListenersOnce();
    }

    protected override void OnEnable()
    {
        var blank = Node.Find("_blank");
        if (blank != null && blank.GetComponent<Button>() == null)
        {
            _blankButton = blank.AddComponent<Button>();
            _blankButton.HoverTint = Color.White;
            _blankButton.PressedTint = Color.White;
            _blankButton.OnClick += Close;
        }
    }

    protected override void OnDisable()
    {
        if (_blankButton != null && !_blankButton.IsDestroyed) _blankButton.Node.RemoveComponent(_blankButton);
        _blankButton = null;
    }

    public void Go(string name) => Manager.Load(name, null);
    public void Go(string name, object? data) => Manager.Load(name, data, null);

    public void Send(int code, object? data) => Session.Send(code, data);
    public void AddListener(int code, Action<SocketMsg> listener) => Session.AddListener(code, listener);
    public void RemoveListener(int code) => Session.RemoveListener(code);
    public void RemoveListener(int code, Action<SocketMsg> listener) => Session.RemoveListener(code, listener);

    /// <summary>Asks the platform to open a web address or a "tel:" link.</summary>
    public void OpenUrl(string url)
    {
        if (!Platform.UrlOpener.Open(url)) Logged.Log("Cannot open " + url, LogLevel.Error);
    }
}
