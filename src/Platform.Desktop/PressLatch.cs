namespace TransportOps.Platform.Desktop;

/// <summary>
/// The frame state of one key or button from what the window reports: whether it is held when the frame
/// reads it, and how many presses came in since the last frame. Every press gets a frame of its own with the
/// button down, even one released again before the frame (a quick click or tap during a slow frame): it
/// shows down for that frame and up in the next, so the frame sees both the press and the release. Presses
/// that come faster than the frames (two taps inside one slow frame, or a tap while the last one still shows
/// down) wait their turn: an up frame first, then a down frame for the next, so each is its own edge.
/// </summary>
public sealed class PressLatch
{
    /// <summary>Presses kept waiting at most: a burst beyond it is one the player could not mean.</summary>
    public const int MaxWaiting = 3;

    private bool _down, _prev;
    private int _waiting;

    /// <summary>Latches the next frame's state.</summary>
    public void NewFrame(bool heldNow, int pressesSinceLastFrame)
    {
        _prev = _down;
        _waiting = Math.Min(_waiting + Math.Max(0, pressesSinceLastFrame), MaxWaiting);
        if (_waiting > 0 && !_prev)
        {
            _waiting--;
            _down = true;
        }
        // The last frame showed it down: show it up first, so the waiting press is seen as a new edge.
        else if (_waiting > 0) _down = false;
        else _down = heldNow;
    }

    /// <summary>Latches the next frame's state from whether any press came in.</summary>
    public void NewFrame(bool heldNow, bool pressedSinceLastFrame) => NewFrame(heldNow, pressedSinceLastFrame ? 1 : 0);

    public bool IsDown => _down;
    public bool WasPressed => _down && !_prev;
    public bool WasReleased => !_down && _prev;
}
