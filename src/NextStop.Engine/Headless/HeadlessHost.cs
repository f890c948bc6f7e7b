namespace NextStop.Engine;

/// <summary>
/// Runs a world without window or sound, frame by frame at a fixed duration, as fast as the machine allows.
/// Tests drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameDuration = 1f / 60f;

    public HeadlessHost(IPreferenceStore? prefs = null, Log? log = null, float frameDuration = DefaultFrameDuration,
        IUrlOpener? urlOpener = null, int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        Log = log ?? Log.Memory();
        World = new World(Backend, prefs ?? new MemoryPreferenceStore(), Log, urlOpener ?? new RecordingUrlOpener());
        FrameDuration = frameDuration;
    }

    public World World { get; }

    public HeadlessBackend Backend { get; }

    public Log Log { get; }

    public float FrameDuration { get; set; }

    /// <summary>When true (the default), a scripting error caught during a frame fails the step that ran it.</summary>
    public bool ThrowOnErrors { get; set; } = true;

    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }

    /// <summary>Called before each frame, e.g. to feed input.</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    public void Frame()
    {
        BeforeFrame?.Invoke(this);
        int errors = World.Errors.Count;
        World.Frame(FrameDuration);
        Frames++;
        if (ThrowOnErrors && World.Errors.Count > errors)
            throw new InvalidOperationException($"Scripting error in frame {Frames}", World.Errors[errors]);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames covering this many real seconds.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDuration - 1e-6);
        Step(frames);
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame and after the last); returns the
    /// number of frames run. Fails with the frame reached and what was awaited.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string awaited)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i == maxFrames) break;
            Frame();
        }
        throw new TimeoutException(
            $"Waited {maxFrames} frames (to frame {Frames}, {World.Time.UnscaledClock:F2} s) for: {awaited}");
    }

    public void Dispose()
    {
        World.Shutdown();
        Log.Dispose();
    }
}

/// <summary>Keeps the addresses it was asked to open, instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private string? _failed;

    public List<string> Opened { get; } = new();

    /// <summary>How the opener fails, for tests of what the player is told: not at all, at once, or a frame later.</summary>
    public UrlOpenerFailure Failure { get; set; }

    public bool Open(string url)
    {
        Opened.Add(url);
        if (Failure == UrlOpenerFailure.Later) _failed = url;
        return Failure != UrlOpenerFailure.AtOnce;
    }

    public string? TakeFailure()
    {
        var f = _failed;
        _failed = null;
        return f;
    }
}

public enum UrlOpenerFailure
{
    None,
    /// <summary>No opener program could be started.</summary>
    AtOnce,
    /// <summary>The opener started and then said it could not show the page.</summary>
    Later,
}
