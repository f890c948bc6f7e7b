/*
 * Compares screenshots of a small HUD drawn with the panel cache on against the same HUD drawn
 * with it off, pixel by pixel. Start builds the HUD and hands its changeable parts back through a
 * Hud object, Settle runs enough unchanged frames for the panels to be cached, Shoot pictures the
 * next frame, and Direct does the same without the cache. The cache switch sits on the backend of
 * the shared window, so Direct turns it on again after its shot and Dispose does so once more.
 */
using NextStop.Testing;
using Xunit.Abstractions;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>
/// Panels that stay the same are drawn from textures of their own: the picture must be the one the elements make
/// drawn one by one, and a changed value must show in the very frame it changes, not when the texture is redrawn.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class UiPanelCacheTests : IDisposable
{
    private readonly RaylibWindowFixture _window;
    private readonly ITestOutputHelper _out;
    private readonly ScratchFolder _scratch = new("ns-uicache", create: false);

    public UiPanelCacheTests(RaylibWindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    public void Dispose()
    {
        // If a shot inside Direct throws, the switch is still off; the backend outlives this test,
        // so later ones would otherwise run without the cache.
        _window.Backend.CacheUiPanels = true;
        _scratch.Dispose();
    }

    private void NeedsWindow() => _window.Require(_out);

    private static IEnumerable<float> Nothing(World w)
    {
        yield return 1f;
    }

    /// <summary>
    /// Handles to the live elements, filled by the scene callback in Start; a test changes the HUD
    /// through them, after the scene has been built.
    /// </summary>
    private sealed class Hud
    {
        public TextElement Timer = null!;
        public FillImage Bar = null!;
        public Button Button = null!;
    }

    /// <summary>A timer panel (translucent backing, a shadowed text), a fill bar and a button, over a cleared frame.</summary>
    private World Start(Hud hud)
    {
        var world = new World(_window.Backend, new MemoryPreferenceStore(), Log.Memory());
        _window.Backend.Attach(world);
        world.Scenes.Register(0, "Hud", w =>
        {
            var canvas = new SceneObject(w, "Canvas");
            canvas.AddComponent(new Canvas());
            var panel = new SceneObject(w, "Timer", canvas);
            panel.AddComponent(UiRect.At(new(0.5f, 0), new(900, 300), new(0, 60)));
            // The backing, the icon and the text's shadow are all translucent and overlap, which
            // is where blending into a texture first could give other colours than drawing
            // straight to the frame.
            panel.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(40), Color = new Color(0.2f, 0.3f, 0.5f, 0.8f) });
            var icon = new SceneObject(w, "Icon", panel);
            icon.AddComponent(UiRect.At(new(0, 0.5f), new(160, 160), new(40, 0)));
            icon.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = new Color(1f, 0.8f, 0.2f, 0.9f) });
            var label = new SceneObject(w, "Text", panel);
            label.AddComponent(UiRect.Stretch());
            hud.Timer = label.AddComponent(new TextElement { Text = "00:10", FontSize = 180, Bold = true, ShadowColor = new Color(0, 0, 0, 0.6f) });

            var gauge = new SceneObject(w, "Gauge", canvas);
            gauge.AddComponent(UiRect.At(new(0, 1), new(700, 120), new(60, -60)));
            gauge.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(30), Color = new Color(1, 1, 1, 0.25f) });
            var bar = new SceneObject(w, "Bar", gauge);
            bar.AddComponent(UiRect.Stretch(10));
            hud.Bar = bar.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(24), Color = new Color(0.2f, 0.8f, 0.3f), FillMethod = FillMethod.Horizontal, FillAmount = 0.7f });

            var buttonObj = new SceneObject(w, "Button", canvas);
            buttonObj.AddComponent(UiRect.At(new(1, 1), new(240, 240), new(-60, -60)));
            buttonObj.AddComponent(new FillImage { Sprite = Sprite.Circle(), Color = new Color(0.3f, 0.5f, 0.9f) });
            hud.Button = buttonObj.AddComponent(new Button());
            var mark = new SceneObject(w, "Mark", buttonObj);
            mark.AddComponent(UiRect.Stretch(70));
            mark.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(10), Color = Color.White });
            return Nothing(w);
        });
        world.Scenes.LoadScene(0);
        // No frame has been run yet; the caller's Settle runs the first ones.
        return world;
    }

    private Raylib_cs.Image Shoot(World world, string name)
    {
        string path = Path.Combine(_scratch.Path, name);
        // The request has to come before the frame, and exactly one frame follows it, so a value
        // changed just before this call is pictured in its first frame.
        _window.Backend.RequestScreenshot(path);
        world.Frame(1 / 60f);
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return Raylib_cs.Raylib.LoadImage(path);
    }

    private static void Settle(World world)
    {
        // The three frames beyond the cache's own threshold are a margin, so the panels are cached
        // by the time this returns.
        for (int i = 0; i < UiPanelCache.SettleFrames + 3; i++) world.Frame(1 / 60f);
    }

    /// <summary>The largest channel difference between two pictures, and how many pixels differ by more than a shade.</summary>
    private static (int Max, int Count) Difference(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        // The loop reads both pictures at the first one's coordinates, so their sizes must agree.
        Assert.Equal(a.Width, b.Width);
        Assert.Equal(a.Height, b.Height);
        int max = 0, count = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = Raylib_cs.Raylib.GetImageColor(a, x, y);
                var q = Raylib_cs.Raylib.GetImageColor(b, x, y);
                // The worst of red, green and blue: (10, 20, 30) against (12, 20, 25) gives 5,
                // which is over 3 and so counts as a differing pixel. Alpha is not compared.
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                max = Math.Max(max, d);
                if (d > 3) count++;
            }
        return (max, count);
    }

    /// <summary>
    /// Caching is off before the change is made, so the change is drawn element by element from its
    /// first frame. An empty action pictures the HUD as it stands.
    /// </summary>
    private Raylib_cs.Image Direct(World world, Action change, string name)
    {
        _window.Backend.CacheUiPanels = false;
        change();
        var shot = Shoot(world, name);
        _window.Backend.CacheUiPanels = true;
        return shot;
    }

    [SkippableFact]
    public void A_cached_panel_looks_as_its_elements_drawn_one_by_one_and_a_new_value_shows_in_the_frame_it_comes()
    {
        NeedsWindow();
        var hud = new Hud();
        var world = Start(hud);
        try
        {
            Settle(world);
            var cached = Shoot(world, "cached.png");
            // One for each child of the canvas: the timer panel, the gauge and the button.
            Assert.Equal(3, _window.Backend.CachedUiPanels);
            var direct = Direct(world, () => { }, "direct.png");
            var (max, _) = Difference(cached, direct);
            // Premultiplied colour in eight bits rounds a little differently, never visibly.
            Assert.InRange(max, 0, 3);

            // The timer's next second, the bar's fill and the button's press: each shows at once.
            var cases = new (string Name, Action Change)[]
            {
                ("timer", () => hud.Timer.Text = "00:09"),
                ("fill", () => hud.Bar.FillAmount = 0.4f),
                ("disabled", () => hud.Button.Interactable = false),
            };
            // The changes add up, since nothing is set back: the fill case already shows 00:09.
            // Each case therefore compares against a picture of its own taken just before.
            foreach (var (name, change) in cases)
            {
                Settle(world);
                var before = Shoot(world, $"{name}-before.png");
                change();
                // There is no Settle between the change and this shot, so a panel still drawn from
                // its old texture would be caught here.
                var now = Shoot(world, $"{name}-now.png");
                Assert.True(Difference(before, now).Count > 50, $"{name}: the change does not show in its frame");
                // Pictures the same values without the cache, as the reference for both the frame
                // of the change and the texture made later.
                var expected = Direct(world, () => { }, $"{name}-direct.png");
                Assert.True(Difference(now, expected).Max <= 3, $"{name}: the frame of the change is not what the elements draw");
                // Unchanged frames are needed again before the panel can go back to a texture, now
                // one holding the new value.
                Settle(world);
                var again = Shoot(world, $"{name}-cached-again.png");
                Assert.True(_window.Backend.CachedUiPanels >= 1, $"{name}: the panel is not cached again once it settles");
                Assert.True(Difference(again, expected).Max <= 3, $"{name}: the texture drawn again does not hold the new value");
            }
        }
        finally
        {
            world.Shutdown();
        }
    }
}
