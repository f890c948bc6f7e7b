/*
 * Runs the built game twice from a shell script, on a 512 KiB tmpfs that is filled between the
 * runs. The first run creates the preference store, and the second plays level 0 with no space
 * left. The script echoes its findings, and the asserts search that text.
 */
using System.Diagnostics;

namespace NextStop.Tests;

/// <summary>The game on a disk with no room left: a tiny tmpfs in a mount namespace of its own.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-full-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_full_disk_finishes_the_level_keeps_the_old_store_and_logs_that_saving_is_off()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/unshare")) return;
        Directory.CreateDirectory(_dir);
        // The reference copy lies outside the tmpfs, so filling the disk cannot touch it.
        string mount = Path.Combine(_dir, "disk"), kept = Path.Combine(_dir, "kept.json");
        Directory.CreateDirectory(mount);
        string game = $"dotnet \"{Path.Combine(AppContext.BaseDirectory, "NextStop.dll")}\" --headless --prefs \"{mount}/prefs.json\"";
        // A first run makes the store; the disk is then filled to the last block and the level played.
        string script = $"""
            mount -t tmpfs -o size=512k tmpfs "{mount}" || exit 97
            {game} --frames 2 --level 0 >/dev/null 2>&1 || exit 98
            cp "{mount}/prefs.json" "{kept}"
            head -c 4M /dev/zero > "{mount}/filler" 2>/dev/null
            {game} --autopilot --level 0 2>&1
            echo "exit $?"
            cmp -s "{mount}/prefs.json" "{kept}" && echo "store kept"
            """;
        // With -r the user is mapped to root and with -m the mounts are private, so the tmpfs
        // needs no real root and vanishes with the shell.
        var psi = new ProcessStartInfo("/usr/bin/unshare", ["-rm", "sh", "-c", script]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The script exits with 97 when mount fails; the test then passes without checking
        // anything.
        if (output.Contains("exit 97", StringComparison.Ordinal) || p.ExitCode == 97) return; // no mounts allowed here

        Assert.Contains("autopilot: level 0 complete", output, StringComparison.Ordinal);
        // This is the second run's echoed status, not the shell's own exit code.
        Assert.Contains("exit 0", output, StringComparison.Ordinal);
        Assert.Contains("store kept", output, StringComparison.Ordinal);
        Assert.Contains("could not be written", output, StringComparison.Ordinal);
        Assert.Contains("the disk is full", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }
}
