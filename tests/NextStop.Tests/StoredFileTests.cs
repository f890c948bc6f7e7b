using System.Diagnostics;
using System.Text;
using NextStop.Engine;
using NextStop.Game;

namespace NextStop.Tests;

/// <summary>
/// Every file the game reads beside its save, as a hostile or careless file system would have it, under the whole
/// game started headless: it starts, says one plain line, keeps every good value and never writes through or over
/// what is not its own.
/// </summary>
public sealed class StoredFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-files-" + Guid.NewGuid().ToString("N"));
    private readonly string _elsewhere;

    public StoredFileTests()
    {
        Directory.CreateDirectory(_dir);
        _elsewhere = Path.Combine(Path.GetTempPath(), "ns-files-elsewhere-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_elsewhere);
    }

    public void Dispose()
    {
        foreach (var d in new[] { _dir, _elsewhere })
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
    }

    private string Prefs => Path.Combine(_dir, "prefs.json");

    private static string NameOf(string file) => file switch
    {
        "save" => "prefs.json",
        "settings" => GameSettings.FileName,
        _ => AdsConfig.FileName,
    };

    /// <summary>A good file of each kind, and the same with one value gone bad.</summary>
    private static string Content(string file, bool badKey) => file switch
    {
        "save" => $"{{\"int\": {{\"TotalCoinsEarned\": 777, \"TotalLevelsUnlocked\": {(badKey ? "true" : "5")}}}, \"float\": {{\"Vol\": 0.5}}}}",
        "settings" => $"{{\"int\": {{\"graphics.quality\": 0, \"levels.2.stars\": {(badKey ? "\"three\"" : "2")}}}, \"float\": {{\"audio.music\": 0.25}}}}",
        _ => $"{{\"isTest\": false, \"appId\": \"app-1\", \"bannerId\": {(badKey ? "12" : "\"b-1\"")}}}",
    };

    private static void Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(" ", args)}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>Puts the row's thing at the path; returns what must stay as it is, or null when this system cannot make it.</summary>
    private Func<string>? Plant(string path, string file, string kind)
    {
        string plain = Path.Combine(_elsewhere, "other.json");
        switch (kind)
        {
            case "device":
                // A device node of its own (needs the right to make one): /dev/zero's numbers, endless.
                using (var p = Process.Start(new ProcessStartInfo("mknod", [path, "c", "1", "5"]) { RedirectStandardError = true })!)
                {
                    p.WaitForExit();
                    if (p.ExitCode != 0) return null;
                }
                return () => OwnFiles.KindOf(path, followLinks: false).ToString();
            case "pipe":
                Run("mkfifo", path);
                return () => OwnFiles.KindOf(path, followLinks: false).ToString();
            case "folder":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return () => string.Join(",", Directory.GetFileSystemEntries(path));
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                return () => new FileInfo(path).LinkTarget ?? "gone";
            case "link to a pipe":
                Run("mkfifo", Path.Combine(_elsewhere, "pipe"));
                File.CreateSymbolicLink(path, Path.Combine(_elsewhere, "pipe"));
                return () => (new FileInfo(path).LinkTarget ?? "gone") + OwnFiles.KindOf(path);
            case "link to a folder":
                File.CreateSymbolicLink(path, _elsewhere);
                return () => (new FileInfo(path).LinkTarget ?? "gone") + string.Join(",", Directory.GetFileSystemEntries(_elsewhere));
            case "link to a file elsewhere":
                File.WriteAllText(plain, Content(file, badKey: false));
                File.CreateSymbolicLink(path, plain);
                return () => (new FileInfo(path).LinkTarget ?? "gone") + File.ReadAllText(plain);
            case "oversized":
                using (var fs = File.Create(path))
                {
                    fs.WriteByte((byte)'{');
                    fs.SetLength(FilePreferenceStore.SizeLimit + 10);
                }
                return () => new FileInfo(path).Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            case "byte-order mark":
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Content(file, badKey: false))]);
                return null;
            case "one bad key":
                File.WriteAllText(path, Content(file, badKey: true));
                return null;
            case "not UTF-8":
                // A key in Latin-1 among good ones, as an old editor would save it.
                string good = Content(file, badKey: false);
                File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(good[..1] + "\"Caf"), 0xE9, .. Encoding.UTF8.GetBytes("\": 1, " + good[1..])]);
                return null;
            default:
                throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var file in new[] { "save", "settings", "ads" })
            foreach (var kind in new[] { "device", "pipe", "folder", "link to a device", "link to a pipe", "link to a folder", "link to a file elsewhere", "oversized", "byte-order mark", "one bad key", "not UTF-8" })
                rows.Add(file, kind);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_game_starts_says_one_plain_line_keeps_the_good_values_and_never_writes_over_what_is_not_its_own(string file, string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(_dir, NameOf(file));
        // The save exists and is good unless it is the row's file; the others are planted beside it.
        if (file != "save") File.WriteAllText(Prefs, Content("save", badKey: false));
        var state = Plant(path, file, kind);
        if (state == null && kind == "device") return;
        string? before = state?.Invoke();
        bool refused = state != null;

        using var output = new StringWriter();
        using var errors = new StringWriter();
        int code = GameHost.Start(["--headless", "--frames", "3", "--prefs", Prefs], output, errors);

        var lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        if (file == "save" && kind is "folder" or "link to a folder")
        {
            // A folder given as the save is a bad option: refused before anything is read or stored.
            Assert.Equal(2, code);
            Assert.Equal(before, state!());
            return;
        }
        Assert.True(code == 0, errors.ToString());
        var said = lines.Where(l => l.Contains(NameOf(file), StringComparison.Ordinal)).ToArray();
        // Read as it is: a mark, or a link to a plain file that the game only ever reads.
        if (kind == "byte-order mark" || (file == "ads" && kind == "link to a file elsewhere")) Assert.Empty(said);
        else Assert.True(said.Length == 1, $"{file}, {kind}: {errors}");
        foreach (var l in said)
        {
            foreach (var bad in new[] { "System.", "LineNumber", "BytePositionInLine", "..", "+FileShape", "Exception" })
                Assert.DoesNotContain(bad, l, StringComparison.Ordinal);
        }

        if (refused)
        {
            Assert.Equal(before, state!());
            Assert.Empty(Directory.GetFiles(_dir, NameOf(file) + ".damaged*"));
            Assert.Empty(Directory.GetFiles(_dir, NameOf(file) + ".*.tmp"));
            // A save not its own: nothing is made beside it.
            if (file == "save" && kind != "oversized") Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
            if (kind != "link to a file elsewhere") return;
        }
        // Every good value holds; the bad one read as its default.
        bool bad1 = kind == "one bad key";
        switch (file)
        {
            case "ads":
                var ads = AdsConfig.Load(path, Log.Memory());
                Assert.Equal((false, "app-1", bad1 ? "" : "b-1"), (ads.IsTest, ads.AppId, ads.BannerId));
                Assert.Equal(before, state?.Invoke());
                break;
            case "save" when refused:
                // Read, never written: the link and the file it names are as they were.
                break;
            case "save":
                using (var store = new FilePreferenceStore(Prefs, Log.Memory()))
                {
                    Assert.Equal(777, store.GetInt("TotalCoinsEarned"));
                    Assert.Equal(0.5f, store.GetFloat("Vol"));
                    Assert.Equal(bad1 ? 0 : 5, store.GetInt("TotalLevelsUnlocked"));
                }
                break;
            case "settings" when refused:
                break;
            case "settings":
                using (var store = new FilePreferenceStore(path, Log.Memory()))
                {
                    Assert.Equal(0, store.GetInt("graphics.quality", 9));
                    Assert.Equal(0.25f, store.GetFloat("audio.music"));
                    Assert.Equal(bad1 ? 0 : 2, store.GetInt("levels.2.stars"));
                }
                break;
        }
        if (kind is "one bad key" or "not UTF-8" && file != "ads")
            Assert.True(File.Exists(path + ".damaged"), "the file as it was is kept aside");
    }
}
