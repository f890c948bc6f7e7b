using System.Diagnostics;

namespace NextStop.Tests;

/// <summary>The system asking the game to close (logging out, a closed terminal, `kill`).</summary>
public sealed class CloseSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    [InlineData("INT")]
    public void A_close_asked_by_the_system_quits_as_the_menu_does_and_exits_0(string signal)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/bin/kill")) return;
        Directory.CreateDirectory(_dir);
        string prefs = Path.Combine(_dir, "prefs.json"), log = Path.Combine(_dir, "next-stop.log");
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "NextStop.dll"), "--headless",
            "--scene", "menu", "--prefs", prefs])
        { RedirectStandardOutput = true, RedirectStandardError = true };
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
