/*
 * Tests the immediate-mode GUI, whose buttons are declared anew in each OnGui call and report a
 * press as that call's return value. A small behaviour counts those presses while the host moves
 * and presses a simulated pointer. The tests read the counts and the recorded draw commands, also
 * with a canvas button under the same pointer.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.UI;

public class ImmediateGuiTests
{
    private sealed class TwoButtons : Behaviour
    {
        public int Next, Previous, Frames;

        /// <summary>
        /// The order of calls fixes the order of the commands: Next is 0, Previous 1 and the label
        /// 2.
        /// </summary>
        protected internal override void OnGui()
        {
            Frames++;
            var gui = World.Gui;
            if (gui.Button(new Rect(700, 600, 200, 60), "Next")) Next++;
            if (gui.Button(new Rect(380, 600, 200, 60), "Previous")) Previous++;
            gui.Label(new Rect(0, 0, 400, 40), "Showcase");
        }
    }

    [Fact]
    public void A_button_reports_one_press_through_the_shared_pointer_and_records_its_drawing()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject(host.World, "Viewer");
        var v = o.AddComponent(new TwoButtons());
        host.Step(2);
        // Still three after two steps: the commands are replaced, not added up.
        Assert.Equal(3, host.World.Gui.Commands.Length);
        Assert.Equal("Next", host.World.Gui.Commands[0].Text);

        host.ClickAt(new Vector2(800, 630));
        host.Step(3);
        Assert.Equal(1, v.Next);
        Assert.Equal(0, v.Previous);

        // Press on Next, release on Previous: neither.
        var input = host.Input();
        input.MovePointer(new Vector2(800, 630));
        input.PointerHeld = true;
        host.Frame();
        Assert.Equal(ButtonVisualState.Pressed, host.World.Gui.Commands[0].State);
        input.MovePointer(new Vector2(400, 630));
        host.Frame();
        input.PointerHeld = false;
        host.Step(2);
        // Unchanged since the first click: a press counts only if it is released on the button
        // where it began.
        Assert.Equal((1, 0), (v.Next, v.Previous));
    }

    [Fact]
    public void A_gui_button_over_a_canvas_button_takes_the_click_alone()
    {
        using var f = new UiFixture(1280, 720);
        var canvas = f.Canvas("Canvas");
        var under = UiFixture.Button(canvas, "Under", 1000, 850, 400, 200); // 667..933 × 567..700 on screen
        var o = new SceneObject(f.World, "Viewer");
        var v = o.AddComponent(new TwoButtons());
        f.Host.Step(2);
        f.Host.ClickAt(new Vector2(800, 630));
        Assert.Equal(1, v.Next);
        Assert.Equal(0, under.ClickCount);
    }
}
