/*
 * Attaches one press-and-release animator to the HUD's object and subscribes its handlers to the
 * gameplay buttons and to a handbrake button built here, which the HUD then holds.
 */
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Wires the road vehicles' on-screen controls.</summary>
internal static class DrivingControlsBuilder
{
    /// <summary>The road controls tilt as they are pressed and released; a handbrake control joins them (shown
    /// with them) and plays its sound.</summary>
    internal static void DrivingControls(LevelKit k, VehicleHud hud)
    {
        var anim = hud.Owner.AddComponent<carcontrolbuttonsanim>();
        var sound = hud.Owner.AddComponent<AudioSource>();
        sound.Clip = SoundBank.Of(k.E).Get(SoundBank.HandBrake);
        anim.HandBrakeSound = sound;

        // Skips a missing object or one without a Button, so optional controls stay unbound; the
        // handlers receive the object itself.
        void Bind(SceneObject? o, Action<SceneObject> down, Action<SceneObject> up)
        {
            var b = o?.GetComponent<Button>();
            if (b == null) return;
            b.Pressed += () => down(o!);
            b.Released += () => up(o!);
        }
        var gp = k.R.GameplayButtons;
        // Index 4 is read below, so a shorter array leaves these buttons unanimated while the
        // handbrake is still built.
        if (gp.Length >= 5)
        {
            Bind(gp[0], anim.leftbuttondown, anim.leftbuttonup);
            Bind(gp[1], anim.rightbuttondown, anim.rightbuttonup);
            Bind(gp[2], anim.breakdown, anim.breakup);
            Bind(gp[4], anim.racedown, anim.raceup);
            // Only the press is wired here, and this entry must carry a Button.
            gp[3].GetComponent<Button>()!.Pressed += () => anim.allbutton(gp[3]);
        }
        var handbrake = k.HoldButton(k.R.Canvas, "HandbrakeButton", "H-Brake", new Vector2(1f, 1f), new Vector2(-170, -150), GameAction.Handbrake);
        Bind(handbrake.Owner, anim.handbrakedown, anim.handbrakeup);
        handbrake.Owner.Hide();
        hud.HandbrakeButton = handbrake.Owner;
    }
}
