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
    private readonly GlFunctions _gl;

    public readonly int Samples;
    private uint _fbo, _color, _depth;
    private int _w, _h;
    // Below full render scale: the window's size, and a one-sample copy the samples are resolved into
    // before it is stretched onto the window (a multisampled target cannot be stretched directly).
    private int _outW, _outH;
    private uint _resolveFbo, _resolveColor;
    private bool _failed;

    /// <summary>False when the GL entry points could not be found; <see cref="Begin"/> then does nothing.</summary>
    public bool Available { get; }

    /// <summary>True while the last frame's scene went through the multisampled target.</summary>
    public bool Active { get; private set; }

    public MultisampleTarget(int samples = 4) : this(new GlFunctions(), samples) { }

    internal MultisampleTarget(GlFunctions gl, int samples)
    {
        _gl = gl;
        Samples = samples;
        Available = gl.Available;
    }

    /// <summary>Makes the multisampled target (resized to the window) the one drawn into.</summary>
    public bool Begin(int w, int h) => Begin(w, h, 1f);

    /// <summary>As <see cref="Begin(int, int)"/>, drawn at <paramref name="scale"/> (0.5 to 1) of the window's
    /// size in each direction and stretched onto it at the end.</summary>
    public bool Begin(int w, int h, float scale)
    {
        Active = false;
        if (!Available || w <= 0 || h <= 0) return false;
        _outW = w;
        _outH = h;
        scale = Math.Clamp(scale, 0.25f, 1f);
        w = Math.Max(1, (int)MathF.Round(w * scale));
        h = Math.Max(1, (int)MathF.Round(h * scale));
        if (w != _w || h != _h) Create(w, h);
        if (_fbo == 0 || _failed) return false;
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, _fbo);
        Rlgl.Viewport(0, 0, w, h);
        Active = true;
        return true;
    }

    /// <summary>Resolves the samples onto the window and draws to the window again.</summary>
    public void End()
    {
        if (!Active) return;
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlFunctions.GL_READ_FRAMEBUFFER, _fbo);
        if (_w == _outW && _h == _outH)
        {
            _gl.BindFramebuffer(GlFunctions.GL_DRAW_FRAMEBUFFER, 0);
            _gl.BlitFramebuffer(0, 0, _w, _h, 0, 0, _w, _h, GlFunctions.GL_COLOR_BUFFER_BIT, GlFunctions.GL_NEAREST);
        }
        else
        {
            if (Samples > 1 && _resolveFbo != 0)
            {
                _gl.BindFramebuffer(GlFunctions.GL_DRAW_FRAMEBUFFER, _resolveFbo);
                _gl.BlitFramebuffer(0, 0, _w, _h, 0, 0, _w, _h, GlFunctions.GL_COLOR_BUFFER_BIT, GlFunctions.GL_NEAREST);
                _gl.BindFramebuffer(GlFunctions.GL_READ_FRAMEBUFFER, _resolveFbo);
            }
            _gl.BindFramebuffer(GlFunctions.GL_DRAW_FRAMEBUFFER, 0);
            _gl.BlitFramebuffer(0, 0, _w, _h, 0, 0, _outW, _outH, GlFunctions.GL_COLOR_BUFFER_BIT, GlFunctions.GL_LINEAR);
        }
        _gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, 0);
        Rlgl.Viewport(0, 0, _outW, _outH);
        Active = false;
    }

    private void Create(int w, int h)
    {
        Release();
        _w = w; _h = h;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return;
        uint* ids = stackalloc uint[2];
        _gl.GenRenderbuffers(2, ids);
        _color = ids[0];
        _depth = ids[1];
        _gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, _color);
        _gl.RenderbufferStorageMultisample(GlFunctions.GL_RENDERBUFFER, Samples, GlFunctions.GL_RGBA8, w, h);
        _gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, _depth);
        _gl.RenderbufferStorageMultisample(GlFunctions.GL_RENDERBUFFER, Samples, GlFunctions.GL_DEPTH_COMPONENT24, w, h);
        _gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, 0);
        _gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, _fbo);
        _gl.FramebufferRenderbuffer(GlFunctions.GL_FRAMEBUFFER, GlFunctions.GL_COLOR_ATTACHMENT0, GlFunctions.GL_RENDERBUFFER, _color);
        _gl.FramebufferRenderbuffer(GlFunctions.GL_FRAMEBUFFER, GlFunctions.GL_DEPTH_ATTACHMENT, GlFunctions.GL_RENDERBUFFER, _depth);
        bool ok = _gl.CheckFramebufferStatus(GlFunctions.GL_FRAMEBUFFER) == GlFunctions.GL_FRAMEBUFFER_COMPLETE;
        if (ok && Samples > 1 && (w != _outW || h != _outH))
        {
            _resolveFbo = Rlgl.LoadFramebuffer();
            uint* rid = stackalloc uint[1];
            _gl.GenRenderbuffers(1, rid);
            _resolveColor = rid[0];
            _gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, _resolveColor);
            _gl.RenderbufferStorageMultisample(GlFunctions.GL_RENDERBUFFER, 0, GlFunctions.GL_RGBA8, w, h);
            _gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, 0);
            _gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, _resolveFbo);
            _gl.FramebufferRenderbuffer(GlFunctions.GL_FRAMEBUFFER, GlFunctions.GL_COLOR_ATTACHMENT0, GlFunctions.GL_RENDERBUFFER, _resolveColor);
            ok = _gl.CheckFramebufferStatus(GlFunctions.GL_FRAMEBUFFER) == GlFunctions.GL_FRAMEBUFFER_COMPLETE;
        }
        _gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, 0);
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
            _gl.DeleteRenderbuffers(2, ids);
        }
        if (_resolveFbo != 0) Rlgl.UnloadFramebuffer(_resolveFbo);
        if (_resolveColor != 0)
        {
            uint* rid = stackalloc uint[1];
            rid[0] = _resolveColor;
            _gl.DeleteRenderbuffers(1, rid);
        }
        _fbo = _color = _depth = _resolveFbo = _resolveColor = 0;
        _w = _h = 0;
        _failed = false;
    }

    public void Dispose()
    {
        if (Available) Release();
    }
}
