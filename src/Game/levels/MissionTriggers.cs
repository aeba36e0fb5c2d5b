using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Tags the mission triggers compare (the tag of the scene object owning the entering collider).</summary>
public static class MissionTags
{
    public const string Player = "Player";
    public const string LevelFailTrigger = "LevelFailTrigger";
    public const string Terren = "Terren";
    public const string Criminal = "criminal";
    public const string Soldier = "Soldier";
    public const string Dead = "Dead";
    public const string Enemy = "Enemy";
    public const string Envirenment = "Envirenment";
}

/// <summary>A water volume: the player's vehicle, or any load tagged "LevelFailTrigger", falling into it
/// fails the level. Runs in the physics step's trigger callbacks.</summary>
public sealed class Water_TriggreScript : Component
{
    /// <summary>The gameplay controller that is told of the failure.</summary>
    public Gameplay_Script_Handler? Gameplay_Script_handler;

    /// <summary>Why the level failed, for the result panel.</summary>
    public const string FailCause = "You drove into the water!";

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != MissionTags.Player && other.Tag != MissionTags.LevelFailTrigger) return;
        FailReason.Set(Engine, FailCause);
        Gameplay_Script_handler!.level_fail_dailoug();
    }
}

/// <summary>The volume around the enemy ship: the player's vehicle reaching it fails the level.</summary>
public sealed class ShipCollideScript : GameComponent
{
    public const string FailCause = "You rammed the enemy ship!";

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != MissionTags.Player) return;
        FailReason.Set(Engine, FailCause);
        Session.Controller!.level_fail_dailoug();
    }
}

/// <summary>On a cargo that must stay on its vehicle: the cargo meeting ground tagged "Terren" fails the level.</summary>
public sealed class CargoFallTriggerScript : GameComponent
{
    public const string FailCause = "The tank fell to the ground!";

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != MissionTags.Terren) return;
        FailReason.Set(Engine, FailCause);
        Session.Controller!.level_fail_dailoug();
    }
}

/// <summary>At the bus door: each prisoner who walks in is hidden (he has boarded).</summary>
public sealed class PassengerDestroy : Component
{
    /// <summary>Where the prisoners wait; kept for the designer, not read.</summary>
    public SceneObject? DestinationStand;

    /// <summary>The bus; kept for the designer, not read.</summary>
    public SceneObject? Bus;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == MissionTags.Criminal) other.Owner.Hide();
    }
}

/// <summary>Shows a figure when the player's vehicle arrives (someone stepping out to meet it).</summary>
public sealed class TrigerSheetCollider : Component
{
    public SceneObject? LiveCharcter;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == MissionTags.Player) LiveCharcter!.Show();
    }
}

/// <summary>Lets the loading ramp down when the player's vehicle first arrives, then removes itself, so it
/// acts once.</summary>
public sealed class truckAnimScript : Component
{
    public SceneObject? Ramp;
    public SceneObject? SliderPlane;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != MissionTags.Player) return;
        Ramp!.Show();
        SliderPlane!.Show();
        Engine.Destroy(Owner);
    }
}

/// <summary>Switches on a climbing aid (a box collider left disabled in the scene) when anything enters.</summary>
public sealed class EdgeClimbTriggerActivate : Component
{
    public BoxCollider? triggerToActivate;

    public override void OnTriggerEnter(Collider other) => triggerToActivate!.Enabled = true;
}

/// <summary>A camera-distance volume kept for the designer; entering or leaving it changes nothing.</summary>
public sealed class CameraTriger : Component
{
    public VehicleCamera? chaseCamera;
    public float tempDistance;
    public float tempHeight;

    public override void OnTriggerEnter(Collider other) { }
    public override void OnTriggerExit(Collider other) { }
}

/// <summary>A weather volume kept for the designer; it holds the snowfall component but calls nothing.</summary>
public sealed class Snowfalltriger : Component
{
    /// <summary>The level's snowfall (weather) component.</summary>
    public SnowFalling? SnowFallinghandler;

    public override void OnTriggerEnter(Collider other) { }
}
