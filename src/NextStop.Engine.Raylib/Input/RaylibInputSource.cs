/*
 * Copies raylib's view of keyboard, mouse, touches and one gamepad into an InputFeed on each Poll.
 * Held states come straight from raylib, while presses too short to show there are added from its
 * key queue, from X11ButtonTaps for the mouse and from EvdevPadTaps for the pad. Both helpers are
 * optional and may be null. They compare their own events with what raylib reported in the same
 * frame, so raylib is read first and the helper afterwards. Dispose releases both.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib;

/// <summary>
/// Keyboard, mouse (as the pointer) and the first connected gamepad, read from raylib once per frame. Gamepads
/// may come and go at any time; the first available slot is used.
/// </summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    private const int PadSlots = 4;

    /// <summary>
    /// Must stay above FromRaylib: static fields are initialised in textual order, and
    /// BuildReverseMap reads this table.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Indexed by raylib's key code. Codes without a key of ours keep the default Key value.
    /// </summary>
    private static readonly Key[] FromRaylib = BuildReverseMap();

    /// <summary>
    /// Raylib names the buttons by their place on the pad, so its lower right-hand face button is
    /// our South. Its Trigger1 pair are the shoulders and its Trigger2 pair the triggers, here as
    /// plain buttons; their analogue travel is read as axes in PollGamepad.
    /// </summary>
    private static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Raylib)[] ButtonMap =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    };

    private readonly Log _log;
    /// <summary>
    /// The raylib slot in use, 0 to 3, or -1 when there is no pad.
    /// </summary>
    private int _pad = -1;
    private X11ButtonTaps? _taps;
    /// <summary>
    /// Remembers the attempt, not its success, so that a machine without usable X11 events is not
    /// asked again every frame.
    /// </summary>
    private bool _tapsTried;
    private EvdevPadTaps? _padTaps;
    /// <summary>
    /// Indexed by our button's number. RightStick must remain the highest button in ButtonMap, or
    /// the write in PollGamepad runs past the end.
    /// </summary>
    private readonly bool[] _padHeld = new bool[(int)GamepadButton.RightStick + 1];
    private readonly GamepadButton[] _padMissed = new GamepadButton[(int)GamepadButton.RightStick + 1];

    public RaylibInputSource(Log log) => _log = log;

    /// <summary>
    /// Clearing the fields makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        _taps?.Dispose();
        _taps = null;
        _padTaps?.Dispose();
        _padTaps = null;
    }

    public void Poll(InputFeed feed)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (key, rk) = KeyMap[i];
            feed.SetKey(key, RL.IsKeyDown(rk));
        }
        // A key pressed and released between two polls, or released and pressed again, is only in raylib's
        // queue of presses.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            // The cast turns a negative code into a very large number, so one comparison rejects
            // both ends of the range.
            if ((uint)code >= (uint)FromRaylib.Length) continue;
            var key = FromRaylib[code];
            if (key != Key.None) feed.NoteKeyPressed(key);
        }

        // Window coordinates are the screen pixels the UI lays out in (the backend reports the same size).
        Vector2 pos = RL.GetMousePosition();
        bool held = RL.IsMouseButtonDown(MouseButton.Left);
        bool pressed = RL.IsMouseButtonPressed(MouseButton.Left);
        if (pressed) feed.NotePointerPressed();
        if (RL.IsMouseButtonReleased(MouseButton.Left)) feed.NotePointerReleased();
        if (!_tapsTried)
        {
            _tapsTried = true;
            _taps = X11ButtonTaps.TryOpen(_log);
        }
        // Polled every frame, held or not, so that the presses raylib saw are claimed.
        if (_taps != null && _taps.Poll(pressed, RL.GetWindowPosition(), out var at) > 0 && !held
            && at.X >= 0 && at.Y >= 0 && at.X < RL.GetScreenWidth() && at.Y < RL.GetScreenHeight()
            && (RL.IsCursorOnScreen() || RL.IsWindowFocused()))
        {
            // A click raylib missed: pressed and released where the pointer is now.
            pos = at;
            // One tap is noted even when several clicks were missed in the same frame.
            feed.NotePointerTapped();
        }
        // After a missed click this is the helper's position, so that the tap and the pointer
        // agree.
        feed.SetPointer(pos, held);
        feed.SetScroll(RL.GetMouseWheelMove());
        // On a touch screen every finger; on the desktop raylib reports the held mouse here as one touch.
        int touches = Math.Min(RL.GetTouchPointCount(), TouchState.MaxTouches);
        // Fingers beyond MaxTouches are dropped.
        for (int i = 0; i < touches; i++) feed.AddTouch(RL.GetTouchPointId(i), RL.GetTouchPosition(i));

        PollGamepad(feed);
    }

    /// <summary>
    /// Drops a pad that has gone, looks for another, then reads it. All three happen in one call,
    /// so when a second pad is already plugged in, the feed never sees a gap between them.
    /// </summary>
    private void PollGamepad(InputFeed feed)
    {
        if (_pad >= 0 && !RL.IsGamepadAvailable(_pad))
        {
            _log.Info($"Gamepad {_pad} disconnected.");
            _pad = -1;
            // The event device belongs to the lost pad; the next one opens its own by name.
            _padTaps?.Dispose();
            _padTaps = null;
        }
        if (_pad < 0)
        {
            // Searched only while no pad is in use: the lowest slot wins, and a pad that arrives
            // later in a lower slot does not take over.
            for (int i = 0; i < PadSlots; i++)
                if (RL.IsGamepadAvailable(i))
                {
                    _pad = i;
                    string name = RL.GetGamepadName_(i);
                    _log.Info($"Gamepad {i} connected: {name}.");
                    _padTaps = EvdevPadTaps.TryOpen(name, _log);
                    break;
                }
        }
        if (_pad < 0)
        {
            feed.SetGamepadConnected(false);
            // Without a pad, no button or axis is written to the feed.
            return;
        }
        feed.SetGamepadConnected(true);
        // Fills the whole held table before the helper is polled, since the helper settles its
        // presses against this frame's state.
        for (int i = 0; i < ButtonMap.Length; i++)
        {
            bool down = RL.IsGamepadButtonDown(_pad, ButtonMap[i].Raylib);
            feed.SetGamepadButton(ButtonMap[i].Ours, down);
            _padHeld[(int)ButtonMap[i].Ours] = down;
        }
        // A button pressed and released between two frames is only in the device's own events.
        if (_padTaps != null)
        {
            int missed = _padTaps.Poll(_padHeld, _padMissed);
            // Only the first entries, as many as were returned, belong to this frame; the rest of
            // the array is left over from earlier ones.
            for (int i = 0; i < missed; i++) feed.NoteGamepadButtonPressed(_padMissed[i]);
        }
        feed.SetGamepadAxis(GamepadAxis.LeftX, RL.GetGamepadAxisMovement(_pad, Raylib_cs.GamepadAxis.LeftX));
        feed.SetGamepadAxis(GamepadAxis.LeftY, RL.GetGamepadAxisMovement(_pad, Raylib_cs.GamepadAxis.LeftY));
        feed.SetGamepadAxis(GamepadAxis.RightX, RL.GetGamepadAxisMovement(_pad, Raylib_cs.GamepadAxis.RightX));
        feed.SetGamepadAxis(GamepadAxis.RightY, RL.GetGamepadAxisMovement(_pad, Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at -1 in raylib; ours rest at 0.
        feed.SetGamepadAxis(GamepadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(_pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        // Moves the range -1..1 to 0..1, as for the left trigger: -1 gives 0, 0 gives 0.5 and 1
        // gives 1.
        feed.SetGamepadAxis(GamepadAxis.RightTrigger, (RL.GetGamepadAxisMovement(_pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    private static Key[] BuildReverseMap()
    {
        int max = 0;
        foreach (var (_, rk) in KeyMap) max = Math.Max(max, (int)rk);
        // One longer than the highest code, so that this code is itself a valid index.
        var map = new Key[max + 1];
        foreach (var (key, rk) in KeyMap) map[(int)rk] = key;
        return map;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // These loops rely on both enums numbering each run without gaps and in the same order: A
        // + 2 must be C on both sides. Reordering Key would silently swap keys.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        // Keys without such a run are paired one by one. A key missing from the table is neither
        // polled as held nor noted as pressed, since both paths start from it.
        map.AddRange(new[]
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.Back, KeyboardKey.Back),
        });
        return map.ToArray();
    }
}
