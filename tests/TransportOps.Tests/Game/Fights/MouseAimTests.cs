using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Tests.Game.Guidance;
using Xunit;

namespace TransportOps.Tests.Game.Fights;

/// <summary>
/// Aiming the submarine's guns with the mouse on level 1: moving the mouse as far as a target lies from the
/// crosshair brings the target onto it without overshooting, at a fast or a slow frame rate, and the aiming
/// sensitivity option scales how far the guns turn.
/// </summary>
public class MouseAimTests
{
    private const int Move = 120; // pixels of mouse motion, to the right

    /// <summary>The guns' turn (degrees about the vertical) for <see cref="Move"/> pixels of mouse motion
    /// with the aim button held, made in 6-pixel steps at the given frame rate, and the screen offset from the
    /// crosshair, before and after, of a point that first showed <see cref="Move"/> pixels to its right.</summary>
    private static (float Turned, float Before, float After) Aim(int fps, int sensitivity, bool gunView = true)
    {
        var (host, _, vehicle) = PointerTableTests.InPlay(1);
        var e = host.Engine;
        GameOptions.Of(e).Set(GameOptions.AimSensitivity, sensitivity);
        ControlOptions.Apply(e, GameInput.Of(e));
        double frame = 1.0 / fps;
        host.Step(5, frame);
        var mount = vehicle.GetComponentInChildren<RotateCamera>()!.Owner;
        if (gunView)
        {
            // The view of the fight: the gun camera rides behind the guns and turns with them.
            mount.GetComponent<GunViewDuringFight>()!.Enabled = false;
            vehicle.FindDeep("GunCamera")!.SetActive(true);
            host.Step(2, frame);
            Assert.Equal("GunCamera", Camera.Rendering(e)!.Owner.Name);
        }
        var crosshair = mount.Find("AimPoint")!.GetComponent<CrosshairOnAim>()!;
        int w = e.ScreenWidth, h = e.ScreenHeight;
        // Across the screen from the point the crosshair's ring marks.
        float Offset(Vector3 p)
        {
            var cam = Camera.Rendering(e)!;
            return cam.WorldToScreenPoint(p, w, h).X - cam.WorldToScreenPoint(crosshair.Marked(cam), w, h).X;
        }
        // A point as far from the guns as the marked one, turned right until it shows Move pixels off.
        float yaw0 = mount.LocalEulerAngles.Y;
        var ahead = crosshair.Marked(Camera.Rendering(e)!) - mount.Position;
        Vector3 Along(float degrees) => mount.Position + Vector3.Transform(ahead, Angles.FromEuler(0, degrees, 0));
        float a = 0;
        while (Offset(Along(a)) < Move && a < 60) a += 0.05f;
        var target = Along(a);
        float before = Offset(target);

        host.Input.MousePosition = new Vector2(w / 2f, h / 2f);
        host.Step(1, frame);
        host.Input.SetMouse(MouseButton.Right, true);
        host.Step(1, frame);
        for (int moved = 0; moved < Move; moved += 6)
        {
            host.Input.MousePosition += new Vector2(6, 0);
            host.Step(1, frame);
        }
        host.Step(3, frame);
        host.Input.SetMouse(MouseButton.Right, false);
        host.Step(1, frame);
        float turned = mount.LocalEulerAngles.Y - yaw0;
        turned -= 360f * MathF.Floor((turned + 180f) / 360f);
        return (turned, before, Offset(target));
    }

    [Theory]
    [InlineData(60, true)]
    [InlineData(20, true)]
    [InlineData(60, false)] // the chase view, where the crosshair moves over the picture
    [InlineData(20, false)]
    public void Moving_the_mouse_as_far_as_a_target_lies_brings_it_onto_the_crosshair(int fps, bool gunView)
    {
        var (turned, before, after) = Aim(fps, 100, gunView);
        Assert.True(turned > 0, $"the guns turned {turned:F2}°");
        // Short of it by a little at most (the view rides behind the guns), never past it.
        Assert.True(after < 0.25f * before && after > -0.05f * before,
            $"at {fps} frames/s (gun view {gunView}) a point {before:F0} px right of the crosshair ends {after:F0} px from it (the guns turned {turned:F2}°)");
    }

    [Fact]
    public void The_turn_for_a_mouse_move_is_the_same_at_any_frame_rate_and_follows_the_sensitivity()
    {
        float fast = Aim(60, 100).Turned, slow = Aim(20, 100).Turned, keen = Aim(60, 200).Turned;
        Assert.InRange(slow / fast, 0.9f, 1.1f);
        Assert.InRange(keen / fast, 1.8f, 2.2f);
    }
}
