namespace TransportOps.Platform.Desktop;

/// <summary>
/// Counts the presses of one mouse button from two views of the same clicks, poll by poll. The window's view
/// sees a press only when a poll finds the button newly down, so a click pressed and released between two
/// polls leaves no trace there. The X server's raw events (<see cref="XRawButtons"/>) count every press of a
/// real or simulated device, but none of a click sent to the window alone, and may reach us a poll before
/// or after the window's view of the same press. A press seen by both within one poll of each other is
/// counted once; a press only one of them saw counts too.
/// </summary>
public sealed class PressMatcher
{
    // Presses of the last poll that the other view has not matched yet.
    private int _windowAhead, _rawAhead;

    /// <summary>Takes in one poll and returns the presses it adds.</summary>
    public int Poll(bool windowPressed, int rawPresses)
    {
        int window = windowPressed ? 1 : 0, raw = Math.Max(0, rawPresses);
        // The partner of a press one view saw in the last poll comes now, from the other view.
        int late = Math.Min(window, _rawAhead);
        window -= late;
        late = Math.Min(raw, _windowAhead);
        raw -= late;
        int both = Math.Min(window, raw);
        _windowAhead = window - both;
        _rawAhead = raw - both;
        return window + raw - both;
    }

    /// <summary>Forgets the unmatched presses (the pointer left the window: the server's presses are
    /// someone else's).</summary>
    public void Reset() => _windowAhead = _rawAhead = 0;
}
