/*
 * Exercises the command line at three depths: Parse only reads options, Start takes raw arguments
 * through the whole entry point, and GameHost.Run plays with options already read. The refusal
 * tests put a real save in a temporary folder, start the game on it and then compare the save's
 * bytes and the folder's file names, so a refusal that came after any writing would be caught.
 * Exit code 2 means refused; 0 means a finished run, help or version.
 */
using NextStop.Engine;
using NextStop.Game;

namespace NextStop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the full game runs here do not
/// overlap with those of other classes under this name.
/// </summary>
[Collection(WholeGameCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Only a name at this point. Tests that need the folder create it or let the game do so, and
    /// the GUID keeps concurrent runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only parse leave no folder behind, and Delete throws when the folder is
        // missing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Options are null both for help (code 0) and for a refusal (code 2), so a test must look at
    /// the code to tell them apart.
    /// </summary>
    private static (GameOptions? Options, int Code, string Errors) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var o = GameOptions.Parse(args, output, errors, out int code);
        return (o, code, errors.ToString());
    }

    /// <summary>Runs the whole executable on a store that already holds a value; returns what it said.</summary>
    private (int Code, string Errors, string Output) Start(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // Both writers are passed in, so messages can be checked instead of going to the console.
        // Arguments that get as far as playing need their own --prefs, since the default is the
        // save in the player's own folder.
        int code = GameHost.Start(args, output, errors);
        return (code, errors.ToString(), output.ToString());
    }

    /// <summary>
    /// Arguments are joined with a bar. A trailing bar makes an empty argument, so "--level|" gives
    /// the option an empty value while "--stops" has no value at all. The rows that mix help with a
    /// bad value check that asking for help does not excuse the mistake.
    /// </summary>
    [Theory]
    [InlineData("--scene|garage", "garage")]
    [InlineData("--level|-1", "--level -1 is out of range: a level is a whole number from 0 to 15")]
    [InlineData("--level|16", "from 0 to 15")]
    [InlineData("--level|99|--bus|7", "--bus 7 is out of range: a bus is a whole number from 0 to 4")]
    [InlineData("--bus|-2", "--bus -2 is out of range")]
    [InlineData("--level|abc", "'abc' is not a whole number")]
    [InlineData("--level|", "--level needs a level: a whole number from 0 to 15.")]
    [InlineData("--level|2.5", "'2.5' is not a whole number")]
    [InlineData("--bus|99999999999", "'99999999999' is not a whole number")]
    [InlineData("--frames|ten", "--frames needs a frame count")]
    [InlineData("--frames|-5", "--frames -5 is out of range")]
    [InlineData("--fps|-1", "--fps -1 is out of range")]
    [InlineData("--fps|5000", "from 0 to 1000")]
    [InlineData("--stops|manual", "--stops 'manual' is neither auto nor byhand.")]
    [InlineData("--stops", "--stops needs auto or byhand")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--screenshot|", "--screenshot needs the name of a picture file")]
    [InlineData("--headless|--screenshot|a.png", "cannot be combined with --headless")]
    [InlineData("--prefs|", "--prefs needs the name of a save file")]
    [InlineData("--prefs| ", "--prefs needs the name of a save file")]
    [InlineData("--prefs|/", "is a folder")]
    [InlineData("--help|--level|x", "'x' is not a whole number")]
    [InlineData("--level|x|--help", "'x' is not a whole number")]
    [InlineData("--help|--prefs|", "--prefs needs the name of a save file")]
    [InlineData("-h|--bus|9", "--bus 9 is out of range")]
    [InlineData("--what", "--what")]
    [InlineData("--headless|--fullscreen", "--fullscreen needs a window; it cannot be combined with --headless.")]
    [InlineData("--view|bridge", "--view chooses the camera of --scene town; it does nothing with --scene splash.")]
    [InlineData("--scene|menu|--view|park", "it does nothing with --scene menu.")]
    public void Bad_options_exit_2_with_a_plain_message_and_store_nothing(string args, string message)
    {
        Directory.CreateDirectory(_dir);
        string prefs = Path.Combine(_dir, "prefs.json");
        // The store is closed before its bytes are read, so the comparison starts from a finished
        // file.
        using (var store = new FilePreferenceStore(prefs, Log.Memory())) store.SetInt("SelectedLevel", 3);
        byte[] before = File.ReadAllBytes(prefs);
        // Sorted, because GetFiles promises no order.
        var files = Directory.GetFiles(_dir).Order(StringComparer.Ordinal).ToArray();

        // Every row runs on that store, headless for one frame, unless the row gives its own value.
        var row = args.Split('|');
        var given = new List<string>();
        // An option the row already names is not added again, as giving one twice is an error of
        // its own and would hide the row's. "--scene|garage" becomes --prefs with the temporary
        // save, --frames 1, --headless, --scene garage; "--frames|ten" gets no second --frames.
        foreach (var (option, value) in new[] { ("--prefs", prefs), ("--frames", "1") })
            if (!row.Contains(option)) given.AddRange([option, value]);
        // Headless and screenshot exclude each other, so adding it to a screenshot row would bring
        // up that refusal instead of the expected one.
        if (!row.Contains("--headless") && !row.Contains("--screenshot")) given.Add("--headless");
        var (code, errors, output) = Start([.. given, .. row]);

        Assert.Equal(2, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
        Assert.EndsWith("Try --help." + Environment.NewLine, errors, StringComparison.Ordinal);
        // A namespace in the message would mean that an exception's text had reached the player.
        Assert.DoesNotContain("System.", errors, StringComparison.Ordinal);
        Assert.Empty(output);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        // The same names as before: no log or other file appeared beside the save, where a run
        // that starts would write its log.
        Assert.Equal(files, Directory.GetFiles(_dir).Order(StringComparer.Ordinal));
    }

    [Theory]
    // Response files are no part of the interface: an @ token is refused, and the file it names is never read.
    [InlineData("@{rsp}", "'@{rsp}' is not an option: Next Stop reads no arguments from files.")]
    [InlineData("--headless|@{rsp}", "'@{rsp}' is not an option: Next Stop reads no arguments from files.")]
    [InlineData("@", "'@' is not an option: Next Stop reads no arguments from files.")]
    [InlineData("@/dev/zero", "'@/dev/zero' is not an option")]
    // Directives of the parser are refused as well.
    [InlineData("[suggest]", "'[suggest]' is not an option of Next Stop.")]
    [InlineData("[diagram]|--headless", "'[diagram]' is not an option of Next Stop.")]
    // Unknown options and stray words: one sentence for the option and the value after it.
    [InlineData("-prefs|x", "There is no option '-prefs'.")]
    [InlineData("--PREFS|x", "There is no option '--PREFS'.")]
    [InlineData("---level|3", "There is no option '---level'.")]
    [InlineData("--|--headless", "There is no option '--headless'.")]
    [InlineData("--headless|maybe", "'maybe' is not an option, nor the value of one.")]
    [InlineData("--level|3|4", "'4' is not an option, nor the value of one.")]
    // An option's value that is another option, a missing value, a value given twice.
    [InlineData("--prefs|--headless", "--prefs '--headless' looks like an option, not the name of a save file; for a file of that name write ./--headless.")]
    [InlineData("--screenshot|-x.png", "--screenshot '-x.png' looks like an option")]
    [InlineData("--level", "--level needs a level number.")]
    [InlineData("--view", "--view needs the name of a camera.")]
    [InlineData("--level|3|--level|4", "--level is given 2 times; give it once.")]
    [InlineData("--scene|town|--view|moon", "--view 'moon' is not a camera of the town; the cameras are: ")]
    [InlineData("--prefs|{long}", "--prefs is given a name too long for a file.")]
    public void Hostile_command_lines_exit_2_with_one_sentence_read_no_file_and_store_nothing(string args, string message)
    {
        Directory.CreateDirectory(_dir);
        string prefs = Path.Combine(_dir, "prefs.json");
        using (var store = new FilePreferenceStore(prefs, Log.Memory())) store.SetInt("SelectedLevel", 3);
        byte[] before = File.ReadAllBytes(prefs);
        // A response file that would move the save elsewhere, were it read.
        string elsewhere = Path.Combine(_dir, "elsewhere");
        string rsp = Path.Combine(_dir, "args.rsp");
        File.WriteAllText(rsp, $"--prefs {Path.Combine(elsewhere, "prefs.json")} --level 9");
        // Listed after the response file is written, so that file counts as already there.
        var files = Directory.GetFiles(_dir).Order(StringComparer.Ordinal).ToArray();
        // Attribute arguments must be constants, so the temporary path and the long name are
        // filled in here, in the row and in the expected message alike. 300 characters is more
        // than the 255 that common file systems allow for one name.
        string Fill(string t) => t.Replace("{rsp}", rsp, StringComparison.Ordinal).Replace("{long}", new string('n', 300), StringComparison.Ordinal);

        var row = args.Split('|').Select(Fill).ToArray();
        // Only --prefs can clash, since no row names --frames. "-prefs|x" is a different word and
        // still gets the temporary save, while "--level|3|4" becomes --prefs with that save,
        // --frames 1, --level 3 4.
        string[] given = row.Contains("--prefs") ? ["--frames", "1"] : ["--prefs", prefs, "--frames", "1"];
        var (code, errors, output) = Start([.. given, .. row]);

        Assert.Equal(2, code);
        var lines = errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines, the sentence and the pointer to help; a stack trace or a second
        // complaint would add more.
        Assert.True(lines.Length == 2, errors);
        // The prefix is 11 characters long, which is where the sentence is cut from it below.
        Assert.Equal("next-stop: ", lines[0][..11]);
        // Compared from the start only, so a row may give just the opening of a long message.
        Assert.StartsWith(Fill(message), lines[0][11..], StringComparison.Ordinal);
        Assert.EndsWith(".", lines[0], StringComparison.Ordinal);
        // Catches a full stop added to a text that already ends in one.
        Assert.DoesNotContain("..", lines[0], StringComparison.Ordinal);
        Assert.Equal("Try --help.", lines[1]);
        Assert.Empty(output);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(files, Directory.GetFiles(_dir).Order(StringComparer.Ordinal));
        // The folder is named only inside the response file, so its existence would show that the
        // file had been read and obeyed.
        Assert.False(Directory.Exists(elsewhere));
    }

    [Fact]
    public void Without_a_folder_to_save_in_the_game_plays_without_saving_says_so_once_and_writes_nothing_where_it_started()
    {
        // The working folder is where a relative save or log path would end up, so its entries are
        // compared before and after the run.
        string here = Environment.CurrentDirectory;
        var before = Directory.GetFileSystemEntries(here).Order(StringComparer.Ordinal).ToArray();
        // Built by hand instead of parsed: a null path with a reason is the state of having
        // nowhere to save, and setting it directly leaves the environment of the test process
        // alone.
        var o = new GameOptions
        {
            PrefsPath = null, NoSaveReason = "HOME is not set and the system names no home folder for this account",
            Scene = "splash", Headless = true, Frames = 30, Level = 3,
        };
        using var console = new StringWriter();

        Assert.Equal(0, GameHost.Run(o, console));

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may carry both the notice and its reason; other lines are allowed.
        Assert.Single(lines, l => l.Contains("Playing without saving", StringComparison.Ordinal) && l.Contains("HOME is not set", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(here).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Help_names_the_ranges_and_the_README_lists_every_option_it_lists()
    {
        var (code, _, output) = Start("--help");
        Assert.Equal(0, code);
        Assert.Contains("Level to play, 0 to 15", output, StringComparison.Ordinal);
        Assert.Contains("Bus to drive, 0 to 4", output, StringComparison.Ordinal);
        // This is the key the bus is stored under, a name from inside the save that players should
        // not meet in the help.
        Assert.DoesNotContain("currentSelectedPlayer", output, StringComparison.Ordinal);

        // Climbs from the test binaries to the nearest folder with a README. GetDirectoryName
        // gives null above the root, which ends the loop and fails the check after it.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "README.md"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir, "README.md"));
        // Takes the long name at the start of each indented help line, skipping short forms before
        // it: "  -h, --help" yields --help. Help and version are then dropped, so the README need
        // not list them.
        var listed = System.Text.RegularExpressions.Regex.Matches(output, @"^\s+(?:-\S+, )*(--[a-z]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).Where(o => o is not "--help" and not "--version").ToArray();
        // Without a minimum, a change in the help's layout could leave the list empty, and the
        // check of all its items would pass on nothing.
        Assert.True(listed.Length >= 10, $"options read from the help: {string.Join(" ", listed)}");
        // Only the opening backtick is required, so the README may write the option together with
        // its value.
        Assert.All(listed, o => Assert.Contains($"`{o}", readme, StringComparison.Ordinal));
    }

    // One version, set in the build: the version option prints it as it stands there, and the game's assemblies
    // (which the main menu reads) carry the same, with no commit hash appended.
    [Fact]
    public void The_version_option_prints_the_builds_one_version()
    {
        var (code, _, output) = Start("--version");
        Assert.Equal(0, code);
        string? dir = AppContext.BaseDirectory;
        // The repository's own (tests/ has one of its own that imports it).
        while (dir != null && !File.Exists(Path.Combine(dir, "NextStop.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(dir, "Directory.Build.props")), "<Version>([^<]+)</Version>");
        Assert.True(m.Success, "Directory.Build.props sets no <Version>");
        // Three numbers and nothing else, so a suffix in the build file fails too.
        Assert.Matches(@"^\d+\.\d+\.\d+$", m.Groups[1].Value);
        // The printed text and the assembly's version are both held against the build file; a form
        // such as 1.2.3+abc in either one fails.
        Assert.Equal((m.Groups[1].Value, m.Groups[1].Value), (output.Trim(), GameVersion.Current));
    }

    [Fact]
    public void Good_options_are_read_and_defaults_filled_in()
    {
        var (o, code, _) = Parse("--scene", "gameplay", "--level", "7", "--bus", "2", "--frames", "30", "--fps", "0", "--stats", "--prefs", "x/p.json");
        Assert.Equal(0, code);
        Assert.NotNull(o);
        // A frame rate of 0 comes back as 0, distinct from the null of an option not given.
        Assert.Equal((2, 7, 2, 30, 0, true), (o.SceneIndex, o.Level, o.Bus, o.Frames, o.Fps, o.Stats));
        // The folder follows from the save's path, made absolute against the working folder.
        Assert.Equal(Path.GetFullPath("x"), o.Directory);
        Assert.Null(o.StopsByHand);
        // Three states: true for byhand, false for auto, and null when the option is absent, as
        // just checked.
        Assert.Equal([true, false], new[] { "byhand", "auto" }.Select(v => Parse("--stops", v).Options!.StopsByHand));

        var (d, _, _) = Parse();
        Assert.NotNull(d);
        // Level, bus and frame rate stay null when not given, because 0 is a valid value for each
        // of them; the frame count has 0 as its default.
        Assert.Equal((GameScenes.First.BuildIndex, (int?)null, (int?)null, 0, (int?)null, false), (d.SceneIndex, d.Level, d.Bus, d.Frames, d.Fps, d.Headless));
        Assert.Equal(Path.Combine(FilePreferenceStore.DefaultDirectory()!, "prefs.json"), d.PrefsPath);
    }

    [Fact]
    public void Every_scene_of_the_table_is_named_by_scene_and_a_scene_not_built_is_refused_naming_those_that_are()
    {
        // Walks the table itself, so a scene added there is covered without a change here.
        foreach (var entry in GameScenes.Table)
        {
            var (o, code, errors) = Parse("--scene", entry.CliName);
            Assert.True(code == 0, errors);
            Assert.Equal(entry.BuildIndex, o!.SceneIndex);
        }
        // "Gameplay" differs from a real name only in its capital, so names are matched by case.
        // The last three are tried only when the table lacks them.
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
        // Null options with code 0 tell the caller to stop without an error.
        Assert.Null(GameOptions.Parse(["--help"], output, errors, out int code));
        Assert.Equal(0, code);
        Assert.Contains("--screenshot", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_stores_level_and_bus_writes_its_log_beside_the_prefs_and_exits_0()
    {
        // The folder does not exist yet, so the run has to create it.
        string prefs = Path.Combine(_dir, "prefs.json");
        var (o, _, _) = Parse("--headless", "--frames", "5", "--level", "4", "--bus", "1", "--prefs", prefs);
        Assert.Equal(0, GameHost.Run(o!));
        using var log = Log.Memory();
        // A second store on the same path reads what reached the disk, not what the run held in
        // memory.
        var store = new FilePreferenceStore(prefs, log);
        // Both values came in only as options, so finding them here shows that the run saved them.
        Assert.Equal((4, 1), (store.GetInt("SelectedLevel"), store.GetInt("currentSelectedPlayer")));
        Assert.True(File.Exists(Path.Combine(_dir, "next-stop.log")));
        Assert.False(File.Exists(Path.Combine(_dir, "window.json")), "a headless run has no window to remember");
    }
}
