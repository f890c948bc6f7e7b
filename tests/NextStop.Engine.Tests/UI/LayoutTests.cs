/*
 * Checks where UI elements land on screen and in what order they are drawn. Each test builds a
 * small tree under a canvas, steps the host once so that the layout runs, then compares World.Ui's
 * rectangles or item list with figures worked out by hand. Positions are given in pixels of a
 * 1920×1080 reference and scaled to the window by one factor for both axes.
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
            // Offsets point inwards: positive from a left or top anchor, negative from a right or
            // bottom one.
            var offset = new Vector2(anchor.X == 0 ? margin : -margin, anchor.Y == 0 ? margin : -margin);
            o.AddComponent(UiRect.At(anchor, new Vector2(size, size), offset));
        }
        var full = new SceneObject(f.World, "Full", canvas);
        full.AddComponent(UiRect.Stretch());
        f.Host.Step(1);

        // The smaller ratio wins, so the reference area fits on both axes. At 1024×768 that is
        // 0.533 and not 0.711, which makes the margin 21.3 px and the size 64 px.
        float scale = MathF.Min(width / 1920f, height / 1080f);
        float m = margin * scale, s = size * scale;
        var ui = f.World.Ui;
        AssertRect(new Rect(m, m, s, s), ui.ScreenRectOf(canvas.FindChild("TopLeft")!));
        AssertRect(new Rect(width - m - s, m, s, s), ui.ScreenRectOf(canvas.FindChild("TopRight")!));
        AssertRect(new Rect(m, height - m - s, s, s), ui.ScreenRectOf(canvas.FindChild("BottomLeft")!));
        AssertRect(new Rect(width - m - s, height - m - s, s, s), ui.ScreenRectOf(canvas.FindChild("BottomRight")!));
        // Stretching fills the whole window, even where its shape differs from the reference.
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
        // The scale of 2/3 gives the panel X 306.7, Y 160, width 666.7 and height 400. The bar
        // then sits at X 340, Y 486.7, 600 wide and 53.3 tall.
        var p = new Rect(640 - 500 * k, 360 - 300 * k, 1000 * k, 600 * k);
        AssertRect(p, f.World.Ui.ScreenRectOf(panel));
        AssertRect(new Rect(p.X + 50 * k, p.Bottom - 30 * k - 80 * k, p.Width - 100 * k, 80 * k), f.World.Ui.ScreenRectOf(bar));
    }

    [Fact]
    public void Draw_order_is_canvas_order_then_parents_before_children()
    {
        // The front canvas is made first on purpose, so creation order alone would give the wrong
        // answer.
        using var f = new UiFixture();
        var front = f.Canvas("Front", 2);
        var back = f.Canvas("Back", 1);
        var a = UiFixture.Panel(front, "A", 0, 0, 10, 10);
        UiFixture.Panel(a, "A1", 0, 0, 10, 10);
        UiFixture.Panel(front, "B", 0, 0, 10, 10);
        UiFixture.Panel(back, "C", 0, 0, 10, 10);
        f.Host.Step(1);
        var names = new List<string>();
        foreach (var it in f.World.Ui.Items) names.Add(it.Object.Name);
        // A1 comes before B: a panel's children are drawn before its next sibling.
        Assert.Equal(["C", "A", "A1", "B"], names);
    }

    /// <summary>
    /// Allows 0.01 px per figure, since scales such as 2/3 are not exact in floating point.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
