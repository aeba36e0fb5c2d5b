using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>Switches for the scene's costlier effects (the benchmark measures each one off).</summary>
public sealed class RenderEffects
{
    public bool Shadows { get; set; } = true;
    public bool Fog { get; set; } = true;
    /// <summary>The see-through sea, its under-side and the caustic light below it.</summary>
    public bool Water { get; set; } = true;
    /// <summary>Multisampled edges on the 3D scene, <see cref="Samples"/> samples a pixel.</summary>
    public bool Multisample { get; set; } = true;
    /// <summary>Samples a pixel while <see cref="Multisample"/> is on (2 or 4).</summary>
    public int Samples { get; set; } = 4;
    /// <summary>The side of the sun's shadow map, in texels.</summary>
    public int ShadowSize { get; set; } = 1024;
    /// <summary>The 3D scene is drawn at this part of the window's size (0.5 to 1) and stretched onto it.</summary>
    public float RenderScale { get; set; } = 1f;
}

/// <summary>
/// Draws the 3D scene with the camera <see cref="Camera.Rendering"/> picks (the highest depth among active,
/// enabled cameras; on a tie the one created last): the sun's shadow map first, then every active mesh
/// renderer with one material per slot, lit by the first active directional light and the three-colour
/// ambient, shadowed, fogged and clipped at the camera's far distance; the sky into what the opaque scene left empty;
/// the see-through slots (the sea among them); particles as camera-facing quads; the rain overlay.
/// Shaders live in <see cref="SceneShaders"/>, GPU meshes in <see cref="MeshCache"/>, the passes in their
/// own types.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly SceneShaders _shaders;
    // Made when shadows are first on: off (the low preset, a software rasteriser) its depth texture would
    // only take memory.
    private ShadowPass? _shadow;
    private readonly ParticlePass _particles = new();
    private readonly GlFunctions _gl = new();
    private MultisampleTarget _msaa;
    // A one-sample target for a render scale below 1 without multisampling; made when first needed.
    private MultisampleTarget? _scaled;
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
    private readonly Func<Mesh, MeshCache.GpuMesh> _uploaded;
    private float[] _opaqueKeys = new float[64], _clearKeys = new float[16];
    private int _opaqueCount, _clearCount;
    // True on a software rasteriser (llvmpipe and the like), which is drawn for differently: it starts on the
    // drawing only when handed it, so a hand-over every few draws lets its threads fill the first pixels while
    // the rest is still being sent, instead of all of it after the last; it is waited for after the shadow
    // map; and it draws the big see-through pieces at one sample.
    private readonly bool _software;
    private const int HandOverEvery = 25;
    /// <summary>Hand-overs the software rasteriser may have queued, unrasterised, before the next one waits for
    /// the oldest: each queued part holds its binned triangles in memory (tens of MB on a busy machine, when
    /// the rasteriser's threads fall behind), while one or two ahead keep its threads as busy.</summary>
    private const int HandOversAhead = 2;
    private readonly nint[] _handOverFences = new nint[HandOversAhead];
    private int _handOvers;
    /// <summary>Opaque pieces at least this big (ground tiles, long roads) are drawn first: they cover most of
    /// the picture, so handing them over early overlaps the costliest rasterising with the rest of the frame.</summary>
    private const float BigRadius = 60f;
    private readonly R.Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };

    public SceneRenderer()
    {
        _shaders = new SceneShaders();
        _msaa = new MultisampleTarget(_gl, 4);
        _software = _gl.SoftwareRenderer();
        Meshes = new MeshCache();
        _collect = Collect;
        _uploaded = Meshes.Get;
    }

    /// <summary>The GPU copies of the meshes drawn so far.</summary>
    public MeshCache Meshes { get; }

    public RenderEffects Effects { get; } = new();

    /// <summary>Draw calls issued for meshes in the last frame (the shadow pass included).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Draw calls of the last frame's shadow pass.</summary>
    public int LastShadowCalls { get; private set; }

    /// <summary>True when the last frame's scene was drawn multisampled.</summary>
    public bool Multisampled { get; private set; }

    /// <summary>True on a software rasteriser, which this renderer hands its drawing to in parts (see the
    /// field's note); benchmarks give their raw yardstick the same treatment.</summary>
    public bool SoftwareRasteriser => _software;

    /// <summary>Draws the scene into the current frame. Returns the camera used, or null (background only).</summary>
    public Camera? Draw(Engine engine, int width, int height)
    {
        Meshes.ReleaseUnusedAfterSceneLoad(engine);
        // One pass over the components finds everything this frame needs without allocating.
        _camera = null; _light = null; _rain = null;
        _renderers.Clear();
        _emitters.Clear();
        engine.ForEachComponent(_collect);
        // The camera is the one the game's screen-space code projects with (markers, pointers, crosshairs),
        // chosen by the same rule in the same order, so a tie in depth can never draw one view while the HUD
        // reads another.
        var cam = _camera = Camera.Rendering(engine);
        var settings = RenderSettings.Of(engine);
        if (cam == null)
        {
            RL.ClearBackground(R.Color.Black);
            _renderers.Clear();
            _emitters.Clear();
            return null;
        }

        // A new shadow map size or sample count makes its target anew.
        if (Effects.Shadows && Effects.ShadowSize > 0 && Effects.ShadowSize != _shadow?.Size)
        {
            _shadow?.Dispose();
            _shadow = new ShadowPass(_gl, Effects.ShadowSize);
        }
        if (Effects.Multisample && Effects.Samples != _msaa.Samples && Effects.Samples > 1)
        {
            _msaa.Dispose();
        _scaled?.Dispose();
            _msaa = new MultisampleTarget(_gl, Effects.Samples);
        }

        var o = cam.Owner;
        var pos = o.Position;
        var fwd = o.Forward;
        var up = o.Up;
        float near = Math.Max(0.01f, cam.NearClip), far = Math.Max(cam.NearClip + 0.01f, cam.FarClip);
        var view = new ViewVolume(o, cam.FieldOfView, width / (float)Math.Max(1, height), near, far);
        _view = view;
        var frame = Lighting(settings, pos, (float)engine.Time.Time);
        _batches.BeginFrame(engine);
        SortVisible(view, frame.Water && Effects.Water);
        _batches.EndFrame(_uploaded);
        AddBatches(view);

        int calls = 0;
        LastShadowCalls = 0;
        if (frame.Shadows && _shadow != null)
        {
            var lightCam = _shadow.LightCamera(Conv.ToGl(pos), Conv.ToGl(fwd), frame.LightDir);
            frame.LightViewProj = _shadow.Begin(lightCam);
            LastShadowCalls = DrawCasters(lightCam);
            _shadow.End();
            // A software rasteriser left to finish the map on its own, when the first lit draw asks for it,
            // stalls that draw for about three times as long as waiting for the map here (measured on
            // llvmpipe at 4x MSAA: 1.3 ms against 0.4 ms a frame). A GPU is better left to run ahead.
            if (_software) unsafe { _gl.Finish(); }
            calls += LastShadowCalls;
            frame.ShadowTexel = _shadow.Texel;
            frame.ShadowCompare = _shadow.Compares;
        }

        var target = Effects.Multisample ? _msaa : Effects.RenderScale < 1f ? _scaled ??= new MultisampleTarget(_gl, 0) : null;
        target?.Begin(RL.GetRenderWidth(), RL.GetRenderHeight(), Effects.RenderScale);
        var rc = new R.Camera3D(Conv.ToGl(pos), Conv.ToGl(pos + fwd), Conv.ToGl(up), cam.FieldOfView, R.CameraProjection.Perspective);
        // The sky goes in after the opaque scene, into exactly the pixels it left empty, so only the depth
        // needs clearing and the sky is never shaded under the ground. Without the GL calls that needs, it is
        // the backdrop drawn first over a cleared colour.
        bool skyLast = _gl.Available;
        // With haze (under water the sea's murk is the haze) everything below the horizon the scene leaves
        // empty is the haze's colour: the clear puts it there, and the sky is drawn only above the horizon.
        Color? haze = frame.Fog ? new Color(frame.FogColor.X, frame.FogColor.Y, frame.FogColor.Z) : null;
        if (skyLast)
        {
            Rlgl.DrawRenderBatchActive();
            if (haze is { } fill)
            {
                var c = Conv.ToRl(fill.WithAlpha(1));
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                unsafe { _gl.Clear(GlFunctions.GL_DEPTH_BUFFER_BIT | GlFunctions.GL_COLOR_BUFFER_BIT); }
            }
            else unsafe { _gl.Clear(GlFunctions.GL_DEPTH_BUFFER_BIT); }
        }
        else RL.ClearBackground(Conv.ToRl(frame.CameraUnderWater ? settings.UnderwaterFogColor : cam.Background));
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(rc);
        _shaders.SetFrame(frame);
        if (frame.Shadows) _shadow!.Bind();
        if (!skyLast) DrawSky(cam, settings, view, width, height, haze, frame.CameraUnderWater, depthTested: false, belowCleared: false);
        for (int i = 0; i < _opaqueCount; i++)
        {
            calls += _opaque[i] is MeshRenderer r ? DrawRenderer(r, transparent: false) : DrawBatch((StaticBatches.Batch)_opaque[i]);
            if (_software && ((i + 1) % HandOverEvery == 0 || (i + 1 < _opaqueCount && _opaqueKeys[i] < BigFirst && _opaqueKeys[i + 1] >= BigFirst)))
            {
                Rlgl.DrawRenderBatchActive();
                HandOver();
            }
        }
        EndHandOvers();
        if (skyLast) DrawSky(cam, settings, view, width, height, haze, frame.CameraUnderWater, depthTested: true, belowCleared: haze != null);
        calls += DrawSeeThrough();
        LastDrawCalls = calls;
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_clear, 0, _clearCount);
        _renderers.Clear();
        _particles.Draw(_emitters, o);
        _emitters.Clear();
        RL.EndMode3D();
        Multisampled = _msaa.Active;
        target?.End();
        if (_rain != null && RainScreenEffect.FallsAt(settings, pos)) RainPass.Draw(_rain, _rain.Phase, width, height);
        return cam;
    }

    /// <summary>
    /// The sky, not writing depth: either first, as the backdrop, without the depth test; or after the opaque
    /// scene, tested less-or-equal so it fills exactly the pixels still at the cleared depth. A plain less
    /// test there loses to the cleared depth in patches (the sky plane, just inside the far plane, rounds to
    /// the clear value), which showed as hard-edged holes in the sky.
    /// </summary>
    private unsafe void DrawSky(Camera cam, RenderSettings settings, in ViewVolume view, int width, int height, Color? haze,
        bool underWater, bool depthTested, bool belowCleared)
    {
        // Under water the whole backdrop is the water's colour, which the clear already gave every pixel.
        if (underWater && belowCleared) return;
        Rlgl.DrawRenderBatchActive();
        if (depthTested) _gl.DepthFunc(GlFunctions.GL_LEQUAL);
        else Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        SkyPass.Draw(cam, settings, view, width, height, haze, underWater, belowCleared);
        Rlgl.EnableDepthMask();
        if (depthTested) _gl.DepthFunc(GlFunctions.GL_LESS);
        else Rlgl.EnableDepthTest();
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
            case Light l:
                if (_light == null && l.Kind == LightKind.Directional && l.IsActiveAndEnabled) _light = l;
                break;
            case RainScreenEffect rain:
                if (_rain == null && rain.IsActiveAndEnabled) _rain = rain;
                break;
        }
    }

    /// <summary>The frame's light, fog, shadow and water values (in the window's GL world).</summary>
    private FrameLighting Lighting(RenderSettings s, Vector3 camPos, float time)
    {
        var light = _light;
        var f = new FrameLighting
        {
            LightDir = light != null ? Conv.ToGl(light.Owner.Forward) : new Vector3(0, -1, 0),
            LightColor = light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero,
            AmbSky = Rgb(s.AmbientSky), AmbEquator = Rgb(s.AmbientEquator), AmbGround = Rgb(s.AmbientGround),
            Fog = s.Fog && Effects.Fog, FogColor = Rgb(s.FogColor), FogStart = s.FogStart, FogEnd = s.FogEnd,
            LightViewProj = Matrix4x4.Identity,
            Time = time,
        };
        f.Shadows = Effects.Shadows && _shadow is { Ready: true } && f.LightColor.LengthSquared() > 1e-4f && f.LightDir.Y < -0.05f;
        if (s.WaterLevel is { } level)
        {
            f.Water = true;
            f.WaterLevel = level;
            f.CameraUnderWater = camPos.Y < level;
            f.Caustics = Effects.Water;
            if (f.CameraUnderWater)
            {
                // Under water the sea's own murk replaces the haze, whatever the fog switch says: it is how
                // far one sees in water, not an effect.
                f.Fog = true;
                f.FogColor = Rgb(s.UnderwaterFogColor);
                f.FogStart = s.UnderwaterFogStart;
                f.FogEnd = s.UnderwaterFogEnd;
            }
        }
        return f;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Culls the collected renderers against the view and sorts the rest: opaque ones by the far side
    /// of their bounding sphere, nearest first, except that the biggest (the ground) go ahead of everything;
    /// see-through ones farthest first.</summary>
    private void SortVisible(in ViewVolume view, bool seeThroughWater)
    {
        _opaqueCount = _clearCount = 0;
        foreach (var r in _renderers)
        {
            var gpu = Meshes.Get(r.Mesh!);
            if (_batches.Covers(r, gpu.Slots)) continue;
            var (centre, radius) = Sphere(r, gpu);
            float z = view.Depth(centre, radius);
            if (float.IsNaN(z)) continue;
            bool anyOpaque = false, anyClear = false;
            for (int slot = 0; slot < gpu.Slots.Length; slot++)
            {
                if (gpu.Slots[slot].VertexCount == 0) continue;
                if (SeeThrough(SlotMaterial(r, slot), seeThroughWater)) anyClear = true; else anyOpaque = true;
            }
            if (anyOpaque) Add(ref _opaque, ref _opaqueKeys, ref _opaqueCount, r, OpaqueKey(z, radius));
            if (anyClear) Add(ref _clear, ref _clearKeys, ref _clearCount, r, -z);
        }
        _seeThroughWater = seeThroughWater;
    }

    private bool _seeThroughWater;
    private ViewVolume _view;

    private void AddBatches(in ViewVolume view)
    {
        // Indexed, not foreach: an enumerator taken through the read-only list interface is allocated each frame.
        var all = _batches.All;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.Mesh.VertexCount == 0) continue;
            float z = view.Depth(b.Centre, b.Radius);
            if (!float.IsNaN(z)) Add(ref _opaque, ref _opaqueKeys, ref _opaqueCount, b, OpaqueKey(z, b.Radius));
        }
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        Array.Sort(_clearKeys, _clear, 0, _clearCount);
    }

    // Opaque pieces go nearest first by the far side of their sphere, the big ones ahead of all others (their
    // keys pushed below BigFirst): see BigRadius.
    private const float BigFirst = -1e6f;
    private static float OpaqueKey(float depth, float radius) => depth + radius + (radius >= BigRadius ? 2 * BigFirst : 0);

    private static (Vector3 Centre, float Radius) Sphere(MeshRenderer r, MeshCache.GpuMesh gpu)
    {
        var m = r.Owner.WorldMatrix;
        var centre = Vector3.Transform(gpu.Centre, m);
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        return (centre, gpu.Radius * scale);
    }

    /// <summary>A slot is see-through when its colour is; the sea only while the water effect is on.</summary>
    private static bool SeeThrough(Material? m, bool seeThroughWater) =>
        m != null && m.Color.A < 1 && (seeThroughWater || !m.WaterSurface);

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

    /// <summary>Hands the drawing so far to the software rasteriser, and waits for the hand-over
    /// <see cref="HandOversAhead"/> before this one to be rasterised.</summary>
    private unsafe void HandOver()
    {
        int slot = _handOvers++ % HandOversAhead;
        nint older = _handOverFences[slot];
        _handOverFences[slot] = _gl.FenceSync(GlFunctions.GL_SYNC_GPU_COMMANDS_COMPLETE, 0);
        _gl.Flush();
        if (older == 0) return;
        // A second at most: a driver that never signals costs a slow frame, not a hung game.
        _gl.ClientWaitSync(older, 0, 1_000_000_000UL);
        _gl.DeleteSync(older);
    }

    /// <summary>Drops the fences of the frame's hand-overs (the frame's end waits for all of them anyway).</summary>
    private unsafe void EndHandOvers()
    {
        for (int i = 0; i < _handOverFences.Length; i++)
        {
            if (_handOverFences[i] != 0) _gl.DeleteSync(_handOverFences[i]);
            _handOverFences[i] = 0;
        }
        _handOvers = 0;
    }

    /// <summary>Every shadow caster inside the light's box, depth only. Static batches hold only casters.</summary>
    private int DrawCasters(in R.Camera3D light)
    {
        int calls = 0;
        var mat = _shaders.DepthMaterial;
        var all = _batches.All;
        for (int k = 0; k < all.Count; k++)
        {
            var b = all[k];
            // Unlit looks (lamp glass and the like) cast no shadow, as when drawn on their own.
            if (b.Mesh.VertexCount == 0 || b.Key.Unlit || !_shadow!.Touches(light, Conv.ToGl(b.Centre), b.Radius)) continue;
            _runs.Clear();
            for (int i = 0; i < b.First.Length; i++)
                if (b.Count[i] > 0 && _shadow!.Touches(light, Conv.ToGl(b.PartCentre[i]), b.PartRadius[i])) AddRun(b.First[i], b.Count[i]);
            calls += DrawRuns(b.Mesh, mat);
        }
        foreach (var r in _renderers)
        {
            if (!r.CastShadows) continue;
            var gpu = Meshes.Get(r.Mesh!);
            if (_batches.IsBatched(r)) continue;
            var (centre, radius) = Sphere(r, gpu);
            if (!_shadow!.Touches(light, Conv.ToGl(centre), radius)) continue;
            var model = Conv.ToRl(r.Owner.WorldMatrix * Conv.Mirror);
            for (int slot = 0; slot < gpu.Slots.Length; slot++)
            {
                if (gpu.Slots[slot].VertexCount == 0) continue;
                var m = SlotMaterial(r, slot);
                if (m != null && (m.Color.A < 1 || m.WaterSurface || m.Unlit)) continue;
                RL.DrawMesh(gpu.Slots[slot], mat, model);
                calls++;
            }
        }
        return calls;
    }

    /// <summary>A static batch: world-space vertices with the slot colours baked in.</summary>
    private int DrawBatch(StaticBatches.Batch b)
    {
        _shaders.SetMaterial(b.Key.Unlit, b.Key.Tiling, false);
        _shaders.SetMap(R.Color.White, b.Key.Texture != null ? GpuTextures.Get(b.Key.Texture, mipmapped: true) : _white);
        _runs.Clear();
        for (int i = 0; i < b.First.Length; i++)
            if (b.Count[i] > 0 && !float.IsNaN(_view.Depth(b.PartCentre[i], b.PartRadius[i]))) AddRun(b.First[i], b.Count[i]);
        return DrawRuns(b.Mesh, _shaders.LitMaterial);
    }

    // Runs of a batch's index buffer to draw: its members inside the view (or the light's box), neighbours
    // joined, and joined across a short gap of members outside, which costs less than another draw.
    private readonly List<(int First, int Count)> _runs = new();
    private const int RunGap = 240;

    private void AddRun(int first, int count)
    {
        if (_runs.Count > 0)
        {
            var (f, c) = _runs[^1];
            if (first - (f + c) <= RunGap)
            {
                _runs[^1] = (f, first + count - f);
                return;
            }
        }
        _runs.Add((first, count));
    }

    /// <summary>Draws <see cref="_runs"/> of a batch mesh (world-space vertices) with <paramref name="material"/>:
    /// the shader's uniforms and the texture are set once, then one indexed draw per run.</summary>
    private unsafe int DrawRuns(R.Mesh mesh, R.Material material)
    {
        if (_runs.Count == 0) return 0;
        if (_runs.Count == 1 && _runs[0].First == 0 && _runs[0].Count == mesh.TriangleCount * 3)
        {
            RL.DrawMesh(mesh, material, Matrix4x4.Identity);
            return 1;
        }
        // What raylib's DrawMesh does for a mesh whose vertices are already in the world, with the draw split.
        var shader = material.Shader;
        int* locs = shader.Locs;
        Rlgl.EnableShader(shader.Id);
        var map = material.Maps[0];
        if (locs[(int)R.ShaderLocationIndex.ColorDiffuse] != -1)
        {
            var c = new Vector4(map.Color.R / 255f, map.Color.G / 255f, map.Color.B / 255f, map.Color.A / 255f);
            Rlgl.SetUniform(locs[(int)R.ShaderLocationIndex.ColorDiffuse], &c, (int)R.ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        var model = Rlgl.GetMatrixTransform();
        if (locs[(int)R.ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)R.ShaderLocationIndex.MatrixView], view);
        if (locs[(int)R.ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)R.ShaderLocationIndex.MatrixProjection], proj);
        if (locs[(int)R.ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)R.ShaderLocationIndex.MatrixModel], model);
        if (locs[(int)R.ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)R.ShaderLocationIndex.MatrixNormal], R.Raymath.MatrixTranspose(R.Raymath.MatrixInvert(model)));
        bool textured = map.Texture.Id > 0;
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(map.Texture.Id);
            int unit = 0;
            if (locs[(int)R.ShaderLocationIndex.MapDiffuse] != -1)
                Rlgl.SetUniform(locs[(int)R.ShaderLocationIndex.MapDiffuse], &unit, (int)R.ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)R.ShaderLocationIndex.MatrixMvp], R.Raymath.MatrixMultiply(R.Raymath.MatrixMultiply(model, view), proj));
        foreach (var (first, count) in _runs) Rlgl.DrawVertexArrayElements(first, count, null);
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        return _runs.Count;
    }

    /// <summary>
    /// The see-through pass, farthest first. On a software rasteriser the big pieces (the ground cover's soft
    /// patches, the sea) are rasterised at one sample per pixel: their own edges are soft or lie in the haze,
    /// where they meet other things the depth test still runs on every sample, and multisampled they cost
    /// about as much again as the whole see-through pass (measured on llvmpipe: 7 % of the frame in level 3,
    /// 8 % in level 4). Small ones (glass, markers, the guidance arrow) keep their multisampled edges, and a
    /// GPU multisamples everything.
    /// </summary>
    private unsafe int DrawSeeThrough()
    {
        int calls = 0;
        bool single = false;
        for (int i = 0; i < _clearCount; i++)
        {
            var r = _clear[i];
            bool big = _software && _msaa.Active && Sphere(r, Meshes.Get(r.Mesh!)).Radius >= BigRadius;
            if (big != single)
            {
                Rlgl.DrawRenderBatchActive();
                if (big) _gl.Disable(GlFunctions.GL_MULTISAMPLE); else _gl.Enable(GlFunctions.GL_MULTISAMPLE);
                single = big;
            }
            calls += DrawRenderer(r, transparent: true);
        }
        if (single)
        {
            Rlgl.DrawRenderBatchActive();
            _gl.Enable(GlFunctions.GL_MULTISAMPLE);
        }
        return calls;
    }

    /// <summary>Draws the renderer's opaque slots, or its see-through ones (without writing depth; the sea from
    /// both sides).</summary>
    private int DrawRenderer(MeshRenderer r, bool transparent)
    {
        var gpu = Meshes.Get(r.Mesh!);
        var model = Conv.ToRl(r.Owner.WorldMatrix * Conv.Mirror);
        int calls = 0;
        for (int slot = 0; slot < gpu.Slots.Length; slot++)
        {
            if (gpu.Slots[slot].VertexCount == 0) continue;
            var m = SlotMaterial(r, slot);
            if (SeeThrough(m, _seeThroughWater) != transparent) continue;
            var color = m?.Color ?? Color.White;
            bool water = m?.WaterSurface == true;
            _shaders.SetMaterial(m?.Unlit == true, m?.Tiling ?? Vector2.One, water);
            _shaders.SetMap(Conv.ToRl(color), m?.Texture != null ? GpuTextures.Get(m.Texture, mipmapped: true) : _white);
            if (transparent) Rlgl.DisableDepthMask();
            if (water) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(gpu.Slots[slot], _shaders.LitMaterial, model);
            if (water) Rlgl.EnableBackfaceCulling();
            if (transparent) Rlgl.EnableDepthMask();
            calls++;
        }
        return calls;
    }

    /// <summary>The raylib meshes of a mesh (uploading it if needed); the benchmark's raw loop draws them.</summary>
    public R.Mesh[] GpuSlots(Mesh mesh) => Meshes.Slots(mesh);

    /// <summary>The lit material (the benchmark's raw loop draws with raylib's own shader instead).</summary>
    public R.Material Material => _shaders.LitMaterial;

    public void Dispose()
    {
        Meshes.Dispose();
        _batches.Dispose();
        _shadow?.Dispose();
        _msaa.Dispose();
        _shaders.Dispose();
    }
}
