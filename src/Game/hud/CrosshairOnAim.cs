using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The crosshair is drawn with its top-left corner on its object's screen point, so with the object on the
/// line of fire the ring's centre sat half a crosshair below and to the right of where the guns hit, and a
/// player who put the ring on the ship missed it. Every frame, after the guns have turned, this puts its
/// object (the crosshair's) where that corner must be for the ring's centre to lie on the line of fire.
/// It also picks the camera the crosshair is drawn through: the gun camera while it has the screen, else the
/// play view while the guns are fired or aimed, else none; and it shows a brighter picture while the line of
/// fire lies on an enemy.
/// </summary>
public sealed class CrosshairOnAim : Component
{
    /// <summary>The guns' mount: the line of fire runs along its forward axis.</summary>
    public SceneObject? Mount;

    /// <summary>How far along the line of fire the aim is marked, world units.</summary>
    public float Reach = 60f;

    /// <summary>The gun camera: the crosshair is drawn through it while it has the screen.</summary>
    public Camera? GunCamera;

    /// <summary>The crosshair's picture while the line of fire is on an enemy (the guns hit it); the
    /// crosshair's own picture otherwise.</summary>
    public Texture2D? OnTargetImage;

    /// <summary>True while the line of fire lies on an enemy.</summary>
    public bool OnTarget { get; private set; }

    private setcrossHair? _cross;
    private int? _baseSize;
    private Texture2D? _baseImage;
    private MiniGun_FireScript_Handler? _gun;

    /// <summary>The point of the line of fire the ring's centre marks when seen through <paramref name="cam"/>.
    /// Seen from the gun camera, which rides on the line of fire, any point of the line will do. The play
    /// view looks from well above and behind the guns, so there the crosshair marks where the line of fire
    /// ends: on what the guns hit, or at the end of their reach.</summary>
    public Vector3 Marked(Camera cam)
    {
        if (Mount == null) return Owner.Position;
        if (cam == (GunCamera ?? _cross?.myCamera)) return Mount.Position + Mount.Forward * Reach;
        _gun ??= Mount.GetComponentsInChildren<MiniGun_FireScript_Handler>().FirstOrDefault();
        return _gun?.hit is { } hit ? hit.Point : Mount.Position + Mount.Forward * SubmarineGunMount.GunReach;
    }

    public override void OnLateFrame()
    {
        _cross ??= GetComponent<setcrossHair>();
        if (Mount == null || _cross == null) return;
        var gun = GunCamera ??= _cross.myCamera;
        // Out of the fight's gun view the guns still fire (and hit) from the play view: while the player fires
        // or aims, the crosshair marks the line of fire there too, so nobody shoots blind.
        var a = this.Actions;
        bool aiming = a.IsDown(GameAction.Fire) || a.IsDown(GameAction.Aim);
        var cam = gun is { IsActiveAndEnabled: true } ? gun : aiming ? Camera.Rendering(Engine) : null;
        _cross.myCamera = cam ?? gun;
        // A thin hull far off is easy to miss by a few pixels: the crosshair shows when the guns are on it.
        _gun ??= Mount.GetComponentsInChildren<MiniGun_FireScript_Handler>().FirstOrDefault();
        OnTarget = _gun?.hit is { } onLine && onLine.Object.Tag == MissionTags.Enemy;
        _baseImage ??= _cross.cursorImage;
        if (OnTargetImage != null) _cross.cursorImage = OnTarget ? OnTargetImage : _baseImage;
        if (cam == null) return;
        int w = Math.Max(1, Engine.ScreenWidth), h = Math.Max(1, Engine.ScreenHeight);
        // The crosshair keeps its share of the screen: its size is set for a 640-pixel-high screen.
        _baseSize ??= _cross.cursorWidth;
        _cross.cursorWidth = _cross.cursorHeight = (int)MathF.Round(_baseSize.Value * MathF.Max(1f, h / 640f));
        var p = cam.WorldToScreenPoint(Marked(cam), w, h);
        if (p.Z <= 0.1f) return;
        // Back from the screen to the world at the same depth, half a crosshair up and to the left.
        float sx = p.X - _cross.cursorWidth / 2f, sy = p.Y - _cross.cursorHeight / 2f;
        float f = 1f / MathF.Tan(cam.FieldOfView * Angles.Deg2Rad / 2f), aspect = w / (float)h;
        float nx = sx / w * 2 - 1, ny = 1 - sy / h * 2;
        var local = new Vector3(nx * p.Z * aspect / f, ny * p.Z / f, p.Z);
        Owner.Position = cam.Owner.TransformPoint(local);
    }
}
