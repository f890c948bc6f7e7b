using System.CommandLine;
using System.CommandLine.Parsing;
using NextStop.Engine;
using NextStop.Game;

namespace NextStop;

/// <summary>The command line, parsed and checked.</summary>
internal sealed class GameOptions
{
    /// <summary>The save; null when none was named and there is no folder to keep one in (see <see cref="NoSaveReason"/>).</summary>
    public required string? PrefsPath { get; init; }

    /// <summary>Why there is no save this run, when <see cref="PrefsPath"/> is null.</summary>
    public string? NoSaveReason { get; init; }

    /// <summary>
    /// The desktop's configuration folder for settings.json and window.json when the save is the default one;
    /// null when <c>--prefs</c> names a save (everything then goes beside it) or there is no such folder.
    /// </summary>
    public string? ConfigDirectory { get; init; }
    public required string Scene { get; init; }
    public int? Level { get; init; }

    /// <summary>Stops by hand (true) or automatic (false) for this run; null keeps the stored choice.</summary>
    public bool? StopsByHand { get; init; }
    public int? Bus { get; init; }
    /// <summary>
    /// 0 means no limit; the host loop compares its frame count with this only when it is above 0.
    /// </summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public bool Stats { get; init; }

    /// <summary>Let the autopilot play the level (a test and demo driver).</summary>
    public bool Autopilot { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Null falls back to the rate in the window settings. 0 is a real choice: no frame cap, and
    /// GameHost then opens the window without VSync.
    /// </summary>
    public int? Fps { get; init; }
    public string View { get; init; } = "junction";

    /// <summary>How busy the town is for this run (null: the player's setting).</summary>
    public TrafficDensity? Traffic { get; init; }

    /// <summary>Build index of the first scene.</summary>
    public int SceneIndex => GameScenes.ByCliName(Scene)!.BuildIndex;

    /// <summary>The save's folder, where the files beside it go; null without a save.</summary>
    public string? Directory => PrefsPath == null ? null : Path.GetDirectoryName(Path.GetFullPath(PrefsPath));

    /// <summary>Parses the arguments; null with the messages when they are bad, or with help shown.</summary>
    public static GameOptions? Parse(string[] args, TextWriter output, TextWriter errors, out int exitCode)
    {
        var prefs = new Option<string?>("--prefs")
        {
            Description = "The save file to play with (default: in your data folder); the log next-stop.log and the "
                          + "window settings window.json are kept beside it",
            HelpName = "FILE",
            DefaultValueFactory = _ => FilePreferenceStore.DefaultDirectory() is { } d ? Path.Combine(d, "prefs.json") : null,
            CustomParser = r => PathValue(r, "--prefs", "a save file"),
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
        int lastLevel = NextStop.Game.Levels.All.Count - 1, lastBus = NextStop.Game.BusCatalog.Count - 1;
        var level = new Option<int?>("--level")
        {
            Description = $"Level to play, 0 to {lastLevel} (remembered as the chosen level)",
            HelpName = "N",
            CustomParser = r => Number(r, "--level", 0, lastLevel, "a level"),
        };
        var bus = new Option<int?>("--bus")
        {
            Description = $"Bus to drive, 0 to {lastBus} (remembered as the chosen bus)",
            HelpName = "N",
            CustomParser = r => Number(r, "--bus", 0, lastBus, "a bus"),
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after this many frames (0: play until the window is closed)",
            HelpName = "N",
            CustomParser = r => Number(r, "--frames", 0, int.MaxValue, "a frame count"),
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the last frame as a PNG picture before quitting",
            HelpName = "FILE",
            CustomParser = r => PathValue(r, "--screenshot", "a picture file"),
        };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound; the game runs as fast as it can (for tests)" };
        var stats = new Option<bool>("--stats") { Description = "Print frame time and memory figures when the game ends" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless full screen (F11 or Alt+Enter toggles it)" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the computer drive the level; exit code 0 only when it completes it" };
        var view = new Option<string>("--view")
        {
            Description = "Camera of --scene town",
            DefaultValueFactory = _ => "junction",
        };
        view.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !NextStop.Game.TownPreview.Views.Contains(r.Tokens[0].Value, StringComparer.Ordinal))
                r.AddError($"--view '{r.Tokens[0].Value}' is not a camera of the town; the cameras are: {string.Join(", ", NextStop.Game.TownPreview.Views)}.");
        });
        var traffic = new Option<TrafficDensity?>("--traffic")
        {
            Description = "Traffic in the town for this run: off, light, normal or busy (default: the setting)",
            HelpName = "DENSITY",
            CustomParser = r =>
            {
                string? text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : null;
                if (TrafficDensityInfo.TryParse(text, out var d)) return d;
                r.AddError($"--traffic '{text}' is not a density; the densities are: off, light, normal, busy.");
                return null;
            },
        };
        var stops = new Option<string?>("--stops") { Description = "How stops work this run: auto (a stop takes the bus) or byhand (brake in the bay, open the doors)", HelpName = "auto|byhand" };
        stops.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && r.Tokens[0].Value is not ("auto" or "byhand"))
                r.AddError($"--stops '{r.Tokens[0].Value}' is neither auto nor byhand.");
        });
        var fps = new Option<int?>("--fps")
        {
            Description = "Frames per second to hold to, 0 to 1000 (0: as fast as possible; default 60 or the last one used)",
            HelpName = "N",
            CustomParser = r => Number(r, "--fps", 0, 1000, "a frame rate"),
        };

        var root = new RootCommand("Next Stop: a 3D bus-driving mission game.")
        {
            prefs, scene, level, bus, frames, screenshot, headless, stats, fullscreen, fps, autopilot, view, stops, traffic,
        };
        // The game's version as the build set it, not the version of whatever program hosts the parse.
        foreach (var o in root.Options)
            if (o is VersionOption v) v.Action = new PrintVersion();
        // No directives either ("[suggest]", "[diagram]"): they are refused like any other token.
        root.Directives.Clear();
        // No response files: an "@file" argument would read that file's text as more arguments (a device or a pipe
        // hung the game there), and the interface has no such thing. Such a token is refused like any other.
        var parsing = new ParserConfiguration { ResponseFileTokenReplacer = null };
        var result = root.Parse(args, parsing);
        var messages = new List<string>();
        // Help beside a bad value still names the bad value: the values are checked without the help token.
        bool help = HelpAsked(args);
        var checkedResult = help ? root.Parse(Array.FindAll(args, a => !IsHelpToken(a)), parsing) : result;
        var needs = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["--prefs"] = "the name of a save file", ["--scene"] = "the name of a scene", ["--level"] = "a level number",
            ["--bus"] = "a bus number", ["--frames"] = "a frame count", ["--screenshot"] = "the name of a picture file",
            ["--fps"] = "a frame rate", ["--view"] = "the name of a camera", ["--stops"] = "auto or byhand", ["--traffic"] = "a traffic density",
        };
        messages.AddRange(Plain(checkedResult, needs));
        if (messages.Count == 0) messages.AddRange(checkedResult.Errors.Select(e => e.Message));
        // Values are read only when every option converted: help asked for beside a bad value is no excuse to throw.
        if (messages.Count == 0 && checkedResult.GetValue(headless) && checkedResult.GetResult(screenshot) is { Implicit: false })
            messages.Add("--screenshot needs a window; it cannot be combined with --headless.");
        if (messages.Count == 0 && checkedResult.GetValue(headless) && checkedResult.GetValue(fullscreen))
            messages.Add("--fullscreen needs a window; it cannot be combined with --headless.");
        // An option that would be quietly ignored is as wrong as a bad value: the player meant something by it.
        if (messages.Count == 0 && checkedResult.GetResult(view) is { Implicit: false }
            && checkedResult.GetValue(scene) is { } named && named != TownCliName)
            messages.Add($"--view chooses the camera of --scene {TownCliName}; it does nothing with --scene {named}.");
        if (messages.Count > 0)
        {
            foreach (var m in messages) errors.WriteLine($"next-stop: {m}");
            errors.WriteLine("Try --help.");
            exitCode = 2;
            return null;
        }
        if (help && result.Action is not null && result.CommandResult.Command == root)
        {
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
            return null;
        }
        exitCode = 0;
        return new GameOptions
        {
            PrefsPath = result.GetValue(prefs),
            NoSaveReason = result.GetValue(prefs) == null ? (UserFolders.Data(out string? why) == null ? why : null) : null,
            ConfigDirectory = result.GetResult(prefs) is null or { Implicit: true } ? UserFolders.Config(out _) : null,
            // The autopilot plays a level: without a scene named, it starts in the gameplay scene.
            Scene = result.GetValue(autopilot) && result.GetResult(scene) is null or { Implicit: true }
                ? GameScenes.Table.First(e => e.BuildIndex == GameScenes.Gameplay).CliName
                : result.GetValue(scene)!,
            Level = result.GetValue(level),
            StopsByHand = result.GetValue(stops) switch { "byhand" => true, "auto" => false, _ => null },
            Bus = result.GetValue(bus),
            Frames = result.GetValue(frames) ?? 0,
            Screenshot = result.GetValue(screenshot),
            Headless = result.GetValue(headless),
            Stats = result.GetValue(stats),
            Fullscreen = result.GetValue(fullscreen),
            Fps = result.GetValue(fps),
            Autopilot = result.GetValue(autopilot),
            Traffic = result.GetValue(traffic),
            View = result.GetValue(view)!,
        };
    }

    /// <summary>
    /// The parser's errors as one sentence each in the game's words: a token that is no option, an option given
    /// without its value or more than once; the options' own checks already speak so.
    /// </summary>
    private static IEnumerable<string> Plain(ParseResult result, Dictionary<string, string> needs)
    {
        var unmatched = new HashSet<string>(result.UnmatchedTokens, StringComparer.Ordinal);
        bool afterUnknownOption = false;
        foreach (var t in result.Tokens)
        {
            bool bad = t.Type == TokenType.Directive || (t.Type == TokenType.Argument && unmatched.Contains(t.Value));
            if (!bad)
            {
                afterUnknownOption = false;
                continue;
            }
            // The value after an unknown option is part of the same mistake.
            if (afterUnknownOption && !t.Value.StartsWith('-'))
            {
                afterUnknownOption = false;
                continue;
            }
            afterUnknownOption = t.Value.StartsWith('-');
            yield return t.Value switch
            {
                ['@', ..] => $"'{t.Value}' is not an option: Next Stop reads no arguments from files.",
                ['-', ..] => $"There is no option '{t.Value}'.",
                ['[', ..] => $"'{t.Value}' is not an option of Next Stop.",
                _ => $"'{t.Value}' is not an option, nor the value of one.",
            };
        }
        foreach (var e in result.Errors)
        {
            switch (e.SymbolResult)
            {
                case OptionResult o when o.Tokens.Count == 0:
                    yield return needs.TryGetValue(o.Option.Name, out var what)
                        ? $"{o.Option.Name} needs {what}."
                        : $"{o.Option.Name} needs a value.";
                    break;
                case OptionResult o when o.Tokens.Count > 1:
                    yield return $"{o.Option.Name} is given {o.Tokens.Count} times; give it once.";
                    break;
                case CommandResult:
                    // Tokens that are no option: said above, one by one.
                    break;
                default:
                    yield return e.Message;
                    break;
            }
        }
    }

    /// <summary>
    /// Looked up by build index, so the check and its message follow the name in the scene table.
    /// First throws if no entry has that index.
    /// </summary>
    private static string TownCliName => GameScenes.Table.First(e => e.BuildIndex == NextStop.Game.TownPreview.BuildIndex).CliName;

    /// <summary>A whole number in a range, or a plain sentence saying what was expected.</summary>
    private static int? Number(ArgumentResult r, string name, int min, int max, string what)
    {
        // Null alone does not signal failure; only AddError does.
        if (r.Tokens.Count == 0) return null;
        string text = r.Tokens[0].Value;
        string range = max == int.MaxValue ? $"{min} or more" : $"from {min} to {max}";
        // Only digits with an optional leading sign pass, whatever the system's language: "+5" is
        // 5, while " 5", "1,000" and "2.5" are refused.
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
        {
            r.AddError(text.Length == 0
                ? $"{name} needs {what}: a whole number {range}."
                : $"{name} needs {what}: a whole number {range}, and '{text}' is not a whole number.");
            return null;
        }
        // Both ends are allowed: --fps accepts 0 and 1000 and refuses 1001.
        if (v < min || v > max)
        {
            r.AddError($"{name} {v} is out of range: {what} is a whole number {range}.");
            return null;
        }
        return v;
    }

    /// <summary>A file name that can be a path here; empty or malformed names are refused in words.</summary>
    private static string? PathValue(ArgumentResult r, string name, string what)
    {
        if (r.Tokens.Count == 0) return null;
        string text = r.Tokens[0].Value;
        if (string.IsNullOrWhiteSpace(text))
        {
            r.AddError($"{name} needs the name of {what}; an empty name was given.");
            return null;
        }
        if (text.StartsWith('-'))
        {
            r.AddError($"{name} '{text}' looks like an option, not the name of {what}; for a file of that name write ./{text}.");
            return null;
        }
        if (text.Length > 4000 || text.Split('/').Any(part => System.Text.Encoding.UTF8.GetByteCount(part) > 255))
        {
            r.AddError($"{name} is given a name too long for a file.");
            return null;
        }
        try
        {
            _ = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            r.AddError($"{name} '{text}' is not a usable file name.");
            return null;
        }
        if (text.EndsWith('/') || text.EndsWith(Path.DirectorySeparatorChar) || System.IO.Directory.Exists(text))
        {
            r.AddError($"{name} '{text}' is a folder; it needs the name of {what}.");
            return null;
        }
        return text;
    }

    /// <summary>
    /// --version belongs here because it too is answered by the library's action instead of a game.
    /// The match is exact, including case.
    /// </summary>
    private static bool IsHelpToken(string a) => a is "--help" or "-h" or "-?" or "/?" or "/h" or "--version";

    private static bool HelpAsked(string[] args) => Array.Exists(args, IsHelpToken);
}

/// <summary>Prints <see cref="NextStop.Game.GameVersion.Current"/> for <c>--version</c>.</summary>
internal sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine(NextStop.Game.GameVersion.Current);
        return 0;
    }
}
