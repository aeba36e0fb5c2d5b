using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

public static partial class LevelWorlds
{
    private static void BusLevel(LevelKit k) { }
    private static void JeepLevel(LevelKit k) { }
    private static void TankLevel(LevelKit k) { }
    private static void HelicopterLevel(LevelKit k) { }
}
