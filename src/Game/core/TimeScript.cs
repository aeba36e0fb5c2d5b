using TransportOps.Platform;

namespace TransportOps.Game;

// Interface placeholder of the level count-down.
public class TimeScript : Component
{
    public float TimerVal;
    public bool Stop;
}
