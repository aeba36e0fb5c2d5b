/*
 * Checks the volumes and timed sequences that steer a mission: those that fail it, those that show
 * or hide props, and the closing scenes. Most tests call OnTriggerEnter directly with a tagged
 * collider, so only the tag matters; the ramp test moves a real body through a real volume.
 * Results are read from the scene's failure events, its result panels, FailReason and the coins
 * paid. The first result of a level stands, and several tests rely on that by causing a second
 * one.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Fights;

public class MissionTriggerTests
{
    // ------------------------------------------------------------ the volumes that fail a level

    public enum FailVolume { Water, Ship, Cargo }

    /// <summary>
    /// The water volume is handed its controller, while the ship and cargo volumes are added with
    /// nothing set and must reach it by themselves.
    /// </summary>
    private static Component AddFailVolume(FightScene f, FailVolume kind)
    {
        var o = f.Obj(kind + "Volume");
        return kind switch
        {
            FailVolume.Water => o.AddComponent(new Water_TriggreScript { Gameplay_Script_handler = f.G }),
            FailVolume.Ship => o.AddComponent<ShipCollideScript>(),
            _ => o.AddComponent<CargoFallTriggerScript>(),
        };
    }

    /// <summary>
    /// A tag that fails the level in one volume may mean nothing in another: "LevelFailTrigger"
    /// counts for water but not for the ship, and "Terren" for cargo but not for water. Where
    /// nothing fails, the cause stays null.
    /// </summary>
    [Theory]
    [InlineData(FailVolume.Water, "Player", true, Water_TriggreScript.FailCause)]
    [InlineData(FailVolume.Water, "LevelFailTrigger", true, Water_TriggreScript.FailCause)]
    [InlineData(FailVolume.Water, "Terren", false, null)]
    [InlineData(FailVolume.Water, "Untagged", false, null)]
    [InlineData(FailVolume.Ship, "Player", true, ShipCollideScript.FailCause)]
    [InlineData(FailVolume.Ship, "LevelFailTrigger", false, null)]
    [InlineData(FailVolume.Cargo, "Terren", true, CargoFallTriggerScript.FailCause)]
    [InlineData(FailVolume.Cargo, "Player", false, null)]
    public void FailVolumes_FailTheLevelForTheirTagsOnly_AndNameTheCause(FailVolume kind, string tag, bool fails, string? cause)
    {
        var f = new FightScene();
        var volume = AddFailVolume(f, kind);
        volume.OnTriggerEnter(f.Tagged(tag));
        volume.OnTriggerEnter(f.Tagged(tag)); // a second entry changes nothing: the first result stands

        Assert.Equal(fails ? 1 : 0, f.Failures);
        Assert.Equal(fails, f.S.Refs.LevelFail.ActiveSelf);
        Assert.Equal(cause, FailReason.Get(f.E));
    }

    [Fact]
    public void FailVolume_AfterTheLevelIsWon_ChangesNothing()
    {
        var f = new FightScene();
        // The win comes first, so the water entry must leave no trace: no event, no panel and no
        // stored cause that a later screen could show.
        f.G.level_complete_dailoug();
        AddFailVolume(f, FailVolume.Water).OnTriggerEnter(f.Tagged("Player"));
        Assert.Equal(0, f.Failures);
        Assert.False(f.S.Refs.LevelFail.ActiveSelf);
        Assert.Null(FailReason.Get(f.E));
    }

    // ------------------------------------------------------------ the volumes that show and hide props

    /// <summary>What each reveal component changed after one entry of a body with <c>tag</c>.</summary>
    [Theory]
    [InlineData("PassengerDestroy", "criminal", "entrant hidden")]
    [InlineData("PassengerDestroy", "Player", "")]
    [InlineData("TrigerSheetCollider", "Player", "figure shown")]
    [InlineData("TrigerSheetCollider", "criminal", "")]
    [InlineData("truckAnimScript", "Player", "ramp shown, plate shown, volume destroyed")]
    [InlineData("truckAnimScript", "Untagged", "")]
    [InlineData("EdgeClimbTriggerActivate", "Untagged", "collider enabled")]
    [InlineData("EdgeClimbTriggerActivate", "Player", "collider enabled")]
    [InlineData("CameraTriger", "Player", "")]
    [InlineData("Snowfalltriger", "Player", "")]
    public void RevealVolumes_ActOnTheirTagsOnly(string component, string tag, string expected)
    {
        var f = new FightScene();
        var volume = f.Obj("Volume");
        // Every prop exists in every case, whichever component is tested, so a volume that touched
        // a prop not its own would add a word to the result. Props to be revealed start hidden and
        // the climbing aid starts disabled.
        var figure = f.Obj("LiveCharcter", active: false);
        var ramp = f.Obj("Ramp", active: false);
        var plate = f.Obj("SliderPlane", active: false);
        var aid = f.Obj("ClimbAid").AddComponent<BoxCollider>();
        aid.Enabled = false;
        var cameraRig = f.Obj("Rig").AddComponent<VehicleCamera>();
        Component c = component switch
        {
            "PassengerDestroy" => volume.AddComponent<PassengerDestroy>(),
            "TrigerSheetCollider" => volume.AddComponent(new TrigerSheetCollider { LiveCharcter = figure }),
            "truckAnimScript" => volume.AddComponent(new truckAnimScript { Ramp = ramp, SliderPlane = plate }),
            "EdgeClimbTriggerActivate" => volume.AddComponent(new EdgeClimbTriggerActivate { triggerToActivate = aid }),
            "CameraTriger" => volume.AddComponent(new CameraTriger { chaseCamera = cameraRig, tempDistance = 3, tempHeight = 2 }),
            _ => volume.AddComponent<Snowfalltriger>(),
        };
        var entrant = f.Tagged(tag);
        float distance = cameraRig.Distance, height = cameraRig.Height;

        c.OnTriggerEnter(entrant);
        // Entry and exit both run before the check, so what is compared is the state left behind,
        // not the state while the body is inside.
        c.OnTriggerExit(entrant);
        f.Step();

        var seen = new List<string>();
        if (!entrant.Owner.ActiveSelf) seen.Add("entrant hidden");
        if (figure.ActiveSelf) seen.Add("figure shown");
        if (ramp.ActiveSelf) seen.Add("ramp shown");
        if (plate.ActiveSelf) seen.Add("plate shown");
        if (volume.IsDestroyed) seen.Add("volume destroyed");
        if (aid.Enabled) seen.Add("collider enabled");
        // The words are gathered in the fixed order above, and the expected texts must follow it;
        // an empty text means that nothing changed.
        Assert.Equal(expected, string.Join(", ", seen));
        // The camera must be back at, or still at, its starting distance and height once the body
        // has left, despite the temporary 3 and 2 given to the camera volume.
        Assert.Equal((distance, height), (cameraRig.Distance, cameraRig.Height));
        Assert.Equal(0, f.Failures);
    }

    [Fact]
    public void RampVolume_ActsOnTheFirstPlayerEntryOnly()
    {
        var f = new FightScene();
        var ramp = f.Obj("Ramp", active: false);
        var plate = f.Obj("SliderPlane", active: false);
        // The volume spans Z 8 to 12. The body is 1 wide, so at Z 0 it is clearly outside and at Z
        // 10 fully inside.
        f.Volume("RampVolume", new Vector3(0, 1, 10), new Vector3(4, 2, 4))
            .AddComponent(new truckAnimScript { Ramp = ramp, SliderPlane = plate });
        var tank = f.MovingBody("Player", new Vector3(0, 1, 0));
        // Lets the simulation see the body outside first, so that the move to Z 10 counts as an
        // entry.
        f.Step(2);

        tank.Position = new Vector3(0, 1, 10);
        f.Step(2);
        Assert.True(ramp.ActiveSelf);
        // Hidden by hand so that a second reveal would show. The first entry destroyed the volume,
        // so driving out and back in finds nothing to trigger.
        ramp.Hide();
        tank.Position = new Vector3(0, 1, 0);
        f.Step(2);
        tank.Position = new Vector3(0, 1, 10);
        f.Step(2);
        Assert.False(ramp.ActiveSelf);
    }

    // ------------------------------------------------------------ the helicopter's closing

    private static (FightScene F, CutSceneTriger Closing, SceneObject Controls, SceneObject Cut, SceneObject Heli) Closing()
    {
        var f = new FightScene(level: 7);
        var controls = f.Obj("HeliControl");
        var cut = f.Obj("CutScene", active: false);
        var heli = f.Obj("Heli");
        // The helicopter and its controls start visible and the cut scene hidden, so each step of
        // the sequence flips something a test can read.
        var closing = f.Obj("ClosingVolume").AddComponent(new CutSceneTriger
        {
            HeliControl = controls, CutScene = cut, Heli = heli, GamePlayHandler = f.S.Refs.Controller,
        });
        return (f, closing, controls, cut, heli);
    }

    [Fact]
    public void ClosingSequence_HidesControls_SwapsTheHelicopterAtHalfASecond_AndCompletesFiveSecondsLater()
    {
        var (f, closing, controls, cut, heli) = Closing();
        closing.OnTriggerEnter(f.Tagged("Player"));
        Assert.False(controls.ActiveSelf);
        Assert.False(cut.ActiveSelf);

        // Times from the entry: 0.45 s is before the swap and 0.55 s after it. The level completes
        // at 0.5 + 5 = 5.5 s, so nothing is paid at 5.45 s and one reward is paid at 5.55 s.
        f.Seconds(0.45);
        Assert.True(heli.ActiveSelf);
        f.Seconds(0.1);
        Assert.True(cut.ActiveSelf);
        Assert.False(heli.ActiveSelf);

        f.Seconds(4.9);
        Assert.Equal(0, f.CoinsPaid);
        f.Seconds(0.1);
        Assert.Equal(1, f.CoinsPaid);
    }

    [Fact]
    public void TwoPlayerEntries_RunTwoClosingSequences_ThatCompleteTheLevelOnce()
    {
        var (f, closing, _, _, _) = Closing();
        closing.OnTriggerEnter(f.Tagged("Player"));
        f.Seconds(1);
        // The second sequence starts at 1 s and ends at 6.5 s, after the first at 5.5 s. Nine
        // seconds cover both, yet only one reward is paid because the level already has its
        // result. The untagged body starts no sequence.
        closing.OnTriggerEnter(f.Tagged("Player"));
        closing.OnTriggerEnter(f.Tagged("Untagged"));
        f.Seconds(8);
        Assert.Equal(1, f.CoinsPaid);
        Assert.True(f.G.level_complete_or_fail_event);
    }

    [Fact]
    public void AFailureDuringTheClosing_LeavesTheLevelFailed()
    {
        var (f, closing, _, _, _) = Closing();
        closing.OnTriggerEnter(f.Tagged("Player"));
        f.Seconds(2);
        // The failure comes at 2 s, while the sequence is still running. Waiting until 7 s lets it
        // reach its end at 5.5 s, where completing must change nothing.
        f.G.level_fail_dailoug();
        f.Seconds(5);
        Assert.Equal(0, f.CoinsPaid);
        Assert.True(f.S.Refs.LevelFail.ActiveSelf);
        Assert.False(f.S.Refs.LevelComplete.ActiveSelf);
    }

    [Fact]
    public void DockSwap_ShowsTheCharacterAndHidesTheJeep_FourteenScaledSecondsIn()
    {
        var f = new FightScene(level: 6);
        var jeep = f.Obj("jeep");
        var character = f.Obj("character", active: false);
        // No trigger is involved: the wait starts by itself once the component is in the scene.
        // The checks at 13.9 and 14.1 s stand on each side of the swap.
        f.Obj("Swap").AddComponent(new SubmirineCutSceneHandler { jeep = jeep, character = character });
        f.Seconds(13.9);
        Assert.True(jeep.ActiveSelf);
        Assert.False(character.ActiveSelf);
        f.Seconds(0.2);
        Assert.False(jeep.ActiveSelf);
        Assert.True(character.ActiveSelf);
    }
}
