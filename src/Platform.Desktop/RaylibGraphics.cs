/*
 * Draw calls arrive in coordinates relative to the innermost open group and leave as raylib calls
 * in window pixels. BeginPass chooses the pass and clears leftover state; each draw call then adds
 * the group offset, multiplies in the tint and brackets its raylib call with Begin and End, which
 * apply the current matrix. Groups keep offset and clip up to date in both passes, but touch
 * raylib's scissor only while painting. Every BeginGroup needs its EndGroup, in nested order.
 */
using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Immediate-mode drawing on raylib in window pixels. Pass 0 lays out and draws nothing; pass 1 paints.
/// The 2D transform in force is applied through rlgl's matrix stack, so rotated textures, rectangles and
/// texts all follow it. Groups offset their contents and clip them to the group's rectangle.
/// </summary>
public sealed class RaylibGraphics : IImmediateGraphics
{
    private readonly Fonts _fonts;
    /// <summary>
    /// Each entry is the state around a group, saved when it opens, not the group's own offset and
    /// clip.
    /// </summary>
    private readonly Stack<(Vector2 Offset, RectF Clip)> _groups = new();
    private Vector2 _offset;
    /// <summary>
    /// Null while no group is open, meaning drawing is not clipped.
    /// </summary>
    private RectF? _clip;

    public RaylibGraphics(Fonts fonts) => _fonts = fonts;

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int Pass { get; private set; }
    public Color Tint { get; set; } = Color.White;
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// <summary>Draws painted in the last frame (the benchmark reports it).</summary>
    public int DrawCount { get; private set; }

    public void BeginPass(int pass)
    {
        Pass = pass;
        // Cleared only when painting starts, so the last frame's count can still be read during
        // the next pass 0.
        if (pass == 1) DrawCount = 0;
        ResetState();
    }

    public void ResetState()
    {
        Tint = Color.White;
        Matrix = Matrix3x2.Identity;
        while (_groups.Count > 0) EndGroup();
        _offset = Vector2.Zero;
        _clip = null;
    }

    /// <summary>
    /// The pivot is relative to the group: (10, 10) in a group at (100, 50) turns about (110, 60).
    /// Multiplying on the left applies the new rotation before the transform already in force.
    /// </summary>
    public void RotateAroundPivot(float degrees, Vector2 pivot) =>
        Matrix = Matrix3x2.CreateRotation(degrees * Angles.Deg2Rad, pivot + _offset) * Matrix;

    private bool Painting => Pass == 1;

    private bool Begin()
    {
        if (!Painting) return false;
        DrawCount++;
        // Nothing is pushed for an identity matrix, and the false result tells End not to pop; the
        // draw has been counted all the same.
        if (Matrix.IsIdentity) return false;
        var m = Matrix;
        var m4 = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Conv.ToRl(m4));
        return true;
    }

    private static void End(bool pushed)
    {
        if (pushed) Rlgl.PopMatrix();
    }

    public void DrawTexture(RectF rect, Texture2D? texture)
    {
        if (!Painting) return;
        bool pushed = Begin();
        var dst = new R.Rectangle(rect.X + _offset.X, rect.Y + _offset.Y, rect.Width, rect.Height);
        if (texture == null) RL.DrawRectangleRec(dst, Conv.ToRl(Tint));
        else
        {
            var tex = GpuTextures.Get(texture);
            RL.DrawTexturePro(tex, new R.Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, Conv.ToRl(Tint));
        }
        End(pushed);
    }

    public void DrawRect(RectF rect, Color color)
    {
        if (!Painting) return;
        bool pushed = Begin();
        RL.DrawRectangleRec(new R.Rectangle(rect.X + _offset.X, rect.Y + _offset.Y, rect.Width, rect.Height), Conv.ToRl(color * Tint));
        End(pushed);
    }

    public void DrawText(Vector2 position, string text, float size, Color color)
    {
        if (!Painting || string.IsNullOrEmpty(text)) return;
        bool pushed = Begin();
        _fonts.Draw(text, position + _offset, size, Conv.ToRl(color * Tint));
        End(pushed);
    }

    public void DrawText(Vector2 position, ReadOnlySpan<char> text, float size, Color color)
    {
        if (!Painting || text.IsEmpty) return;
        bool pushed = Begin();
        _fonts.Draw(text, position + _offset, size, Conv.ToRl(color * Tint));
        End(pushed);
    }

    public void BeginGroup(RectF rect)
    {
        var abs = new RectF(rect.X + _offset.X, rect.Y + _offset.Y, rect.Width, rect.Height);
        var clip = _clip is { } c ? Intersect(c, abs) : abs;
        // An outermost group has no clip to save, so the whole screen stands in for it.
        _groups.Push((_offset, _clip ?? new RectF(0, 0, ScreenWidth, ScreenHeight)));
        _offset = abs.Min;
        _clip = clip;
        if (Painting) RL.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Max(0, clip.Width), (int)MathF.Max(0, clip.Height));
    }

    public void EndGroup()
    {
        if (_groups.Count == 0) return;
        var (offset, clip) = _groups.Pop();
        _offset = offset;
        if (Painting) RL.EndScissorMode();
        // raylib's scissor does not nest, so leaving an inner group must set the enclosing
        // rectangle again.
        if (_groups.Count == 0) _clip = null;
        else
        {
            _clip = clip;
            if (Painting) RL.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        // Rectangles that do not meet give zero size, not a negative one: spans 0 to 100 and 150
        // to 200 give x 150, width 0.
        return new RectF(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }
}
