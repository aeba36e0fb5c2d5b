/*
 * Builds a start screen, its two pages and a hidden player on a test host, then drives
 * SelectionScript by calling its button handlers directly. A single test walks one rig through
 * opening the gun page, going back, choosing a gun and starting with all weapons, so each stage
 * begins in the state the stage before it left.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

public class ShooterStartScreenTests
{
    [Fact]
    public void Pages_AndTheChosenGunStartsThePlayer()
    {
        var host = new TestHost(rethrow: true);
        SelectionScript s = null!;
        PlayerWeapons weapons = null!;
        host.Build(e =>
        {
            var player = e.CreateObject("FPSMain");
            weapons = player.AddComponent<PlayerWeapons>();
            player.Hide();
            var screen = e.CreateObject("SelectionScreen");
            s = screen.AddComponent<SelectionScript>();
            s.FPSMain = player;
            s.SelectionScreen = screen;
            s.MainScreen = e.CreateObject("MainScreen", screen);
            s.GunSelection = e.CreateObject("GunSelection", screen);
            s.GunSelection.Hide();
            s.WeaponCycle = e.CreateObject("WeaponCycle", screen);
            s._weapons = weapons;
        });

        s.WeaponSelectionPressed();
        Assert.True(s.GunSelection!.ActiveSelf);
        Assert.False(s.MainScreen!.ActiveSelf);
        s.BackButtonPressed();
        Assert.True(s.MainScreen.ActiveSelf);
        Assert.False(s.GunSelection.ActiveSelf);

        s.WeaponSelectionPressed();
        s.GunSelected(2);
        Assert.Equal(2, weapons.FirstWeapon);
        Assert.False(s.WeaponCycle!.ActiveSelf);
        Assert.True(s.MainScreen.ActiveSelf);
        Assert.False(s.GunSelection.ActiveSelf);
        Assert.False(s.SelectionScreen!.ActiveSelf);
        Assert.True(s.FPSMain!.ActiveSelf);

        // Choosing a gun closed the screen and showed the player, so both are put back by hand
        // before the other way to start is tried. FirstWeapon still holds 2 from the gun choice,
        // and AllWeaponPressed must not change it.
        s.SelectionScreen.Show();
        s.FPSMain.Hide();
        s.AllWeaponPressed();
        Assert.False(s.SelectionScreen.ActiveSelf);
        Assert.True(s.FPSMain.ActiveSelf);
        Assert.Equal(2, weapons.FirstWeapon);
    }
}
