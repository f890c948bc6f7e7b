/*
 * Checks how window settings are saved, loaded and fitted to a monitor, without opening a window.
 * The file tests work in a scratch folder with a log kept in memory, and look at both the loaded
 * values and the log lines, because a bad file is expected to give defaults and a message instead
 * of an exception. The longest test puts various things at the settings path, loads and saves
 * there, and then checks whether the thing was left alone or rewritten. The last test is
 * arithmetic only.
 */
using NextStop.Testing;
namespace NextStop.Engine.Raylib.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly ScratchFolder _scratch = new("ns-window", create: false);

    public void Dispose()
    {
        _scratch.Dispose();
    }

    [Fact]
    public void Settings_survive_a_save_and_load()
    {
        using var log = Log.Memory();
        // Nothing here creates the "sub" folder, so the save has to.
        string path = Path.Combine(_scratch.Path, "sub", "window.json");
        // All four values differ from the defaults, so a load that fell back to them could not
        // pass.
        new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, Fps = 30 }.Save(path, log);
        var s = WindowSettings.Load(path, log);
        Assert.Equal((1600, 900, true, 30), (s.Width, s.Height, s.Fullscreen, s.Fps));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The rows are broken syntax, two valid documents that are not an object, and an object whose
    /// value has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"width\": \"wide\"}")]
    public void A_damaged_file_gives_the_defaults_and_one_log_line(string content)
    {
        using var log = Log.Memory();
        Directory.CreateDirectory(_scratch.Path);
        string path = Path.Combine(_scratch.Path, "window.json");
        File.WriteAllText(path, content);
        var s = WindowSettings.Load(path, log);
        Assert.Equal((1280, 720, false, 60), (s.Width, s.Height, s.Fullscreen, s.Fps));
        Assert.Single(log.Lines);
        Assert.Contains("window.json", log.Lines.First(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Cases below edit this text: one replaces its 1600 and one cuts off its first character, so
    /// it must keep a single 1600 and begin with the brace.
    /// </summary>
    private const string Good = "{\"width\": 1600, \"height\": 900, \"fullscreen\": true, \"fps\": 30}";

    private static void Run(string file, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        // A tool that fails must fail the test, or the case would go on without the pipe it is
        // about.
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("device")]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("link to a device")]
    [InlineData("link to a pipe")]
    [InlineData("link to a folder")]
    [InlineData("link to a file elsewhere")]
    [InlineData("oversized")]
    [InlineData("byte-order mark")]
    [InlineData("one bad key")]
    [InlineData("not UTF-8")]
    public void A_window_file_is_read_the_safe_way_keeps_its_good_values_and_is_never_replaced_unless_it_is_ours(string kind)
    {
        // The cases rely on Unix tools and device paths, so on Windows the test ends here without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var log = Log.Memory();
        string elsewhere = Path.Combine(_scratch.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string path = Path.Combine(_scratch.Path, "window.json");
        // Describes what stands at the path when it must not be replaced. It stays null for a
        // plain file that the save may rewrite, and that choice decides which checks run at the
        // end.
        Func<string>? state = null;
        switch (kind)
        {
            case "device":
                using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mknod", [path, "c", "1", "5"]) { RedirectStandardError = true })!)
                {
                    p.WaitForExit();
                    // Making a device node usually needs root, so a refusal ends the case quietly
                    // instead of failing it.
                    if (p.ExitCode != 0) return;
                }
                state = () => OwnFiles.KindOf(path, followLinks: false).ToString();
                break;
            case "pipe":
                Run("mkfifo", path);
                state = () => OwnFiles.KindOf(path, followLinks: false).ToString();
                break;
            case "folder":
                // The inner folder makes the listing non-empty, so a folder that was emptied or
                // replaced would show.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                state = () => string.Join(",", Directory.GetFileSystemEntries(path));
                break;
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                // A plain file written over the link has no link target and would read as "gone".
                state = () => new FileInfo(path).LinkTarget ?? "gone";
                break;
            case "link to a pipe":
                Run("mkfifo", Path.Combine(elsewhere, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(elsewhere, "pipe"));
                state = () => (new FileInfo(path).LinkTarget ?? "gone") + OwnFiles.KindOf(path);
                break;
            case "link to a folder":
                File.CreateSymbolicLink(path, elsewhere);
                state = () => new FileInfo(path).LinkTarget ?? "gone";
                break;
            case "link to a file elsewhere":
                File.WriteAllText(Path.Combine(elsewhere, "w.json"), Good);
                File.CreateSymbolicLink(path, Path.Combine(elsewhere, "w.json"));
                // Holds the link and the text behind it, so both replacing the link and writing
                // through it would be noticed.
                state = () => (new FileInfo(path).LinkTarget ?? "gone") + File.ReadAllText(Path.Combine(elsewhere, "w.json"));
                break;
            case "oversized":
                using (var fs = File.Create(path))
                {
                    fs.WriteByte((byte)'{');
                    // One byte over the limit, the smallest size that must be refused; a rewritten
                    // file would show by its length.
                    fs.SetLength(WindowSettings.SizeLimit + 1);
                }
                state = () => new FileInfo(path).Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case "byte-order mark":
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Good)]);
                break;
            case "one bad key":
                // Only the width gets a value of the wrong type; the other three stay good and
                // must be kept.
                File.WriteAllText(path, Good.Replace("1600", "true", StringComparison.Ordinal));
                break;
            case "not UTF-8":
                // 0xE9 opens a three-byte sequence in UTF-8 but a quote follows, so the key is
                // invalid. The rest of the good text follows without its brace, which leaves the
                // object otherwise well formed.
                File.WriteAllBytes(path, [(byte)'{', (byte)'"', (byte)'n', 0xE9, (byte)'"', (byte)':', (byte)'1', (byte)',', .. System.Text.Encoding.UTF8.GetBytes(Good[1..])]);
                break;
        }
        string? before = state?.Invoke();

        var s = WindowSettings.Load(path, log);
        // Saves to the path just read, which is what would overwrite something that is not the
        // program's own.
        s.Save(path, log);

        // Copied before the second load further down, so these lines come from one load and one
        // save, which together may report only once.
        var lines = log.Lines.ToArray();
        if (kind == "byte-order mark") Assert.Empty(lines);
        else Assert.True(lines.Length == 1, string.Join(" | ", lines));
        foreach (var l in lines)
        {
            Assert.Contains("window.json", l, StringComparison.Ordinal);
            // The message is meant for a reader of the log: no type names, parser positions or
            // doubled full stops.
            foreach (var bad in new[] { "System.", "LineNumber", "BytePositionInLine", "..", "Exception" })
                Assert.DoesNotContain(bad, l, StringComparison.Ordinal);
        }
        // A save that is refused or finished must not leave a temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(_scratch.Path, "window.json.*.tmp"));
        if (state != null)
        {
            // Not its own: left exactly as it was, whatever was read through it.
            Assert.Equal(before, state());
            // Reading through a link to a plain file is allowed, so its values arrive even though
            // the save leaves it untouched.
            if (kind == "link to a file elsewhere") Assert.Equal((1600, 900, true, 30), (s.Width, s.Height, s.Fullscreen, s.Fps));
            return;
        }
        // Its own: written back with every good value, the bad one at its default.
        var again = WindowSettings.Load(path, log);
        // With one bad key only the width falls back to 1280; 900, fullscreen and 30 survive both
        // the load and the save.
        Assert.Equal((kind == "one bad key" ? 1280 : 1600, 900, true, 30), (again.Width, again.Height, again.Fullscreen, again.Fps));
    }

    [Fact]
    public void Sizes_and_caps_out_of_range_are_brought_back()
    {
        using var log = Log.Memory();
        Directory.CreateDirectory(_scratch.Path);
        string path = Path.Combine(_scratch.Path, "window.json");
        // Out-of-range values go back to the defaults, not to the nearest limit: 5 becomes 1280
        // and 999999 becomes 720.
        File.WriteAllText(path, "{\"width\": 5, \"height\": 999999, \"fps\": -4}");
        var s = WindowSettings.Load(path, log);
        Assert.Equal((1280, 720, 60), (s.Width, s.Height, s.Fps));
        Assert.Contains("5 × 999999 at -4 fps is out of range", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Equal((1280, 720), (new WindowSettings().Width, new WindowSettings().Height));
        Assert.False(File.Exists(Path.Combine(_scratch.Path, "missing.json")));
        // A missing file also gives the defaults.
        Assert.Equal(1280, WindowSettings.Load(Path.Combine(_scratch.Path, "missing.json"), log).Width);
    }

    /// <summary>
    /// Each row holds the asked size, the monitor and the expected size. For 2560x1440 on
    /// 1600x1200, nine tenths of the width is 1440, and the 16:9 shape makes the height 810. For
    /// 1280x720 on 1024x768 the same sum gives about 922x518, below the smallest layout, so 960x540
    /// is used.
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
