/*
 * Reads the command line, runs the one case it names and returns the exit code. The first argument
 * picks the case, the second is the output folder, and the rest are positional options whose
 * meaning depends on the case. The table feeds both the usage text and the name check, while the
 * switch at the end does the dispatch, so a new case must be added to both.
 */
using System.Globalization;

// Photographs the game in a real window, one case at a time, to look at: NextStop.Tour <case> OUTDIR [options].
// `NextStop.Tour list` names the cases.
var cases = new (string Name, string Usage, string What)[]
{
    ("level", "[LEVEL [BUS [extras|drive]]]", "the gameplay screens of a level, from loading to its end (level 2, bus 0)"),
    ("looks", "LOOK [BUS]", "a look of a level at a chosen moment: " + string.Join(", ", Looks.Cases)),
    ("loop", "[WIDTH HEIGHT]", "the splash, the level selection's pages, the ads panel and the loading percentage"),
    ("photo", "", "photo mode over the pause dialog and a replay, a photo saved, and a red light marked on the replay's timeline"),
    ("menu", "[WIDTH HEIGHT [main]]", "the main menu, the garage on every bus, every settings page, a rebind and the shop"),
    ("testdrive", "[BUS|-1]", "each bus on the proving ground (chase, cockpit, door) and the on-screen controls"),
    ("ui", "[WIDTH HEIGHT [interactive]]", "a sample of every UI piece with a few pixels checked (ui.png)"),
};

void List()
{
    Console.WriteLine("Usage: NextStop.Tour <case> OUTDIR [options]");
    foreach (var c in cases) Console.WriteLine($"  {c.Name,-10} {c.Usage,-30} {c.What}");
}

// Help that was asked for exits with 0; running with no arguments prints the same list but counts
// as a usage error, 2.
if (args.Length == 0 || args[0] is "list" or "--help" or "-h")
{
    List();
    return args.Length == 0 ? 2 : 0;
}
if (args.Length < 2 || !cases.Any(c => c.Name == args[0]))
{
    Console.Error.WriteLine(args.Length < 2 && cases.Any(c => c.Name == args[0]) ? $"'{args[0]}' needs an output folder." : $"No case '{args[0]}'.");
    List();
    return 2;
}
string outDir = args[1];
string[] rest = args[2..];
// A missing option and one that is not a whole number both give the fallback; negative numbers
// pass.
int Number(int i, int fallback) => rest.Length > i && int.TryParse(rest[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : fallback;
string? Word(int i) => rest.Length > i ? rest[i] : null;
// Worked out for every case, though only some use them: for "level" the first option is the level
// number and this width is ignored.
int width = Number(0, 1280), height = rest.Length > 1 ? Number(1, 720) : 720;

switch (args[0])
{
    case "level":
        return LevelTour.Run(outDir, Number(0, 2), Number(1, 0), Word(2));
    case "looks":
    {
        string? look = Word(0);
        if (look == null || !Looks.Cases.Contains(look))
        {
            Console.Error.WriteLine($"Which look? {string.Join(", ", Looks.Cases)}.");
            return 2;
        }
        using var w = TourWindow.OpenLevel(outDir, Looks.LevelOf(look), Number(1, 0));
        if (w == null) return 1;
        Looks.Run(w, look, Number(1, 0));
        return 0;
    }
    case "loop":
        return LoopTour.Run(outDir, width, height);
    case "menu":
        return MenuTour.Run(outDir, width, height, Word(2));
    case "photo":
        return PhotoTour.Run(outDir);
    case "testdrive":
    {
        // MinValue marks an option not given, as -1 has its own meaning: no bus, only the
        // controls. Anything out of range becomes null, which runs them all.
        int bus = Number(0, int.MinValue);
        return TestDrive.Run(outDir, bus >= -1 && bus < NextStop.Game.BusCatalog.Count ? bus : null);
    }
    // Names were checked against the table above, so only "ui" arrives here; a table entry without
    // its own arm would too.
    default:
        return UiSample.Run(outDir, width, height, Word(2) == "interactive");
}
