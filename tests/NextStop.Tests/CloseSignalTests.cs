using System.Diagnostics;

namespace NextStop.Tests;

/// <summary>The system asking the game to close (logging out, a closed terminal, `kill`).</summary>
public sealed class CloseSignalTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each run, so that no earlier save file can make the game look ready too
    /// soon.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static readonly Dictionary<string, int> Numbers = new() { ["HUP"] = 1, ["INT"] = 2, ["TERM"] = 15 };

    /// <summary>True when this process ignores the signal, and with it every child it starts (a shell does so to INT for a job it runs in the background).</summary>
    private static bool Ignored(string signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (Numbers[signal] - 1))) != 0;
    }

    /// <summary>Whether env can start a program with a signal's default handling back (GNU coreutils 8.31 and later).</summary>
    private static bool EnvResetsSignals()
    {
        try
        {
            using var env = Process.Start(new ProcessStartInfo("env", ["--default-signal=INT", "true"]) { RedirectStandardError = true })!;
            env.WaitForExit();
            return env.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_close_asked_by_the_system_quits_as_the_menu_does_and_exits_0(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/kill"), "sends the signal with /bin/kill on Linux");
        // The game is started with the signal's default handling, whatever this runner inherited.
        bool reset = Ignored(signal);
        Skip.If(reset && !EnvResetsSignals(), $"this test run ignores SIG{signal} (started in the background?) and env cannot give the game its default back");
        Directory.CreateDirectory(_dir);
        string prefs = Path.Combine(_dir, "prefs.json"), log = Path.Combine(_dir, "next-stop.log");
        string[] game0 = ["dotnet", Path.Combine(AppContext.BaseDirectory, "NextStop.dll"), "--headless", "--scene", "menu", "--prefs", prefs];
        string[] command = reset ? ["env", "--default-signal=" + signal, .. game0] : game0;
        var psi = new ProcessStartInfo(command[0], command[1..]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var game = Process.Start(psi)!;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // Running: the menu has paid the first-run grant into the store.
            for (int polls = 0; !(File.Exists(prefs) && File.ReadAllText(prefs).Contains("TotalCoinsEarned", StringComparison.Ordinal)); polls++)
            {
                Assert.False(game.HasExited, "the game ended by itself");
                Assert.True(polls < 1200, "the game never reached the menu");
                Thread.Sleep(50);
            }
            using (var kill = Process.Start("/bin/kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not close");
            Assert.Equal(0, game.ExitCode);
            string said = File.ReadAllText(log);
            Assert.Contains("Asked by the system to close.", said, StringComparison.Ordinal);
            Assert.Contains("Quit requested.", said, StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
    }
}
