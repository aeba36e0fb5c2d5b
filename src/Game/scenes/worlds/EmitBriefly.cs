using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Each time its object is shown, lets the effect's emitter burst for a moment, then only finish
/// its live particles.</summary>
public sealed class EmitBriefly : Component
{
    public float Seconds = 0.12f;

    private ScheduledStep? _stop;

    public override void OnEnabled()
    {
        var pe = GetComponent<ParticleEmitter>();
        if (pe == null) return;
        pe.Emitting = true;
        Schedule(Seconds, _stop ??= state =>
        {
            ((ParticleEmitter)state!).Emitting = false;
            return -1;
        }, pe);
    }
}
