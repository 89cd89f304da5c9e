namespace Quorvin.Ui;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle: <see cref="Awake"/> when added, <see cref="OnEnable"/> /
/// <see cref="OnDisable"/> when the node becomes active / inactive in the tree, <see cref="Start"/> before the
/// first <see cref="Update"/>, <see cref="FixedUpdate"/> on every fixed step, <see cref="OnDestroy"/> once.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _enabledCalled;

    public Node Node { get; internal set; } = null!;
    public bool IsDestroyed { get; private set; }
    internal bool Started;
    /// <summary>Keyed timers the host fires at this component's update slot (<see cref="Scheduler.TimersOf"/>).</summary>
    internal KeyedTimers? Keyed;

    public Host? Host => Node?.Host;

    /// <summary>A disabled component gets no updates and no input; the node still draws.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node == null || !Node.ActiveInHierarchy || IsDestroyed) return;
            if (value) InvokeEnable(); else InvokeDisable();
        }
    }

    /// <summary>True when the component takes part in the frame: enabled on an active node.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node != null && Node.ActiveInHierarchy;

    /// <summary>Whether a pointer over the node's rectangle stops here (and does not reach what is below).</summary>
    public virtual bool BlocksPointer => this is IPointerTarget;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    /// <summary>Once per frame; <paramref name="dt"/> is the frame time scaled by the host's time scale.</summary>
    public virtual void Update(float dt) { }
    public virtual void FixedUpdate(float dt) { }
    protected virtual void OnDestroy() { }

    /// <summary>Copies this component onto another node (used by <see cref="NodeCloner"/>); null = not copied.</summary>
    public virtual Component? CloneFor(Node target) => null;

    internal void InvokeAwake() => Awake();
    internal void InvokeStart() { Started = true; Start(); }

    internal void InvokeEnable()
    {
        if (_enabledCalled) return;
        _enabledCalled = true;
        OnEnable();
    }

    internal void InvokeDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        OnDisable();
    }

    internal void InvokeDestroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
    }

    /// <summary>Destroys this component (not its node).</summary>
    public void DestroySelf() => Node?.RemoveComponent(this);
}

/// <summary>Marker for components that receive pointer events.</summary>
public interface IPointerTarget { }
