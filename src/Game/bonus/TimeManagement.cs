using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The daily bonus clock. Once per program run, when the first clock is created, it measures how long ago
/// the player last claimed a bonus, on the local wall clock, and re-arms the bonus screen when at least one
/// whole day has passed. The first clock is published in <see cref="instance"/> and kept across scene
/// loads; a clock created later (another scene carrying one) still measures, so it may re-arm the flag
/// in the store, and is then destroyed at the end of the frame.
/// </summary>
public sealed partial class TimeManagement : GameComponent
{
    /// <summary>The clock published in the running engine: the first one created in this run.</summary>

    /// <summary>The local date and time of the last computation.</summary>
    public DateTime currentDate;

    /// <summary><see cref="currentDate"/> minus the last claim time, both local (signed).</summary>
    public TimeSpan bonusTimeDifference;

    /// <summary>Runs when the clock is created with its scene: publishes the first clock and keeps it,
    /// discards any later one, and measures in both cases.</summary>
    public override void OnCreated()
    {
        var session = GameSession.Of(Engine);
        var published = session.Instance<TimeManagement>();
        if (published is not { IsDestroyed: false })
        {
            session.SetInstance(this);
            Owner.KeepOnSceneLoad();
        }
        else if (published != this)
        {
            Engine.Destroy(Owner);
        }
        GetTheTimeDifference();
    }

    public override void OnDestroyed()
    {
        var session = GameSession.Of(Engine);
        if (session.Instance<TimeManagement>() == this) session.SetInstance<TimeManagement>(null);
    }

    /// <summary>How far ahead of the clock a stored claim may lie (a clock set back by up to that much).</summary>
    public static readonly TimeSpan MostFutureClaim = TimeSpan.FromDays(1);

    /// <summary>Measures the time since the stored claim and re-arms the bonus after a whole day or more.
    /// A stored text that is not a valid timestamp stops the measurement with an error line; the previous
    /// difference and the flag are left as they were. A claim more than <see cref="MostFutureClaim"/> ahead
    /// of the clock is unreadable too: with one log line it is dropped and the bonus re-armed, so the screen
    /// offers the series' first day instead of nothing for as long as that claim lies ahead.</summary>
    public void GetTheTimeDifference()
    {
        var clock = Services.Clock;
        var zone = clock.LocalZone;
        currentDate = LocalNow(clock);
        DateTime last;
        if (Store.HasKey(Constants.DAILY_BONUS_LAST_TIME))
        {
            var text = Store.GetString(Constants.DAILY_BONUS_LAST_TIME, "");
            if (!PackedTimestamp.TryParse(text, out var packed, out var problem))
            {
                Engine.Log.Error("Daily bonus clock: " + problem + "; nothing is re-armed.");
                return;
            }
            if (!PackedTimestamp.TryToLocal(packed, zone, out last))
            {
                Engine.Log.Error($"Daily bonus clock: the stored claim time {text} lies outside the calendar; nothing is re-armed.");
                return;
            }
            if (last - currentDate > MostFutureClaim)
            {
                // A clock set back by less than a day only waits; a claim further ahead than that would lock the
                // bonus out for as long (year 9999 for ever). It is unreadable: dropped, and the bonus offered anew.
                Engine.Log.Warn($"Daily bonus clock: the stored claim time {text} ({last:yyyy-MM-dd HH:mm}) lies more than a day " +
                                   "ahead of the clock; it is dropped and the bonus is offered again.");
                Store.DeleteKey(Constants.DAILY_BONUS_LAST_TIME);
                Constants.SetDailyBonusDontShowAgain(Store, 1);
                bonusTimeDifference = TimeSpan.Zero;
                return;
            }
        }
        else
        {
            // No claim: measure against now, packed and unpacked the same way, so the difference is zero.
            PackedTimestamp.TryToLocal(PackedTimestamp.FromInstant(clock.UtcNow), zone, out last);
        }
        bonusTimeDifference = currentDate - last;
        if (PackedTimestamp.WholeDays(bonusTimeDifference) >= 1) Constants.SetDailyBonusDontShowAgain(Store, 1);
    }

    /// <summary>The clock's current local wall-clock time.</summary>
    public static DateTime LocalNow(IClock clock) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(clock.UtcNow, clock.LocalZone).DateTime, DateTimeKind.Unspecified);

    /// <summary>The current time as the packed text stored for a claim.</summary>
    public static string NowAsStoredText(IClock clock) => PackedTimestamp.ToText(PackedTimestamp.FromInstant(clock.UtcNow));
}
