using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>On an encounter: once every enemy has been removed its volume switches off, so passing through
/// it again cannot hide the route marker for good.</summary>
public sealed class EncounterClosesWhenCleared : Component
{
    public override void OnLateFrame()
    {
        var fight = GetComponent<EnemyActiveTriger>();
        if (fight == null || fight.count < fight.enemies.Length) return;
        var volume = GetComponent<Collider>();
        if (volume != null) volume.Enabled = false;
        Enabled = false;
    }
}
