/*
 * Checks vehicle engine sounds by reading pitch, volume and playing state from their audio sources
 * while simulated frames pass. Two private rigs build a bare submarine and a bare helicopter with
 * the keyboard off, so input comes from the stick and button calls alone. The usual pattern is to
 * let the sound settle, note its idle or hover level, apply a control, step on and compare.
 * Because sounds ease towards their level, the time stepped before a reading matters as much as
 * the control. The tank and jeep are built inside their own test, and the last test loads whole
 * levels to check when a craft may first be heard.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.Game.Levels;
using TransportOps.Tests.PhysicsBridge;
using Xunit;

namespace TransportOps.Tests.Game.Props;

/// <summary>The submarine's propeller hum and the helicopter's rotor and turbine follow what the craft is
/// doing, and fall silent with the game, the craft's hold and its hiding. Frames of 0.02 s, one physics step
/// each.</summary>
public class VehicleSoundTests
{
    /// <summary>
    /// Used by the two craft rigs, where a tenth of a second is five frames. The tank and level
    /// tests step at the host's default rate instead.
    /// </summary>
    private const double Frame = 0.02;

    /// <summary>
    /// The fields are filled inside the Build callback in the constructor, so they are usable as
    /// soon as the rig exists. Each rig has its own host, which lets one test run two of them at
    /// different volumes.
    /// </summary>
    private sealed class Sub
    {
        public readonly TestHost Host = new(rethrow: true);
        public SubmarineController S = null!;
        public Joystick Stick = null!;
        public EngineNote Note = null!;

        public Sub(float effects = 0.6f)
        {
            // The volume is stored before the scene is built, so it is in place whenever a
            // component first reads it.
            Host.Store.SetFloat(StoreKeys.FXValue, effects);
            Host.Build(e =>
            {
                var m = e.CreateObject("Submarine");
                m.Position = new Vector3(0, -100, 0);
                // Without gravity the craft does not sink by itself, so the idle readings are
                // taken from a body that no control is moving.
                m.AddComponent<RigidBody>().UseGravity = false;
                Stick = e.CreateObject("stick").AddComponent<Joystick>();
                S = m.AddComponent<SubmarineController>();
                S.UseKeyboard = false;
                S.Movable = m;
                S.Joystick = Stick;
                S.subMarineCamera = e.CreateObject("cam").AddComponent<Camera>();
                S.isSubmarine = true;
                S.ForwardSpeed = 11;
                S.BackWardSpeed = 6;
                S.turnSpeed = 32;
                S.UpSpeed = 6;
                S.DownSpeed = 6;
                S.forwardStart = 2;
                // Added last, once the object carries its controller with the stick and speeds
                // set, since the note follows that controller.
                Note = EngineNote.ForSubmarine(m);
            });
        }

        public AudioSource Hum => Note.Source!;
        /// <summary>
        /// Rounding matters because the division may land just under a whole number, and the cast
        /// alone would then drop a frame.
        /// </summary>
        public void Seconds(double s) => Host.Step((int)Math.Round(s / Frame), Frame);

        /// <summary>
        /// Controls stay held after this returns, until the stick or button is released. A name
        /// that is not listed does nothing, and the rise expected by the test then fails to appear.
        /// </summary>
        public void Press(string control)
        {
            switch (control)
            {
                case "forward": Stick.HoldDeflection(0, 1); break;
                case "back": Stick.HoldDeflection(0, -1); break;
                case "turn": Stick.HoldDeflection(1, 0); break;
                case "dive": S.DownBtnPressed(); break;
                case "rise": S.UpBtnPressed(); break;
            }
        }
    }

    /// <summary>
    /// Each row gives the least rise in pitch over idle that the control must cause after three
    /// seconds. Forward has by far the largest, as pitch follows propeller speed; turning and the
    /// pumps add only a little load.
    /// </summary>
    [Theory]
    [InlineData("forward", 0.35f)] // up to full speed: the note climbs far
    [InlineData("back", 0.15f)]
    [InlineData("turn", 0.03f)] // the load alone lifts it a little
    [InlineData("dive", 0.05f)]
    [InlineData("rise", 0.05f)]
    public void The_submarine_hum_rises_and_swells_with_thrust_and_the_pumps(string control, float rise)
    {
        var sub = new Sub();
        // Two seconds let the hum settle, so that the idle pitch and volume noted next are steady
        // values and not part of the start-up.
        sub.Seconds(2);
        Assert.True(sub.Hum.IsPlaying, "the hum idles while nothing is held");
        float idlePitch = sub.Hum.Pitch, idleVolume = sub.Hum.Volume;

        sub.Press(control);
        sub.Seconds(3);
        Assert.True(sub.Hum.Pitch >= idlePitch + rise, $"{control}: pitch {sub.Hum.Pitch} against {idlePitch} at idle");
        Assert.True(sub.Hum.Volume > idleVolume + 0.05f, $"{control}: volume {sub.Hum.Volume} against {idleVolume} at idle");
        // The ceiling of 0.35 is the same figure forward has to reach, so full drive stays the
        // highest note and no other control can be mistaken for it.
        if (control != "forward") Assert.True(sub.Hum.Pitch < idlePitch + 0.35f, $"{control} is heard as less than full drive");
    }

    [Fact]
    public void The_propeller_spins_down_gradually_after_the_drive_is_let_go()
    {
        var sub = new Sub();
        sub.Seconds(2);
        float idle = sub.Hum.Pitch;
        sub.Press("forward");
        sub.Seconds(3);
        float driving = sub.Hum.Pitch;
        sub.Stick.ReleaseDeflection();
        sub.Seconds(0.1);
        // Five frames after release the pitch must have begun to fall yet still hold at least 30
        // percent of its climb. With an idle of 1.0 and 1.4 while driving, the allowed range would
        // be 1.12 to 1.39, so both an instant drop and a stuck note fail.
        Assert.InRange(sub.Hum.Pitch, idle + 0.3f * (driving - idle), driving - 0.01f);
        // Four more seconds are enough for the rest of the fall, and the pitch must return to idle
        // to two decimals, leaving no lasting offset.
        sub.Seconds(4);
        Assert.Equal(idle, sub.Hum.Pitch, 2);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("controls hidden")] // the objective waits for OK, a cut-scene runs
    [InlineData("hidden")] // the submarine switched out for the truck
    public void The_submarine_falls_silent_while_paused_held_or_hidden_and_hums_again_after(string state)
    {
        var sub = new Sub();
        sub.Seconds(0.5);
        Assert.True(sub.Hum.IsPlaying);
        // Each arm enters its state at once and hands back the action that ends it, so the switch
        // both applies the state and remembers how to undo it. Hiding the stick's object is what
        // stands for hidden controls.
        Action undo = state switch
        {
            "paused" => Set(() => sub.Host.Engine.Time.TimeScale = Gameplay_Script_Handler.PausedTimeScale, () => sub.Host.Engine.Time.TimeScale = 1),
            "controls hidden" => Set(() => sub.Stick.Owner.SetActive(false), () => sub.Stick.Owner.SetActive(true)),
            _ => Set(() => sub.S.Owner.SetActive(false), () => sub.S.Owner.SetActive(true)),
        };
        sub.Seconds(1);
        Assert.False(sub.Hum.IsPlaying, $"heard while {state}");
        undo();
        // The hum has to be playing again within five frames of the state ending; nothing is
        // pressed, so it is the idle that comes back.
        sub.Seconds(0.1);
        Assert.True(sub.Hum.IsPlaying, $"silent after {state} ended");
    }

    /// <summary>
    /// Runs the first action immediately and returns the second without running it, so a state and
    /// its reversal can sit side by side in one switch arm.
    /// </summary>
    private static Action Set(Action on, Action off)
    {
        on();
        return off;
    }

    /// <summary>
    /// Volume must scale in proportion: each craft is compared with a twin at full effects volume,
    /// so 0.25 has to give a quarter of the twin's loudness and 0 silence. Both twins are stepped
    /// equally, which keeps them at the same point of their easing.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    public void Both_crafts_follow_the_effects_volume(float effects)
    {
        var fullSub = new Sub(1);
        var sub = new Sub(effects);
        fullSub.Seconds(1);
        sub.Seconds(1);
        Assert.Equal(effects * fullSub.Hum.Volume, sub.Hum.Volume, 3);

        var fullHeli = new Heli(1);
        var heli = new Heli(effects);
        foreach (var h in new[] { fullHeli, heli })
        {
            // The helicopter makes no sound before its first lift, so speed-up is held for 40
            // frames to bring both of its sounds up before they are compared.
            h.Panel.SpeedUpPressed();
            h.Steps(40);
        }
        Assert.Equal(effects * fullHeli.Rotor.Volume, heli.Rotor.Volume, 3);
        Assert.Equal(effects * fullHeli.Turbine.Volume, heli.Turbine.Volume, 3);
        // Guards the comparisons above: if the full-volume helicopter were silent, zero would
        // equal zero at any setting and they would prove nothing.
        Assert.True(fullHeli.Rotor.Volume > 0.3f && fullHeli.Turbine.Volume > 0.1f);
    }

    // ------------------------------------------------------------ helicopter

    private sealed class Heli
    {
        public readonly TestHost Host = new(rethrow: true);
        public ControlPanel Panel = null!;
        public HelicopterController H = null!;
        public Joystick Stick = null!;
        public EngineNote Note = null!;

        /// <summary>
        /// Wires up by hand the parts the controller refers to: panel, stick, rotors, body and
        /// wreck pieces. The wreck pieces start inactive and are needed by the crash case, so
        /// leaving them out would affect only that path.
        /// </summary>
        public Heli(float effects = 0.6f)
        {
            Host.Store.SetFloat(StoreKeys.FXValue, effects);
            Host.Build(e =>
            {
                var gsh = e.CreateObject("gp").AddComponent<RecordingController>();
                Stick = e.CreateObject("stick").AddComponent<Joystick>();
                Panel = e.CreateObject("panel").AddComponent<ControlPanel>();
                Panel.joystickValue = Stick;
                Panel.UseKeyboard = false;
                var body = e.CreateObject("heli");
                var rb = body.AddComponent<RigidBody>();
                rb.UseGravity = false;
                H = body.AddComponent<HelicopterController>();
                H.ControlPanel = Panel;
                H.HelicopterModel = rb;
                // The rotor's source belongs to the controller and is also passed to the note
                // below. Both therefore work on the same sound, while the turbine is a further
                // voice that the note holds itself.
                H.HelicopterSound = body.AddComponent<AudioSource>();
                H.HelicopterSound.Clip = SoundBank.Of(e).Get(SoundBank.HelicopterLoop);
                H.HelicopterSound.Loop = true;
                H.MainRotorController = e.CreateObject("main", body).AddComponent<HeliRotorController>();
                H.SubRotorController = e.CreateObject("tail", body).AddComponent<HeliRotorController>();
                H.Router = e.CreateObject("Router", body);
                H.HeliBody = e.CreateObject("HeliBody", body);
                H.BlastRouter = e.CreateObject("BlastRouter");
                H.BlastRouter.AddComponent<RigidBody>();
                H.BlastRouter.SetActive(false);
                H.BlastBody = e.CreateObject("BlastBody");
                H.BlastBody.SetActive(false);
                H.Gameplay_Script_handler = gsh;
                H.speed = 1;
                H.maxHeight = 200;
                Note = EngineNote.ForHelicopter(body, H.HelicopterSound);
            });
            // One frame is run here so that a test receives a helicopter whose components have
            // already started.
            Steps(1);
        }

        public AudioSource Rotor => H.HelicopterSound;
        /// <summary>
        /// The turbine is the first of the note's extra voices, so this depends on the order in
        /// which ForHelicopter adds them.
        /// </summary>
        public AudioSource Turbine => Note.Voices[0].Source;
        public void Steps(int n) => Host.Step(n, Frame);
    }

    [Fact]
    public void The_rotor_chop_quickens_and_the_turbine_climbs_as_the_engine_spins_up()
    {
        var heli = new Heli();
        heli.Steps(20);
        // Twenty idle frames come first, so an engine that starts by itself is caught before any
        // control is touched.
        Assert.False(heli.Rotor.IsPlaying || heli.Turbine.IsPlaying, "the engine sounds before the first lift");

        heli.Panel.SpeedUpPressed();
        var samples = new List<(float Chop, float Whine, float Loud)>();
        for (int i = 0; i < 4; i++)
        {
            // Samples are 15 frames, or 0.3 seconds, apart, 1.2 seconds in all. The strict
            // comparisons below need the engine to be still spinning up at the last one; a quicker
            // spin-up that levels off earlier would make them fail.
            heli.Steps(15);
            Assert.True(heli.Rotor.IsPlaying && heli.Turbine.IsPlaying);
            samples.Add((heli.Rotor.Pitch, heli.Turbine.Pitch, heli.Rotor.Volume));
        }
        for (int i = 1; i < samples.Count; i++)
        {
            Assert.True(samples[i].Chop > samples[i - 1].Chop, $"the chop rate stalls: {string.Join(", ", samples)}");
            Assert.True(samples[i].Whine > samples[i - 1].Whine, $"the whine stalls: {string.Join(", ", samples)}");
            Assert.True(samples[i].Loud > samples[i - 1].Loud, $"the rotor does not swell: {string.Join(", ", samples)}");
        }
        // The chop's rate is the rotor's: its pitch stays the controller's, from the engine force.
        Assert.Equal(Math.Clamp(heli.H.EngineForce / 40, 0, 1.2f), heli.Rotor.Pitch, 3);
    }

    /// <summary>
    /// The sign says which way both the rotor's volume and the turbine's pitch must move from the
    /// hover. Lifting and flying forward load the rotor, lowering unloads it.
    /// </summary>
    [Theory]
    [InlineData("lift", 1)]
    [InlineData("forward", 1)]
    [InlineData("lower", -1)]
    public void In_the_air_the_collective_loads_the_rotor_against_the_hover(string control, int sign)
    {
        var heli = new Heli();
        heli.Panel.SpeedUpPressed();
        heli.Steps(50);
        heli.Panel.SpeedUpReleaseed();
        // The rig has no ground to leave, so the airborne state is set by hand. The 60 frames
        // after it, with nothing held, let the sounds settle to the hover level that the
        // comparison needs.
        heli.H.IsOnGround = false;
        heli.Steps(60);
        float hoverRotor = heli.Rotor.Volume, hoverWhine = heli.Turbine.Pitch;

        switch (control)
        {
            case "lift": heli.Panel.SpeedUpPressed(); break;
            case "lower": heli.Panel.SpeedDownPressed(); break;
            default: heli.Stick.HoldDeflection(0, 1); break;
        }
        heli.Steps(40);
        // Math.Sign gives 0 for no change, which matches neither 1 nor -1, so a sound that ignores
        // the control fails as surely as one that moves the wrong way.
        Assert.Equal(sign, Math.Sign(heli.Rotor.Volume - hoverRotor));
        Assert.Equal(sign, Math.Sign(heli.Turbine.Pitch - hoverWhine));
    }

    [Theory]
    [InlineData("paused", true)]
    [InlineData("hidden", true)]
    [InlineData("crashed", false)]
    public void The_helicopter_falls_silent_while_paused_hidden_or_wrecked(string state, bool comesBack)
    {
        var heli = new Heli();
        heli.Panel.SpeedUpPressed();
        heli.Steps(30);
        Assert.True(heli.Rotor.IsPlaying && heli.Turbine.IsPlaying);
        var time = heli.Host.Engine.Time;
        switch (state)
        {
            case "paused": time.TimeScale = Gameplay_Script_Handler.PausedTimeScale; break;
            case "hidden": heli.H.Owner.SetActive(false); break;
            default:
                // The crash is produced by handing the controller a collision with an object that
                // bears the ground tag, which avoids having to fly the craft into real terrain.
                var ground = heli.Host.Engine.CreateObject("ground");
                ground.Tag = HelicopterController.GroundTag;
                heli.H.OnCollisionEnter(new Collision(ground.AddComponent<BoxCollider>(), Vector3.Zero, Vector3.UnitY, Vector3.Zero));
                break;
        }
        heli.Steps(30);
        Assert.False(heli.Rotor.IsPlaying || heli.Turbine.IsPlaying, $"heard while {state}");
        // Time and visibility are restored in all three cases. For the crash this is the point:
        // undoing a pause or a hiding must not bring a wrecked engine back, while the other two
        // have to be heard again within five frames.
        time.TimeScale = 1;
        heli.H.Owner.SetActive(true);
        heli.Steps(5);
        Assert.Equal(comesBack, heli.Rotor.IsPlaying && heli.Turbine.IsPlaying);
    }

    // ------------------------------------------------------------ road vehicles by model

    [Fact]
    public void The_tank_idles_lower_than_the_jeep_and_its_tracks_clank_faster_and_louder_with_speed()
    {
        var host = new TestHost(rethrow: true);
        VehicleController tank = null!;
        EngineNote note = null!, jeep = null!;
        host.Build(e =>
        {
            // Both vehicles share one scene, so their idles are read after the same frames. The
            // jeep stands 20 units to the side, clear of the tank's path, and has no throttle set.
            Scene.Ground(e, 400);
            var o = e.CreateObject("Tank");
            o.Position = new Vector3(0, 0.4f, 0);
            o.AddComponent<RigidBody>().Mass = 12000;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(3, 1.5f, 6);
            box.Center = new Vector3(0, 1, 0);
            tank = o.AddComponent<VehicleController>();
            tank.UseKeyboard = false;
            tank.TopSpeed = 9;
            // Force is mass times 4.5, or 54,000, so the heavy tank still gathers speed briskly
            // and is well under way by the second reading.
            tank.MaxEngineForce = 12000 * 4.5f;
            note = EngineNote.ForRoadVehicle(o, "Tank", 12000);
            var j = e.CreateObject("Jeep");
            j.Position = new Vector3(20, 0.4f, 0);
            j.AddComponent<RigidBody>().Mass = 1500;
            j.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
            j.AddComponent<VehicleController>().UseKeyboard = false;
            jeep = EngineNote.ForRoadVehicle(j, "Jeep", 1500);
        });
        host.Step(60);
        // Assert.Single both requires exactly one extra voice on the tank and returns it; that
        // voice is the tracks. The jeep, checked at the end, must have none.
        var tracks = Assert.Single(note.Voices).Source;
        Assert.True(note.Source!.Pitch < jeep.Source!.Pitch - 0.1f, "the tank's engine is no deeper than the jeep's");
        Assert.True(tracks.Volume < 0.01f, "the tracks clank standing still");
        // The tracks are nearly silent at rest, yet their pitch still has a value, and it serves
        // as the base that the moving rate must exceed by 0.2.
        float restRate = tracks.Pitch;

        tank.Throttle = 1;
        host.Step(240);
        Assert.True(tracks.IsPlaying && tracks.Volume > 0.05f, $"the tracks are not heard on the move ({tracks.Volume})");
        Assert.True(tracks.Pitch > restRate + 0.2f, $"the clanks do not quicken ({tracks.Pitch} against {restRate})");
        Assert.Empty(jeep.Voices);
    }

    // ------------------------------------------------------------ in the levels

    [Theory]
    [InlineData(1)] // a submarine level
    [InlineData(4)] // a submarine level with a land leg
    [InlineData(7)] // the helicopter
    public void The_player_craft_of_the_level_is_silent_until_ok_and_then_heard(int level)
    {
        var host = new TestHost(rethrow: true);
        GameScenes.Register(host.Engine);
        // The level number has to be in the store before the scene loads, because the load reads
        // it to decide which level to build.
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var gsh = Gameplay_Script_Handler.gsh!;
        // Waits for the objective to appear, giving up after 1,200 frames, and then steps two more
        // so that the sounds have had time to react to it.
        host.StepUntil(() => gsh.objective_dailoug!.ActiveInHierarchy, 60 * 20);
        host.Step(2);
        // Selects the note by the controller beside it, so the note of a road vehicle in the same
        // level is not taken for the player's craft.
        var note = host.Engine.FindComponents<EngineNote>().FirstOrDefault(n => n.GetComponent<SubmarineController>() != null || n.GetComponent<HelicopterController>() != null);
        Assert.NotNull(note);
        Assert.False(note.Source!.IsPlaying || note.Voices.Any(v => v.Source.IsPlaying), "the craft is heard while the objective waits");

        gsh.Ok_dailoug_pressed();
        host.StepSeconds(2);
        // The two craft differ once OK is pressed. The submarine must hum at idle straight away,
        // but the helicopter stays silent until its first lift, so it is checked for silence, told
        // to speed up, and only then expected to sound with both rotor and turbine.
        if (note.GetComponent<HelicopterController>() is { } heli)
        {
            Assert.False(note.Source.IsPlaying, "the rotor turns before the first lift");
            heli.ControlPanel.SpeedUpPressed();
            host.StepSeconds(1);
            Assert.True(note.Source.IsPlaying && note.Voices.Single().Source.IsPlaying, "the rotor and turbine are not heard after lifting");
        }
        else Assert.True(note.Source.IsPlaying, "the submarine's hum is not heard after OK");
    }
}
