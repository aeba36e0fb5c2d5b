using System.Numerics;
using R = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// The sky: the gradient (top, horizon, bottom, split at the horizon's screen row) or the panorama, as quads
/// on a plane just inside the far clip that exactly covers the view. Drawn with the depth test after the
/// opaque scene, so only pixels the scene left empty pay for it. With fog on, the rows at and below the
/// horizon take the fog's colour so distant ground melts into the sky; under water the whole sky is the
/// water's colour.
/// </summary>
internal static class SkyPass
{
    /// <summary>How far below the horizon's row (share of the screen) the sky still blends into the haze when
    /// the rows below hold the haze already: the ground covers them, bar a thin strip at the far clip.</summary>
    private const float BlendBelow = 0.04f;

    /// <param name="belowCleared">The pixels below the horizon already hold the haze's colour (the frame was
    /// cleared to it): only the sky above the horizon, and a short fade under it, is drawn.</param>
    public static void Draw(Camera cam, RenderSettings s, in ViewVolume view, int w, int h, Color? haze, bool underWater, bool belowCleared = false)
    {
        var sky = s.Sky;
        var o = cam.Owner;
        var flat = new Vector3(o.Forward.X, 0, o.Forward.Z);
        float horizon = h / 2f;
        if (flat.LengthSquared() > 1e-6f)
        {
            var p = cam.WorldToScreenPoint(o.Position + Vector3.Normalize(flat) * 1000f, w, h);
            horizon = p.Z > 0 ? Math.Clamp(p.Y, -h, 2 * h) : (o.Forward.Y > 0 ? 2 * h : -h);
        }
        Rlgl.DrawRenderBatchActive();
        // The sky is opaque: blending would only cost time.
        bool opaque = sky.Panorama != null || (sky.Top.A >= 1 && sky.Horizon.A >= 1 && sky.Bottom.A >= 1);
        if (opaque) Rlgl.DisableColorBlend();
        if (underWater && haze is { } water)
        {
            var c = Conv.ToRl(water.WithAlpha(1));
            Rlgl.Begin((int)R.DrawMode.Quads);
            Band(view, 0, 1, c, c, 0, 0, 0, 0);
            Rlgl.End();
        }
        else if (sky.Panorama != null)
        {
            var tex = GpuTextures.Get(sky.Panorama);
            float yaw = MathF.Atan2(o.Forward.X, o.Forward.Z) * Angles.Rad2Deg + s.SkyRotation;
            float hfov = 2 * MathF.Atan(MathF.Tan(cam.FieldOfView * Angles.Deg2Rad / 2) * w / h) * Angles.Rad2Deg;
            float srcW = tex.Width * hfov / 360f;
            float srcH = tex.Height * cam.FieldOfView / 180f;
            float srcX = tex.Width * (yaw / 360f) - srcW / 2;
            // The panorama's middle row is the horizon.
            float srcY = tex.Height / 2f - srcH * (horizon / h);
            var tint = Conv.ToRl(Color.White * Math.Clamp(sky.Exposure, 0, 4));
            float u0 = srcX / tex.Width, u1 = (srcX + srcW) / tex.Width, v0 = srcY / tex.Height, v1 = (srcY + srcH) / tex.Height;
            // Below the horizon the picture is under solid haze: with the haze there already, it stops there.
            float end = belowCleared && haze != null ? Math.Clamp(horizon / h, 0, 1) : 1;
            if (end > 0)
            {
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin((int)R.DrawMode.Quads);
                Band(view, 0, end, tint, tint, u0, u1, v0, v0 + (v1 - v0) * end);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            if (haze is { } fog)
            {
                // The picture's lower sky fades into the haze, and below the horizon there is only haze.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                var solid = Conv.ToRl(fog.WithAlpha(1));
                var clear = Conv.ToRl(fog.WithAlpha(0));
                float t = horizon / h, top = t - 0.18f;
                Rlgl.Begin((int)R.DrawMode.Quads);
                if (t > 0 && top < 1)
                {
                    float a = MathF.Max(top, 0), b = MathF.Min(t, 1);
                    float from = (a - top) / 0.18f, to = (b - top) / 0.18f;
                    Band(view, a, b, Lerp(clear, solid, from), Lerp(clear, solid, to), 0, 0, 0, 0);
                }
                if (t < 1 && !belowCleared) Band(view, MathF.Max(t, 0), 1, solid, solid, 0, 0, 0, 0);
                Rlgl.End();
            }
        }
        else
        {
            var top = Conv.ToRl(sky.Top);
            var mid = Conv.ToRl(haze is { } fog ? Color.Lerp(sky.Horizon, fog, 0.85f).WithAlpha(1) : sky.Horizon);
            var bottom = haze is { } fog2 ? Conv.ToRl(fog2.WithAlpha(1)) : Conv.ToRl(sky.Bottom);
            Rlgl.Begin((int)R.DrawMode.Quads);
            float t = horizon / h;
            if (t > 0) Band(view, 0, MathF.Min(t, 1), top, mid, 0, 0, 0, 0, t > 1 ? 1 / t : 1);
            if (belowCleared && haze != null)
            {
                // The haze below is there already: a short fade from the horizon's colour down into it.
                if (t < 1 && t + BlendBelow > 0)
                {
                    float a = MathF.Max(t, 0), b = MathF.Min(t + BlendBelow, 1);
                    Band(view, a, b, Lerp(mid, bottom, (a - t) / BlendBelow), Lerp(mid, bottom, (b - t) / BlendBelow), 0, 0, 0, 0);
                }
            }
            else if (t < 1) Band(view, MathF.Max(t, 0), 1, mid, bottom, 0, 0, 0, 0, t < 0 ? 1 / (1 - t) : 1, t < 0 ? -t / (1 - t) : 0);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.EnableColorBlend();
    }

    /// <summary>A band of the sky plane between screen rows <paramref name="top"/> and <paramref name="bottom"/>
    /// (0 = top of the screen, 1 = bottom), coloured from <paramref name="upper"/> to <paramref name="lower"/>.
    /// When the band's gradient runs past the screen edge, <paramref name="span"/> and <paramref name="skip"/>
    /// place the visible part within it.</summary>
    private static void Band(ViewVolume view, float top, float bottom, R.Color upper, R.Color lower,
        float u0, float u1, float v0, float v1, float span = 1, float skip = 0)
    {
        var cTop = Lerp(upper, lower, skip);
        var cBottom = Lerp(upper, lower, skip + span);
        float d = view.Far * 0.995f;
        Vector3 At(float sx, float sy) =>
            Conv.ToGl(view.Pos + view.Fwd * d + view.Right * ((2 * sx - 1) * view.TanH * d) + view.Up * ((1 - 2 * sy) * view.TanV * d));
        // Counter-clockwise on screen after the mirror: top-left, bottom-left, bottom-right, top-right.
        float vt = v0 + (v1 - v0) * top, vb = v0 + (v1 - v0) * bottom;
        Vertex(At(0, top), u0, vt, cTop);
        Vertex(At(0, bottom), u0, vb, cBottom);
        Vertex(At(1, bottom), u1, vb, cBottom);
        Vertex(At(1, top), u1, vt, cTop);
    }

    private static R.Color Lerp(R.Color a, R.Color b, float t) => new(
        (byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
        (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));

    private static void Vertex(Vector3 v, float u, float t, R.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
