namespace TransportOps.Platform.Desktop;

/// <summary>
/// The frame state of one mouse button from what the window reports once a frame: whether the button is
/// held now, and whether a press came in since the last frame. A press released again before the frame
/// (a quick click, where the button is already up when the frame reads it) still counts as down for that
/// one frame, and up in the next, so the frame sees the press and the release and a widget gets its click.
/// </summary>
public sealed class ClickLatch
{
    private bool _down, _prev, _pending;

    /// <summary>Latches the next frame's state.</summary>
    public void NewFrame(bool heldNow, bool pressedSinceLastFrame)
    {
        _prev = _down;
        // A quick click that lands while the last frame still showed the button down (a release and a new
        // press since) is shown down only after one frame up, so its press is seen as a new edge.
        bool press = pressedSinceLastFrame || _pending;
        _pending = press && _prev && !heldNow;
        _down = heldNow || (press && !_prev);
    }

    public bool IsDown => _down;
    public bool WasPressed => _down && !_prev;
    public bool WasReleased => !_down && _prev;
}
