using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Moving a keyboard or gamepad focus between the controls of a screen or dialog.</summary>
public static class FocusSearch
{
    /// <summary>The control whose centre lies most nearly in <paramref name="dir"/> (a unit step: right,
    /// left, down or up in canvas pixels, y down) from <paramref name="from"/>: the distance along the
    /// direction counts once, the distance across it twice. A control level with the focus or behind it is
    /// never picked; null when there is none ahead.</summary>
    public static T? Nearest<T>(IReadOnlyList<T> candidates, T from, Vector2 dir) where T : Widget
    {
        var c = from.CanvasRect.Center;
        T? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var w = candidates[i];
            if (w == from) continue;
            var d = w.CanvasRect.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = w; }
        }
        return best;
    }
}
