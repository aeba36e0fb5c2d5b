using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// Immediate-mode drawing for components' <see cref="Component.OnDraw"/> callbacks, in screen pixels
/// (origin top-left, y downwards). A tint and a 2D transform are in force for every draw; rotations about a
/// pivot compose with the transform in force. Groups offset and clip what is drawn inside them.
/// Each component's callback starts with the tint white and the transform reset.
/// </summary>
public interface IImmediateGraphics
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The pass now running (0 = layout, 1 = paint in the window).</summary>
    int Pass { get; }

    Color Tint { get; set; }
    Matrix3x2 Matrix { get; set; }

    void BeginPass(int pass);
    void ResetState();

    /// <summary>Composes a rotation of <paramref name="degrees"/> (clockwise on screen) about
    /// <paramref name="pivot"/> with the transform in force.</summary>
    void RotateAroundPivot(float degrees, Vector2 pivot);

    void DrawTexture(RectF rect, Texture2D? texture);
    void DrawRect(RectF rect, Color color);
    void DrawText(Vector2 position, string text, float size, Color color);

    /// <summary>Draws text written into a buffer of the caller's (a number that changes every few frames):
    /// the window draws it from the buffer as it is, making no string.</summary>
    void DrawText(Vector2 position, ReadOnlySpan<char> text, float size, Color color) => DrawText(position, text.ToString(), size, color);

    void BeginGroup(RectF rect);
    void EndGroup();
}

/// <summary>One recorded immediate-mode draw.</summary>
public readonly record struct RecordedDraw(string Kind, RectF Rect, Texture2D? Texture, Color Tint, Matrix3x2 Matrix, string? Text);

/// <summary>Immediate-mode graphics that only records the draws (headless runs and tests).</summary>
public sealed class RecordingGraphics : IImmediateGraphics
{
    private readonly Stack<(Vector2 Offset, Matrix3x2 M)> _groups = new();
    private Vector2 _offset;

    public RecordingGraphics(int width = 960, int height = 640)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int Pass { get; private set; }
    public Color Tint { get; set; } = Color.White;
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    /// <summary>Draws of the last pass only (each pass starts a new list).</summary>
    public List<RecordedDraw> Draws { get; } = new();

    public void BeginPass(int pass)
    {
        Pass = pass;
        Draws.Clear();
        ResetState();
    }

    public void ResetState()
    {
        Tint = Color.White;
        Matrix = Matrix3x2.Identity;
        _groups.Clear();
        _offset = Vector2.Zero;
    }

    public void RotateAroundPivot(float degrees, Vector2 pivot) =>
        Matrix = Matrix3x2.CreateRotation(degrees * Angles.Deg2Rad, pivot) * Matrix;

    public void DrawTexture(RectF rect, Texture2D? texture) =>
        Draws.Add(new RecordedDraw("texture", Offset(rect), texture, Tint, Matrix, null));

    public void DrawRect(RectF rect, Color color) =>
        Draws.Add(new RecordedDraw("rect", Offset(rect), null, color, Matrix, null));

    public void DrawText(Vector2 position, string text, float size, Color color) =>
        Draws.Add(new RecordedDraw("text", Offset(new RectF(position.X, position.Y, 0, size)), null, color, Matrix, text));

    public void BeginGroup(RectF rect)
    {
        _groups.Push((_offset, Matrix));
        _offset += rect.Min;
    }

    public void EndGroup()
    {
        if (_groups.Count > 0) (_offset, _) = _groups.Pop();
    }

    private RectF Offset(RectF r) => new(r.X + _offset.X, r.Y + _offset.Y, r.Width, r.Height);
}
