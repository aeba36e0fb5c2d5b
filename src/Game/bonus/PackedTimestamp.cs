using System.Globalization;

namespace TransportOps.Game;

/// <summary>
/// The claim time as the store keeps it: a signed 64-bit integer written in decimal. Bits 0..61 hold the
/// instant in 100 ns ticks since 0001-01-01 00:00 UTC (a negative instant wrapped by adding 2^62), bit 62
/// is clear and bit 63 is set to mark a value that was local time when written, so the text is always a
/// negative number. Decoding turns the instant back into local time with the offset the zone has at that
/// instant.
/// </summary>
public static class PackedTimestamp
{
    private const long LocalMark = unchecked((long)0x8000_0000_0000_0000UL);
    private const long UtcMark = 0x4000_0000_0000_0000L;
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;
    private const long Wrap = 0x4000_0000_0000_0000L; // 2^62

    /// <summary>Packs a local wall-clock time of <paramref name="zone"/>: its ticks minus the zone's offset
    /// at that time. In an hour the zone repeats, the standard-time reading is taken.</summary>
    public static long FromLocal(DateTime local, TimeZoneInfo zone)
    {
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        long utc = unspecified.Ticks - zone.GetUtcOffset(unspecified).Ticks;
        return Pack(utc);
    }

    /// <summary>Packs an instant.</summary>
    public static long FromInstant(DateTimeOffset instant) => Pack(instant.UtcTicks);

    private static long Pack(long utcTicks)
    {
        if (utcTicks < 0) utcTicks += Wrap;
        return (utcTicks & TicksMask) | LocalMark;
    }

    /// <summary>The decimal text stored under the claim key.</summary>
    public static string ToText(long packed) => packed.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the stored text. False, with the reason, for a text that is not a 64-bit decimal
    /// integer or that does not carry the layout above (the game writes only valid ones).</summary>
    public static bool TryParse(string? text, out long packed, out string problem)
    {
        packed = 0;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out packed))
        {
            problem = $"the stored claim time \"{text}\" is not a 64-bit integer";
            return false;
        }
        if ((packed & LocalMark) == 0 || (packed & UtcMark) != 0)
        {
            problem = $"the stored claim time {text} is not a packed local timestamp";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The local time in <paramref name="zone"/> of a packed value. False when the instant lies
    /// outside the calendar's range (only possible for an edited store).</summary>
    public static bool TryToLocal(long packed, TimeZoneInfo zone, out DateTime local)
    {
        local = default;
        long ticks = packed & TicksMask;
        // A value within a day below 2^62 was a negative instant (just before year 1 in UTC).
        if (ticks > Wrap - TimeSpan.TicksPerDay) ticks -= Wrap;
        if (ticks < -TimeSpan.TicksPerDay || ticks > DateTime.MaxValue.Ticks) return false;
        long clamped = Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks);
        var offset = zone.GetUtcOffset(new DateTime(clamped, DateTimeKind.Utc));
        long localTicks = ticks + offset.Ticks;
        if (localTicks < 0 || localTicks > DateTime.MaxValue.Ticks) return false;
        local = new DateTime(localTicks, DateTimeKind.Unspecified);
        return true;
    }

    /// <summary>Whole days of a span: the span divided by 24 hours, truncated toward zero (47 h 59 min is 1,
    /// minus 23 h is 0, minus 25 h is -1).</summary>
    public static int WholeDays(TimeSpan span) => (int)(span.Ticks / TimeSpan.TicksPerDay);
}
