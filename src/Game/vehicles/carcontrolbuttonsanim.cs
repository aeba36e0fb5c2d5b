using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Gives the on-screen driving controls a physical feel: pressing a control tilts its picture, releasing it
/// tilts it back, each over one second with the tweening library's exponential ease-out in world angles.
/// Each handler takes the control's own object. A new tilt replaces the one still running on the object, so
/// a release part-way through a press turns back from the angle reached.
/// </summary>
public sealed class carcontrolbuttonsanim : Component
{
    public const float Duration = 1.0f;

    public AudioSource? HandBrakeSound;

    public void racedown(SceneObject button) => Tilt(button, Axis.X, 45);
    public void raceup(SceneObject button) => Tilt(button, Axis.X, 0);
    public void breakdown(SceneObject button) => Tilt(button, Axis.X, 30);
    public void breakup(SceneObject button) => Tilt(button, Axis.X, 0);
    public void leftbuttondown(SceneObject button) => Tilt(button, Axis.Y, 45);
    public void leftbuttonup(SceneObject button) => Tilt(button, Axis.Y, 0);
    public void rightbuttondown(SceneObject button) => Tilt(button, Axis.Y, -45);
    public void rightbuttonup(SceneObject button) => Tilt(button, Axis.Y, 0);

    public void handbrakedown(SceneObject button)
    {
        HandBrakeSound?.Play(); // from the start on every press
        Tilt(button, Axis.Z, -15);
    }

    public void handbrakeup(SceneObject button) => Tilt(button, Axis.Z, 0);

    /// <summary>Turns the object from 90 degrees about z back to the angle it has now.</summary>
    public void allbutton(SceneObject button)
    {
        Tween.Kill(button);
        Tween.RotateFrom(button, Axis.Z, 90, Duration);
    }

    private static void Tilt(SceneObject button, Axis axis, float angle)
    {
        Tween.Kill(button);
        Tween.Rotate(button, axis, angle, Duration);
    }
}
