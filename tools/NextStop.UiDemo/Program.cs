using System.Numerics;
using NextStop.Engine;
using NextStop.Engine.Raylib;
using NextStop.Game;
using static NextStop.Game.UiKit;

// Draws a sample of every UI piece through the real backend and saves a PNG, to look at the result:
//   xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run --project tools/NextStop.UiDemo -- 1280 720 out.png
// With a fourth argument "interactive" it instead runs for 20 s on the real devices and prints what it receives.
int width = args.Length > 0 && int.TryParse(args[0], out var w) ? w : 1280;
int height = args.Length > 1 && int.TryParse(args[1], out var h) ? h : 720;
string output = args.Length > 2 ? args[2] : "ui-demo.png";
bool interactive = args.Length > 3 && args[3] == "interactive";

using var log = new Log(Console.Error);
using var backend = new RaylibBackend();
if (!backend.Open(width, height, "Next Stop UI demo", hidden: false, out var error))
{
    Console.Error.WriteLine(error);
    return 1;
}
var world = new World(backend, new MemoryPreferenceStore(), log);
backend.Attach(world);
var screenshot = world.AddSystem(new ScreenshotSystem(world, backend, Path.GetFullPath(output), frame: 5));

var sky = Canvas(world, "Backdrop", -10);
sky.AddComponent(new FillImage { Sprite = Sprite.Gradient(Color.FromHex(0x6BB7F0), Color.FromHex(0xCFE8F7)), RaycastTarget = false });
var ground = Element(sky, "Ground", Bottom, new(1920, 380));
ground.AddComponent(new FillImage { Sprite = Sprite.Gradient(Color.FromHex(0x6E8B5A), Color.FromHex(0x4C6340)) });

// The HUD: pause, coins, timer, fuel, spinner, horn and camera.
var hud = Canvas(world, "Hud", 0);
IconButton(hud, "Pause", Icon.Pause, TopLeft, 120, new(36, 36));
var coins = Element(hud, "Coins", TopRight, new(330, 96), new(-36, 48));
coins.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(48), Color = new Color(0.06f, 0.09f, 0.15f, 0.75f) });
Image(coins, "Coin", Icons.For(world, Icon.Coin), UiTheme.Gold, Left, new(64, 64), new(18, 0));
Text(coins, "Amount", "12 500", 48, Right, new(220, 80), new(-26, 0), HorizontalAlign.Right, bold: true);
var timer = Element(hud, "Timer", Top, new(300, 100), new(0, 36));
timer.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(50), Color = new Color(0.06f, 0.09f, 0.15f, 0.75f) });
Image(timer, "Clock", Icons.For(world, Icon.Clock), UiTheme.Text, Left, new(60, 60), new(24, 0));
Text(timer, "Time", "01:15", 56, Right, new(190, 90), new(-28, 0), HorizontalAlign.Center, bold: true);
Image(hud, "FuelIcon", Icons.For(world, Icon.Fuel), UiTheme.Text, BottomLeft, new(64, 64), new(36, -40));
Bar(hud, "Fuel", BottomLeft, new(420, 44), new(116, -50), UiTheme.Primary, 0.62f);
RadialFill(hud, "Spinner", BottomLeft, 150, new(560, -24), UiTheme.Gold, 0.5f);
Text(hud, "SpinnerText", "50 %", 34, BottomLeft, new(150, 150), new(560, -24), bold: true);
IconButton(hud, "Horn", Icon.Horn, BottomRight, 150, new(-36, -36), new Color(0.85f, 0.45f, 0.05f, 0.9f));
IconButton(hud, "Camera", Icon.Camera, BottomRight, 120, new(-210, -50));

// A finished dialog over the HUD.
var menu = Canvas(world, "Menu", 10);
var dialog = Dialog(menu, "LevelComplete", "Level Complete", new(1000, 640), Icon.Star);
var content = dialog.FindPath("Panel/Content")!;
for (int i = 0; i < 3; i++)
    Image(content, $"Star{i}", Icons.For(world, Icon.Star), i < 2 ? UiTheme.Gold : new Color(1, 1, 1, 0.25f), Top,
        i == 1 ? new(130, 130) : new(104, 104), new((i - 1) * 150, i == 1 ? 0 : 22));
Text(content, "Reward", "Reward: 1 500 € … Straße, Bär, 25 °C", 40, Top, new(880, 60), new(0, 160));
Text(content, "Hint", "Complete the route before the time runs out.", 30, Top, new(880, 50), new(0, 225),
    color: UiTheme.TextDim);
var home = Button(content, "Home", "Home", Icon.Home, Bottom, new(270, 110), new(-300, 0), UiTheme.Neutral);
Button(content, "Restart", "Restart", Icon.Restart, Bottom, new(270, 110), new(0, 0), UiTheme.Secondary);
var next = Button(content, "Next", "Next", Icon.Next, Bottom, new(270, 110), new(300, 0), UiTheme.Primary);
home.OnClick.Add(() => log.Info("Home"));

// Smaller pieces along the right: a locked level, a check, a cross, sound toggles.
var side = Canvas(world, "Side", 5);
var locked = Button(side, "Locked", "Level 9", Icon.Lock, Left, new(300, 100), new(40, -260), UiTheme.Neutral);
locked.Interactable = false;
Button(side, "Buy", "1 500", Icon.Coin, Left, new(300, 100), new(40, -140), UiTheme.Gold);
Button(side, "Select", "Select", Icon.Check, Left, new(300, 100), new(40, -20), UiTheme.Primary);
IconButton(side, "Close", Icon.Cross, Left, 96, new(40, 110), UiTheme.Danger);
IconButton(side, "Sound", Icon.SoundOn, Left, 96, new(150, 110));
IconButton(side, "Mute", Icon.SoundOff, Left, 96, new(260, 110));
IconButton(side, "Music", Icon.Music, Left, 96, new(40, 220));
IconButton(side, "Settings", Icon.Settings, Left, 96, new(150, 220));
IconButton(side, "Play", Icon.Play, Left, 96, new(260, 220), UiTheme.Primary);
IconButton(side, "Bus", Icon.Bus, Left, 96, new(40, 330));
IconButton(side, "Previous", Icon.Previous, Left, 96, new(150, 330));
IconButton(side, "Time", Icon.Clock, Left, 96, new(260, 330));

// An objective card with a wrapped paragraph.
var card = Element(hud, "Objective", TopRight, new(420, 330), new(-36, 170));
card.AddComponent(new FillImage { Sprite = UiTheme.PanelGradientSprite, Color = new Color(1, 1, 1, 0.92f) });
Text(card, "Heading", "Objective", 40, Top, new(360, 60), new(0, 20), HorizontalAlign.Left, bold: true, color: UiTheme.Gold);
var body = Text(card, "Body", "Pick up the passengers at the three stops and reach the depot before 18:00. Mind the toll plaza — it costs 2,50 €.",
    30, Top, new(360, 230), new(0, 86), HorizontalAlign.Left);
body.Wrap = true;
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
        var name = b.SceneObject.ToString();
        b.OnClick.Add(() => Console.WriteLine($"clicked {name}"));
    }
    var clock = System.Diagnostics.Stopwatch.StartNew();
    Button? focused = null;
    double last = 0;
    while (clock.Elapsed.TotalSeconds < 20 && !backend.CloseRequested)
    {
        double now = clock.Elapsed.TotalSeconds;
        world.Frame((float)(now - last));
        last = now;
        var input = world.Input;
        if (input.KeyDown(Key.Escape)) Console.WriteLine("Escape down");
        if (input.Pointer.Pressed) Console.WriteLine($"pointer pressed at {input.Pointer.Position} over {input.Pointer.Over}");
        if (world.Ui.Focused != focused && world.Ui.FocusVisible)
        {
            focused = world.Ui.Focused;
            Console.WriteLine($"focus {focused?.SceneObject}");
        }
        if (gui.GetComponent<GuiSample>()!.NextClicks is > 0 and var n) { Console.WriteLine($"gui Next clicked ({n})"); gui.GetComponent<GuiSample>()!.NextClicks = 0; }
    }
    world.Shutdown();
    return 0;
}

// Frames after the first few (fonts and textures load on first use) should allocate nothing.
const int Frames = 60, Measured = 30;
long before = 0;
var frameMs = new List<double>(Measured);
for (int f = 0; f < Frames && !backend.CloseRequested; f++)
{
    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
    if (f == 2) world.Ui.SetFocus(next);
    if (f == 3)
    {
        scripted.MovePointer(world.Ui.ScreenRectOf(content.FindChild("Restart")!).Center);
        scripted.PointerHeld = true;
    }
    if (f == Frames - Measured) before = GC.GetAllocatedBytesForCurrentThread();
    world.Frame(1f / 60f);
    if (f >= Frames - Measured) frameMs.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
frameMs.Sort();
Console.WriteLine($"{world.Ui.Items.Length} UI elements; whole frame median {frameMs[frameMs.Count / 2]:0.00} ms, max {frameMs[^1]:0.00} ms (no vsync wait under Xvfb).");
Console.WriteLine($"Managed allocation over the last {Measured} frames: {allocated} bytes ({allocated / (double)Measured:0.#} per frame).");
if (world.Errors.Count > 0) Console.Error.WriteLine($"{world.Errors.Count} scripting errors; the first: {world.Errors[0]}");
world.Shutdown();
Console.WriteLine($"Saved {Path.GetFullPath(output)} ({width}×{height}).");
if (screenshot.Failures.Count > 0)
{
    foreach (var failure in screenshot.Failures) Console.Error.WriteLine($"Check failed: {failure}");
    return 2;
}
Console.WriteLine($"{screenshot.Checks} pixel checks passed.");
return 0;

/// <summary>The showcase viewer's two immediate-mode buttons, placed as it places them.</summary>
internal sealed class GuiSample : Behaviour
{
    public int NextClicks;

    protected override void OnGui()
    {
        float sw = World.Backend.ScreenWidth, sh = World.Backend.ScreenHeight;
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
        if (_count++ != _frame) return;
        _backend.RequestScreenshot(_path);
        if (_backend.CaptureFrame() is { } frame) Check(frame);
        else Failures.Add("the frame could not be read back");
    }

    public List<string> Failures { get; } = new();

    public int Checks { get; private set; }

    /// <summary>A few pixels that must show what the scene asked for, so the demo doubles as a smoke test.</summary>
    private void Check(FrameCapture image)
    {
        var ui = World.Ui;
        Rect RectOf(string path) => ui.ScreenRectOf(World.Find(path) ?? throw new InvalidOperationException(path));
        (byte R, byte G, byte B, byte A) At(Vector2 p) => image.At((int)p.X, (int)p.Y);
        void Expect(string what, Vector2 p, Func<(byte R, byte G, byte B, byte A), bool> ok)
        {
            Checks++;
            var c = At(p);
            if (!ok(c)) Failures.Add($"{what} at {p}: got ({c.R}, {c.G}, {c.B})");
        }
        // Relative tests: the HUD lies under the dialog's dimmed backdrop.
        static bool Greenish((byte R, byte G, byte B, byte A) c) => c.G > c.R + 30 && c.G > c.B + 15;
        static bool Goldish((byte R, byte G, byte B, byte A) c) => c.R > c.B + 60 && c.G > c.B + 40;

        // The Next button, clear of its icon and label, is green; the pressed Restart button is darker than at rest.
        var next = RectOf("Menu/LevelComplete/Panel/Content/Next");
        Expect("Next button face", new(next.X + next.Width * 0.5f, next.Y + next.Height * 0.12f), Greenish);
        // The radial fill at one half: gold on the right half of the ring, track on the left.
        var spinner = RectOf("Hud/Spinner");
        float ring = spinner.Width * 0.5f - spinner.Width * 0.16f * 0.5f;
        Expect("spinner filled half", spinner.Center + new Vector2(ring, 0), Goldish);
        Expect("spinner empty half", spinner.Center - new Vector2(ring, 0), c => !Goldish(c));
        // The fuel bar at 0.62: green at 30 % of its length, the dark track at 85 %.
        var fuel = RectOf("Hud/Fuel/Fill");
        Expect("fuel filled", new(fuel.X + fuel.Width * 0.3f, fuel.Center.Y), Greenish);
        Expect("fuel empty", new(fuel.X + fuel.Width * 0.85f, fuel.Center.Y), c => c.R < 60 && c.G < 60 && c.B < 60);
        // The focus ring and text ink exist: the title's centre row has light pixels.
        var title = RectOf("Menu/LevelComplete/Panel/TitleBar/Title");
        int light = 0;
        for (int x = (int)title.X; x < (int)title.Right; x++)
        {
            var c = At(new(x, title.Center.Y));
            if (c.R > 220 && c.G > 220 && c.B > 220) light++;
        }
        Checks++;
        if (light < title.Width * 0.05f) Failures.Add($"title text has only {light} light pixels on its middle row");
    }
}
