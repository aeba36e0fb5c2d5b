using System.Runtime.InteropServices;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// A 4× multisampled colour and depth target the 3D scene is drawn into, resolved onto the window before
/// the HUD goes on top (text and widgets are already smooth). raylib's window hint asks the display for a
/// multisampled surface, which many displays (virtual ones among them) do not offer; this works on any
/// OpenGL 3.3 driver. The few GL calls rlgl does not wrap are looked up from the system's GL library; where
/// that fails the scene is drawn straight into the window.
/// </summary>
public sealed unsafe class MultisampleTarget : IDisposable
{
    private const int GL_RENDERBUFFER = 0x8D41, GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8,
        GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00,
        GL_RGBA8 = 0x8058, GL_DEPTH_COMPONENT24 = 0x81A6, GL_FRAMEBUFFER_COMPLETE = 0x8CD5,
        GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;

    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private readonly delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private readonly delegate* unmanaged<int, int, int, int, int, void> _storageMultisample;
    private readonly delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    private readonly delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<int, int> _checkStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blit;

    public readonly int Samples;
    private uint _fbo, _color, _depth;
    private int _w, _h;
    private bool _failed;

    /// <summary>False when the GL entry points could not be found; <see cref="Begin"/> then does nothing.</summary>
    public bool Available { get; }

    /// <summary>True while the last frame's scene went through the multisampled target.</summary>
    public bool Active { get; private set; }

    public MultisampleTarget(int samples = 4)
    {
        Samples = samples;
        try
        {
            var lib = NativeLibrary.Load(OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
                ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1");
            nint Proc(string name)
            {
                nint p = 0;
                if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var gx))
                {
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* b = bytes) p = ((delegate* unmanaged<byte*, nint>)gx)(b);
                }
                else if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var wg))
                {
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* b = bytes) p = ((delegate* unmanaged<byte*, nint>)wg)(b);
                }
                if (p == 0) NativeLibrary.TryGetExport(lib, name, out p);
                if (p == 0) throw new EntryPointNotFoundException(name);
                return p;
            }
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
            _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer");
            _storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glRenderbufferStorageMultisample");
            _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer");
            _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer");
            _checkStatus = (delegate* unmanaged<int, int>)Proc("glCheckFramebufferStatus");
            _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer");
            Available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Available = false;
        }
    }

    /// <summary>Makes the multisampled target (resized to the window) the one drawn into.</summary>
    public bool Begin(int w, int h)
    {
        Active = false;
        if (!Available || w <= 0 || h <= 0) return false;
        if (w != _w || h != _h) Create(w, h);
        if (_fbo == 0 || _failed) return false;
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
        Rlgl.Viewport(0, 0, w, h);
        Active = true;
        return true;
    }

    /// <summary>Resolves the samples onto the window and draws to the window again.</summary>
    public void End()
    {
        if (!Active) return;
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_READ_FRAMEBUFFER, _fbo);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        _blit(0, 0, _w, _h, 0, 0, _w, _h, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        Active = false;
    }

    private void Create(int w, int h)
    {
        Release();
        _w = w; _h = h;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return;
        uint* ids = stackalloc uint[2];
        _genRenderbuffers(2, ids);
        _color = ids[0];
        _depth = ids[1];
        _bindRenderbuffer(GL_RENDERBUFFER, _color);
        _storageMultisample(GL_RENDERBUFFER, Samples, GL_RGBA8, w, h);
        _bindRenderbuffer(GL_RENDERBUFFER, _depth);
        _storageMultisample(GL_RENDERBUFFER, Samples, GL_DEPTH_COMPONENT24, w, h);
        _bindRenderbuffer(GL_RENDERBUFFER, 0);
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, _color);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_ATTACHMENT, GL_RENDERBUFFER, _depth);
        bool ok = _checkStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        if (!ok)
        {
            // Keep the size so the next frame does not try again; the scene goes straight to the window.
            Release();
            _w = w; _h = h;
            _failed = true;
        }
    }

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_color != 0 || _depth != 0)
        {
            uint* ids = stackalloc uint[2];
            ids[0] = _color; ids[1] = _depth;
            _deleteRenderbuffers(2, ids);
        }
        _fbo = _color = _depth = 0;
        _w = _h = 0;
        _failed = false;
    }

    public void Dispose()
    {
        if (Available) Release();
    }
}
