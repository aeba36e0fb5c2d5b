using System.Numerics;

namespace TransportOps.Platform;

/// <summary>A tween that eases one value from its start to an end (or by an amount, when relative).</summary>
internal abstract class ValueTween : Tween
{
    private protected Vector3 End;
    private protected Vector3 Start;
    private protected Vector3 Change;

    private protected ValueTween(SceneObject? obj, Widget? widget, float duration, Vector3 end)
        : base(obj, widget, duration) => End = end;

    /// <summary>The target's value now.</summary>
    private protected abstract Vector3 Read();

    private protected abstract void Write(Vector3 value);

    private protected override void TakeStart()
    {
        Start = Read();
        Change = Relative ? End : End - Start;
    }

    private protected override void Apply(float t) => Write(Start + Change * RoundProgress(t));
}

/// <summary>Moves a widget's anchored position.</summary>
internal sealed class MoveWidgetTween(Widget widget, Vector2 end, float duration)
    : ValueTween(null, widget, duration, new Vector3(end, 0))
{
    private protected override Vector3 Read() => new(Widget!.AnchoredPosition, 0);
    private protected override void Write(Vector3 v) => Widget!.AnchoredPosition = new Vector2(v.X, v.Y);
}

/// <summary>Moves an object's world position, or its local one.</summary>
internal sealed class MoveObjectTween(SceneObject obj, Vector3 end, float duration) : ValueTween(obj, null, duration, end)
{
    private protected override Vector3 Read() => Local ? Obj!.LocalPosition : Obj!.Position;

    private protected override void Write(Vector3 v)
    {
        if (Local) Obj!.LocalPosition = v; else Obj!.Position = v;
    }
}

/// <summary>Animates a widget's uniform scale.</summary>
internal sealed class ScaleWidgetTween(Widget widget, float scale, float duration)
    : ValueTween(null, widget, duration, new Vector3(scale, 0, 0))
{
    private protected override Vector3 Read() => new(Widget!.Scale, 0, 0);
    private protected override void Write(Vector3 v) => Widget!.Scale = v.X;
}

/// <summary>Animates an object's local scale towards a uniform scale.</summary>
internal sealed class ScaleObjectTween(SceneObject obj, float scale, float duration)
    : ValueTween(obj, null, duration, new Vector3(scale))
{
    private protected override Vector3 Read() => Obj!.LocalScale;
    private protected override void Write(Vector3 v) => Obj!.LocalScale = v;
}

/// <summary>Animates a widget's opacity.</summary>
internal sealed class FadeTween(Widget widget, float opacity, float duration)
    : ValueTween(null, widget, duration, new Vector3(opacity, 0, 0))
{
    private protected override Vector3 Read() => new(Widget!.Opacity, 0, 0);
    private protected override void Write(Vector3 v) => Widget!.Opacity = v.X;
}
