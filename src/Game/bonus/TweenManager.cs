using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Entry effects of a widget, run every time the component is enabled: a slide of its anchored position,
/// a scale effect followed by a shake, and fades of its own image and of the images and texts below it.
/// The slide, scale and fades run in unscaled time, so they play while the game is paused.
/// </summary>
public sealed class TweenManager : GameComponent
{
    public bool isScale = false;
    public bool isScaleLoop = false;
    public float startScale = 2f;
    public float endScale = 1f;
    public float delayDuration = 0f;
    /// <summary>Kept with the settings; the scale effect always repeats by restarting.</summary>
    public LoopKind scaleLoopType = LoopKind.Yoyo;
    public bool isPosition = true;
    public bool isLoopable = false;
    /// <summary>Play the coins-collected sound when the slide completes.</summary>
    public bool isSound = false;
    public float positionDelay = 0f;
    public bool isX = false;
    public float startX, endX;
    public bool isY = true;
    public float startY, endY;
    public bool isShake = false;
    public float strength = 0f;
    public float shakeDuration = 0f;
    public bool isFade = false;
    public bool isChild = true;
    public bool isLoop = false;
    public LoopKind fadeLoopType = LoopKind.Yoyo;
    public float startFadeVal = 1f;
    public float endFadeVal = 0f;
    public float duration = 1f;
    public Ease ease = Ease.Linear;

    /// <summary>The widget this component animates, taken when it is enabled.</summary>
    public Widget? rect;

    /// <summary>The library's default easing, used by the scale effect and the own image's fade.</summary>
    public const Ease DefaultEase = Ease.OutExpo;

    public override void OnEnabled()
    {
        rect = Owner.GetComponent<Widget>();
        if (rect == null) return;
        Tween.Kill(Owner);

        if (isPosition)
        {
            var here = rect.AnchoredPosition;
            var start = new Vector2(isX ? startX : here.X, isY ? startY : here.Y);
            var end = new Vector2(isX ? endX : start.X, isY ? endY : start.Y);
            rect.AnchoredPosition = start;
            var slide = Tween.Move(rect, end, duration).SetEase(ease).SetRealTime().SetDelay(positionDelay)
                .SetLoops(isLoopable ? -1 : 1, LoopKind.Restart);
            if (isSound) slide.OnComplete(() => Session.AudioPlayer?.CoinsCollected());
        }

        if (isScale)
        {
            rect.Scale = startScale;
            Tween.Scale(rect, endScale, duration).SetEase(DefaultEase).SetRealTime().SetDelay(delayDuration)
                .SetLoops(isScaleLoop ? -1 : 1, LoopKind.Restart).OnComplete(Shake);
        }

        if (isFade)
        {
            if (Owner.GetComponent<Image>() is { } own)
            {
                own.Opacity = startFadeVal;
                Tween.Fade(own, endFadeVal, duration).SetEase(DefaultEase).SetRealTime();
            }
            if (isChild)
            {
                foreach (var img in Owner.GetComponentsInChildren<Image>(includeHidden: true))
                {
                    img.Opacity = startFadeVal;
                    Tween.Fade(img, endFadeVal, duration).SetEase(ease).SetRealTime().SetLoops(isLoop ? -1 : 1, fadeLoopType);
                }
                foreach (var text in Owner.GetComponentsInChildren<Label>(includeHidden: true))
                {
                    text.Opacity = startFadeVal;
                    Tween.Fade(text, endFadeVal, duration).SetEase(ease).SetRealTime();
                }
            }
        }
    }

    /// <summary>Shakes the anchored position when <see cref="isShake"/> is set (scaled time).</summary>
    public void Shake()
    {
        // The player can turn every shake off (camera and motion options).
        if (!isShake || rect == null || GameOptions.Of(Engine).Get(GameOptions.Shake) == 0) return;
        Tween.ShakePosition(rect, shakeDuration, strength, vibrato: 10, randomness: 90, fadeOut: true, snapping: false);
    }
}

/// <summary>The shine of a button: a highlight that sweeps across it, started every time the component is
/// enabled (unscaled time, endless by default).</summary>
public sealed class btnShine : Component
{
    public bool isX = false;
    public bool isY = false;
    public bool isLoop = true;
    public float startX, endX;
    public float startY, endY;
    public float duration = 2f;

    public override void OnEnabled()
    {
        var rect = Owner.GetComponent<Widget>();
        if (rect == null) return;
        var here = rect.AnchoredPosition;
        var start = new Vector2(isX ? startX : here.X, isY ? startY : here.Y);
        var end = new Vector2(isX ? endX : start.X, isY ? endY : start.Y);
        rect.AnchoredPosition = start;
        Tween.Move(rect, end, duration).SetEase(TweenManager.DefaultEase).SetRealTime().SetLoops(isLoop ? -1 : 1, LoopKind.Restart);
    }
}
