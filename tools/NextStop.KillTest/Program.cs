using System.Diagnostics;
using System.Globalization;
using NextStop.Engine;
using NextStop.Game;

// Saving under kills. The parent starts the game headless on a store of its own (the child: levels completed one
// after another, a bus bought in the garage every few levels) and kills it with SIGKILL at a random moment; the
// child announces every write before and after it. After each kill the store must read back with every key at its
// old or its new value, and the next child must start the game on it without refusing or setting anything aside.
//
//   dotnet run -c Release --project tools/NextStop.KillTest -- [kills=1000] [seed=1] [workers=4]

if (args.Length >= 2 && args[0] == "--child") return Child.Run(args[1]);

int kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
int workers = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
string root = Path.Combine(Path.GetTempPath(), $"next-stop-kill-{Environment.ProcessId}");
Directory.CreateDirectory(root);
var clock = Stopwatch.StartNew();
var results = new Worker[workers];
var threads = new Thread[workers];
for (int w = 0; w < workers; w++)
{
    int share = kills / workers + (w < kills % workers ? 1 : 0);
    var worker = results[w] = new Worker(Path.Combine(root, $"w{w}"), share, seed * 7919 + w);
    threads[w] = new Thread(worker.Run) { IsBackground = true };
    threads[w].Start();
}
foreach (var t in threads) t.Join();

int done = results.Sum(r => r.Kills), bad = results.Sum(r => r.Bad.Count);
Console.WriteLine($"kills: {done}");
Console.WriteLine($"writes completed: {results.Sum(r => r.WritesDone)}, kills inside a write: {results.Sum(r => r.KilledInWrite)}");
Console.WriteLine($"games started on a killed store: {results.Sum(r => r.Starts)}");
Console.WriteLine($"bad outcomes: {bad}");
foreach (var r in results)
    foreach (var b in r.Bad.Take(10)) Console.WriteLine($"  {b}");
Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:F0} s with {workers} workers");
if (bad == 0) Directory.Delete(root, recursive: true);
else Console.WriteLine($"stores kept in {root}");
return bad == 0 ? 0 : 1;

/// <summary>One store, killed over and over.</summary>
internal sealed class Worker(string dir, int kills, int seed)
{
    private readonly Dictionary<string, string> _committed = new(StringComparer.Ordinal);
    public List<string> Bad { get; } = new();
    public int Kills { get; private set; }
    public long WritesDone { get; private set; }
    public int KilledInWrite { get; private set; }
    public int Starts { get; private set; }

    private string Store => Path.Combine(dir, "prefs.json");

    public void Run()
    {
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        for (int i = 0; i < kills; i++)
        {
            // Most kills land in play, counted from the moment the game is up; one in ten during its start.
            bool duringStart = rng.Next(10) == 0;
            Once(i, duringStart, duringStart ? rng.Next(20, 800) : rng.Next(0, 3000));
        }
    }

    private void Once(int round, bool duringStart, int delayMs)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        string self = typeof(Worker).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("--child");
        psi.ArgumentList.Add(Store);
        var lines = new List<string>();
        using var ready = new ManualResetEventSlim();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var reader = new Thread(() =>
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) != null)
            {
                lock (lines) lines.Add(l);
                if (l == "ready") ready.Set();
            }
            ready.Set();
        });
        reader.Start();
        // Waiting for the start is a guard against a hang, not a measure of speed.
        if (!duringStart && !ready.Wait(TimeSpan.FromMinutes(2))) Bad.Add($"round {round}: the game did not start within 2 minutes");
        bool exited = p.WaitForExit(delayMs);
        if (!exited)
        {
            p.Kill();
            p.WaitForExit();
        }
        reader.Join();
        Kills++;

        // Replay what the child said: committed writes, and at most one in flight.
        (string Key, string Value)? pending = null;
        bool started = false;
        foreach (var l in lines)
        {
            if (l.StartsWith("W ", StringComparison.Ordinal))
            {
                var parts = l.Split(' ', 3);
                pending = (parts[1], parts[2]);
            }
            else if (l == "D" && pending is { } w)
            {
                _committed[w.Key] = w.Value;
                pending = null;
                WritesDone++;
            }
            else if (l == "ready")
            {
                started = true;
                Starts++;
            }
            else if (l.StartsWith("BAD ", StringComparison.Ordinal))
            {
                Bad.Add($"round {round}: the game said: {l[4..]}");
            }
        }
        if (exited) Bad.Add($"round {round}: the game ended on its own (exit {p.ExitCode}) after {lines.Count} lines");
        if (pending != null) KilledInWrite++;
        if (!started && !duringStart) Bad.Add($"round {round}: the game never said it was up");
        Check(round, pending);
    }

    private void Check(int round, (string Key, string Value)? pending)
    {
        var log = Log.Memory();
        using var store = new FilePreferenceStore(Store, log);
        if (log.Lines.Count > 0) Bad.Add($"round {round}: reading the store logged: {string.Join(" | ", log.Lines)}");
        if (Directory.GetFiles(dir, "*damaged*").Length > 0) Bad.Add($"round {round}: a store was set aside");
        var keys = new HashSet<string>(_committed.Keys, StringComparer.Ordinal);
        foreach (var k in store.IntValues.Keys) keys.Add(k);
        foreach (var k in store.FloatValues.Keys) keys.Add(k);
        if (pending is { } pw) keys.Add(pw.Key);
        foreach (var k in keys)
        {
            string? now = store.IntValues.TryGetValue(k, out int iv) ? "i " + iv.ToString(CultureInfo.InvariantCulture)
                : store.FloatValues.TryGetValue(k, out float fv) ? "f " + fv.ToString("R", CultureInfo.InvariantCulture) : null;
            _committed.TryGetValue(k, out var old);
            string? fresh = pending is { } p && p.Key == k ? p.Value : null;
            if (now == old || (fresh != null && now == fresh)) continue;
            Bad.Add($"round {round}: \"{k}\" reads {now ?? "absent"}, expected {old ?? "absent"}{(fresh != null ? " or " + fresh : "")}");
        }
        // A write the child was in the middle of may have landed: it is the value from now on.
        if (pending is { } last && (store.IntValues.ContainsKey(last.Key) || store.FloatValues.ContainsKey(last.Key)))
        {
            string now = store.IntValues.TryGetValue(last.Key, out int v) ? "i " + v.ToString(CultureInfo.InvariantCulture)
                : "f " + store.FloatValues[last.Key].ToString("R", CultureInfo.InvariantCulture);
            _committed[last.Key] = now;
        }
    }
}

/// <summary>Announces every write on standard output: "W key value" before it, "D" once it returned.</summary>
internal sealed class AnnouncingStore(FilePreferenceStore inner, TextWriter say) : IPreferenceStore
{
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 1f) => inner.GetFloat(key, defaultValue);

    public bool HasKey(string key) => inner.HasKey(key);

    public string? NotSavingReason => inner.NotSavingReason;

    public void SetInt(string key, int value)
    {
        say.WriteLine($"W {key} i {value.ToString(CultureInfo.InvariantCulture)}");
        inner.SetInt(key, value);
        say.WriteLine("D");
    }

    public void SetFloat(string key, float value)
    {
        say.WriteLine($"W {key} f {value.ToString("R", CultureInfo.InvariantCulture)}");
        inner.SetFloat(key, value);
        say.WriteLine("D");
    }
}

/// <summary>The game, headless, completing levels and buying buses until it is killed.</summary>
internal static class Child
{
    public static int Run(string storePath)
    {
        var say = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        var log = new Log(null);
        log.LineWritten += l =>
        {
            if (l.Contains("could not be read", StringComparison.Ordinal) || l.Contains("will not be saved", StringComparison.Ordinal)
                || l.Contains("Error in", StringComparison.Ordinal))
                say.WriteLine("BAD " + l);
        };
        using var file = new FilePreferenceStore(storePath, log);
        var prefs = new AnnouncingStore(file, say);
        using var host = new HeadlessHost(prefs, log);
        var world = host.World;
        // The player closes a full-screen ad as soon as it lets them.
        host.BeforeFrame += h =>
        {
            if (h.World.FullScreenAd is not { } ad) return;
            if (ad.AskingToClose) ad.ConfirmClose();
            else if (ad.CloseOffered) ad.PressClose();
        };
        GameScenes.RegisterAll(world);
        world.Scenes.LoadScene(GameScenes.Gameplay);
        host.StepUntil(() => GameplayScript_Handler.Of(world) != null, 600, "the gameplay scene");
        say.WriteLine("ready");
        int played = 0;
        while (true)
        {
            var gsh = GameplayScript_Handler.Of(world)!;
            host.StepUntil(() => gsh.objDialoug.ActiveSelf || gsh.skipCutScene.ActiveSelf, 60 * 60, "the objective or the skip");
            if (gsh.skipCutScene.ActiveSelf) host.ClickButton("DialogCanvas/SkipCutScene/SkipButton");
            host.StepUntil(() => gsh.objDialoug.ActiveSelf, 60 * 60, "the objective");
            gsh.levelFail_CompleteStatusEvent(true);
            host.StepUntil(() => gsh.completeScreen.ActiveSelf, 10 * 60, "the complete dialog");
            played++;
            if (played % 3 == 0 && world.Scenes.NameOf(GameScenes.MainMenu) != null)
            {
                gsh.home();
                host.StepUntil(() => !gsh.IsAlive && !world.Scenes.IsLoading, 20 * 60, "the menu");
                host.Step(5);
                Buy(world);
                world.Scenes.LoadScene(GameScenes.Gameplay);
            }
            else if (gsh.selectedLevel >= Levels.All.Count - 1)
            {
                world.Prefs.SetInt(PrefKeys.SelectedLevel, 0);
                gsh.restartGame();
            }
            else
            {
                gsh.next();
            }
            host.StepUntil(() => !gsh.IsAlive, 20 * 60, "the next level");
            host.StepUntil(() => GameplayScript_Handler.Of(world) != null, 20 * 60, "the new controller");
        }
    }

    /// <summary>What the garage's Buy does, for the first bus not yet owned that the coins pay for.</summary>
    private static void Buy(World world)
    {
        var garages = world.FindComponents<SelectionStoreHandler>(includeInactive: true);
        var wallet = GameSession.Of(world).Wallet;
        if (garages.Count == 0 || wallet == null) return;
        var garage = garages[0];
        for (int bus = 1; bus < BusCatalog.Count; bus++)
        {
            if (world.Prefs.GetInt(PrefKeys.UnlockedPlayer(bus)) == 1) continue;
            if (!wallet.buyCurrentProduct(bus)) return;
            garage.currentSelected = bus;
            garage.buyProduct();
            return;
        }
    }
}
