/*
 * Checks how pointer input reaches buttons and how buttons look in response. Tests lay out
 * elements through UiFixture, step the host so that the layout exists, then drive the raw pointer
 * or use the helpers ClickAt and ClickButton. ClickAt acts on a screen point and may hit nothing,
 * while ClickButton looks a button up by name or path and throws with the reason when it cannot be
 * clicked. Results are read from ClickCount, from OnClick handlers and from VisualState.
 */
using System.Numerics;

namespace NextStop.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void A_pointer_click_invokes_the_operation_once()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var play = UiFixture.Button(canvas, "Play", 860, 500);
        int calls = 0;
        play.OnClick.Add(() => calls++);
        f.Host.Step(1);

        var input = f.Host.Input();
        // The button starts at 860, 500, so the pointer at 960, 540 lies inside it.
        input.MovePointer(new Vector2(960, 540));
        input.PointerHeld = true;
        f.Host.Step(5); // held over several frames: nothing yet
        Assert.Equal(0, calls);
        Assert.Equal(ButtonVisualState.Pressed, play.VisualState);
        input.PointerHeld = false;
        f.Host.Step(5);
        Assert.Equal(1, calls);

        // The helper finds the button by its path from the canvas and adds a click of its own,
        // hence 2 below.
        f.Host.ClickButton("Canvas/Play");
        Assert.Equal(2, calls);
    }

    // Pointer events as the device delivers them: D down, U up, F a frame runs. A press and release between
    // two frames is a click like any other.
    [Theory]
    [InlineData("D U F", 1)]
    [InlineData("D F U F", 1)]
    [InlineData("D F F F U F F", 1)]
    [InlineData("D U F D U F", 2)]
    [InlineData("D F U D F U F", 2)]
    [InlineData("D F", 0)]
    public void Presses_and_releases_between_frames_click_once_each(string script, int clicks)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var play = UiFixture.Button(canvas, "Play", 860, 500);
        f.Host.Step(1);
        // A press and release with no frame between them leave the pointer up again by the time a
        // frame runs, so a reading once a frame would miss \"D U F\". In \"D F U D F U F\" the
        // pointer is down at both of the first two frames, yet the release between them must end
        // one click and start another.
        Play(f, script);
        Assert.Equal(clicks, play.ClickCount);
    }

    // A click on Buy puts Select where Buy was. D down, U up, F a frame, W a pause longer than a double click, M
    // the pointer moves to where Select is. Both presses of a double click act on Buy, the button under the first;
    // Select answers only a press of its own.
    [Theory]
    [InlineData("D U F D U F", 0f, 1, 0)]
    [InlineData("D F U F D F U F", 0f, 1, 0)]
    [InlineData("D F U F F F F D F F U F", 0f, 1, 0)]
    [InlineData("D U F W D U F", 0f, 1, 1)]
    [InlineData("D U F D U F W D U F", 0f, 1, 1)]
    [InlineData("D U F M D U F", 300f, 1, 1)]
    public void The_second_press_of_a_double_click_does_not_reach_the_button_that_replaced_the_first(string script, float selectAt, int buys, int selects)
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var buy = UiFixture.Button(canvas, "Buy", 860, 500);
        // With selectAt at 0 the two buttons cover the same place; at 300 Select stands clear of
        // the first press.
        var select = UiFixture.Button(canvas, "Select", 860 + selectAt, 500);
        select.SceneObject.SetActive(false);
        // The swap happens inside the click itself, so a quick second press finds Select already
        // under the pointer.
        buy.OnClick.Add(() =>
        {
            buy.SceneObject.SetActive(false);
            select.SceneObject.SetActive(true);
        });
        f.Host.Step(30);
        Play(f, script, moveTo: 960 + selectAt);
        // In \"D U F D U F\" the second press belongs to Buy, which is inactive by then, so the
        // counts are 1 and 0. With W in between it is a new press, and Select gets it: 1 and 1.
        Assert.Equal(buys, buy.ClickCount);
        Assert.Equal(selects, select.ClickCount);
    }

    /// <summary>
    /// Plays a pointer script over the screen's centre: D down, U up, F a frame, W a pause longer than a double
    /// click, M the pointer moves to <paramref name="moveTo"/> on the same row.
    /// </summary>
    private static void Play(UiFixture f, string script, float moveTo = 960)
    {
        var input = f.Host.Input();
        input.MovePointer(new Vector2(960, 540));
        // Runs a frame with the pointer in place before the script begins.
        f.Host.Frame();
        foreach (var step in script.Split(' '))
        {
            // D, U and M only change the input and run no frame, so several of them in a row fall
            // between the same two frames. Time passes only at F and W.
            if (step == "D") input.PointerHeld = true;
            else if (step == "U") input.PointerHeld = false;
            else if (step == "W") f.Host.StepSeconds(UiSystem.DoubleClickSeconds + 0.05);
            else if (step == "M") input.MovePointer(new Vector2(moveTo, 540));
            else f.Host.Frame();
        }
    }

    [Fact]
    public void Press_on_one_button_and_release_on_another_clicks_neither()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var a = UiFixture.Button(canvas, "A", 100, 100);
        var b = UiFixture.Button(canvas, "B", 400, 100);
        f.Host.Step(1);
        var input = f.Host.Input();
        // The point lies in A, which starts at 100, 100; the later one at 450, 120 lies in B. A
        // click needs its press and its release on the same button.
        input.MovePointer(new Vector2(150, 120));
        input.PointerHeld = true;
        f.Host.Step(1);
        input.MovePointer(new Vector2(450, 120));
        f.Host.Step(1);
        input.PointerHeld = false;
        f.Host.Step(2);
        Assert.Equal(0, a.ClickCount);
        Assert.Equal(0, b.ClickCount);
    }

    [Fact]
    public void A_button_on_an_inactive_object_never_responds()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var dialog = UiFixture.Panel(canvas, "Dialog", 500, 300, 900, 500);
        var ok = UiFixture.Button(dialog, "Ok", 100, 100);
        int calls = 0;
        ok.OnClick.Add(() => calls++);
        // Ok itself stays switched on; it is its parent that is off, and that alone must stop it.
        dialog.SetActive(false);
        f.Host.Step(1);

        // Ok is at 100, 100 inside a dialog at 500, 300, so it starts at 600, 400 on the screen
        // and this point falls within it.
        f.Host.ClickAt(new Vector2(700, 440)); // where Ok would be
        Assert.Equal(0, calls);
        // A click at a point simply misses, but asking for the button by name fails loudly and
        // names the inactive parent, which a test writer needs to see.
        var e = Assert.Throws<InvalidOperationException>(() => f.Host.ClickButton("Ok"));
        Assert.Contains("inactive", e.Message, StringComparison.Ordinal);
        Assert.Contains("Dialog", e.Message, StringComparison.Ordinal);

        dialog.SetActive(true);
        f.Host.ClickButton("Ok");
        Assert.Equal(1, calls);

        // A button that is shown but not interactable ignores the pointer as well, and reports
        // this through its visual state.
        ok.Interactable = false;
        f.Host.ClickAt(new Vector2(700, 440));
        Assert.Equal(1, calls);
        Assert.Equal(ButtonVisualState.Disabled, ok.VisualState);
    }

    [Fact]
    public void A_covered_button_does_not_respond()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var pause = UiFixture.Button(canvas, "Pause", 100, 100);
        UiFixture.Panel(canvas, "Dialog", 0, 0, 1920, 1080); // drawn after, so on top
        f.Host.Step(1);

        f.Host.ClickAt(new Vector2(150, 120));
        Assert.Equal(0, pause.ClickCount);
        // The helper checks what lies on top at the button's place, so a covered button cannot be
        // clicked by name either, and the message names the cover.
        var e = Assert.Throws<InvalidOperationException>(() => f.Host.ClickButton("Pause"));
        Assert.Contains("covered", e.Message, StringComparison.Ordinal);
        Assert.Contains("Dialog", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_higher_canvas_covers_a_lower_one_whatever_the_creation_order()
    {
        using var f = new UiFixture();
        // Top is created first on purpose: if creation order decided, Bottom would cover it and
        // Lower would get the click.
        var top = f.Canvas("Top", sortOrder: 10);
        var bottom = f.Canvas("Bottom", sortOrder: 0);
        var upper = UiFixture.Button(top, "Upper", 100, 100);
        var lower = UiFixture.Button(bottom, "Lower", 100, 100);
        f.Host.Step(1);
        f.Host.ClickAt(new Vector2(150, 120));
        Assert.Equal(1, upper.ClickCount);
        Assert.Equal(0, lower.ClickCount);

        // With the upper canvas off nothing covers Lower any more, and its count of 1 comes from
        // this click alone.
        top.SetActive(false);
        f.Host.ClickButton("Lower");
        Assert.Equal(1, lower.ClickCount);
    }

    [Fact]
    public void A_text_lets_the_pointer_through_to_its_button()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var b = UiFixture.Button(canvas, "Next", 100, 100, 300, 100);
        var label = new SceneObject(f.World, "Label", b.SceneObject);
        label.AddComponent(UiRect.Stretch());
        label.AddComponent(new TextElement { Text = "Next" });
        // The icon covers 110 to 190 on both axes of the screen, so the first click below lands on
        // it and the second, at X = 300, lands beside it on the label.
        var icon = UiFixture.Element(b.SceneObject, "Icon", 10, 10, 80, 80);
        icon.AddComponent(new FillImage { Sprite = Sprite.Circle() });
        f.Host.Step(1);

        f.Host.ClickAt(new Vector2(140, 140)); // over the icon: a child of the button
        f.Host.ClickAt(new Vector2(300, 150)); // over the label
        Assert.Equal(2, b.ClickCount);
        // The hit resolves to the button even where a child image lies on top, which is why clicks
        // on the icon count.
        Assert.Equal(b, f.World.Ui.HitTest(new Vector2(140, 140)).Button);
    }

    [Fact]
    public void A_camera_canvas_whose_camera_is_off_is_not_shown()
    {
        using var f = new UiFixture();
        var camObject = new SceneObject(f.World, "Camera");
        var camera = camObject.AddComponent(new DummyCamera());
        var canvasObject = f.Canvas("Canvas");
        var canvas = canvasObject.GetComponent<Canvas>()!;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        // Both settings matter: in camera mode the canvas is shown only while this camera is
        // active.
        canvas.Camera = camera;
        var b = UiFixture.Button(canvasObject, "B", 100, 100);
        f.Host.Step(1);
        f.Host.ClickButton("B");
        Assert.Equal(1, b.ClickCount);

        camObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => f.Host.ClickButton("B"));
        // An overlay canvas does not depend on its camera, so the button answers again though the
        // camera is still off.
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        f.Host.ClickButton("B");
        Assert.Equal(2, b.ClickCount);
    }

    /// <summary>
    /// An empty component will do, because the canvas only needs something whose active state it
    /// can follow.
    /// </summary>
    private sealed class DummyCamera : Component;
}

/// <summary>
/// Checks the visible and reported side of buttons: the tint written to the laid-out items, the
/// errors of ClickButton, and the drawing order of nested canvases. Each look is read after a frame
/// has run, since it is the frame that turns input into a state and a tint.
/// </summary>
public class ButtonLookTests
{
    [Fact]
    public void Hover_press_and_disabled_tint_the_buttons_image()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        var b = UiFixture.Button(canvas, "B", 100, 100);
        f.Host.Step(1);
        // Reads the tint from the items the UI has laid out and not from the button, so it shows
        // what would be drawn. It throws if the button has no item, so that a missing layout is
        // not taken for a wrong colour.
        Color TintOfB()
        {
            foreach (var it in f.World.Ui.Items) if (it.Object == b.SceneObject) return it.Tint;
            throw new InvalidOperationException("B not laid out");
        }
        Assert.Equal(b.NormalColor, TintOfB());
        var input = f.Host.Input();
        input.MovePointer(new System.Numerics.Vector2(150, 120));
        f.Host.Frame();
        Assert.Equal((ButtonVisualState.Hover, b.HoverColor), (b.VisualState, TintOfB()));
        Assert.Same(b, f.World.Input.Pointer.OverButton);
        input.PointerHeld = true;
        f.Host.Frame();
        Assert.Equal((ButtonVisualState.Pressed, b.PressedColor), (b.VisualState, TintOfB()));
        input.PointerHeld = false;
        // Set together with the release and before the next frame, so that frame sees both: the
        // press began on an enabled button, yet it must not end in a click.
        b.Interactable = false;
        f.Host.Frame();
        Assert.Equal((ButtonVisualState.Disabled, b.DisabledColor), (b.VisualState, TintOfB()));
        Assert.Equal(0, b.ClickCount); // released over a button that was made non-interactable meanwhile
    }

    [Fact]
    public void ClickButton_names_what_it_could_not_find()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas("Canvas");
        UiFixture.Panel(canvas, "Panel", 0, 0, 100, 100);
        // An unknown name and an object without a button fail with different messages, so a
        // mistyped path can be told from a wrong target.
        var missing = Assert.Throws<InvalidOperationException>(() => f.Host.ClickButton("Nope"));
        Assert.Contains("No button 'Nope'", missing.Message, StringComparison.Ordinal);
        var notButton = Assert.Throws<InvalidOperationException>(() => f.Host.ClickButton("Canvas/Panel"));
        Assert.Contains("has no button", notButton.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_nested_canvas_draws_in_its_own_sort_order_but_lays_out_inside_its_parent()
    {
        using var f = new UiFixture(1280, 720);
        var low = f.Canvas("Low", 0);
        var mid = f.Canvas("Mid", 5);
        var popup = UiFixture.Panel(low, "Popup", 100, 100, 600, 300);
        // The popup's own canvas has order 10, above Mid at 5, while its parent Low is at 0.
        // Without it the popup would be drawn with Low and lie under the cover.
        popup.AddComponent(new Canvas { SortOrder = 10 });
        var inPopup = UiFixture.Button(popup, "InPopup", 0, 0, 600, 300);
        UiFixture.Panel(mid, "Cover", 0, 0, 1920, 1080);
        f.Host.Step(1);
        var r = f.World.Ui.ScreenRectOf(inPopup.SceneObject);
        // The canvas is laid out for a width of 1920 and shown at 1280, a factor of 2/3: 100
        // becomes 66.67, 600 becomes 400 and 300 becomes 200. The button fills the popup, so it
        // has the popup's rectangle, which shows that the position still comes from the parent
        // canvas.
        Assert.Equal((66.67f, 66.67f, 400f, 200f), (MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2)));
        f.Host.ClickButton("InPopup"); // above Mid's cover though its parent canvas is below it
        Assert.Equal(1, inPopup.ClickCount);
    }
}
