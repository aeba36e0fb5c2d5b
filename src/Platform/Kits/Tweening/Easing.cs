using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Easing curves: how a tween's progress (0..1 of its duration) maps to progress of its value.</summary>
public enum Ease { Linear, OutExpo, InOutQuad, InOutSine }

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play back to the start value, then forward again (back and forth).</summary>
    Yoyo,
    /// <summary>Each round continues from where the previous one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>The axis of a one-axis rotation tween.</summary>
public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>The easing formulas, usable on their own.</summary>
public static class Easing
{
    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (values outside are clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default: return t;
        }
    }
}
