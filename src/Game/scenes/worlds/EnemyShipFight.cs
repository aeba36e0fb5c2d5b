using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Level 1's fight: the enemy ship and its crew, the encounter that shows them and the wreck.</summary>
internal static class EnemyShipFight
{
    /// <summary>Level 1: the ship and its crew are enemies with hit points; the encounter on the way to the
    /// dock shows them, hides the way on and brings it back once an enemy is down.</summary>
    internal static void EnemyEncounter(LevelKit k)
    {
        var e = k.E;
        var ship = k.World.Find("EnemyShip");
        if (ship == null || k.Zones.Count == 0) return;
        var blast = SoundBank.Of(e).Get(SoundBank.Blast);

        // The crew on deck.
        var crew = new List<SceneObject>();
        var deck = new[] { new Vector3(-1.6f, 2f, 6f), new Vector3(1.5f, 2f, 1.5f), new Vector3(-1.2f, 2f, -8f) };
        for (int i = 0; i < deck.Length; i++)
        {
            var man = Models.EnemySoldier().Instantiate(e, ship, deck[i], i * 120);
            man.Name = "EnemyCrew" + i;
            man.Tag = MissionTags.Enemy;
            var col = man.AddComponent<CapsuleCollider>();
            col.Radius = 0.4f;
            col.Height = 1.8f;
            col.Center = new Vector3(0, 0.9f, 0);
            var r = man.AddComponent<DamageReceiver>();
            r.HitPoints = 30;
            var body = Models.EnemySoldier().Instantiate(e, k.World);
            body.Name = "EnemyCrewBody" + i;
            body.Hide();
            r.DeadBodyTemplate = body;
            man.AddComponent<EnemyDeathHandler>();
            crew.Add(man);
        }

        // The ship: hit points, a blast and a burning wreck.
        var shipLife = ship.AddComponent<DamageReceiver>();
        shipLife.HitPoints = ShipHitPoints;
        shipLife.DeathSound = blast;
        shipLife.DeadBodyTemplate = Wreck(k);
        ship.AddComponent<EnemyDeathHandler>().GoesDownWith = crew.ToArray();
        EnemyMarker.Attach(e, k.Root, shipLife, k.R.Radar);

        // The enemy view: a camera on the ship and the order to destroy it.
        var view = k.Obj("EnemyViewCamera", k.Root, ship.Position + new Vector3(34, 12, -26));
        var cam = view.AddComponent<Camera>();
        cam.Depth = 9;
        cam.FarClip = 500;
        view.LookAt(ship.Position + new Vector3(0, 2, 0));
        view.Hide();
        var ui = new WidgetFactory(e);
        var banner = ui.Image("DestroyShipText", k.R.Canvas, new Color(0.35f, 0.04f, 0.04f, 0.85f), new Vector2(560, 70), new Vector2(0.5f, 0f), new Vector2(0, 150), 12);
        banner.BlocksPointer = false;
        var text = ui.Label("Text", banner.Owner, "Destroy the enemy ship!", 38, new Vector2(560, 70));
        text.Color = new Color(1f, 0.92f, 0.85f);
        banner.Owner.Hide();

        // A warning buoy marks where the encounter starts; it goes once the enemy view has been shown.
        var encounterAt = new Vector3(0, SeaLevelBuilder.CruiseDepth, 55);
        var buoy = k.Place(Props.Barrel(1), new Vector3(encounterAt.X + 10, -0.6f, encounterAt.Z), 0);
        buoy.Name = "WarningBuoy";

        var trig = DangerPieces.Volume(k, "EnemyEncounter", encounterAt, new Vector3(120, 60, 16)).AddComponent<EnemyActiveTriger>();
        trig.camera = view;
        trig.destroyshipText = banner.Owner;
        trig.player = buoy;
        trig.checkPoint = k.Zones[0];
        trig.enemies = crew.Append(ship).ToArray();
        k.Set.EnemyCount = trig.enemies.Length;
        trig.Owner.AddComponent<EncounterClosesWhenCleared>();

        // Scenery around the ship that bullets strike.
        var rock = k.Place(Props.Rock(2), ship.Position + new Vector3(-14, -1, 18), 30);
        rock.LocalScale = new Vector3(4f);
        rock.Tag = MissionTags.Envirenment;
        rock.AddComponent<SphereCollider>().Radius = 0.9f;
    }

    public const float ShipHitPoints = 1500f;

    private static ParticleEmitter Emitter(LevelKit k, SceneObject parent, string name, Quaternion upright, Vector3 at,
        float rate, float life, float speed, float size, Color start, Color end, Vector3 gravity)
    {
        var o = k.E.CreateObject(name, parent);
        o.LocalPosition = Vector3.Transform(at, upright);
        o.LocalRotation = upright;
        var pe = o.AddComponent<ParticleEmitter>();
        pe.Rate = rate;
        pe.Lifetime = life;
        pe.Speed = speed;
        pe.Spread = 0.5f;
        pe.Size = size;
        pe.StartColor = start;
        pe.EndColor = end;
        pe.Gravity = gravity;
        pe.Texture = Textures.SoftParticle;
        return pe;
    }

    /// <summary>The sinking ship: listing, low in the water, burning.</summary>
    private static SceneObject Wreck(LevelKit k)
    {
        var wreck = k.Obj("ShipWreck", null, Vector3.Zero);
        // The damage receiver lays a dead body on its back (-90° about X); the hull turns that back.
        var upright = Angles.FromEuler(90, 0, 0);
        var hull = Models.EnemyShip().Instantiate(k.E, wreck);
        hull.LocalRotation = upright * Angles.FromEuler(-6, 0, 22);
        hull.LocalPosition = Vector3.Transform(new Vector3(0, -1.6f, 0), upright);
        // Flames on deck, a column of smoke and the blast itself.
        Emitter(k, wreck, "Fire", upright, new Vector3(0, 3, 0), rate: 70, life: 1.6f, speed: 4, size: 5f,
            new Color(1f, 0.55f, 0.1f), new Color(0.15f, 0.15f, 0.15f, 0), new Vector3(0, 2, 0));
        Emitter(k, wreck, "Smoke", upright, new Vector3(0, 6, 0), rate: 30, life: 4f, speed: 5, size: 8f,
            new Color(0.25f, 0.24f, 0.23f, 0.85f), new Color(0.5f, 0.5f, 0.5f, 0), new Vector3(1.5f, 3, 0));
        var blast = Emitter(k, wreck, "Blast", upright, new Vector3(0, 3, 0), rate: 400, life: 0.9f, speed: 14, size: 6f,
            new Color(1f, 0.85f, 0.4f), new Color(1f, 0.3f, 0.05f, 0), Vector3.Zero);
        blast.Spread = 1f;
        blast.MaxParticles = 160;
        blast.Owner.AddComponent<EmitBriefly>().Seconds = 0.25f;
        wreck.Hide();
        return wreck;
    }
}
