/*
 * Samples the menu camera around one full orbit and measures its distance to the world-space box
 * of each backdrop mesh. The boxes are computed once, after the backdrop reports that its models
 * are placed, and are split into showroom and other models. Showroom boxes must stay beyond the
 * camera's far plane; the others must stay outside a fixed clearance.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The menu's circling camera never passes into (or brushes) one of the backdrop's models, and never
/// has the submarine showroom in view.</summary>
public class MenuBackdropOrbitTests
{
    /// <summary>The world-space box of a renderer's mesh.</summary>
    private static (Vector3 Min, Vector3 Max) WorldBox(MeshRenderer r)
    {
        // Starting from the opposite extremes lets the first vertex set both corners. A mesh
        // without vertices would leave the box inside out, so the caller filters those out.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var m = r.Owner.WorldMatrix;
        foreach (var v in r.Mesh!.Vertices)
        {
            var w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // The walk starts at the object itself, so the showroom's own renderer would count as
        // inside it.
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Clamping gives the point of the box nearest to p, and p itself when it lies inside, which
    /// makes the distance 0. With a box from 0 to 10 on X, a point at 13 is 3 away.
    /// </summary>
    private static float Distance(Vector3 p, (Vector3 Min, Vector3 Max) box) =>
        Vector3.Distance(p, Vector3.Clamp(p, box.Min, box.Max));

    [Fact]
    public void OverAFullOrbit_TheCameraStaysClearOfEveryBackdropModel()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.MainMenu);
        var backdrop = host.Engine.FindIncludingHidden("Backdrop")!.GetComponent<MenuBackdrop>()!;
        // The models are made on a worker thread; frames go on meanwhile.
        Assert.True(host.StepUntil(() => backdrop.Placed, 2_000_000) >= 0);
        var camera = backdrop.camera!.Owner;

        var showroom = backdrop.Owner.FindDeep("SubmarineShowroom")!;
        var all = backdrop.Owner.GetComponentsInChildren<MeshRenderer>(includeHidden: true)
            .Where(r => r.Mesh is { Vertices.Length: > 0 })
            .Select(r => (r.Owner.Name, Box: WorldBox(r), InShowroom: IsUnder(r.Owner, showroom)))
            .ToList();
        var boxes = all.Where(b => !b.InShowroom).Select(b => (b.Name, b.Box)).ToList();
        var showroomBoxes = all.Where(b => b.InShowroom).Select(b => (b.Name, b.Box)).ToList();
        Assert.NotEmpty(showroomBoxes);
        float far = backdrop.camera!.FarClip;
        // Guards against a search that found too little, which would let the clearance check pass
        // without testing much.
        Assert.Contains(boxes, b => b.Name == "Hangar");

        const float clearance = 4;
        // The time for a full turn, cut into 180 samples, puts the camera 2 degrees further at
        // each one.
        float orbitSeconds = 360 / backdrop.degreesPerSecond;
        var closest = new Dictionary<string, float>();
        for (int step = 0; step < 180; step++)
        {
            host.StepSeconds(orbitSeconds / 180, frameTime: 1.0 / 10);
            var p = camera.Position;
            Assert.InRange(new Vector2(p.X, p.Z).Length(), MenuBackdrop.OrbitRadius - 0.5f, MenuBackdrop.OrbitRadius + 0.5f);
            // The submarine showroom is never in the backdrop's picture, not even as a box on the horizon.
            foreach (var (name, box) in showroomBoxes)
                Assert.True(Distance(p, box) > far, $"the showroom's {name} lies within the backdrop camera's far plane");
            foreach (var (name, box) in boxes)
            {
                float d = Distance(p, box);
                // Keeps the smallest distance per name, so models that share a name share one
                // entry.
                closest[name] = closest.TryGetValue(name, out var c) ? MathF.Min(c, d) : d;
            }
        }
        // Gathers all offenders before asserting, so one failure names each of them with its
        // distance.
        var tooClose = closest.Where(kv => kv.Value < clearance).Select(kv => $"{kv.Key} {kv.Value:0.0} m").ToList();
        Assert.True(tooClose.Count == 0, "the camera comes within " + clearance + " m of: " + string.Join(", ", tooClose));
    }
}
