/*
 * Checks where the UI layout puts elements on screen, in what order it lists them for drawing, and
 * how far the player's UI scale may enlarge a canvas. Each test builds its elements in a
 * UiFixture, steps the host once so the layout takes them in, and then reads rectangles, items or
 * a scale back from World.Ui. Element sizes are in pixels of a 1920×1080 reference, expected
 * rectangles in screen pixels, and Y grows downwards.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(2560, 1080)] // wider than the reference: the height decides the scale
    [InlineData(1024, 768)] // narrower: the width decides
    public void Anchored_elements_stay_at_their_corners(int width, int height)
    {
        using var f = new UiFixture(width, height);
        var canvas = f.Canvas("Canvas");
        const float margin = 40, size = 120;
        var corners = new (string Name, Vector2 Anchor)[]
        {
            ("TopLeft", new(0, 0)), ("TopRight", new(1, 0)), ("BottomLeft", new(0, 1)), ("BottomRight", new(1, 1)),
        };
        foreach (var (name, anchor) in corners)
        {
            var o = new SceneObject(f.World, name, canvas);
            // The offset points inwards from the anchored corner: positive from the left or top
            // edge, negative from the right or bottom one.
            var offset = new Vector2(anchor.X == 0 ? margin : -margin, anchor.Y == 0 ? margin : -margin);
            o.AddComponent(UiRect.At(anchor, new Vector2(size, size), offset));
        }
        var full = new SceneObject(f.World, "Full", canvas);
        full.AddComponent(UiRect.Stretch());
        f.Host.Step(1);

        // The smaller ratio wins, so the reference area fits whole. 1024×768 gives min(0.533,
        // 0.711) = 0.533, so the 40 px margin becomes 21.3 and the 120 px size 64. 2560×1080 gives
        // min(1.333, 1) = 1.
        float scale = MathF.Min(width / 1920f, height / 1080f);
        float m = margin * scale, s = size * scale;
        var ui = f.World.Ui;
        AssertRect(new Rect(m, m, s, s), ui.ScreenRectOf(canvas.FindChild("TopLeft")!));
        AssertRect(new Rect(width - m - s, m, s, s), ui.ScreenRectOf(canvas.FindChild("TopRight")!));
        AssertRect(new Rect(m, height - m - s, s, s), ui.ScreenRectOf(canvas.FindChild("BottomLeft")!));
        AssertRect(new Rect(width - m - s, height - m - s, s, s), ui.ScreenRectOf(canvas.FindChild("BottomRight")!));
        // A stretched element covers the real screen, not a scaled 1920×1080 area, so it has no
        // bars at other aspect ratios.
        AssertRect(new Rect(0, 0, width, height), ui.ScreenRectOf(full));
    }

    [Fact]
    public void Children_lay_out_inside_their_parent_and_stretch_with_it()
    {
        using var f = new UiFixture(1280, 720);
        var canvas = f.Canvas("Canvas");
        var panel = new SceneObject(f.World, "Panel", canvas);
        panel.AddComponent(UiRect.At(new(0.5f, 0.5f), new(1000, 600))); // centred
        var bar = new SceneObject(f.World, "Bar", panel);
        // Stretched across the panel's width with 50 px margins, 80 px tall, 30 px above its bottom edge.
        bar.AddComponent(new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1),
            AnchoredPosition = new(0, -30), SizeDelta = new(-100, 80),
        });
        f.Host.Step(1);
        float k = 1280f / 1920f;
        // With k = 2/3 the centred panel is 666.7 × 400 at (306.7, 160).
        var p = new Rect(640 - 500 * k, 360 - 300 * k, 1000 * k, 600 * k);
        AssertRect(p, f.World.Ui.ScreenRectOf(panel));
        // SizeDelta.X is added to the stretched width, so -100 leaves 50 px free on both sides of
        // the centred pivot. On screen the bar is 600 × 53.3 at (340, 486.7).
        AssertRect(new Rect(p.X + 50 * k, p.Bottom - 30 * k - 80 * k, p.Width - 100 * k, 80 * k), f.World.Ui.ScreenRectOf(bar));
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_parents_before_children()
    {
        using var f = new UiFixture();
        // Front is created first but has the higher order, so creation order alone would give the
        // wrong list.
        var front = f.Canvas("Front", 2);
        var back = f.Canvas("Back", 1);
        var a = UiFixture.Panel(front, "A", 0, 0, 10, 10);
        UiFixture.Panel(a, "A1", 0, 0, 10, 10);
        UiFixture.Panel(front, "B", 0, 0, 10, 10);
        UiFixture.Panel(back, "C", 0, 0, 10, 10);
        f.Host.Step(1);
        var names = new List<string>();
        foreach (var it in f.World.Ui.Items) names.Add(it.Object.Name);
        // A1 comes before its parent's sibling B: a whole subtree is listed before the next
        // sibling.
        Assert.Equal(["C", "A", "A1", "B"], names);
    }

    /// <summary>
    /// Compares to a hundredth of a pixel, because the scaled sizes are rounded floats.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}

public class UserScaleTests
{
    // The player's UI scale on a 1920×1080 screen: a menu canvas takes it only below 1; a HUD canvas takes all
    // of it while its elements keep clear, and stops short of where two would meet.
    [Theory]
    [InlineData(false, 1200, 0.8f, 0.8f)]
    [InlineData(false, 1200, 1.5f, 1f)]
    [InlineData(true, 1200, 1.5f, 1.5f)]
    [InlineData(true, 1200, 0.8f, 0.8f)]
    // 400 px between the two at 1, each 460 px in from its edge: they meet at 1920 / 1520 ≈ 1.26, so the scale
    // stops at the step below (1.25).
    [InlineData(true, 400, 1.5f, 1.25f)]
    public void The_user_scale_grows_a_hud_only_as_far_as_its_elements_keep_clear(bool hud, float gap, float asked, float expected)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Hud");
        canvas.GetComponent<Canvas>()!.FollowsUserScale = hud;
        // Two 300 × 100 panels anchored to the top corners, 'gap' apart at scale 1.
        float inset = (1920 - 600 - gap) / 2f;
        var left = UiFixture.Element(canvas, "Left", inset, 20, 300, 100);
        var right = UiFixture.Element(canvas, "Right", 0, 20, 300, 100);
        // Moves anchor and pivot to the top right corner, so a growing scale pushes this panel
        // left, towards the other one.
        var r = right.GetComponent<UiRect>()!;
        (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition) = (new(1, 0), new(1, 0), new(1, 0), new(-inset, 20));
        f.World.Ui.UserScale = asked;
        f.Host.Step(1);
        float scale = f.World.Ui.ScaleOf(canvas.GetComponent<Canvas>()!, new System.Numerics.Vector2(1920, 1080));
        // The range is lopsided: the scale may fall one 0.05 step short, but may not exceed the
        // expected value.
        Assert.InRange(scale, expected - 0.051f, expected + 0.001f);
        var a = f.World.Ui.ScreenRectOf(left);
        var b = f.World.Ui.ScreenRectOf(right);
        Assert.True(a.Right <= b.X, $"{a} and {b} overlap");
    }
}
