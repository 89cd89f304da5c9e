using Quorvin.Ui;

namespace Quorvin;

/// <summary>A keyed one-shot timer: fires once its deadline on the device clock has passed.</summary>
public sealed class NTimer
{
    public NTimer(double duration, Action callBack)
    {
        Duration = duration;
        CallBack = callBack;
    }

    public double Duration { get; set; }
    public DateTime At { get; set; }
    public Action CallBack { get; set; }
}

/// <summary>
/// Base of every screen and widget of the client: keyed one-shot timers polled once per frame against the device
/// clock (so they ignore the time scale and frame rate). An override of <see cref="Update"/> must call the base.
/// </summary>
public abstract class MBehaviour : Component
{
    private OrderedDictionary<string, NTimer>? _timers;
    private readonly List<string> _keys = new();

    protected OrderedDictionary<string, NTimer> Timers => _timers ??= new OrderedDictionary<string, NTimer>();

    /// <summary>The device clock: the host's when attached, else the platform's.</summary>
    protected DateTime DeviceNow => Host?.Clock.Now ?? Platform.Clock.Now;

    protected override void Awake() => _timers ??= new OrderedDictionary<string, NTimer>();

    public bool HasTimer(string key) => _timers?.ContainsKey(key) == true;
    public int TimerCount => _timers?.Count ?? 0;

    /// <summary>Stores the timer with its deadline set from now; a key already pending keeps its timer.</summary>
    public void AddTimer(string key, NTimer timer)
    {
        if (Timers.ContainsKey(key)) return;
        timer.At = DeviceNow.AddSeconds(timer.Duration);
        Timers.Add(key, timer);
    }

    /// <summary>As <see cref="AddTimer(string, NTimer)"/>; a key already pending is logged at error level.</summary>
    public void AddTimer(string key, double duration, Action callBack)
    {
        if (Timers.ContainsKey(key))
        {
            Logged.Log(key, LogLevel.Error);
            return;
        }
        Timers.Add(key, new NTimer(duration, callBack) { At = DeviceNow.AddSeconds(duration) });
    }

    public void RemoveTimer(string key) => _timers?.Remove(key);
    public void EmptyTimer() => _timers?.Clear();

    public void Log(string msg, LogLevel level) => Logged.Log(msg, level);
    public void Log(ClientLog record) => Logged.Log(record);

    public override void Update(float dt) => TickTimers();

    /// <summary>
    /// Fires due timers in insertion order, each removed after its callback. Timers added by a callback wait for
    /// the next frame. A callback that throws is dropped and ends this frame's pass.
    /// </summary>
    protected void TickTimers()
    {
        if (_timers == null || _timers.Count == 0) return;
        _keys.Clear();
        _keys.AddRange(_timers.Keys);
        var now = DeviceNow;
        foreach (var key in _keys)
        {
            if (!_timers.TryGetValue(key, out var t)) continue;
            if ((t.At - now).TotalSeconds > 0) continue;
            try
            {
                t.CallBack();
            }
            catch (Exception e)
            {
                _timers.Remove(key);
                Logged.Log($"Timer '{key}': {e.Message}", LogLevel.Error);
                return;
            }
            _timers.Remove(key);
        }
    }
}
