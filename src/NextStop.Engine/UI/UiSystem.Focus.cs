using System.Numerics;

namespace NextStop.Engine;

// Keyboard and gamepad focus: arrows and the d-pad move it to the nearest button that way (widening the search
// until one is found), Tab cycles in reading order, a held direction repeats.
public sealed partial class UiSystem
{
    private void Navigate(InputSystem input)
    {
        var pad = input.Gamepad;
        Vector2 dir = default;
        if (input.KeyDown(Key.Up) || pad.ButtonDown(GamepadButton.DpadUp)) dir = new(0, -1);
        else if (input.KeyDown(Key.Down) || pad.ButtonDown(GamepadButton.DpadDown)) dir = new(0, 1);
        else if (input.KeyDown(Key.Left) || pad.ButtonDown(GamepadButton.DpadLeft)) dir = new(-1, 0);
        else if (input.KeyDown(Key.Right) || pad.ButtonDown(GamepadButton.DpadRight)) dir = new(1, 0);
        else if (pad.Connected)
        {
            // The stick navigates once per deflection, like a key press.
            var s = pad.LeftStick;
            bool deflected = s.Length() > 0.6f;
            if (deflected && !_stickWasDeflected)
                dir = MathF.Abs(s.X) > MathF.Abs(s.Y) ? new(MathF.Sign(s.X), 0) : new(0, MathF.Sign(s.Y));
            _stickWasDeflected = deflected;
        }
        var held = HeldDirection(input);
        if (dir != default)
        {
            _repeatDir = dir;
            _repeatTimer = RepeatDelay;
        }
        else if (held != default && held == _repeatDir)
        {
            // Menus run in unscaled time: the pause dialog sets the time scale near zero.
            _repeatTimer -= World.Time.UnscaledDeltaTime;
            if (_repeatTimer <= 0f)
            {
                dir = held;
                _repeatTimer += RepeatInterval;
                if (_repeatTimer <= 0f) _repeatTimer = RepeatInterval;
            }
        }
        else _repeatDir = default;
        bool tab = input.KeyDown(Key.Tab);
        bool back = tab && (input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift));
        bool submit = input.KeyDown(Key.Enter) || input.KeyDown(Key.KeypadEnter) || pad.ButtonDown(GamepadButton.South);

        if (Focused != null && !Focused.CanClick) Focused = null;
        if (dir == default && !tab && !submit) return;

        CollectCandidates();
        if (Focused != null && !_candidates.Contains(Focused)) Focused = null;
        if (_candidates.Count == 0) return;

        if (submit && Focused != null && FocusVisible)
        {
            Deliver(Focused);
            return;
        }
        if (submit && _candidates.Count == 1)
        {
            // A panel with one button (Drive, Close) has nothing to choose between: Enter presses it.
            SetFocus(_candidates[0]);
            Deliver(_candidates[0]);
            return;
        }
        if (Focused == null)
        {
            // Enter with nothing focused shows where the focus starts, as an arrow does; it clicks nothing.
            SetFocus(First());
            return;
        }
        if (!FocusVisible)
        {
            // The first key after pointer use only shows where the focus is.
            FocusVisible = true;
            return;
        }
        var next = tab ? Cycle(Focused, back) : Toward(Focused, dir);
        if (next != null) Focused = next;
    }

    private static Vector2 HeldDirection(InputSystem input)
    {
        var pad = input.Gamepad;
        if (input.KeyHeld(Key.Up) || pad.ButtonHeld(GamepadButton.DpadUp)) return new(0, -1);
        if (input.KeyHeld(Key.Down) || pad.ButtonHeld(GamepadButton.DpadDown)) return new(0, 1);
        if (input.KeyHeld(Key.Left) || pad.ButtonHeld(GamepadButton.DpadLeft)) return new(-1, 0);
        if (input.KeyHeld(Key.Right) || pad.ButtonHeld(GamepadButton.DpadRight)) return new(1, 0);
        return default;
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        Canvas? top = null;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Button == null || !it.Button.CanClick || !it.Canvas.Navigation) continue;
            // A button that a dialog above covers is out of reach of the keys as it is of the pointer.
            if (HitTest(it.Rect.Center).Button != it.Button) continue;
            if (top == null) top = it.Canvas;
            if (it.Canvas == top) _candidates.Add(it.Button);
        }
        _candidates.Reverse();
    }

    private Vector2 CenterOf(Button b) => RectOf(b).Center;

    private Rect RectOf(Button b)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Button == b) return _items[i].Rect;
        return default;
    }

    private Button First()
    {
        Button best = _candidates[0];
        for (int i = 1; i < _candidates.Count; i++)
            if (ReadingBefore(CenterOf(_candidates[i]), CenterOf(best))) best = _candidates[i];
        return best;
    }

    private static bool ReadingBefore(Vector2 a, Vector2 b) =>
        MathF.Abs(a.Y - b.Y) > 4f ? a.Y < b.Y : a.X < b.X;

    private Button? Cycle(Button from, bool backwards)
    {
        var f = CenterOf(from);
        Button? best = null, wrap = null;
        Vector2 bestC = default, wrapC = default;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == from) continue;
            var p = CenterOf(c);
            bool after = backwards ? ReadingBefore(p, f) : ReadingBefore(f, p);
            if (after && (best == null || (backwards ? ReadingBefore(bestC, p) : ReadingBefore(p, bestC)))) { best = c; bestC = p; }
            if (wrap == null || (backwards ? ReadingBefore(wrapC, p) : ReadingBefore(p, wrapC))) { wrap = c; wrapC = p; }
        }
        return best ?? wrap;
    }

    private Button? Toward(Button from, Vector2 dir)
    {
        // A button in line (its edge overlapping this one's across the direction) comes first: Right from a
        // slider's − goes to its +, not to a tab above. Then buttons within 45 degrees: a button almost straight
        // below must not win a press of Right over the one beside. A wider look wins only when it finds a button
        // in a nearer row (Down from a tab to the page's first row when that row's buttons sit far to the sides).
        // With nothing within 45 degrees, Up and Down reach the next row wherever its buttons are, but Left and
        // Right stay within 60: Right from the last + of a page must not climb to the dialog's close button.
        var line = Toward(from, dir, Reach.InLine, out _);
        if (line != null) return line;
        var cone = Toward(from, dir, Reach.Cone, out float coneAlong);
        if (cone == null) return Toward(from, dir, dir.X != 0 ? Reach.Sixty : Reach.Any, out _);
        var wide = Toward(from, dir, Reach.Wide, out float wideAlong);
        return wide != null && wideAlong < coneAlong / 2f ? wide : cone;
    }

    private enum Reach { InLine, Cone, Sixty, Wide, Any }

    private Button? Toward(Button from, Vector2 dir, Reach reach, out float bestAlong)
    {
        var fr = RectOf(from);
        var f = fr.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        bestAlong = 0f;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == from) continue;
            var cr = RectOf(c);
            var v = cr.Center - f;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.5f) continue;
            float across = (v - dir * along).Length();
            bool keep = reach switch
            {
                Reach.InLine => dir.X != 0 ? cr.Y < fr.Bottom && fr.Y < cr.Bottom : cr.X < fr.Right && fr.X < cr.Right,
                Reach.Cone => across <= along,
                Reach.Sixty => across <= 1.7320508f * along,
                // Past 76 degrees a button is beside, not ahead.
                Reach.Wide => across <= 4f * along,
                _ => true,
            };
            if (!keep) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; bestAlong = along; }
        }
        return best;
    }
}
