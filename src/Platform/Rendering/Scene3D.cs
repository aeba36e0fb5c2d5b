using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Triangle mesh in own axes: positions, normals, texture coordinates, three indices a triangle.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Index ranges per material slot: slot i draws triangles Submeshes[i].Start .. +Count (indices).</summary>
    public List<(int Start, int Count)> Submeshes { get; set; } = new();

    /// <summary>Set by the window's renderer (uploaded buffers).</summary>
    public object? BackendHandle { get; set; }

    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>Surface look of one material slot.</summary>
public sealed class Material
{
    public Material(Color color, Texture2D? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; } = "material";
    public Color Color { get; set; }
    public Texture2D? Texture { get; set; }

    /// <summary>Ignores lights (sky, emissive signs, water glow).</summary>
    public bool Unlit { get; set; }

    /// <summary>Texture repeats per unit of UV.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    /// <summary>A sea surface: drawn from both sides, see-through from above (give it an alpha below 1), and
    /// from below the bright, rippling ceiling of the sea.</summary>
    public bool WaterSurface { get; set; }
}

/// <summary>Draws a mesh with an ordered list of materials, one per material slot.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public List<Material> Materials { get; } = new();
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value == null) { Materials.Clear(); return; }
            if (Materials.Count == 0) Materials.Add(value); else Materials[0] = value;
        }
    }
    public bool CastShadows { get; set; } = true;
}

/// <summary>
/// A camera. Among the cameras active in the hierarchy and enabled, the window draws the one with the
/// highest <see cref="Depth"/> over the whole screen (ties: the one created last).
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public int Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            if (Owner != null) Engine.ActivityVersion++;
        }
    }

    private int _depth;
    public Color Background { get; set; } = new(0.45f, 0.65f, 0.9f);

    /// <summary>Screen point of a world position for a screen of the given size: x, y in pixels from the
    /// top-left, z the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var local = Owner.InverseTransformPoint(world);
        float z = local.Z;
        float f = 1f / MathF.Tan(FieldOfView * Angles.Deg2Rad / 2f);
        float aspect = screenWidth / (float)screenHeight;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = local.X * f / aspect / z;
        float ny = local.Y * f / z;
        return new Vector3((nx + 1) / 2 * screenWidth, (1 - ny) / 2 * screenHeight, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Engine.ScreenWidth, Engine.ScreenHeight);

    /// <summary>The camera the window draws with now, or null.</summary>
    public static Camera? Rendering(Engine engine)
    {
        // Many components ask every frame: the answer is kept until a component is switched on or off, an
        // object shown or hidden, or a camera's depth set.
        ref var kept = ref engine.RenderingCamera;
        if (kept.At == engine.ActivityVersion && kept.Known) return kept.Camera;
        var found = FindRendering(engine);
        kept = (found, engine.ActivityVersion, true);
        return found;
    }

    private static Camera? FindRendering(Engine engine)
    {
        Camera? best = null;
        var cameras = engine.ComponentsOf<Camera>(); // the engine's camera index: this runs every frame
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = (Camera)cameras[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth)) best = c;
        }
        return best;
    }
}

public enum LightKind { Directional, Point }

/// <summary>A light. The directional light shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;

    private float _intensity = 1f;

    /// <summary>Kept within 0..8.</summary>
    public float Intensity { get => _intensity; set => _intensity = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 8f); }
    public float Range { get; set; } = 10f;
}

/// <summary>Scene-wide look: three-colour ambient light, fog and the sky.</summary>
public sealed class RenderSettings
{
    public Color AmbientSky { get; set; } = new(0.55f, 0.6f, 0.7f);
    public Color AmbientEquator { get; set; } = new(0.45f, 0.45f, 0.45f);
    public Color AmbientGround { get; set; } = new(0.25f, 0.22f, 0.2f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);
    public float FogStart { get; set; } = 50f;
    public float FogEnd { get; set; } = 400f;

    /// <summary>The sky drawn behind everything: a gradient (top, horizon, bottom) or a panorama texture.</summary>
    public SkyMaterial Sky { get; set; } = new();

    /// <summary>Rotation of the sky about the vertical axis, degrees.</summary>
    public float SkyRotation { get; set; }

    /// <summary>Height of the sea surface on levels with open water, else null. Below it the world gets
    /// caustic light, and a camera below it sees the under-water fog instead of the sky and the haze.</summary>
    public float? WaterLevel { get; set; }
    public Color UnderwaterFogColor { get; set; } = new(0.16f, 0.42f, 0.52f);
    public float UnderwaterFogStart { get; set; } = 20f;
    public float UnderwaterFogEnd { get; set; } = 260f;

    public static RenderSettings Of(Engine engine) => engine.GetSystem(_ => new RenderSettings());
}

public sealed class SkyMaterial
{
    public string Name { get; set; } = "sky";
    public Color Top { get; set; } = new(0.25f, 0.45f, 0.8f);
    public Color Horizon { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color Bottom { get; set; } = new(0.45f, 0.5f, 0.55f);

    /// <summary>Optional equirectangular panorama; replaces the gradient when set.</summary>
    public Texture2D? Panorama { get; set; }
    public float Exposure { get; set; } = 1f;
}

/// <summary>Billboard particles emitted from the object.</summary>
public sealed class ParticleEmitter : Component
{
    public bool Emitting { get; set; } = true;
    public float Rate { get; set; } = 20f;
    public float Lifetime { get; set; } = 1.5f;
    public float Speed { get; set; } = 2f;
    public float Size { get; set; } = 0.5f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public Vector3 Gravity { get; set; }
    public float Spread { get; set; } = 0.3f;
    public Texture2D? Texture { get; set; }
    public int MaxParticles { get; set; } = 200;

    public void Play() => Emitting = true;
    public void Stop() => Emitting = false;

    /// <summary>One live particle, in world space.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private float _emitDebt;
    private Random _random = new(1);

    /// <summary>Live particles: the first <see cref="AliveCount"/> entries of <see cref="Particles"/>.</summary>
    public int AliveCount { get; private set; }
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, AliveCount);

    public override void OnCreated()
    {
        _random = new Random(Owner.Name.GetHashCode(StringComparison.Ordinal) ^ 0x5eed);
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length != max) _particles = new Particle[max];
    }

    /// <summary>Ages and moves particles; emits along the object's up axis while <see cref="Emitting"/>.
    /// Stopping lets the live ones finish their lives.</summary>
    public override void OnFrame() => Simulate(Time.DeltaTime);

    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length != max) Array.Resize(ref _particles, max);
        int n = Math.Min(AliveCount, max);
        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime)
            {
                _particles[i] = _particles[n - 1];
                n--;
                i--;
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (Emitting)
        {
            _emitDebt += Rate * dt;
            var origin = Owner.Position;
            var up = Owner.Up;
            while (_emitDebt >= 1 && n < max)
            {
                _emitDebt -= 1;
                var jitter = new Vector3(Next(), Next(), Next()) * Spread;
                var dir = up + jitter;
                if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);
                _particles[n++] = new Particle { Position = origin, Velocity = dir * Speed, Age = 0 };
            }
            if (n >= max) _emitDebt = 0;
        }
        else _emitDebt = 0;
        AliveCount = n;
    }

    private float Next() => (float)_random.NextDouble() * 2 - 1;

    /// <summary>Colour of a particle at its age: start to end colour over its lifetime.</summary>
    public Color ColorAt(float age) => Color.Lerp(StartColor, EndColor, Lifetime <= 0 ? 1 : age / Lifetime);
}

/// <summary>Full-screen rain drops over the camera image; switched by <see cref="Component.Enabled"/>.</summary>
public sealed class RainScreenEffect : Component
{
    public float Intensity { get; set; } = 1f;

    /// <summary>Seconds of game time the streaks have fallen: it follows the scaled clock, so the rain
    /// stands still while the game is paused.</summary>
    public double Phase { get; private set; }

    public override void OnFrame() => Phase += Time.DeltaTime;

    /// <summary>True when the rain shows for a camera at <paramref name="cameraPosition"/>: never below the
    /// water surface, where no rain falls.</summary>
    public static bool FallsAt(RenderSettings settings, System.Numerics.Vector3 cameraPosition) =>
        settings.WaterLevel is not { } level || cameraPosition.Y >= level;
}
