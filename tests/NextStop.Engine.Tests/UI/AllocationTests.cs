using System.Numerics;

namespace NextStop.Engine.Tests.UI;

public class AllocationTests
{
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
        var dialog = UiBuilder.Dialog(menu, "Pause", "Paused", new Vector2(900, 600));
        var content = dialog.FindPath("Panel/Content")!;
        UiBuilder.Button(content, "Resume", "Resume", Icon.Play, UiBuilder.Bottom, new(260, 100), new(-150, 0));
        UiBuilder.Button(content, "Home", "Home", Icon.Home, UiBuilder.Bottom, new(260, 100), new(150, 0));
        UiBuilder.Bar(content, "Bar", UiBuilder.Top, new(600, 40), default, UiTheme.Primary, 0.5f);
        new SceneObject(f.World, "Gui").AddComponent(new GuiUser());
        var input = f.Host.Input();
        input.MovePointer(new Vector2(640, 500));
        f.Host.Step(3);
        f.Host.PressKey(Key.Right); // focus on
        f.Host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            input.PointerHeld = i % 2 == 0; // presses and releases over the dialog
            f.Host.Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
