namespace NextStop.Engine.Tests.UI;

public class FocusTests
{
    [Fact]
    public void Arrows_reach_every_active_button_of_the_top_panel_and_Enter_clicks()
    {
        using var f = new UiFixture();
        var hud = f.Canvas("Hud", 0);
        var hudButton = UiFixture.Button(hud, "HudPause", 20, 20);
        var menu = f.Canvas("Menu", 5);
        var panel = UiFixture.Panel(menu, "Panel", 400, 200, 1100, 700);
        var buttons = new List<Button>();
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 2; col++)
                buttons.Add(UiFixture.Button(panel, $"B{row}{col}", 100 + col * 500, 100 + row * 180));
        var hidden = UiFixture.Button(panel, "Hidden", 350, 600);
        hidden.SceneObject.SetActive(false);
        f.Host.Step(1);

        var seen = new HashSet<Button>();
        void Visit(Key k)
        {
            f.Host.PressKey(k);
            if (f.World.Ui.Focused != null) seen.Add(f.World.Ui.Focused);
        }
        Visit(Key.Down); // first press: focus the first button in reading order
        Assert.Same(buttons[0], f.World.Ui.Focused);
        Assert.True(buttons[0].HasFocus);
        foreach (var k in new[] { Key.Right, Key.Down, Key.Left, Key.Down, Key.Right, Key.Down, Key.Right })
            Visit(k);
        Assert.True(buttons.All(seen.Contains), $"reached {seen.Count} of {buttons.Count}");
        Assert.DoesNotContain(hudButton, seen);
        Assert.DoesNotContain(hidden, seen);

        var focused = f.World.Ui.Focused!;
        f.Host.PressKey(Key.Enter);
        Assert.Equal(1, focused.ClickCount);
        Assert.Equal(1, buttons.Sum(b => b.ClickCount));
    }

    /// <summary>
    /// A settings page: four tabs over rows whose buttons sit at the far left and right (a slider's − and + with
    /// its track between them, which takes no focus).
    /// </summary>
    [Theory]
    [InlineData("Tab1", Key.Down, "Row0Minus")]
    [InlineData("Tab2", Key.Down, "Row0Plus")]
    [InlineData("Tab0", Key.Right, "Tab1")]
    [InlineData("Row0Minus", Key.Right, "Row0Plus")]
    [InlineData("Row0Minus", Key.Up, "Tab0")]
    [InlineData("Row1Minus", Key.Down, "Row2Minus")]
    [InlineData("Row2Plus", Key.Up, "Row1Plus")]
    // Nothing ahead within 60 degrees: the focus stays (it climbed to the dialog's close button).
    [InlineData("Row2Plus", Key.Right, "Row2Plus")]
    [InlineData("Tab3", Key.Up, "Close")]
    // Down reaches the row below wherever its button is.
    [InlineData("Row2Plus", Key.Down, "Reset")]
    public void An_arrow_goes_to_the_nearest_row_that_way_even_when_its_buttons_sit_far_to_the_sides(string from, Key key, string to)
    {
        using var f = new UiFixture();
        var menu = f.Canvas("Menu");
        var all = new Dictionary<string, Button>();
        // Tab centres fall at x 400, 780, 1160 and 1540, the row buttons' at 360 and 1580. Down
        // from Tab1 is therefore 420 px off Minus and 800 px off Plus, and Tab2 is the mirror
        // case.
        for (int i = 0; i < 4; i++) all["Tab" + i] = UiFixture.Button(menu, "Tab" + i, 300 + i * 380, 200);
        // Its centre is (1610, 110). From Row2Plus at (1580, 760) that is 30 px to the right but
        // 650 px up, about 87 degrees off the Right arrow, so Right must not choose it.
        all["Close"] = UiFixture.Button(menu, "Close", 1560, 60, 100, 100);
        // The only button below the last row, though 1060 px to the left of Row2Plus and just 140
        // px down. Down must still find it, so the angle limit that stops Right cannot apply in
        // the same way here.
        all["Reset"] = UiFixture.Button(menu, "Reset", 460, 860, 120);
        for (int r = 0; r < 3; r++)
        {
            all[$"Row{r}Minus"] = UiFixture.Button(menu, $"Row{r}Minus", 300, 400 + r * 160, 120);
            all[$"Row{r}Plus"] = UiFixture.Button(menu, $"Row{r}Plus", 1520, 400 + r * 160, 120);
        }
        f.Host.Step(1);
        // Focus is set directly, so each case tests a single move and does not depend on the path
        // that led there.
        f.World.Ui.SetFocus(all[from]);
        f.Host.PressKey(key);
        Assert.Equal(to, f.World.Ui.Focused?.SceneObject.Name);
    }

    [Fact]
    public void Tab_cycles_through_every_button_in_reading_order_and_wraps()
    {
        using var f = new UiFixture();
        var menu = f.Canvas("Menu");
        var names = new[] { "Play", "Garage", "Settings", "Quit" };
        for (int i = 0; i < names.Length; i++) UiFixture.Button(menu, names[i], 800, 200 + i * 150);
        f.Host.Step(1);
        var order = new List<string>();
        // Five presses for four buttons: the first lands on Play because nothing has focus yet,
        // and the fifth shows the wrap.
        for (int i = 0; i < 5; i++)
        {
            f.Host.PressKey(Key.Tab);
            order.Add(f.World.Ui.Focused!.SceneObject.Name);
        }
        Assert.Equal(["Play", "Garage", "Settings", "Quit", "Play"], order);
    }

    [Fact]
    public void A_dialog_over_another_on_the_same_canvas_keeps_the_keys_to_itself()
    {
        using var f = new UiFixture();
        var dialogs = f.Canvas("Dialogs");
        var below = UiFixture.Panel(dialogs, "Complete", 0, 0, 1920, 1080);
        var next = UiFixture.Button(below, "Next", 1300, 900);
        var home = UiFixture.Button(below, "Home", 400, 900);
        // Same canvas and same full-screen size as the panel before it, so only being the later
        // sibling puts it on top.
        var above = UiFixture.Panel(dialogs, "Pause", 0, 0, 1920, 1080);
        var resume = UiFixture.Button(above, "Resume", 860, 400);
        var quit = UiFixture.Button(above, "Quit", 860, 600);
        f.Host.Step(1);

        var seen = new HashSet<Button>();
        foreach (var k in new[] { Key.Down, Key.Down, Key.Right, Key.Down, Key.Left, Key.Tab, Key.Tab, Key.Tab })
        {
            f.Host.PressKey(k);
            seen.Add(f.World.Ui.Focused!);
        }
        // Sets compare without regard to order. A press that left nothing focused would add a null
        // and fail here too.
        Assert.Equal(new HashSet<Button> { resume, quit }, seen);

        // Once the upper dialog goes, the keys reach the one beneath.
        above.SetActive(false);
        // Tab must find a new focus in the lower dialog, since the button that held it went away
        // with the upper one. Which of the two it picks is left open, so the clicks are summed.
        f.Host.PressKey(Key.Tab);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(1, next.ClickCount + home.ClickCount);
    }

    [Fact]
    public void Focus_leaves_a_button_that_is_hidden()
    {
        using var f = new UiFixture();
        var menu = f.Canvas("Menu");
        var a = UiFixture.Button(menu, "A", 800, 200);
        var b = UiFixture.Button(menu, "B", 800, 400);
        // Keeps two buttons active once A is hidden. With B alone, Enter would click it at once
        // instead of only showing the focus.
        UiFixture.Button(menu, "C", 800, 600);
        f.Host.Step(1);
        f.Host.PressKey(Key.Down);
        Assert.Same(a, f.World.Ui.Focused);
        a.SceneObject.SetActive(false);
        // Enter finds no focus to click: it shows the focus on what is left, and the next Enter clicks it.
        f.Host.PressKey(Key.Enter);
        Assert.Equal(0, a.ClickCount);
        Assert.Same(b, f.World.Ui.Focused);
        Assert.Equal(0, b.ClickCount);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(1, b.ClickCount);
    }

    [Fact]
    public void Enter_with_nothing_focused_shows_the_first_button_and_the_next_Enter_clicks_it()
    {
        using var f = new UiFixture();
        var menu = f.Canvas("Menu");
        var play = UiFixture.Button(menu, "Play", 800, 200);
        var quit = UiFixture.Button(menu, "Quit", 800, 400);
        f.Host.Step(1);
        // Laying out the menu gives no button the focus by itself; it takes a key press.
        Assert.Null(f.World.Ui.Focused);
        f.Host.PressKey(Key.Enter);
        Assert.Same(play, f.World.Ui.Focused);
        Assert.True(play.HasFocus);
        Assert.Equal(0, play.ClickCount + quit.ClickCount);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(1, play.ClickCount);
    }

    [Fact]
    public void Enter_presses_the_only_button_of_the_top_panel_at_once_and_not_one_beneath()
    {
        using var f = new UiFixture();
        var dialogs = f.Canvas("Dialogs");
        var below = UiFixture.Panel(dialogs, "Menu", 0, 0, 1920, 1080);
        var beneath = UiFixture.Button(below, "Beneath", 860, 200);
        // Added after the menu panel, so it lies on top. Its single button leaves nothing to
        // choose, which is why Enter may skip the step of showing the focus first.
        var objective = UiFixture.Panel(dialogs, "Objective", 0, 0, 1920, 1080);
        var drive = UiFixture.Button(objective, "Drive", 860, 600);
        f.Host.Step(1);
        f.Host.PressKey(Key.Enter);
        Assert.Equal(1, drive.ClickCount);
        Assert.Equal(0, beneath.ClickCount);
    }
}

public class FocusRepeatTests
{
    [Fact]
    public void Holding_a_direction_repeats_after_a_delay_even_while_paused()
    {
        using var f = new UiFixture();
        var menu = f.Canvas("Levels");
        var buttons = new List<Button>();
        // Buttons 70 px tall every 85 px: the twelfth ends at 1045, inside the 1080 px screen, and
        // the column is longer than one second of repeats can cross.
        for (int i = 0; i < 12; i++) buttons.Add(UiFixture.Button(menu, $"Level{i}", 800, 40 + i * 85, 200, 70));
        f.Host.Step(1);
        // At this scale the 60 frames amount to only 0.01 s of game time, so a repeat timed by the
        // scaled clock would never fire.
        f.World.Time.TimeScale = 0.01f;
        var input = f.Host.Input();
        input.Hold(Key.Down);
        var visited = new List<int>();
        for (int frame = 0; frame < 60; frame++) // one second at 60 frames a second
        {
            f.Host.Frame();
            int at = buttons.IndexOf(f.World.Ui.Focused!);
            // Records only changes, so the list shows the path and not the frames. A lost focus
            // would appear as -1, and a skipped button as a gap in the numbers. The next repeat
            // would be due at 1.00 s, just after the loop ends.
            if (visited.Count == 0 || visited[^1] != at) visited.Add(at);
        }
        // The press (frame 1) focuses Level0; the 59 frames after it last 0.98 s: moves at 0.45, 0.56, 0.67, 0.78, 0.89.
        Assert.Equal([0, 1, 2, 3, 4, 5], visited);
    }
}

public class WindowShortcutTests
{
    // Device events between frames: +K a key goes down, -K it goes up, *K it goes down and up before the next
    // frame (a quick tap), F a frame runs. Expected: how often the window mode flipped and how often the focused
    // button was clicked; a shortcut's keys never press the button nor the Submit action.
    [Theory]
    [InlineData("+F11 F -F11 F", 1, 0)]
    [InlineData("*F11 F", 1, 0)]
    [InlineData("*F11 F *F11 F", 2, 0)]
    [InlineData("+LeftAlt F +Enter F -Enter F -LeftAlt F", 1, 0)]
    [InlineData("+LeftAlt *Enter F -LeftAlt F", 1, 0)]
    [InlineData("*LeftAlt *Enter F", 1, 0)]
    [InlineData("+RightAlt +KeypadEnter F F F -RightAlt F F -KeypadEnter F", 1, 0)]
    // Enter still held after Alt went up: it does not turn into a press of the button.
    [InlineData("+LeftAlt +Enter F -LeftAlt F F -Enter F +Enter F", 1, 1)]
    // Without Alt, Enter is the button's; F11 beside it does not swallow it.
    [InlineData("+Enter F -Enter F", 0, 1)]
    [InlineData("*Enter F", 0, 1)]
    [InlineData("+F11 F +Enter F -Enter -F11 F", 1, 1)]
    public void Window_shortcuts_switch_the_window_and_never_reach_the_focused_button(string script, int flips, int clicks)
    {
        using var f = new UiFixture();
        var menu = f.Canvas("Menu");
        var button = UiFixture.Button(menu, "Garage", 100, 100);
        f.Host.Step(1);
        f.World.Ui.SetFocus(button);
        var input = f.Host.Input();
        bool fullscreen = f.World.App.Window.Fullscreen;
        int flipped = 0, submits = 0;
        foreach (var step in script.Split(' '))
        {
            var key = step.Length > 1 ? Enum.Parse<Key>(step[1..]) : Key.None;
            switch (step[0])
            {
                case '+': input.Hold(key); break;
                case '-': input.Release(key); break;
                case '*': input.Tap(key); break;
                default:
                    f.Host.Frame();
                    if (f.World.App.Window.Fullscreen != fullscreen) flipped++;
                    fullscreen = f.World.App.Window.Fullscreen;
                    if (f.World.Input.ActionDown(InputBindings.Submit)) submits++;
                    break;
            }
        }
        input.ReleaseAll();
        f.Host.Step(2);
        Assert.Equal((flips, clicks, clicks), (flipped, button.ClickCount, submits));
    }
}
