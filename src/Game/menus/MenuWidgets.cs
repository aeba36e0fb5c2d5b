using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Shows a locked level's watch-video button while the level's lock marks show (the level check
/// clears them when the level opens).</summary>
public sealed class LockedLevelBadge : Component
{
    public SceneObject? Watch;

    /// <summary>The tile's "Watch replay" button, if it has one: a locked tile (whose one play came from a
    /// rewarded video) shows "Watch video" in its place, so the two never lie over each other.</summary>
    public SceneObject? Replay;

    /// <summary>Runs after the frame's button presses, so an opened level loses its badge in the same frame.</summary>
    public override void OnLateFrame() => Sync();
    public override void OnFirstFrame() => Sync();

    private void Sync()
    {
        if (Watch == null) return;
        bool locked = Owner.GetChild(0).GetComponent<Image>() is { Enabled: true };
        if (Watch.ActiveSelf != locked) Watch.SetActive(locked);
        if (Replay != null && Replay.ActiveSelf == locked) Replay.SetActive(!locked);
    }
}

/// <summary>The loading screen's bar: follows the progress of the menu's asynchronous load of the level.</summary>
public sealed class LoadingBar : Component
{
    public Menus_Script_Handler? menu;
    public Image? fill;
    public Label? percentText;

    /// <summary>Names the mission being loaded.</summary>
    public Label? title;

    /// <summary>The progress last shown, 0..1.</summary>
    public float Shown { get; private set; }

    private int _titleLevel = -1;

    public override void OnEnabled() => Show(Operation?.Progress ?? 0);
    public override void OnLateFrame() => Show(Operation?.Progress ?? 0);

    /// <summary>The menu's level load, or whatever asynchronous load is under way.</summary>
    private SceneLoadOperation? Operation => menu?.LoadOperation ?? Engine.Scenes.PendingLoad;

    private void Show(float progress)
    {
        // The level is stored just after the screen shows, so the title follows the store.
        int level = Store.GetInt(GameConstants.currentLevelPref, 1);
        if (title != null && level != _titleLevel)
        {
            _titleLevel = level;
            title.Text = "Loading mission " + level.ToString(CultureInfo.InvariantCulture) + "...";
        }
        Shown = Math.Clamp(progress, 0, 1);
        if (fill != null) fill.FillAmount = Shown;
        if (percentText != null) percentText.Text = ((int)MathF.Round(Shown * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>The settings panel's fullscreen switch: shows and flips the stored window setting (the scene binds
/// <see cref="Flip"/> to the button).</summary>
public sealed class FullscreenToggle : Component
{
    public Button? button;
    public soundManagerGamePlay? sound;

    public override void OnEnabled() => Refresh();

    public void Flip()
    {
        sound?.playButtonClickedSound();
        var d = DisplaySettings.Of(Engine);
        d.Fullscreen = !d.Fullscreen;
        Refresh();
    }

    private void Refresh()
    {
        var caption = button?.Owner.Find("Text")?.GetComponent<Label>();
        if (caption != null) caption.Text = DisplaySettings.Of(Engine).Fullscreen ? "On" : "Off";
    }
}

/// <summary>A short notice at the foot of the menu when an address could not be opened (no browser or system
/// opener): it gives the address so the player can type it in, and hides itself after a few seconds.</summary>
public sealed class LinkNotice : Component
{
    public const float ShowSeconds = 5f;
    public const string Prefix = "Could not open the browser; the address is: ";

    public Label? text;

    private Routine? _hide;

    /// <summary>Opens <paramref name="url"/> through the device; when that fails, says so with the address.</summary>
    public bool Open(string url)
    {
        if (Services.Device.OpenUrl(url)) return true;
        Say(url);
        return false;
    }

    public void Say(string url)
    {
        if (text != null) text.Text = Prefix + url;
        Owner.Show();
        if (_hide is { IsDone: false }) StopRoutine(_hide);
        _hide = StartRoutine(HideLater());
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(ShowSeconds);
        Owner.Hide();
    }
}

/// <summary>
/// Keeps the menu's canvases in shape in a window narrower than the 960 × 640 reference (a phone held
/// upright, 800 × 600): there they scale uniformly, so the text keeps to its boxes and the coins stay round,
/// and the screens grow in height around their content. In a window of the reference shape or wider they
/// stretch over it as before.
/// </summary>
public sealed class NarrowWindowFit : Component
{
    public List<Canvas> canvases = new();

    /// <summary>True for a window narrower than the reference shape.</summary>
    public static bool IsNarrow(int width, int height) => (long)width * 640 < (long)height * 960;

    public override void OnCreated() => Apply();

    public override void OnFrame() => Apply();

    private void Apply()
    {
        bool narrow = IsNarrow(Engine.ScreenWidth, Engine.ScreenHeight);
        foreach (var c in canvases)
            if (c is { IsDestroyed: false }) c.FitToWindow = narrow;
    }
}
