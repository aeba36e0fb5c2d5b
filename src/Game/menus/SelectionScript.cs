using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The start screen of the shooter kit: its main page, the weapon list and the choice of the
/// weapon the shooter player starts with. Each operation is bound to a button of that screen.</summary>
public sealed class SelectionScript : Component
{
    /// <summary>The shooter player's scene object.</summary>
    public SceneObject? FPSMain;
    public SceneObject? SelectionScreen;
    public SceneObject? MainScreen;
    public SceneObject? GunSelection;
    public SceneObject? WeaponCycle;
    public PlayerWeapons? _weapons;

    public void WeaponSelectionPressed()
    {
        GunSelection!.Show();
        MainScreen!.Hide();
    }

    public void BackButtonPressed()
    {
        MainScreen!.Show();
        GunSelection!.Hide();
    }

    public void AllWeaponPressed()
    {
        SelectionScreen!.Hide();
        FPSMain!.Show();
    }

    /// <summary>Starts the shooter player with weapon <paramref name="gun"/> and closes the screen.</summary>
    public void GunSelected(int gun)
    {
        _weapons!.FirstWeapon = gun;
        WeaponCycle!.Hide();
        MainScreen!.Show();
        GunSelection!.Hide();
        SelectionScreen!.Hide();
        FPSMain!.Show();
    }
}
