using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Draws the 3D scene with the camera <see cref="Camera.Rendering"/> picks (the highest depth among active,
/// enabled cameras; on a tie the one created last): the sky behind everything, then every active mesh
/// renderer with one material per slot, lit by the first active directional light and the three-colour
/// ambient, fogged and clipped at the camera's far distance, then particles as camera-facing quads and the
/// rain overlay. Meshes are uploaded once per version, one GPU mesh per material slot.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 camPos;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        uniform vec4 matParams;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV * matParams.yz) * colDiffuse;
            vec3 col = base.rgb;
            if (matParams.x < 0.5) {
                vec3 n = normalize(fragNormal);
                float up = n.y;
                vec3 amb = up >= 0.0 ? mix(ambEquator, ambSky, up) : mix(ambEquator, ambGround, -up);
                float diff = max(dot(n, -lightDir), 0.0);
                col = base.rgb * (amb + lightColor * diff);
            }
            if (fogParams.z > 0.5) {
                float d = length(fragPos - camPos);
                float f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    private sealed class GpuMesh
    {
        public int Version;
        public R.Mesh[] Slots = Array.Empty<R.Mesh>();
    }

    private readonly R.Shader _shader;
    private R.Material _material;
    private readonly int _locLightDir, _locLightColor, _locSky, _locEquator, _locGround, _locCam, _locFog, _locFogColor, _locMat;
    private readonly List<GpuMesh> _uploaded = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly Action<MeshRenderer> _addRenderer;
    private readonly Action<ParticleEmitter> _addEmitter;
    private readonly Texture2D _dot;
    private Vector4 _lastMat = new(-1);
    private int _rainSeed = 1;

    public SceneRenderer()
    {
        _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locSky = RL.GetShaderLocation(_shader, "ambSky");
        _locEquator = RL.GetShaderLocation(_shader, "ambEquator");
        _locGround = RL.GetShaderLocation(_shader, "ambGround");
        _locCam = RL.GetShaderLocation(_shader, "camPos");
        _locFog = RL.GetShaderLocation(_shader, "fogParams");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locMat = RL.GetShaderLocation(_shader, "matParams");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _addRenderer = r => { if (r.IsActiveAndEnabled && r.Mesh != null) _renderers.Add(r); };
        _addEmitter = e => { if (e.IsActiveAndEnabled && e.AliveCount > 0) _emitters.Add(e); };
        _dot = new Texture2D("particle-dot", 32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
                _dot.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(1 - d * d, 0, 1)));
            }
    }

    /// <summary>Draw calls issued for meshes in the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Draws the scene into the current frame. Returns the camera used, or null (background only).</summary>
    public Camera? Draw(Engine engine, int width, int height)
    {
        var cam = Camera.Rendering(engine);
        var settings = RenderSettings.Of(engine);
        RL.ClearBackground(Conv.ToRl(cam?.Background ?? Color.Black));
        if (cam == null) return null;
        DrawSky(cam, settings, width, height);

        var o = cam.Owner;
        var pos = o.Position;
        var fwd = o.Forward;
        var up = o.Up;
        var rc = new R.Camera3D(Conv.ToGl(pos), Conv.ToGl(pos + fwd), Conv.ToGl(up), cam.FieldOfView, R.CameraProjection.Perspective);
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(cam.NearClip + 0.01f, cam.FarClip));
        RL.BeginMode3D(rc);
        SetFrameUniforms(engine, settings, pos);
        _renderers.Clear();
        engine.ForEachComponent(_addRenderer);
        int calls = 0;
        foreach (var r in _renderers) calls += DrawRenderer(r);
        LastDrawCalls = calls;
        _renderers.Clear();
        DrawParticles(engine, o);
        RL.EndMode3D();
        DrawRain(engine, width, height);
        return cam;
    }

    private unsafe void SetFrameUniforms(Engine engine, RenderSettings s, Vector3 camPos)
    {
        Light? light = null;
        foreach (var l in engine.FindComponents<Light>())
            if (l.IsActiveAndEnabled && l.Kind == LightKind.Directional) { light = l; break; }
        Vector3 dir = light != null ? Conv.ToGl(light.Owner.Forward) : new Vector3(0, -1, 0);
        Vector3 lc = light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero;
        RL.SetShaderValue(_shader, _locLightDir, dir, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locLightColor, lc, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locSky, Rgb(s.AmbientSky), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locEquator, Rgb(s.AmbientEquator), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locGround, Rgb(s.AmbientGround), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locCam, Conv.ToGl(camPos), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFog, new Vector4(s.FogStart, s.FogEnd, s.Fog ? 1 : 0, 0), R.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _locFogColor, Rgb(s.FogColor), R.ShaderUniformDataType.Vec3);
        _lastMat = new Vector4(-1);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private unsafe int DrawRenderer(MeshRenderer r)
    {
        var gpu = Upload(r.Mesh!);
        var model = Conv.ToRl(r.Owner.WorldMatrix * Conv.Mirror);
        int calls = 0;
        for (int slot = 0; slot < gpu.Slots.Length; slot++)
        {
            if (gpu.Slots[slot].VertexCount == 0) continue;
            var m = r.Materials.Count == 0 ? null : r.Materials[Math.Min(slot, r.Materials.Count - 1)];
            var color = m?.Color ?? Color.White;
            var tiling = m?.Tiling ?? Vector2.One;
            var mat = new Vector4(m?.Unlit == true ? 1 : 0, tiling.X, tiling.Y, 0);
            if (mat != _lastMat)
            {
                RL.SetShaderValue(_shader, _locMat, mat, R.ShaderUniformDataType.Vec4);
                _lastMat = mat;
            }
            _material.Maps[0].Color = Conv.ToRl(color);
            _material.Maps[0].Texture = m?.Texture != null ? Textures.Get(m.Texture) : new R.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
            if (color.A < 1) Rlgl.DisableDepthMask();
            RL.DrawMesh(gpu.Slots[slot], _material, model);
            if (color.A < 1) Rlgl.EnableDepthMask();
            calls++;
        }
        return calls;
    }

    /// <summary>One unindexed GPU mesh per slot (raylib's indices are 16-bit; composite models exceed that).
    /// The game winds clockwise in a left-handed world; after the X mirror that reads clockwise to OpenGL,
    /// so each triangle is uploaded in reverse order to face the camera.</summary>
    private unsafe GpuMesh Upload(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g && g.Version == mesh.Version) return g;
        if (mesh.BackendHandle is GpuMesh old)
        {
            foreach (var s in old.Slots) RL.UnloadMesh(s);
            _uploaded.Remove(old);
        }
        var subs = mesh.Submeshes.Count > 0 ? mesh.Submeshes : new List<(int, int)> { (0, mesh.Indices.Length) };
        var gpu = new GpuMesh { Version = mesh.Version, Slots = new R.Mesh[subs.Count] };
        for (int si = 0; si < subs.Count; si++)
        {
            var (start, count) = subs[si];
            count -= count % 3;
            var rm = new R.Mesh { VertexCount = count, TriangleCount = count / 3 };
            if (count > 0)
            {
                rm.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
                rm.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
                rm.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
                for (int t = 0; t < count; t += 3)
                    for (int k = 0; k < 3; k++)
                    {
                        int src = mesh.Indices[start + t + (k == 0 ? 0 : 3 - k)];
                        int dst = t + k;
                        var v = mesh.Vertices[src];
                        var n = src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY;
                        var uv = src < mesh.UVs.Length ? mesh.UVs[src] : Vector2.Zero;
                        rm.Vertices[dst * 3] = v.X; rm.Vertices[dst * 3 + 1] = v.Y; rm.Vertices[dst * 3 + 2] = v.Z;
                        rm.Normals[dst * 3] = n.X; rm.Normals[dst * 3 + 1] = n.Y; rm.Normals[dst * 3 + 2] = n.Z;
                        rm.TexCoords[dst * 2] = uv.X; rm.TexCoords[dst * 2 + 1] = uv.Y;
                    }
                RL.UploadMesh(ref rm, false);
            }
            gpu.Slots[si] = rm;
        }
        mesh.BackendHandle = gpu;
        _uploaded.Add(gpu);
        return gpu;
    }

    /// <summary>The raylib meshes of a mesh (uploading it if needed); the benchmark's raw loop draws them.</summary>
    public R.Mesh[] GpuSlots(Mesh mesh) => Upload(mesh).Slots;

    public R.Material Material => _material;

    private void DrawSky(Camera cam, RenderSettings s, int w, int h)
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
        if (sky.Panorama != null)
        {
            var tex = Textures.Get(sky.Panorama);
            float yaw = MathF.Atan2(o.Forward.X, o.Forward.Z) * Angles.Rad2Deg + s.SkyRotation;
            float hfov = 2 * MathF.Atan(MathF.Tan(cam.FieldOfView * Angles.Deg2Rad / 2) * w / h) * Angles.Rad2Deg;
            float srcW = tex.Width * hfov / 360f;
            float srcH = tex.Height * cam.FieldOfView / 180f;
            float srcX = tex.Width * (yaw / 360f) - srcW / 2;
            // The panorama's middle row is the horizon.
            float srcY = tex.Height / 2f - srcH * (horizon / h);
            var tint = Conv.ToRl(Color.White * Math.Clamp(sky.Exposure, 0, 4));
            RL.DrawTexturePro(tex, new R.Rectangle(srcX, srcY, srcW, srcH), new R.Rectangle(0, 0, w, h), Vector2.Zero, 0, tint);
            return;
        }
        int hy = (int)horizon;
        if (hy > 0) RL.DrawRectangleGradientV(0, 0, w, Math.Min(hy, h), Conv.ToRl(sky.Top), Conv.ToRl(sky.Horizon));
        if (hy < h) RL.DrawRectangleGradientV(0, Math.Max(hy, 0), w, h - Math.Max(hy, 0), Conv.ToRl(sky.Horizon), Conv.ToRl(sky.Bottom));
    }

    private void DrawParticles(Engine engine, SceneObject cam)
    {
        _emitters.Clear();
        engine.ForEachComponent(_addEmitter);
        if (_emitters.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var right = Conv.ToGl(cam.Right);
        var up = Conv.ToGl(cam.Up);
        foreach (var e in _emitters)
        {
            var tex = Textures.Get(e.Texture ?? _dot);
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _emitters.Clear();
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void DrawRain(Engine engine, int w, int h)
    {
        RainScreenEffect? rain = null;
        foreach (var r in engine.FindComponents<RainScreenEffect>())
            if (r.IsActiveAndEnabled) { rain = r; break; }
        if (rain == null) return;
        float k = Math.Clamp(rain.Intensity, 0, 2);
        RL.DrawRectangle(0, 0, w, h, new R.Color((byte)40, (byte)50, (byte)70, (byte)(50 * Math.Min(k, 1))));
        int streaks = (int)(160 * k);
        float t = (float)engine.Time.RealTime;
        var col = new R.Color((byte)200, (byte)215, (byte)235, (byte)120);
        for (int i = 0; i < streaks; i++)
        {
            uint hsh = Hash((uint)(i * 2654435761u) ^ (uint)_rainSeed);
            float x0 = (hsh & 0xffff) / 65535f * (w + 100) - 50;
            float speed = 900 + (hsh >> 16 & 0xff) * 3;
            float len = 18 + (hsh >> 24 & 0x1f);
            float y0 = ((hsh >> 8 & 0xffff) / 65535f * (h + len) + t * speed) % (h + len) - len;
            RL.DrawLineEx(new Vector2(x0, y0), new Vector2(x0 - len * 0.15f, y0 + len), 1.5f, col);
        }
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }

    public void Dispose()
    {
        foreach (var g in _uploaded)
            foreach (var s in g.Slots)
                if (s.VertexCount > 0) RL.UnloadMesh(s);
        _uploaded.Clear();
        RL.UnloadShader(_shader);
    }
}
