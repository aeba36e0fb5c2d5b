/*
 * Plays through the menu's shops and bonuses as a player would, with pressed buttons or tapped
 * keys, and checks the outcome in the settings store and on screen. Menu seeds the store and loads
 * the main menu; Press, Tap and Shown then act on objects by name and step the host so that each
 * action takes effect. Several tests go on into the gameplay scene to see that the chosen vehicle
 * carries over. Without seeding, a start brings the welcome bonus of 1000 coins, and the expected
 * balances build on that.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The selections and the daily bonus inside the real menu scene, driven like a player drives
/// them: buttons pressed, keys tapped, a mission played by the autopilot in between.</summary>
public class ShopInTheMenuTests
{
    /// <summary>
    /// The store callback runs before the scene loads, so the menu is built from the seeded values.
    /// </summary>
    private static TestHost Menu(Action<SettingsStore>? store = null)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        store?.Invoke(host.Store);
        host.Engine.Scenes.LoadNow(GameScenes.MainMenu);
        host.Step(2);
        return host;
    }

    /// <summary>Presses the shown button on the object named <paramref name="name"/>.</summary>
    private static void Press(TestHost host, string name)
    {
        // A missing object, a missing button and a greyed button each fail with their own message,
        // so a broken step is not mistaken for a click without effect.
        var o = host.Engine.Find(name) ?? throw new InvalidOperationException($"no shown object '{name}'");
        var b = o.GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is not a button");
        Assert.True(b.Interactable, $"'{name}' is greyed");
        b.Click();
        host.Step();
    }

    private static void Tap(TestHost host, Key key)
    {
        host.Input.Tap(key);
        host.Step(3);
    }

    /// <summary>
    /// Relies on Find returning null for hidden objects, so this tells whether something is on
    /// show, not whether it exists.
    /// </summary>
    private static bool Shown(TestHost host, string name) => host.Engine.Find(name) != null;

    [Fact]
    public void EarnedCoins_BuySubmarineOne_WhichThenSailsTheNextMission()
    {
        var host = Menu();
        Assert.Equal(1000, host.Store.GetInt("coins"));      // the welcome bonus
        Press(host, "OkButton");
        // The daily bonus panel comes up a little after the welcome dialog is answered, not at
        // once.
        host.StepSeconds(1.2);
        Assert.True(Shown(host, "DailyBonusPanel"));
        host.Engine.FindComponent<DailyBonus>()!.dailyBonuses[0].bonusButton!.Click();   // day 1: +100
        host.Step();

        // Mission 1 through the menu, played by the autopilot.
        Press(host, "PlayButton");
        Press(host, "NextButton");                           // the submarine on show is owned: open
        Press(host, "Level1");
        Assert.True(host.StepUntilScene(GameScenes.Gameplay));
        var pilot = Autopilot.Attach(host.Engine);
        Assert.True(host.StepUntil(() => pilot.Finished, 60 * 400) >= 0, "the autopilot did not finish mission 1");
        Assert.True(pilot.Won);
        // 1000 from the welcome bonus and 100 from day 1 leave 2000 as the mission's earnings.
        Assert.Equal(3100, host.Store.GetInt("coins"));
        Gameplay_Script_Handler.gsh!.next_button_pressed();
        Assert.True(host.StepUntilScene(GameScenes.MainMenu));
        host.Step(2);

        // Back in the menu: page to submarine 1, buy it with exactly enough plus the bonus, sail it.
        Press(host, "PlayButton");
        Press(host, "NextSub");
        // Paging to an unowned submarine greys the way to the missions until it is bought.
        Assert.False(host.Engine.Find("NextButton")!.GetComponent<Button>()!.Interactable);   // locked: no missions
        Assert.True(Shown(host, "Locked"));
        Press(host, "BuyButton");
        // 3100 coins less the price of 3000.
        Assert.Equal(100, host.Store.GetInt("coins"));
        // Despite its name, the key holds 1 once the submarine is owned.
        Assert.Equal(1, host.Store.GetInt("LockedSub1"));
        Assert.Equal(1, host.Store.GetInt("subselected"));
        Assert.False(Shown(host, "Locked"));
        Press(host, "NextButton");
        Press(host, "Level2");
        Assert.True(host.StepUntilScene(GameScenes.Gameplay));
        host.Step();

        var models = Gameplay_Script_Handler.gsh!.submarineSelection;
        // Exactly one model is active, and its position in the array is the submarine's index.
        Assert.Equal(new[] { false, true, false, false }, models.Select(m => m.ActiveSelf));
        // The model sailing is the one the turntable showed for index 1.
        Assert.Contains(models[1].GetComponentsInChildren<MeshRenderer>(), r => r.Mesh?.Name == "submarine1");
    }

    [Fact]
    public void LockedSubmarineStoredByAnEarlierVisit_SailsSubmarineZero_AndSaysSoOnce()
    {
        // Submarine 3 is stored as selected, but nothing marks it as owned.
        var host = Menu(s => { s.SetInt("welcomebonus", 0); s.SetInt("DAILY_BONUS_DONT_SHOW_AGAIN", 0); s.SetInt("subselected", 3); });
        Press(host, "PlayButton");
        Assert.True(host.Engine.Find("NextButton")!.GetComponent<Button>()!.Interactable);   // submarine 0 is on show
        Press(host, "NextButton");
        Press(host, "Level1");
        Assert.True(host.StepUntilScene(GameScenes.Gameplay));
        host.Step();

        Assert.Equal(new[] { true, false, false, false }, Gameplay_Script_Handler.gsh!.submarineSelection.Select(m => m.ActiveSelf));
        Assert.Single(host.Log.Lines, l => l.Contains("Submarine 3 is not owned", StringComparison.Ordinal));
        // The fallback to submarine 0 applies to the mission only; the stored choice is not
        // overwritten.
        Assert.Equal(3, host.Store.GetInt("subselected"));
    }

    [Fact]
    public void Keyboard_PagesTheSubmarines_BuysWithEnter_AndGoesBackWithEscape()
    {
        var host = Menu(s => { s.SetInt("welcomebonus", 0); s.SetInt("DAILY_BONUS_DONT_SHOW_AGAIN", 0); s.SetInt("coins", 5000); });
        Press(host, "PlayButton");
        var sub = host.Engine.FindComponent<ChnageSub>()!;

        Tap(host, Key.Right);
        Tap(host, Key.Right);
        Assert.Equal(2, sub.currentSub);
        Tap(host, Key.Left);
        Assert.Equal(1, sub.currentSub);
        // Paging alone stores the submarine on show as selected, before anything is bought.
        Assert.Equal(1, host.Store.GetInt("subselected"));

        // The focus moves with up and down; the buy button is the one pressable control in the middle.
        var nav = host.Engine.FindComponent<MenuNavigation>()!;
        // The focus is moved until it reaches the button, with at most eight taps, so the test
        // does not depend on the exact number of controls in between. If it is never reached, the
        // next assertion fails instead of the loop running on.
        for (int i = 0; i < 8 && nav.Focus?.Owner.Name != "BuyButton"; i++) Tap(host, Key.Down);
        Assert.Equal("BuyButton", nav.Focus?.Owner.Name);
        Tap(host, Key.Enter);
        Assert.Equal(1, host.Store.GetInt("LockedSub1"));
        // 5000 coins less the price of 3000.
        Assert.Equal(2000, host.Store.GetInt("coins"));

        Tap(host, Key.Escape);
        Assert.True(Shown(host, "MainScreen"));
        Assert.False(Shown(host, "SubSelection"));
    }

    [Fact]
    public void Keyboard_PagesTheTrucks_AndEnterSelectsAnOwnedOne()
    {
        // The truck keys count from 1 while truckNo counts from 0, so unLockTruck3 makes the truck
        // at index 2 an owned one.
        var host = Menu(s => { s.SetInt("welcomebonus", 0); s.SetInt("DAILY_BONUS_DONT_SHOW_AGAIN", 0); s.SetInt("unLockTruck3", 1); });
        Press(host, "PlayButton");
        Press(host, "NextButton");
        Press(host, "TruckButton");
        var t = host.Engine.FindComponent<test>()!;
        Assert.Equal("   0", host.Engine.Find("XPText")!.GetComponent<Label>()!.Text);

        Tap(host, Key.Right);
        // Each change of truck gets 2.1 seconds before the next key or check.
        host.StepSeconds(2.1);
        Tap(host, Key.Right);
        host.StepSeconds(2.1);
        Assert.Equal(2, t.truckNo);
        // The first active model in the list must have the same index as truckNo, so display and
        // selection agree.
        Assert.Equal(2, t.totalobjects.ToList().FindIndex(o => o.ActiveSelf));
        var nav = host.Engine.FindComponent<MenuNavigation>()!;
        for (int i = 0; i < 8 && nav.Focus?.Owner.Name != "SelectButton"; i++) Tap(host, Key.Down);
        Assert.Equal("SelectButton", nav.Focus?.Owner.Name);
        // On an owned truck, Enter both stores the choice and starts the mission.
        Tap(host, Key.Enter);
        Assert.Equal(2, host.Store.GetInt("TruckSelected"));
        Assert.True(host.StepUntilScene(GameScenes.Gameplay));
    }

    [Fact]
    public void DailyBonusInTheMenu_ClaimsWithEnter_AndPaysTheMenuBalance()
    {
        var host = Menu(s => s.SetInt("welcomebonus", 0));
        host.StepSeconds(1.2);
        Assert.True(Shown(host, "DailyBonusPanel"));
        Tap(host, Key.Enter);
        Assert.False(Shown(host, "DailyBonusPanel"));
        // With the welcome bonus seeded away the balance starts at 0, so the 100 is the daily
        // bonus alone; the label on screen must show it too.
        Assert.Equal(100, host.Store.GetInt("coins"));
        Assert.Equal("100", host.Engine.Find("CoinText")!.GetComponent<Label>()!.Text);
        Assert.NotNull(TimeManagement.instance);
    }

    [Fact]
    public void FirstStart_TheWelcomeDialogComesFirst_AndTheBonusFollowsWhenItIsAnswered()
    {
        var host = Menu();
        // The same wait brings up the daily bonus in the test above; here the open welcome dialog
        // holds it back.
        host.StepSeconds(1.2);
        Assert.True(Shown(host, "WelcomeBonus"));
        Assert.False(Shown(host, "DailyBonusPanel"));   // one modal panel at a time

        Tap(host, Key.Enter);
        Assert.False(Shown(host, "WelcomeBonus"));
        // Once the dialog is answered the bonus waits AfterOtherPanelSeconds; the extra 0.1
        // seconds steps past that limit.
        host.StepSeconds(DailyBonus.AfterOtherPanelSeconds + 0.1);
        Assert.True(Shown(host, "DailyBonusPanel"));
        Tap(host, Key.Enter);
        Assert.False(Shown(host, "DailyBonusPanel"));
        // Both bonuses are paid: 1000 for the welcome and 100 for day 1.
        Assert.Equal(1100, host.Store.GetInt("coins"));
    }
}
