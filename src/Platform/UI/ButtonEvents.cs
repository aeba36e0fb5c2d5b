namespace TransportOps.Platform;

public enum ButtonEventKind : byte { Press, ReleaseInside, ReleaseOutside, StickHold, StickRelease }

/// <summary>
/// Reports the presses and releases of buttons that do not follow from the input map: the pointer, a fixed
/// shortcut key and code pressing a button (a button pressed through its input-map action is not reported,
/// since the action says it all). Replays record and play back clicks through it.
/// </summary>
public sealed class ButtonEvents
{
    /// <summary>Called for each press and release; null: nobody listens.</summary>
    public Action<Button, ButtonEventKind>? Observer;

    /// <summary>Called when an on-screen joystick is held at a new deflection (or let go: null), by a drag or by code.</summary>
    public Action<Joystick, System.Numerics.Vector2?>? StickObserver;

    /// <summary>True while the pointer's event system hands out presses (it runs with the frame's systems).</summary>
    public bool PointerPass { get; set; }

    public static ButtonEvents Of(Engine engine) => engine.GetSystem(_ => new ButtonEvents());

    /// <summary>The names from the root to the button's object, "Canvas/Dialog/OkButton": how a replay
    /// finds the button again.</summary>
    public static string PathOf(Component b)
    {
        var names = new List<string>();
        for (var o = b.Owner; o != null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The first button (or stick) along <paramref name="path"/> that can be pressed now, or null.</summary>
    public static T? Find<T>(Engine engine, string path) where T : Component
    {
        T? hidden = null;
        foreach (var b in engine.FindComponents<T>(includeHidden: true))
        {
            if (PathOf(b) != path) continue;
            if (b.Owner.ActiveInHierarchy) return b;
            hidden ??= b;
        }
        return hidden;
    }
}
