/*
 * Checks how a daily bonus claim time is packed into a 64-bit number and how TimeManagement uses
 * the stored text of that number to raise the show flag again. The helpers build a test engine
 * with a manual clock in a chosen zone, and the tests fill the store before adding the component,
 * because it measures while it is being built. The results are then read from the component, the
 * store and the log. The later tests cover unreadable claims, claims ahead of the clock, a second
 * clock in one run and two engines side by side.
 */
using System.Globalization;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Bonus;

/// <summary>The packed claim time and the once-per-run clock that re-arms the daily bonus.</summary>
public class DailyBonusClockTests
{
    /// <summary>
    /// A fixed offset without daylight saving rules, so expected values can be worked out by hand
    /// and need no entry in the system's zone database.
    /// </summary>
    internal static readonly TimeZoneInfo UtcPlus5 =
        TimeZoneInfo.CreateCustomTimeZone("Test+5", TimeSpan.FromHours(5), "Test+5", "Test+5");

    /// <summary>
    /// Ids other than the two short names go to the system's zone database, which throws for an
    /// unknown id, so the Berlin rows need that zone to be installed.
    /// </summary>
    internal static TimeZoneInfo Zone(string id) => id switch
    {
        "UTC" => TimeZoneInfo.Utc,
        "+5" => UtcPlus5,
        _ => TimeZoneInfo.FindSystemTimeZoneById(id),
    };

    internal static DateTime At(string text) =>
        DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>An engine whose clock stands at <paramref name="localNow"/> in <paramref name="zone"/>.</summary>
    internal static (TestHost Host, ManualClock Clock) Host(TimeZoneInfo zone, DateTime localNow)
    {
        var host = new TestHost(rethrow: true);
        var clock = new ManualClock { LocalZone = zone };
        clock.SetLocal(localNow);
        host.Engine.Services.Clock = clock;
        return (host, clock);
    }

    /// <summary>
    /// The component has already measured when this returns, so the claim, the flag and the clock
    /// must be set before the call.
    /// </summary>
    internal static TimeManagement AddClock(TestHost host, string name = "DailyBonusClock")
    {
        TimeManagement clock = null!;
        host.Build(e => clock = e.CreateObject(name).AddComponent<TimeManagement>());
        return clock;
    }

    [Fact]
    public void NoonAtUtcPlus5_PacksToTheDocumentedNumber_AndReadsBack()
    {
        long packed = PackedTimestamp.FromLocal(At("2020-01-01 12:00"), UtcPlus5);

        // The low 62 bits hold the UTC ticks of 07:00, 637134588000000000, and the top bit marks a
        // local time. As a signed number that is 637134588000000000 - 2^63 = -8586237448854775808.
        Assert.Equal(-8586237448854775808L, packed);
        Assert.Equal("-8586237448854775808", PackedTimestamp.ToText(packed));
        Assert.Equal(637134588000000000L, packed & 0x3FFF_FFFF_FFFF_FFFFL);
        Assert.True(PackedTimestamp.TryParse("-8586237448854775808", out var back, out _));
        Assert.True(PackedTimestamp.TryToLocal(back, UtcPlus5, out var local));
        Assert.Equal(At("2020-01-01 12:00"), local);
        // The number stores an instant and not a wall-clock reading, so the same value read in UTC
        // comes out five hours earlier.
        Assert.True(PackedTimestamp.TryToLocal(back, TimeZoneInfo.Utc, out var utc));
        Assert.Equal(At("2020-01-01 07:00"), utc);
    }

    [Fact]
    public void InstantsBeforeYearOne_WrapBy2To62_AndUnwrapOnDecoding()
    {
        // Midnight of year 1 in a zone ahead of UTC is an instant five hours before tick 0.
        long packed = PackedTimestamp.FromLocal(new DateTime(1, 1, 1, 0, 0, 0), UtcPlus5);
        long ticks = packed & 0x3FFF_FFFF_FFFF_FFFFL;
        // The instant is -180000000000 ticks, which does not fit in an unsigned 62-bit field, so
        // it is kept as 2^62 minus that amount. Decoding has to undo this before adding the zone's
        // five hours, which gives tick 0 again.
        Assert.Equal((1L << 62) - TimeSpan.FromHours(5).Ticks, ticks);
        Assert.True(PackedTimestamp.TryToLocal(packed, UtcPlus5, out var local));
        Assert.Equal(new DateTime(1, 1, 1, 0, 0, 0), local);
    }

    /// <summary>
    /// The negative rows tell truncation from rounding down: -23 h gives 0 and -25 h gives -1,
    /// where a floor would give -1 and -2.
    /// </summary>
    [Theory]
    [InlineData(47 * 60 + 59, 1)]
    [InlineData(48 * 60, 2)]
    [InlineData(-23 * 60, 0)]
    [InlineData(-25 * 60, -1)]
    [InlineData(23 * 60 + 59, 0)]
    public void WholeDays_TruncateTowardZero(int minutes, int days) =>
        Assert.Equal(days, PackedTimestamp.WholeDays(TimeSpan.FromMinutes(minutes)));

    /// <summary>
    /// The flag ends as 1 in exactly the rows with at least one whole day. The last row is 12 hours
    /// back, which truncates to 0 days and leaves the flag alone, just as the -1 row does.
    /// </summary>
    public static TheoryData<string, string, string, int, int> Starts => new()
    {
        // zone, claim (local), program start (local), whole days, show flag afterwards (0 before)
        { "UTC", "2026-05-10 20:00", "2026-05-11 19:59", 0, 0 },
        { "UTC", "2026-05-10 20:00", "2026-05-11 20:00", 1, 1 },
        { "UTC", "2026-05-10 20:00", "2026-05-12 19:59", 1, 1 },   // 47 h 59 min
        { "UTC", "2026-05-10 20:00", "2026-05-12 20:00", 2, 1 },   // 48 h
        { "UTC", "2026-05-10 20:00", "2026-05-12 22:00", 2, 1 },   // 50 h
        { "+5", "2026-05-10 20:00", "2026-05-11 20:00", 1, 1 },
        // Spring forward in Berlin (29 March, 02:00 -> 03:00): the local clock counts 24 h after 23 real hours.
        { "Europe/Berlin", "2026-03-28 20:00", "2026-03-29 19:59", 0, 0 },
        { "Europe/Berlin", "2026-03-28 20:00", "2026-03-29 20:00", 1, 1 },
        // Fall back (25 October, 03:00 -> 02:00): 24 h 59 min of real time is still 23 h 59 min locally.
        { "Europe/Berlin", "2026-10-24 20:00", "2026-10-25 19:59", 0, 0 },
        { "Europe/Berlin", "2026-10-24 20:00", "2026-10-25 20:00", 1, 1 },
        // The device clock set back a day before the claim: nothing re-arms.
        { "UTC", "2026-05-11 20:00", "2026-05-10 20:00", -1, 0 },
        { "Europe/Berlin", "2026-05-11 20:00", "2026-05-11 08:00", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void ProgramStart_MeasuresOnTheLocalClock_AndReArmsAfterAWholeDay(string zoneId, string claim, string start, int days, int flag)
    {
        var zone = Zone(zoneId);
        var (host, _) = Host(zone, At(start));
        host.Store.SetString(Constants.DAILY_BONUS_LAST_TIME, PackedTimestamp.ToText(PackedTimestamp.FromLocal(At(claim), zone)));
        // Starting from 0 means that a 1 found afterwards was written by the clock.
        Constants.SetDailyBonusDontShowAgain(host.Store, 0);

        var clock = AddClock(host);

        Assert.Equal(At(start), clock.currentDate);
        // Both sides are wall-clock readings, so the subtraction ignores offset changes: 20:00 to
        // 20:00 across the March change is 24 h here, although 23 h really passed.
        Assert.Equal(At(start) - At(claim), clock.bonusTimeDifference);
        Assert.Equal(days, PackedTimestamp.WholeDays(clock.bonusTimeDifference));
        Assert.Equal(flag, Constants.GetDailyBonusDontShowAgain(host.Store));
        Assert.True(host.Store.HasKey(Constants.DAILY_BONUS_LAST_TIME)); // the clock never deletes the claim
    }

    [Fact]
    public void NoStoredClaim_GivesAZeroDifference_AndTouchesNothing()
    {
        var (host, _) = Host(TimeZoneInfo.Utc, At("2026-05-10 20:00"));
        Constants.SetDailyBonusDontShowAgain(host.Store, 0);

        var clock = AddClock(host);

        Assert.Equal(TimeSpan.Zero, clock.bonusTimeDifference);
        Assert.Equal(0, Constants.GetDailyBonusDontShowAgain(host.Store));
        Assert.False(host.Store.HasKey(Constants.DAILY_BONUS_LAST_TIME));
    }

    /// <summary>
    /// The first four rows fail as text for a 64-bit integer; the rest parse but break the packed
    /// form. -4611686018427387904 is -2^62, which has both top bits set. -5000000000000000000 has
    /// the right mark, but its low 62 bits are 4223372036854775808, beyond the last tick of year
    /// 9999, 3155378975999999999.
    /// </summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("")]
    [InlineData("-9223372036854775809")]   // below the 64-bit range
    [InlineData("12.5")]
    [InlineData("637134588000000000")]     // a number without the local-time mark
    [InlineData("-4611686018427387904")]   // both marks set
    [InlineData("-5000000000000000000")]   // an instant past the end of the calendar
    public void BadStoredClaim_LogsAnError_KeepsTheDifference_AndLeavesTheFlag(string stored)
    {
        var (host, clock) = Host(TimeZoneInfo.Utc, At("2026-05-12 20:00"));
        // A good claim comes first so that there is a non-zero difference to keep: 10 May 08:00 to
        // 12 May 20:00 is 60 hours.
        host.Store.SetString(Constants.DAILY_BONUS_LAST_TIME, PackedTimestamp.ToText(PackedTimestamp.FromLocal(At("2026-05-10 08:00"), TimeZoneInfo.Utc)));
        Constants.SetDailyBonusDontShowAgain(host.Store, 0);
        var tm = AddClock(host);
        var earlier = tm.bonusTimeDifference;
        // The 60 hours have just raised the flag, so it is cleared again; otherwise the check
        // below could not tell whether the bad claim raised it.
        Constants.SetDailyBonusDontShowAgain(host.Store, 0);

        host.Store.SetString(Constants.DAILY_BONUS_LAST_TIME, stored);
        // Moving the clock makes a kept difference distinguishable from a new measurement: against
        // the first claim it would now be 132 hours.
        clock.Advance(TimeSpan.FromDays(3));
        tm.GetTheTimeDifference();

        Assert.Equal(TimeSpan.FromHours(60), earlier);
        Assert.Equal(earlier, tm.bonusTimeDifference);
        Assert.Equal(0, Constants.GetDailyBonusDontShowAgain(host.Store));
        Assert.Equal(stored, host.Store.GetString(Constants.DAILY_BONUS_LAST_TIME)); // nothing lost
        Assert.Contains(host.Log.Lines, l => l.Contains("Daily bonus clock", StringComparison.Ordinal));
    }

    /// <summary>
    /// The clock stands at 21:00 on 10 May, so the limit falls at 21:00 on 11 May: exactly 24 h
    /// ahead is still kept, and one minute more is dropped.
    /// </summary>
    [Theory]
    [InlineData("2026-05-11 20:00", false)]   // 23 h ahead: a clock set back by less than a day only waits
    [InlineData("2026-05-11 21:00", false)]   // exactly a day ahead
    [InlineData("2026-05-11 21:01", true)]
    [InlineData("9999-12-31 12:00", true)]
    public void ClaimAheadOfTheClock_WaitsUpToADay_AndIsDroppedBeyond(string claim, bool dropped)
    {
        var (host, _) = Host(TimeZoneInfo.Utc, At("2026-05-10 21:00"));
        var stored = PackedTimestamp.ToText(PackedTimestamp.FromLocal(At(claim), TimeZoneInfo.Utc));
        host.Store.SetString(Constants.DAILY_BONUS_LAST_TIME, stored);
        Constants.SetDailyBonusDontShowAgain(host.Store, 0);

        var clock = AddClock(host);

        var warnings = host.Log.Lines.Where(l => l.Contains("more than a day ahead", StringComparison.Ordinal)).ToList();
        if (dropped)
        {
            Assert.Single(warnings);
            Assert.False(host.Store.HasKey(Constants.DAILY_BONUS_LAST_TIME));
            // Dropping the claim raises the flag as a full day would, so a claim far in the future
            // does not hold the bonus back until that date.
            Assert.Equal(1, Constants.GetDailyBonusDontShowAgain(host.Store));
            Assert.Equal(TimeSpan.Zero, clock.bonusTimeDifference);
        }
        else
        {
            Assert.Empty(warnings);
            Assert.Equal(stored, host.Store.GetString(Constants.DAILY_BONUS_LAST_TIME));
            Assert.Equal(0, Constants.GetDailyBonusDontShowAgain(host.Store));
            // A claim that is kept gives a negative difference, -23 h in the first row, and it is
            // not clamped to zero.
            Assert.Equal(At("2026-05-10 21:00") - At(claim), clock.bonusTimeDifference);
        }
    }

    /// <summary>
    /// With no earlier measurement to fall back on, the difference stays at zero; the count of one
    /// also shows that building the clock reports the bad text once.
    /// </summary>
    [Fact]
    public void NewClockWithGarbageStored_HasAZeroDifference()
    {
        var (host, _) = Host(TimeZoneInfo.Utc, At("2026-05-12 20:00"));
        host.Store.SetString(Constants.DAILY_BONUS_LAST_TIME, "garbage");

        var tm = AddClock(host);

        Assert.Equal(TimeSpan.Zero, tm.bonusTimeDifference);
        Assert.Equal(1, host.Log.Lines.Count(l => l.Contains("Daily bonus clock", StringComparison.Ordinal)));
    }

    [Fact]
    public void DuplicateClock_ReArmsTheFlag_ThenGoes_AndThePublishedClockKeepsItsFirstDifference()
    {
        var (host, clock) = Host(TimeZoneInfo.Utc, At("2026-05-10 20:00"));
        host.Engine.Scenes.Add("A", e => e.CreateObject("DailyBonusClock").AddComponent<TimeManagement>());
        host.Engine.Scenes.Add("B", e => e.CreateObject("DailyBonusClock").AddComponent<TimeManagement>());
        host.Engine.Scenes.LoadNow("A");
        // TimeManagement.instance is looked up per engine, so the engine has to be entered before
        // it is read.
        using var running = host.Engine.Enter();
        var first = TimeManagement.instance;
        Assert.NotNull(first);
        Assert.True(first!.Owner.SurvivesSceneLoad);

        // A claim is made, then a day and a bit later another scene with its own clock loads in the same run.
        host.Store.SetString(Constants.DAILY_BONUS_LAST_TIME, TimeManagement.NowAsStoredText(clock));
        Constants.SetDailyBonusDontShowAgain(host.Store, 0);
        // 25 hours is one whole day, enough for the second scene's clock to raise the flag when it
        // measures.
        clock.Advance(TimeSpan.FromHours(25));
        host.Engine.Scenes.Load("B");
        host.Step();

        Assert.Same(first, TimeManagement.instance);
        Assert.Equal(TimeSpan.Zero, first.bonusTimeDifference);
        Assert.Equal(1, Constants.GetDailyBonusDontShowAgain(host.Store));
        // After one step the duplicate has done its measuring but can still be found, and
        // includeHidden widens the search to reach it; the next step destroys it.
        var duplicate = host.Engine.FindComponents<TimeManagement>(includeHidden: true).Where(c => c != first).ToList();
        Assert.Single(duplicate);
        host.Step();
        Assert.True(duplicate[0].IsDestroyed);
        Assert.Single(host.Engine.FindComponents<TimeManagement>(includeHidden: true));
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void EachEngine_HasItsOwnPublishedClock()
    {
        var (a, _) = Host(TimeZoneInfo.Utc, At("2026-05-10 20:00"));
        var clockA = AddClock(a);
        var (b, _) = Host(TimeZoneInfo.Utc, At("2026-05-10 20:00"));
        // The first engine already has a published clock, so null here shows that the second
        // engine does not see it.
        using (b.Engine.Enter()) Assert.Null(TimeManagement.instance);
        var clockB = AddClock(b);
        using (b.Engine.Enter()) Assert.Same(clockB, TimeManagement.instance);
        using (a.Engine.Enter()) Assert.Same(clockA, TimeManagement.instance);
    }
}
