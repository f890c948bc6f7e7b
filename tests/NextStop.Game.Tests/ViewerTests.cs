/*
 * Drives the showroom's viewer with clicks, keys and stepped time, and checks which object is
 * shown, how it turns and where the camera goes. Scene builds a small world of tagged objects and
 * stores its viewer in _viewer. OpenShowroom takes the real way through the main menu and returns
 * that scene's viewer instead. The starting rotations come from Pose, so a test can work them out
 * again and compare them through Angle.
 */
using System.Numerics;
using NextStop.Engine;

namespace NextStop.Game.Tests;

/// <summary>The showroom's viewer, in a small scene of tagged objects, pressed through its two buttons.</summary>
public sealed class ViewerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Set when the scene registered by Scene loads, so a test must call Scene before it uses this.
    /// </summary>
    private Viewer _viewer = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>Objects at these x positions (given out of order); a size of 0 has no renderer.</summary>
    private void Scene(params (float X, float Size)[] objects)
    {
        _host.World.Scenes.Register(0, "Viewer", w =>
        {
            var cam = new SceneObject(w, "Main Camera");
            cam.AddComponent(new Camera());
            cam.Transform.Rotation = SkyLight.LookRotation(new Vector3(0, -0.3f, 1));
            foreach (var (x, size) in objects)
            {
                var o = new SceneObject(w, $"at {x}") { Tag = GameNames.ObjectOfInterestTag };
                o.Transform.Position = new Vector3(x, 0, 0);
                // Each x gives its own starting rotation, so being put back in the right pose can
                // be told from being reset to no rotation.
                o.Transform.Rotation = Pose(x);
                if (size > 0)
                {
                    // A small part and a big one: the big one sets the distance.
                    new SceneObject(w, "small", o).AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1) });
                    new SceneObject(w, "big", o).AddComponent(new MeshRenderer { Mesh = Mesh.Box(size, size, size) });
                    // An inactive box that must not be measured: its diagonal of about 173 would
                    // swamp that of the real parts.
                    var hidden = new SceneObject(w, "hidden", o);
                    hidden.AddComponent(new MeshRenderer { Mesh = Mesh.Box(100, 100, 100) });
                    hidden.SetActive(false);
                }
            }
            // Has a renderer but no tag, so it must stay out of the viewer's list.
            _ = new SceneObject(w, "untagged").AddComponent(new MeshRenderer { Mesh = Mesh.Box(1, 1, 1) });
            _viewer = new SceneObject(w, "Viewer").AddComponent<Viewer>();
            return [1f];
        });
        _host.World.Scenes.LoadScene(0);
        _host.Frame();
        _host.Frame();
    }

    /// <summary>
    /// Worked out from the current screen size at each use, so clicks follow the viewer's own
    /// layout.
    /// </summary>
    private (Rect Next, Rect Previous) Buttons => Viewer.ButtonRects(_host.Backend.ScreenWidth, _host.Backend.ScreenHeight);

    private void Next() => _host.ClickAt(Buttons.Next.Center);

    private void Previous() => _host.ClickAt(Buttons.Previous.Center);

    [Fact]
    public void The_objects_come_sorted_by_x_and_the_buttons_wrap_at_both_ends()
    {
        Scene((30, 2), (-10, 2), (5, 0), (12, 3));
        Assert.Equal(new[] { -10f, 5f, 12f, 30f }, _viewer.Objects.Select(o => o.Transform.Position.X));
        Assert.Same(_viewer.Objects[0], _viewer.ActiveObject);

        // From the first of four, Previous wraps to index 3 and Next wraps back to 0; two more
        // steps reach 2.
        Previous();
        Assert.Same(_viewer.Objects[3], _viewer.ActiveObject);
        Next();
        Assert.Same(_viewer.Objects[0], _viewer.ActiveObject);
        Next();
        Next();
        Assert.Same(_viewer.Objects[2], _viewer.ActiveObject);
    }

    [Fact]
    public void Leaving_an_object_restores_its_rotation()
    {
        Scene((0, 2), (20, 2));
        var first = _viewer.Objects[0];
        var start = Pose(0);
        _host.StepSeconds(0.5);
        // At about 90 degrees a second, half a second gives some 45 degrees, well over the 30
        // asked for.
        Assert.True(Angle(start, first.Transform.Rotation) > 30f, "the shown object turns");
        Next();
        Assert.True(Angle(start, first.Transform.Rotation) < 0.5f, $"the object left is back in its pose ({Angle(start, first.Transform.Rotation)}, {_viewer.ActiveIndex})");
        Assert.Same(_viewer.Objects[1], _viewer.ActiveObject);
    }

    [Fact]
    public void A_single_object_selected_again_returns_to_its_first_pose()
    {
        Scene((7, 2));
        var o = _viewer.Objects[0];
        _host.StepSeconds(1);
        // With one object the index wraps to itself, so the pose must be restored even though the
        // selection doesn't change.
        Next();
        Assert.True(Angle(Pose(7), o.Transform.Rotation) < 0.5f, "Next on the only object sets it back");
        _host.StepSeconds(1);
        Previous();
        Assert.True(Angle(Pose(7), o.Transform.Rotation) < 0.5f, "so does Previous");
    }

    [Fact]
    public void The_shown_object_turns_about_its_up_at_the_set_speed_and_the_camera_glides_to_fit_it()
    {
        Scene((0, 4), (40, 0));
        var o = _viewer.Objects[0];
        var before = o.Transform.Rotation;
        _host.StepSeconds(1);
        // Angle has no sign, so this checks the speed of a quarter turn per second but not the
        // direction.
        Assert.InRange(Angle(before, o.Transform.Rotation), 88f, 92f);

        _host.StepSeconds(3);
        var cam = _host.World.MainCamera!;
        float diagonal = new Vector3(4, 4, 4).Length();
        // The camera ends one diagonal back along its own view, here 4 × √3 = 6.93 m, plus the
        // viewer's offset. The three extra seconds let the glide come within 5 cm.
        var target = o.Transform.Position - cam.Forward * diagonal + _viewer.cameraOffset;
        Assert.True(Vector3.Distance(target, cam.Transform.Position) < 0.05f, $"camera at {cam.Transform.Position}, target {target}");
    }

    /// <summary>
    /// For the box of size 6 the diagonal is 6 × √3 = 10.392. Size 0 makes an object with no
    /// renderers at all, which gets the fixed 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 15f)]
    [InlineData(6f, 10.392f)]
    public void An_object_without_renderers_is_seen_from_15_one_with_renderers_from_its_largest_diagonal(float size, float distance)
    {
        Scene((0, size));
        Assert.Equal(distance, _viewer.Size, 2);
    }

    /// <summary>
    /// At 1280 by 720 Previous ends at 494 + 128 = 622 and Next starts at 658, each 18 from the
    /// centre at 640. The second case is the first times 1.5 throughout, so the layout scales with
    /// the screen.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 658f, 648f, 128f, 36f, 494f)]
    [InlineData(1920, 1080, 987f, 972f, 192f, 54f, 741f)]
    public void The_buttons_sit_side_by_side_about_the_centre_near_the_bottom(int w, int h, float nextX, float top, float width, float height, float previousX)
    {
        var (next, previous) = Viewer.ButtonRects(w, h);
        Assert.Equal(new Rect(nextX, top, width, height), next);
        Assert.Equal(new Rect(previousX, top, width, height), previous);
    }

    [Fact]
    public void A_showroom_with_nothing_tagged_shows_nothing_and_says_so_once()
    {
        Scene();
        _host.Step(30);
        Assert.Null(_viewer.ActiveObject);
        Assert.Empty(_host.World.Errors);
        // After 30 steps there is still exactly one such line, so the message isn't repeated per
        // frame.
        Assert.Single(_host.Log.Lines, l => l.Contains("ObjectOfInterest", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("button")]
    public void The_menu_opens_the_showroom_which_presents_every_bus_with_its_name_and_escape_or_back_leads_back(string way)
    {
        var viewer = OpenShowroom();
        var title = _host.World.Find("ShowroomCanvas/Caption/Title")!.GetComponent<TextElement>()!;
        var seen = new List<string>();
        // The title is read before each click, so the first object is seen too. The last click
        // wraps round to index 0, which is why Objects[0] is the one on show below.
        for (int i = 0; i < viewer.Objects.Count; i++)
        {
            _host.Frame();
            seen.Add(title.Text);
            _host.ClickAt(Viewer.ButtonRects(_host.Backend.ScreenWidth, _host.Backend.ScreenHeight).Next.Center);
        }
        Assert.All(BusCatalog.All, b => Assert.Contains(b.DisplayName, seen));
        Assert.True(viewer.Objects.Count >= BusCatalog.Count + 2);
        // Every stand has something on it, framed by the rule that frames the buses.
        Assert.All(viewer.Objects, o => Assert.NotNull(o.GetComponentInChildren<MeshRenderer>()));
        Assert.DoesNotContain("Coming soon", seen);

        // The bus on show has turning wheels.
        var bus = viewer.Objects[0].GetComponent<BusVisual>()!;
        Assert.All(bus.Tyres, t => Assert.NotEqual(0f, t.Speed));

        // Added once the showroom is open, so it counts just the loads that follow.
        var loads = _host.World.AddSystem(new SceneLoads(_host.World));
        if (way == "escape") _host.PressKey(Key.Escape);
        else
        {
            // A double click leaves once.
            var back = _host.World.Find("ShowroomCanvas/BackButton")!;
            // Read once before the first click, so the second lands on the same spot even if the
            // button is gone by then.
            var at = _host.World.Ui.ScreenRectOf(back).Center;
            _host.ClickAt(at);
            _host.ClickAt(at);
        }
        _host.StepUntil(() => _host.World.Scenes.ActiveSceneName == "MainMenu", 10, "the menu again");
        // Gives a second load time to happen before the count is checked.
        _host.Step(5);
        Assert.Equal(1, loads.Count);
        Assert.Empty(_host.World.Errors);
    }

    private Viewer OpenShowroom()
    {
        GameScenes.RegisterAll(_host.World);
        _host.World.Scenes.LoadScene(GameScenes.MainMenu);
        _host.Step(5);
        _host.ClickButton("ShowroomButton");
        _host.StepUntil(() => _host.World.Scenes.ActiveSceneName == ShowcaseScene.Name, 10, "the showroom");
        _host.Step(3);
        return _host.World.FindComponents<Viewer>()[0];
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.A, -1)]
    public void In_the_showroom_the_arrows_and_A_D_browse_and_the_focus_stays_where_it_was(Key key, int step)
    {
        var viewer = OpenShowroom();
        var ui = _host.World.Ui;
        int n = viewer.Objects.Count;
        _host.PressKey(key);
        _host.Frame();
        // In C# the remainder keeps the sign of its left side, so n is added first: with 5
        // objects, a step of -1 gives 4 and not -1.
        Assert.Equal((n + step) % n, viewer.ActiveIndex);
        Assert.False(ui.FocusVisible, "browsing put no focus ring on Back");

        // Tab still reaches Back, and browsing leaves it there.
        _host.PressKey(Key.Tab);
        var back = _host.World.Find("ShowroomCanvas/BackButton")!.GetComponent<Button>();
        Assert.Same(back, ui.Focused);
        _host.PressKey(key);
        _host.Frame();
        // Two presses from index 0 by now; with 5 objects, going left gives (10 - 2) % 5 = 3.
        Assert.Equal((2 * n + 2 * step) % n, viewer.ActiveIndex);
        Assert.True(ui.FocusVisible);
        Assert.Same(back, ui.Focused);
        Assert.Equal(ShowcaseScene.Name, _host.World.Scenes.ActiveSceneName);
    }

    private sealed class SceneLoads(World w) : WorldSystem(w)
    {
        public int Count { get; private set; }

        protected override void OnSceneLoaded(Scene scene) => Count++;
    }

    /// <summary>
    /// The angle is in radians: x = 7 gives 0.07, about 4 degrees, and x = 0 gives no rotation.
    /// </summary>
    private static Quaternion Pose(float x) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * 0.01f);

    private static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign is dropped and the
        // angle stays between 0 and 180 degrees. The clamp matters because rounding can push the
        // product just above 1, where Acos returns NaN.
        float d = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f);
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }
}
