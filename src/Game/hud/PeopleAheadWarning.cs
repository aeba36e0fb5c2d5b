using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Marks the people a road vehicle must not run over when they stand in its way: a warning sign in the
/// enemy colour over each one a short way ahead and close to the vehicle's line. Seen from behind a bus or a
/// long trailer, a figure standing a few metres in front of the cab is hidden by the vehicle itself, and in
/// rain or at dusk a dark uniform on dark ground hardly shows at all; the sign is drawn over everything.
/// </summary>
public sealed class PeopleAheadWarning : GameComponent
{
    /// <summary>How far ahead of the vehicle's centre people are marked, metres.</summary>
    public const float Ahead = 32f;

    /// <summary>How far to either side of the vehicle's line, metres.</summary>
    public const float Aside = 9f;

    /// <summary>The sign's size on a 960 × 640 screen, pixels.</summary>
    public float Size = 30f;

    /// <summary>The play screen's dialog cover: while a dialog is up nothing is drawn.</summary>
    public DialogCover? Cover;

    private readonly List<CivillianHitTriger> _people = new();
    private bool _found;

    /// <summary>The people marked this frame (their objects).</summary>
    public List<SceneObject> Marked { get; } = new();

    public override void OnDraw(IImmediateGraphics g)
    {
        Marked.Clear();
        var vehicle = PlayerVehicle.Current(Engine);
        if (VehicleHud.Classify(vehicle) != HudVehicle.Road) return;
        Cover ??= Engine.FindComponent<DialogCover>();
        if (Cover is { DialogShown: true }) return;
        var cam = Camera.Rendering(Engine);
        if (cam == null) return;
        if (!_found)
        {
            // The people stand where the level set them; they only ever go away (run over, or the level ends).
            _found = true;
            Engine.FindComponents(_people, includeHidden: true);
        }
        var style = HudStyle.Of(Engine);
        float k = MathF.Min(g.ScreenWidth / 960f, g.ScreenHeight / 640f), s = Size * k;
        for (int i = 0; i < _people.Count; i++)
        {
            var p = _people[i];
            if (p.IsDestroyed || !p.Owner.ActiveInHierarchy || p.Owner.Tag != MissionTags.Soldier) continue;
            var local = vehicle!.InverseTransformPoint(p.Owner.Position);
            if (local.Z < -2f || local.Z > Ahead || MathF.Abs(local.X) > Aside) continue;
            var at = cam.WorldToScreenPoint(p.Owner.Position + new Vector3(0, 2.4f, 0), g.ScreenWidth, g.ScreenHeight);
            if (at.Z <= 0.5f) continue;
            float x = Math.Clamp(at.X, s / 2, g.ScreenWidth - s / 2), y = Math.Clamp(at.Y, s, g.ScreenHeight - s);
            Guidance.Mark(g, new RectF(x - s / 2, y - s, s, s), GuidanceArt.Warning, style.Palette.Enemy, style);
            Marked.Add(p.Owner);
        }
    }
}
