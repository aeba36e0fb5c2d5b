/*
 * Plays the daily bonus screen through several simulated program starts. Start builds a new host
 * and clock over the one store file of the test case, loads a menu scene and runs 1.2 s of frames,
 * so what passes from one start to the next is what the store file holds. A test picks the local
 * time of each start, claims through the button of the day on offer, and then reads the panel, the
 * coins and the stored day, last claim time and flag. Before a later start opens the file, the
 * earlier host is stepped once more after its claim; keep that order when adding a case. Two tests
 * build their host directly, because they need a scene that Start does not make.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using static TransportOps.Tests.Game.Bonus.DailyBonusClockTests;

namespace TransportOps.Tests.Game.Bonus;

/// <summary>The daily bonus screen over several program starts that share one store file.</summary>
public sealed class DailyBonusScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the Guid gives every case,
    /// each InlineData row included, a file of its own, and no saved day or coin balance leaks from
    /// one case into another.
    /// </summary>
    private readonly string _store = Path.Combine(Path.GetTempPath(), $"transport-ops-bonus-{Guid.NewGuid():N}.json");

    /// <summary>
    /// Runs after each test case, when no further start needs the file. The tween test builds its
    /// host without this path, so the file may not exist by then.
    /// </summary>
    public void Dispose()
    {
        if (File.Exists(_store)) File.Delete(_store);
    }

    /// <summary>
    /// One program start. Offered and Coins are read afresh at each call, so the same Run can be
    /// asked before and after a claim.
    /// </summary>
    private sealed record Run(TestHost Host, ManualClock Clock, DailyBonusScreen.Parts Screen, EconomySystem Economy)
    {
        public bool Offered => Screen.Panel.ActiveSelf;
        public int Coins => Host.Store.GetInt(GameConstants.COINS);
        public SettingsStore Store => Host.Store;
        /// <summary>
        /// Clicks the day the screen itself chose, not one named by the test, so a test that cares
        /// which day is paid has to check currentBonus first. An index outside Days would throw
        /// here.
        /// </summary>
        public void Claim() => Screen.Days[Screen.Bonus.currentBonus].Click();
    }

    /// <summary>A program start at local time <paramref name="localNow"/> (UTC unless a zone is given):
    /// the menu with its coin balance, the clock and the bonus screen, then 1.2 s of frames.</summary>
    private Run Start(string localNow, int[]? coins = null, BonusType[]? types = null, bool withClock = true, TimeZoneInfo? zone = null)
    {
        var host = new TestHost(_store, rethrow: true);
        var clock = new ManualClock { LocalZone = zone ?? TimeZoneInfo.Utc };
        clock.SetLocal(At(localNow));
        // The test's clock has to be in place before the scene loads, so that the bonus screen
        // works from the chosen time from its first frame.
        host.Engine.Services.Clock = clock;
        DailyBonusScreen.Parts screen = null!;
        EconomySystem economy = null!;
        // This callback fills screen and economy while LoadNow runs, which is why both can start
        // as null and still be set when the Run is built below. The types are written over the
        // first days of the built series; the days after them keep their own.
        host.Engine.Scenes.Add("Main_Menu", e =>
        {
            economy = e.CreateObject("Economy").AddComponent<EconomySystem>();
            if (withClock) DailyBonusScreen.AddClock(e);
            screen = DailyBonusScreen.Build(e, economy, coins: coins);
            if (types != null)
                for (int i = 0; i < types.Length; i++) screen.Bonus.dailyBonuses[i].bonusType = types[i];
        });
        host.Engine.Scenes.LoadNow("Main_Menu");
        // The length matters to MissedDay_RestartsTheSeriesAtDayZero_ASecondLater: after 1.2 s the
        // screen has restarted the series but offers nothing yet, and one more second brings the
        // offer. A longer run here would hide that middle state.
        host.StepSeconds(1.2);
        return new Run(host, clock, screen, economy);
    }

    [Fact]
    public void FreshInstall_OffersDayZero_AndAClaimPaysRecordsAndCloses()
    {
        var run = Start("2026-05-10 20:00");
        Assert.True(run.Offered);
        Assert.Equal(0, run.Screen.Bonus.currentBonus);
        Assert.Equal(new[] { true, false, false, false, false, false, false }, run.Screen.Days.Select(d => d.Interactable));

        run.Claim();
        Assert.Equal(100, run.Coins);
        Assert.Equal(100, run.Economy.coins);
        Assert.Equal(1, Constants.GetDailyBonusNumber(run.Store));
        Assert.Equal(0, Constants.GetDailyBonusDontShowAgain(run.Store));
        Assert.Equal(TimeManagement.NowAsStoredText(run.Clock), Constants.GetDailyBonusLastTime(run.Store));
        // No frame runs between the click and this check, so the panel has to close within the
        // click itself.
        Assert.False(run.Offered);
        run.Host.Step();

        // Three and a half hours later on the same date. With the 3 s below the start runs 4.2 s,
        // longer than a restarted series needs to show its offer, so a late offer would be caught
        // as well.
        var sameDay = Start("2026-05-10 23:30");
        sameDay.Host.StepSeconds(3);
        Assert.False(sameDay.Offered);
    }

    /// <summary>
    /// The two starts are 24 h and 47 h 59 min after the claim, the two ends of the span that
    /// counts as one whole day. At 48 h the series restarts, as the missed-day test shows.
    /// </summary>
    [Theory]
    [InlineData("2026-05-11 20:00")]
    [InlineData("2026-05-12 19:59")]
    public void NextDay_OffersTheStoredDay_PulsingWithTheOthersDimmed(string nextStart)
    {
        var first = Start("2026-05-10 20:00");
        first.Claim();
        first.Host.Step();

        var run = Start(nextStart);
        Assert.True(run.Offered);
        Assert.Equal(1, run.Screen.Bonus.currentBonus);
        for (int i = 0; i < run.Screen.Days.Length; i++)
        {
            var day = run.Screen.Days[i];
            Assert.Equal(i == 1, day.Interactable);
            float alpha = i == 1 ? 1f : DailyBonus.DimmedOpacity;
            // Hidden images are included because the "Claimed" tick of an unclaimed day is
            // inactive, and it has to be dimmed along with the rest of its day. Alpha is compared
            // to three decimals.
            Assert.All(day.Owner.GetComponentsInChildren<Image>(includeHidden: true), img => Assert.Equal(alpha, img.Color.A, 3));
            Assert.Equal(i == 1, Tween.CountRunning(day) > 0);
        }
        run.Host.StepSeconds(0.5);
        // Half a second into the pulse the scale has to be above 1, which tells a moving icon from
        // one at rest; the upper bound keeps the pulse small.
        Assert.InRange(run.Screen.Days[1].Owner.GetComponent<Image>()!.Scale, 1.01f, 1.1f);
        Assert.True(run.Screen.Days[0].Owner.Find("Claimed")!.ActiveSelf);   // yesterday's day is ticked
        Assert.False(run.Screen.Days[1].Owner.Find("Claimed")!.ActiveSelf);

        run.Claim();
        // 100 for day 0 in the first start plus 200 for day 1 now; the balance is carried over by
        // the store file.
        Assert.Equal(300, run.Coins);
        Assert.Equal(2, Constants.GetDailyBonusNumber(run.Store));
    }

    [Theory]
    [InlineData("2026-05-13 20:00")]   // 48 h after the last claim: two whole days
    [InlineData("2026-05-14 21:00")]   // three days later
    public void MissedDay_RestartsTheSeriesAtDayZero_ASecondLater(string laterStart)
    {
        var first = Start("2026-05-10 20:00");
        first.Claim();
        first.Host.Step();
        var second = Start("2026-05-11 20:00");
        second.Claim();
        second.Host.Step();
        Assert.Equal(2, Constants.GetDailyBonusNumber(second.Store));

        // The last claim was on 11 May at 20:00, so the two rows lie 48 h and 73 h after it. The
        // first pass sets the stored day from 2 back to 0 and removes the last claim time, and a
        // later pass finds a series that has not begun.
        var run = Start(laterStart);
        Assert.False(run.Offered);                        // the first pass restarts the series ...
        Assert.Equal(0, Constants.GetDailyBonusNumber(run.Store));
        Assert.False(run.Store.HasKey(Constants.DAILY_BONUS_LAST_TIME));
        run.Host.StepSeconds(1);
        Assert.True(run.Offered);                         // ... and the second offers day 0
        Assert.Equal(0, run.Screen.Bonus.currentBonus);
        Assert.All(run.Screen.Days, d => Assert.False(d.Owner.Find("Claimed")!.ActiveSelf));
    }

    [Fact]
    public void ClockSetBack_OffersNothing_AndLosesNothing()
    {
        var first = Start("2026-05-11 20:00");
        first.Claim();
        first.Host.Step();
        var stored = Constants.GetDailyBonusLastTime(first.Store);

        // The stored claim is now exactly 24 h ahead of the clock, which is still tolerated: the
        // screen waits and keeps the stored values. One minute more and the claim is dropped, as
        // ClaimFarAhead_IsDropped_AndTheFirstDayOffered shows.
        var run = Start("2026-05-10 20:00");
        run.Host.StepSeconds(3);
        Assert.False(run.Offered);
        Assert.Equal(stored, Constants.GetDailyBonusLastTime(run.Store));
        Assert.Equal(1, Constants.GetDailyBonusNumber(run.Store));
        Assert.Equal(100, run.Coins);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(7)]              // one past the last day
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void StoredDayOutsideTheSeries_OffersTheFirstDay_WithOneLogLine(int storedDay)
    {
        var first = Start("2026-05-10 20:00");
        first.Claim();
        first.Host.Step();
        // A second store over the same file changes the day between two starts, and Save writes it
        // back for the next host to load. The last claim time stays valid, and the next start
        // comes 25 h after it, so the day number is the one thing wrong.
        var s = new SettingsStore(_store);
        Constants.SetDailyBonusNumber(s, storedDay);
        s.Save();

        var run = Start("2026-05-11 21:00");
        Assert.True(run.Offered);
        Assert.Equal(0, run.Screen.Bonus.currentBonus);
        Assert.Equal(new[] { true, false, false, false, false, false, false }, run.Screen.Days.Select(d => d.Interactable));
        Assert.Equal(0, Constants.GetDailyBonusNumber(run.Store));
        Assert.Single(run.Host.Log.Lines, l => l.Contains($"stored day {storedDay} is not one of the series", StringComparison.Ordinal));
        run.Claim();
        // Day 0 is paid a second time, 100 + 100, and the series goes on from day 1.
        Assert.Equal(200, run.Coins);
        Assert.Equal(1, Constants.GetDailyBonusNumber(run.Store));
    }

    [Theory]
    [InlineData("2026-05-12 20:01")]   // a claim a day and a minute ahead of the clock
    [InlineData("9999-12-30 12:00")]
    public void ClaimFarAhead_IsDropped_AndTheFirstDayOffered(string storedClaim)
    {
        var first = Start("2026-05-10 20:00");
        first.Claim();
        first.Host.Step();
        var s = new SettingsStore(_store);
        // Written in the same packed text form the game stores, so the value is rejected for its
        // time and not for its format.
        Constants.SetDailyBonusLastTime(s, PackedTimestamp.ToText(PackedTimestamp.FromLocal(At(storedClaim), TimeZoneInfo.Utc)));
        s.Save();

        var run = Start("2026-05-11 20:00");
        // Unlike a missed day, a dropped claim leads to an offer within the first 1.2 s, with no
        // extra second of waiting.
        Assert.True(run.Offered);
        Assert.Equal(0, run.Screen.Bonus.currentBonus);
        Assert.Single(run.Host.Log.Lines, l => l.Contains("more than a day ahead", StringComparison.Ordinal));
        run.Claim();
        Assert.Equal(200, run.Coins);
        Assert.Equal(TimeManagement.NowAsStoredText(run.Clock), Constants.GetDailyBonusLastTime(run.Store));
    }

    [Fact]
    public void FullSeries_PaysEveryDay_ThenTheLastClaimEndsTheOffers()
    {
        // In Berlin the night from 28 to 29 March 2026 is an hour short, so the starts of day 3
        // and day 4 are 23 real hours apart. The offer must still come, which shows that days are
        // counted in local time.
        var start = new DateTime(2026, 3, 25, 20, 0, 0);   // runs over Berlin's spring-forward night
        var berlin = Zone("Europe/Berlin");
        // The amounts a player is promised, day by day: written out here, not read back from the game.
        int[] series = { 100, 200, 300, 500, 750, 1000, 2000 };
        Assert.Equal(series.Length, DailyBonusScreen.SeriesCoins.Length);
        int expected = 0;
        for (int day = 0; day < series.Length; day++)
        {
            var run = Start(start.AddDays(day).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), zone: berlin);
            Assert.True(run.Offered, $"day {day} not offered");
            Assert.Equal(day, run.Screen.Bonus.currentBonus);
            run.Claim();
            expected += series[day];
            // The running total over the seven starts is 100, 300, 600, 1100, 1850, 2850 and 4850.
            Assert.Equal(expected, run.Coins);
            run.Host.Step();
        }
        var store = new SettingsStore(_store);
        Assert.Equal(4850, expected);
        // The last claim removes the claim time and leaves the day at 6 instead of moving on to 7.
        // The loop below shows that later starts offer nothing from this state.
        Assert.False(store.HasKey(Constants.DAILY_BONUS_LAST_TIME));
        Assert.Equal(6, Constants.GetDailyBonusNumber(store));
        Assert.Equal(0, Constants.GetDailyBonusDontShowAgain(store));

        // One day and four days after the last claim. In a running series the first would bring
        // the next day and the second a restart, so both ways back to an offer are covered.
        foreach (var later in new[] { start.AddDays(7), start.AddDays(10) })
        {
            var after = Start(later.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), zone: berlin);
            after.Host.StepSeconds(3);
            Assert.False(after.Offered);
            Assert.Equal(expected, after.Coins);
        }
    }

    [Fact]
    public void WeaponUnlockDay_AdvancesTheSeries_AndPaysNothing()
    {
        // Day 0 is given 50 coins but the weapon type, so a balance of 0 shows that the type
        // decides whether coins are paid, not the amount.
        var run = Start("2026-05-10 20:00", coins: new[] { 50, 80 }, types: new[] { BonusType.WeaponUnlock, BonusType.Coins });
        run.Claim();
        Assert.Equal(0, run.Coins);
        Assert.Equal(1, Constants.GetDailyBonusNumber(run.Store));
        Assert.Equal(0, Constants.GetDailyBonusDontShowAgain(run.Store));
    }

    [Fact]
    public void StoredClaimWithoutARunningClock_LogsAnError_AndOffersNothing()
    {
        var first = Start("2026-05-10 20:00");
        first.Claim();
        first.Host.Step();
        var s = new SettingsStore(_store);
        // A claim leaves this flag at 0; closing the panel without claiming leaves it at 1. Here
        // it is set to 1 beside a stored claim time, in a scene built without the clock.
        Constants.SetDailyBonusDontShowAgain(s, 1);
        s.Save();

        var host = new TestHost(_store);   // the controller's failure is logged, not thrown
        DailyBonusScreen.Parts screen = null!;
        host.Build(e => screen = DailyBonusScreen.Build(e, e.CreateObject("Economy").AddComponent<EconomySystem>()));
        host.StepSeconds(3);
        Assert.False(screen.Panel.ActiveSelf);
        Assert.Contains(host.Log.Lines, l => l.Contains("no daily bonus clock", StringComparison.Ordinal));
    }

    [Fact]
    public void ClosingWithoutClaiming_LeavesTheOfferForTheNextStart()
    {
        var run = Start("2026-05-10 20:00");
        run.Host.Input.Tap(Key.Escape);
        run.Host.Step(2);
        Assert.False(run.Offered);
        // Whatever the name suggests, a value of 1 does not hold back the offer: the start an hour
        // later shows it again, and Enter claims day 0 for 100 coins.
        Assert.Equal(1, Constants.GetDailyBonusDontShowAgain(run.Store));
        run.Host.Step();

        var again = Start("2026-05-10 21:00");
        Assert.True(again.Offered);
        again.Host.Input.Tap(Key.Enter);
        again.Host.Step(2);
        Assert.Equal(100, again.Coins);
    }

    [Fact]
    public void TweenManagerWithItsInitialValues_OnlySlidesVerticallyToZero()
    {
        var host = new TestHost(rethrow: true);
        Image img = null!;
        host.Build(e =>
        {
            var o = e.CreateObject("Widget");
            img = o.AddComponent<Image>();
            img.AnchoredPosition = new System.Numerics.Vector2(30, 50);
            o.AddComponent<TweenManager>();
        });
        // The slide's starting value is already applied when Build returns: Y has gone from 50 to
        // 0 while one tween still runs, and X keeps its 30. The 1.1 s below outlast that tween.
        Assert.Equal(new System.Numerics.Vector2(30, 0), img.AnchoredPosition);
        Assert.Equal(1, Tween.CountRunning(img));
        host.StepSeconds(1.1);
        Assert.Equal(0, Tween.CountRunning(img));
        Assert.Equal(new System.Numerics.Vector2(30, 0), img.AnchoredPosition);
        // Scale and opacity stay at 1, so with its initial values the component leaves both as
        // they were.
        Assert.Equal(1f, img.Scale);
        Assert.Equal(1f, img.Opacity);
    }
}
