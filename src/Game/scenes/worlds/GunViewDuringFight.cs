using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Shows the gun camera while the running encounter is on: entered (its route marker hidden), its
/// enemy view over, and enemies still to remove.</summary>
public sealed class GunViewDuringFight : GameComponent
{
    public SceneObject? GunCamera;

    public override void OnLateFrame()
    {
        if (GunCamera == null) return;
        var fight = Session.ActiveEncounter;
        bool on = fight is { checkPoint: { ActiveSelf: false } } && fight.count < fight.enemies.Length &&
                  fight.camera is not { ActiveSelf: true };
        if (GunCamera.ActiveSelf != on) GunCamera.SetActive(on);
    }
}
