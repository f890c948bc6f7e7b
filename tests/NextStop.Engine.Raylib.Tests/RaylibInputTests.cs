using System.Numerics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace NextStop.Engine.Raylib.Tests;

/// <summary>
/// The real input path in a real window: the X server is made to press and release the mouse button (and a key)
/// between two frames, as a quick tap or a synthetic click does, and the UI and the actions must see it once.
/// Needs an X display with the XTEST extension; without one the tests say why and pass.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class RaylibInputTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly RaylibBackend _backend;
    private readonly nint _display;
    private readonly string? _skip;
    private World _world = null!;

    public RaylibInputTests(RaylibWindowFixture window, ITestOutputHelper output)
    {
        _out = output;
        _backend = window.Backend;
        _skip = window.SkipReason;
        if (_skip != null) return;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _skip = "no X display";
            return;
        }
        try
        {
            _display = XOpenDisplay(0);
            if (_display == 0 || XTestQueryExtension(_display, out _, out _, out _, out _) == 0) _skip = "no XTEST extension";
        }
        catch (DllNotFoundException e)
        {
            _skip = e.Message;
        }
        // The shared window is hidden; a hidden window is told nothing of the pointer.
        if (_skip == null) RL.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
    }

    public void Dispose()
    {
        _world?.Shutdown();
        if (_skip == null) RL.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        if (_display != 0) _ = XCloseDisplay(_display);
    }

    private bool Skipped()
    {
        if (_skip == null) return false;
        _out.WriteLine($"Raylib input tests skipped: {_skip}");
        return true;
    }

    private Button Start()
    {
        _world = new World(_backend, new MemoryPreferenceStore(), Log.Memory());
        _backend.Attach(_world);
        var canvas = new SceneObject(_world, "Canvas");
        canvas.AddComponent(new Canvas());
        var o = new SceneObject(_world, "Button", canvas);
        o.AddComponent(UiRect.At(new Vector2(0.5f, 0.5f), new Vector2(900, 500), Vector2.Zero));
        o.AddComponent(new FillImage());
        var button = o.AddComponent(new Button());
        Frames(3);
        // Into the middle of the window, and a few frames for the window to learn the pointer came in.
        var at = RL.GetWindowPosition() + new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()) * 0.5f;
        _ = XTestFakeMotionEvent(_display, -1, (int)at.X, (int)at.Y, 0);
        _ = XSync(_display, 0);
        Frames(5);
        return button;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Frame(1f / 60f);
    }

    private void Button(bool down)
    {
        _ = XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        _ = XSync(_display, 0);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_clicks_once_and_a_held_click_still_clicks_once()
    {
        if (Skipped()) return;
        var button = Start();

        Button(down: true);
        Button(down: false);
        Frames(4);
        Assert.Equal(1, button.ClickCount);

        Button(down: true);
        Frames(4);
        Assert.True(_world.Input.Pointer.Held, "a held button reads held");
        Button(down: false);
        Frames(4);
        Assert.Equal(2, button.ClickCount);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_one_press_of_its_action()
    {
        if (Skipped()) return;
        Start();
        uint escape = XKeysymToKeycode(_display, 0xff1b);
        _ = XTestFakeKeyEvent(_display, escape, 1, 0);
        _ = XTestFakeKeyEvent(_display, escape, 0, 0);
        _ = XSync(_display, 0);
        int downs = 0;
        for (int i = 0; i < 4; i++)
        {
            Frames(1);
            if (_world.Input.ActionDown(InputBindings.Pause)) downs++;
        }
        Assert.Equal(1, downs);
    }

    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern int XSync(nint display, int discard);
    [DllImport(LibX11)] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport(LibXtst)] private static extern int XTestQueryExtension(nint display, out int ev, out int err, out int major, out int minor);
    [DllImport(LibXtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport(LibXtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
    [DllImport(LibXtst)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, nuint delay);
}
