namespace NextStop.Engine;

/// <summary>
/// The table from named actions to keys, buttons and axes. Settings may change it at any time; the input system
/// reads it every frame. Action names are case-sensitive.
/// </summary>
public sealed class InputBindings
{
    public const string Steer = "Steer";
    public const string Throttle = "Throttle";
    public const string Brake = "Brake";
    public const string Handbrake = "Handbrake";
    public const string Horn = "Horn";
    public const string Pause = "Pause";
    public const string Camera = "Camera";
    public const string IndicatorLeft = "IndicatorLeft";
    public const string IndicatorRight = "IndicatorRight";
    public const string Hazards = "Hazards";
    public const string ParkingBrake = "ParkingBrake";
    public const string Wipers = "Wipers";
    public const string Doors = "Doors";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";
    public const string Photo = "Photo";

    private const string PrefPrefix = "input.";

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<string> _names = new();
    private readonly List<List<InputBinding>> _bindings = new();

    public InputBindings() => ResetToDefaults();

    /// <summary>Bumped on every change, so the input system can notice new actions.</summary>
    public int Version { get; private set; }

    public int ActionCount => _names.Count;

    public IReadOnlyList<string> ActionNames => _names;

    /// <summary>The default table: keyboard and gamepad for driving and menus.</summary>
    public void ResetToDefaults()
    {
        foreach (var list in _bindings) list.Clear();
        Set(Steer, InputBinding.OfKey(Key.A, -1), InputBinding.OfKey(Key.D), InputBinding.OfKey(Key.Left, -1),
            InputBinding.OfKey(Key.Right), InputBinding.OfAxis(GamepadAxis.LeftX));
        Set(Throttle, InputBinding.OfKey(Key.W), InputBinding.OfKey(Key.Up),
            InputBinding.OfAxis(GamepadAxis.RightTrigger, 1f, 0.05f));
        Set(Brake, InputBinding.OfKey(Key.S), InputBinding.OfKey(Key.Down),
            InputBinding.OfAxis(GamepadAxis.LeftTrigger, 1f, 0.05f));
        Set(Handbrake, InputBinding.OfKey(Key.Space), InputBinding.OfButton(GamepadButton.East));
        Set(Horn, InputBinding.OfKey(Key.H), InputBinding.OfButton(GamepadButton.West));
        // A device's Back key pauses as Escape does.
        Set(Pause, InputBinding.OfKey(Key.Escape), InputBinding.OfKey(Key.Back), InputBinding.OfKey(Key.P),
            InputBinding.OfButton(GamepadButton.Start));
        Set(Camera, InputBinding.OfKey(Key.C), InputBinding.OfButton(GamepadButton.North));
        Set(IndicatorLeft, InputBinding.OfKey(Key.Q), InputBinding.OfButton(GamepadButton.DpadLeft));
        Set(IndicatorRight, InputBinding.OfKey(Key.E), InputBinding.OfButton(GamepadButton.DpadRight));
        Set(Hazards, InputBinding.OfKey(Key.X), InputBinding.OfButton(GamepadButton.DpadUp));
        Set(ParkingBrake, InputBinding.OfKey(Key.B), InputBinding.OfButton(GamepadButton.DpadDown));
        Set(Wipers, InputBinding.OfKey(Key.V), InputBinding.OfButton(GamepadButton.LeftStick));
        Set(Doors, InputBinding.OfKey(Key.F), InputBinding.OfButton(GamepadButton.RightShoulder));
        Set(Submit, InputBinding.OfKey(Key.Enter), InputBinding.OfKey(Key.KeypadEnter),
            InputBinding.OfButton(GamepadButton.South));
        Set(Cancel, InputBinding.OfKey(Key.Escape), InputBinding.OfKey(Key.Back), InputBinding.OfButton(GamepadButton.East));
        // The pad's View (Back) button.
        Set(Photo, InputBinding.OfKey(Key.F12), InputBinding.OfButton(GamepadButton.Select));
    }

    /// <summary>Replaces the bindings of an action (creating the action when new).</summary>
    public void Set(string action, params InputBinding[] bindings)
    {
        var list = ListFor(action);
        list.Clear();
        list.AddRange(bindings);
        Version++;
    }

    public void Add(string action, InputBinding binding)
    {
        ListFor(action).Add(binding);
        Version++;
    }

    /// <summary>Removes one binding from an action; false when it was not bound.</summary>
    public bool Remove(string action, InputBinding binding)
    {
        if (!_index.TryGetValue(action, out int i) || !_bindings[i].Remove(binding)) return false;
        Version++;
        return true;
    }

    /// <summary>Removes every binding of an action; the action stays known and reads 0.</summary>
    public void Clear(string action) => Set(action);

    public bool Has(string action) => _index.ContainsKey(action);

    public IReadOnlyList<InputBinding> Get(string action) =>
        _index.TryGetValue(action, out int i) ? _bindings[i] : Array.Empty<InputBinding>();

    internal int IndexOf(string action) => _index.TryGetValue(action, out int i) ? i : -1;

    internal List<InputBinding> At(int index) => _bindings[index];

    /// <summary>
    /// Stores the table under "input.&lt;action&gt;.count" and "input.&lt;action&gt;.&lt;n&gt;", each binding by its
    /// name (<see cref="InputBinding.ToName"/>).
    /// </summary>
    public void Save(IPreferenceStore prefs)
    {
        for (int a = 0; a < _names.Count; a++)
        {
            var list = _bindings[a];
            prefs.SetInt($"{PrefPrefix}{_names[a]}.count", list.Count);
            for (int b = 0; b < list.Count; b++) prefs.SetString($"{PrefPrefix}{_names[a]}.{b}", list[b].ToName());
        }
    }

    /// <summary>
    /// Reads back what <see cref="Save"/> stored for the known actions. Values that name nothing are skipped and
    /// reported; an action with no stored table keeps its current bindings. Returns the number skipped.
    /// </summary>
    public int Load(IPreferenceStore prefs, Log? log = null)
    {
        int skipped = 0;
        for (int a = 0; a < _names.Count; a++)
        {
            string countKey = $"{PrefPrefix}{_names[a]}.count";
            if (!prefs.HasKey(countKey)) continue;
            int count = prefs.GetInt(countKey);
            if (count is < 0 or > 32)
            {
                log?.Info($"Input bindings: ignoring stored table of '{_names[a]}' (count {count}).");
                skipped++;
                continue;
            }
            var list = _bindings[a];
            list.Clear();
            for (int b = 0; b < count; b++)
            {
                // By name ("W", "Pad A"), or packed in a number as older files have it.
                string key = $"{PrefPrefix}{_names[a]}.{b}";
                var binding = prefs.GetString(key) is { } name ? InputBinding.FromName(name) : InputBinding.Decode(prefs.GetInt(key, -1));
                if (binding is { } ok) list.Add(ok);
                else
                {
                    log?.Info($"Input bindings: skipping an unknown stored binding of '{_names[a]}'.");
                    skipped++;
                }
            }
        }
        Version++;
        return skipped;
    }

    private List<InputBinding> ListFor(string action)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        if (_index.TryGetValue(action, out int i)) return _bindings[i];
        _index[action] = _names.Count;
        _names.Add(action);
        var list = new List<InputBinding>();
        _bindings.Add(list);
        return list;
    }
}
