/*
 * Renders a set of meshes in two passes: depth from the sun into a square depth texture, then
 * colour from the camera with that texture sampled for shadows. The constructor builds the
 * shaders, materials and depth framebuffer, so it needs an open window with a graphics context.
 * Draw can then run once a frame and Dispose releases the GPU objects. The passes are tied
 * together by the light's view-projection matrix, which is captured during the first and uploaded
 * for the second.
 */
using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Bench;

/// <summary>
/// The render benchmark's reference: the same meshes drawn straight through raylib with a shader of its own
/// doing what the game's does per pixel (sun and ambient per vertex, a 4-tap shadow map lookup, distance
/// fog), its own depth-only shadow pass into its own depth texture, and the same multisampled target.
/// </summary>
internal sealed class RawScene : IDisposable
{
    /// <summary>
    /// The division by w and the scaling by 0.5 turn clip space (-1 to 1) into texture space (0 to
    /// 1), so 0 lands on 0.5, the middle of the shadow map. The light is orthographic, so w stays 1
    /// and the result interpolates correctly across a triangle. lightDir points away from the sun,
    /// hence the minus sign in the dot product.
    /// </summary>
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 lightDir;
        out vec3 fragLight;
        out vec3 fragSun;
        out vec3 fragWorld;
        out vec3 fragShadow;
        void main() {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            fragWorld = w.xyz;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = mix(vec3(0.45), vec3(0.55, 0.6, 0.7), max(n.y, 0.0));
            fragSun = vec3(max(dot(n, -lightDir), 0.0));
            vec4 ls = lightVP * w;
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Each of the four taps adds 0.25 when nothing nearer the sun covers the point, so two blocked
    /// taps give half sunlight. Points outside the map keep lit at 1, otherwise everything beyond
    /// its edge would turn dark. The 0.0015 taken off the depth keeps a surface from shadowing
    /// itself.
    /// </summary>
    private const string Fs = """
        #version 330
        in vec3 fragLight;
        in vec3 fragSun;
        in vec3 fragWorld;
        in vec3 fragShadow;
        uniform vec4 colDiffuse;
        uniform sampler2D shadowMap;
        uniform vec3 camPos;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            float lit = 1.0;
            vec3 p = fragShadow;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0) {
                float o = fogParams.y;
                float z = p.z - 0.0015;
                lit = 0.0;
                lit += z > texture(shadowMap, p.xy + vec2(-o, -o)).r ? 0.0 : 0.25;
                lit += z > texture(shadowMap, p.xy + vec2( o, -o)).r ? 0.0 : 0.25;
                lit += z > texture(shadowMap, p.xy + vec2(-o,  o)).r ? 0.0 : 0.25;
                lit += z > texture(shadowMap, p.xy + vec2( o,  o)).r ? 0.0 : 0.25;
            }
            vec3 col = colDiffuse.rgb * (fragLight + fragSun * lit);
            float f = clamp((length(fragWorld - camPos) - fogParams.x) * fogParams.w, 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, f), colDiffuse.a);
        }
        """;

    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// DrawMesh binds only the material maps that have a texture, and the default material has one
    /// in map 0 alone, so a texture left on unit 10 stays bound through all the draws.
    /// </summary>
    private const int Size = 1024, Unit = 10;
    private readonly R.Shader _lit, _depth;
    private R.Material _litMat, _depthMat;
    private readonly R.RenderTexture2D _shadow;
    private readonly int _locLightVP, _locLightDir, _locCam, _locFog, _locFogColor;
    private readonly Platform.Desktop.GlFunctions _gl = new();

    /// <summary>On a software rasteriser the game hands its drawing over every 25 draws (and after its first
    /// big pieces) and waits for the shadow map before the lit pass; with this set the raw loop does the
    /// same, so that a comparison measures the game's overhead alone.</summary>
    public bool HandOver { get; init; }

    private const int HandOverEvery = 25;

    public RawScene()
    {
        _lit = RL.LoadShaderFromMemory(Vs, Fs);
        _depth = RL.LoadShaderFromMemory(DepthVs, DepthFs);
        _locLightVP = RL.GetShaderLocation(_lit, "lightVP");
        _locLightDir = RL.GetShaderLocation(_lit, "lightDir");
        _locCam = RL.GetShaderLocation(_lit, "camPos");
        _locFog = RL.GetShaderLocation(_lit, "fogParams");
        _locFogColor = RL.GetShaderLocation(_lit, "fogColor");
        // A sampler uniform holds a texture unit number and keeps it with the shader program, so
        // setting it once here is enough.
        RL.SetShaderValue(_lit, RL.GetShaderLocation(_lit, "shadowMap"), Unit, R.ShaderUniformDataType.Int);
        _litMat = RL.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = RL.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        uint fbo = Rlgl.LoadFramebuffer();
        // Passing false asks for a texture instead of a renderbuffer, because the lit pass has to
        // sample the result.
        uint tex = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        // Assembled by hand because there is no colour attachment. BeginTextureMode takes the
        // viewport from Texture's width and height, so these are filled in although that texture
        // has no id.
        _shadow = new R.RenderTexture2D
        {
            Id = fbo,
            Texture = new R.Texture2D { Width = Size, Height = Size },
            Depth = new R.Texture2D { Id = tex, Width = Size, Height = Size, Mipmaps = 1, Format = (R.PixelFormat)19 },
        };
    }

    /// <summary>One frame: depth from the sun, then every mesh lit, shadowed and fogged.</summary>
    public unsafe void Draw(R.Camera3D cam, Vector3 sunDir, R.Mesh[][] meshes, Matrix4x4[] models, R.Color[] colors,
        Platform.Desktop.MultisampleTarget? msaa, int w, int h)
    {
        var dir = Vector3.Normalize(sunDir);
        var focus = cam.Position + Vector3.Normalize(cam.Target - cam.Position) * 30f;
        // The light sits 300 units back from a point 30 units ahead of the camera, about midway
        // between the clip planes 1 and 600 set below. The view is 110 units across, so one of the
        // 1024 texels covers about 0.11 units. The sun must not point straight up or down, since
        // the view's up vector is the Y axis.
        var light = new R.Camera3D(focus - dir * 300, focus, Vector3.UnitY, 110, R.CameraProjection.Orthographic);
        RL.BeginTextureMode(_shadow);
        Rlgl.ClearScreenBuffers();
        // BeginMode3D builds its projection from the current clip planes, so they have to be set
        // before it, here and again for the camera.
        Rlgl.SetClipPlanes(1, 600);
        RL.BeginMode3D(light);
        // Must be read while the light's 3D mode is active, as EndMode3D puts other matrices back.
        var lightVP = R.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetCullFace(0);
        for (int i = 0; i < meshes.Length; i++)
            foreach (var m in meshes[i]) RL.DrawMesh(m, _depthMat, models[i]);
        Rlgl.DrawRenderBatchActive();
        // The cull face is global state that outlives this pass, so it is put back before the lit
        // draws.
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
        RL.EndTextureMode();
        if (HandOver) _gl.Finish();

        msaa?.Begin(w, h);
        RL.ClearBackground(R.Color.SkyBlue);
        Rlgl.SetClipPlanes(0.3, 300);
        RL.BeginMode3D(cam);
        RL.SetShaderValueMatrix(_lit, _locLightVP, lightVP);
        RL.SetShaderValue(_lit, _locLightDir, dir, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locCam, cam.Position, R.ShaderUniformDataType.Vec3);
        // Fog starts at 30 and is full at 30 + 220 = 250, so a point 140 away is half fogged. The
        // second value is half a texel, which spaces the four shadow taps one texel apart.
        RL.SetShaderValue(_lit, _locFog, new Vector4(30, 0.5f / Size, 1, 1 / 220f), R.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_lit, _locFogColor, new Vector3(0.7f, 0.75f, 0.8f), R.ShaderUniformDataType.Vec3);
        Rlgl.ActiveTextureSlot(Unit);
        Rlgl.EnableTexture(_shadow.Depth.Id);
        // Later texture binds act on the active slot, so slot 0 is selected again to keep them
        // from replacing the shadow map.
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < meshes.Length; i++)
        {
            // Maps points to memory shared with the material, so the next DrawMesh sees this
            // colour. The arrays run in parallel: meshes[i], models[i] and colors[i] describe one
            // object.
            _litMat.Maps[0].Color = colors[i];
            foreach (var m in meshes[i]) RL.DrawMesh(m, _litMat, models[i]);
            // Flushes after objects 0, 24, 49 and so on; object 0 gets its own flush as the first
            // big piece.
            if (HandOver && (i == 0 || (i + 1) % HandOverEvery == 0))
            {
                Rlgl.DrawRenderBatchActive();
                _gl.Flush();
            }
        }
        RL.EndMode3D();
        msaa?.End();
    }

    public void Dispose()
    {
        // Unloading the framebuffer also deletes the depth texture attached to it.
        Rlgl.UnloadFramebuffer(_shadow.Id);
        RL.UnloadShader(_lit);
        RL.UnloadShader(_depth);
    }
}
