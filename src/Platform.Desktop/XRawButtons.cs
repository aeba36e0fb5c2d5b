using System.Runtime.InteropServices;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Mouse button presses as the X server reports them, on a connection of our own (X11 only, through the
/// XInput2 raw events of the root window). The window library keeps only the button's current state, so a
/// press and release that reach it in the same batch of events (a synthetic click, or a very fast one during
/// a slow frame) leave no trace there; this counts every press. Null where there is no X server or no
/// XInput2, and the window's own state is then all there is.
/// </summary>
public sealed class XRawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIAllDevices = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public IntPtr Mask; }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr dpy, string name, out int opcode, out int ev, out int err);
    [DllImport(X11)] private static extern int XPending(IntPtr dpy);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr dpy, IntPtr ev);
    [DllImport(X11)] private static extern int XFlush(IntPtr dpy);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr dpy, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr dpy, IntPtr cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr dpy, IntPtr win, ref XIEventMask mask, int n);

    private IntPtr _dpy;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(192);

    private XRawButtons(IntPtr dpy, int opcode) { _dpy = dpy; _opcode = opcode; }

    /// <summary>Connects and listens for raw button presses, or returns null where that is not possible.</summary>
    public static XRawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(dpy, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                XCloseDisplay(dpy);
                return null;
            }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, 1 << XIRawButtonPress);
                var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLen = 4, Mask = bits };
                XISelectEvents(dpy, XDefaultRootWindow(dpy), ref mask, 1);
                XFlush(dpy);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new XRawButtons(dpy, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Reads the waiting events and adds the presses of buttons 1 (left), 2 (middle) and 3
    /// (right) to <paramref name="presses"/> (index 0 left, 1 right, 2 middle).</summary>
    public void Drain(int[] presses)
    {
        if (_dpy == IntPtr.Zero) return;
        for (int guard = 0; guard < 256 && XPending(_dpy) > 0; guard++)
        {
            XNextEvent(_dpy, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_dpy, _event) == 0) continue;
            if (Marshal.ReadInt32(_event, 36) == XIRawButtonPress)
            {
                var data = Marshal.ReadIntPtr(_event, 48);
                // The raw event's device ids follow its time stamp; the button is the detail after them.
                // A press reaches us once from the physical device and once from its master pointer.
                int device = Marshal.ReadInt32(data, 48), source = Marshal.ReadInt32(data, 52);
                int button = Marshal.ReadInt32(data, 56);
                int slot = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (slot >= 0 && device == source) presses[slot]++;
            }
            XFreeEventData(_dpy, _event);
        }
    }

    public void Dispose()
    {
        if (_dpy == IntPtr.Zero) return;
        XCloseDisplay(_dpy);
        _dpy = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }
}
