using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>Frame-wide values the lit shader reads (set once a frame, before the first mesh).</summary>
internal struct FrameLighting
{
    public Vector3 LightDir, LightColor, AmbSky, AmbEquator, AmbGround, FogColor;
    public float FogStart, FogEnd;
    public bool Fog;
    public bool Shadows;
    /// <summary>The shadow map compares in its sampler (see <see cref="ShadowPass.Compares"/>).</summary>
    public bool ShadowCompare;
    public Matrix4x4 LightViewProj;
    public float ShadowTexel;
    public bool Water, CameraUnderWater, Caustics;
    public float WaterLevel, Time;
}

/// <summary>
/// The scene's shaders: the lit shader every mesh is drawn with (vertex lighting from the sun and the
/// three-colour ambient, the sun's shadow map, distance fog, the under-water look) and the depth-only
/// shader of the shadow pass.
/// </summary>
internal sealed class SceneShaders : IDisposable
{
    /// <summary>Texture unit the shadow map is bound to (clear of the units raylib's materials use).</summary>
    public const int ShadowUnit = 10;

    // Lighting is worked out per vertex (llvmpipe pays for every fragment-shader instruction, and the game's
    // surfaces are flat faces or smooth low-poly shapes where Gouraud shading reads the same); the sun's
    // part is kept apart from the ambient so the shadow map can take it away per pixel. Fog stays per
    // pixel (the ground is a few huge triangles) from the view depth, which does interpolate linearly: one value
    // handed on per vertex instead of the world position, and no distance worked out per pixel. Depth fog
    // thins a little towards the sides of the view, where distance fog would thicken.
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 lightVP;
        uniform vec4 fogParams;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec4 matParams;
        out vec2 fragUV;
        out vec3 fragAmb;
        out vec3 fragSun;
        out vec4 fragTint;
        out vec3 fragWorld;
        out vec3 fragShadow;
        out float fragFog;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragUV = vertexTexCoord * matParams.yz;
            fragTint = vertexColor;
            if (matParams.x < 0.5) {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float up = n.y;
                fragAmb = up >= 0.0 ? mix(ambEquator, ambSky, up) : mix(ambEquator, ambGround, -up);
                fragSun = lightColor * max(dot(n, -lightDir), 0.0);
            } else {
                fragAmb = vec3(1.0);
                fragSun = vec3(0.0);
            }
            vec4 ls = lightVP * world;
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
            // How far into the fog, 0 at its start and 1 at its end (clamped per pixel).
            fragFog = (-(matView * world).z - fogParams.x) * fogParams.w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each feature the frame or the slot does not use is left out of the compiled shader (see Variant):
    // llvmpipe runs both sides of a branch for every pixel, so a switch tested in the shader would still
    // cost every pixel the whole shader.
    private const string LitFragment = """
        in vec2 fragUV;
        in vec3 fragAmb;
        in vec3 fragSun;
        in vec4 fragTint;
        in vec3 fragWorld;
        in vec3 fragShadow;
        in float fragFog;
        uniform sampler2D texture0;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec4 colDiffuse;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        uniform vec4 shadowParams;
        uniform vec4 waterParams;
        out vec4 finalColor;

        float sunSeen() {
            vec3 p = fragShadow;
            float z = p.z - shadowParams.y;
        #if defined(SHADOW_COMPARE) && defined(SURFACE) && !defined(UNDER)
            // The sea is smooth and takes shadows at a glancing angle, where one filtered compare leaves the
            // map's texels as steps along a shadow's edge: four, a texel apart, blur the edge over four texels.
            // Taps that far out read the caster beside the point too (a hull meeting the water): they take more
            // bias, or the hull would stripe the sea along its waterline.
            float o = shadowParams.z * 2.0;
            float zs = z - shadowParams.y;
            float lit = 0.25 * (texture(shadowMap, vec3(p.xy + vec2(-o, -o), zs)) + texture(shadowMap, vec3(p.xy + vec2(o, -o), zs)) +
                                texture(shadowMap, vec3(p.xy + vec2(-o, o), zs)) + texture(shadowMap, vec3(p.xy + vec2(o, o), zs)));
        #elif defined(SHADOW_COMPARE)
            // The sampler compares the four texels around the point and blends their answers.
            float lit = texture(shadowMap, vec3(p.xy, z));
        #else
            float o = shadowParams.z;
            float lit = 0.0;
            lit += z > texture(shadowMap, p.xy + vec2(-o, -o)).r ? 0.0 : 0.25;
            lit += z > texture(shadowMap, p.xy + vec2( o, -o)).r ? 0.0 : 0.25;
            lit += z > texture(shadowMap, p.xy + vec2(-o,  o)).r ? 0.0 : 0.25;
            lit += z > texture(shadowMap, p.xy + vec2( o,  o)).r ? 0.0 : 0.25;
        #endif
            // Fade out towards the edge of the map so its border never shows as a line; beyond the map's
            // depth range everything is lit.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float edge = clamp((max(e.x, e.y) - 0.8) * 5.0, 0.0, 1.0);
            return p.z >= 1.0 ? 1.0 : mix(lit, 1.0, edge);
        }

        // A sine's cheap stand-in (within 0.06 of it): a parabola per half period. llvmpipe's own sin costs
        // several times as much, and the caustics below take four of them on every pixel under water.
        float wave(float x) {
            float t = fract(x * 0.15915494 + 0.5) * 2.0 - 1.0;
            return -4.0 * t * (1.0 - abs(t));
        }

        // Bright wandering lines of light that waves focus onto everything under the surface.
        float caustic(vec2 p, float t) {
            float a = wave(p.x * 0.41 + t * 1.1) + wave(p.y * 0.37 - t * 0.9);
            float b = wave((p.x + p.y) * 0.29 + t * 1.3) + wave((p.x - p.y) * 0.33 - t * 0.7);
            float k = 1.0 - abs(a + b) * 0.25;
            return k * k * k * k;
        }

        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragTint;
        #ifdef SHADOWS
            float sun = sunSeen();
        #else
            float sun = 1.0;
        #endif
            vec3 col = base.rgb * (fragAmb + fragSun * sun);
            float alpha = base.a;
        #if defined(SURFACE) && defined(UNDER)
            // The water surface seen from below: the bright, rippling ceiling of the sea.
            col = mix(fogColor * 1.6, base.rgb, 0.35) * (0.8 + 0.5 * caustic(fragWorld.xz * 0.5, waterParams.w));
            alpha = 0.92;
        #elif defined(WATER) && !defined(SURFACE)
            float below = max(waterParams.y - fragWorld.y, 0.0);
            #ifdef CAUSTICS
            col += base.rgb * fragSun * sun * caustic(fragWorld.xz, waterParams.w) * 0.7 * clamp(1.0 - below / 90.0, 0.0, 1.0) * step(0.0001, below);
            #endif
            #ifndef UNDER
            // Seen from above, whatever lies under the surface takes the colour of deep water.
            col = mix(col, vec3(0.05, 0.25, 0.32), clamp(below / 18.0, 0.0, 0.85));
            #endif
        #endif
        #ifdef FOG
            float f = clamp(fragFog, 0.0, 1.0);
            col = mix(col, fogColor, f);
        #endif
            finalColor = vec4(col, alpha);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>One compiled form of the lit shader, with the uniform locations it reads.</summary>
    private sealed class Variant
    {
        public R.Shader Shader;
        public R.Material Material;
        public int LightDir, LightColor, Sky, Equator, Ground, Fog, FogColor, Mat, LightVP, Shadow, ShadowMap, Water;
        public int FrameSet = -1;
        public Vector4 LastMat = new(-1);
    }

    // What a variant's key holds, one bit each.
    private const int KeyShadows = 1, KeyFog = 2, KeyWater = 4, KeyUnder = 8, KeyCaustics = 16, KeySurface = 32, KeyCompare = 64;

    // Every program is compiled when first drawn with: each costs the software rasteriser's compiler a few
    // hundred KB for good, so a form no frame uses (the plain one in a level that is always fogged, the
    // depth-only one while shadows are off) is never made.
    private readonly Dictionary<int, Variant> _variants = new();
    private Variant? _current;
    private int _frameKey, _frameNumber, _currentKey;
    private FrameLighting _frame;

    private R.Shader _depth;
    private R.Material _depthMaterial;
    private bool _depthMade;

    /// <summary>The lit shader's forms compiled so far (one per combination of features in use).</summary>
    public int VariantCount => _variants.Count;

    private Variant VariantFor(int key)
    {
        if (_variants.TryGetValue(key, out var v)) return v;
        var defines = new System.Text.StringBuilder("#version 330\n");
        if ((key & KeyShadows) != 0) defines.Append("#define SHADOWS\n");
        if ((key & KeyFog) != 0) defines.Append("#define FOG\n");
        if ((key & KeyWater) != 0) defines.Append("#define WATER\n");
        if ((key & KeyUnder) != 0) defines.Append("#define UNDER\n");
        if ((key & KeyCaustics) != 0) defines.Append("#define CAUSTICS\n");
        if ((key & KeySurface) != 0) defines.Append("#define SURFACE\n");
        if ((key & KeyCompare) != 0) defines.Append("#define SHADOW_COMPARE\n");
        var shader = RL.LoadShaderFromMemory(LitVertex, defines + LitFragment);
        v = new Variant
        {
            Shader = shader,
            LightDir = RL.GetShaderLocation(shader, "lightDir"),
            LightColor = RL.GetShaderLocation(shader, "lightColor"),
            Sky = RL.GetShaderLocation(shader, "ambSky"),
            Equator = RL.GetShaderLocation(shader, "ambEquator"),
            Ground = RL.GetShaderLocation(shader, "ambGround"),
            Fog = RL.GetShaderLocation(shader, "fogParams"),
            FogColor = RL.GetShaderLocation(shader, "fogColor"),
            Mat = RL.GetShaderLocation(shader, "matParams"),
            LightVP = RL.GetShaderLocation(shader, "lightVP"),
            Shadow = RL.GetShaderLocation(shader, "shadowParams"),
            ShadowMap = RL.GetShaderLocation(shader, "shadowMap"),
            Water = RL.GetShaderLocation(shader, "waterParams"),
        };
        if (v.ShadowMap >= 0) RL.SetShaderValue(shader, v.ShadowMap, ShadowUnit, R.ShaderUniformDataType.Int);
        v.Material = RL.LoadMaterialDefault();
        v.Material.Shader = shader;
        _variants[key] = v;
        return v;
    }

    /// <summary>The material the current slot is drawn with; its first map carries the slot's colour and texture.</summary>
    public R.Material LitMaterial => Current.Material;

    private Variant Current => _current ??= VariantFor(0);

    /// <summary>The shadow pass's material (its depth-only shader compiled on first use).</summary>
    public R.Material DepthMaterial
    {
        get
        {
            if (_depthMade) return _depthMaterial;
            _depthMade = true;
            _depth = RL.LoadShaderFromMemory(DepthVertex, DepthFragment);
            _depthMaterial = RL.LoadMaterialDefault();
            _depthMaterial.Shader = _depth;
            return _depthMaterial;
        }
    }

    /// <summary>Takes the frame's lighting; each variant gets it when first used in the frame.</summary>
    public void SetFrame(in FrameLighting f)
    {
        _frame = f;
        _frameNumber++;
        _frameKey = (f.Shadows ? KeyShadows | (f.ShadowCompare ? KeyCompare : 0) : 0) | (f.Fog ? KeyFog : 0) |
                    (f.Water ? KeyWater | (f.CameraUnderWater ? KeyUnder : 0) | (f.Caustics ? KeyCaustics : 0) : 0);
        Use(_frameKey);
    }

    private void Use(int key)
    {
        var v = VariantFor(key);
        _current = v;
        _currentKey = key;
        if (v.FrameSet == _frameNumber) return;
        v.FrameSet = _frameNumber;
        ref readonly var f = ref _frame;
        var sh = v.Shader;
        RL.SetShaderValue(sh, v.LightDir, f.LightDir, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, v.LightColor, f.LightColor, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, v.Sky, f.AmbSky, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, v.Equator, f.AmbEquator, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, v.Ground, f.AmbGround, R.ShaderUniformDataType.Vec3);
        if (v.Fog >= 0) RL.SetShaderValue(sh, v.Fog, new Vector4(f.FogStart, f.FogEnd, f.Fog ? 1 : 0, 1 / MathF.Max(f.FogEnd - f.FogStart, 0.001f)), R.ShaderUniformDataType.Vec4);
        if (v.FogColor >= 0) RL.SetShaderValue(sh, v.FogColor, f.FogColor, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValueMatrix(sh, v.LightVP, f.LightViewProj);
        // Bias of a few texels of depth; the taps sit half a texel apart.
        if (v.Shadow >= 0) RL.SetShaderValue(sh, v.Shadow, new Vector4(f.Shadows ? 1 : 0, 0.0015f, f.ShadowTexel * 0.5f, f.Caustics ? 1 : 0), R.ShaderUniformDataType.Vec4);
        if (v.Water >= 0) RL.SetShaderValue(sh, v.Water, new Vector4(f.Water ? 1 : 0, f.WaterLevel, f.CameraUnderWater ? 1 : 0, f.Time), R.ShaderUniformDataType.Vec4);
        v.LastMat = new Vector4(-1);
    }

    /// <summary>Per-slot switches: unlit, texture tiling, water surface (which picks the surface's variant).
    /// Sent only when they change.</summary>
    public void SetMaterial(bool unlit, Vector2 tiling, bool water)
    {
        int key = water ? _frameKey | KeySurface : _frameKey;
        if (key != _currentKey) Use(key);
        var mat = new Vector4(unlit ? 1 : 0, tiling.X, tiling.Y, water ? 1 : 0);
        var current = Current;
        if (mat == current.LastMat) return;
        RL.SetShaderValue(current.Shader, current.Mat, mat, R.ShaderUniformDataType.Vec4);
        current.LastMat = mat;
    }

    public unsafe void SetMap(R.Color color, R.Texture2D texture)
    {
        var m = Current.Material;
        m.Maps[0].Color = color;
        m.Maps[0].Texture = texture;
    }

    public void Dispose()
    {
        foreach (var v in _variants.Values) RL.UnloadShader(v.Shader);
        _variants.Clear();
        if (_depthMade) RL.UnloadShader(_depth);
    }
}
