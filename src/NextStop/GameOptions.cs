using System.CommandLine;
using NextStop.Engine;
using NextStop.Game;

namespace NextStop;

/// <summary>The command line, parsed and checked.</summary>
internal sealed class GameOptions
{
    public required string PrefsPath { get; init; }
    public required string Scene { get; init; }
    public int? Level { get; init; }
    public int? Bus { get; init; }
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public bool Stats { get; init; }

    /// <summary>Let the autopilot play the level (a test and demo driver).</summary>
    public bool Autopilot { get; init; }
    public bool Fullscreen { get; init; }
    public int? Fps { get; init; }
    public string View { get; init; } = "junction";

    /// <summary>Build index of the first scene.</summary>
    public int SceneIndex => GameScenes.ByCliName(Scene)!.BuildIndex;

    public string Directory => Path.GetDirectoryName(Path.GetFullPath(PrefsPath)) ?? ".";

    /// <summary>Parses the arguments; null with the messages when they are bad, or with help shown.</summary>
    public static GameOptions? Parse(string[] args, TextWriter output, TextWriter errors, out int exitCode)
    {
        var prefs = new Option<string>("--prefs")
        {
            Description = "Preference file (the log next-stop.log and window.json go beside it)",
            HelpName = "FILE",
            DefaultValueFactory = _ => Path.Combine(FilePreferenceStore.DefaultDirectory(), "prefs.json"),
        };
        var scene = new Option<string>("--scene")
        {
            Description = $"First scene: {string.Join(", ", GameScenes.CliNames)} (default: {GameScenes.First.CliName})",
            HelpName = "NAME",
            DefaultValueFactory = _ => GameScenes.First.CliName,
        };
        scene.Validators.Add(r =>
        {
            string? name = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
            if (name != null && GameScenes.ByCliName(name) == null)
                r.AddError($"There is no scene '{name}'. The scenes are: {string.Join(", ", GameScenes.CliNames)}.");
        });
        var level = new Option<int?>("--level") { Description = "Stores SelectedLevel before the first scene", HelpName = "N" };
        var bus = new Option<int?>("--bus") { Description = "Stores currentSelectedPlayer before the first scene", HelpName = "N" };
        var frames = new Option<int>("--frames") { Description = "Quit after N frames", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG before quitting", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound; 1/60 s frames as fast as possible" };
        var stats = new Option<bool>("--stats") { Description = "Print frame time and allocation figures at exit" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless full screen" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot play the level; exit 0 only when it completes it" };
        var view = new Option<string>("--view")
        {
            Description = "Camera of --scene town",
            DefaultValueFactory = _ => "junction",
        };
        view.AcceptOnlyFromAmong(NextStop.Game.TownPreview.Views);
        var fps = new Option<int?>("--fps") { Description = "Frame cap (0: none; default 60 or the remembered one)", HelpName = "N" };

        var root = new RootCommand("Next Stop: a 3D bus-driving mission game.")
        {
            prefs, scene, level, bus, frames, screenshot, headless, stats, fullscreen, fps, autopilot, view,
        };
        var result = root.Parse(args);
        var messages = new List<string>();
        foreach (var e in result.Errors) messages.Add(e.Message);
        if (messages.Count == 0)
        {
            // Range checks run only on values that converted.
            if (result.GetValue(level) is < 0) messages.Add("--level must be 0 or more.");
            if (result.GetValue(bus) is < 0) messages.Add("--bus must be 0 or more.");
            if (result.GetValue(fps) is < 0) messages.Add("--fps must be 0 (no cap) or more.");
            if (result.GetValue(frames) < 0) messages.Add("--frames must be 0 (run until closed) or more.");
            if (result.GetResult(screenshot) != null && string.IsNullOrWhiteSpace(result.GetValue(screenshot)))
                messages.Add("--screenshot needs a file name.");
            if (result.GetValue(headless) && result.GetValue(screenshot) != null)
                messages.Add("--screenshot needs a window; it cannot be combined with --headless.");
        }
        if (messages.Count > 0)
        {
            foreach (var m in messages) errors.WriteLine($"next-stop: {m}");
            errors.WriteLine("Try --help.");
            exitCode = 2;
            return null;
        }
        if (result.Action is not null && result.CommandResult.Command == root && HelpAsked(args))
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
            return null;
        }
        exitCode = 0;
        return new GameOptions
        {
            PrefsPath = result.GetValue(prefs)!,
            // The autopilot plays a level: without a scene named, it starts in the gameplay scene.
            Scene = result.GetValue(autopilot) && result.GetResult(scene) is null or { Implicit: true }
                ? GameScenes.Table.First(e => e.BuildIndex == GameScenes.Gameplay).CliName
                : result.GetValue(scene)!,
            Level = result.GetValue(level),
            Bus = result.GetValue(bus),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Headless = result.GetValue(headless),
            Stats = result.GetValue(stats),
            Fullscreen = result.GetValue(fullscreen),
            Fps = result.GetValue(fps),
            Autopilot = result.GetValue(autopilot),
            View = result.GetValue(view)!,
        };
    }

    private static bool HelpAsked(string[] args)
    {
        foreach (var a in args)
            if (a is "--help" or "-h" or "-?" or "/?" or "/h" or "--version") return true;
        return false;
    }
}
