namespace Halvex.Engine;

/// <summary>What the player can do with keys and a gamepad, whichever keys are bound to it.</summary>
public enum Control
{
    SteerLeft,
    SteerRight,
    /// <summary>Presses the focused button (Enter).</summary>
    Confirm,
    /// <summary>Closes the panel in front, or pauses and resumes play (Esc).</summary>
    Back,
    /// <summary>Moves the focus ring to the next button (Tab).</summary>
    NextButton,
}

/// <summary>
/// The keys bound to each <see cref="Control"/>: defaults, read from and written to one stored
/// setting, and changed one control at a time from the settings panel. A key serves one control only,
/// so a remap takes it from the control that had it.
/// </summary>
public static class Controls
{
    /// <summary>The stored setting that keeps the player's bindings ("SteerLeft=Left,A;SteerRight=…").</summary>
    public const string PrefsKey = "KeyBindings";

    private static readonly IReadOnlyDictionary<Control, Key[]> Defaults = new Dictionary<Control, Key[]>
    {
        [Control.SteerLeft] = [Key.Left, Key.A, Key.PadLeft],
        [Control.SteerRight] = [Key.Right, Key.D, Key.PadRight],
        [Control.Confirm] = [Key.Enter, Key.Space, Key.PadConfirm],
        [Control.Back] = [Key.Escape, Key.PadBack, Key.PadStart],
        [Control.NextButton] = [Key.Tab, Key.PadDown],
    };

    // Read from the settings in use at first need; other settings (a new data folder) are read anew.
    private static Dictionary<Control, List<Key>>? _bindings;
    private static PreferencesStore? _loadedFrom;

    /// <summary>The keys bound to <paramref name="control"/>, first the one the settings panel shows.</summary>
    public static IReadOnlyList<Key> KeysOf(Control control)
    {
        return EnsureLoaded()[control];
    }

    /// <summary>Whether a key of <paramref name="control"/> is held this frame.</summary>
    public static bool Held(Control control) => Held(World.Require().Input, control);

    /// <summary>Whether a key of <paramref name="control"/> went down this frame.</summary>
    public static bool Pressed(Control control) => Pressed(World.Require().Input, control);

    public static bool Held(InputState input, Control control)
    {
        foreach (var key in KeysOf(control)) if (input.GetKey(key)) return true;
        return false;
    }

    public static bool Pressed(InputState input, Control control)
    {
        foreach (var key in KeysOf(control)) if (input.GetKeyDown(key)) return true;
        return false;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the first key of <paramref name="control"/> (taken from any other
    /// control) and stores the bindings. The gamepad's keys are not remapped; Escape always stays a way back.
    /// </summary>
    public static void Bind(Control control, Key key)
    {
        var bindings = EnsureLoaded();
        if (key == Key.None || IsPadKey(key)) throw new ArgumentException("Only keyboard keys are bound from the settings.", nameof(key));
        if (key == Key.Escape && control != Control.Back) throw new ArgumentException("Escape stays the way back.", nameof(key));
        foreach (var keys in bindings.Values) keys.Remove(key);
        var list = bindings[control];
        // The keyboard key shown first is replaced; the gamepad's stay.
        var shown = list.FindIndex(k => !IsPadKey(k));
        if (shown >= 0 && control != Control.Back) list.RemoveAt(shown);
        list.Insert(0, key);
        if (control == Control.Back && !list.Contains(Key.Escape)) list.Add(Key.Escape);
        PlayerPrefs.SetString(PrefsKey, Format(bindings));
    }

    /// <summary>Back to the default keys (and the stored setting removed).</summary>
    public static void ResetToDefaults()
    {
        _bindings = Copy(Defaults);
        _loadedFrom = PlayerPrefs.Store;
        PlayerPrefs.DeleteKey(PrefsKey);
    }

    /// <summary>
    /// Reads stored bindings. Unknown names and keys are skipped, a control left without a keyboard
    /// key gets its defaults back, so a damaged setting can never leave the player without controls.
    /// </summary>
    public static Dictionary<Control, List<Key>> Parse(string text)
    {
        var bindings = Copy(Defaults);
        var seen = new HashSet<Control>();
        foreach (var entry in (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = entry.Split('=', 2);
            if (parts.Length != 2 || !Enum.TryParse<Control>(parts[0], out var control) || !Enum.IsDefined(control)) continue;
            var keys = new List<Key>();
            foreach (var name in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (Enum.TryParse<Key>(name, out var key) && Enum.IsDefined(key) && key != Key.None && !keys.Contains(key)) keys.Add(key);
            if (!keys.Any(k => !IsPadKey(k))) continue;
            bindings[control] = keys;
            seen.Add(control);
        }
        // A key read for a control later in the text is not also kept by a default of another.
        foreach (var (control, keys) in bindings)
            if (!seen.Contains(control))
                keys.RemoveAll(k => seen.Any(c => bindings[c].Contains(k)));
        if (!bindings[Control.Back].Contains(Key.Escape) && !bindings.Values.Any(k => k.Contains(Key.Escape))) bindings[Control.Back].Add(Key.Escape);
        return bindings;
    }

    public static string Format(IReadOnlyDictionary<Control, List<Key>> bindings)
        => string.Join(';', Enum.GetValues<Control>().Select(c => c + "=" + string.Join(',', bindings[c])));

    /// <summary>A key's name as the settings panel shows it.</summary>
    public static string Label(Key key) => key == Key.Escape ? "Esc" : key.ToString();

    private static bool IsPadKey(Key key) => key >= Key.PadLeft;

    private static Dictionary<Control, List<Key>> EnsureLoaded()
    {
        var store = PlayerPrefs.Store;
        if (_bindings is not null && ReferenceEquals(store, _loadedFrom)) return _bindings;
        _loadedFrom = store;
        var stored = PlayerPrefs.GetString(PrefsKey, "");
        return _bindings = stored.Length > 0 ? Parse(stored) : Copy(Defaults);
    }

    private static Dictionary<Control, List<Key>> Copy(IReadOnlyDictionary<Control, Key[]> from)
        => from.ToDictionary(p => p.Key, p => p.Value.ToList());
}
