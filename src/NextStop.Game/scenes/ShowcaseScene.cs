/*
 * Builds the showroom scene step by step and runs its caption. Build lays out light, ground and
 * exhibits, giving each exhibit a place in the row through Place and its text through Describe,
 * and only then adds the camera, the Viewer and the caption that reads from it. From then on
 * ShowcaseCaption polls the viewer on each tick, looks up the Exhibit component on the object on
 * show and copies its text to the labels. Escape and the Back button both end in BackToMenu, which
 * loads the main menu once.
 */
using System.Globalization;
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game;

/// <summary>
/// The showroom (build index 3): the five buses and a few pieces of the town's street furniture on plinths in a
/// row along x, under a late-morning sky, presented one at a time by the <see cref="Viewer"/>. Escape leads back
/// to the main menu.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Distance between neighbouring exhibits along x.</summary>
    public const float Spacing = 26f;

    public static readonly SkyMaterial Sky = new()
    {
        Name = "Showroom sky",
        Zenith = Color.FromHex(0x3A78D0),
        Horizon = Color.FromHex(0xD6E6F4),
        Ground = Color.FromHex(0x60645C),
        SunDirection = new Vector3(-0.45f, 0.65f, -0.6f),
        Cloudiness = 0.25f,
    };

    private static readonly Material Floor = new("Showroom floor", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x8C8F94), Color.FromHex(0x9DA0A5), Cells: 48, Size: 128),
        TextureTiling = new Vector2(40, 40),
    };

    private static readonly Material Plinth = new("Showroom plinth", Color.FromHex(0x2C3138));
    private static readonly Material PlinthRim = new("Showroom plinth rim", Color.FromHex(0x303030)) { Emissive = new Color(0.95f, 0.72f, 0.2f) };
    private static readonly Material Grass = new("Showroom lawn", Color.White)
    {
        Texture = new TexturePattern(TexturePatternKind.Noise, Color.FromHex(0x4F7A3A), Color.FromHex(0x6E9448), Cells: 16, Size: 128),
        TextureTiling = new Vector2(80, 80),
    };

    /// <summary>What the caption says about an exhibit.</summary>
    public sealed class Exhibit : Component
    {
        public string Title = "";
        public string Details = "";
    }

    /// <summary>
    /// Each yield ends one step of the build and hands out a rising figure that reaches 1 with the
    /// last step.
    /// </summary>
    public static IEnumerable<float> Build(World w)
    {
        GameSession.Of(w).EnsureLastingManagers();
        w.RenderSettings.Sky = Sky;
        w.RenderSettings.AmbientColor = new Color(0.62f, 0.62f, 0.62f);
        w.RenderSettings.Fog.Mode = FogMode.Linear;
        // Linear fog leaves things nearer than 160 clear, is half thick at 340 and hides
        // everything past 520. The camera's far plane at 900 therefore cuts only what the fog has
        // already covered.
        w.RenderSettings.Fog.Start = 160;
        w.RenderSettings.Fog.End = 520;

        var sun = new SceneObject(w, "Sun");
        // SunDirection points towards the sun, so it is negated to get the way the light travels.
        sun.Transform.Rotation = SkyLight.LookRotation(-Sky.SunDirection);
        sun.AddComponent(new DirectionalLight { Intensity = 1f });

        var ground = new SceneObject(w, "Lawn");
        ground.AddComponent(new MeshRenderer { Mesh = Mesh.Plane(1200, 1200, 8), Material = Grass, IsStatic = true });
        var floor = new SceneObject(w, "Floor");
        // Centred on slot 3 (x = 78) and 260 long, the floor runs from x = -52 to 208. Five buses
        // and three more exhibits fill slots 0 to 7, the last at x = 182, so a longer row needs a
        // longer floor. The 0.01 lift keeps it from flickering against the lawn at height 0.
        floor.Transform.Position = new Vector3(3 * Spacing, 0.01f, 0);
        floor.AddComponent(new MeshRenderer { Mesh = Mesh.Plane(10 * Spacing, 70, 16), Material = Floor, IsStatic = true });
        yield return 0.2f;

        var exhibits = new SceneObject(w, "Exhibits");
        // One counter serves all exhibits, so the order of the Place calls is the order along x.
        int slot = 0;
        for (int i = 0; i < BusCatalog.Count; i++)
        {
            var model = BusCatalog.All[i];
            var bus = BusFactory.BuildModel(w, i, exhibits);
            Place(bus, slot++);
            bus.GetComponent<BusVisual>()?.SpinWheels(120f);
            Describe(bus, model.DisplayName, BusDetails(model));
            // Five buses yield 0.32 up to 0.8, below the 0.9 that follows. A sixth would yield
            // 0.92 and make the figures step backwards.
            yield return 0.2f + 0.12f * (i + 1);
        }

        var street = new SceneObject(w, "Street furniture", exhibits);
        // The zero position is only provisional: Place moves the shelter to its slot, as it does
        // the booth.
        var shelter = Props.BusShelter(street, Vector3.Zero, 0);
        Place(shelter, slot++);
        Describe(shelter, "Bus shelter", "Glass walls, a bench, a timetable\nand the stop's sign on its pole");
        var booth = Props.TollBooth(street, Vector3.Zero, 0);
        Place(booth, slot++);
        Describe(booth, "Toll booth", "Stands at every toll plaza;\nits barrier lifts as the bus arrives");
        // The last stand: the depot's old bus, kept for show.
        var vintage = VintageBus.Build(exhibits);
        Place(vintage, slot++);
        Describe(vintage, "The depot's old bus", "A 1950s single-decker in maroon and cream,\nkept at the depot since the last of its runs");
        yield return 0.9f;

        var camera = new SceneObject(w, "Main Camera");
        var forward = Vector3.Normalize(new Vector3(0.35f, -0.28f, 1f));
        camera.Transform.Rotation = SkyLight.LookRotation(forward);
        camera.Transform.Position = new Vector3(0, 4, -16);
        camera.AddComponent(new Camera { FieldOfView = 55, Near = 0.2f, Far = 900 });

        var viewerObject = new SceneObject(w, "Viewer");
        var viewer = viewerObject.AddComponent<Viewer>();
        viewer.cameraOffset = new Vector3(0, 1.5f, 0);
        // The caption reads its viewer without a null check, so the viewer has to exist first.
        BuildCaption(w, viewer);
        yield return 1f;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the figures whatever the system's language. A
    /// price of 0 marks a bus the player owns from the start, so no coins are named.
    /// </summary>
    private static string BusDetails(BusModel m) => string.Create(CultureInfo.InvariantCulture,
        $"Top speed {m.TopSpeedKmh:0} km/h   ·   0–50 km/h {m.Acceleration0To50Seconds:0.0} s\n{m.Seats} seats   ·   {m.Length:0.0} m long   ·   {(m.Price == 0 ? "yours from the start" : $"{CoinText.Of(m.Price)} coins in the garage")}");

    /// <summary>
    /// Sets the world position outright, replacing whatever the exhibit was built with. The plinths
    /// get no parent, and at 19.6 across the rims they leave 6.4 free between neighbours.
    /// </summary>
    private static void Place(SceneObject o, int slot)
    {
        o.Tag = GameNames.ObjectOfInterestTag;
        // The plinth is 0.3 high and centred at 0.15, so its top lies at 0.3, where the exhibit's
        // origin is set. Change these heights together.
        o.Transform.Position = new Vector3(slot * Spacing, 0.3f, 0);
        // A low round plinth under each exhibit; it stays still while the exhibit turns.
        var plinth = new SceneObject(o.World, "Plinth");
        plinth.Transform.Position = new Vector3(slot * Spacing, 0.15f, 0);
        plinth.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(9.5f, 0.3f, 48), Material = Plinth, IsStatic = true });
        // The rim is 0.3 wider in radius than the plinth and only 0.1 high, so it shows as a
        // glowing ring around the foot.
        var rim = new SceneObject(o.World, "PlinthRim");
        rim.Transform.Position = new Vector3(slot * Spacing, 0.05f, 0);
        rim.AddComponent(new MeshRenderer { Mesh = Mesh.Cylinder(9.8f, 0.1f, 48), Material = PlinthRim, IsStatic = true });
    }

    /// <summary>
    /// The text must sit on the same object that Place tagged, since the caption looks for it on
    /// the viewer's active object itself, not on a child.
    /// </summary>
    private static void Describe(SceneObject o, string title, string details)
    {
        var e = o.AddComponent<Exhibit>();
        e.Title = title;
        e.Details = details;
    }

    private static void BuildCaption(World w, Viewer viewer)
    {
        var canvas = UiKit.Canvas(w, "ShowroomCanvas", 0);
        var caption = canvas.AddComponent<ShowcaseCaption>();
        caption.Viewer = viewer;
        // Below the top-centre banner, which the splash keeps up for the whole run.
        var panel = UiKit.Node(canvas, "Caption", UiKit.At(0.5f, 0, 1100, 160, 0, 116));
        UiKit.Image(panel, UiKit.PanelTop.WithAlpha(0.85f), Sprite.RoundedRect(36));
        caption.Title = UiKit.Label(panel, "Title", UiKit.At(0.5f, 0, 1040, 64, 0, 12), "", 54, UiKit.Accent, bold: true);
        // Room for two lines of size 30: the details texts each hold one line break.
        caption.Details = UiKit.Label(panel, "Details", UiKit.At(0.5f, 0, 1040, 76, 0, 78), "", 30, UiKit.TextLight);
        // In the caption's corner: under it, the nearer buses' bumpers covered it.
        caption.Counter = UiKit.Label(panel, "Counter", UiKit.At(1, 0, 200, 40, -28, 16), "", 28, UiKit.TextDim,
            align: HorizontalAlign.Right);
        // The way back for the pointer, where the garage and the level selection have theirs.
        UiKit.Button(canvas, "BackButton", UiKit.At(0, 0, 250, 100, 50, 44), "Back", Icon.Previous, UiKit.Grey, caption.BackToMenu);
        DevicePrompt.On(UiKit.Label(canvas, "Hint", UiKit.At(0, 1, 600, 40, 40, -30), "", 28, UiKit.TextDim, align: HorizontalAlign.Left),
            "← / →  browse   ·   Esc  back to the menu", "LB / RB  browse   ·   Start  back to the menu");
    }
}

/// <summary>Names the exhibit on show and leads back to the menu on Escape or its Back button.</summary>
public sealed class ShowcaseCaption : Behaviour
{
    /// <summary>
    /// BuildCaption fills this and the three labels right after adding the component; OnTick uses
    /// them unchecked.
    /// </summary>
    public Viewer Viewer = null!;
    public TextElement Title = null!;
    public TextElement Details = null!;
    public TextElement Counter = null!;
    private SceneObject? _shown;
    private string[] _counts = Array.Empty<string>();
    private bool _leaving;

    protected override void OnTick()
    {
        var shown = Viewer.ActiveObject;
        // Text is written only when the object on show changes. While there is none from the
        // start, the labels keep the empty text they were built with.
        if (shown != _shown)
        {
            _shown = shown;
            var e = shown?.GetComponent<ShowcaseScene.Exhibit>();
            // Without an Exhibit component the object's own name stands in. An empty title does
            // not fall back to it, because only null does.
            Title.Text = e?.Title ?? shown?.Name ?? "";
            Details.Text = e?.Details ?? "";
            int n = Viewer.Objects.Count;
            // The counter texts are made once for a given number of objects and reused while
            // browsing. With 8 objects, index 2 shows "3 of 8".
            if (_counts.Length != n)
            {
                _counts = new string[n];
                for (int i = 0; i < n; i++) _counts[i] = string.Create(CultureInfo.InvariantCulture, $"{i + 1} of {n}");
            }
            // With no objects the array is empty, so the index must not be used.
            Counter.Text = n == 0 ? "" : _counts[Viewer.ActiveIndex];
        }
        if (GameInput.PausePressed(World)) BackToMenu();
    }

    public void BackToMenu()
    {
        // The flag is never cleared, so a second press before the scene changes does not start
        // another load. If no main menu is registered, nothing happens and the flag stays unset,
        // leaving a later press free to try again.
        if (_leaving || World.Scenes.NameOf(GameScenes.MainMenu) == null) return;
        _leaving = true;
        GameSession.Of(World).Sounds?.playButtonClickSound();
        // Time scale belongs to the world, not to this scene, so it is put back to normal before
        // the menu loads.
        World.Time.TimeScale = 1f;
        World.Scenes.LoadScene(GameScenes.MainMenu);
    }
}
