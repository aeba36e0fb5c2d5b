using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Shows its image only while another object is active in the hierarchy (a bar's track that
/// appears together with the bar).</summary>
public sealed class MirrorVisibility : Component
{
    public SceneObject? Source;
    private Image? _image;
    private float _alpha = -1;

    public override void OnLateFrame()
    {
        _image ??= GetComponent<Image>();
        if (_image == null || Source == null) return;
        if (_alpha < 0) _alpha = _image.Color.A;
        float want = Source.ActiveInHierarchy ? _alpha : 0f;
        if (_image.Color.A != want) _image.Color = _image.Color.WithAlpha(want);
    }
}

/// <summary>The player's current vehicle, wherever a level keeps it.</summary>
public static class PlayerVehicle
{
    /// <summary>The object the player steers now: the helicopter in the helicopter level, otherwise the
    /// set-up's vehicle for the current vehicle number.</summary>
    public static SceneObject? Current(Engine engine)
    {
        var session = GameSession.Of(engine);
        var v = Handed(session, opening: false);
        // The helicopter level's craft counts as driven from the start.
        if (v == null || session.LevelSetUp!.Level is { Kind: LevelKind.Helicopter }) return v;
        return v.ActiveInHierarchy ? v : null;
    }

    /// <summary>How fast <paramref name="vehicle"/> travels over the map, world units a second (0 without a
    /// body): a vehicle falling or sinking has little of it, however fast it drops.</summary>
    public static float GroundSpeed(SceneObject vehicle)
    {
        var v = vehicle.GetComponent<RigidBody>()?.Velocity ?? System.Numerics.Vector3.Zero;
        return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
    }

    /// <summary>The vehicle the level hands the player, shown yet or not: during the opening, before the set-up
    /// has chosen it, the one the set-up will choose. Null without a running level.</summary>
    public static SceneObject? Planned(Engine engine) => Handed(GameSession.Of(engine), opening: true);

    private static SceneObject? Handed(GameSession session, bool opening)
    {
        var set = session.LevelSetUp;
        if (set == null || set.IsDestroyed) return null;
        if (set.Level is { Kind: LevelKind.Helicopter }) return set.HeliModal;
        int n = opening && !set.SetUpRun ? set.OpeningVehicleNo : session.VehicleNo;
        return n >= 0 && n < set.vehicle.Length ? set.vehicle[n] : null;
    }
}

/// <summary>Keeps a camera (or marker) at an offset from the player's vehicle, turning with its heading,
/// and looking at it unless <see cref="KeepRotation"/>.</summary>
public sealed class FollowPlayerView : Component
{
    public Vector3 Offset = new(0, 30, -20);
    public bool KeepRotation;
    public float Smoothing = 6f;

    public override void OnLateFrame()
    {
        var v = PlayerVehicle.Current(Engine);
        if (v == null) return;
        float yaw = v.EulerAngles.Y;
        var rot = Angles.FromEuler(0, yaw, 0);
        var want = v.Position + Vector3.Transform(Offset, rot);
        float a = 1f - MathF.Exp(-Smoothing * MathF.Max(Time.UnscaledDeltaTime, 0f));
        Owner.Position = Vector3.Distance(Owner.Position, want) > 60 ? want : Vector3.Lerp(Owner.Position, want, a);
        if (!KeepRotation) Owner.LookAt(v.Position + Vector3.UnitY * 1.5f);
    }
}

/// <summary>Turns its object to look at its parent (a lead-in camera circling a vehicle).</summary>
public sealed class LookAtParent : Component
{
    public override void OnLateFrame()
    {
        if (Owner.Parent != null) Owner.LookAt(Owner.Parent.Position + Vector3.UnitY * 1.2f);
    }
}

/// <summary>
/// Levels 8 and 9 have no level root that the gameplay controller shows at creation; this switch, created
/// after the controller, shows the root of its level when that level is the one being played.
/// </summary>
public sealed class ShowLevelRootAtStart : GameComponent
{
    public int level;
    public SceneObject? root;

    public override void OnCreated()
    {
        var controller = Session.Controller;
        if (controller != null && controller.selectedLevel_Prefs == level) root?.Show();
    }
}

/// <summary>Shows the level's objective once, a moment after the start, for a level whose own sequences
/// never show it (the helicopter level).</summary>
public sealed class ShowObjectiveAtStart : GameComponent
{
    public float delay = 2f;

    public override void OnFirstFrame() => Invoke(() => Session.Controller?.display_objective_dailoug(), delay);
}

/// <summary>Shows the guidance arrow's model only while the zone it points at is on screen, so an arrow aimed
/// at a zone already done does not lead the player astray.</summary>
public sealed class ShowWhileTargetShown : Component
{
    private Arrowm? _arrow;
    private readonly List<MeshRenderer> _renderers = new();
    private bool _shown = true;

    public override void OnFirstFrame()
    {
        _arrow = GetComponent<Arrowm>();
        _renderers.AddRange(Owner.GetComponentsInChildren<MeshRenderer>(includeHidden: true));
    }

    public override void OnLateFrame()
    {
        bool show = _arrow?.target != null && _arrow.target.ActiveInHierarchy;
        if (show == _shown) return;
        _shown = show;
        foreach (var r in _renderers) r.Enabled = show;
    }
}
