using TransportOps.Platform;

namespace TransportOps.Game;

// Interface placeholder of one mini-gun.
public class MiniGun_FireScript_Handler : Component
{
    public bool gunStartFiring;
    public void fireButton_State(bool temp) => gunStartFiring = temp;
}
