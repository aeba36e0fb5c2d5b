using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The 3D scene behind the menu: a naval dock with a moored submarine, a truck and the base's buildings, seen
/// by a camera that slowly circles it. The models are generated on a worker thread when the scene starts
/// and placed once they are ready, so the menu's widgets show at once over the sky; later visits find the
/// models already made.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>Where the submarine selection shows its models, in front of the showroom camera.</summary>
    public static readonly Vector3 ShowroomPoint = new(0, 1.2f, -14);

    public SceneObject? orbit;

    /// <summary>The camera filming the backdrop; off until the models are placed.</summary>
    public Camera? camera;

    /// <summary>A flat picture of the sky shown until then (the 3D view takes over once there is
    /// something in it).</summary>
    public SceneObject? fallback;
    public float degreesPerSecond = 3f;
    public float startAngle = 35f;

    private Task<Placement[]>? _art;
    private bool _placed;

    /// <summary>True once the backdrop's models are in the scene.</summary>
    public bool Placed => _placed;

    private readonly record struct Placement(Model Model, Vector3 Position, float Yaw);

    public static void Build(Engine e, MainMenuScene.Refs r)
    {
        // The render settings outlive scenes: take back whatever sky the last level left.
        var rs = RenderSettings.Of(e);
        rs.Sky = new SkyMaterial { Top = new Color(0.2f, 0.38f, 0.68f), Horizon = new Color(0.86f, 0.78f, 0.66f), Bottom = new Color(0.3f, 0.4f, 0.48f) };
        rs.SkyRotation = 0;
        rs.Fog = true;
        rs.FogColor = new Color(0.78f, 0.76f, 0.72f);
        rs.FogStart = 60;
        rs.FogEnd = 320;
        rs.AmbientSky = new Color(0.55f, 0.6f, 0.7f);
        rs.AmbientEquator = new Color(0.45f, 0.45f, 0.45f);
        rs.AmbientGround = new Color(0.25f, 0.22f, 0.2f);

        var root = e.CreateObject("Backdrop");
        var sun = e.CreateObject("Sun", root);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 0.95f;
        light.Color = new Color(1f, 0.95f, 0.86f);
        sun.EulerAngles = new Vector3(38, -40, 0);

        var orbit = e.CreateObject("CameraOrbit", root);
        var cam = e.CreateObject("MenuCamera", orbit);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        // Past the fog's end everything is fog-coloured anyway; the far plane stops short of the showrooms.
        camera.FarClip = 500;
        cam.AddComponent<AudioListener>();
        cam.LocalPosition = new Vector3(0, 9, -OrbitRadius);
        cam.LookAt(new Vector3(0, 1.5f, 0));
        var b = root.AddComponent<MenuBackdrop>();
        b.orbit = orbit;
        b.camera = camera;
        camera.Enabled = false;
        orbit.EulerAngles = new Vector3(0, b.startAngle, 0);
        r.Backdrop = root;
        r.BackdropCamera = cam;
    }

    /// <summary>The camera of the submarine selection: above every other camera while shown.</summary>
    public static SceneObject BuildShowroomCamera(Engine e, MainMenuScene.Refs r)
    {
        var cam = e.CreateObject("SubmarineCamera", r.Backdrop);
        var camera = cam.AddComponent<Camera>();
        camera.Depth = 1;
        camera.FieldOfView = 45;
        cam.Position = ShowroomPoint + new Vector3(-11, 4, -9);
        cam.LookAt(ShowroomPoint + new Vector3(2, 0, 0));
        return cam;
    }

    public override void OnFirstFrame()
    {
        _art = Task.Run(MakeArt);
    }

    public override void OnFrame()
    {
        if (orbit != null) orbit.EulerAngles = new Vector3(0, startAngle + (float)Time.SceneTime * degreesPerSecond, 0);
        if (!_placed && _art is { IsCompleted: true })
        {
            _placed = true;
            if (_art.IsCompletedSuccessfully)
            {
                foreach (var p in _art.Result) p.Model.Instantiate(Engine, Owner, p.Position, p.Yaw);
                if (camera != null) camera.Enabled = true;
                fallback?.Hide();
            }
            else Log($"Menu backdrop not built: {_art.Exception?.GetBaseException().Message}");
        }
    }

    /// <summary>Makes (or finds made) every model of the backdrop; runs on a worker thread.</summary>
    private static Placement[] MakeArt() => new Placement[]
    {
        new(WorldPieces.SeaPlane(), new Vector3(0, -0.4f, 0), 0),
        new(Props.Dock(30), new Vector3(6, 0, 0), 0),
        new(Models.Submarine(0), new Vector3(-4, 0.2f, 2), 0),
        new(Models.Truck(0), new Vector3(7, 1.1f, -6), 20),
        new(Models.Jeep(), new Vector3(9, 1.1f, 6), 200),
        new(Props.Crate(), new Vector3(4, 1.2f, -10), 10),
        new(Props.Crate(), new Vector3(4.2f, 2.4f, -10.2f), 35),
        new(Props.Barrel(1), new Vector3(10, 1.1f, -11), 0),
        // The camera circles the dock 30 m out at 9 m up: the tall buildings stand well outside that ring on
        // the island (the hangar's door and apron facing +Z), the watch tower well inside it.
        new(Props.Hangar(), new Vector3(46, 0.5f, 4), 0),
        new(Props.ControlTower(), new Vector3(40, 0.5f, -20), 0),
        new(Props.WatchTower(), new Vector3(12, 0.5f, -18), 0),
        new(WorldPieces.Island(44), new Vector3(38, -0.5f, 0), 0),
    };

    /// <summary>The camera's distance from the centre of its circle, in metres.</summary>
    public const float OrbitRadius = 30;
}
