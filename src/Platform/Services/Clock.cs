namespace TransportOps.Platform;

/// <summary>Where the game reads the time of day: the current instant and the local time zone. The
/// desktop uses the system clock and the machine's zone; tests set any date, zone or daylight-saving
/// change without touching the machine.</summary>
public interface IClock
{
    /// <summary>The current instant (UTC).</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>The zone that local times are shown and measured in.</summary>
    TimeZoneInfo LocalZone { get; }
}

/// <summary>The machine's clock and <see cref="TimeZoneInfo.Local"/>.</summary>
public sealed class SystemClock : IClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A clock that stands still until it is set or advanced (tests and headless runs). Starts at
/// 2026-01-01 12:00 UTC in the UTC zone.</summary>
public sealed class ManualClock : IClock
{
    public DateTimeOffset UtcNow { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Utc;

    /// <summary>Sets the clock to a local wall-clock time in <see cref="LocalZone"/>. A time that the zone
    /// skips (spring forward) is refused; an hour it repeats (fall back) takes its first, summer-time
    /// occurrence.</summary>
    public void SetLocal(DateTime local)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (LocalZone.IsInvalidTime(unspecified))
            throw new ArgumentException($"{unspecified:yyyy-MM-dd HH:mm} does not exist in {LocalZone.Id}.", nameof(local));
        var offset = LocalZone.IsAmbiguousTime(unspecified)
            ? LocalZone.GetAmbiguousTimeOffsets(unspecified).Max()
            : LocalZone.GetUtcOffset(unspecified);
        UtcNow = new DateTimeOffset(unspecified, offset).ToUniversalTime();
    }

    public void Advance(TimeSpan by) => UtcNow += by;
}
