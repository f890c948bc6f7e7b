using NextStop.Engine;
using NextStop.Game;

namespace NextStop.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static (GameOptions? Options, int Code, string Errors) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var o = GameOptions.Parse(args, output, errors, out int code);
        return (o, code, errors.ToString());
    }

    [Theory]
    [InlineData("--scene|garage", "garage")]
    [InlineData("--level|-1", "--level")]
    [InlineData("--bus|-2", "--bus")]
    [InlineData("--frames|ten", "--frames")]
    [InlineData("--frames|-5", "--frames")]
    [InlineData("--fps|-1", "--fps")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--headless|--screenshot|a.png", "--headless")]
    [InlineData("--what", "--what")]
    public void Bad_options_are_named_and_exit_with_code_2(string args, string named)
    {
        var (o, code, errors) = Parse(args.Split('|'));
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.Contains(named, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_options_are_read_and_defaults_filled_in()
    {
        var (o, code, _) = Parse("--scene", "gameplay", "--level", "7", "--bus", "2", "--frames", "30", "--fps", "0", "--stats", "--prefs", "x/p.json");
        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.Equal((2, 7, 2, 30, 0, true), (o.SceneIndex, o.Level, o.Bus, o.Frames, o.Fps, o.Stats));
        Assert.Equal(Path.GetFullPath("x"), o.Directory);

        var (d, _, _) = Parse();
        Assert.NotNull(d);
        Assert.Equal((GameScenes.First.BuildIndex, (int?)null, (int?)null, 0, (int?)null, false), (d.SceneIndex, d.Level, d.Bus, d.Frames, d.Fps, d.Headless));
        Assert.Equal(Path.Combine(FilePreferenceStore.DefaultDirectory(), "prefs.json"), d.PrefsPath);
    }

    [Fact]
    public void Every_scene_of_the_table_is_named_by_scene_and_a_scene_not_built_is_refused_naming_those_that_are()
    {
        foreach (var entry in GameScenes.Table)
        {
            var (o, code, errors) = Parse("--scene", entry.CliName);
            Assert.True(code == 0, errors);
            Assert.Equal(entry.BuildIndex, o!.SceneIndex);
        }
        foreach (var missing in new[] { "nowhere", "Gameplay" }.Concat(new[] { "splash", "menu", "showcase" }.Where(n => GameScenes.ByCliName(n) == null)))
        {
            var (o, code, errors) = Parse("--scene", missing);
            Assert.Null(o);
            Assert.Equal(2, code);
            Assert.Contains($"'{missing}'", errors, StringComparison.Ordinal);
            foreach (var entry in GameScenes.Table) Assert.Contains(entry.CliName, errors, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Help_is_shown_and_nothing_runs()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        Assert.Null(GameOptions.Parse(["--help"], output, errors, out int code));
        Assert.Equal(0, code);
        Assert.Contains("--screenshot", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_stores_level_and_bus_writes_its_log_beside_the_prefs_and_exits_0()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        var (o, _, _) = Parse("--headless", "--frames", "5", "--level", "4", "--bus", "1", "--prefs", prefs);
        Assert.Equal(0, GameHost.Run(o!));
        using var log = Log.Memory();
        var store = new FilePreferenceStore(prefs, log);
        Assert.Equal((4, 1), (store.GetInt("SelectedLevel"), store.GetInt("currentSelectedPlayer")));
        Assert.True(File.Exists(Path.Combine(_dir, "next-stop.log")));
        Assert.False(File.Exists(Path.Combine(_dir, "window.json")), "a headless run has no window to remember");
    }
}
