using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Lets an effect's emitter burst for a moment, then only finish its live particles.</summary>
public sealed class EmitBriefly : Component
{
    public float Seconds = 0.12f;

    public override void OnEnabled()
    {
        var pe = GetComponent<ParticleEmitter>();
        if (pe == null) return;
        pe.Emitting = true;
        Invoke(() => pe.Emitting = false, Seconds);
    }
}
