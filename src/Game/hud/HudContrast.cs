using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Puts the player's HUD style on the play screen's widgets, at once whenever it changes: the parking bar's
/// fill in the palette's colour, and in high contrast a solid backing behind every text that stands free on
/// the view (the count-down, the read-outs, the hints), the see-through HUD panels and control faces made
/// solid, and the outlines of the letters twice as thick. Widgets already standing on a solid panel (the
/// dialogs, the buttons' captions) keep their look. Turning high contrast off gives every widget back what
/// it had.
/// </summary>
public sealed class HudContrast : Component
{
    /// <summary>The parking bar's fill.</summary>
    public Image? ParkingBar;

    private HudPalette? _palette;
    private bool _high;
    private readonly Dictionary<Label, (Color Backing, bool Outline, float OutlineScale)> _labels = new();
    private readonly Dictionary<Image, float> _images = new();
    private readonly List<Label> _foundLabels = new();
    private readonly List<Image> _foundImages = new();

    public override void OnFrame()
    {
        var style = HudStyle.Of(Engine);
        var palette = style.Palette;
        if (!ReferenceEquals(palette, _palette))
        {
            _palette = palette;
            if (ParkingBar != null) ParkingBar.Color = palette.ParkingBar.WithAlpha(ParkingBar.Color.A);
        }
        bool high = style.HighContrast;
        if (high == _high) return;
        _high = high;
        if (high) Solidify();
        else Restore();
    }

    private void Solidify()
    {
        Owner.GetComponentsInChildren(_foundLabels, includeHidden: true);
        foreach (var label in _foundLabels)
        {
            if (OnSolidGround(label.Owner)) continue;
            _labels[label] = (label.Backing, label.Outline, label.OutlineScale);
            label.Backing = HudStyle.SolidBacking;
            label.Outline = true;
            label.OutlineScale = 2;
        }
        Owner.GetComponentsInChildren(_foundImages, includeHidden: true);
        foreach (var image in _foundImages)
        {
            var c = image.Color;
            // Clear images are hit areas or focus plates; full-screen ones are the dialogs' shades.
            if (c.A <= 0.05f || c.A >= 1 || image.FillParent || OnSolidGround(image.Owner.Parent)) continue;
            _images[image] = c.A;
            image.Color = c.WithAlpha(1);
        }
    }

    private void Restore()
    {
        foreach (var (label, was) in _labels)
        {
            label.Backing = was.Backing;
            label.Outline = was.Outline;
            label.OutlineScale = was.OutlineScale;
        }
        foreach (var (image, alpha) in _images) image.Color = image.Color.WithAlpha(alpha);
        _labels.Clear();
        _images.Clear();
    }

    /// <summary>True when <paramref name="o"/> or an object above it, below this canvas, is a button or a solid
    /// panel: what stands there reads already.</summary>
    private bool OnSolidGround(SceneObject? o)
    {
        for (; o != null && o != Owner; o = o.Parent)
        {
            if (o.GetComponent<Button>() != null) return true;
            if (o.GetComponent<Image>() is { } image && image.Color.A >= 0.95f && !image.FillParent) return true;
        }
        return false;
    }
}
