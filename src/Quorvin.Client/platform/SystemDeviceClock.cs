namespace Quorvin;

public sealed class SystemDeviceClock : IDeviceClock
{
    public static readonly SystemDeviceClock Instance = new();
    public DateTime Now => DateTime.Now;
}
