/*
 * Builds a soft round dot once, then draws emitters' particles as textured quads spanned by the
 * camera's right and up vectors. Draw queues the quads through rlgl's immediate-mode calls, with
 * Vertex supplying the corners, and flushes the batch on both sides of the depth-mask change.
 * Emitters and particles are drawn in list order, without depth sorting.
 */
using System.Numerics;
using R = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>Particles as camera-facing quads, blended without writing depth.</summary>
internal sealed class ParticlePass
{
    private readonly Texture2D _dot;

    public ParticlePass()
    {
        _dot = new Texture2D("particle-dot", 32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Distance from the texture's centre, 1 at the rim. Alpha is 1 - d², so a corner
                // pixel (d about 1.37) clamps to 0.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
                _dot.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1 - d * d, 0, 1)));
            }
    }

    public void Draw(List<ParticleEmitter> emitters, SceneObject cam)
    {
        if (emitters.Count == 0) return;
        // Geometry already queued must be drawn while depth writes are still on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var right = Conv.ToGl(cam.Right);
        var up = Conv.ToGl(cam.Up);
        foreach (var e in emitters)
        {
            var tex = GpuTextures.Get(e.Texture ?? _dot);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)R.DrawMode.Quads);
            float half = e.Size / 2;
            foreach (ref readonly var p in e.Particles)
            {
                var c = Conv.ToRl(e.ColorAt(p.Age));
                var centre = Conv.ToGl(p.Position);
                var rr = right * half;
                var uu = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Normal3f(0, 0, 1);
                Vertex(centre - rr + uu, 0, 0);
                Vertex(centre - rr - uu, 0, 1);
                Vertex(centre + rr - uu, 1, 1);
                Vertex(centre + rr + uu, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // The quads are only queued until this flush; restoring the mask first would let them
        // write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        // rlgl stores the current texture coordinate with the vertex, so it must be set first.
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
