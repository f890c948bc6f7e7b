namespace NextStop.Engine;

/// <summary>
/// What the engine needs from the machine it runs on. The headless backend and the desktop backend implement
/// it; services look for the narrower interfaces they need (audio output, renderer, input devices).
/// </summary>
public interface IPlatformBackend
{
    string Name { get; }

    /// <summary>False for the headless host: nothing is drawn or played.</summary>
    bool HasDisplay { get; }

    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }
}

/// <summary>A backend without window or sound, of a fixed screen size.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public HeadlessBackend(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public string Name => "headless";

    public bool HasDisplay => false;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }
}
