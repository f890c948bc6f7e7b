using System.Diagnostics;
using System.Globalization;
using NextStop.Engine;
using NextStop.Game;

// Saving under kills, on the shipped game. Each worker keeps one save folder and starts the real executable on it
// over and over (headless, the autopilot driving a level: mostly the highest unlocked one, so progress is made,
// sometimes any other), and kills it with SIGKILL at a random moment of its run: during its start, its drive, its
// level-end writes. After every kill the save and the settings must read back whole (nothing logged, nothing set
// aside), and no progress may go backwards: the unlocked levels, the owned buses, the coins, every level's best
// stars and best time. The next start must not refuse or set aside anything either. A third of the kills come the
// moment the game makes its n-th change in the folder, so many land inside a write: a game that wrote its files
// in place instead of through a temporary and a rename fails here within a hundred kills.
//
//   dotnet build -c Release src/NextStop
//   dotnet run -c Release --project tools/NextStop.KillTest -- [kills=1000] [seed=1] [workers=4] [game=path]

int kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
int workers = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
string? game = args.Length > 3 ? args[3] : FindGame();
if (game == null || !File.Exists(game))
{
    Console.Error.WriteLine("kill test: the game's executable was not found; build it with `dotnet build -c Release src/NextStop` or name it as the fourth argument.");
    return 2;
}
string root = Path.Combine(Path.GetTempPath(), $"next-stop-kill-{Environment.ProcessId}");
Directory.CreateDirectory(root);
Console.WriteLine($"game: {game}");
var clock = Stopwatch.StartNew();
var results = new Worker[workers];
var threads = new Thread[workers];
for (int w = 0; w < workers; w++)
{
    int share = kills / workers + (w < kills % workers ? 1 : 0);
    var worker = results[w] = new Worker(game, Path.Combine(root, $"w{w}"), share, seed * 7919 + w);
    threads[w] = new Thread(worker.Run) { IsBackground = true };
    threads[w].Start();
}
foreach (var t in threads) t.Join();

int bad = results.Sum(r => r.Bad.Count);
Console.WriteLine($"kills: {results.Sum(r => r.Kills)} (during the start {results.Sum(r => r.KilledStarting)}, while driving {results.Sum(r => r.KilledDriving)}, after the level's end {results.Sum(r => r.KilledAfterEnd)}; on a write to the folder {results.Sum(r => r.KilledOnWrite)})");
Console.WriteLine($"runs that ended before their kill: {results.Sum(r => r.Finished)} (levels completed {results.Sum(r => r.Completed)})");
Console.WriteLine($"games started on a killed save: {results.Sum(r => r.StartsAfterKill)}");
Console.WriteLine($"progress at the end: {string.Join("; ", results.Select(r => r.Progress))}");
Console.WriteLine($"bad outcomes: {bad}");
foreach (var r in results)
    foreach (var b in r.Bad.Take(10)) Console.WriteLine($"  {b}");
Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:F0} s with {workers} workers");
foreach (var check in Directory.GetDirectories(Path.GetTempPath(), $"next-stop-kill-check-{Environment.ProcessId}-*"))
    Directory.Delete(check, recursive: true);
if (bad == 0) Directory.Delete(root, recursive: true);
else Console.WriteLine($"saves kept in {root}");
return bad == 0 ? 0 : 1;

static string? FindGame()
{
    string name = OperatingSystem.IsWindows() ? "NextStop.exe" : "NextStop";
    for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
    {
        string candidate = Path.Combine(dir, "src", "NextStop", "bin", "Release", "net10.0", name);
        if (File.Exists(candidate)) return candidate;
    }
    return null;
}

/// <summary>What a save folder holds that must never go backwards.</summary>
internal sealed record Progress(int Unlocked, int Coins, int Buses, Dictionary<int, int> Stars, Dictionary<int, float> BestTimes)
{
    public static Progress Read(MemoryPreferenceStore save, MemoryPreferenceStore settings)
    {
        var stars = new Dictionary<int, int>();
        var times = new Dictionary<int, float>();
        for (int level = 0; level < Levels.All.Count; level++)
        {
            if (settings.IntValues.TryGetValue(LevelRecords.StarsKey(level), out int s)) stars[level] = s;
            if (settings.FloatValues.TryGetValue(LevelRecords.BestTimeLeftKey(level), out float t)) times[level] = t;
        }
        int buses = 0;
        for (int bus = 0; bus < BusCatalog.Count; bus++)
            if (save.GetInt(PrefKeys.UnlockedPlayer(bus)) == 1) buses |= 1 << bus;
        return new Progress(save.GetInt(PrefKeys.TotalLevelsUnlocked), save.GetInt(PrefKeys.TotalCoinsEarned), buses, stars, times);
    }

    /// <summary>Every way <paramref name="now"/> went back from this, in words.</summary>
    public IEnumerable<string> LostIn(Progress now)
    {
        if (now.Unlocked < Unlocked) yield return $"unlocked levels went from {Unlocked} to {now.Unlocked}";
        if (now.Coins < Coins) yield return $"coins went from {Coins} to {now.Coins}";
        if ((now.Buses & Buses) != Buses) yield return $"owned buses went from {Buses:b} to {now.Buses:b}";
        foreach (var (level, s) in Stars)
            if (now.Stars.GetValueOrDefault(level) < s) yield return $"level {level}'s best stars went from {s} to {now.Stars.GetValueOrDefault(level)}";
        foreach (var (level, t) in BestTimes)
            if (!now.BestTimes.TryGetValue(level, out float n) || n < t) yield return $"level {level}'s best time went from {t} s left to {(now.BestTimes.ContainsKey(level) ? n + " s" : "none")}";
    }

    public override string ToString() => $"{Unlocked + 1} levels open, {Coins} coins, {Stars.Count} levels rated";
}

/// <summary>One save folder, its game killed over and over.</summary>
internal sealed class Worker(string game, string dir, int kills, int seed)
{
    private Progress? _last;
    public List<string> Bad { get; } = new();
    public int Kills { get; private set; }
    public int KilledStarting { get; private set; }
    public int KilledDriving { get; private set; }
    public int KilledAfterEnd { get; private set; }
    public int KilledOnWrite { get; private set; }
    private bool _killedOnWrite;
    public int Finished { get; private set; }
    public int Completed { get; private set; }
    public int StartsAfterKill { get; private set; }
    public Progress? Progress => _last;

    private string Save => Path.Combine(dir, "prefs.json");

    private string Settings => Path.Combine(dir, GameSettings.FileName);

    public void Run()
    {
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        // A run takes about a second on an idle machine; kills spread over it and a little past it.
        int longest = 1200, typical = 0;
        bool killedBefore = false;
        for (int round = 0; Kills < kills && round < kills * 4; round++)
        {
            int level = rng.Next(2) == 0 ? Math.Min(_last?.Unlocked ?? 0, Levels.All.Count - 1) : rng.Next(Levels.All.Count);
            // A third of the kills anywhere in a run, a third around its end, where the results are written, and a
            // third the moment the game touches a file of the folder (the n-th time), so many land inside a write.
            int mode = typical == 0 ? 0 : rng.Next(3);
            int delay = mode == 1 ? rng.Next(typical * 8 / 10, typical * 12 / 10) : rng.Next(0, longest);
            int onWrite = mode == 2 ? rng.Next(1, 8) : 0;
            var (killed, code, output, errors, elapsed) = Once(level, mode == 2 ? longest * 2 : delay, onWrite);
            if (killedBefore) StartsAfterKill++;
            killedBefore = killed;
            string how = _killedOnWrite ? $"killed at its change {onWrite} to the folder" : killed ? $"killed after {delay} ms" : $"ended with {code}";
            string what = $"round {round} (level {level}, {how})";
            foreach (var l in errors)
                if (l.Contains("could not be read", StringComparison.Ordinal) || l.Contains("will not be saved", StringComparison.Ordinal)
                    || l.Contains("kept as", StringComparison.Ordinal) || l.Contains("Unhandled", StringComparison.Ordinal)
                    || l.Contains("could not be written", StringComparison.Ordinal))
                    Bad.Add($"{what}: the game said: {l}");
            if (killed)
            {
                Kills++;
                if (_killedOnWrite) KilledOnWrite++;
                // The game's own lines say how far it got: the ads start with the first scene, a rating with the level's end.
                if (errors.Any(l => l.Contains("best rating", StringComparison.Ordinal))) KilledAfterEnd++;
                else if (errors.Any(l => l.StartsWith("Ads:", StringComparison.Ordinal))) KilledDriving++;
                else KilledStarting++;
            }
            else
            {
                Finished++;
                if (code == 0) Completed++;
                else if (code != 3) Bad.Add($"{what}: the game ended with code {code}: {string.Join(" | ", errors.TakeLast(3))}");
                // Spread the kills over the length of a run on this machine.
                longest = Math.Max(longest, (int)(elapsed * 1.2));
                if (code == 0) typical = typical == 0 ? (int)elapsed : (typical * 3 + (int)elapsed) / 4;
            }
            Check(what);
        }
    }

    private (bool Killed, int Code, List<string> Output, List<string> Errors, double Ms) Once(int level, int delayMs, int killOnWrite)
    {
        _killedOnWrite = false;
        var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--autopilot", "--level", level.ToString(CultureInfo.InvariantCulture), "--prefs", Save })
            psi.ArgumentList.Add(a);
        var output = new List<string>();
        var errors = new List<string>();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The n-th change the game makes in its folder (a temporary made, a file written or renamed) ends it.
        using var watcher = killOnWrite > 0 ? new FileSystemWatcher(dir) { IncludeSubdirectories = false } : null;
        if (watcher != null)
        {
            int seen = 0;
            void Touched(object _, FileSystemEventArgs e)
            {
                if (e.Name is null || e.Name.StartsWith("next-stop.log", StringComparison.Ordinal) || e.Name.EndsWith(".lock", StringComparison.Ordinal)) return;
                if (Interlocked.Increment(ref seen) != killOnWrite) return;
                try
                {
                    p.Kill();
                    _killedOnWrite = true;
                }
                catch (InvalidOperationException)
                {
                    // Ended already.
                }
            }
            watcher.Created += Touched;
            watcher.Changed += Touched;
            watcher.Renamed += (s, e) => Touched(s, e);
            watcher.EnableRaisingEvents = true;
        }
        bool exited = p.WaitForExit(delayMs);
        if (!exited)
        {
            p.Kill();
            p.WaitForExit();
        }
        else
        {
            // A run that ended on its own is waited for to its end, a hang guarded against.
            if (!p.WaitForExit(TimeSpan.FromMinutes(2))) p.Kill();
        }
        p.WaitForExit();
        bool killed = !exited || _killedOnWrite;
        return (killed, killed ? -1 : p.ExitCode, output, errors, clock.Elapsed.TotalMilliseconds);
    }

    private void Check(string what)
    {
        var save = ReadBack(Save, "the save", what);
        var settings = ReadBack(Settings, "the settings", what);
        if (Directory.GetFiles(dir, "*damaged*").Length > 0) Bad.Add($"{what}: a file was set aside");
        if (save == null || settings == null) return;
        var now = Progress.Read(save, settings);
        if (_last != null)
            foreach (var lost in _last.LostIn(now)) Bad.Add($"{what}: {lost}");
        _last = now;
    }

    /// <summary>The file as the game reads it; null (and a bad outcome) when reading it said anything.</summary>
    private FilePreferenceStore? ReadBack(string path, string name, string what)
    {
        var log = Log.Memory();
        // A reader of its own on a copy: the store's lock and its sweep are the game's business, not this check's.
        string copy = Path.Combine(Path.GetTempPath(), $"next-stop-kill-check-{Environment.ProcessId}-{Environment.CurrentManagedThreadId}", Path.GetFileName(path));
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        if (File.Exists(path)) File.Copy(path, copy, overwrite: true);
        else File.Delete(copy);
        var store = new FilePreferenceStore(copy, log);
        store.Dispose();
        if (log.Lines.Count == 0) return store;
        Bad.Add($"{what}: reading {name} logged: {string.Join(" | ", log.Lines)}");
        return null;
    }
}
