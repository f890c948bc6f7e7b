namespace NextStop.Engine;

public enum InputBindingKind
{
    Key,
    GamepadButton,
    GamepadAxis,
}

/// <summary>
/// One source of an action's value. A key or button contributes <see cref="Scale"/> while held (so A can steer
/// -1 and D +1); an axis contributes its value times <see cref="Scale"/> once past <see cref="DeadZone"/>.
/// </summary>
public readonly record struct InputBinding(
    InputBindingKind Kind, Key Key, GamepadButton Button, GamepadAxis Axis, float Scale, float DeadZone)
{
    public const float DefaultDeadZone = 0.15f;

    public static InputBinding OfKey(Key key, float scale = 1f) => new(InputBindingKind.Key, key, default, default, scale, 0f);

    public static InputBinding OfButton(GamepadButton button, float scale = 1f) =>
        new(InputBindingKind.GamepadButton, Key.None, button, default, scale, 0f);

    public static InputBinding OfAxis(GamepadAxis axis, float scale = 1f, float deadZone = DefaultDeadZone) =>
        new(InputBindingKind.GamepadAxis, Key.None, default, axis, scale, deadZone);

    /// <summary>Packs the binding into one integer: the form settings files kept before bindings were stored by name.</summary>
    public int Encode()
    {
        int code = Kind switch
        {
            InputBindingKind.Key => (int)Key,
            InputBindingKind.GamepadButton => (int)Button,
            _ => (int)Axis,
        };
        int scale = Math.Clamp((int)MathF.Round(Scale * 100f), -1000, 1000) + 1000; // 0..2000
        int dead = Math.Clamp((int)MathF.Round(DeadZone * 100f), 0, 99);
        return ((int)Kind << 28) | (code << 18) | (scale << 7) | dead;
    }

    /// <summary>The binding packed by <see cref="Encode"/>, or null when the value names nothing known.</summary>
    public static InputBinding? Decode(int packed)
    {
        if (packed < 0) return null;
        int kind = (packed >> 28) & 0x7;
        int code = (packed >> 18) & 0x3FF;
        int scaleRaw = (packed >> 7) & 0x7FF;
        int dead = packed & 0x7F;
        if (scaleRaw > 2000 || dead > 99) return null;
        float scale = (scaleRaw - 1000) / 100f;
        float deadZone = dead / 100f;
        return kind switch
        {
            (int)InputBindingKind.Key when Enum.IsDefined((Key)code) && code != 0 =>
                new InputBinding(InputBindingKind.Key, (Key)code, default, default, scale, 0f),
            (int)InputBindingKind.GamepadButton when Enum.IsDefined((GamepadButton)code) && code != 0 =>
                new InputBinding(InputBindingKind.GamepadButton, Key.None, (GamepadButton)code, default, scale, 0f),
            (int)InputBindingKind.GamepadAxis when Enum.IsDefined((GamepadAxis)code) =>
                new InputBinding(InputBindingKind.GamepadAxis, Key.None, default, (GamepadAxis)code, scale, deadZone),
            _ => null,
        };
    }

    private static readonly (GamepadButton Button, string Name)[] PadNames =
    [
        (GamepadButton.South, "A"), (GamepadButton.East, "B"), (GamepadButton.West, "X"), (GamepadButton.North, "Y"),
        (GamepadButton.LeftShoulder, "LB"), (GamepadButton.RightShoulder, "RB"),
        (GamepadButton.LeftTrigger, "LT"), (GamepadButton.RightTrigger, "RT"),
    ];

    /// <summary>
    /// The binding as the settings file keeps it, readable and stable across versions: the key's name ("W", "Up",
    /// "LeftShift"), "Pad " and the button ("Pad A", "Pad Start", "Pad LT") or the axis ("Pad LeftX",
    /// "Pad RightTrigger"), then " * scale" unless it is 1 and " dead zone" for an axis: "A * -1",
    /// "Pad RightTrigger dead 0.05".
    /// </summary>
    public string ToName()
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string input = Kind switch
        {
            InputBindingKind.Key => Key.ToString(),
            InputBindingKind.GamepadButton => "Pad " + PadButtonName(Button),
            _ => "Pad " + Axis,
        };
        if (Scale != 1f) input += " * " + Scale.ToString("0.##", c);
        if (Kind == InputBindingKind.GamepadAxis) input += " dead " + DeadZone.ToString("0.##", c);
        return input;
    }

    /// <summary>The binding <see cref="ToName"/> wrote, or null when the text names nothing known.</summary>
    public static InputBinding? FromName(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return null;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = 0;
        bool pad = words[0] == "Pad";
        if (pad) i++;
        if (i >= words.Length) return null;
        string name = words[i++];
        float scale = 1f, dead = DefaultDeadZone;
        while (i < words.Length)
        {
            if (i + 1 >= words.Length) return null;
            if (!float.TryParse(words[i + 1], System.Globalization.NumberStyles.Float, c, out float v) || !float.IsFinite(v)) return null;
            if (words[i] == "*" && v is >= -10f and <= 10f) scale = v;
            else if (words[i] == "dead" && v is >= 0f and < 1f) dead = v;
            else return null;
            i += 2;
        }
        if (!pad)
            return Enum.TryParse(name, ignoreCase: false, out Key key) && key != Key.None && Enum.IsDefined(key) && !IsNumber(name)
                ? OfKey(key, scale) : null;
        foreach (var (b, n) in PadNames)
            if (n == name) return OfButton(b, scale);
        if (Enum.TryParse(name, false, out GamepadButton button) && button != GamepadButton.None && Enum.IsDefined(button)
            && !IsNumber(name) && button is not (GamepadButton.LeftTrigger or GamepadButton.RightTrigger) && Array.FindIndex(PadNames, p => p.Button == button) < 0)
            return OfButton(button, scale);
        if (Enum.TryParse(name, false, out GamepadAxis axis) && Enum.IsDefined(axis) && !IsNumber(name)) return OfAxis(axis, scale, dead);
        return null;
    }

    private static bool IsNumber(string s) => s.Length > 0 && (char.IsAsciiDigit(s[0]) || s[0] == '-');

    private static string PadButtonName(GamepadButton b)
    {
        foreach (var (button, name) in PadNames)
            if (button == b) return name;
        return b.ToString();
    }

    public override string ToString() => Kind switch
    {
        InputBindingKind.Key => Scale == 1f ? Key.ToString() : $"{Key}×{Scale:0.##}",
        InputBindingKind.GamepadButton => Scale == 1f ? $"Pad {Button}" : $"Pad {Button}×{Scale:0.##}",
        _ => $"Pad {Axis}×{Scale:0.##}",
    };
}
