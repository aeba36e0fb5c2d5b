using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>One mini-gun. The fire button switches it on and off through <see cref="fireButton_State"/>;
/// the firing itself (aiming, hits, tracer, shells) is added with the gunnery.</summary>
public class MiniGun_FireScript_Handler : Component
{
    /// <summary>The fire button is held.</summary>
    public bool gunStartFiring;

    public void fireButton_State(bool temp) => gunStartFiring = temp;
}
