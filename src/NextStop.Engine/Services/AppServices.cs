using System.Diagnostics;

namespace NextStop.Engine;

/// <summary>Opens a web address outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Hands the address on; false when nothing could be started to open it.</summary>
    bool Open(string url);

    /// <summary>
    /// The address whose opener has since said it could not open it (the desktop's opener exits with an error
    /// when no browser is set up), once; null otherwise. Polled once a frame at most.
    /// </summary>
    string? TakeFailure() => null;
}

/// <summary>Hands the address to the platform's opener as one argument; never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Log _log;
    private Process? _running;
    private string? _runningUrl;

    public SystemUrlOpener(Log log) => _log = log;

    public bool Open(string url)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p == null) return false;
            ForgetRunning();
            // explorer.exe answers 1 even when it opened the page; only the Unix openers' codes mean something.
            if (OperatingSystem.IsWindows()) p.Dispose();
            else (_running, _runningUrl) = (p, url);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Info($"Could not open {url}: {e.Message}");
            return false;
        }
    }

    public string? TakeFailure()
    {
        if (_running == null || !_running.HasExited) return null;
        int code = _running.ExitCode;
        string url = _runningUrl!;
        ForgetRunning();
        if (code == 0) return null;
        _log.Info($"Could not open {url}: the system's opener ended with code {code} (no web browser set up?).");
        return url;
    }

    private void ForgetRunning()
    {
        _running?.Dispose();
        (_running, _runningUrl) = (null, null);
    }
}

public enum QualityLevel
{
    Low,
    Medium,
    High,
    Ultra,
}

/// <summary>
/// How the player wants the window: borderless full screen or a window, and the frame cap. The desktop host
/// applies them between frames (F11 and Alt+Enter flip <see cref="Fullscreen"/> here too); headless they are kept.
/// </summary>
public sealed class WindowPreferences
{
    public const int MaxFrameCap = 1000;

    private int _frameCap = 60;

    public bool Fullscreen { get; set; }

    /// <summary>Frames wait for the screen's refresh (no tearing); the desktop host switches it between frames.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frames per second the loop is held to, 0 for none; values outside 0..1000 are brought inside.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set => _frameCap = Math.Clamp(value, 0, MaxFrameCap);
    }

    /// <summary>The 3D view drawn at this share of the window's pixels, in percent; <see cref="AutomaticRenderScale"/>
    /// lets the renderer choose to hold the frame rate.</summary>
    public const int AutomaticRenderScale = 0;

    public const int MinRenderScale = 50;

    private int _renderScale = AutomaticRenderScale;

    /// <summary>
    /// Seconds the last frame's own work took (its present included, a frame cap's wait not), as the host measured
    /// it; 0 where nobody does. The automatic render scale reads it.
    /// </summary>
    public float LastFrameWorkSeconds { get; set; }

    /// <summary>0 (automatic) or a percentage from 50 to 100; anything else is brought to the nearest of those.</summary>
    public int RenderScale
    {
        get => _renderScale;
        set => _renderScale = value <= AutomaticRenderScale ? AutomaticRenderScale : Math.Clamp(value, MinRenderScale, 100);
    }
}

/// <summary>Quit, web pages, the graphics quality level, the window and its focus.</summary>
public sealed class AppServices
{
    private readonly Log _log;
    private readonly IUrlOpener _opener;

    internal AppServices(Log log, IUrlOpener opener)
    {
        _log = log;
        _opener = opener;
    }

    public bool QuitRequested { get; private set; }

    public WindowPreferences Window { get; } = new();

    /// <summary>Reads back the frames the window shows; null without one (headless).</summary>
    public IFrameGrabber? Frames { get; set; }

    /// <summary>Whether the game's window has the input focus; the desktop backend reports it each frame.</summary>
    public bool HasFocus { get; set; } = true;

    public QualityLevel Quality { get; private set; } = QualityLevel.High;

    public static IReadOnlyList<string> QualityNames { get; } = Enum.GetNames<QualityLevel>();

    public event Action<QualityLevel>? QualityChanged;

    public void Quit()
    {
        if (!QuitRequested) _log.Info("Quit requested.");
        QuitRequested = true;
    }

    /// <summary>Sets the quality by index; indexes outside the list are clamped to it.</summary>
    public void SetQualityLevel(int index)
    {
        var q = (QualityLevel)Math.Clamp(index, 0, QualityNames.Count - 1);
        if (q == Quality) return;
        Quality = q;
        QualityChanged?.Invoke(q);
    }

    /// <summary>
    /// Opens an http or https address in the system browser; anything else is refused. False when it is refused
    /// or nothing could be started to open it; a browser that fails later is told by <see cref="TakeUrlFailure"/>.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            _log.Info($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        return _opener.Open(url!);
    }

    /// <summary>An address opened earlier that the system could not show after all, once; null otherwise.</summary>
    public string? TakeUrlFailure() => _opener.TakeFailure();

    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }
}
