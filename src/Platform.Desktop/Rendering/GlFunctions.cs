/*
 * Binds a fixed set of OpenGL entry points to typed function pointers, once, in the constructor.
 * The system library is loaded first, then each name goes through the local Proc lookup, and the
 * first name that cannot be found ends the binding. Success is therefore all or nothing: Available
 * turns true only after the last pointer is set, and MultisampleTarget copies it to decide whether
 * to work at all. The pointers are called directly, without a managed check, so test Available
 * before using any of them. GL calls act on the context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// The few OpenGL calls rlgl does not wrap, looked up from the system's GL library (through the platform's
/// loader for entry points newer than OpenGL 1.1). <see cref="Available"/> is false where any is missing;
/// callers then keep to what rlgl offers.
/// </summary>
public sealed unsafe class GlFunctions
{
    /// <summary>
    /// Typed int to match the 32-bit enum parameters of the pointers below, so callers pass them
    /// without casts.
    /// </summary>
    public const int GL_RENDERBUFFER = 0x8D41, GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8,
        GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00,
        GL_RGBA8 = 0x8058, GL_DEPTH_COMPONENT24 = 0x81A6, GL_FRAMEBUFFER_COMPLETE = 0x8CD5,
        GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x100, GL_NEAREST = 0x2600,
        GL_LESS = 0x0201, GL_LEQUAL = 0x0203, GL_RENDERER = 0x1F01, GL_TEXTURE_2D = 0x0DE1, GL_LINEAR = 0x2601,
        GL_TEXTURE_MAG_FILTER = 0x2800, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_COMPARE_MODE = 0x884C,
        GL_TEXTURE_COMPARE_FUNC = 0x884D, GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_MULTISAMPLE = 0x809D;

    /// <summary>
    /// Takes a count and a buffer with room for that many names; MultisampleTarget passes 2 with a
    /// two-element stackalloc.
    /// </summary>
    public readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public readonly delegate* unmanaged<int, uint, void> BindRenderbuffer;
    /// <summary>
    /// Arguments run target, samples, format, width, height. MultisampleTarget passes 0 samples for
    /// its resolve buffer.
    /// </summary>
    public readonly delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public readonly delegate* unmanaged<int, uint, void> BindFramebuffer;
    public readonly delegate* unmanaged<int, int> CheckFramebufferStatus;
    /// <summary>
    /// Four source corners, four destination corners, then the buffer mask and filter. The corners
    /// are x0, y0, x1, y1, not a width and height.
    /// </summary>
    public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public readonly delegate* unmanaged<int, void> DepthFunc;
    public readonly delegate* unmanaged<int, void> Clear;
    public readonly delegate* unmanaged<void> Flush;
    public readonly delegate* unmanaged<void> Finish;
    public readonly delegate* unmanaged<int, void> Enable, Disable;
    public readonly delegate* unmanaged<int, uint, void> BindTexture;
    public readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    /// <summary>
    /// The returned text is zero-terminated and belongs to the driver, so it must not be freed.
    /// </summary>
    public readonly delegate* unmanaged<int, byte*> GetString;
    public readonly delegate* unmanaged<int, int, nint> FenceSync;
    /// <summary>
    /// The sync handle is pointer-sized, and the unsigned 64-bit timeout is in nanoseconds.
    /// </summary>
    public readonly delegate* unmanaged<nint, int, ulong, int> ClientWaitSync;
    public readonly delegate* unmanaged<nint, void> DeleteSync;
    public const int GL_SYNC_GPU_COMMANDS_COMPLETE = 0x9117, GL_SYNC_FLUSH_COMMANDS_BIT = 0x1;

    public bool Available { get; }

    /// <summary>
    /// On Windows, wglGetProcAddress needs a current GL context, so construct this after the window
    /// has been created.
    /// </summary>
    public GlFunctions()
    {
        try
        {
            // A missing library throws DllNotFoundException, caught below. The handle is not
            // freed, because the pointers lead into the loaded library.
            var lib = NativeLibrary.Load(OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
                ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1");
            // Asks the platform's loader first and the library's own exports second; macOS goes
            // straight to the exports.
            nint Proc(string name)
            {
                nint p = 0;
                if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gx))
                {
                    // The native side reads up to a zero byte, which GetBytes does not add:
                    // "glClear" becomes 8 bytes, not 7.
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* b = bytes) p = ((delegate* unmanaged<byte*, nint>)gx)(b);
                }
                else if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var wg))
                {
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* b = bytes) p = ((delegate* unmanaged<byte*, nint>)wg)(b);
                }
                // wglGetProcAddress answers only for entry points past OpenGL 1.1; the library exports the rest.
                if (p == 0) NativeLibrary.TryGetExport(lib, name, out p);
                // Leaves the constructor's remaining lookups undone: if glFenceSync is missing,
                // the pointers above it are set while ClientWaitSync and DeleteSync stay null.
                if (p == 0) throw new EntryPointNotFoundException(name);
                return p;
            }
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
            BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer");
            RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glRenderbufferStorageMultisample");
            FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer");
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer");
            CheckFramebufferStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus");
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer");
            DepthFunc = (delegate* unmanaged<int, void>)Proc("glDepthFunc");
            Clear = (delegate* unmanaged<int, void>)Proc("glClear");
            Flush = (delegate* unmanaged<void>)Proc("glFlush");
            Finish = (delegate* unmanaged<void>)Proc("glFinish");
            Enable = (delegate* unmanaged<int, void>)Proc("glEnable");
            Disable = (delegate* unmanaged<int, void>)Proc("glDisable");
            BindTexture = (delegate* unmanaged<int, uint, void>)Proc("glBindTexture");
            TexParameteri = (delegate* unmanaged<int, int, int, void>)Proc("glTexParameteri");
            GetString = (delegate* unmanaged<int, byte*>)Proc("glGetString");
            FenceSync = (delegate* unmanaged<int, int, nint>)Proc("glFenceSync");
            ClientWaitSync = (delegate* unmanaged<nint, int, ulong, int>)Proc("glClientWaitSync");
            DeleteSync = (delegate* unmanaged<nint, void>)Proc("glDeleteSync");
            // Must stay after the last lookup, or a partly filled table would pass as usable.
            Available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Available = false;
        }
    }

    /// <summary>The driver's name for the renderer ("" without GL).</summary>
    public string RendererName() => Available ? Marshal.PtrToStringAnsi((nint)GetString(GL_RENDERER)) ?? "" : "";

    /// <summary>True when the current context rasterises on the CPU (Mesa's llvmpipe or softpipe, the
    /// software fallbacks of virtual machines and displays without a GPU).</summary>
    public bool SoftwareRenderer()
    {
        if (!Available) return false;
        // With no current context glGetString gives null, which becomes "" and so counts as not
        // software.
        var name = RendererName();
        // Matches substrings because drivers add details such as versions around the name.
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
               name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
               name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }
}
