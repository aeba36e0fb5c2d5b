using System.Collections;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>A template the game copies at run time (a spent shell, an impact effect): makes a fresh object
/// each time it is asked. Copies made many times a second come from an <see cref="ObjectPool"/> of it.</summary>
public sealed class ObjectTemplate(Func<Engine, SceneObject> make)
{
    /// <summary>Makes a copy at <paramref name="position"/> with <paramref name="rotation"/>, shown.</summary>
    public SceneObject Instantiate(Engine engine, Vector3 position, Quaternion rotation)
    {
        var o = Make(engine);
        o.Position = position;
        o.Rotation = rotation;
        o.Show();
        return o;
    }

    /// <summary>Makes a copy as the template leaves it (hidden, for a template that hides its copies).</summary>
    public SceneObject Make(Engine engine) => make(engine);
}

/// <summary>
/// One mini-gun. The fire button switches it on and off through <see cref="fireButton_State"/>. After all
/// frame updates of every frame it tests along its barrel what it points at (the segment from
/// <see cref="startPosition"/> to its own first child is its reach): an enemy takes 3 to 7 points of damage
/// and shows an impact, scenery tagged "Envirenment" shows an impact, anything else nothing. While the
/// button is held the tracer, the muzzle flash and the firing sound run and spent shells fly out every 0.1 s.
/// Impacts and shells are copies from pools of the gun's own, so a long burst makes nothing new once the
/// pools hold as many as show at once.
/// </summary>
public class MiniGun_FireScript_Handler : GameComponent
{
    /// <summary>Last result of the barrel line test (null when nothing was on the segment).</summary>
    public RayHit? hit;
    public SceneObject? miniGun_FrontSideRotator;
    public SceneObject? emptyShellSpawn_location;
    public ObjectTemplate? emptyshells;
    public SceneObject? bulletTracer;
    public SceneObject? emptyShellSpawn_locationForGun2;
    public ObjectTemplate? fireParticle;

    /// <summary>Set every frame: true while the fire button is held.</summary>
    public bool firing;
    public ParticleEmitter? pst;

    /// <summary>The fire button is held.</summary>
    public bool gunStartFiring;

    /// <summary>True while a shell chain has been started for the current burst.</summary>
    public bool once;
    public SceneObject? startPosition;
    public bool gunOne;

    /// <summary>The player's own object, named as the attacker.</summary>
    public SceneObject? player;

    /// <summary>Picks the damage roll: a number in [min, max). Unless set, a generator seeded from the gun's
    /// name, so the same play deals the same damage every time.</summary>
    public Func<int, int, int>? random;

    public const float ShellInterval = 0.1f;
    public const float ImpactSeconds = 1f;

    private ObjectPool? _shellPool, _impactPool;
    private ObjectTemplate? _shellPoolOf, _impactPoolOf;
    private ScheduledStep? _releaseImpact, _nextShell;

    /// <summary>The pool of copies of <paramref name="template"/> (a new one when the template was changed).</summary>
    private static ObjectPool PoolOf(ObjectTemplate template, ref ObjectPool? pool, ref ObjectTemplate? of)
    {
        if (pool == null || of != template)
        {
            pool = new ObjectPool(template);
            of = template;
        }
        return pool;
    }

    public void fireButton_State(bool temp) => gunStartFiring = temp;

    /// <summary>Impacts and shells a long burst holds out at once: an impact a frame for a second, a shell
    /// every tenth of a second for half a second (and a little more of each).</summary>
    public const int ImpactsInFlight = 64, ShellsInFlight = 8;

    /// <summary>Fills the gun's pools with the copies a long burst holds out at once, hidden, as the level is
    /// built: its fights then make nothing new.</summary>
    public void PrepareCopies()
    {
        if (fireParticle != null) PoolOf(fireParticle, ref _impactPool, ref _impactPoolOf).Prepare(Engine, ImpactsInFlight);
        if (emptyshells != null) PoolOf(emptyshells, ref _shellPool, ref _shellPoolOf).Prepare(Engine, ShellsInFlight);
    }

    public override void OnCreated()
    {
        if (random != null) return;
        int seed = PlaySeeds.Of(Engine).GunDamage;
        foreach (char c in Owner.Name) seed = seed * 31 + c;
        random = new Random(seed).Next;
    }

    public override void OnFirstFrame()
    {
        pst = bulletTracer?.GetComponent<ParticleEmitter>();
        player = Engine.FindWithTag(MissionTags.Player);
    }

    /// <summary>Runs after all frame updates, so a fire-button change made during the frame counts at once.</summary>
    public override void OnLateFrame()
    {
        if (startPosition == null || Owner.ChildCount == 0) return; // an unrigged gun does nothing

        // The line test skips trigger volumes: a gun hits things, not the invisible zones around them.
        hit = Physics.Linecast(Engine, startPosition.Position, Owner.GetChild(0).Position, out var h, hitTriggers: false) ? h : null;
        if (hit is { } got)
        {
            var obj = got.Object;
            if (obj.Tag == MissionTags.Enemy)
            {
                if (gunStartFiring)
                {
                    ApplyDamage(obj);
                    spawnParticle(obj, got.Point);
                }
            }
            else if (gunStartFiring && obj.Tag == MissionTags.Envirenment) spawnParticle(obj, got.Point);
        }

        var flash = MuzzleFlash;
        var sound = Session.AudioPlayer;
        if (gunStartFiring)
        {
            firing = true;
            if (!once)
            {
                once = true;
                spawnEmptyBullets();
            }
            if (pst != null) pst.Emitting = true;
            sound?.FiringStart();
            if (flash != null) flash.Enabled = true;
        }
        else
        {
            once = false;
            firing = false;
            sound?.FiringStop();
            if (flash != null) flash.Enabled = false;
            if (pst != null) pst.Emitting = false;
        }
    }

    private MeshRenderer? MuzzleFlash =>
        miniGun_FrontSideRotator is { ChildCount: > 0 } f ? f.GetChild(0).GetComponent<MeshRenderer>() : null;

    /// <summary>With the fire button held, the enemy's damage receiver takes 3 to 7 points from the player.</summary>
    public void ApplyDamage(SceneObject enemyObject)
    {
        if (!gunStartFiring) return;
        var receiver = enemyObject.GetComponent<DamageReceiver>();
        if (receiver == null) return;
        float amount = random!(3, 8);
        receiver.TakeDamage(amount, Vector3.Zero, Vector3.Zero, player, fromPlayer: true, explosion: false, pushBody: null, pushForce: 0f);
    }

    /// <summary>An impact effect at <paramref name="pos"/>, turned like <paramref name="obj"/>, for 1 s.</summary>
    public void spawnParticle(SceneObject obj, Vector3 pos)
    {
        if (fireParticle == null) return;
        var copy = PoolOf(fireParticle, ref _impactPool, ref _impactPoolOf).Take(Engine, pos, obj.Rotation);
        Schedule(ImpactSeconds, _releaseImpact ??= static o =>
        {
            ObjectPool.Release((SceneObject)o!);
            return -1;
        }, copy);
    }

    /// <summary>One spent shell every 0.1 s while firing; the chain ends at the first check after the
    /// button is released. Each link is a scheduled call that schedules the next, as a routine starting its
    /// successor would.</summary>
    public void spawnEmptyBullets() => Schedule(ShellInterval, _nextShell ??= _ =>
    {
        if (!firing) return -1;
        var at = gunOne ? emptyShellSpawn_location : emptyShellSpawn_locationForGun2;
        if (emptyshells != null && at != null) PoolOf(emptyshells, ref _shellPool, ref _shellPoolOf).Take(Engine, at.Position, at.Rotation);
        spawnEmptyBullets();
        return -1;
    });
}

/// <summary>On a spent shell: each time it is shown, pushes it out along its forward axis with a force of 40
/// to 69 for one physics step, and takes it away half a second later (back to its pool, if it came from
/// one, else destroyed).</summary>
public sealed class ShellRemover_Handler : Component
{
    public const float LifeSeconds = 0.5f;

    /// <summary>The push it was given.</summary>
    public float PushForce { get; private set; }

    private ScheduledStep? _remove;

    public override void OnEnabled()
    {
        PushForce = PlaySeeds.Of(Engine).ShellRandom.Next(40, 70);
        GetComponent<RigidBody>()?.AddForce(Owner.Forward * PushForce, ForceMode.Force);
        Schedule(LifeSeconds, _remove ??= _ =>
        {
            ObjectPool.Release(Owner);
            return -1;
        });
    }
}

/// <summary>
/// Turns its object from the aim axes every physics step: about its own up axis by "Horizontal_soldier",
/// and with <see cref="minigunRotation"/> also about its left axis by "Vertical_soldier" (positive raises
/// the aim), keeping no roll. No angle limits.
/// </summary>
public sealed class RotateCamera : Component
{
    public const string HorizontalAxis = "Horizontal_soldier";
    public const string VerticalAxis = "Vertical_soldier";

    /// <summary>Degrees per second per unit of axis value.</summary>
    public float RotationSpeed = 15f;
    public bool minigunRotation;

    private SceneObject _turned = null!;

    public override void OnFirstFrame() => _turned = Owner;

    public override void OnPhysicsStep()
    {
        float dt = Time.PhysicsStep;
        float h = Input.GetAxis(HorizontalAxis);
        float v = minigunRotation ? Input.GetAxis(VerticalAxis) : 0f;
        if (h == 0f && v == 0f) return; // nothing to turn: the pose (and everything under it) stays as it is
        _turned.Rotate(Vector3.UnitY, h * dt * RotationSpeed);
        if (!minigunRotation) return;
        // Positive pitch about the object's right axis lowers the aim; about its left axis it raises it.
        _turned.Rotate(-Vector3.UnitX, v * dt * RotationSpeed);
        var e = _turned.LocalEulerAngles;
        _turned.LocalEulerAngles = new Vector3(e.X, e.Y, 0);
    }
}

/// <summary>
/// Draws a crosshair picture over the screen point of its own object (placed along the aim), its top-left
/// corner on the point. When <see cref="controls"/> is not on screen the crosshair hides itself and stays
/// hidden until something shows it again.
/// </summary>
public sealed class setcrossHair : Component
{
    public Texture2D? cursorImage;
    public int cursorWidth = 20;
    public int cursorHeight = 20;
    public Camera? myCamera;
    public SceneObject? controls;

    private SceneObject _marked = null!;

    public override void OnFirstFrame() => _marked = Owner;

    public override void OnFrame()
    {
        if (controls != null && !controls.ActiveInHierarchy) Owner.Hide();
    }

    public override void OnDraw(IImmediateGraphics g)
    {
        if (myCamera == null || !myCamera.IsActiveAndEnabled) return;
        int w = g.ScreenWidth, h = g.ScreenHeight;
        var p = myCamera.WorldToScreenPoint(_marked.Position, w, h);
        if (p.Z <= 0) return; // behind the camera: nothing to mark
        // The projection's y is measured from the top already (H - sy of a bottom-up point).
        g.DrawTexture(new RectF(p.X, p.Y, cursorWidth, cursorHeight), cursorImage);
    }
}
