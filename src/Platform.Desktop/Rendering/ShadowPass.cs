using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the sun's direction with an orthographic box that
/// follows the camera (centred a little ahead of it, snapped to whole texels so shadows do not crawl
/// when the camera moves). Casters are drawn with their front faces culled: only the faces turned away
/// from the sun write depth, so lit faces never shadow themselves and flat ground casts nothing.
/// Where the GL calls allow it the map compares in the sampler (<see cref="Compares"/>): one filtered fetch
/// gives the lit share of the four texels around a point, where the shader would otherwise take four taps.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    /// <summary>Texels along each side of the map.</summary>
    public readonly int Size;
    /// <summary>Half the side of the square the map covers, in world units.</summary>
    public readonly float HalfExtent;
    private const float Reach = 300f;

    private R.RenderTexture2D _target;
    public bool Ready { get; }

    /// <summary>True when the map is sampled with depth comparison and linear filtering.</summary>
    public bool Compares { get; }

    public ShadowPass(GlFunctions? gl = null, int size = 1024, float halfExtent = 55f)
    {
        Size = size;
        HalfExtent = halfExtent;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return;
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        _target = new R.RenderTexture2D
        {
            Id = fbo,
            Texture = new R.Texture2D { Id = 0, Width = size, Height = size },
            Depth = new R.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (R.PixelFormat)19 },
        };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (Ready && gl is { Available: true })
        {
            CompareInSampler(gl, depth);
            Compares = true;
        }
    }

    private static unsafe void CompareInSampler(GlFunctions gl, uint depth)
    {
        gl.BindTexture(GlFunctions.GL_TEXTURE_2D, depth);
        gl.TexParameteri(GlFunctions.GL_TEXTURE_2D, GlFunctions.GL_TEXTURE_COMPARE_MODE, GlFunctions.GL_COMPARE_REF_TO_TEXTURE);
        gl.TexParameteri(GlFunctions.GL_TEXTURE_2D, GlFunctions.GL_TEXTURE_COMPARE_FUNC, GlFunctions.GL_LEQUAL);
        gl.TexParameteri(GlFunctions.GL_TEXTURE_2D, GlFunctions.GL_TEXTURE_MIN_FILTER, GlFunctions.GL_LINEAR);
        gl.TexParameteri(GlFunctions.GL_TEXTURE_2D, GlFunctions.GL_TEXTURE_MAG_FILTER, GlFunctions.GL_LINEAR);
        gl.BindTexture(GlFunctions.GL_TEXTURE_2D, 0);
    }

    /// <summary>The depth texture's id (bound for the lit pass).</summary>
    public uint DepthTexture => _target.Depth.Id;

    /// <summary>Size of one texel in the map's 0..1 coordinates.</summary>
    public float Texel => 1f / Size;

    /// <summary>The box's centre for a camera at <paramref name="camPos"/> looking along <paramref name="camFwd"/>
    /// (both in the window's GL world) and the sun shining along <paramref name="sunDir"/>.</summary>
    public R.Camera3D LightCamera(Vector3 camPos, Vector3 camFwd, Vector3 sunDir)
    {
        var dir = Vector3.Normalize(sunDir);
        var focus = camPos + camFwd * (HalfExtent * 0.55f);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var trueUp = Vector3.Cross(right, dir);
        // Whole texels across the light's view, so the map's grid stays put on the ground.
        float texel = 2 * HalfExtent / Size;
        float rx = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float ry = MathF.Round(Vector3.Dot(focus, trueUp) / texel) * texel;
        float rz = Vector3.Dot(focus, dir);
        focus = right * rx + trueUp * ry + dir * rz;
        return new R.Camera3D(focus - dir * Reach, focus, trueUp, 2 * HalfExtent, R.CameraProjection.Orthographic);
    }

    /// <summary>True when a sphere (GL world) lies inside the light's box around <paramref name="light"/>.</summary>
    public bool Touches(in R.Camera3D light, Vector3 centre, float radius)
    {
        var dir = Vector3.Normalize(light.Target - light.Position);
        var right = Vector3.Normalize(Vector3.Cross(dir, light.Up));
        var v = centre - light.Target;
        return MathF.Abs(Vector3.Dot(v, right)) <= HalfExtent + radius &&
               MathF.Abs(Vector3.Dot(v, light.Up)) <= HalfExtent + radius &&
               MathF.Abs(Vector3.Dot(v, dir)) <= Reach + radius;
    }

    /// <summary>Starts drawing depth from the sun; returns the light's view-projection for the lit shader.</summary>
    public Matrix4x4 Begin(in R.Camera3D light)
    {
        RL.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1, 2 * Reach);
        RL.BeginMode3D(light);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        Rlgl.SetCullFace(0); // front faces
        return R.Raymath.MatrixMultiply(view, proj);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
        RL.EndTextureMode();
    }

    /// <summary>Binds the map to its texture unit for the lit pass.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(SceneShaders.ShadowUnit);
        Rlgl.EnableTexture(_target.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (_target.Id == 0) return;
        // Deleting the framebuffer deletes the depth texture attached to it.
        Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
    }
}
