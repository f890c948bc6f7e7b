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

    /// <summary>Packs the binding into one integer so settings can keep it in the preference store.</summary>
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

    public override string ToString() => Kind switch
    {
        InputBindingKind.Key => Scale == 1f ? Key.ToString() : $"{Key}×{Scale:0.##}",
        InputBindingKind.GamepadButton => Scale == 1f ? $"Pad {Button}" : $"Pad {Button}×{Scale:0.##}",
        _ => $"Pad {Axis}×{Scale:0.##}",
    };
}
