/*
 * Checks the icons, the interface set-up done with the scenes and the kit's button, each in a
 * fresh headless host. The icon theory measures the pixels of each sprite, with its cases from
 * AllIcons. The other two tests look at what registration leaves in the world and send a real
 * click through a button's icon.
 */
using NextStop.Engine;

namespace NextStop.Game.Tests;

public class UiKitTests
{
    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Every_icon_has_a_visible_shape_that_stays_inside_its_square(Icon icon)
    {
        using var host = new HeadlessHost();
        var s = Icons.For(host.World, icon);
        float covered = 0, edge = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                float a = s.AlphaAt(x, y);
                covered += a;
                if (x == 0 || y == 0 || x == s.Width - 1 || y == s.Height - 1) edge += a;
            }
        // The mean alpha over the sprite, so half-covered pixels count half. At 64 by 64 the
        // limits are about 328 and 2867 full pixels.
        float share = covered / (s.Width * s.Height);
        Assert.InRange(share, 0.08f, 0.7f);
        // The whole border together may hold less than one full pixel, which leaves room for faint
        // smoothing.
        Assert.True(edge < 1f, $"{icon} touches its border");
        // Asking again must hand back the same sprite, not a new drawing.
        Assert.Same(s, Icons.For(host.World, icon));
    }

    public static TheoryData<Icon> AllIcons()
    {
        var d = new TheoryData<Icon>();
        foreach (var i in Enum.GetValues<Icon>()) if (i != Icon.None) d.Add(i);
        return d;
    }

    [Fact]
    public void The_registered_scenes_come_with_the_whole_icon_set_and_the_focus_colour()
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll(host.World);
        var icons = host.World.Ui.Icons;
        // None is included here, unlike in AllIcons: its name has to be known although it needs no
        // shape.
        foreach (var icon in Enum.GetValues<Icon>()) Assert.True(icons.Contains(icon.ToString()), icon.ToString());
        Assert.Equal(UiTheme.Focus, host.World.Ui.FocusColor);
        Assert.Same(UiTheme.ButtonSprite, host.World.Gui.ButtonSprite);
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Contains("no icon named", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kit_button_shows_its_icon_and_label_and_clicks_through_them()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.Canvas(host.World, "Canvas");
        int clicks = 0;
        var b = UiKit.Button(canvas, "Next", UiKit.At(0.5f, 0.5f, 400, 120), "Next", Icon.Next, UiKit.Green, () => clicks++);
        host.Step(1);
        var icon = b.SceneObject.FindChild("Icon")!.GetComponent<FillImage>()!;
        Assert.Same(Icons.For(host.World, Icon.Next), icon.Sprite);
        Assert.Equal("Next", b.SceneObject.FindChild("Label")!.GetComponent<TextElement>()!.Text);
        // The click lands on the child icon, so it counts just if the icon lets it through to the
        // button.
        host.ClickAt(host.World.Ui.ScreenRectOf(icon.SceneObject).Center);
        Assert.Equal(1, clicks);
    }
}
