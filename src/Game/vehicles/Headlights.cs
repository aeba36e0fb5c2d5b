using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// A road vehicle's headlights after dark: a pool of warm light on the road ahead of the bumper, fading
/// towards its far end and its sides, shown while the scene's ambient light is that of night. By day it
/// stays out.
/// </summary>
[OnlyShows]
public sealed class Headlights : Component
{
    /// <summary>Ambient light (the sky's share, as a luminance) below which the lights are on.</summary>
    public const float DarkBelow = 0.25f;

    /// <summary>The pool of light, on a child of the vehicle (switched on and off as a renderer, so the
    /// weather changes nothing but the picture).</summary>
    public MeshRenderer? Beam;

    /// <summary>Adds headlights to <paramref name="vehicle"/>, whose model's front is at local z <paramref name="front"/>,
    /// <paramref name="width"/> wide.</summary>
    public static Headlights Attach(Engine e, SceneObject vehicle, float front, float width)
    {
        var lights = vehicle.AddComponent<Headlights>();
        var beam = e.CreateObject("HeadlightBeam", vehicle);
        float length = 30f, spread = MathF.Max(8f, width * 3f);
        beam.LocalPosition = new Vector3(0, 0.07f, front + 0.5f + length / 2);
        var mr = beam.AddComponent<MeshRenderer>();
        mr.Mesh = ArtCache.Get($"mesh:headlight_beam:{spread}:{length}", () => Primitives.Plane(spread, length));
        mr.Material = ArtCache.Get("mat:headlight_beam", () => new Material(new Color(1f, 0.93f, 0.75f, 0.9f), BeamTexture()) { Name = "headlight_beam", Unlit = true });
        mr.CastShadows = false;
        mr.Enabled = false;
        lights.Beam = mr;
        return lights;
    }

    public override void OnFrame()
    {
        if (Beam == null) return;
        var sky = RenderSettings.Of(Engine).AmbientSky;
        bool dark = 0.3f * sky.R + 0.59f * sky.G + 0.11f * sky.B < DarkBelow;
        if (Beam.Enabled != dark) Beam.Enabled = dark;
    }

    /// <summary>White with an alpha that is full near the bumper and on the centre line, fading to nothing
    /// at the far end and the sides (v runs from the bumper, 0, to the far end, 1).</summary>
    private static Texture2D BeamTexture()
    {
        const int w = 64, h = 128;
        var t = new Texture2D("headlight_beam", w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w * 2 - 1, v = (y + 0.5f) / h;
            // The beam widens with distance: the sides fade sooner near the bumper.
            float halfWidth = 0.35f + 0.65f * MathF.Sqrt(v);
            float side = Math.Clamp(1 - MathF.Abs(u) / halfWidth, 0, 1);
            float along = Math.Clamp(1 - v, 0, 1);
            float a = MathF.Sqrt(side) * (0.3f + 0.7f * along) * Math.Clamp(v * 8, 0, 1);
            t.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        t.Apply();
        return t;
    }
}
