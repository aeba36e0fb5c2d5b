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
/// The binding of every action of a game's <see cref="InputProfile{TAction}"/>: the defaults, rebinding
/// with conflict reports, and the text form kept in the settings store under the profile's key:
/// <code>{"Drive": {"keys": ["W", "Up"], "pad": "LeftStickUp"}, "Aim": {"keys": [], "pad": "None", "mouse": "Right"}}</code>
/// A key list holds the main key, then the alternative; "None" marks an empty main slot.
/// </summary>
public sealed class InputBindings<TAction> where TAction : struct, Enum
{
    private readonly ActionBinding[] _bindings;

    public InputBindings(InputProfile<TAction> profile)
    {
        Profile = profile;
        _bindings = new ActionBinding[profile.Count];
        ResetToDefaults();
    }

    public InputProfile<TAction> Profile { get; }

    public ActionBinding this[TAction a]
    {
        get => _bindings[InputProfile<TAction>.Index(a)];
        set => _bindings[InputProfile<TAction>.Index(a)] = value;
    }

    public void ResetToDefaults()
    {
        foreach (var a in Profile.All) this[a] = Profile.Default(a);
    }

    /// <summary>Puts <paramref name="key"/> in slot 0 or 1 of <paramref name="action"/> (Key.None clears
    /// the slot) and returns the other actions of a shared context that use the same key. The rebinding
    /// is kept either way; the caller shows the conflict so the player can resolve it.</summary>
    public List<TAction> Rebind(TAction action, int slot, Key key)
    {
        if (slot is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(slot));
        var b = this[action];
        // The same key in the other slot would be a duplicate: that slot is cleared.
        if (key != Key.None && b.KeyInSlot(1 - slot) == key) b = b.WithKey(1 - slot, Key.None);
        this[action] = b.WithKey(slot, key);
        return KeyConflicts(action, key);
    }

    public List<TAction> RebindPad(TAction action, PadInput pad)
    {
        this[action] = this[action] with { Pad = pad };
        return PadConflicts(action, pad);
    }

    /// <summary>Actions sharing a context with <paramref name="action"/> that also use <paramref name="key"/>.</summary>
    public List<TAction> KeyConflicts(TAction action, Key key)
    {
        var list = new List<TAction>();
        if (key == Key.None) return list;
        foreach (var other in Profile.All)
            if (!EqualityComparer<TAction>.Default.Equals(other, action) && Profile.SharesContext(action, other) && this[other].UsesKey(key)) list.Add(other);
        return list;
    }

    public List<TAction> PadConflicts(TAction action, PadInput pad)
    {
        var list = new List<TAction>();
        if (pad == PadInput.None) return list;
        foreach (var other in Profile.All)
            if (!EqualityComparer<TAction>.Default.Equals(other, action) && Profile.SharesContext(action, other) && this[other].Pad == pad) list.Add(other);
        return list;
    }

    /// <summary>True when any key or pad control of <paramref name="action"/> is also used by another
    /// action of a shared context.</summary>
    public bool HasConflict(TAction action)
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
            foreach (var a in Profile.All)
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
    /// read keeps its default. Every problem is described in <paramref name="problems"/>, briefly: a few
    /// unknown action names are listed and the rest only counted.</summary>
    public static InputBindings<TAction> Parse(InputProfile<TAction> profile, string text, List<string> problems)
    {
        var result = new InputBindings<TAction>(profile);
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
            int unknown = 0;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!TryName(member.Name, out TAction action))
                {
                    unknown++;
                    if (unknown <= UnknownNamesShown) problems.Add($"unknown action \"{Shorten(member.Name)}\"");
                    continue;
                }
                if (TryReadBinding(member.Value, out var b, out var why)) result[action] = b;
                else problems.Add($"the binding of {action} is not valid ({why})");
            }
            if (unknown > UnknownNamesShown) problems.Add($"{unknown - UnknownNamesShown} more unknown actions");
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

    /// <summary>How many unknown action names a problem report lists before it only counts the rest.</summary>
    private const int UnknownNamesShown = 3;

    private static string Shorten(string name) => name.Length <= 40 ? name : name[..40] + "…";

    private static bool TryName<T>(string? name, out T value) where T : struct, Enum =>
        Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value) && !int.TryParse(name, out _);
}
