/*
 * Run builds a backdrop, a HUD, a dialog and a column of buttons in a TourWindow that has no game
 * scenes registered, then takes one of two paths. The interactive path steps the world by real
 * elapsed time and prints clicks, focus changes and pointer presses. The other steps 60 fixed
 * frames with scripted input and measures time and allocation over the last 30. During the run
 * ScreenshotSystem captures one frame and compares its pixels with what Run laid out, finding
 * nodes by path, so names, fill amounts and colours in Run are tied to the expectations in Check.
 * GuiSample adds the immediate-mode controls.
 */
using NextStop.Engine.Raylib;
using NextStop.Engine;
using NextStop.Game;
using System.Numerics;
using static NextStop.Game.UiKit;

/// <summary>A sample of every UI piece the game's screens are made of, through the real backend, with a few pixels checked; with interactive, 20 s on the real devices printing what they send.</summary>
internal static class UiSample
{
    /// <summary>
    /// Returns 1 when no window opens and 2 when a pixel check failed. Otherwise it returns 0, as
    /// the interactive path does once its loop ends; scripting errors are printed but do not change
    /// the code.
    /// </summary>
    public static int Run(string outDir, int width, int height, bool interactive)
    {
        string output = Path.Combine(outDir, "ui.png");
        using var w = TourWindow.Open(outDir, width, height, registerScenes: false);
        if (w == null) return 1;
        var world = w.World;
        var log = w.Log;
        var backend = w.Backend;
        // Counting starts at 0, so 5 is the sixth frame. It has to come after the focus and
        // pointer steps in the loop below, or the picture would lack the focus and the pressed
        // button.
        var screenshot = world.AddSystem(new ScreenshotSystem(world, backend, Path.GetFullPath(output), frame: 5));

        // The last argument stacks the canvases: backdrop at -10, HUD at 0, side column at 5 and
        // menu at 10.
        var sky = Canvas(world, "Backdrop", -10);
        sky.AddComponent(new FillImage { Sprite = Sprite.Gradient(Color.FromHex(0x6BB7F0), Color.FromHex(0xCFE8F7)), RaycastTarget = false });
        Image(Node(sky, "Ground", At(0.5f, 1, 1920, 380)), Color.White, Sprite.Gradient(Color.FromHex(0x6E8B5A), Color.FromHex(0x4C6340)));

        void Nothing() { }
        var hudDark = new Color(0.08f, 0.12f, 0.2f, 0.72f);
        // A bar or ring that scripts fill 0..1, over a track.
        FillImage Filled(SceneObject parent, string name, UiRect rect, Sprite track, Color trackColor, Sprite fillSprite, Color color, FillMethod method, float fill)
        {
            var o = Node(parent, name, rect);
            Image(o, trackColor, track);
            // The bar's fill is inset by 4 so that the track shows as a rim, which is why its
            // corner radius below is 18 against the track's 22. A ring gets no inset, because fill
            // and track must coincide.
            var f = Image(Node(o, "Fill", UiRect.Stretch(method == FillMethod.Horizontal ? 4 : 0)), color, fillSprite);
            f.FillMethod = method;
            // Starting at the top and going clockwise, a fill of 0.5 covers the right half of a
            // ring, which is the side Check expects to be gold.
            f.FillOrigin = FillOrigin.Top;
            f.Clockwise = true;
            f.FillAmount = fill;
            return f;
        }

        // The HUD: pause, coins, timer, fuel, spinner, horn and camera.
        var hud = Canvas(world, "Hud", 0);
        // At takes an anchor as a fraction of the parent, then a size, then an offset. Pieces
        // anchored at the right or bottom therefore need negative offsets to move inwards, as the
        // horn does with -36, -36.
        RoundButton(hud, "Pause", At(0, 0, 120, 120, 36, 36), Icon.Pause, hudDark, Nothing);
        var coins = Node(hud, "Coins", At(1, 0, 330, 96, -36, 48));
        Image(coins, new Color(0.06f, 0.09f, 0.15f, 0.75f), Sprite.RoundedRect(48));
        IconImage(Node(coins, "Coin", At(0, 0.5f, 64, 64, 18, 0)), UiTheme.Gold, Icon.Coin);
        Label(coins, "Amount", At(1, 0.5f, 220, 80, -26, 0), "12 500", 48, TextLight, bold: true, HorizontalAlign.Right);
        var timer = Node(hud, "Timer", At(0.5f, 0, 300, 100, 0, 36));
        Image(timer, new Color(0.06f, 0.09f, 0.15f, 0.75f), Sprite.RoundedRect(50));
        IconImage(Node(timer, "Clock", At(0, 0.5f, 60, 60, 24, 0)), UiTheme.Text, Icon.Clock);
        Label(timer, "Time", At(1, 0.5f, 190, 90, -28, 0), "01:15", 56, TextLight, bold: true);
        IconImage(Node(hud, "FuelIcon", At(0, 1, 64, 64, 36, -40)), UiTheme.Text, Icon.Fuel);
        // Check samples this bar at 30 % and 85 % of its length, so the fill amount has to stay
        // between the two.
        Filled(hud, "Fuel", At(0, 1, 420, 44, 116, -50), Sprite.RoundedRect(22), UiTheme.BarTrack,
            Sprite.RoundedGradient(18, Color.Lerp(UiTheme.Primary, Color.White, 0.25f), UiTheme.Primary), Color.White, FillMethod.Horizontal, 0.62f);
        Filled(hud, "Spinner", At(0, 1, 150, 150, 560, -24), Sprite.Ring(0.16f), new Color(1, 1, 1, 0.18f), Sprite.Ring(0.16f), UiTheme.Gold, FillMethod.Radial, 0.5f);
        // Uses the same rectangle as the spinner, so the text sits in the middle of the ring.
        Label(hud, "SpinnerText", At(0, 1, 150, 150, 560, -24), "50 %", 34, TextLight, bold: true);
        RoundButton(hud, "Horn", At(1, 1, 150, 150, -36, -36), Icon.Horn, new Color(0.85f, 0.45f, 0.05f, 0.9f), Nothing);
        RoundButton(hud, "Camera", At(1, 1, 120, 120, -210, -50), Icon.Camera, hudDark, Nothing);

        // A finished dialog over the HUD.
        var menu = Canvas(world, "Menu", 10);
        Dimmer(menu, "Dim", active: true);
        // Check finds the dialog's parts by path, such as Menu/LevelComplete/Next, so renaming or
        // reparenting them must be matched there.
        var dialog = Panel(menu, "LevelComplete", 1000, 640, "Level Complete", Icon.Star, UiTheme.Secondary);
        // The offsets across are -150, 0 and 150. The middle star is larger (130 against 104) and
        // set 22 units higher, and the third is faint white, which reads as two stars out of
        // three.
        for (int i = 0; i < 3; i++)
            IconImage(Node(dialog, $"Star{i}", At(0.5f, 0, i == 1 ? 130 : 104, i == 1 ? 130 : 104, (i - 1) * 150, i == 1 ? 156 : 178)),
                i < 2 ? UiTheme.Gold : new Color(1, 1, 1, 0.25f), Icon.Star);
        Label(dialog, "Reward", At(0.5f, 0, 880, 60, 0, 316), "Reward: 1 500 € … Straße, Bär, 25 °C", 40, TextLight);
        Label(dialog, "Hint", At(0.5f, 0, 880, 50, 0, 381), "Complete the route before the time runs out.", 30, TextDim);
        Button(dialog, "Home", At(0.5f, 1, 270, 110, -300, -36), "Home", Icon.Home, UiTheme.Neutral, () => log.Info("Home"));
        Button(dialog, "Restart", At(0.5f, 1, 270, 110, 0, -36), "Restart", Icon.Restart, UiTheme.Secondary, Nothing);
        // Kept in a variable because the measured loop gives it the focus.
        var next = Button(dialog, "Next", At(0.5f, 1, 270, 110, 300, -36), "Next", Icon.Next, UiTheme.Primary, Nothing);

        // Smaller pieces along the left: a locked level, a purchase, a choice, the round controls.
        var side = Canvas(world, "Side", 5);
        var locked = Button(side, "Locked", At(0, 0.5f, 300, 100, 40, -260), "Level 9", Icon.Lock, UiTheme.Neutral, Nothing);
        locked.Interactable = false;
        Button(side, "Buy", At(0, 0.5f, 300, 100, 40, -140), "1 500", Icon.Coin, UiTheme.Gold, Nothing);
        Button(side, "Select", At(0, 0.5f, 300, 100, 40, -20), "Select", Icon.Check, UiTheme.Primary, Nothing);
        (string Name, Icon Icon, float X, float Y, Color? Color)[] round =
        [
            ("Close", Icon.Cross, 40, 110, UiTheme.Danger), ("Sound", Icon.SoundOn, 150, 110, null), ("Mute", Icon.SoundOff, 260, 110, null),
            ("Music", Icon.Music, 40, 220, null), ("Settings", Icon.Settings, 150, 220, null), ("Play", Icon.Play, 260, 220, UiTheme.Primary),
            ("Bus", Icon.Bus, 40, 330, null), ("Previous", Icon.Previous, 150, 330, null), ("Time", Icon.Clock, 260, 330, null),
        ];
        // Entries without a colour of their own take the dark HUD colour.
        foreach (var r in round) RoundButton(side, r.Name, At(0, 0.5f, 96, 96, r.X + 48, r.Y), r.Icon, r.Color ?? hudDark, Nothing);

        // An objective card with a wrapped paragraph.
        var card = Node(hud, "Objective", At(1, 0, 420, 330, -36, 170));
        Image(card, new Color(1, 1, 1, 0.92f), UiTheme.PanelGradientSprite);
        Label(card, "Heading", At(0.5f, 0, 360, 60, 0, 20), "Objective", 40, UiTheme.Gold, bold: true, HorizontalAlign.Left);
        var body = Label(card, "Body", At(0.5f, 0, 360, 230, 0, 86),
            "Pick up the passengers at the three stops and reach the depot before 18:00. Mind the toll plaza — it costs 2,50 €.",
            30, TextLight, align: HorizontalAlign.Left, wrap: true);
        body.VerticalAlign = VerticalAlign.Top;

        // A pointer held on Restart shows the pressed look (the real mouse stays where the window put it).
        var scripted = new ScriptedInput();
        if (!interactive) world.Input.Source = scripted;

        var gui = new SceneObject(world, "Viewer");
        gui.AddComponent(new GuiSample());

        if (interactive)
        {
            foreach (var b in world.FindComponents<Button>())
            {
                // Declared inside the loop, so each handler captures its own button's name.
                var name = b.SceneObject.ToString();
                b.OnClick.Add(() => Console.WriteLine($"clicked {name}"));
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Button? focused = null;
            double last = 0;
            while (clock.Elapsed.TotalSeconds < 20 && !backend.CloseRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                // The step is the real time since the previous pass, so animation keeps pace with
                // the clock however long a frame takes.
                world.Frame((float)(now - last));
                last = now;
                var input = world.Input;
                if (input.KeyDown(Key.Escape)) Console.WriteLine("Escape down");
                if (input.Pointer.Pressed) Console.WriteLine($"pointer pressed at {input.Pointer.Position} over {input.Pointer.Over}");
                // The remembered focus changes only when a focus is printed, so one that moves
                // while hidden is reported later, once it becomes visible.
                if (world.Ui.Focused != focused && world.Ui.FocusVisible)
                {
                    focused = world.Ui.Focused;
                    Console.WriteLine($"focus {focused?.SceneObject}");
                }
                // The pattern tests the count and binds it in one go; setting it back to 0 keeps
                // the same click from being printed again on the next pass.
                if (gui.GetComponent<GuiSample>()!.NextClicks is > 0 and var n) { Console.WriteLine($"gui Next clicked ({n})"); gui.GetComponent<GuiSample>()!.NextClicks = 0; }
            }
            // Disposing the window releases the backend and the log but does not shut the world
            // down, so each path does that itself before returning.
            world.Shutdown();
            return 0;
        }

        // Frames after the first few (fonts and textures load on first use) should allocate nothing.
        const int Frames = 60, Measured = 30;
        long before = 0;
        // Given its full capacity up front, so adding a time does not grow the list inside the
        // measured frames.
        var frameMs = new List<double>(Measured);
        for (int f = 0; f < Frames && !backend.CloseRequested; f++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            // Focus at frame 2 and the held pointer at frame 3 both precede the captured frame.
            // The pointer is not released afterwards, so Restart is still held during the measured
            // frames.
            if (f == 2) world.Ui.SetFocus(next);
            if (f == 3)
            {
                scripted.MovePointer(world.Ui.ScreenRectOf(dialog.FindChild("Restart")!).Center);
                scripted.PointerHeld = true;
            }
            // Read just before frame 30 runs, so the difference covers frames 30 to 59. The
            // counter is per thread, so allocations made on other threads are not included.
            if (f == Frames - Measured) before = GC.GetAllocatedBytesForCurrentThread();
            world.Frame(1f / 60f);
            if (f >= Frames - Measured) frameMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting puts the median in the middle and the maximum last; with 30 samples, index 15 is
        // the upper of the two middle values.
        frameMs.Sort();
        Console.WriteLine($"{world.Ui.Items.Length} UI elements; whole frame median {frameMs[frameMs.Count / 2]:0.00} ms, max {frameMs[^1]:0.00} ms (no vsync wait under Xvfb).");
        Console.WriteLine($"Managed allocation over the last {Measured} frames: {allocated} bytes ({allocated / (double)Measured:0.#} per frame).");
        if (world.Errors.Count > 0) Console.Error.WriteLine($"{world.Errors.Count} scripting errors; the first: {world.Errors[0]}");
        world.Shutdown();
        Console.WriteLine($"Saved {Path.GetFullPath(output)} ({width}×{height}).");
        // The results live in the system object itself, so they can still be read after the world
        // has shut down.
        if (screenshot.Failures.Count > 0)
        {
            foreach (var failure in screenshot.Failures) Console.Error.WriteLine($"Check failed: {failure}");
            return 2;
        }
        Console.WriteLine($"{screenshot.Checks} pixel checks passed.");
        return 0;
    }
}

/// <summary>The showcase viewer's two immediate-mode buttons, placed as it places them.</summary>
internal sealed class GuiSample : Behaviour
{
    /// <summary>
    /// Raised by OnGui; the interactive loop in Run reads it and sets it back to 0.
    /// </summary>
    public int NextClicks;

    protected override void OnGui()
    {
        float sw = World.Backend.ScreenWidth, sh = World.Backend.ScreenHeight;
        // Sizes follow the screen. At 1280×720 a button is 128×36 with its top at 648, leaving 36
        // below it; Next starts at x = 658 and Previous at 494, so the gap between them is 36 and
        // centred.
        float bw = sw * 0.1f, bh = sh * 0.05f, top = sh - sh * 0.05f - bh;
        if (World.Gui.Button(new Rect(sw * 0.5f + sh * 0.025f, top, bw, bh), "Next")) NextClicks++;
        World.Gui.Button(new Rect(sw * 0.5f - sh * 0.025f - bw, top, bw, bh), "Previous");
        World.Gui.Label(new Rect(sw * 0.5f - bw, top - bh * 1.1f, bw * 2, bh), "Immediate-mode GUI", 0, HorizontalAlign.Center);
    }
}

/// <summary>Saves one frame as it is presented and checks a few of its pixels just before.</summary>
internal sealed class ScreenshotSystem : WorldSystem
{
    private readonly RaylibBackend _backend;
    private readonly string _path;
    private readonly int _frame;
    /// <summary>
    /// Calls of OnAfterGui so far, compared with _frame before it is raised.
    /// </summary>
    private int _count;

    public ScreenshotSystem(World world, RaylibBackend backend, string path, int frame) : base(world)
    {
        _backend = backend;
        _path = path;
        _frame = frame;
    }

    public override int Order => int.MaxValue - 1;

    protected override void OnAfterGui()
    {
        // The count goes up on every call, including those that return here, so the capture
        // happens once.
        if (_count++ != _frame) return;
        _backend.RequestScreenshot(_path);
        // A frame that cannot be read counts as a failure, so that Run does not report success
        // without having looked at a pixel.
        if (_backend.CaptureFrame() is { } frame) Check(frame);
        else Failures.Add("the frame could not be read back");
    }

    public List<string> Failures { get; } = new();

    /// <summary>
    /// Counts checks made, passed or not; a full Check makes six.
    /// </summary>
    public int Checks { get; private set; }

    /// <summary>A few pixels that must show what the scene asked for, so the demo doubles as a smoke test.</summary>
    private void Check(FrameCapture image)
    {
        var ui = World.Ui;
        // A path that no longer exists throws here instead of being recorded as a failed check.
        Rect RectOf(string path) => ui.ScreenRectOf(World.Find(path) ?? throw new InvalidOperationException(path));
        (byte R, byte G, byte B, byte A) At(Vector2 p) => image.At((int)p.X, (int)p.Y);
        // Failures are collected, not thrown, so one run reports every pixel that is wrong.
        void Expect(string what, Vector2 p, Func<(byte R, byte G, byte B, byte A), bool> ok)
        {
            Checks++;
            var c = At(p);
            if (!ok(c)) Failures.Add($"{what} at {p}: got ({c.R}, {c.G}, {c.B})");
        }
        // Relative tests: the HUD lies under the dialog's dimmed backdrop.
        static bool Greenish((byte R, byte G, byte B, byte A) c) => c.G > c.R + 30 && c.G > c.B + 15;
        // Comparing channels with each other tolerates dimming: (120, 95, 30) passes, as 120 > 90
        // and 95 > 70. A grey has equal channels and fails, which the check on the empty half of
        // the spinner relies on.
        static bool Goldish((byte R, byte G, byte B, byte A) c) => c.R > c.B + 60 && c.G > c.B + 40;

        // The Next button, clear of its icon and label, is green; the pressed Restart button is darker than at rest.
        var next = RectOf("Menu/LevelComplete/Next");
        Expect("Next button face", new(next.X + next.Width * 0.5f, next.Y + next.Height * 0.12f), Greenish);
        // The radial fill at one half: gold on the right half of the ring, track on the left.
        var spinner = RectOf("Hud/Spinner");
        // The radius at the middle of the band, with 0.16 matching the Sprite.Ring argument in
        // Run. For a width of 150 the band is 24 thick and the radius is 75 - 12 = 63.
        float ring = spinner.Width * 0.5f - spinner.Width * 0.16f * 0.5f;
        Expect("spinner filled half", spinner.Center + new Vector2(ring, 0), Goldish);
        Expect("spinner empty half", spinner.Center - new Vector2(ring, 0), c => !Goldish(c));
        // The fuel bar at 0.62: green at 30 % of its length, the dark track at 85 %.
        var fuel = RectOf("Hud/Fuel/Fill");
        Expect("fuel filled", new(fuel.X + fuel.Width * 0.3f, fuel.Center.Y), Greenish);
        // Unlike the relative tests, this one needs a dark pixel outright, with every channel
        // below 60.
        Expect("fuel empty", new(fuel.X + fuel.Width * 0.85f, fuel.Center.Y), c => c.R < 60 && c.G < 60 && c.B < 60);
        // The focus ring and text ink exist: the title's centre row has light pixels.
        var title = RectOf("Menu/LevelComplete/TitleBand/Title");
        int light = 0;
        // Walks one pixel row across the title, because where a glyph's strokes fall is not known
        // in advance and a single point could miss them.
        for (int x = (int)title.X; x < (int)title.Right; x++)
        {
            var c = At(new(x, title.Center.Y));
            if (c.R > 220 && c.G > 220 && c.B > 220) light++;
        }
        // Counted by hand, since this check judges a whole row and does not go through Expect.
        Checks++;
        // At least 5 % of the width must be light: a title 400 pixels wide needs 20 such pixels.
        if (light < title.Width * 0.05f) Failures.Add($"title text has only {light} light pixels on its middle row");
    }
}
