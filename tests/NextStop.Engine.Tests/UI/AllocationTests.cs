/*
 * Guards the rule that a running UI frame creates no garbage. The test builds a dialog from the
 * main element kinds together with an immediate-mode user, runs some frames to warm up, and then
 * measures the bytes allocated over fifty more. The warm-up has to come first, and anything that
 * allocates has to stay outside the measured stretch.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.UI;

public class AllocationTests
{
    /// <summary>
    /// Brings the immediate-mode path into the measured frames. Its texts are literals, so the
    /// calls themselves build no strings.
    /// </summary>
    private sealed class GuiUser : Behaviour
    {
        public int Clicks;

        protected internal override void OnGui()
        {
            if (World.Gui.Button(new Rect(10, 10, 100, 40), "Next")) Clicks++;
            World.Gui.Label(new Rect(10, 60, 100, 40), "Label");
        }
    }

    [Fact]
    public void A_frame_with_canvases_buttons_focus_and_gui_allocates_nothing_once_warm()
    {
        using var f = new UiFixture(1280, 720);
        var menu = f.Canvas("Menu");
        // A modal dialog: a backdrop that takes the pointer, a panel with a title, two buttons with icons and
        // labels, and a horizontal bar.
        var dialog = new SceneObject(f.World, "Pause", menu);
        dialog.AddComponent(UiRect.Stretch());
        dialog.AddComponent(new FillImage { Color = new Color(0, 0, 0, 0.6f) });
        var panel = new SceneObject(f.World, "Panel", dialog);
        panel.AddComponent(UiRect.At(new(0.5f, 0.5f), new(900, 600)));
        panel.AddComponent(new FillImage { Sprite = Sprite.RoundedGradient(28, Color.White, Color.Black) });
        var title = new SceneObject(f.World, "Title", panel);
        title.AddComponent(UiRect.At(new(0.5f, 0f), new(900, 110), new(0, 55)));
        title.AddComponent(new TextElement { Text = "Paused", FontSize = 54, Bold = true, ShadowColor = new Color(0, 0, 0, 0.45f) });
        var icon = Sprite.FromShape("dot", r => r.Circle(0.5f, 0.5f, 0.3f));
        // One pass makes each button with its icon and label; x shifts the pair 150 units to
        // either side of the panel's middle.
        foreach (var (name, x) in new[] { ("Resume", -150f), ("Home", 150f) })
        {
            var o = new SceneObject(f.World, name, panel);
            o.AddComponent(UiRect.At(new(0.5f, 1f), new(260, 100), new(x, -80)));
            o.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(20) });
            o.AddComponent(new Button());
            var iconObject = new SceneObject(f.World, "Icon", o);
            iconObject.AddComponent(UiRect.At(new(0f, 0.5f), new(56, 56), new(30, 0)));
            iconObject.AddComponent(new FillImage { Sprite = icon, RaycastTarget = false });
            var label = new SceneObject(f.World, "Label", o);
            label.AddComponent(UiRect.Stretch(12));
            label.AddComponent(new TextElement { Text = name, FontSize = 42, Bold = true });
        }
        var bar = new SceneObject(f.World, "Bar", panel);
        bar.AddComponent(UiRect.At(new(0.5f, 0f), new(600, 40), new(0, 200)));
        bar.AddComponent(new FillImage { Sprite = Sprite.RoundedRect(20), RaycastTarget = false });
        var fill = new SceneObject(f.World, "Fill", bar);
        fill.AddComponent(UiRect.Stretch(4));
        fill.AddComponent(new FillImage { FillMethod = FillMethod.Horizontal, FillAmount = 0.5f, RaycastTarget = false });
        new SceneObject(f.World, "Gui").AddComponent(new GuiUser());
        var input = f.Host.Input();
        input.MovePointer(new Vector2(640, 500));
        // Lets first-time work such as layout and caches happen before the count starts. The same
        // is done after the key press, so that drawing the focus is warm too.
        f.Host.Step(3);
        f.Host.PressKey(Key.Right); // focus on
        f.Host.Step(3);

        // This counter covers the current thread only, so work on other threads cannot disturb the
        // result; equally, their allocations would not be noticed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Even frames hold the pointer and odd ones let go, so the fifty frames contain 25
            // presses and 25 releases.
            input.PointerHeld = i % 2 == 0; // presses and releases over the dialog
            f.Host.Frame();
        }
        // Read before the assertion, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
