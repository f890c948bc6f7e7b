using System.Numerics;

namespace NextStop.Engine;

/// <summary>
/// A player's hands for headless tests: clicks go through the scripted pointer and the UI's hit test exactly as
/// a mouse's would, keys through the scripted keyboard.
/// </summary>
public static class HeadlessInput
{
    /// <summary>The host's scripted input source, installed on first use.</summary>
    public static ScriptedInput Input(this HeadlessHost host)
    {
        var input = host.World.Input;
        if (input.Source is ScriptedInput s) return s;
        if (input.Source != null)
            throw new InvalidOperationException($"The world reads input from {input.Source.GetType().Name}, not from a script.");
        s = new ScriptedInput();
        input.Source = s;
        return s;
    }

    /// <summary>
    /// Finds a button by path from a root ("Canvas/Pause/Resume") or by its object's name, moves the pointer to
    /// the centre of its screen rectangle, presses for one frame and releases in the next. Fails with the reason
    /// when the button is missing, inactive, not interactable, off screen or covered by another element.
    /// </summary>
    public static void ClickButton(this HeadlessHost host, string pathOrName)
    {
        var button = FindButton(host.World, pathOrName);
        var ui = host.World.Ui;
        ui.Layout();
        if (!button.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Button '{button.SceneObject}' is inactive{InactiveBecause(button.SceneObject)}.");
        if (!button.Enabled) throw new InvalidOperationException($"Button '{button.SceneObject}' is disabled.");
        if (!button.Interactable) throw new InvalidOperationException($"Button '{button.SceneObject}' is not interactable.");
        var canvas = UiSystem.RootCanvasOf(button.SceneObject);
        if (canvas == null) throw new InvalidOperationException($"Button '{button.SceneObject}' is under no canvas.");
        if (!canvas.IsShown) throw new InvalidOperationException($"Button '{button.SceneObject}' is on canvas '{canvas.SceneObject}', which is not shown.");
        var rect = ui.ScreenRectOf(button.SceneObject);
        var centre = rect.Center;
        if (rect.IsEmpty || centre.X < 0 || centre.Y < 0 || centre.X >= ui.ScreenSize.X || centre.Y >= ui.ScreenSize.Y)
            throw new InvalidOperationException($"Button '{button.SceneObject}' is off screen at {rect} (screen {ui.ScreenSize.X}×{ui.ScreenSize.Y}).");
        var hit = ui.HitTest(centre);
        if (hit.Button != button)
            throw new InvalidOperationException(
                $"Button '{button.SceneObject}' is covered at {centre} by '{hit.Over?.ToString() ?? "nothing"}'.");

        // A player's next click on a button that just replaced the last one comes after a double click's time.
        for (int i = 0; i < 120 && !ui.TakesPressAt(button, centre); i++) host.Frame();
        var input = host.Input();
        input.MovePointer(centre);
        input.PointerHeld = true;
        host.Frame();
        input.PointerHeld = false;
        if (ui.PressedButton != button && button.IsAlive)
            throw new InvalidOperationException(
                $"Button '{button.SceneObject}' did not take the press (pointer over '{host.World.Input.Pointer.Over?.ToString() ?? "nothing"}').");
        host.Frame();
    }

    /// <summary>
    /// Holds a key for one frame; it reads up on the next frame the host runs. When the key was still down in the
    /// last frame (a press just before), one frame with it up runs first, so every call is a fresh press.
    /// </summary>
    public static void PressKey(this HeadlessHost host, Key key)
    {
        var input = host.Input();
        input.Release(key);
        if (host.World.Input.KeyHeld(key)) host.Frame();
        input.Hold(key);
        try
        {
            host.Frame();
        }
        finally
        {
            input.Release(key);
        }
    }

    /// <summary>Holds a named action at a value (-1..1) for this many seconds of frames, then lets go.</summary>
    public static void HoldAction(this HeadlessHost host, string action, float value, double seconds)
    {
        if (!host.World.Input.Bindings.Has(action))
            throw new ArgumentException($"No input action is called '{action}'.", nameof(action));
        var input = host.Input();
        input.SetAction(action, value);
        try
        {
            host.StepSeconds(seconds);
        }
        finally
        {
            input.ClearAction(action);
        }
    }

    /// <summary>Presses and releases the pointer at a screen point, over two frames.</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 screenPoint)
    {
        var input = host.Input();
        input.MovePointer(screenPoint);
        input.PointerHeld = true;
        host.Frame();
        input.PointerHeld = false;
        host.Frame();
    }

    private static Button FindButton(World world, string pathOrName)
    {
        var byPath = world.Find(pathOrName);
        if (byPath != null)
            return byPath.GetComponent<Button>()
                ?? throw new InvalidOperationException($"'{byPath}' has no button.");
        Button? found = null;
        int count = 0;
        foreach (var b in world.FindComponents<Button>(includeInactive: true))
        {
            if (b.SceneObject.Name != pathOrName && !b.SceneObject.ToString().EndsWith("/" + pathOrName, StringComparison.Ordinal))
                continue;
            count++;
            // Prefer the one a player could see when names repeat across panels.
            if (found == null || (!found.SceneObject.ActiveInHierarchy && b.SceneObject.ActiveInHierarchy)) found = b;
        }
        if (found == null) throw new InvalidOperationException($"No button '{pathOrName}' in the loaded scenes.");
        if (count > 1 && !found.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"{count} buttons are called '{pathOrName}' and none is active.");
        return found;
    }

    private static string InactiveBecause(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (!p.ActiveSelf) return p == o ? "" : $" (its parent '{p}' is inactive)";
        return "";
    }
}
