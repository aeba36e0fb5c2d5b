using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Grows the play screen's read-outs with the player's text size, each from the edge it is anchored at so it
/// grows away from its neighbours: the count-down downwards from its top edge, with the parking bar and the
/// zone pointer under it moved down by as much as it grows; the speed, depth or altitude read-out upwards from its bottom edge, as tall as the text asks
/// and no wider (so it stays between the pedals), and the "dive deeper" hint above the read-out (its text
/// grows only as far as its one line allows, so it stays clear of the aiming pad above it). Applied
/// every frame, so a change on the options page shows at once, in play as on the pause dialog.
/// </summary>
public sealed class HudTextSize : Component
{
    /// <summary>Space between the read-out and the hint above it, in reference pixels.</summary>
    public const float HintGap = 6;

    public Label? Countdown;
    public Label? Readout;
    public Label? DepthHint;

    /// <summary>What stands under the count-down (the parking bar's track and fill), moved down as it grows.</summary>
    public readonly List<Widget> UnderCountdown = new();

    /// <summary>The zone pointer under the count-down (found in the first frame when not given).</summary>
    public TargetCompass? Compass;

    private readonly List<Vector2> _underAt = new();
    private float _compassY = float.NaN, _countdownHeight;

    private Vector2 _readoutSize;
    private float _readoutBottom;

    /// <summary>The factor applied at the last frame.</summary>
    public float Applied { get; private set; } = 1f;

    /// <summary>Adds the component to <paramref name="owner"/> for these read-outs, at their laid-out sizes.</summary>
    public static HudTextSize Attach(SceneObject owner, Label? countdown, Label? readout, Label? depthHint)
    {
        var t = owner.AddComponent<HudTextSize>();
        t.Countdown = countdown;
        t.Readout = readout;
        t.DepthHint = depthHint;
        if (countdown != null)
        {
            // Held by its top edge, where it was laid out.
            countdown.AnchoredPosition += new Vector2(0, (0f - countdown.Pivot.Y) * countdown.Size.Y * countdown.Scale);
            countdown.Pivot = new Vector2(countdown.Pivot.X, 0f);
            t._countdownHeight = countdown.Size.Y * countdown.Scale;
            if (countdown.Owner.Parent is { } canvas)
                foreach (var name in new[] { "ParkingBarTrack", "ParkingBar" })
                    if (canvas.Find(name)?.GetComponent<Widget>() is { } w)
                    {
                        t.UnderCountdown.Add(w);
                        t._underAt.Add(w.AnchoredPosition);
                    }
        }
        if (readout != null)
        {
            // Held by its bottom edge, over the gauge.
            t._readoutSize = readout.Size;
            readout.AnchoredPosition += new Vector2(0, (1f - readout.Pivot.Y) * readout.Size.Y);
            readout.Pivot = new Vector2(readout.Pivot.X, 1f);
            t._readoutBottom = readout.AnchoredPosition.Y;
        }
        if (depthHint != null)
        {
            depthHint.Pivot = new Vector2(depthHint.Pivot.X, 1f);
        }
        t.Apply(1f);
        return t;
    }

    public override void OnFrame() => Apply(GameOptions.Of(Engine).TextScale);

    /// <summary>Sizes the read-outs for a text size of <paramref name="k"/> (1 as laid out).</summary>
    public void Apply(float k)
    {
        Applied = k;
        if (Countdown != null)
        {
            Countdown.Scale = k;
            float down = _countdownHeight * (k - 1);
            for (int i = 0; i < UnderCountdown.Count; i++) UnderCountdown[i].AnchoredPosition = _underAt[i] + new Vector2(0, down);
            if (Compass == null && Engine.FindComponent<TargetCompass>() is { } found) Compass = found;
            if (Compass != null)
            {
                if (float.IsNaN(_compassY)) _compassY = Compass.Center.Y;
                Compass.Center = new Vector2(Compass.Center.X, _compassY + down);
            }
        }
        if (Readout != null)
        {
            Readout.Size = new Vector2(_readoutSize.X, _readoutSize.Y * k);
            if (DepthHint != null)
            {
                DepthHint.AnchoredPosition = new Vector2(DepthHint.AnchoredPosition.X, _readoutBottom - Readout.Size.Y - HintGap);
            }
        }
    }
}
