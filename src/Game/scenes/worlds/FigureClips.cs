using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Clips shared by the figures and cars of the levels.</summary>
public static class FigureClips
{
    /// <summary>A person falling over backwards (the child "Figure" tips about its feet).</summary>
    public static AnimationClip Death => ArtCache.Get("clip:death", () => new AnimationClip("death", 0.7f)
        .RotationKey("Figure", 0f, Vector3.Zero).RotationKey("Figure", 0.7f, new Vector3(-88, 0, 0)));

    /// <summary>A wheel turning once every 0.6 s about its axle.</summary>
    public static AnimationClip WheelSpin => ArtCache.Get("clip:wheelspin", () => new AnimationClip("Spin", 0.6f, loop: true)
        .RotationKey("", 0f, Vector3.Zero).RotationKey("", 0.6f, new Vector3(360, 0, 0)));

    /// <summary>A marching step: legs and arms swinging opposite each other.</summary>
    public static AnimationClip March => ArtCache.Get("clip:march", () => new AnimationClip("March", 1f, loop: true)
        .RotationKey("LegL", 0f, new Vector3(25, 0, 0)).RotationKey("LegL", 0.5f, new Vector3(-25, 0, 0)).RotationKey("LegL", 1f, new Vector3(25, 0, 0))
        .RotationKey("LegR", 0f, new Vector3(-25, 0, 0)).RotationKey("LegR", 0.5f, new Vector3(25, 0, 0)).RotationKey("LegR", 1f, new Vector3(-25, 0, 0))
        .RotationKey("ArmL", 0f, new Vector3(-20, 0, 0)).RotationKey("ArmL", 0.5f, new Vector3(20, 0, 0)).RotationKey("ArmL", 1f, new Vector3(-20, 0, 0))
        .RotationKey("ArmR", 0f, new Vector3(20, 0, 0)).RotationKey("ArmR", 0.5f, new Vector3(-20, 0, 0)).RotationKey("ArmR", 1f, new Vector3(20, 0, 0)));
}
