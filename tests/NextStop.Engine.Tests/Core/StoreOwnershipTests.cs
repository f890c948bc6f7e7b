/*
 * Drives FilePreferenceStore, OwnFiles and Log against real files, links, pipes and processes,
 * then checks both what they report and what is left on disk. Each test case gets its own class
 * instance, so the constructor makes a new folder, Store names the save inside it, and Dispose
 * removes the lot. Plant and Run set up the awkward neighbours, while FullDisk stands in for a
 * disk that fails in the middle of a write. Order matters in the lock and log tests: a holder has
 * to be open, or closed, before the next one is made.
 */
using System.Diagnostics;

namespace NextStop.Engine.Tests.Core;

/// <summary>The store, the log and their neighbours as a hostile or unlucky file system would have them.</summary>
public sealed class StoreOwnershipTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time out of each other's files, and so out of each
    /// other's locks.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ns-own-" + Guid.NewGuid().ToString("N"));

    public StoreOwnershipTests() => Directory.CreateDirectory(_dir);

    private string Store => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Waits for the tool to end, so what it makes exists when this returns; a non-zero exit code
    /// fails the test here rather than later in a confusing place.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts something that is not a save at the store's path; returns what must stay as it is.</summary>
    private Func<string> Plant(string kind)
    {
        // The returned function looks at the disk again on each call, so the caller can take one
        // reading before the store opens and compare it with one taken after.
        switch (kind)
        {
            case "fifo":
                Run("mkfifo", Store);
                // Asks for the kind and not the content, since reading a pipe that has no writer
                // would block the test itself.
                return () => OwnFiles.KindOf(Store).ToString();
            case "link to an endless device":
                File.CreateSymbolicLink(Store, "/dev/zero");
                // LinkTarget is read from the link, not through it, so the endless device is never
                // opened here. It is null once the path is no longer a link, which then shows as
                // "gone".
                return () => new FileInfo(Store).LinkTarget ?? "gone";
            case "folder":
                // The inner folder gives the reading an entry to lose, so emptying the folder
                // would show as well as replacing it.
                Directory.CreateDirectory(Path.Combine(Store, "inside"));
                return () => string.Join(",", Directory.GetFileSystemEntries(Store));
            case "file over the size limit":
                using (var fs = File.Create(Store))
                {
                    // The opening brace makes the file begin as a JSON save would, so its size is
                    // what sets it apart. SetLength then stretches it to ten bytes past the limit
                    // without writing them out.
                    fs.WriteByte((byte)'{');
                    fs.SetLength(FilePreferenceStore.SizeLimit + 10);
                }
                return () => new FileInfo(Store).Length.ToString();
            case "foreign text file":
                File.WriteAllText(Store, "Dear diary, today I drove a bus.");
                return () => File.ReadAllText(Store);
            case "foreign binary file":
                // These are the first bytes of an ELF program, with a zero byte among them; hex
                // keeps the comparison exact where decoding as text might not.
                File.WriteAllBytes(Store, [0x7F, (byte)'E', (byte)'L', (byte)'F', 0, 1, 2]);
                return () => Convert.ToHexString(File.ReadAllBytes(Store));
            default:
                // A kind misspelt in an InlineData row stops here instead of passing with nothing
                // planted.
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to an endless device")]
    [InlineData("folder")]
    [InlineData("file over the size limit")]
    [InlineData("foreign text file")]
    [InlineData("foreign binary file")]
    public void What_is_not_a_save_is_refused_with_one_line_left_untouched_and_never_written(string kind)
    {
        if (OperatingSystem.IsWindows() && kind is "fifo" or "link to an endless device") return;
        var state = Plant(kind);
        string before = state();
        var log = Log.Memory();

        using var store = new FilePreferenceStore(Store, log);
        // The set comes after the refusal at opening, so it tests both that the value still works
        // in memory and that it sets off no write and no second log line.
        store.SetInt("TotalCoinsEarned", 10);

        Assert.Equal(10, store.GetInt("TotalCoinsEarned"));
        // A key that was never set stays absent, so nothing in the planted thing was taken for a
        // preference.
        Assert.False(store.HasKey("SelectedLevel"));
        Assert.NotNull(store.NotSavingReason);
        Assert.Single(log.Lines);
        Assert.Contains(Store, log.Lines.First(), StringComparison.Ordinal);
        Assert.Equal(before, state());
        // A refused neighbour is neither moved aside as a damaged save nor left with a
        // half-written temporary file next to it.
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        // Beside what is not a file at all nothing is made, not even the lock.
        if (kind is "fifo" or "link to an endless device" or "folder") Assert.False(File.Exists(Store + ".lock"));
    }

    [Fact]
    public void The_reader_opens_without_waiting_so_a_pipe_swapped_in_after_the_look_cannot_hang_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A FIFO opened for reading the plain way waits for a writer; this open returns at once and says what it is.
        Run("mkfifo", Store);
        Assert.Equal(FileKind.Special, OwnFiles.KindThroughHandle(Store));
        // The same path now holds an ordinary file, so the answer has to come from what is opened
        // this time and not from the name.
        File.Delete(Store);
        File.WriteAllText(Store, "{}");
        Assert.Equal(FileKind.Regular, OwnFiles.KindThroughHandle(Store));
        // A character device counts as Special just as the pipe does.
        Assert.Equal(FileKind.Special, OwnFiles.KindThroughHandle("/dev/zero"));
    }

    [Fact]
    public void A_damaged_save_that_cannot_be_set_aside_is_never_overwritten()
    {
        // The text breaks off before its closing braces, as a save cut short would, so it is a
        // damaged save and not a foreign file.
        File.WriteAllText(Store, "{\"int\": {\"TotalCoinsEarned\": 12");
        // Every name it could be set aside under is taken.
        File.WriteAllText(Store + ".damaged", "older");
        // With ".damaged" above, this takes ".damaged2" to ".damaged100", one hundred names in
        // all. A longer search for a free name in the store would need a higher bound here.
        for (int n = 2; n <= 100; n++) File.WriteAllText($"{Store}.damaged{n}", "older");
        var log = Log.Memory();

        using var store = new FilePreferenceStore(Store, log);
        store.SetInt("TotalCoinsEarned", 500);

        // The broken text is still there to the byte, although a value was set after it was found.
        Assert.Equal("{\"int\": {\"TotalCoinsEarned\": 12", File.ReadAllText(Store));
        Assert.NotNull(store.NotSavingReason);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_second_instance_on_the_same_store_reads_it_but_never_writes_it_and_says_so()
    {
        var log = Log.Memory();
        using var first = new FilePreferenceStore(Store, log);
        // The second store reads 4 while this one is still open, so a set has to reach the disk at
        // once and not wait for Dispose.
        first.SetInt("TotalLevelsUnlocked", 4);

        using (var second = new FilePreferenceStore(Store, log))
        {
            Assert.Equal(4, second.GetInt("TotalLevelsUnlocked"));
            Assert.True(second.LockedByAnother);
            Assert.Contains("another Next Stop", second.NotSavingReason, StringComparison.Ordinal);
            // The 9 may live in the second store's memory, but the third store below must not find
            // it.
            second.SetInt("TotalLevelsUnlocked", 9);
        }
        first.SetInt("TotalCoinsEarned", 100);
        // Gives the lock back before the third store opens, which would otherwise be a locked-out
        // second instance. The using disposes this store again at the end, so Dispose has to bear
        // a second call.
        first.Dispose();

        using var third = new FilePreferenceStore(Store, Log.Memory());
        Assert.Equal((4, 100), (third.GetInt("TotalLevelsUnlocked"), third.GetInt("TotalCoinsEarned")));
        Assert.Null(third.NotSavingReason);
    }

    [Fact]
    public void The_lock_is_an_advisory_lock_that_a_killed_holder_gives_back()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/flock")) return;
        new FilePreferenceStore(Store, Log.Memory()).Dispose();
        // The flock tool takes an exclusive lock on the store's lock file and keeps it for as long
        // as the sleep it starts is running.
        using var holder = Process.Start("/usr/bin/flock", ["-x", Store + ".lock", "sleep", "60"]);
        // Wait until the other process holds it (a store opened now is the second instance).
        FilePreferenceStore? probe = null;
        // Up to 200 tries with 20 ms between them, about four seconds. A probe that got in first
        // is disposed before the pause, or it would itself keep the other process from the lock.
        for (int i = 0; i < 200; i++)
        {
            probe = new FilePreferenceStore(Store, Log.Memory());
            if (probe.LockedByAnother) break;
            probe.Dispose();
            Thread.Sleep(20);
        }
        Assert.True(probe!.LockedByAnother, "the other process's flock is seen");
        probe.Dispose();

        // The sleep inherits the open lock file from flock, so killing the parent alone would
        // leave the lock held.
        holder.Kill(entireProcessTree: true);
        holder.WaitForExit();
        // The holder's child goes a moment later; no one ever unlocks, the system does.
        FilePreferenceStore? after = null;
        // A null store also compares as not true, so the first round is entered. Each failed try
        // is disposed before the next, and 200 pauses of 10 ms give the system about two seconds.
        for (int i = 0; i < 200 && after?.HoldsLock != true; i++)
        {
            after?.Dispose();
            Thread.Sleep(10);
            after = new FilePreferenceStore(Store, Log.Memory());
        }
        Assert.True(after!.HoldsLock);
        after.Dispose();
    }

    [Fact]
    public void A_write_that_cannot_happen_is_reported_once_and_a_later_write_that_succeeds_clears_it()
    {
        // A file where the store's folder should be: the folder cannot be created.
        string blocker = Path.Combine(_dir, "data");
        File.WriteAllText(blocker, "not a folder");
        string store = Path.Combine(blocker, "next-stop", "prefs.json");
        var log = Log.Memory();

        using var prefs = new FilePreferenceStore(store, log);
        // Two sets fail for the same cause, yet the log below has a single line: the report
        // belongs to the trouble, not to each attempt.
        prefs.SetInt("TotalCoinsEarned", 1);
        prefs.SetInt("TotalCoinsEarned", 2);

        Assert.NotNull(prefs.NotSavingReason);
        Assert.Single(log.Lines);
        Assert.Contains(store, log.Lines.First(), StringComparison.Ordinal);

        // With the blocker gone the next set has to create both missing folders and write the
        // file, with no new store opened.
        File.Delete(blocker);
        prefs.SetInt("TotalCoinsEarned", 3);
        Assert.Null(prefs.NotSavingReason);
        Assert.Contains("\"TotalCoinsEarned\": 3", File.ReadAllText(store), StringComparison.Ordinal);
    }

    [Fact]
    public void The_last_runs_log_is_kept_as_log_1_and_a_planted_link_is_never_followed()
    {
        string file = Path.Combine(_dir, "next-stop.log");
        // Each log is closed at the end of its statement, before the next one opens the same path
        // and moves the old file to ".1".
        using (var first = new Log(null, file)) first.Info("first run");
        using (var second = new Log(null, file)) second.Info("second run");
        Assert.Equal("second run", File.ReadAllText(file).Trim());
        Assert.Equal("first run", File.ReadAllText(file + ".1").Trim());

        // A link in place of the log, and one in place of the kept log: neither target is touched.
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep");
        File.Delete(file + ".1");
        // The third run has to move the second run's log onto this name, so the link is in the way
        // of the move and not of the writing.
        File.CreateSymbolicLink(file + ".1", victim);
        using (var third = new Log(null, file)) third.Info("third run");
        Assert.Equal("keep", File.ReadAllText(victim));
        File.Delete(file);
        File.CreateSymbolicLink(file, victim);
        // Now the link is at the log's own name. The fourth run has to give up the file and say on
        // the console that it writes there alone.
        var console = new StringWriter();
        using (var fourth = new Log(console, file)) fourth.Info("fourth run");
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Contains("console only", console.ToString(), StringComparison.Ordinal);
    }

    /// <summary>A disk that fills up after the file was opened.</summary>
    private sealed class FullDisk : Stream
    {
        /// <summary>
        /// StreamWriter refuses a stream that can't be written, so CanWrite has to be true for the
        /// failure to come later, from Write.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get; set; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_file_that_stops_taking_lines_is_dropped_with_one_console_line_and_logging_goes_on()
    {
        var console = new StringWriter();
        using var log = new Log(console);
        // AutoFlush sends each line to the stream as it is logged; without it the lines would wait
        // in the writer's buffer and the failure would not come at the first one.
        log.UseFile(new StreamWriter(new FullDisk()) { AutoFlush = true }, "full.log");

        log.Info("one");
        log.Info("two");
        log.Crash(new InvalidOperationException("boom"));

        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three entries are logged but the failure is told once, so the file is let go at the
        // first and not tried again for "two" or the crash.
        Assert.Equal(1, lines.Count(l => l.Contains("could not be written", StringComparison.Ordinal)));
        // The exception speaks of no space left on the device, so "disk is full" is the log's own
        // wording of the cause.
        Assert.Contains(lines, l => l.Contains("disk is full", StringComparison.Ordinal));
        Assert.Contains("two", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("boom", StringComparison.Ordinal));
    }
}
