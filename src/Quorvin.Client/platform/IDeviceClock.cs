namespace Quorvin;

/// <summary>The device's wall clock (timers and the server-time offset use it); injectable for tests.</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
    public static readonly SystemDeviceClock Instance = new();
    public DateTime Now => DateTime.Now;
}

public sealed class ManualDeviceClock(DateTime start) : IDeviceClock
{
    public DateTime Now { get; private set; } = start;
    public void Advance(TimeSpan by) => Now += by;
    public void Set(DateTime now) => Now = now;
}
