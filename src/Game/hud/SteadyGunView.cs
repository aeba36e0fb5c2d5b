using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Keeps the gun camera behind the guns at a steady height while it looks where they aim. Riding on the
/// guns' mount, the camera swung down into the submarine's hull as the guns were raised, and a dark wedge
/// of hull covered most of the view; now only its heading follows the guns' turn, and it looks along the
/// line of fire.
/// </summary>
public sealed class SteadyGunView : Component
{
    /// <summary>The guns' mount: the line of fire runs along its forward axis.</summary>
    public SceneObject? Mount;

    /// <summary>Where the camera rides, in the mount's turn about the vertical only (x right, y up, z ahead).</summary>
    public Vector3 Offset = new(0, 1.7f, -8f);

    /// <summary>How far along the line of fire the camera looks, world units.</summary>
    public float LookAlong = 60f;

    /// <summary>After the guns have turned for the frame.</summary>
    public override void OnLateFrame()
    {
        if (Mount == null) return;
        var f = Mount.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg;
        Owner.Position = Mount.Position + Vector3.Transform(Offset, Angles.FromEuler(0, yaw, 0));
        Owner.LookAt(Mount.Position + f * LookAlong);
    }
}
