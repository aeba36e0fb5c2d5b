/*
 * Holds the GLSL sources, compiled shaders and materials for the lit and shadow-depth passes, and
 * feeds the lit shader its uniforms. SetFrame sends the frame-wide values first; SetMaterial and
 * SetMap then set up a slot before its mesh is drawn. Switches and numbers travel packed in vec4
 * uniforms, so the packing in the C# methods and the unpacking in the GLSL must change together.
 * The last material vector is cached to skip repeated uploads, and SetFrame clears that cache.
 */
using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>Frame-wide values the lit shader reads (set once a frame, before the first mesh).</summary>
internal struct FrameLighting
{
    /// <summary>
    /// LightDir points the way the light travels: the shader negates it before the dot product with
    /// the normal. The three ambient colours are blended by the normal's Y, from ground at -1
    /// through equator at 0 to sky at +1.
    /// </summary>
    public Vector3 LightDir, LightColor, AmbSky, AmbEquator, AmbGround, CamPos, FogColor;
    /// <summary>
    /// Distances from CamPos in world units: fog is absent up to FogStart and complete from FogEnd
    /// on.
    /// </summary>
    public float FogStart, FogEnd;
    public bool Fog;
    public bool Shadows;
    /// <summary>
    /// Takes world positions to the light's clip space; the vertex shader then maps -1..1 to the
    /// 0..1 range of the shadow map.
    /// </summary>
    public Matrix4x4 LightViewProj;
    /// <summary>
    /// Width of one shadow-map texel in texture coordinates, not in world units.
    /// </summary>
    public float ShadowTexel;
    /// <summary>
    /// Caustics only show on lit surfaces below WaterLevel, so they have no effect while Water is
    /// false.
    /// </summary>
    public bool Water, CameraUnderWater, Caustics;
    /// <summary>
    /// WaterLevel is a world Y; Time only moves the caustic pattern.
    /// </summary>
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
    // pixel because the ground is a few huge triangles and distance does not interpolate linearly.
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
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
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Works in a fixed order: light, then water, then fog, so fog also covers the water tint. The
    /// shadow test averages four taps of 0.25 and treats points outside the map as sunlit; at p.x =
    /// 0.95, with p.y central, the edge fade is (0.9 - 0.8) * 5 = 0.5, so half the shadow is gone.
    /// Seen from above, a point 9 units under the surface is mixed half way to the deep-water
    /// colour (9 / 18), and the mix stops at 0.85.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec2 fragUV;
        in vec3 fragAmb;
        in vec3 fragSun;
        in vec4 fragTint;
        in vec3 fragWorld;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec4 matParams;
        uniform vec3 camPos;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        uniform vec4 shadowParams;
        uniform vec4 waterParams;
        out vec4 finalColor;

        float sunSeen() {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float o = shadowParams.z;
            float z = p.z - shadowParams.y;
            float lit = 0.0;
            lit += z > texture(shadowMap, p.xy + vec2(-o, -o)).r ? 0.0 : 0.25;
            lit += z > texture(shadowMap, p.xy + vec2( o, -o)).r ? 0.0 : 0.25;
            lit += z > texture(shadowMap, p.xy + vec2(-o,  o)).r ? 0.0 : 0.25;
            lit += z > texture(shadowMap, p.xy + vec2( o,  o)).r ? 0.0 : 0.25;
            // Fade out towards the edge of the map so its border never shows as a line.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float edge = clamp((max(e.x, e.y) - 0.8) * 5.0, 0.0, 1.0);
            return mix(lit, 1.0, edge);
        }

        // Bright wandering lines of light that waves focus onto everything under the surface.
        float caustic(vec2 p, float t) {
            float a = sin(p.x * 0.41 + t * 1.1) + sin(p.y * 0.37 - t * 0.9);
            float b = sin((p.x + p.y) * 0.29 + t * 1.3) + sin((p.x - p.y) * 0.33 - t * 0.7);
            float k = 1.0 - abs(a + b) * 0.25;
            return k * k * k * k;
        }

        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragTint;
            float sun = sunSeen();
            vec3 col = base.rgb * (fragAmb + fragSun * sun);
            float alpha = base.a;
            bool hasWater = waterParams.x > 0.5;
            bool under = waterParams.z > 0.5;
            float below = waterParams.y - fragWorld.y;
            if (matParams.w > 0.5) {
                // The water surface: seen from below it is the bright, rippling ceiling of the sea.
                if (under) {
                    col = mix(fogColor * 1.6, base.rgb, 0.35) * (0.8 + 0.5 * caustic(fragWorld.xz * 0.5, waterParams.w));
                    alpha = 0.92;
                }
            } else if (hasWater && below > 0.0) {
                if (shadowParams.w > 0.5)
                    col += base.rgb * fragSun * sun * caustic(fragWorld.xz, waterParams.w) * 0.7 * clamp(1.0 - below / 90.0, 0.0, 1.0);
                // Seen from above, whatever lies under the surface takes the colour of deep water.
                if (!under) col = mix(col, vec3(0.05, 0.25, 0.32), clamp(below / 18.0, 0.0, 0.85));
            }
            if (fogParams.z > 0.5) {
                float f = clamp((length(fragWorld - camPos) - fogParams.x) * fogParams.w, 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, alpha);
        }
        """;

    /// <summary>
    /// Needs positions only; the mvp in force during the shadow pass must be the light's for the
    /// depths to match lightVP in the lit shader.
    /// </summary>
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour is a constant because the pass is wanted for its depth, which the rasteriser
    /// writes by itself.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public readonly R.Shader Lit, Depth;
    /// <summary>
    /// Material is a struct, so the properties below return copies. The copies share the Maps
    /// pointer, which is how SetMap's changes reach a material fetched earlier.
    /// </summary>
    private R.Material _litMaterial, _depthMaterial;
    private readonly int _locLightDir, _locLightColor, _locSky, _locEquator, _locGround, _locCam, _locFog, _locFogColor,
        _locMat, _locLightVP, _locShadow, _locShadowMap, _locWater;
    /// <summary>
    /// The matParams last sent. -1 can't match a real value, whose first component is 0 or 1, so
    /// the first SetMaterial call uploads.
    /// </summary>
    private Vector4 _lastMat = new(-1);

    public SceneShaders()
    {
        Lit = RL.LoadShaderFromMemory(LitVertex, LitFragment);
        // The names must match the GLSL uniforms exactly: an unknown name gives location -1, and
        // OpenGL silently ignores values sent there. Standard names such as mvp, matModel,
        // texture0 and colDiffuse are looked up by raylib itself when the shader loads.
        _locLightDir = RL.GetShaderLocation(Lit, "lightDir");
        _locLightColor = RL.GetShaderLocation(Lit, "lightColor");
        _locSky = RL.GetShaderLocation(Lit, "ambSky");
        _locEquator = RL.GetShaderLocation(Lit, "ambEquator");
        _locGround = RL.GetShaderLocation(Lit, "ambGround");
        _locCam = RL.GetShaderLocation(Lit, "camPos");
        _locFog = RL.GetShaderLocation(Lit, "fogParams");
        _locFogColor = RL.GetShaderLocation(Lit, "fogColor");
        _locMat = RL.GetShaderLocation(Lit, "matParams");
        _locLightVP = RL.GetShaderLocation(Lit, "lightVP");
        _locShadow = RL.GetShaderLocation(Lit, "shadowParams");
        _locShadowMap = RL.GetShaderLocation(Lit, "shadowMap");
        _locWater = RL.GetShaderLocation(Lit, "waterParams");
        // A sampler uniform holds a texture unit number, not a texture id, and the program keeps
        // it, so once is enough. The shadow map itself must be bound to that unit before lit
        // meshes are drawn.
        RL.SetShaderValue(Lit, _locShadowMap, ShadowUnit, R.ShaderUniformDataType.Int);
        _litMaterial = RL.LoadMaterialDefault();
        _litMaterial.Shader = Lit;
        Depth = RL.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _depthMaterial = RL.LoadMaterialDefault();
        _depthMaterial.Shader = Depth;
    }

    /// <summary>The material every lit mesh is drawn with; its first map carries the slot's colour and texture.</summary>
    public R.Material LitMaterial => _litMaterial;

    public R.Material DepthMaterial => _depthMaterial;

    /// <summary>
    /// Call it before the frame's first lit mesh; the values stay in the shader program until they
    /// are sent again.
    /// </summary>
    public void SetFrame(in FrameLighting f)
    {
        RL.SetShaderValue(Lit, _locLightDir, f.LightDir, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, _locLightColor, f.LightColor, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, _locSky, f.AmbSky, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, _locEquator, f.AmbEquator, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, _locGround, f.AmbGround, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, _locCam, f.CamPos, R.ShaderUniformDataType.Vec3);
        // Packs start, end, on/off and 1 / range, which spares the fragment shader a division.
        // With fog from 50 to 250 the last part is 0.005, so a point 150 away gets (150 - 50) *
        // 0.005 = 0.5. The 0.001 floor avoids dividing by zero when start and end coincide; fog
        // then becomes almost a hard step.
        RL.SetShaderValue(Lit, _locFog, new Vector4(f.FogStart, f.FogEnd, f.Fog ? 1 : 0, 1 / MathF.Max(f.FogEnd - f.FogStart, 0.001f)), R.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Lit, _locFogColor, f.FogColor, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValueMatrix(Lit, _locLightVP, f.LightViewProj);
        // Bias of a few texels of depth; the taps sit half a texel apart.
        RL.SetShaderValue(Lit, _locShadow, new Vector4(f.Shadows ? 1 : 0, 0.0015f, f.ShadowTexel * 0.5f, f.Caustics ? 1 : 0), R.ShaderUniformDataType.Vec4);
        // Order read by the shader: water present, surface height, camera under water, time.
        RL.SetShaderValue(Lit, _locWater, new Vector4(f.Water ? 1 : 0, f.WaterLevel, f.CameraUnderWater ? 1 : 0, f.Time), R.ShaderUniformDataType.Vec4);
        // Forgets the cached switches, so the frame's first SetMaterial call uploads whatever it
        // is given.
        _lastMat = new Vector4(-1);
    }

    /// <summary>Per-slot switches: unlit, texture tiling, water surface. Sent only when they change.</summary>
    public void SetMaterial(bool unlit, Vector2 tiling, bool water)
    {
        // Unlit sets the ambient part to 1 and the sun's to 0, leaving the base colour unshaded.
        // Tiling multiplies the mesh's UVs, so (2, 2) repeats a wrapping texture twice each way
        // per unit of UV.
        var mat = new Vector4(unlit ? 1 : 0, tiling.X, tiling.Y, water ? 1 : 0);
        if (mat == _lastMat) return;
        RL.SetShaderValue(Lit, _locMat, mat, R.ShaderUniformDataType.Vec4);
        _lastMat = mat;
    }

    /// <summary>
    /// Map 0 is the one raylib feeds to texture0 and colDiffuse. It is written in place and read at
    /// draw time, so call this before drawing the slot; the values stay for later meshes until
    /// replaced.
    /// </summary>
    public unsafe void SetMap(R.Color color, R.Texture2D texture)
    {
        _litMaterial.Maps[0].Color = color;
        _litMaterial.Maps[0].Texture = texture;
    }

    /// <summary>
    /// Unloading makes OpenGL calls, so the window's context must still exist.
    /// </summary>
    public void Dispose()
    {
        RL.UnloadShader(Lit);
        RL.UnloadShader(Depth);
    }
}
