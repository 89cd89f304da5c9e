namespace Quorvin;

/// <summary>The device's wall clock (timers and the server-time offset use it); injectable for tests.</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}
