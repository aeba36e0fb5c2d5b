using System.Text.Json;

namespace TransportOps.Platform;

/// <summary>The keys, mouse button and gamepad control of one action. Two key slots: a main key and an
/// alternative (W and Up).</summary>
public readonly record struct ActionBinding(Key Key1, Key Key2, PadInput Pad, MouseButton? Mouse = null)
{
    public bool UsesKey(Key k) => k != Key.None && (Key1 == k || Key2 == k);

    public Key KeyInSlot(int slot) => slot == 0 ? Key1 : Key2;

    public ActionBinding WithKey(int slot, Key k) => slot == 0 ? this with { Key1 = k } : this with { Key2 = k };
}

/// <summary>
/// The binding of every action: the defaults, rebinding with conflict reports, and the text form kept in
/// the settings store under "InputBindings":
/// <code>{"Drive": {"keys": ["W", "Up"], "pad": "LeftStickUp"}, "Aim": {"keys": [], "pad": "None", "mouse": "Right"}}</code>
/// A key list holds the main key, then the alternative; "None" marks an empty main slot.
/// </summary>
public sealed class InputBindings
{
    public const string StoreKey = "InputBindings";

    private readonly ActionBinding[] _bindings = new ActionBinding[GameActions.All.Count];

    public InputBindings() => ResetToDefaults();

    public ActionBinding this[GameAction a]
    {
        get => _bindings[(int)a];
        set => _bindings[(int)a] = value;
    }

    public static ActionBinding Default(GameAction a) => a switch
    {
        GameAction.Drive => new(Key.W, Key.Up, PadInput.LeftStickUp),
        GameAction.Brake => new(Key.S, Key.Down, PadInput.LeftStickDown),
        GameAction.SteerLeft => new(Key.A, Key.Left, PadInput.LeftStickLeft),
        GameAction.SteerRight => new(Key.D, Key.Right, PadInput.LeftStickRight),
        GameAction.Handbrake => new(Key.Space, Key.None, PadInput.A),
        GameAction.Boost => new(Key.LeftShift, Key.None, PadInput.X),
        GameAction.Reset => new(Key.T, Key.None, PadInput.Y),
        GameAction.Horn => new(Key.H, Key.None, PadInput.LeftStickClick),
        GameAction.Camera => new(Key.C, Key.None, PadInput.Back),
        GameAction.Pause => new(Key.Escape, Key.P, PadInput.Start),
        GameAction.Ok => new(Key.Enter, Key.None, PadInput.A),
        GameAction.Lift => new(Key.R, Key.None, PadInput.RightBumper),
        GameAction.Lower => new(Key.F, Key.None, PadInput.LeftBumper),
        GameAction.TurnLeft => new(Key.Q, Key.None, PadInput.X),
        GameAction.TurnRight => new(Key.E, Key.None, PadInput.B),
        GameAction.Rise => new(Key.R, Key.None, PadInput.RightBumper),
        GameAction.Dive => new(Key.F, Key.None, PadInput.LeftBumper),
        GameAction.Fire => new(Key.LeftControl, Key.None, PadInput.RightTrigger),
        GameAction.Aim => new(Key.None, Key.None, PadInput.None, MouseButton.Right),
        GameAction.MenuUp => new(Key.Up, Key.W, PadInput.DPadUp),
        GameAction.MenuDown => new(Key.Down, Key.S, PadInput.DPadDown),
        GameAction.MenuLeft => new(Key.Left, Key.A, PadInput.DPadLeft),
        GameAction.MenuRight => new(Key.Right, Key.D, PadInput.DPadRight),
        GameAction.MenuConfirm => new(Key.Enter, Key.Space, PadInput.A),
        GameAction.MenuBack => new(Key.Escape, Key.Backspace, PadInput.B),
        _ => new(Key.None, Key.None, PadInput.None),
    };

    public void ResetToDefaults()
    {
        foreach (var a in GameActions.All) _bindings[(int)a] = Default(a);
    }

    /// <summary>Puts <paramref name="key"/> in slot 0 or 1 of <paramref name="action"/> (Key.None clears
    /// the slot) and returns the other actions of a shared context that use the same key. The rebinding
    /// is kept either way; the caller shows the conflict so the player can resolve it.</summary>
    public List<GameAction> Rebind(GameAction action, int slot, Key key)
    {
        if (slot is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(slot));
        var b = this[action];
        // The same key in the other slot would be a duplicate: that slot is cleared.
        if (key != Key.None && b.KeyInSlot(1 - slot) == key) b = b.WithKey(1 - slot, Key.None);
        this[action] = b.WithKey(slot, key);
        return KeyConflicts(action, key);
    }

    public List<GameAction> RebindPad(GameAction action, PadInput pad)
    {
        this[action] = this[action] with { Pad = pad };
        return PadConflicts(action, pad);
    }

    /// <summary>Actions sharing a context with <paramref name="action"/> that also use <paramref name="key"/>.</summary>
    public List<GameAction> KeyConflicts(GameAction action, Key key)
    {
        var list = new List<GameAction>();
        if (key == Key.None) return list;
        foreach (var other in GameActions.All)
            if (other != action && GameActions.SharesContext(action, other) && this[other].UsesKey(key)) list.Add(other);
        return list;
    }

    public List<GameAction> PadConflicts(GameAction action, PadInput pad)
    {
        var list = new List<GameAction>();
        if (pad == PadInput.None) return list;
        foreach (var other in GameActions.All)
            if (other != action && GameActions.SharesContext(action, other) && this[other].Pad == pad) list.Add(other);
        return list;
    }

    /// <summary>True when any key or pad control of <paramref name="action"/> is also used by another
    /// action of a shared context.</summary>
    public bool HasConflict(GameAction action)
    {
        var b = this[action];
        return KeyConflicts(action, b.Key1).Count > 0 || KeyConflicts(action, b.Key2).Count > 0 || PadConflicts(action, b.Pad).Count > 0;
    }

    // ------------------------------------------------------------ text form

    public string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var a in GameActions.All)
            {
                var b = this[a];
                w.WriteStartObject(a.ToString());
                w.WriteStartArray("keys");
                // An empty main slot before a set alternative is written as "None", to keep the slots apart.
                if (b.Key1 != Key.None || b.Key2 != Key.None) w.WriteStringValue(b.Key1.ToString());
                if (b.Key2 != Key.None) w.WriteStringValue(b.Key2.ToString());
                w.WriteEndArray();
                w.WriteString("pad", b.Pad.ToString());
                if (b.Mouse is { } m) w.WriteString("mouse", m.ToString());
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads the text form. An unreadable text gives the defaults; an action whose entry cannot be
    /// read keeps its default. Every problem is described in <paramref name="problems"/>.</summary>
    public static InputBindings Parse(string text, List<string> problems)
    {
        var result = new InputBindings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            problems.Add("the bindings are not readable (" + e.Message + ")");
            return result;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the bindings are not a table of actions");
                return result;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!Enum.TryParse<GameAction>(member.Name, out var action) || !Enum.IsDefined(action))
                {
                    problems.Add($"unknown action \"{member.Name}\"");
                    continue;
                }
                if (TryReadBinding(member.Value, out var b, out var why)) result[action] = b;
                else problems.Add($"the binding of {action} is not valid ({why})");
            }
        }
        return result;
    }

    private static bool TryReadBinding(JsonElement e, out ActionBinding binding, out string why)
    {
        binding = default;
        why = "";
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
        var keys = new List<Key>();
        if (e.TryGetProperty("keys", out var ks))
        {
            if (ks.ValueKind != JsonValueKind.Array) { why = "keys is not a list"; return false; }
            foreach (var k in ks.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.String || !TryName(k.GetString(), out Key key))
                {
                    why = $"unknown key {k}";
                    return false;
                }
                keys.Add(key);
            }
        }
        if (keys.Count > 2) { why = "more than two keys"; return false; }
        var pad = PadInput.None;
        if (e.TryGetProperty("pad", out var p) && (p.ValueKind != JsonValueKind.String || !TryName(p.GetString(), out pad)))
        {
            why = $"unknown gamepad control {p}";
            return false;
        }
        MouseButton? mouse = null;
        if (e.TryGetProperty("mouse", out var m))
        {
            if (m.ValueKind != JsonValueKind.String || !TryName(m.GetString(), out MouseButton mb)) { why = $"unknown mouse button {m}"; return false; }
            mouse = mb;
        }
        binding = new ActionBinding(keys.Count > 0 ? keys[0] : Key.None, keys.Count > 1 ? keys[1] : Key.None, pad, mouse);
        return true;
    }

    private static bool TryName<T>(string? name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && !int.TryParse(name, out _);
}
