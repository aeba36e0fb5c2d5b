using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Widens or narrows the camera on this object by the player's field-of-view option: the angles the level
/// gives its cameras are made for the default (<see cref="GameOptions.FieldOfView"/>), and the option moves
/// them by its difference from that default. Only the difference since the last frame is added, so what
/// else changes the angle (the submarine's widening at speed) keeps working. Runs in the late frame, after
/// the frame's other camera work, so a change on the pause page shows on the next frame.
/// </summary>
public sealed class PlayerFieldOfView : Component
{
    private int _applied = GameOptions.FieldOfView.Default;

    public override void OnCreated() => Apply();
    public override void OnLateFrame() => Apply();

    private void Apply()
    {
        int want = GameOptions.Of(Engine).Get(GameOptions.FieldOfView);
        if (want == _applied || GetComponent<Camera>() is not { } cam) return;
        cam.FieldOfView += want - _applied;
        _applied = want;
    }
}
