/*
 * Checks FilePreferenceStore against a real file in a temporary folder that belongs to one test
 * case. The usual path is to write through one store, dispose it, then open a second store on the
 * same path, so that the assertions see what reached the disk and not what the first store held in
 * memory. Other tests put a hand-made file in place first and watch what opening it does. The
 * in-memory log shows whether the store complained, and NotSavingReason shows whether it still
 * saves.
 */
namespace NextStop.Engine.Tests.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and parallel
    /// runs cannot collide. The folder is not created here: tests that place a file before opening
    /// a store must create it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nextstop-prefs-" + Guid.NewGuid().ToString("N"));

    private string File_ => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, hence the check. Stores held by a using in
        // the test are already disposed when this runs.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_round_trip_through_the_file_across_two_store_instances()
    {
        var log = Log.Memory();
        using (var first = new FilePreferenceStore(File_, log))
        {
            first.SetInt("TotalLevelsUnlocked", 3);
            first.SetInt("UnlockedPlayer10", 1);
            first.SetFloat("Vol", 0.25f);
            first.SetString("input.Horn.0", "Pad X");
        }

        using var second = new FilePreferenceStore(File_, log);
        Assert.Equal(3, second.GetInt("TotalLevelsUnlocked"));
        Assert.Equal(1, second.GetInt("UnlockedPlayer10"));
        Assert.Equal(0.25f, second.GetFloat("Vol"));
        Assert.Equal("Pad X", second.GetString("input.Horn.0"));
        // Vol was saved as a float, and a lookup by another type does not convert it.
        Assert.Null(second.GetString("Vol"));
        // Keys are case-sensitive, so this spelling is a missing key and gives the int default of
        // 0.
        Assert.Equal(0, second.GetInt("totallevelsunlocked"));
        Assert.False(second.HasKey("totallevelsunlocked"));
        // Never written: a float read without a fallback gives 1, where an int read gives 0.
        Assert.Equal(1f, second.GetFloat("SFXVol"));
        Assert.Equal(5, second.GetInt("Missing", 5));
        Assert.Empty(log.Lines);

        var json = File.ReadAllText(File_);
        Assert.Contains("\"int\"", json, StringComparison.Ordinal);
        Assert.Contains("\"float\"", json, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_killed_before_the_rename_leaves_the_old_file_and_its_temporary_is_never_read()
    {
        var log = Log.Memory();
        var store = new FilePreferenceStore(File_, log);
        store.SetInt("TotalCoinsEarned", 500);

        // Simulate a kill after the temporary was written but before it replaced the store: the process
        // dies, so the temporary stays behind with the newer, never-committed value.
        string? left = null;
        // The hook gets the path of the finished temporary just before the replace. Throwing stops
        // the commit, and the copy taken first survives whatever the store does with its own
        // temporary afterwards.
        store.BeforeReplace = temp =>
        {
            left = temp + ".crashed";
            File.Copy(temp, left);
            throw new IOException("killed");
        };
        store.SetInt("TotalCoinsEarned", 2000);
        store.Dispose();
        // Giving the copy its first name back makes it look like a real leftover. It waits until
        // the store is disposed, so that only the next opening meets it.
        File.Move(left!, left!.Replace(".crashed", "", StringComparison.Ordinal));
        // A torn temporary too: half a JSON document.
        File.WriteAllText(File_ + "." + new string('e', 32) + ".tmp", "{\"int\": {\"TotalCoi");
        // Files that only look like temporaries are someone else's, and so is a link of the exact pattern.
        string[] foreign = [File_ + ".notes.tmp", File_ + ".deadbeef.tmp", File_ + "." + new string('A', 32) + ".tmp"];
        // None has 32 lower-case hex digits in the middle: one is a word, one has eight digits,
        // one is in upper case.
        foreach (var f in foreign) File.WriteAllText(f, "mine");
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep");
        // The name matches a temporary exactly, so only its being a link protects it. The listing
        // below shows the link still there, and the text of victim.txt shows that nothing wrote
        // through it.
        string link = File_ + "." + new string('b', 32) + ".tmp";
        File.CreateSymbolicLink(link, victim);

        using var reopened = new FilePreferenceStore(File_, log);
        // 500 was the last committed value; 2000 only ever reached the temporary.
        Assert.Equal(500, reopened.GetInt("TotalCoinsEarned"));
        var left_ = Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // The renamed copy and the torn temporary are absent from this list, so opening the store
        // must have deleted both.
        string[] expected = ["prefs.json", "prefs.json.lock", .. foreign.Select(f => Path.GetFileName(f)), Path.GetFileName(link), "victim.txt"];
        Assert.Equal(expected.Order(StringComparer.Ordinal), left_);
        Assert.Equal("keep", File.ReadAllText(victim));
    }

    /// <summary>
    /// In order: cut-off JSON, a string where an int belongs, a number above int's 2147483647, two
    /// wrong root values, and an empty file. All must be treated alike.
    /// </summary>
    [Theory]
    [InlineData("{\"int\": {\"TotalCoi")]
    [InlineData("{\"int\": {\"TotalCoinsEarned\": \"lots\"}}")]
    [InlineData("{\"int\": {\"TotalCoinsEarned\": 99999999999}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_logged_once_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, content);
        var log = Log.Memory();

        var store = new FilePreferenceStore(File_, log);

        Assert.False(store.HasKey("TotalCoinsEarned"));
        Assert.Single(log.Lines);
        Assert.True(File.Exists(File_ + ".damaged"));
        Assert.Equal(content, File.ReadAllText(File_ + ".damaged"));
        store.SetInt("TotalCoinsEarned", 1);
        // Null means saving is still on: once the bad file is out of the way, the store works
        // normally.
        Assert.Null(store.NotSavingReason);
        store.Dispose();
        using var reopened = new FilePreferenceStore(File_, log);
        Assert.Equal(1, reopened.GetInt("TotalCoinsEarned"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept_aside()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File_, "{first");
        // Opening is enough to set the bad file aside, which frees the path for the next one. The
        // second opening finds .damaged taken and has to choose another name.
        new FilePreferenceStore(File_, Log.Memory()).Dispose();
        File.WriteAllText(File_, "{second");
        new FilePreferenceStore(File_, Log.Memory()).Dispose();
        Assert.Equal("{first", File.ReadAllText(File_ + ".damaged"));
        Assert.Equal("{second", File.ReadAllText(File_ + ".damaged2"));
    }

    /// <summary>A compact store of unknown keys a few bytes under the reader's limit, as another editor might leave it.</summary>
    private int WriteStoreNearTheLimit(int slack)
    {
        Directory.CreateDirectory(_dir);
        var sb = new System.Text.StringBuilder("{\"int\":{\"TotalCoinsEarned\":5");
        // Seven-digit padding keeps all entries the same length, and the text is plain ASCII, so
        // characters equal bytes. The loop stops once 21 more bytes plus the 13-byte ending would
        // cross the target, so the file ends less than 21 bytes below it.
        int n = 0;
        // Each entry: ,"k0000000":1234567  (21 bytes)
        while (sb.Length + 21 + "},\"float\":{}}".Length <= FilePreferenceStore.SizeLimit - slack)
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $",\"k{n++:D7}\":1234567");
        sb.Append("},\"float\":{}}");
        File.WriteAllText(File_, sb.ToString());
        // TotalCoinsEarned is not in this count, which is why callers add one.
        return n;
    }

    [Theory]
    // Indented it would pass the limit: written compactly, every key kept.
    [InlineData(64, true)]
    [InlineData(64, false)]
    // A store that grows past the limit even compact: only the keys the game knows are kept.
    [InlineData(0, true)]
    public void A_store_at_the_size_limit_is_written_back_within_it_and_reads_back(int slack, bool knowsKeys)
    {
        int unknown = WriteStoreNearTheLimit(slack);
        Assert.InRange(new FileInfo(File_).Length, FilePreferenceStore.SizeLimit - slack - 21, FilePreferenceStore.SizeLimit - slack);
        var log = Log.Memory();
        // The predicate calls every key starting with k unknown, so those may be dropped. Null
        // gives the store no way to tell, so it may drop none.
        using (var store = new FilePreferenceStore(File_, log, isKnownKey: knowsKeys ? k => !k.StartsWith('k') : null))
        {
            Assert.Equal(unknown + 1, store.IntValues.Count);
            store.SetInt("TotalCoinsEarned", 6);
            // Slack 0: one more key passes the limit even written compactly.
            if (slack == 0) store.SetInt("k-one-more-than-fits-" + new string('x', 40), 1);
            Assert.Null(store.NotSavingReason);
        }
        Assert.InRange(new FileInfo(File_).Length, 1, FilePreferenceStore.SizeLimit);
        using var reopened = new FilePreferenceStore(File_, log);
        Assert.Empty(log.Lines);
        Assert.Equal(6, reopened.GetInt("TotalCoinsEarned"));
        // With slack 0 all the k keys go and only TotalCoinsEarned stays; with slack 64 the whole
        // set survives.
        Assert.Equal(slack == 0 ? 1 : unknown + 1, reopened.IntValues.Count);
    }

    [Fact]
    public void A_store_past_the_limit_with_no_keys_to_drop_is_not_written_and_the_file_stays_readable()
    {
        WriteStoreNearTheLimit(0);
        byte[] before = File.ReadAllBytes(File_);
        var log = Log.Memory();
        using var store = new FilePreferenceStore(File_, log);
        // This entry takes 66 bytes in compact form (comma, 63 for the quoted key, colon, digit),
        // while fewer than 21 are free, so it cannot fit.
        store.SetInt("k-one-more-than-fits-" + new string('x', 40), 1);
        Assert.Contains("larger than", store.NotSavingReason, StringComparison.Ordinal);
        Assert.Single(log.Lines);
        Assert.Equal(before, File.ReadAllBytes(File_));
    }

    [Fact]
    public void A_key_written_as_int_then_float_holds_only_the_float()
    {
        using (var store = new FilePreferenceStore(File_, Log.Memory()))
        {
            store.SetInt("Vol", 1);
            store.SetFloat("Vol", 0.5f);
        }
        using var reopened = new FilePreferenceStore(File_, Log.Memory());
        Assert.Equal(0.5f, reopened.GetFloat("Vol"));
        // Getting the fallback 7 back shows that the int entry is gone, neither kept beside the
        // float nor converted from it.
        Assert.Equal(7, reopened.GetInt("Vol", 7));
    }
}
