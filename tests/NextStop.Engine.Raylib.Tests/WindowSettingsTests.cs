/*
 * Checks how window settings are written to a JSON file, read back, replaced by defaults when
 * unusable, and fitted to a monitor. The file tests work in a temporary folder unique to the test
 * instance, which Dispose removes, and watch an in-memory log to see what was reported.
 */
namespace NextStop.Engine.Raylib.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Neither the temporary folder nor "sub" exists yet, so Save has to create the whole path. The
    /// empty log shows that a normal round trip reports nothing.
    /// </summary>
    [Fact]
    public void Settings_survive_a_save_and_load()
    {
        using var log = Log.Memory();
        string path = Path.Combine(_dir, "sub", "window.json");
        new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, Fps = 30 }.Save(path, log);
        var s = WindowSettings.Load(path, log);
        Assert.Equal((1600, 900, true, 30), (s.Width, s.Height, s.Fullscreen, s.Fps));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Four kinds of damage: broken syntax, a valid null, an array in place of an object, and a
    /// text where a number belongs. None may throw.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"width\": \"wide\"}")]
    public void A_damaged_file_gives_the_defaults_and_one_log_line(string content)
    {
        using var log = Log.Memory();
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, content);
        var s = WindowSettings.Load(path, log);
        Assert.Equal((1280, 720, false, 60), (s.Width, s.Height, s.Fullscreen, s.Fps));
        Assert.Single(log.Lines);
        Assert.Contains("window.json", log.Lines.First(), StringComparison.Ordinal);
    }

    [Fact]
    public void Sizes_and_caps_out_of_range_are_brought_back()
    {
        using var log = Log.Memory();
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, "{\"width\": 5, \"height\": 999999, \"fps\": -4}");
        var s = WindowSettings.Load(path, log);
        // Bad values are replaced by the defaults, not clamped to the nearest limit: a width of 5
        // becomes 1280 and a height of 999999 becomes 720.
        Assert.Equal((1280, 720, 60), (s.Width, s.Height, s.Fps));
        Assert.Contains("5 × 999999 at -4 fps is out of range", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal((1280, 720), (new WindowSettings().Width, new WindowSettings().Height));
        Assert.False(File.Exists(Path.Combine(_dir, "missing.json")));
        Assert.Equal(1280, WindowSettings.Load(Path.Combine(_dir, "missing.json"), log).Width);
    }

    /// <summary>
    /// Columns are the wanted size, the monitor and the expected size. For 2560×1440 on 1600×1200,
    /// nine tenths is 1440×1080; the smaller ratio, 1440/2560 = 0.5625, gives 1440×810. For
    /// 1280×720 on 1024×768 the same sum gives about 922×518, which is raised to 960×540.
    /// </summary>
    [Theory]
    // Fits: as asked.
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    // Too wide for a 4:3 monitor: nine tenths of it in the asked shape, but not below the smallest layout.
    [InlineData(1280, 720, 1024, 768, 960, 540)]
    [InlineData(2560, 1440, 1600, 1200, 1440, 810)]
    [InlineData(3000, 1000, 1920, 1080, 1728, 576)]
    // Remembered smaller than the screens are laid out for: brought up to it.
    [InlineData(640, 360, 1920, 1080, 960, 540)]
    // A monitor smaller than the smallest layout: the monitor.
    [InlineData(1280, 720, 800, 480, 800, 480)]
    // No monitor known: untouched.
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void A_window_opens_inside_its_monitor(int w, int h, int mw, int mh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowSettings.FitInside(w, h, mw, mh));
}
