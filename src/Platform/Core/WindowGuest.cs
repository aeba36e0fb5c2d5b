namespace TransportOps.Platform;

/// <summary>
/// Another engine the window shows in place of its own for a while (a recorded play being watched): the
/// guest paces its engine itself, reading the window's devices for its own controls, while the window's
/// engine stands still where it was left until the guest goes.
/// </summary>
public interface IWindowGuest
{
    /// <summary>The engine drawn while the guest is shown.</summary>
    Engine Shown { get; }

    /// <summary>True while the shown engine's widgets are drawn (the guest may keep a bare view).</summary>
    bool DrawsWidgets { get; }

    /// <summary>One window frame of <paramref name="dt"/> real seconds, run in place of the window engine's
    /// frame, after <paramref name="device"/> has latched its state for the frame: the guest reads its
    /// controls from it and steps <see cref="Shown"/> as often as it needs (or not at all).</summary>
    void Frame(float dt, IInput device);

    /// <summary>Called right before the shown engine's scene is drawn, and <see cref="EndDraw"/> right after
    /// its widgets: a guest may put a camera of its own in place, or conceal widgets, for the picture only.</summary>
    void BeginDraw();

    void EndDraw();

    /// <summary>Draws the guest's own controls over everything else, in window pixels.</summary>
    void DrawOverlay(IImmediateGraphics g);
}

/// <summary>The guest a window engine shows now (see <see cref="IWindowGuest"/>), reached as
/// <c>WindowGuests.Of(engine)</c> on the window's engine.</summary>
public sealed class WindowGuests
{
    public static WindowGuests Of(Engine engine) => engine.GetSystem(_ => new WindowGuests());

    /// <summary>The guest shown, or null while the window shows its own engine.</summary>
    public IWindowGuest? Current { get; private set; }

    public void Show(IWindowGuest guest) => Current = guest;

    /// <summary>Gives the window back to its own engine (from the next drawing on).</summary>
    public void Close(IWindowGuest guest)
    {
        if (ReferenceEquals(Current, guest)) Current = null;
    }
}
