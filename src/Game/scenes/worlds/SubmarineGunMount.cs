using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The submarine's gun mount: two mini-guns, the gun camera, the crosshair and the aiming pad.</summary>
internal static class SubmarineGunMount
{
    /// <summary>The submarine's gun mount with its two mini-guns, the aim pad, the crosshair and the gun art.</summary>
    public static void Build(LevelKit k)
    {
        var e = k.E;
        var sub = k.R.Submarine;
        var mount = e.CreateObject("GunMount", sub);
        mount.LocalPosition = new Vector3(0, 2.9f, 2.5f);
        var turn = mount.AddComponent<RotateCamera>();
        turn.RotationSpeed = 30;
        turn.minigunRotation = true;
        k.Part("MountBase", sub, new Vector3(0, 2.45f, 2.5f), ArtCache.Get("mesh:gunbase", () => Primitives.Cylinder(0.55f, 0.5f, 12)), Materials.DarkMetal);

        var shellPortL = e.CreateObject("ShellPortL", mount);
        shellPortL.LocalPosition = new Vector3(-1.0f, 0.1f, 0.3f);
        shellPortL.LocalEulerAngles = new Vector3(-30, -90, 0);
        var shellPortR = e.CreateObject("ShellPortR", mount);
        shellPortR.LocalPosition = new Vector3(1.0f, 0.1f, 0.3f);
        shellPortR.LocalEulerAngles = new Vector3(-30, 90, 0);

        var guns = new[] { k.R.Gun1, k.R.Gun2 };
        for (int i = 0; i < 2; i++)
        {
            var gun = guns[i];
            var g = gun.Owner;
            g.SetParent(mount);
            g.LocalPosition = new Vector3(i == 0 ? -0.55f : 0.55f, 0, 0);
            g.LocalRotation = Quaternion.Identity;
            // The first child marks the end of the gun's reach.
            var reach = e.CreateObject("Reach", g);
            reach.LocalPosition = new Vector3(0, 0, GunReach);
            k.Part("Housing", g, Vector3.Zero, ArtCache.Get("mesh:gunhousing", () => Primitives.Box(0.42f, 0.42f, 1.1f)), Materials.DarkMetal);
            var front = e.CreateObject("FrontSideRotator", g);
            front.LocalPosition = new Vector3(0, 0, 1.25f);
            var flash = k.Part("MuzzleFlash", front, new Vector3(0, 0, 0.55f), ArtCache.Get("mesh:muzzleflash", () => Primitives.Cone(0.28f, 0.9f, 8)),
                ArtCache.Get("mat:muzzleflash", () => new Material(new Color(1f, 0.85f, 0.35f)) { Unlit = true }), new Vector3(90, 0, 0));
            flash.GetComponent<MeshRenderer>()!.Enabled = false;
            k.Part("Barrel", front, Vector3.Zero, ArtCache.Get("mesh:gunbarrel", () => Primitives.Cylinder(0.09f, 1f, 8)), Materials.Chrome, new Vector3(90, 0, 0));
            var muzzle = e.CreateObject("Muzzle", g);
            muzzle.LocalPosition = new Vector3(0, 0, 1.9f);
            var tracer = e.CreateObject("BulletTracer", g);
            tracer.LocalPosition = new Vector3(0, 0, 1.9f);
            tracer.LocalEulerAngles = new Vector3(90, 0, 0); // the emitter shoots along its up axis: along the barrel
            var pe = tracer.AddComponent<ParticleEmitter>();
            pe.Emitting = false;
            pe.Rate = 30;
            pe.Speed = 90;
            pe.Lifetime = 0.9f;
            pe.Size = 0.45f;
            pe.Spread = 0.01f;
            pe.StartColor = new Color(1f, 0.95f, 0.55f);
            pe.EndColor = new Color(1f, 0.6f, 0.2f, 0.4f);
            pe.Texture = Textures.SoftParticle;

            gun.startPosition = muzzle;
            gun.miniGun_FrontSideRotator = front;
            gun.bulletTracer = tracer;
            gun.emptyShellSpawn_location = shellPortL;
            gun.emptyShellSpawn_locationForGun2 = shellPortR;
            gun.gunOne = i == 0;
            gun.emptyshells = ShellTemplate;
            gun.fireParticle = ImpactTemplate;
            gun.PrepareCopies();
        }

        // The gun camera rides behind the guns and turns with them; it takes the screen during a fight.
        var gc = k.SubmarineCamera("GunCamera", mount, new Vector3(0, 1.7f, -8f), pitch: 4, depth: 6);
        var gunCam = gc.Owner;
        gunCam.AddComponent<SteadyGunView>().Mount = mount;
        mount.AddComponent<GunViewDuringFight>().GunCamera = gunCam;

        var aim = e.CreateObject("AimPoint", mount);
        aim.LocalPosition = new Vector3(0, 0, 60);
        var cross = aim.AddComponent<setcrossHair>();
        cross.cursorImage = GunArt.Crosshair;
        cross.cursorWidth = 28;
        cross.cursorHeight = 28;
        cross.myCamera = gc;
        // The crosshair goes with the guns, not with the on-screen fire button, which hides while keys or a
        // pad are in use.
        cross.controls = mount;
        var onAim = aim.AddComponent<CrosshairOnAim>();
        onAim.Mount = mount;
        onAim.GunCamera = gc;
        onAim.OnTargetImage = GunArt.CrosshairOnTarget;
        mount.AddComponent<AimPad>().Crosshair = onAim;
    }

    /// <summary>How far the guns reach.</summary>
    public const float GunReach = 160f;

    private static readonly ObjectTemplate ShellTemplate = new(e =>
    {
        var shell = e.CreateObject("EmptyShell");
        shell.Hide();
        LevelKit.Draw(shell, ArtCache.Get("mesh:shell", () => Primitives.Cylinder(0.05f, 0.22f, 6)), Materials.Gold);
        var rb = shell.AddComponent<RigidBody>();
        rb.Mass = 0.2f;
        rb.Drag = 1.5f;
        // Shells come from a pool and fly many times a second: the simulation keeps their bodies while hidden.
        rb.KeepRecordWhileHidden = true;
        // No collider: shells fly free and never set off the mission's volumes.
        shell.AddComponent<ShellRemover_Handler>();
        return shell;
    });

    private static readonly ObjectTemplate ImpactTemplate = new(e =>
    {
        var fx = e.CreateObject("Impact");
        fx.Hide();
        var pe = fx.AddComponent<ParticleEmitter>();
        // A short burst of a dozen sparks: two guns make 120 of these a second.
        pe.Rate = 100;
        pe.Lifetime = 0.45f;
        pe.Speed = 5;
        pe.Spread = 1f;
        pe.Size = 0.6f;
        pe.MaxParticles = 12;
        pe.Gravity = new Vector3(0, -6, 0);
        pe.StartColor = new Color(1f, 0.7f, 0.25f);
        pe.EndColor = new Color(0.3f, 0.3f, 0.3f, 0);
        pe.Texture = Textures.SoftParticle;
        fx.AddComponent<EmitBriefly>();
        return fx;
    });
}
