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
/// Base of every screen and widget of the client: keyed one-shot timers on the device clock (so they ignore the time
/// scale and frame rate). They live on the client's scheduler, which fires them at this component's update slot:
/// while the component takes no updates (its screen hidden, the component disabled) they wait.
/// </summary>
public abstract class MBehaviour : Component
{
    private KeyedTimers? _timers;

    /// <summary>The keyed timers, on the host's scheduler (the client scope's while not yet attached to a host).</summary>
    protected KeyedTimers Timers
    {
        get
        {
            if (_timers is null)
            {
                _timers = (Host?.Scheduler ?? ClientScope.Current.Scheduler).TimersOf(this);
                // A callback that throws is dropped, logged, and ends this component's pass for the frame.
                _timers.Failed = (key, e) => Logged.Log($"Timer '{key}': {e.Message}", LogLevel.Error);
            }
            return _timers;
        }
    }

    /// <summary>The device clock: the host's when attached, else the platform's.</summary>
    protected DateTime DeviceNow => Host?.Clock.Now ?? Platform.Clock.Now;

    protected override void Awake() => _ = Timers;

    public bool HasTimer(string key) => _timers?.Contains(key) == true;
    public int TimerCount => _timers?.Count ?? 0;

    /// <summary>Stores the timer with its deadline set from now; a key already pending keeps its timer.</summary>
    public void AddTimer(string key, NTimer timer)
    {
        var at = DeviceNow.AddSeconds(timer.Duration);
        if (Timers.Add(key, at, () => timer.CallBack())) timer.At = at;
    }

    /// <summary>As <see cref="AddTimer(string, NTimer)"/>; a key already pending is logged at error level.</summary>
    public void AddTimer(string key, double duration, Action callBack)
    {
        if (!Timers.Add(key, DeviceNow.AddSeconds(duration), callBack)) Logged.Log(key, LogLevel.Error);
    }

    public void RemoveTimer(string key) => _timers?.Remove(key);
    public void EmptyTimer() => _timers?.Clear();

    public void Log(string msg, LogLevel level) => Logged.Log(msg, level);
    public void Log(ClientLog record) => Logged.Log(record);
}
