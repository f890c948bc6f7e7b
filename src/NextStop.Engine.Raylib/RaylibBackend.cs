using Raylib_cs;

namespace NextStop.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = WindowSettings.DefaultWidth;
    public int Height { get; set; } = WindowSettings.DefaultHeight;
    public string Title { get; set; } = "Next Stop";

    /// <summary>An invisible window (tests); it draws into a texture so that screenshots still work.</summary>
    public bool Hidden { get; set; }

    /// <summary>Borderless full screen from the start.</summary>
    public bool Fullscreen { get; set; }

    public bool VSync { get; set; } = true;

    /// <summary>Where the window's top-left corner goes; null lets the window system choose (also when the spot is on no monitor now).</summary>
    public int? X { get; set; }

    public int? Y { get; set; }

    /// <summary>4× multisampling; fixed once the window exists (the quality level picks it).</summary>
    public bool Msaa { get; set; }

    /// <summary>Draw into an off-screen texture shown each frame (always so for hidden windows).</summary>
    public bool RenderToTexture { get; set; }

    /// <summary>
    /// A player's window: shrunk onto a monitor too small for it, and never resized below the smallest layout
    /// (tools that photograph a size leave it off).
    /// </summary>
    public bool FitMonitor { get; set; }
}

/// <summary>
/// The desktop backend: a raylib window. It attaches its systems (input devices, renderer, UI drawing, audio)
/// to a world; the frame system opens and closes each frame's drawing around them.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend, IFrameGrabber, IDisposable
{
    private bool _open;
    private RaylibInputSource? _input;
    private World? _world;
    private string? _screenshotPath;
    private RenderTexture2D _target;
    private bool _useTarget;
    private int _windowedWidth = WindowSettings.DefaultWidth;
    private int _windowedHeight = WindowSettings.DefaultHeight;

    public string Name => "raylib";

    public bool HasDisplay => _open;

    public int ScreenWidth => _open ? Raylib_cs.Raylib.GetScreenWidth() : 0;

    public int ScreenHeight => _open ? Raylib_cs.Raylib.GetScreenHeight() : 0;

    /// <summary>Size of what is drawn into this frame (the off-screen texture or the window).</summary>
    /// <summary>The framebuffer the frame draws into: the render texture's, or 0 for the window.</summary>
    /// <summary>The frame is drawn multisampled (asked for as the window opened, and drawn into the window itself).</summary>
    public bool Multisampled { get; private set; }

    internal uint TargetFramebuffer => _useTarget && _target.Id != 0 ? _target.Id : 0;

    public int RenderWidth => _useTarget && _target.Id != 0 ? _target.Texture.Width : Raylib_cs.Raylib.GetRenderWidth();

    public int RenderHeight => _useTarget && _target.Id != 0 ? _target.Texture.Height : Raylib_cs.Raylib.GetRenderHeight();

    public RaylibRenderer? Renderer { get; private set; }

    private UiRenderer? _ui;

    /// <summary>Whether the UI draws panels that stay the same from textures of their own (on by default).</summary>
    public bool CacheUiPanels
    {
        get => _ui?.CachePanels ?? false;
        set
        {
            if (_ui != null) _ui.CachePanels = value;
        }
    }

    /// <summary>Panels the UI drew from their textures in the last frame.</summary>
    public int CachedUiPanels => _ui?.Panels.CachedPanels ?? 0;

    /// <summary>How many times the UI has drawn a panel into its texture.</summary>
    public long UiPanelTexturesDrawn => _ui?.Panels.RenderedTotal ?? 0;

    /// <summary>
    /// Uploads a frame may take while a load's meshes, textures and pictures come in (the 3D renderer's first,
    /// the UI's from what is left), from the host's clock: a loading screen stays smooth, and what is left waits
    /// for the next frame. Null: everything at once.
    /// </summary>
    public LoadStepBudget? UploadBudget { get; set; }

    /// <summary>The window's close button (or the platform's close request) was used.</summary>
    public bool CloseRequested => _open && Raylib_cs.Raylib.WindowShouldClose();

    public bool IsFullscreen => _open && Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Where the last screenshot went, once written.</summary>
    public string? LastScreenshot { get; private set; }

    internal Log? Log { get; private set; }

    /// <summary>Opens the window; false (with the reason) when no display can be had.</summary>
    public bool Open(int width, int height, string title, bool hidden, out string? error) =>
        Open(new WindowOptions { Width = width, Height = height, Title = title, Hidden = hidden }, out error);

    public bool Open(WindowOptions options, out string? error)
    {
        if (_open)
        {
            error = null;
            return true;
        }
        using var display = DisplayProbe.TryHoldDisplay(out error);
        if (display == null) return false;
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(240, options.Height), options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            error = "No display could be opened (is DISPLAY set? try xvfb-run, or --headless).";
            return false;
        }
        _open = true;
        if (options.X is { } x && options.Y is { } y && !options.Hidden && OnAMonitor(x, y)) Raylib_cs.Raylib.SetWindowPosition(x, y);
        _vsync = options.VSync;
        if (options.FitMonitor && !options.Hidden) FitMonitor();
        Gl.Resolve();
        // The host holds the frame rate; raylib must not wait on its own.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        _windowedWidth = Raylib_cs.Raylib.GetScreenWidth();
        _windowedHeight = Raylib_cs.Raylib.GetScreenHeight();
        _useTarget = options.Hidden || options.RenderToTexture;
        // An off-screen frame is a plain texture: the window's samples never reach it.
        Multisampled = options.Msaa && !_useTarget;
        if (options.Fullscreen) ToggleFullscreen();
        error = null;
        return true;
    }

    /// <summary>The window's title bar would be on one of the monitors there are now (one may have gone since).</summary>
    private static bool OnAMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib_cs.Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib_cs.Raylib.GetMonitorPosition(m);
            int w = Raylib_cs.Raylib.GetMonitorWidth(m), h = Raylib_cs.Raylib.GetMonitorHeight(m);
            if (x + 80 >= at.X && x + 80 < at.X + w && y + 16 >= at.Y && y + 16 < at.Y + h) return true;
        }
        return false;
    }

    private bool _vsync;
    private int? _windowedX, _windowedY;

    private static void FitMonitor()
    {
        int m = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(m), mh = Raylib_cs.Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        var (fw, fh) = WindowSettings.FitInside(w, h, mw, mh);
        if ((fw, fh) != (w, h))
        {
            Raylib_cs.Raylib.SetWindowSize(fw, fh);
            var at = Raylib_cs.Raylib.GetMonitorPosition(m);
            Raylib_cs.Raylib.SetWindowPosition((int)at.X + (mw - fw) / 2, (int)at.Y + (mh - fh) / 2);
        }
        Raylib_cs.Raylib.SetWindowMinSize(Math.Min(WindowSettings.MinWidth, mw), Math.Min(WindowSettings.MinHeight, mh));
    }

    /// <summary>Adds the backend's systems to the world.</summary>
    public void Attach(World world)
    {
        Log = world.Log;
        _world = world;
        world.AddSystem(new FrameSystem(world, this));
        world.AddSystem(new PresentSystem(world, this));
        Renderer = world.AddSystem(new RaylibRenderer(world, this));
        // Escape belongs to the game (it opens the pause dialog), not to raylib's close-the-window shortcut.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        _input?.Dispose();
        _input = new RaylibInputSource(world.Log);
        world.Input.Source = _input;
        // Made now rather than on first use inside a frame, where adding a system would shift the running stage.
        _ = world.Ui;
        _ui = world.AddSystem(new UiRenderer(world, this));
        world.Audio.Output = world.AddSystem(new RaylibAudio(world));
        world.App.Frames = this;
    }

    private Action<FramePixels?>? _grab;

    public bool Grab(Action<FramePixels?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_grab != null || !_open) return false;
        _grab = done;
        return true;
    }

    /// <summary>Hands the frame's pixels to the grab waiting for them.</summary>
    private unsafe void DeliverGrab(Image image, bool flip)
    {
        var done = _grab!;
        _grab = null;
        FramePixels? pixels = null;
        try
        {
            if (image.Width > 0 && image.Height > 0 && image.Data != null)
            {
                if (flip) Raylib_cs.Raylib.ImageFlipVertical(ref image);
                Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                // Blended surfaces leave alpha below 1 in the frame; what the window shows is opaque.
                for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
                pixels = new FramePixels(image.Width, image.Height, rgba);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
        done(pixels);
    }

    /// <summary>Saves the frame being drawn as a PNG when it is presented.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>
    /// Reads back what this frame has drawn so far (call it while the frame is drawn, e.g. after the GUI pass),
    /// for tools that check pixels; null without a window.
    /// </summary>
    public unsafe FrameCapture? CaptureFrame()
    {
        if (!_open) return null;
        // What is still batched is not in the frame yet.
        Rlgl.DrawRenderBatchActive();
        bool target = _useTarget && _target.Id != 0;
        var image = target ? Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture) : Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (target) Raylib_cs.Raylib.ImageFlipVertical(ref image);
            Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new FrameCapture(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The window's icon (title bar, task bar, window switcher): square RGBA pixels, rows top first.</summary>
    public unsafe void SetWindowIcon(int size, byte[] rgba)
    {
        if (!_open || size <= 0 || rgba.Length != size * size * 4) return;
        fixed (byte* p = rgba)
        {
            // The window system copies the pixels.
            Raylib_cs.Raylib.SetWindowIcon(new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>Borderless full screen on the current monitor, or back to the remembered window.</summary>
    public void ToggleFullscreen()
    {
        if (!_open) return;
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window as it should be remembered: its windowed size and place, whether it is full screen, VSync.</summary>
    public void StoreInto(WindowSettings settings)
    {
        settings.Width = _windowedWidth;
        settings.Height = _windowedHeight;
        if (_windowedX != null) (settings.X, settings.Y) = (_windowedX, _windowedY);
        settings.Fullscreen = IsFullscreen;
        settings.VSync = _vsync;
    }

    internal void BeginFrame()
    {
        if (_world != null)
        {
            // The settings and the window shortcuts (read with the other keys by the input system) ask for a
            // window mode; the window follows between frames.
            if (_world.App.Window.Fullscreen != IsFullscreen) ToggleFullscreen();
            if (_world.App.Window.VSync != _vsync)
            {
                _vsync = _world.App.Window.VSync;
                if (_vsync) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
                else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
            _world.App.HasFocus = Raylib_cs.Raylib.IsWindowFocused();
        }
        if (!IsFullscreen)
        {
            _windowedWidth = Raylib_cs.Raylib.GetScreenWidth();
            _windowedHeight = Raylib_cs.Raylib.GetScreenHeight();
            var at = Raylib_cs.Raylib.GetWindowPosition();
            (_windowedX, _windowedY) = ((int)at.X, (int)at.Y);
        }

        Raylib_cs.Raylib.BeginDrawing();
        Renderer?.DrawMirrorsBeforeFrame();
        _ui?.Panels.CopyRendered();
        if (!_useTarget)
        {
            ClearFrame();
            return;
        }
        // The off-screen texture is drawn over the window blended: the window under it is cleared in full.
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        int w = Math.Max(1, Raylib_cs.Raylib.GetRenderWidth()), h = Math.Max(1, Raylib_cs.Raylib.GetRenderHeight());
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
            _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        }
        Raylib_cs.Raylib.BeginTextureMode(_target);
        ClearFrame();
    }

    private void ClearFrame()
    {
        Rlgl.ClearColor(0, 0, 0, 255);
        bool color = Renderer?.PromiseCover() != true;
        // The view drawn into the scene texture leaves the window's depth unused (2 to 3 ms of processor time a
        // frame at 2560x1440): only its colour is cleared, where the view will not cover it.
        if (Renderer?.PromiseNoWindowDepth() != true) Gl.Clear(color);
        else if (color) Gl.ClearColor();
    }

    internal void EndFrame()
    {
        Renderer?.Recording?.Presenting?.Invoke();
        if (_useTarget && _target.Id != 0)
        {
            Raylib_cs.Raylib.EndTextureMode();
            if (_screenshotPath != null)
            {
                // A part of the frame may still be shading (the UI switches framebuffers to draw its panels).
                Gl.Finish();
                SaveScreenshot(Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture), flip: true);
            }
            if (_grab != null)
            {
                Gl.Finish();
                DeliverGrab(Raylib_cs.Raylib.LoadImageFromTexture(_target.Texture), flip: true);
            }
            var tex = _target.Texture;
            // Render textures are stored bottom-up: draw with a negative height to show them upright.
            Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
                new Rectangle(0, 0, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()),
                System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        else if (_screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            SaveScreenshot(Raylib_cs.Raylib.LoadImageFromScreen(), flip: false);
        }
        if (_grab != null && !(_useTarget && _target.Id != 0))
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            DeliverGrab(Raylib_cs.Raylib.LoadImageFromScreen(), flip: false);
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    private void SaveScreenshot(Image image, bool flip)
    {
        string path = _screenshotPath!;
        _screenshotPath = null;
        if (flip) Raylib_cs.Raylib.ImageFlipVertical(ref image);
        // Blended surfaces leave alpha below 1 in the frame; a screenshot is opaque.
        Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib_cs.Raylib.ExportImage(image, path)) LastScreenshot = path;
            else Log?.Info($"The screenshot could not be written to '{path}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Info($"The screenshot could not be written to '{path}': {OwnFiles.Reason(e)}.");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _input?.Dispose();
        _input = null;
        if (_target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _target = default;
        _open = false;
        Raylib_cs.Raylib.CloseWindow();
    }
}

/// <summary>Opens the frame's drawing first and presents it last.</summary>
internal sealed class FrameSystem : WorldSystem
{
    private readonly RaylibBackend _backend;

    public FrameSystem(World world, RaylibBackend backend) : base(world) => _backend = backend;

    public override int Order => int.MinValue;

    protected override void OnRender()
    {
        if (_backend.HasDisplay) _backend.BeginFrame();
    }
}

/// <summary>Presents the frame after everything else has drawn.</summary>
internal sealed class PresentSystem : WorldSystem
{
    private readonly RaylibBackend _backend;

    public PresentSystem(World world, RaylibBackend backend) : base(world) => _backend = backend;

    public override int Order => int.MaxValue;

    protected override void OnAfterGui()
    {
        if (_backend.HasDisplay) _backend.EndFrame();
    }
}
