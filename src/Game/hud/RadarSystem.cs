using TransportOps.Platform;

namespace TransportOps.Game;

// Interface placeholder of the radar overlay; switched through Component.Enabled.
public class RadarSystem : Component
{
}
