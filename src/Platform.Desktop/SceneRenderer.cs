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
    // Lighting is worked out per vertex (llvmpipe pays for every fragment-shader instruction, and the game's
    // surfaces are flat faces or smooth low-poly shapes where Gouraud shading reads the same); fog stays per
    // pixel because the ground is a few huge triangles and distance does not interpolate linearly.
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 camPos;
        uniform vec4 matParams;
        out vec2 fragUV;
        out vec3 fragLight;
        out vec4 fragTint;
        out vec3 fragEye;
        void main() {
            fragEye = vec3(matModel * vec4(vertexPosition, 1.0)) - camPos;
            fragUV = vertexTexCoord * matParams.yz;
            fragTint = vertexColor;
            if (matParams.x < 0.5) {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float up = n.y;
                vec3 amb = up >= 0.0 ? mix(ambEquator, ambSky, up) : mix(ambEquator, ambGround, -up);
                fragLight = amb + lightColor * max(dot(n, -lightDir), 0.0);
            } else {
                fragLight = vec3(1.0);
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragUV;
        in vec3 fragLight;
        in vec4 fragTint;
        in vec3 fragEye;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragTint;
            vec3 col = base.rgb * fragLight;
            if (fogParams.z > 0.5) {
                float f = clamp((length(fragEye) - fogParams.x) * fogParams.w, 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    private sealed class GpuMesh
    {
        public int Version;
        public R.Mesh[] Slots = Array.Empty<R.Mesh>();
        /// <summary>Bounding sphere in the mesh's own axes.</summary>
        public Vector3 Centre;
        public float Radius;
    }

    private readonly R.Shader _shader;
    private R.Material _material;
    private readonly int _locLightDir, _locLightColor, _locSky, _locEquator, _locGround, _locCam, _locFog, _locFogColor, _locMat;
    private readonly List<GpuMesh> _uploaded = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly Action<Component> _collect;
    private Camera? _camera;
    private Light? _light;
    private RainScreenEffect? _rain;
    // Draw lists for this frame: opaque front to back, see-through back to front (sorted by the key arrays).
    // Opaque items are mesh renderers or static batches.
    private object[] _opaque = new object[64];
    private MeshRenderer[] _clear = new MeshRenderer[16];
    private readonly StaticBatches _batches = new();
    private readonly Func<Mesh, R.Mesh[]> _slotsOf;
    private float[] _opaqueKeys = new float[64], _clearKeys = new float[16];
    private int _opaqueCount, _clearCount;
    private readonly Texture2D _dot;
    private Vector4 _lastMat = new(-1);
    private readonly R.Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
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
        _collect = Collect;
        _slotsOf = m => Upload(m).Slots;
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
        // One pass over the components finds everything this frame needs without allocating.
        _camera = null; _light = null; _rain = null;
        _renderers.Clear();
        _emitters.Clear();
        engine.ForEachComponent(_collect);
        var cam = _camera;
        var settings = RenderSettings.Of(engine);
        RL.ClearBackground(Conv.ToRl(cam?.Background ?? Color.Black));
        if (cam == null)
        {
            _renderers.Clear();
            _emitters.Clear();
            return null;
        }

        var o = cam.Owner;
        var pos = o.Position;
        var fwd = o.Forward;
        var up = o.Up;
        float near = Math.Max(0.01f, cam.NearClip), far = Math.Max(cam.NearClip + 0.01f, cam.FarClip);
        var rc = new R.Camera3D(Conv.ToGl(pos), Conv.ToGl(pos + fwd), Conv.ToGl(up), cam.FieldOfView, R.CameraProjection.Perspective);
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(rc);
        SetFrameUniforms(settings, pos);
        var view = new View(o, cam.FieldOfView, width / (float)Math.Max(1, height), near, far);
        SortVisible(engine, view);
        int calls = 0;
        for (int i = 0; i < _opaqueCount; i++)
            calls += _opaque[i] is MeshRenderer r ? DrawRenderer(r, transparent: false) : DrawBatch((StaticBatches.Batch)_opaque[i]);
        // The sky goes in after the opaque geometry, just inside the far plane, so the depth test skips
        // every sky pixel the scene already covers.
        DrawSky(cam, settings, view, width, height);
        for (int i = 0; i < _clearCount; i++) calls += DrawRenderer(_clear[i], transparent: true);
        LastDrawCalls = calls;
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_clear, 0, _clearCount);
        _renderers.Clear();
        DrawParticles(o);
        RL.EndMode3D();
        DrawRain(engine, width, height);
        return cam;
    }

    private void Collect(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                if (r.Mesh != null && r.IsActiveAndEnabled) _renderers.Add(r);
                break;
            case ParticleEmitter e:
                if (e.AliveCount > 0 && e.IsActiveAndEnabled) _emitters.Add(e);
                break;
            // The highest depth wins; on a tie the camera created last.
            case Camera k:
                if (k.IsActiveAndEnabled && (_camera == null || k.Depth >= _camera.Depth)) _camera = k;
                break;
            case Light l:
                if (_light == null && l.Kind == LightKind.Directional && l.IsActiveAndEnabled) _light = l;
                break;
            case RainScreenEffect rain:
                if (_rain == null && rain.IsActiveAndEnabled) _rain = rain;
                break;
        }
    }

    /// <summary>The camera's view volume in the game's world, for culling by bounding sphere.</summary>
    private readonly struct View
    {
        public readonly Vector3 Pos, Fwd, Right, Up;
        public readonly float TanH, TanV, CosH, CosV, Near, Far;

        public View(SceneObject cam, float fovY, float aspect, float near, float far)
        {
            Pos = cam.Position; Fwd = cam.Forward; Right = cam.Right; Up = cam.Up;
            TanV = MathF.Tan(fovY * Angles.Deg2Rad / 2);
            TanH = TanV * aspect;
            CosV = 1 / MathF.Sqrt(1 + TanV * TanV);
            CosH = 1 / MathF.Sqrt(1 + TanH * TanH);
            Near = near; Far = far;
        }

        /// <summary>Distance along the view axis, or NaN when the sphere is wholly outside the view.</summary>
        public float Depth(Vector3 centre, float radius)
        {
            var v = centre - Pos;
            float z = Vector3.Dot(v, Fwd);
            if (z + radius < Near || z - radius > Far) return float.NaN;
            float x = MathF.Abs(Vector3.Dot(v, Right)), y = MathF.Abs(Vector3.Dot(v, Up));
            // Distance past a side plane is (x - z·tan)·cos.
            if ((x - z * TanH) * CosH > radius || (y - z * TanV) * CosV > radius) return float.NaN;
            return z;
        }
    }

    /// <summary>Culls the collected renderers against the view and sorts the rest: opaque ones by the far side
    /// of their bounding sphere, nearest first (so big surrounding surfaces such as the ground come after what
    /// stands on them and the depth test rejects the hidden part), see-through ones farthest first.</summary>
    private void SortVisible(Engine engine, in View view)
    {
        _opaqueCount = _clearCount = 0;
        _batches.BeginFrame(engine);
        foreach (var r in _renderers)
        {
            var gpu = Upload(r.Mesh!);
            int verts = 0;
            foreach (var sm in gpu.Slots) verts += sm.VertexCount;
            if (_batches.Covers(r, verts)) continue;
            var m = r.Owner.WorldMatrix;
            var centre = Vector3.Transform(gpu.Centre, m);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            float radius = gpu.Radius * scale;
            float z = view.Depth(centre, radius);
            if (float.IsNaN(z)) continue;
            bool anyOpaque = false, anyClear = false;
            for (int slot = 0; slot < gpu.Slots.Length; slot++)
            {
                if (gpu.Slots[slot].VertexCount == 0) continue;
                if (SlotMaterial(r, slot)?.Color.A < 1) anyClear = true; else anyOpaque = true;
            }
            if (anyOpaque) Add(ref _opaque, ref _opaqueKeys, ref _opaqueCount, r, z + radius);
            if (anyClear) Add(ref _clear, ref _clearKeys, ref _clearCount, r, -z);
        }
        _batches.EndFrame(_slotsOf);
        foreach (var b in _batches.All)
        {
            if (b.Mesh.VertexCount == 0) continue;
            float z = view.Depth(b.Centre, b.Radius);
            if (!float.IsNaN(z)) Add(ref _opaque, ref _opaqueKeys, ref _opaqueCount, b, z + b.Radius);
        }
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        Array.Sort(_clearKeys, _clear, 0, _clearCount);
    }

    private static void Add<T>(ref T[] items, ref float[] keys, ref int count, T r, float key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        items[count] = r;
        keys[count++] = key;
    }

    private static Material? SlotMaterial(MeshRenderer r, int slot) =>
        r.Materials.Count == 0 ? null : r.Materials[Math.Min(slot, r.Materials.Count - 1)];

    private unsafe void SetFrameUniforms(RenderSettings s, Vector3 camPos)
    {
        var light = _light;
        Vector3 dir = light != null ? Conv.ToGl(light.Owner.Forward) : new Vector3(0, -1, 0);
        Vector3 lc = light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero;
        RL.SetShaderValue(_shader, _locLightDir, dir, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locLightColor, lc, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locSky, Rgb(s.AmbientSky), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locEquator, Rgb(s.AmbientEquator), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locGround, Rgb(s.AmbientGround), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locCam, Conv.ToGl(camPos), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFog, new Vector4(s.FogStart, s.FogEnd, s.Fog ? 1 : 0, 1 / MathF.Max(s.FogEnd - s.FogStart, 0.001f)), R.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _locFogColor, Rgb(s.FogColor), R.ShaderUniformDataType.Vec3);
        _lastMat = new Vector4(-1);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>A static batch: world-space vertices with the slot colours baked in.</summary>
    private int DrawBatch(StaticBatches.Batch b)
    {
        var mat = new Vector4(b.Key.Unlit ? 1 : 0, b.Key.Tiling.X, b.Key.Tiling.Y, 0);
        if (mat != _lastMat)
        {
            RL.SetShaderValue(_shader, _locMat, mat, R.ShaderUniformDataType.Vec4);
            _lastMat = mat;
        }
        SetMap(R.Color.White, b.Key.Texture != null ? Textures.Get(b.Key.Texture) : _white);
        RL.DrawMesh(b.Mesh, _material, Matrix4x4.Identity);
        return 1;
    }

    private unsafe void SetMap(R.Color color, R.Texture2D texture)
    {
        _material.Maps[0].Color = color;
        _material.Maps[0].Texture = texture;
    }

    /// <summary>Draws the renderer's opaque slots, or its see-through ones (without writing depth).</summary>
    private unsafe int DrawRenderer(MeshRenderer r, bool transparent)
    {
        var gpu = Upload(r.Mesh!);
        var model = Conv.ToRl(r.Owner.WorldMatrix * Conv.Mirror);
        int calls = 0;
        for (int slot = 0; slot < gpu.Slots.Length; slot++)
        {
            if (gpu.Slots[slot].VertexCount == 0) continue;
            var m = SlotMaterial(r, slot);
            var color = m?.Color ?? Color.White;
            if (color.A < 1 != transparent) continue;
            var tiling = m?.Tiling ?? Vector2.One;
            var mat = new Vector4(m?.Unlit == true ? 1 : 0, tiling.X, tiling.Y, 0);
            if (mat != _lastMat)
            {
                RL.SetShaderValue(_shader, _locMat, mat, R.ShaderUniformDataType.Vec4);
                _lastMat = mat;
            }
            _material.Maps[0].Color = Conv.ToRl(color);
            _material.Maps[0].Texture = m?.Texture != null ? Textures.Get(m.Texture) : _white;
            if (transparent) Rlgl.DisableDepthMask();
            RL.DrawMesh(gpu.Slots[slot], _material, model);
            if (transparent) Rlgl.EnableDepthMask();
            calls++;
        }
        return calls;
    }

    /// <summary>One GPU mesh per slot, holding only the vertices that slot uses. raylib's indices are 16-bit, so
    /// a slot with more than 65535 distinct vertices is uploaded unindexed instead. Indexed meshes matter on a
    /// software rasteriser: shared vertices are shaded once instead of once per triangle.
    /// The game winds clockwise in a left-handed world; after the X mirror that reads clockwise to OpenGL,
    /// so each triangle is uploaded in reverse order to face the camera.</summary>
    private unsafe GpuMesh Upload(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g && g.Version == mesh.Version) return g;
        if (mesh.BackendHandle is GpuMesh old)
        {
            foreach (var s in old.Slots) if (s.VertexCount > 0) RL.UnloadMesh(s);
            _uploaded.Remove(old);
        }
        var subs = mesh.Submeshes.Count > 0 ? mesh.Submeshes : new List<(int, int)> { (0, mesh.Indices.Length) };
        var gpu = new GpuMesh { Version = mesh.Version, Slots = new R.Mesh[subs.Count] };
        var (bmin, bmax) = mesh.Bounds();
        gpu.Centre = (bmin + bmax) / 2;
        foreach (var v in mesh.Vertices) gpu.Radius = MathF.Max(gpu.Radius, Vector3.Distance(v, gpu.Centre));
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        for (int si = 0; si < subs.Count; si++)
        {
            var (start, count) = subs[si];
            count -= count % 3;
            remap.Clear();
            order.Clear();
            for (int t = 0; t < count; t++)
            {
                int src = mesh.Indices[start + t];
                if (!remap.ContainsKey(src)) { remap[src] = order.Count; order.Add(src); }
            }
            bool indexed = order.Count <= ushort.MaxValue;
            int verts = indexed ? order.Count : count;
            var rm = new R.Mesh { VertexCount = verts, TriangleCount = count / 3 };
            if (count > 0)
            {
                rm.Vertices = (float*)RL.MemAlloc((uint)(verts * 3 * sizeof(float)));
                rm.Normals = (float*)RL.MemAlloc((uint)(verts * 3 * sizeof(float)));
                rm.TexCoords = (float*)RL.MemAlloc((uint)(verts * 2 * sizeof(float)));
                for (int dst = 0; dst < verts; dst++)
                {
                    int src = indexed ? order[dst] : mesh.Indices[start + Reversed(dst)];
                    var v = mesh.Vertices[src];
                    var n = src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY;
                    var uv = src < mesh.UVs.Length ? mesh.UVs[src] : Vector2.Zero;
                    rm.Vertices[dst * 3] = v.X; rm.Vertices[dst * 3 + 1] = v.Y; rm.Vertices[dst * 3 + 2] = v.Z;
                    rm.Normals[dst * 3] = n.X; rm.Normals[dst * 3 + 1] = n.Y; rm.Normals[dst * 3 + 2] = n.Z;
                    rm.TexCoords[dst * 2] = uv.X; rm.TexCoords[dst * 2 + 1] = uv.Y;
                }
                if (indexed)
                {
                    rm.Indices = (ushort*)RL.MemAlloc((uint)(count * sizeof(ushort)));
                    for (int t = 0; t < count; t++) rm.Indices[t] = (ushort)remap[mesh.Indices[start + Reversed(t)]];
                }
                RL.UploadMesh(ref rm, false);
            }
            gpu.Slots[si] = rm;
        }
        mesh.BackendHandle = gpu;
        _uploaded.Add(gpu);
        return gpu;
    }

    /// <summary>Index of the corner uploaded at <paramref name="i"/>: corners 1 and 2 of each triangle swap.</summary>
    private static int Reversed(int i) => (i % 3) switch { 0 => i, 1 => i + 1, _ => i - 1 };

    /// <summary>The raylib meshes of a mesh (uploading it if needed); the benchmark's raw loop draws them.</summary>
    public R.Mesh[] GpuSlots(Mesh mesh) => Upload(mesh).Slots;

    public R.Material Material => _material;

    /// <summary>The gradient (top, horizon, bottom, split at the horizon's screen row) or the panorama, as quads
    /// on a plane just inside the far clip that exactly covers the view. Drawn with the depth test, after the
    /// opaque scene; the colours interpolate linearly across the screen as a flat 2D fill would.</summary>
    private void DrawSky(Camera cam, RenderSettings s, in View view, int w, int h)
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
            float u0 = srcX / tex.Width, u1 = (srcX + srcW) / tex.Width, v0 = srcY / tex.Height, v1 = (srcY + srcH) / tex.Height;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)R.DrawMode.Quads);
            SkyBand(view, 0, 1, tint, tint, u0, u1, v0, v1);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        else
        {
            Rlgl.Begin((int)R.DrawMode.Quads);
            float t = horizon / h;
            if (t > 0) SkyBand(view, 0, MathF.Min(t, 1), Conv.ToRl(sky.Top), Conv.ToRl(sky.Horizon), 0, 0, 0, 0, t > 1 ? 1 / t : 1);
            if (t < 1) SkyBand(view, MathF.Max(t, 0), 1, Conv.ToRl(sky.Horizon), Conv.ToRl(sky.Bottom), 0, 0, 0, 0, t < 0 ? 1 / (1 - t) : 1, t < 0 ? -t / (1 - t) : 0);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.EnableColorBlend();
    }

    /// <summary>A band of the sky plane between screen rows <paramref name="top"/> and <paramref name="bottom"/>
    /// (0 = top of the screen, 1 = bottom), coloured from <paramref name="upper"/> to <paramref name="lower"/>.
    /// When the band's gradient runs past the screen edge, <paramref name="span"/> and <paramref name="skip"/>
    /// place the visible part within it.</summary>
    private static void SkyBand(View view, float top, float bottom, R.Color upper, R.Color lower,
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

    private void DrawParticles(SceneObject cam)
    {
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
        var rain = _rain;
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
        _batches.Dispose();
        RL.UnloadShader(_shader);
    }
}
