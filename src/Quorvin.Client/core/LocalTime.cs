namespace Quorvin;

/// <summary>
/// The player's wall clock. The server sends its times in UTC (a time without a zone is UTC too); the screens
/// show them, and compare days, in the player's own zone.
/// </summary>
public static class LocalTime
{
    /// <summary>The zone times are shown in: the machine's, unless a test sets another.</summary>
    public static TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    /// <summary><paramref name="t"/> on the player's clock (a local time stays as it is when the zones agree).</summary>
    public static DateTime Of(DateTime t, TimeZoneInfo? zone = null)
    {
        zone ??= Zone;
        var utc = t.Kind switch
        {
            DateTimeKind.Local => t.ToUniversalTime(),
            DateTimeKind.Utc => t,
            _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
        };
        return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, zone), DateTimeKind.Unspecified);
    }
}
