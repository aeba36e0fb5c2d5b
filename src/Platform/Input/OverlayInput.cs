using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The player's input with a scripted hand on top: every query is true when either the real device or the
/// overlay says so. The autopilot and replays press keys and buttons on <see cref="Overlay"/> while the
/// window's keyboard and mouse keep working.
/// </summary>
public sealed class OverlayInput : IInput
{
    public OverlayInput(IInput device, ScriptedInput? overlay = null)
    {
        Device = device;
        Overlay = overlay ?? new ScriptedInput();
    }

    public IInput Device { get; }
    public ScriptedInput Overlay { get; }

    public void NewFrame()
    {
        Device.NewFrame();
        Overlay.NewFrame();
    }

    public bool IsKeyDown(Key key) => Device.IsKeyDown(key) || Overlay.IsKeyDown(key);
    public bool WasKeyPressed(Key key) => Device.WasKeyPressed(key) || Overlay.WasKeyPressed(key);
    public bool WasKeyReleased(Key key) => Device.WasKeyReleased(key) || Overlay.WasKeyReleased(key);
    public bool IsPadDown(PadButton button) => Device.IsPadDown(button) || Overlay.IsPadDown(button);
    public bool WasPadPressed(PadButton button) => Device.WasPadPressed(button) || Overlay.WasPadPressed(button);
    public Vector2 LeftStick => Overlay.LeftStick != Vector2.Zero ? Overlay.LeftStick : Device.LeftStick;
    public Vector2 RightStick => Overlay.RightStick != Vector2.Zero ? Overlay.RightStick : Device.RightStick;
    public Vector2 MousePosition => Device.MousePosition;
    public bool IsMouseDown(MouseButton button) => Device.IsMouseDown(button);
    public bool WasMousePressed(MouseButton button) => Device.WasMousePressed(button);
    public bool WasMouseReleased(MouseButton button) => Device.WasMouseReleased(button);
    public bool BackPressed => Device.BackPressed || Overlay.BackPressed;
    public bool AnyKeyDown => Device.AnyKeyDown || Overlay.AnyKeyDown;
    public bool AnyKeyPressed => Device.AnyKeyPressed || Overlay.AnyKeyPressed;
    public bool AnyPadDown => Device.AnyPadDown || Overlay.AnyPadDown;
    public bool AnyPadPressed => Device.AnyPadPressed || Overlay.AnyPadPressed;

    public float GetAxis(string name)
    {
        float o = Overlay.GetAxis(name);
        return o != 0 ? o : Device.GetAxis(name);
    }

    public void SetAxis(string name, float value) => Device.SetAxis(name, value);
}
