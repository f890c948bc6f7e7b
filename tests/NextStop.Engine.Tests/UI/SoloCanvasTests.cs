namespace NextStop.Engine.Tests.UI;

/// <summary>
/// A solo canvas (photo mode's panel over a paused game): it alone is laid out and reached by the pointer and the
/// keys; the canvases under it keep their state (the focus, what is shown) and have it again once it is cleared.
/// </summary>
public class SoloCanvasTests
{
    [Fact]
    public void Only_the_solo_canvas_is_drawn_and_reached_and_the_others_come_back_as_they_were()
    {
        using var f = new UiFixture();
        var dialog = f.Canvas("Dialog", 30);
        var resume = UiFixture.Button(dialog, "Resume", 800, 500);
        var panel = f.Canvas("Photo", 40);
        panel.GetComponent<Canvas>()!.Navigation = false;
        var back = UiFixture.Button(panel, "Back", 40, 40);
        f.Host.Step(1);
        f.World.Ui.SetFocus(resume);
        var at = f.World.Ui.ScreenRectOf(resume.SceneObject).Center;

        f.World.Ui.Solo = panel.GetComponent<Canvas>();
        f.Host.Step(1);
        Assert.Equal(new[] { "Photo" }, f.World.Ui.Canvases.Select(c => c.SceneObject.Name));
        f.Host.ClickAt(at);
        f.Host.PressKey(Key.Enter);
        f.Host.PressKey(Key.Down);
        Assert.Equal(0, resume.ClickCount);
        f.Host.ClickButton("Photo/Back");
        Assert.Equal(1, back.ClickCount);

        // Hidden, the solo canvas leaves the screen bare.
        panel.SetActive(false);
        f.Host.Step(1);
        Assert.Empty(f.World.Ui.Canvases);

        panel.SetActive(true);
        f.World.Ui.Solo = null;
        f.Host.Step(1);
        Assert.Equal(2, f.World.Ui.Canvases.Count);
        f.Host.ClickAt(at);
        Assert.Equal(1, resume.ClickCount);
    }
}
