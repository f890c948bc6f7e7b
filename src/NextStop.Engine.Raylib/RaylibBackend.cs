using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>
/// The desktop backend: a raylib window. It attaches its systems (input devices, renderer, UI drawing, audio)
/// to a world; the frame system opens and closes each frame's drawing around them.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend, IDisposable
{
    private bool _open;

    public string Name => "raylib";

    public bool HasDisplay => _open;

    public int ScreenWidth => _open ? Raylib_cs.Raylib.GetScreenWidth() : 0;

    public int ScreenHeight => _open ? Raylib_cs.Raylib.GetScreenHeight() : 0;

    /// <summary>Opens the window; false (with the reason) when no display can be had.</summary>
    public bool Open(int width, int height, string title, bool hidden, out string? error)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            error = "No display could be opened (is DISPLAY set? try xvfb-run, or --headless).";
            return false;
        }
        _open = true;
        error = null;
        return true;
    }

    /// <summary>Adds the backend's systems to the world.</summary>
    public void Attach(World world)
    {
        world.AddSystem(new FrameSystem(world));
        world.AddSystem(new PresentSystem(world));
        world.Audio.Output = world.AddSystem(new RaylibAudio(world));
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.CloseWindow();
    }
}

/// <summary>Opens the frame's drawing first and presents it last.</summary>
internal sealed class FrameSystem : WorldSystem
{
    public FrameSystem(World world) : base(world) { }

    public override int Order => int.MinValue;

    protected override void OnRender()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
    }
}

/// <summary>Presents the frame after everything else has drawn.</summary>
internal sealed class PresentSystem : WorldSystem
{
    public PresentSystem(World world) : base(world) { }

    public override int Order => int.MaxValue;

    protected override void OnAfterGui() => Raylib_cs.Raylib.EndDrawing();
}
