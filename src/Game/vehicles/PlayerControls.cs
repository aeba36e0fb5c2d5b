using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The play screen's one-shot and held controls, read from the input map whatever device presses them: the
/// keys, the gamepad, or the on-screen button that holds the action while pressed. Camera changes the view
/// while a vehicle is driven; Horn sounds and Reset rights the vehicle on the road (Reset also the
/// helicopter); Fire starts and stops the guns while the armed submarine is driven, and its first press
/// moves the tutorial on to aiming. Each calls the gameplay controller's own handler for it.
/// </summary>
public sealed class PlayerControls : GameComponent
{
    private bool _firing;

    public Gameplay_Script_Handler? Controller;

    public override void OnFrame()
    {
        var g = Controller ?? GetComponent<Gameplay_Script_Handler>();
        if (g == null) return;
        var a = this.Actions;
        // Without a level set-up (a bare play screen) every control the controller has is live.
        var set = Session.LevelSetUp;
        HudVehicle? driving = set is { IsDestroyed: false } ? VehicleHud.Classify(PlayerVehicle.Current(Engine)) : null;
        bool live = driving != HudVehicle.None && set is not { Closing: true };

        if (live && a.WasPressedAlone(GameAction.Camera) && g.main_camera != null) g.change_camera_prespective();
        if (live && driving is null or HudVehicle.Road && a.WasPressedAlone(GameAction.Horn) && g.HornSound != null) g.HornSoundClicked();
        if (live && driving is null or HudVehicle.Road or HudVehicle.Helicopter && a.WasPressedAlone(GameAction.Reset)) g.ResetJeep();

        bool fire = live && driving is null or HudVehicle.Submarine && g.MiniGun_Fire1 != null && a.IsDown(GameAction.Fire);
        if (fire == _firing) return;
        _firing = fire;
        if (fire)
        {
            g.ShootingActive();
            Session.Tutorial?.LevelTwoTutorialB();
        }
        else g.ShootingDisable();
    }

    public override void OnDisabled()
    {
        if (!_firing) return;
        _firing = false;
        (Controller ?? GetComponent<Gameplay_Script_Handler>())?.ShootingDisable();
    }
}
