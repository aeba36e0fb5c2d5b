using System.Runtime.InteropServices;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// A connection of our own to the X server named by DISPLAY, made before the window library is asked for a
/// window: that library reports a server it cannot use only by crashing in its first GL call, so whatever
/// would make it fail is found here first (a server that refuses the connection or its authorisation, a
/// socket left behind by a server that is gone, a screen number the server does not have, no GLX).
/// The connection stays open until the window is open: a bare server (Xvfb with no other client) resets
/// when its last client leaves, and the window library must not connect into that reset.
/// Through libxcb, which reports every failure as a code instead of printing it.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string Xcb = "libxcb.so.1";

    // xcb_connection_has_error codes.
    private const int ConnError = 1, ParseError = 5, InvalidScreen = 6;

    // Source-generated calls: compiled ahead of time with the rest, where a marshalling stub made at run time
    // would be compiled on the way to the window.
    [LibraryImport(Xcb, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr xcb_connect(string? displayName, out int screen);
    [LibraryImport(Xcb)] private static partial int xcb_connection_has_error(IntPtr connection);
    [LibraryImport(Xcb)] private static partial void xcb_disconnect(IntPtr connection);
    [LibraryImport(Xcb)] private static partial IntPtr xcb_get_setup(IntPtr connection);
    [LibraryImport(Xcb)] private static partial int xcb_setup_roots_length(IntPtr setup);
    [LibraryImport(Xcb)] private static partial uint xcb_query_extension(IntPtr connection, ushort nameLength, byte[] name);
    [LibraryImport(Xcb)] private static partial IntPtr xcb_query_extension_reply(IntPtr connection, uint cookie, IntPtr error);
    [LibraryImport("libc", EntryPoint = "free")] private static partial void Free(IntPtr memory);

    private IntPtr _connection;

    private DisplayProbe(IntPtr connection) => _connection = connection;

    /// <summary>How long a server may take to accept the connection and answer: one that is stopped or hung
    /// accepts the socket and then says nothing, and the window library would wait for it for ever.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Connects to <paramref name="display"/> (DISPLAY's value) and checks that the window library can
    /// draw there. Returns the open connection, or null with <paramref name="problem"/> saying why not.</summary>
    public static DisplayProbe? Connect(string display, out string? problem)
    {
        // A thread of its own, not one of the pool's: start-up fills the pool with work of its own meanwhile.
        var attempt = Task.Factory.StartNew(() => (Probe: ConnectNow(display, out var why), Problem: why),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!attempt.Wait(AnswerTimeout))
        {
            // Should it answer after all, its connection is closed then.
            attempt.ContinueWith(t => t.Result.Probe?.Dispose(), TaskScheduler.Default);
            problem = $"Transport Ops cannot open the display '{display}': its X server does not answer (no reply within " +
                      $"{AnswerTimeout.TotalSeconds:0} s; it may be stopped or hung). Check DISPLAY, or pass --headless.";
            return null;
        }
        problem = attempt.Result.Problem;
        return attempt.Result.Probe;
    }

    private static DisplayProbe? ConnectNow(string display, out string? problem)
    {
        // For a screen other than 0, a connection to the server's screen 0 is held first. libxcb closes a
        // connection to a screen the server lacks before it returns, and a bare server resets when its last
        // client leaves, dropping a connection made meanwhile: asking it afterwards how many screens it has
        // would then fail now and then. Held open, this connection answers that instead.
        IntPtr keeper = IntPtr.Zero;
        try
        {
            if (ServerOf(display) is { } server) keeper = xcb_connect(server, out _);
            return ConnectNow(display, keeper, out problem);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libxcb there is no Xlib either (it is built on it); the caller has checked for Xlib.
            problem = null;
            return new DisplayProbe(IntPtr.Zero);
        }
        finally { if (keeper != IntPtr.Zero) xcb_disconnect(keeper); }
    }

    private static DisplayProbe? ConnectNow(string display, IntPtr keeper, out string? problem)
    {
        var c = xcb_connect(null, out int screen);
        int error = xcb_connection_has_error(c);
        if (error != 0)
        {
            xcb_disconnect(c);
            problem = Refusal(display, error, keeper);
            return null;
        }
        int screens = xcb_setup_roots_length(xcb_get_setup(c));
        if (screen < 0 || screen >= screens)
        {
            xcb_disconnect(c);
            problem = NoSuchScreen(display, screens);
            return null;
        }
        if (!HasExtension(c, "GLX"))
        {
            xcb_disconnect(c);
            problem = $"Transport Ops cannot draw on the display '{display}': its X server offers no OpenGL (the GLX " +
                      "extension is missing). Use a server with GLX, or pass --headless.";
            return null;
        }
        problem = null;
        return new DisplayProbe(c);
    }

    /// <summary>The message for a screen number the server lacks; <paramref name="screens"/> is how many it
    /// has, where known.</summary>
    private static string NoSuchScreen(string display, int? screens) =>
        $"Transport Ops cannot open the display '{display}': its X server has no such screen" +
        (screens switch { 1 => " (it has only screen 0)", > 1 => $" (it has screens 0 to {screens - 1})", _ => "" }) +
        ". Check DISPLAY, or pass --headless.";

    private static string Refusal(string display, int error, IntPtr keeper) => error switch
    {
        InvalidScreen => NoSuchScreen(display, ScreensOf(keeper)),
        ParseError => $"Transport Ops cannot open the display '{display}': DISPLAY is not of the form [host]:number[.screen]. " +
                      "Check DISPLAY, or pass --headless.",
        // A socket whose server is gone refuses the connection; a server that rejects our credentials closes it
        // during the set-up. Both reach us as a broken connection.
        ConnError => $"Transport Ops cannot open the display '{display}': the X server there refused the connection " +
                     "(it may have stopped and left its socket behind, or it requires an authorisation this session does " +
                     "not have: check DISPLAY and XAUTHORITY). Run it in a desktop session, under Xvfb, or pass --headless.",
        _ =>
            $"Transport Ops cannot open the display '{display}' (the X connection failed with code {error}). " +
            "Check DISPLAY, run it under Xvfb, or pass --headless.",
    };

    /// <summary>DISPLAY's value without its screen number when that names a screen other than 0 (":7" of
    /// ":7.2"); null otherwise.</summary>
    private static string? ServerOf(string display)
    {
        int colon = display.LastIndexOf(':'), dot = colon < 0 ? -1 : display.IndexOf('.', colon);
        if (dot < 0 || display[(dot + 1)..] is "" or "0") return null;
        return display[..dot];
    }

    /// <summary>How many screens the server has, told by the held connection <paramref name="keeper"/>; null
    /// when there is none or it failed.</summary>
    private static int? ScreensOf(IntPtr keeper) =>
        keeper != IntPtr.Zero && xcb_connection_has_error(keeper) == 0 ? xcb_setup_roots_length(xcb_get_setup(keeper)) : null;

    private static bool HasExtension(IntPtr c, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name);
        var reply = xcb_query_extension_reply(c, xcb_query_extension(c, (ushort)bytes.Length, bytes), IntPtr.Zero);
        if (reply == IntPtr.Zero) return false;
        // xcb_query_extension_reply_t: response type, pad, sequence (2), length (4), then the "present" byte.
        bool present = Marshal.ReadByte(reply, 8) != 0;
        Free(reply);
        return present;
    }

    /// <summary>Closes the probe's connection (once the window library holds its own).</summary>
    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        xcb_disconnect(_connection);
        _connection = IntPtr.Zero;
    }
}
