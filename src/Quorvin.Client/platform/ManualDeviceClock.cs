/*
 * Holds a time that changes only when Advance shifts it or Set replaces it.
 */
namespace Quorvin;

public sealed class ManualDeviceClock(DateTime start) : IDeviceClock
{
    public DateTime Now { get; private set; } = start;
    public void Advance(TimeSpan by) => Now += by;
    public void Set(DateTime now) => Now = now;
}
